using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using App;
using App.Common.Action;
using App.Common.Util;
using App.Common.WebView;
using App.Scenes.Boot;
using Engine;
using Engine.Headless;
using Platform.Sdk;
using Platform.WebView;

/// <summary>
/// The whole shell in the test process on the headless backend, with the real browser and the
/// operator development server: boot asks the server for the entry URL, "Main" loads the test
/// page in Chromium, and the test reads what the page received through <c>window.__calls</c>.
/// The app's state is the host's, so each shell starts as a fresh process; the data, state and runtime
/// folders are temporary and removed at the end. What is on screen (the native dialogs) is read
/// from the frames drawn, and their buttons are pressed with clicks, as a player would.
/// </summary>
public sealed class InProcessShell : IDisposable
{
    /// <summary>Records every callback the page receives; <c>send</c> navigates, <c>post</c> uses the direct binding.</summary>
    public const string PageScript = @"
<script>
window.__calls = [];
window.nativeBridge = new Proxy({}, { get: (o, name) => (arg) => { window.__calls.push({ name: name, arg: arg === undefined ? null : arg }); } });
window.send = (req) => location.href = 'uniwebview://action?json=' + encodeURIComponent(JSON.stringify(req));
window.post = (req) => window.__nativeBridgePost('uniwebview://action?json=' + encodeURIComponent(JSON.stringify(req)));
addEventListener('load', () => setTimeout(() => send({ name: 'onInitialized' }), 50));
</script>";

    public static string Page(string body = "", string head = "") =>
        "<!doctype html><html><head><meta name=viewport content='width=device-width'>" + head + PageScript + "</head><body>" + body + "</body></html>";

    private readonly List<LogEntry> _log = new();

    /// <summary>
    /// Serves <paramref name="page"/> as the game's index and its "mypage", points the entry-URL
    /// request at the server's endpoint (or <paramref name="urlRequest"/>), and runs
    /// <paramref name="beforeBoot"/> (the data folder exists then) before the boot scene starts.
    /// </summary>
    /// <param name="browser">The browser to run in (the test process's shared one by default); the caller keeps owning it.</param>
    public InProcessShell(DevServerFixture server, string page, string urlRequest = null, Action<InProcessShell> beforeBoot = null, IBrowserService browser = null)
    {
        Server = server;
        server.Reset();
        server.Server.UrlRequests.ApiAddress = null;
        File.WriteAllText(Path.Combine(server.WebRoot, "index.html"), page);
        Directory.CreateDirectory(Path.Combine(server.WebRoot, "mypage"));
        File.WriteAllText(Path.Combine(server.WebRoot, "mypage", "index.html"), page);

        EngineHost.Current?.Dispose();
        Root = Path.Combine(TempRoot, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(DataDir);
        Log.WriteToStandardError = false;
        Log.Filter = LogLevel.Info;
        Log.Written += OnLog;
        AppScenes.RegisterResources();
        var services = new ServiceContainer();
        services.AddBorrowed(browser ?? SharedBrowser);
        Runner = new HeadlessRunner(new EngineOptions
        {
            AppName = AppScenes.AppName,
            DataDir = DataDir,
            StateDir = Path.Combine(Root, "state"),
            RuntimeDir = Path.Combine(Root, "run"),
        }, services: services);
        AppScenes.Register(Runner.Host.Scenes);
        Repository.SetProductionEntryForTests("http://127.0.0.1:9/unused/", urlRequest ?? server.Server.UrlRequestAddress.ToString());
        _ = BrowserService.Browser;
        Runner.Host.Scenes.SceneLoaded += n => { if (n == "Main") MainLoads++; };
        beforeBoot?.Invoke(this);
        Runner.BindMainThread();
        Runner.Host.Scenes.LoadSceneNow(BootScene.Name);
    }

    /// <summary>Every temporary file of this test process lives below this folder, removed when the cases are done.</summary>
    public static readonly string TempRoot = Path.Combine(Path.GetTempPath(), "tarne-fault-tests", "run-" + Environment.ProcessId);

    /// <summary>One browser profile per test process: two browsers must never share a profile. <see cref="BrowserFixture"/> removes it.</summary>
    public static readonly string ProfileDir = Path.Combine(TempRoot, "browser");

    /// <summary>The browser the cases share, one case at a time (started on first use); <see cref="BrowserFixture"/> stops it.</summary>
    public static readonly ChromiumBrowserService SharedBrowser = new(new BrowserServiceOptions { ProfileDir = ProfileDir }) { StopPatience = TimeSpan.FromSeconds(20) };

    public DevServerFixture Server { get; }
    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");
    public HeadlessRunner Runner { get; }
    public int MainLoads { get; private set; }

    public WebViewComponent View => Component.FindObjectOfType<AppWebViewObject>()?.GameObject.GetComponent<WebViewComponent>();

    public IReadOnlyList<LogEntry> LogEntries { get { lock (_log) return _log.ToList(); } }
    public IReadOnlyList<LogEntry> Errors => LogEntries.Where(e => e.Level >= LogLevel.Error).ToList();

    private void OnLog(LogEntry e) { lock (_log) _log.Add(e); }

    /// <summary>Runs frames (real time passing, the frame clock following it) until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 40)
    {
        Runner.BindMainThread();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                Assert.Fail("timed out waiting for " + what + "; log: " + string.Join(" | ", LogEntries.TakeLast(12).Select(e => e.Message.Length > 300 ? e.Message[..300] : e.Message)));
            Runner.Host.RunFrame();
            Runner.Host.Queue.RunFor(TimeSpan.FromMilliseconds(4));
            var now = clock.Elapsed.TotalSeconds;
            Runner.Backend.Now += now - last;
            last = now;
        }
    }

    /// <summary>Runs frames for a stretch of real time (to let things that must not happen have their chance).</summary>
    public void RunFor(double seconds)
    {
        var end = Stopwatch.StartNew();
        Until(() => end.Elapsed.TotalSeconds >= seconds, "time to pass", seconds + 30);
    }

    /// <summary>Evaluates a script in the page and returns its result (JSON text), running frames meanwhile.</summary>
    public string Eval(string script)
    {
        string result = null;
        var done = false;
        View.EvaluateJavaScript(script, r => { result = r; done = true; });
        Until(() => done, "script result");
        return result;
    }

    public List<(string Name, JsonElement Arg)> Calls()
    {
        var json = Eval("JSON.stringify(window.__calls || [])");
        if (json == null) return new();
        var text = JsonSerializer.Deserialize<string>(json);
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.EnumerateArray().Select(e => (e.GetProperty("name").GetString(), e.GetProperty("arg").Clone())).ToList();
    }

    public (string Name, JsonElement Arg) WaitForCall(string name, Func<JsonElement, bool> match = null, double seconds = 30)
    {
        (string, JsonElement) found = default;
        Until(() =>
        {
            foreach (var c in Calls())
                if (c.Name == name && (match == null || match(c.Arg))) { found = c; return true; }
            return false;
        }, "page method " + name, seconds);
        return found;
    }

    /// <summary>Waits until the page has said it is initialised and the view is shown.</summary>
    public InProcessShell Ready()
    {
        Until(() => MainLoads > 0 && View != null, "Main");
        WaitForCall("setAppVersion");
        Until(() => View.IsVisible, "view shown");
        return this;
    }

    /// <summary>The page asks for a stored text through the direct road and gets the answer: the page and the bridge work.</summary>
    public string AskStored(string key)
    {
        var marker = Guid.NewGuid().ToString("N");
        // A fresh list, so an earlier answer for the same key is not taken for this one.
        Eval("window.__calls = []; post({ name: 'getPlayerPrefs', params: { key: " + JsonSerializer.Serialize(key) + " } }); post({ name: 'log', params: { msg: '" + marker + "' } })");
        WaitForCall("log", a => a.GetProperty("msg").GetString() == marker);
        var answer = Calls().Single(c => c.Name == "onGetPlayerPrefs");
        Assert.Equal(key, answer.Arg.GetProperty("key").GetString());
        return answer.Arg.GetProperty("value").GetString();
    }

    // ---- what is on screen -----------------------------------------------------------------

    private IEnumerable<HeadlessBackend.RecordingRenderer.Op> Texts() =>
        Runner.Backend.LastFrame.Where(o => o.Kind == "text" && o.Text != null).ToList();

    /// <summary>The dialog title drawn in the last frame, or null when no dialog is on screen.</summary>
    public string ShownDialogTitle()
    {
        var lm = LanguageManager.Instance;
        if (lm == null) return null;
        var titles = new[] { "COMMON_ERROR_TITLE", "NETWORK_ERROR_TITLE", "TIMEOUT_ERROR_TITLE" }.Select(lm.GetText).ToHashSet();
        return Texts().Select(o => o.Text).FirstOrDefault(titles.Contains);
    }

    public string Text(string key) => LanguageManager.Instance.GetText(key);

    /// <summary>Waits until the dialog with the title of <paramref name="titleKey"/> is on screen and fully faded in.</summary>
    public void WaitForDialog(string titleKey, double seconds = 40)
    {
        // The language table exists only once boot has made it.
        Until(() => LanguageManager.Instance != null && Texts().Any(o => o.Text == Text(titleKey) && o.Color.A >= 1f), "the dialog " + titleKey, seconds);
    }

    /// <summary>
    /// Clicks the dialog's retry button where the frame drew it, and waits until the dialog has
    /// gone. A click that comes before the dialog takes clicks (its fade-in) is ignored by the
    /// dialog, as it would be for a player; the click is then made again.
    /// </summary>
    public void PressRetry()
    {
        var retry = Text("RETRY");
        var title = ShownDialogTitle();
        bool Fading() => !Texts().Any(o => o.Text == title && o.Color.A >= 1f);
        var clicks = 0;
        Until(() =>
        {
            if (clicks > 0 && Fading()) return true;
            if (Fading()) return false; // still fading in
            var label = Texts().First(o => o.Text == retry);
            Runner.Backend.Click(new Vector2(label.Rect.X + label.Rect.Width / 2, label.Rect.Y + label.Rect.Height / 2));
            clicks++;
            // Press and release take a frame each.
            Runner.Host.RunFrame();
            Runner.Host.RunFrame();
            return false;
        }, "the dialog to take the click");
        Assert.InRange(clicks, 1, 200);
        Until(() => ShownDialogTitle() == null, "the dialog to close after retry");
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Log.Filter = LogLevel.Info;
        Server.Server.UrlRequests.ApiAddress = null;
        Runner.Dispose();
        Folders.Delete(Root);
    }
}

/// <summary>
/// The temporary folder of the test process and its one browser. Processes the cases start (the
/// browser, app processes, the real shell) keep their temporary files (sockets, locks) in it too.
/// At the end the browser is stopped with all its processes, and the folder removed, also of what
/// worker threads or killed processes wrote late.
/// </summary>
public sealed class BrowserFixture : IDisposable
{
    private readonly string _tmpdir = Environment.GetEnvironmentVariable("TMPDIR");

    public BrowserFixture()
    {
        var tmp = Path.Combine(InProcessShell.TempRoot, "tmp");
        Directory.CreateDirectory(tmp);
        Environment.SetEnvironmentVariable("TMPDIR", tmp);
    }

    public void Dispose()
    {
        InProcessShell.SharedBrowser.Dispose();
        ProcTree.KillLeftovers(InProcessShell.TempRoot);
        Environment.SetEnvironmentVariable("TMPDIR", _tmpdir);
        Folders.Delete(InProcessShell.TempRoot);
        // The shared parent goes too once no other test process uses it.
        try { Directory.Delete(Path.GetDirectoryName(InProcessShell.TempRoot)!); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>All cases share the test process's folder and browser, one case at a time.</summary>
[CollectionDefinition(Name)]
public sealed class InProcessShellCollection : ICollectionFixture<BrowserFixture>
{
    public const string Name = "in-process shell";
}
