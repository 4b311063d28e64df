using System.Runtime.InteropServices;
using Engine;

namespace Shell;

/// <summary>
/// Ends the shell the ordinary way when the session asks it to stop: SIGTERM (a logout, `kill`),
/// SIGINT (Ctrl+C in a terminal) and SIGHUP (the terminal went away). The runtime's default
/// termination is cancelled and the quit is handed to the engine's main thread, so a signal takes
/// the same road as the window's close button: components are told the app pauses (stored
/// reminders are scheduled), the window's placement is saved, the browser and every helper end,
/// and the process exits with its ordinary code.
///
/// A signal that comes before the engine runs is remembered and quits it as soon as it is
/// attached. A second signal while the first quit is still under way is not cancelled: a shell
/// that hangs on its way out can still be ended by asking again.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly object _gate = new();
    private EngineHost? _host;
    private int _received;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning($"The signal {signal} cannot be handled here ({e.Message}); it ends the shell without its last steps.");
            }
        }
    }

    /// <summary>The signal that asked the shell to stop, or null.</summary>
    public PosixSignal? Received { get; private set; }

    /// <summary>From now on a signal quits <paramref name="host"/>; one that came already quits it at once.</summary>
    public void Attach(EngineHost host)
    {
        lock (_gate)
        {
            _host = host;
            if (Received != null) host.Quit();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // A second request while the first quit runs: let the runtime end the process.
        if (Interlocked.Increment(ref _received) > 1) return;
        context.Cancel = true;
        lock (_gate)
        {
            Received = context.Signal;
            Log.Info($"Signal {context.Signal}: the shell quits.");
            // Quit called off the main thread posts itself to the main-thread queue.
            _host?.Quit();
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
