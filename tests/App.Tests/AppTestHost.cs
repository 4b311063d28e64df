using App;
using App.Common.Util;
using App.Common.WebView;
using Engine;
using Engine.Headless;
using Platform.Sdk;

/// <summary>
/// A fresh app process for one test: a headless engine with temporary data and state folders,
/// the app's scenes and resources registered, static state of the app put back to a new
/// process's, and every log line captured.
/// </summary>
public sealed class AppTestHost : IDisposable
{
    private readonly List<LogEntry> _log = new();

    /// <param name="services">Services the test composes for the host (a browser, say); the host owns them.</param>
    public AppTestHost(string device = null, ServiceContainer services = null)
    {
        // A test that failed before disposing its host must not take the next ones down with it.
        EngineHost.Current?.Dispose();
        Root = Path.Combine(Path.GetTempPath(), "tarne-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Log.WriteToStandardError = false;
        Log.Filter = LogLevel.Info;
        Log.Written += OnLog;
        AppScenes.RegisterResources();
        CustomPlayerPrefs.ResetForTests();
        Repository.ResetForTests(urlRequestUrl: "");
        DeepLinkManager.absoluteURL = "";
        App.Scenes.Boot.BootController.Outcome = App.Scenes.Boot.BootOutcome.Running;
        Runner = new HeadlessRunner(new EngineOptions
        {
            AppName = AppScenes.AppName,
            DataDir = Path.Combine(Root, "data"),
            StateDir = Path.Combine(Root, "state"),
            RuntimeDir = Path.Combine(Root, "run"),
            DeviceProfile = device,
        }, services: services);
        AppScenes.Register(Runner.Host.Scenes);
    }

    public string Root { get; }
    public HeadlessRunner Runner { get; }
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
