using Engine;
using Platform.Desktop;

namespace Shell;

/// <summary>
/// Screen sleep follows the page's wish where the session bus offers a screen saver; elsewhere it
/// is said once in the log. The inhibitor is connected on first use and released with the host.
/// </summary>
internal sealed class DesktopScreenSleep : IScreenSleep, IDisposable
{
    private readonly string _appName;
    private readonly object _gate = new();
    private Task<ScreenSaverInhibitor?>? _inhibitor;
    private int _noScreenSaverReported;
    private bool _disposed;

    public DesktopScreenSleep(string appName) => _appName = appName;

    public void Apply(int sleepTimeout)
    {
        var never = sleepTimeout == SleepTimeout.NeverSleep;
        Task<ScreenSaverInhibitor?> connecting;
        lock (_gate)
        {
            if (_disposed) return;
            connecting = _inhibitor ??= ScreenSaverInhibitor.ConnectAsync(applicationName: _appName, reason: "Game in progress");
        }
        _ = Task.Run(async () =>
        {
            var inhibitor = await connecting.ConfigureAwait(false);
            // A desktop without a screen saver service is an ordinary one, not a fault: said once.
            if (inhibitor == null)
            {
                if (Interlocked.Exchange(ref _noScreenSaverReported, 1) == 0)
                    Log.Warning("screenSleep: no screen saver service on the session bus; the setting has no effect here.");
                return;
            }
            try { await inhibitor.SetNeverSleepAsync(never).ConfigureAwait(false); }
            catch (Exception e) { Log.Warning("screenSleep: the screen saver did not take the setting: " + e.Message); }
        });
    }

    /// <summary>Releases the inhibition (if one was connected); a connection still being made is not waited for.</summary>
    public void Dispose()
    {
        Task<ScreenSaverInhibitor?>? connecting;
        lock (_gate)
        {
            _disposed = true;
            connecting = _inhibitor;
        }
        if (connecting is not { IsCompletedSuccessfully: true, Result: { } inhibitor }) return;
        try { inhibitor.Dispose(); } catch (Exception e) { Log.Info("screen saver release failed: " + e.Message); }
    }
}
