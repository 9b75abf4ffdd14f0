using System.Runtime.InteropServices;

namespace HopTower.Desktop;

/// <summary>
/// Opens the X display the window would use, and closes it again, before the window library
/// gets to it: a display that cannot be opened would crash inside that library instead of
/// being refused with a message.
/// </summary>
public static class DisplayCheck
{
    private static readonly string[] LibraryNames = { "libX11.so.6", "libX11.so" };

    /// <summary>True when the X display named by DISPLAY (and XAUTHORITY) opens; otherwise says why.</summary>
    public static unsafe bool CanOpenX(out string reason)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        var lib = IntPtr.Zero;
        foreach (var name in LibraryNames)
            if (NativeLibrary.TryLoad(name, out lib)) break;
        if (lib == IntPtr.Zero)
        {
            reason = "No display: the X library (libX11.so.6) is not installed, so no window can be opened. Install libx11-6, or use --headless.";
            return false;
        }
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var openAddress) ||
            !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var closeAddress))
        {
            reason = "No display: the X library on this machine lacks XOpenDisplay. Use --headless.";
            return false;
        }
        var open = (delegate* unmanaged<IntPtr, IntPtr>)openAddress;
        var close = (delegate* unmanaged<IntPtr, int>)closeAddress;
        var handle = open(IntPtr.Zero); // NULL: the display named by DISPLAY
        if (handle == IntPtr.Zero)
        {
            reason = $"No display: DISPLAY is '{Shorten(display, 60)}' but no X server could be opened there " +
                     "(none is running or reachable, or it refused this user's XAUTHORITY). Run under a desktop session or xvfb-run, or use --headless.";
            return false;
        }
        try { return CanDraw(lib, handle, display, out reason); }
        finally { close(handle); }
    }

    private static readonly string[] GlNames = { "libGL.so.1", "libGL.so" };

    /// <summary>
    /// The window needs OpenGL through GLX and a true-colour visual with a double buffer: a
    /// server without GLX (or an 8-bit screen) would crash the window library.
    /// </summary>
    private static unsafe bool CanDraw(IntPtr x11, IntPtr display, string name, out string reason)
    {
        var where = $"the display '{Shorten(name, 60)}'";
        if (NativeLibrary.TryGetExport(x11, "XQueryExtension", out var queryAddress))
        {
            var query = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)queryAddress;
            int op, ev, err;
            var glx = "GLX\0"u8;
            fixed (byte* p = glx)
                if (query(display, p, &op, &ev, &err) == 0)
                {
                    reason = $"No usable display: {where} has no OpenGL (its X server lacks the GLX extension), so no window can be drawn. Use a desktop session with OpenGL, start Xvfb with GLX, or use --headless.";
                    return false;
                }
        }
        if (NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var screenAddress) &&
            NativeLibrary.TryGetExport(x11, "XDefaultDepth", out var depthAddress))
        {
            var screen = ((delegate* unmanaged<IntPtr, int>)screenAddress)(display);
            var depth = ((delegate* unmanaged<IntPtr, int, int>)depthAddress)(display, screen);
            if (depth < 15)
            {
                reason = $"No usable display: {where} has {depth}-bit colour; the game needs at least 16-bit colour (24 is best). Use --headless, or start the screen with more colour.";
                return false;
            }
        }
        var gl = IntPtr.Zero;
        foreach (var n in GlNames)
            if (NativeLibrary.TryLoad(n, out gl)) break;
        if (gl == IntPtr.Zero)
        {
            reason = "No usable display: the OpenGL library (libGL.so.1) is not installed, so no window can be drawn. Install libgl1, or use --headless.";
            return false;
        }
        if (NativeLibrary.TryGetExport(gl, "glXChooseVisual", out var chooseAddress) &&
            NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen) &&
            NativeLibrary.TryGetExport(x11, "XFree", out var freeAddress))
        {
            var choose = (delegate* unmanaged<IntPtr, int, int*, IntPtr>)chooseAddress;
            var screen = ((delegate* unmanaged<IntPtr, int>)defaultScreen)(display);
            // RGBA, double buffered, some red, green and blue
            int* attributes = stackalloc int[] { 4, 5, 8, 1, 9, 1, 10, 1, 0 };
            var visual = choose(display, screen, attributes);
            if (visual == IntPtr.Zero)
            {
                reason = $"No usable display: {where} offers no OpenGL visual with colour and a double buffer, so no window can be drawn. Use --headless, or a screen of 24-bit colour.";
                return false;
            }
            ((delegate* unmanaged<IntPtr, int>)freeAddress)(visual);
        }
        reason = "";
        return true;
    }

    private static string Shorten(string s, int max) => s.Length <= max ? s : s[..max] + "…";
}
