using WebView.Chromium;
using System.Diagnostics;
using App;
using App.Common.Action;
using App.Common.Util;
using App.Common.WebView;
using Engine;
using Engine.RaylibBackend;
using WebView;
using TestSupport;

namespace ShellBench;

/// <summary>One frame as <see cref="EngineHost.FrameEnded"/> reported it.</summary>
internal readonly record struct FrameRecord(long At, double Cost, long TextureVersion);

/// <summary>
/// The shell running in this process as the executable wires it (browser started first, then the
/// window with the shell's composition, the app's scenes, the boot scene): the tests' in-process
/// shell on the window backend, with a browser of its own that it lends to the host,
/// with the loop of <see cref="EngineHost.Run"/>. A driver runs as main-thread work beside the
/// frames; when it ends the loop stops. Every frame is recorded with its end time, its main-thread
/// cost and the web view texture's version at that moment.
/// </summary>
internal sealed class InProcessShell
{
    private readonly List<FrameRecord> _frames = new();
    // Stopped after the window has closed, as the benchmark has always measured it.
    private ChromiumBrowserService? _browser;
    private int _logCallbacks;
    private long _lastLogCallbackAt;
    private TestSupport.InProcessShell _shell = null!;

    private InProcessShell(string root) => Root = root;

    public string Root { get; }
    public EngineHost Host => _shell.Host;

    /// <summary>The browser the shell runs on (started before the host, as the executable starts it).</summary>
    public ChromiumBrowserService Browser => _browser!;

    /// <summary>Just before the browser was started (the executable's first step).</summary>
    public long StartedAt { get; private set; }
    public long HostReadyAt { get; private set; }
    public long MainLoadedAt { get; private set; }

    /// <summary>When "onInitialized" ran: the moment its first callback went to the page, right before the view is shown.</summary>
    public long InitializedAt { get; private set; }

    public Exception? Failure => _shell.Failure;

    /// <summary>The main scene's web view, once it exists.</summary>
    public WebViewComponent? View { get; private set; }

    /// <summary>Frames so far (main thread only).</summary>
    public IReadOnlyList<FrameRecord> Frames => _frames;

    /// <summary>"log" callbacks the shell has sent to the page, and when the last one went.</summary>
    public (int Count, long LastAt) LogCallbacks => (Volatile.Read(ref _logCallbacks), Interlocked.Read(ref _lastLogCallbackAt));

    /// <summary>Starts the shell as the executable does and loads the boot scene (no frame has run yet).</summary>
    public static InProcessShell Start(string root)
    {
        if (Reaper.Stopping) throw new OperationCanceledException("the benchmark is stopping");
        var s = new InProcessShell(root);
        var folder = TestFolder.At(root);
        s.StartedAt = Stopwatch.GetTimestamp();
        // BENCH_BROWSER: another browser executable for the shell in this process (as --browser gives it).
        var executable = Environment.GetEnvironmentVariable("BENCH_BROWSER");
        var browser = new ChromiumBrowserService(new BrowserServiceOptions
        {
            ProfileDir = Path.Combine(folder.DataDir, "browser"),
            ExecutablePath = string.IsNullOrEmpty(executable) ? null : executable,
        });
        s._browser = browser;
        browser.Start();
        s._shell = new TestSupport.InProcessShell(new ShellOptions
        {
            Folder = folder,
            Backend = new RaylibBackend(),
            WindowWidth = 540,
            WindowHeight = 960,
            CaptureLog = false,
            Browser = browser,
            BeforeBoot = shell =>
            {
                s.HostReadyAt = Stopwatch.GetTimestamp();
                ActionCallback.onCallback = s.OnCallback;
                shell.Host.Scenes.SceneLoaded += name =>
                {
                    if (name == "Main" && s.MainLoadedAt == 0) s.MainLoadedAt = Stopwatch.GetTimestamp();
                };
                shell.Host.FrameEnded += s.OnFrameEnded;
            },
        });
        return s;
    }

    private void OnCallback(string line)
    {
        if (line.StartsWith("window.nativeBridge.log(", StringComparison.Ordinal))
        {
            Interlocked.Exchange(ref _lastLogCallbackAt, Stopwatch.GetTimestamp());
            Interlocked.Increment(ref _logCallbacks);
        }
        else if (InitializedAt == 0 && line.StartsWith("window.nativeBridge.setAppVersion(", StringComparison.Ordinal))
        {
            InitializedAt = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>Runs on the main thread at the end of every frame, after it was recorded.</summary>
    public Action<FrameRecord>? AfterFrame { get; set; }

    private void OnFrameEnded(double cost)
    {
        if (View == null && MainLoadedAt != 0) View = Component.FindObjectOfType<WebViewComponent>();
        var record = new FrameRecord(Stopwatch.GetTimestamp(), cost, View?.Texture.Version ?? -1);
        _frames.Add(record);
        AfterFrame?.Invoke(record);
    }

    /// <summary>Runs the frame loop until <paramref name="driver"/> has finished (or failed).</summary>
    public void Run(Func<InProcessShell, Task> driver) => _shell.Run(() => driver(this));

    /// <summary>Resumes on the main thread once <paramref name="condition"/> holds (tested every frame); fails after <paramref name="timeout"/>.</summary>
    public static Task WaitUntil(Func<bool> condition, TimeSpan timeout, string what) => TestSupport.InProcessShell.WaitUntil(condition, timeout, what);

    /// <summary>Frames that ended in [from, to).</summary>
    public List<FrameRecord> FramesBetween(long from, long to)
    {
        var list = new List<FrameRecord>();
        foreach (var f in _frames)
            if (f.At >= from && f.At < to) list.Add(f);
        return list;
    }

    /// <summary>Frames per second over [from, to), and the longest time between two frame ends in it (seconds).</summary>
    public (double Fps, double LongestGap) Rate(long from, long to)
    {
        var frames = FramesBetween(from, to);
        var gap = 0.0;
        for (var i = 1; i < frames.Count; i++) gap = Math.Max(gap, Stats.Seconds(frames[i - 1].At, frames[i].At));
        return (frames.Count / Stats.Seconds(from, to), gap);
    }

    /// <summary>Closes the window and the browser; what is left of the browser's processes is killed.</summary>
    public void Stop()
    {
        ActionCallback.onCallback = null;
        var browserPid = 0;
        try
        {
            var browser = _browser!.Browser;
            if (browser.IsCompletedSuccessfully) browserPid = browser.Result.ProcessId;
        }
        catch (Exception) { }
        if (browserPid > 0) Reaper.Track(browserPid);
        try { _shell?.Dispose(); }
        catch (Exception e) { Console.Error.WriteLine("bench: closing the window failed: " + e.Message); }
        if (_browser != null && !_browser.StopAsync().Wait(TimeSpan.FromSeconds(8)))
            Console.Error.WriteLine("bench: the browser did not close in time");
        Reaper.KillTree(browserPid);
    }
}
