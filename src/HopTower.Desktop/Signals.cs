using System.Runtime.InteropServices;
using HopTower.Engine;

namespace HopTower.Desktop;

/// <summary>
/// SIGTERM and SIGHUP (a logout, a shutdown, a closed terminal, <c>kill</c>) end the game the
/// way a normal quit does: the loop finishes its frame and the quit callbacks save.
/// </summary>
public static class Signals
{
    /// <summary>Calls <paramref name="quit"/> on either signal instead of ending the process; dispose to stop.</summary>
    public static IDisposable Listen(Action quit)
    {
        var registrations = new List<PosixSignalRegistration>();
        if (OperatingSystem.IsWindows()) return new Registrations(registrations);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                Log.Info($"{context.Signal} received: quitting");
                quit();
            }));
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in list) r.Dispose();
        }
    }
}
