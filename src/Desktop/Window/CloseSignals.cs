using System.Runtime.InteropServices;
using Platform;

namespace RunwayRush.Desktop;

/// <summary>
/// SIGTERM (a logout, a shutdown), SIGINT (Ctrl+C in the terminal) and SIGHUP (the terminal that started the
/// game closed) ask the window to close the way its close button does, so settings and the window's place are
/// saved first. A second signal is not held back:
/// it ends the process at once, should closing hang.
/// </summary>
public sealed class CloseSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();
    readonly Logger log;
    volatile bool requested;

    public bool Requested => requested;

    CloseSignals(Logger log) { this.log = log; }

    public static CloseSignals Listen(Logger log)
    {
        var s = new CloseSignals(log);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { s.registrations.Add(PosixSignalRegistration.Create(signal, s.OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
        return s;
    }

    void OnSignal(PosixSignalContext context)
    {
        if (requested) return;
        context.Cancel = true;
        requested = true;
        log.Info($"{context.Signal} received: saving and closing.");
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
