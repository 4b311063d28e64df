using Engine;
using Platform.Chromium;

namespace Platform.WebView;

/// <summary>
/// The one browser of the process: started early and hidden (so the main scene's view is ready
/// at once), its profile under the persistent data directory so cookies, cache and storage last
/// between runs. A browser that dies is relaunched by the browser library; its views report the
/// loss as a web content process termination.
/// </summary>
public static partial class BrowserService
{
    private static Task<ChromiumBrowser>? _browser;
    private static readonly object Gate = new();

    /// <summary>The browser executable (null: found on PATH).</summary>
    public static string? ExecutablePath { get; set; }

    /// <summary>Device pixels per CSS pixel of every view: the display's scale (set before the browser starts).</summary>
    public static double DeviceScaleFactor { get; set; } = 1;

    /// <summary>See <see cref="ChromiumOptions.RefuseSystemHandOver"/>; read when the browser starts.</summary>
    public static bool RefuseSystemHandOver { get; set; } = true;

    /// <summary>Starts the browser if it is not running yet; safe to call more than once.</summary>
    public static Task<ChromiumBrowser> Start(string profileDir)
    {
        lock (Gate)
        {
            if (_browser is { IsFaulted: false, IsCanceled: false }) return _browser;
            Directory.CreateDirectory(profileDir);
            _browser = ChromiumBrowser.LaunchAsync(new ChromiumOptions
            {
                UserDataDir = profileDir,
                ExecutablePath = ExecutablePath,
                DeviceScaleFactor = DeviceScaleFactor,
                Languages = PlayerLanguage.Preferred(),
                RefuseSystemHandOver = RefuseSystemHandOver,
                Diagnostics = m => Log.Info("[browser] " + m),
                Failures = m => Log.Error("[browser] " + m),
            });
            _browser.ContinueWith(t =>
            {
                if (t.IsFaulted) Log.Error("The browser could not be started: " + t.Exception!.InnerException!.Message);
                else
                {
                    t.Result.ProcessDied += reason => Log.Error("The browser process died (" + reason + "); it is being restarted.");
                    t.Result.Relaunched += () => Log.Error("The browser was started again after it died; every view gets a fresh page.");
                    if (DevTools) StartDevTools(t.Result);
                }
            }, TaskScheduler.Default);
            return _browser;
        }
    }

    /// <summary>The running (or starting) browser; starts one with the default profile when none was started.</summary>
    public static Task<ChromiumBrowser> Browser
    {
        get
        {
            lock (Gate)
            {
                if (_browser != null) return _browser;
            }
            return Start(Path.Combine(Application.persistentDataPath, "browser"));
        }
    }

    /// <summary>Closes the browser and all its processes (at quit).</summary>
    public static async Task StopAsync()
    {
        Task<ChromiumBrowser>? b;
        lock (Gate)
        {
            b = _browser;
            _browser = null;
        }
        await StopDevToolsAsync().ConfigureAwait(false);
        if (b == null) return;
        try { await (await b.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false); }
        catch (Exception e) { Log.Error("Closing the browser failed: " + e.Message); }
    }
}
