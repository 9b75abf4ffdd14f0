using System.Runtime.InteropServices;
using HopTower.Engine;

namespace HopTower.Desktop;

/// <summary>
/// Every press and release of the left mouse button (or a touchpad tap), and every key press,
/// as the X server saw them, in order. raylib keeps only the button's state at each frame, so
/// a press and a release that both land between two frames would cancel out, and the window
/// library drops a second press of a key that carries the same time stamp as the first; this
/// reads the X input extension's raw events on a connection of its own instead. Null where
/// there is no X server (Wayland, other systems) or no input extension.
/// </summary>
public sealed unsafe class RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XI_RawKeyPress = 13;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int XIKeyRepeat = 1 << 16;

    private nint display;
    private readonly int opcode;
    private readonly List<bool> transitions = new();
    private readonly List<Key> keyPresses = new();

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(nint display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, byte* cookie);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern nuint XkbKeycodeToKeysym(nint display, byte keycode, int group, int level);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);

    private RawButtons(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Opens the connection and asks for raw button events; null (with a log line) where that cannot be done.</summary>
    public static RawButtons? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(0);
            if (d == 0) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out var op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                Log.Info("No X input extension: quick clicks are read from the window's state only");
                return null;
            }
            var bits = stackalloc byte[4];
            bits[0] = 0; bits[1] = 0; bits[2] = 0; bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawKeyPress >> 3] |= (byte)(1 << (XI_RawKeyPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new RawButtons(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"No X input library ({e.Message}): quick clicks are read from the window's state only");
            return null;
        }
    }

    /// <summary>The left button's presses (true) and releases (false) since the last <see cref="Read"/>, in order.</summary>
    public IReadOnlyList<bool> Left => transitions;
    /// <summary>Key presses since the last <see cref="Read"/>, in order (keys the game has no name for are left out).</summary>
    public IReadOnlyList<Key> KeyPresses => keyPresses;

    /// <summary>Takes the X server's raw events that arrived since the last call.</summary>
    public void Read()
    {
        transitions.Clear();
        keyPresses.Clear();
        if (display == 0) return;
        var ev = stackalloc byte[256]; // an XEvent is 192 bytes
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode) continue;
            var evtype = *(int*)(ev + 36);
            if (evtype != XI_RawButtonPress && evtype != XI_RawButtonRelease && evtype != XI_RawKeyPress) continue;
            if (XGetEventData(display, ev) == 0) continue;
            try
            {
                // XIRawEvent: detail (the button number or the key code) at 56
                var data = *(byte**)(ev + 48);
                if (data == null) continue;
                var detail = *(int*)(data + 56);
                if (evtype == XI_RawKeyPress)
                {
                    if ((*(int*)(data + 60) & XIKeyRepeat) != 0) continue; // a held key's repeats are no presses
                    var key = KeyOf((ulong)XkbKeycodeToKeysym(display, (byte)detail, 0, 0));
                    if (key != Key.None) keyPresses.Add(key);
                }
                else if (detail == 1) transitions.Add(evtype == XI_RawButtonPress);
            }
            finally { XFreeEventData(display, ev); }
        }
    }

    /// <summary>The game's name for an X key symbol, or None.</summary>
    public static Key KeyOf(ulong keysym) => keysym switch
    {
        >= 0x61 and <= 0x7a => Key.A + (int)(keysym - 0x61),
        >= 0x41 and <= 0x5a => Key.A + (int)(keysym - 0x41),
        >= 0x30 and <= 0x39 => Key.Zero + (int)(keysym - 0x30),
        >= 0xffbe and <= 0xffc9 => Key.F1 + (int)(keysym - 0xffbe),
        0x20 => Key.Space, 0xff1b => Key.Escape, 0xff0d => Key.Enter, 0xff09 => Key.Tab, 0xff08 => Key.Backspace,
        0xff51 => Key.Left, 0xff52 => Key.Up, 0xff53 => Key.Right, 0xff54 => Key.Down,
        0xff13 => Key.Pause, 0xff63 => Key.Insert, 0xffff => Key.Delete, 0xff50 => Key.Home, 0xff57 => Key.End,
        0xff55 => Key.PageUp, 0xff56 => Key.PageDown,
        0xffe1 => Key.LeftShift, 0xffe2 => Key.RightShift, 0xffe3 => Key.LeftControl, 0xffe4 => Key.RightControl,
        0xffe9 => Key.LeftAlt, 0xffea => Key.RightAlt,
        0x2c => Key.Comma, 0x2e => Key.Period, 0x2f => Key.Slash, 0x3b => Key.Semicolon, 0x27 => Key.Apostrophe,
        0x2d => Key.Minus, 0x3d => Key.Equal, 0x5b => Key.LeftBracket, 0x5d => Key.RightBracket, 0x5c => Key.Backslash, 0x60 => Key.Grave,
        _ => Key.None,
    };

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }
}
