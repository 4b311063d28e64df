using Engine;
using Engine.Headless;
using Platform.Sdk;
using Platform.SystemUI;

namespace Sdk.Tests;

/// <summary>A temporary folder that stands for one install: data, state and runtime folders under it. Deleted on dispose.</summary>
public sealed class TestFolder : IDisposable
{
    public TestFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "tarne-sdk-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// One run of the app process: a headless engine host over the folders of a <see cref="TestFolder"/>,
/// whose SDK and system stand-ins start as in a fresh process (their state is the host's), and every log line captured. Two
/// hosts made one after the other on the same folder are two runs of the same install.
/// </summary>
public class TestHost : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly List<LogEntry> _log = new();
    private readonly TestFolder? _ownedFolder;

    public TestHost(TestFolder? folder = null, string? device = null, string appName = "tarne")
    {
        // A test that failed before disposing its host must not take the next ones down with it.
        EngineHost.Current?.Dispose();
        if (folder == null) folder = _ownedFolder = new TestFolder();
        Folder = folder;
        Log.WriteToStandardError = false;
        Log.Filter = LogLevel.Info;
        Log.Written += OnLog;
        Runner = new HeadlessRunner(new EngineOptions
        {
            AppName = appName,
            DisplayName = "Tarne",
            DataDir = folder.DataDir,
            StateDir = Path.Combine(folder.Root, "state"),
            RuntimeDir = Path.Combine(folder.Root, "run"),
            DeviceProfile = device,
        });
        Host.Scenes.Register("Empty", _ => { });
        Host.Scenes.Register("Other", _ => { });
        Host.Scenes.LoadSceneNow("Empty");
    }

    public TestFolder Folder { get; }
    public string DataDir => Folder.DataDir;
    public HeadlessRunner Runner { get; }
    public EngineHost Host => Runner.Host;
    public HeadlessBackend Backend => Runner.Backend;

    public IReadOnlyList<LogEntry> LogEntries { get { lock (_log) return _log.ToList(); } }
    public IReadOnlyList<LogEntry> Errors => LogEntries.Where(e => e.Level >= LogLevel.Error).ToList();

    private void OnLog(LogEntry e) { lock (_log) _log.Add(e); }

    /// <summary>Runs frames, letting real time pass for other threads, until <paramref name="condition"/> holds.</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        Assert.True(Runner.WaitReal(condition, Patience), "Timed out waiting for " + what);
    }

    /// <summary>The system dialog layer's topmost open dialog, waiting for it to appear.</summary>
    public SystemDialogView WaitForDialog()
    {
        SystemDialogView? view = null;
        WaitFor(() => (view = SystemDialogLayer.Find()?.Topmost) != null, "a system dialog");
        return view!;
    }

    public int OpenDialogs => SystemDialogLayer.Find()?.Views.Count ?? 0;

    /// <summary>Clicks through the real input path: press in one frame, release in the next.</summary>
    public void Click(System.Numerics.Vector2 at)
    {
        Backend.Click(at);
        Runner.Step(2);
    }

    public void PressBack()
    {
        Backend.PressKey(KeyCode.Escape);
        Runner.Step();
    }

    public virtual void Dispose()
    {
        Log.Written -= OnLog;
        Log.Filter = LogLevel.Info;
        Runner.Dispose();
        _ownedFolder?.Dispose();
    }
}
