using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HopTower.Engine;

namespace HopTower.Desktop;

/// <summary>
/// The Linux sound library (ALSA) prints its own errors straight to the console, dozens of
/// lines on a machine without a sound card. Its error hook takes them instead: they are
/// counted, and one line in the log says what it reported.
/// </summary>
public static unsafe class AlsaErrors
{
    private static int count;
    private static string? first;
    private static bool hooked;

    /// <summary>Hooks the library's errors, if the library is there (before the sound device is opened).</summary>
    public static void Hook()
    {
        if (hooked || !OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        // the handler is variadic in C; the arguments after the format are not read
        ((delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&Handler);
        hooked = true;
    }

    /// <summary>Logs, in one line, what the library reported since the last call.</summary>
    public static void Report(string when)
    {
        var n = Interlocked.Exchange(ref count, 0);
        if (n == 0) return;
        Log.Info($"The sound library reported {n} error(s) {when}, the first: {first}");
        first = null;
    }

    [UnmanagedCallersOnly]
    private static void Handler(IntPtr file, int line, IntPtr function, int err, IntPtr format)
    {
        if (Interlocked.Increment(ref count) == 1)
        {
            var where = Marshal.PtrToStringUTF8(function) ?? "?";
            var what = Marshal.PtrToStringUTF8(format) ?? "";
            first = $"{what.Replace("%s", "…").Replace("%d", "…").Replace("%i", "…")} (in {where})";
        }
    }
}
