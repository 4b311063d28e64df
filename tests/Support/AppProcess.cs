using App;
using App.Common.Action;
using App.Common.Notification;
using App.Common.Purchase;
using App.Common.Util;
using App.Common.WebView;
using App.Scenes.Boot;
using Engine;
using Engine.Headless;
using Platform.Notifications;
using Platform.Sdk;
using Platform.Store;
using Platform.SystemUI;
using Shell;

namespace TestSupport;

/// <summary>How an <see cref="AppProcess"/> is made.</summary>
public sealed class AppProcessOptions
{
    /// <summary>The install it runs on; null: a new one of its own, deleted with it.</summary>
    public TestFolder? Folder { get; init; }

    /// <summary>The device profile ("--device"); null: the desktop.</summary>
    public string? Device { get; init; }

    public string AppName { get; init; } = global::App.AppScenes.AppName;
    public string? DisplayName { get; init; }

    /// <summary>Whether the app's resources and scenes are registered (the real app); otherwise only <see cref="Scenes"/>.</summary>
    public bool AppScenes { get; init; } = true;

    /// <summary>Registers further scenes on the new host.</summary>
    public Action<SceneManager>? Scenes { get; init; }

    /// <summary>The scene loaded at once; null: none (the test loads one).</summary>
    public string? StartScene { get; init; }

    /// <summary>Another backend than the headless one (the window); the host then has no <see cref="AppProcess.Runner"/>.</summary>
    public IBackend? Backend { get; init; }

    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }

    /// <summary>Services the program registered before the host (the host owns them from then on); null: an empty container.</summary>
    public ServiceContainer? Services { get; init; }

    /// <summary>
    /// The shell's own wiring (<see cref="ShellComposition"/>) with these flags and substitutions:
    /// the host gets the services the executable gives it. Null: only <see cref="Services"/>.
    /// </summary>
    public ShellSetup? Shell { get; init; }

    /// <summary>Runs after the process state is put back and before the host is made (what the executable does before its window).</summary>
    public Action? BeforeHost { get; init; }

    /// <summary>Whether log lines are kept for the test (and not written to standard error).</summary>
    public bool CaptureLog { get; init; } = true;
}

/// <summary>
/// A fresh app process for one test: an engine host (headless unless another backend is given)
/// over the data, state and runtime folders of a <see cref="TestFolder"/>, the app's resources and
/// scenes registered, and every log line captured. The app's state is the host's, so each one starts as a new process.
/// Two processes made one after the other on the same folder are two runs of the same install.
/// </summary>
public class AppProcess : IDisposable
{
    /// <summary>How long a test waits for something to happen before it fails.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly List<LogEntry> _log = new();
    private readonly TestFolder? _ownedFolder;
    private HeadlessRunner? _runner;
    private readonly bool _captureLog;
    private bool _disposed;

    /// <summary>The real app on the headless backend, as <paramref name="device"/> (null: the desktop).</summary>
    public AppProcess(string? device = null) : this(new AppProcessOptions { Device = device }) { }

    public AppProcess(AppProcessOptions options)
    {
        // A test that failed before disposing its host must not take the next ones down with it.
        EngineHost.Current?.Dispose();
        Folder = options.Folder ?? (_ownedFolder = new TestFolder());
        _captureLog = options.CaptureLog;
        if (_captureLog)
        {
            Log.WriteToStandardError = false;
            Log.Filter = LogLevel.Info;
            Log.Written += OnLog;
        }
        _options = options;
        if (options.AppScenes) global::App.AppScenes.RegisterResources();
        if (options.Shell != null && options.Services != null)
            throw new ArgumentException("An app process is either composed as the shell or given its services, not both.", nameof(options));
        options.BeforeHost?.Invoke();
        Start(options.Services);
    }

    private readonly AppProcessOptions _options;

    /// <summary>Makes the host over the folder; the app's state is the host's, so this is a new process.</summary>
    private void Start(ServiceContainer? services)
    {
        var options = _options;
        var engineOptions = new EngineOptions
        {
            AppName = options.AppName,
            DataDir = Folder.DataDir,
            StateDir = Folder.StateDir,
            RuntimeDir = Folder.RuntimeDir,
            DeviceProfile = options.Device,
        };
        if (options.DisplayName != null) engineOptions.DisplayName = options.DisplayName;
        if (options.WindowWidth is { } w) engineOptions.WindowWidth = w;
        if (options.WindowHeight is { } h) engineOptions.WindowHeight = h;
        if (options.Shell != null) services = ShellComposition.BeforeHost(engineOptions, options.Shell);
        if (options.Backend == null)
        {
            _runner = new HeadlessRunner(engineOptions, services: services);
            Host = _runner.Host;
        }
        else
        {
            _runner = null;
            Host = new EngineHost(options.Backend, engineOptions, services);
        }
        if (options.Shell != null) ShellComposition.WithHost(Host, options.Shell);
        if (options.AppScenes)
        {
            // The production entry asks no server unless a test points it at one.
            Repository.SetProductionEntryForTests(urlRequestUrl: "");
            global::App.AppScenes.Register(Host.Scenes);
        }
        Failures.Watch(Host);
        options.Scenes?.Invoke(Host.Scenes);
        if (options.StartScene != null) Host.Scenes.LoadSceneNow(options.StartScene);
    }

    /// <summary>What escaped the app's components: it fails the test at its next wait and at its end, unless taken.</summary>
    public ComponentFailures Failures { get; } = new();

    /// <summary>
    /// Ends this run of the app and starts the next on the same folder, as a restart of the
    /// process does (headless only; the services given at first ended with the first run, a
    /// shell's are composed anew).
    /// </summary>
    public void Restart()
    {
        Runner.Dispose();
        Start(null);
    }

    public TestFolder Folder { get; }
    public string Root => Folder.Root;
    public string DataDir => Folder.DataDir;
    public string StateDir => Folder.StateDir;

    public EngineHost Host { get; private set; } = null!;

    /// <summary>The headless runner that steps the frames.</summary>
    public HeadlessRunner Runner => _runner ?? throw new InvalidOperationException("This process runs on another backend than the headless one.");

    public HeadlessBackend Backend => Runner.Backend;

    public IReadOnlyList<LogEntry> LogEntries { get { lock (_log) return _log.ToList(); } }
    public IReadOnlyList<LogEntry> Errors => LogEntries.Where(e => e.Level >= LogLevel.Error).ToList();

    private void OnLog(LogEntry e) { lock (_log) _log.Add(e); }

    /// <summary>
    /// xunit runs a test method under a synchronization context of its own; work a test starts
    /// directly must run under the engine's main-thread queue, as work the frame loop starts does.
    /// </summary>
    public void BindMainThread()
    {
        if (SynchronizationContext.Current != Host.Queue) SynchronizationContext.SetSynchronizationContext(Host.Queue);
    }

    /// <summary>Runs frames, letting real time pass for other threads, until <paramref name="condition"/> holds.</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        BindMainThread();
        var held = Runner.WaitReal(condition, Patience);
        Failures.ThrowIfAny();
        Assert.True(held, "Timed out waiting for " + what);
    }

    /// <summary>
    /// Clicks through the real input path, as a player who looks before clicking: lets the clock
    /// run until the topmost modal layer (a dialog, the purchase sheet) takes presses, then
    /// presses in one frame and releases in the next.
    /// </summary>
    public void Click(System.Numerics.Vector2 at)
    {
        WaitForModalGuard();
        Backend.Click(at);
        Runner.Step(2);
    }

    /// <summary>Runs frames until the topmost modal layer, if one is up, has been on screen long enough to take presses and keys.</summary>
    public void WaitForModalGuard()
    {
        BindMainThread();
        for (var i = 0; i < 600 && Host.TopmostModalLayer is { IsArmed: false }; i++) Runner.Step();
        Assert.False(Host.TopmostModalLayer is { IsArmed: false }, "the topmost modal layer never took presses");
    }

    public void PressBack()
    {
        Backend.PressKey(KeyCode.Escape);
        Runner.Step();
    }

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_captureLog)
        {
            Log.Written -= OnLog;
            Log.Filter = LogLevel.Info;
        }
        if (_runner != null) _runner.Dispose();
        else Host.Dispose();
        _ownedFolder?.Dispose();
        Failures.ThrowIfAny();
    }
}
