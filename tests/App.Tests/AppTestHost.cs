using App;
using App.Common.Util;
using App.Common.WebView;
using Engine;
using Engine.Headless;
using Platform.Sdk;

/// <summary>
/// A fresh app process for one test: a headless engine with temporary data and state folders,
/// the app's scenes and resources registered, no URL request (the production entry asks no
/// server), and every log line captured. The app's state is the host's, so a new host is a new
/// process; <see cref="Restart"/> starts the next run on the same folders.
/// </summary>
public sealed class AppTestHost : IDisposable
{
    private readonly List<LogEntry> _log = new();
    private readonly string _device;

    /// <param name="services">Services the test composes for the host (a browser, say); the host owns them.</param>
    public AppTestHost(string device = null, ServiceContainer services = null)
    {
        // A test that failed before disposing its host must not take the next ones down with it.
        EngineHost.Current?.Dispose();
        _device = device;
        Root = Path.Combine(Path.GetTempPath(), "tarne-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Log.WriteToStandardError = false;
        Log.Filter = LogLevel.Info;
        Log.Written += OnLog;
        AppScenes.RegisterResources();
        Runner = Start(services);
    }

    private HeadlessRunner Start(ServiceContainer services)
    {
        var runner = new HeadlessRunner(new EngineOptions
        {
            AppName = AppScenes.AppName,
            DataDir = Path.Combine(Root, "data"),
            StateDir = Path.Combine(Root, "state"),
            RuntimeDir = Path.Combine(Root, "run"),
            DeviceProfile = _device,
        }, services: services);
        Repository.SetProductionEntryForTests(urlRequestUrl: "");
        AppScenes.Register(runner.Host.Scenes);
        return runner;
    }

    /// <summary>Ends this run of the app and starts the next on the same folders, as a restart of the process does.</summary>
    public void Restart()
    {
        Runner.Dispose();
        Runner = Start(null);
    }

    public string Root { get; }
    public HeadlessRunner Runner { get; private set; }
    public EngineHost Host => Runner.Host;
    public string DataDir => Path.Combine(Root, "data");

    public IReadOnlyList<LogEntry> LogEntries { get { lock (_log) return _log.ToList(); } }
    public IReadOnlyList<LogEntry> Errors => LogEntries.Where(e => e.Level >= LogLevel.Error).ToList();

    private void OnLog(LogEntry e) { lock (_log) _log.Add(e); }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Log.Filter = LogLevel.Info;
        Runner.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
