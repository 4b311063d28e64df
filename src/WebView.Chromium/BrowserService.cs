using Engine;
using WebView.Chromium;

namespace WebView.Chromium;

/// <summary>How the host's browser is started.</summary>
public sealed record BrowserServiceOptions
{
    /// <summary>The profile folder (cookies, cache, storage); null: "browser" in the persistent data directory.</summary>
    public string? ProfileDir { get; init; }

    /// <summary>The browser executable (null: found on PATH).</summary>
    public string? ExecutablePath { get; init; }

    /// <summary>Device pixels per CSS pixel of every view: the display's scale.</summary>
    public double DeviceScaleFactor { get; init; } = 1;

    /// <summary>See <see cref="ChromiumOptions.Drawing"/>.</summary>
    public BrowserDrawing Drawing { get; init; }

    /// <summary>See <see cref="ChromiumOptions.RefuseSystemHandOver"/>.</summary>
    public bool RefuseSystemHandOver { get; init; } = true;

    /// <summary>
    /// Whether the browser's DevTools are offered to the developer (<c>--devtools</c>): off unless
    /// asked for. When on, an endpoint on 127.0.0.1 under a path made for this run relays them to
    /// the page, and its address is printed on the terminal (never written to the log file).
    /// </summary>
    public bool DevTools { get; init; }

    /// <summary>
    /// The name and icon the desktop's mixer shows for the pages' sound (the game's, rather than
    /// Chromium's); null leaves the browser's own.
    /// </summary>
    public string? SoundName { get; init; }

    /// <summary>See <see cref="SoundName"/>: the icon's name in the desktop's icon theme.</summary>
    public string? SoundIcon { get; init; }

    /// <summary>How the views' pages are watched for answering nothing; null: the player's times (tests shorten them).</summary>
    internal WatchdogTimes? Watchdog { get; init; }
}

/// <summary>
/// The browser of the host: started early and hidden (so the main scene's view is ready at once),
/// its profile under the persistent data directory so cookies, cache and storage last between
/// runs. A browser that dies is relaunched by the browser library; its views report the loss as
/// a web content process termination. Ending it closes the browser (waiting a few seconds).
/// </summary>
public sealed class ChromiumBrowserService : IBrowserService, IDisposable
{
    private readonly object _gate = new();
    private readonly BrowserServiceOptions _options;
    private Task<ChromiumBrowser>? _browser;
    private DevToolsEndpoint? _devTools;

    public ChromiumBrowserService(BrowserServiceOptions options) => _options = options;

    /// <summary>How long ending the service waits for the browser to close.</summary>
    public TimeSpan StopPatience { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Starts the browser if it is not running yet; safe to call more than once.</summary>
    public Task<ChromiumBrowser> Start()
    {
        lock (_gate)
        {
            if (_browser is { IsFaulted: false, IsCanceled: false }) return _browser;
            var profileDir = _options.ProfileDir ?? Path.Combine(Application.persistentDataPath, "browser");
            Directory.CreateDirectory(profileDir);
            var options = new ChromiumOptions
            {
                UserDataDir = profileDir,
                ExecutablePath = _options.ExecutablePath,
                DeviceScaleFactor = _options.DeviceScaleFactor,
                Languages = PlayerLanguage.Preferred(),
                RefuseSystemHandOver = _options.RefuseSystemHandOver,
                Drawing = _options.Drawing,
                Watchdog = _options.Watchdog,
                Environment = _options.SoundName is { } name ? SoundServer.Environment(name, _options.SoundIcon ?? name) : new Dictionary<string, string>(),
                Diagnostics = m => Log.Info("[browser] " + m),
                Failures = m => Log.Error("[browser] " + m),
            };
            if (SoundServer.Problem() is { } silent) Log.Warning(silent);
            // The launch's first steps (finding the executable, spawning it, the protocol library's
            // first use) take ~70 ms of one thread: not the caller's, which goes on to open the window.
            _browser = Task.Run(() => ChromiumBrowser.LaunchAsync(options));
            _browser.ContinueWith(t =>
            {
                if (t.IsFaulted) Log.Error("The browser could not be started: " + t.Exception!.InnerException!.Message);
                else
                {
                    t.Result.ProcessDied += reason => Log.Error("The browser process died (" + reason + "); it is being restarted.");
                    t.Result.Relaunched += () => Log.Error("The browser was started again after it died; every view gets a fresh page.");
                    if (_options.DevTools) StartDevTools(t.Result);
                }
            }, TaskScheduler.Default);
            return _browser;
        }
    }

    Task IBrowserService.StartAsync() => Start();

    /// <summary>
    /// The running (or starting) browser. One that was never started (or was stopped) is an error
    /// of the shell's composition, which starts it before any page is made: it is not started here.
    /// </summary>
    public Task<ChromiumBrowser> Browser
    {
        get
        {
            lock (_gate)
                return _browser ?? Task.FromException<ChromiumBrowser>(new InvalidOperationException(
                    "The browser has not been started: the shell's composition starts it (ChromiumBrowserService.Start) before pages are made."));
        }
    }

    /// <summary>The running DevTools endpoint, if any.</summary>
    public DevToolsEndpoint? DevToolsEndpoint => Volatile.Read(ref _devTools);

    public async Task StopAsync()
    {
        Task<ChromiumBrowser>? b;
        lock (_gate)
        {
            b = _browser;
            _browser = null;
        }
        var endpoint = Interlocked.Exchange(ref _devTools, null);
        if (endpoint != null) await endpoint.DisposeAsync().ConfigureAwait(false);
        if (b == null) return;
        try { await (await b.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false); }
        catch (Exception e) { Log.Error("Closing the browser failed: " + e.Message); }
    }

    private void StartDevTools(ChromiumBrowser browser)
    {
        try
        {
            var endpoint = browser.StartDevToolsAsync().GetAwaiter().GetResult();
            Volatile.Write(ref _devTools, endpoint);
            Log.Info($"DevTools: listening on 127.0.0.1:{endpoint.Port} (the address with its path is on the terminal).");
            Console.Error.WriteLine(
                $"DevTools: open {endpoint.InspectorAddress} in Chromium (or Chrome) to inspect the page.\n" +
                $"DevTools: the pages and their addresses: {endpoint.BaseAddress}json/list (anyone with this address can control the page: keep it to yourself).");
        }
        catch (Exception e)
        {
            Log.Error("DevTools could not be started: " + e.Message);
        }
    }

    /// <summary>Closes the browser, waiting <see cref="StopPatience"/> at most.</summary>
    public void Dispose()
    {
        if (!Task.Run(StopAsync).Wait(StopPatience)) Log.Error("The browser did not close in time.");
    }
}
