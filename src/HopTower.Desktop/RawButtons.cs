using System.Runtime.InteropServices;
using HopTower.Engine;

namespace HopTower.Desktop;

/// <summary>
/// Every press and release of the left mouse button (or a touchpad tap), as the X server saw
/// them, in order. raylib keeps only the button's state at each frame, so a press and a
/// release that both land between two frames would cancel out; this reads the X input
/// extension's raw button events on a connection of its own instead. Null where there is
/// no X server (Wayland, other systems) or no input extension.
/// </summary>
public sealed unsafe class RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private nint display;
    private readonly int opcode;
    private readonly List<bool> transitions = new();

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

    /// <summary>The left button's presses (true) and releases (false) since the last call, in order.</summary>
    public IReadOnlyList<bool> TakeLeft()
    {
        transitions.Clear();
        if (display == 0) return transitions;
        var ev = stackalloc byte[256]; // an XEvent is 192 bytes
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode) continue;
            var evtype = *(int*)(ev + 36);
            if (evtype != XI_RawButtonPress && evtype != XI_RawButtonRelease) continue;
            if (XGetEventData(display, ev) == 0) continue;
            try
            {
                // XIRawEvent: detail (the button number) at 56
                var data = *(byte**)(ev + 48);
                if (data != null && *(int*)(data + 56) == 1) transitions.Add(evtype == XI_RawButtonPress);
            }
            finally { XFreeEventData(display, ev); }
        }
        return transitions;
    }

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }
}
