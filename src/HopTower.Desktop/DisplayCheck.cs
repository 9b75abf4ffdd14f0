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
        close(handle);
        reason = "";
        return true;
    }

    private static string Shorten(string s, int max) => s.Length <= max ? s : s[..max] + "…";
}
