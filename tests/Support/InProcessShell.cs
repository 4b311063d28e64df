#nullable disable
using WebView.Chromium;
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using App.Common.WebView;
using App.Scenes.Boot;
using Engine;
using Engine.Headless;
using WebView;

namespace TestSupport;

/// <summary>How an <see cref="InProcessShell"/> is started.</summary>
public sealed class ShellOptions
{
    /// <summary>
    /// The development server whose "index.html" (and "mypage") becomes <see cref="Page"/>, and
    /// whose entry-URL endpoint boot asks (or <see cref="UrlRequest"/>, which may also be given
    /// alone). Neither: the app's own settings say where the game is, as in the executable.
    /// </summary>
    public DevServerFixture Server { get; init; }
    public string Page { get; init; }
    public string UrlRequest { get; init; }

    /// <summary>
    /// Whether the page is also the game's "mypage" (what the shell reloads after a lost page).
    /// Without, the server has no such folder and answers "mypage" with 404 (and no redirect to
    /// the folder's address).
    /// </summary>
    public bool ServeMypage { get; init; } = true;

    /// <summary>The device profile; null: the desktop.</summary>
    public string Device { get; init; }

    /// <summary>The link the process was started with ("" for none).</summary>
    public string LaunchLink { get; init; } = "";

    /// <summary>The install; null: a temporary one of its own.</summary>
    public TestFolder Folder { get; init; }

    /// <summary>The browser, lent to the host (started before it if it is not running); null: <see cref="InProcessShell.SharedBrowser"/>, the test process's one (its profile <see cref="InProcessShell.ProfileDir"/>).</summary>
    public ChromiumBrowserService Browser { get; init; }

    /// <summary>
    /// What opens the page's addresses; null: <see cref="InProcessShell.OpenedUrls"/>, which
    /// records them. Never the desktop's handler, which would open them on the tester's desktop.
    /// </summary>
    public IUrlOpener UrlOpener { get; init; }

    /// <summary>Makes the host's store; null: the shell's own desktop store over the app's settings.</summary>
    public Func<EngineHost, global::Platform.Store.IStoreService> Store { get; init; }

    /// <summary>The command line's flags of the shell (a development run, the inspector, ...); null: none.</summary>
    public global::Shell.ShellFlags Flags { get; init; }

    /// <summary>The window's backend; null: the headless one, frames run by <see cref="InProcessShell.Until"/>.</summary>
    public IBackend Backend { get; init; }

    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }

    /// <summary>Whether log lines are kept (and not written to standard error).</summary>
    public bool CaptureLog { get; init; } = true;

    /// <summary>Runs before the host is made (wiring the executable does there).</summary>
    public Action BeforeHost { get; init; }

    /// <summary>Runs once the host and its scenes exist, before the boot scene starts (the data folder exists then).</summary>
    public Action<InProcessShell> BeforeBoot { get; init; }
}

/// <summary>
/// The whole shell in the test process, with the real browser: the browser is started first, then
/// the app process (<see cref="AppProcess"/>) with its scenes, then the boot scene. With a
/// development server, boot asks it for the entry URL, "Main" loads the test page in Chromium, and
/// the test reads what the page received through <c>window.__calls</c>. On the headless backend
/// the test runs the frames (<see cref="Until"/>); what is on screen (the native dialogs) is read
/// from the frames drawn, and their buttons are pressed with clicks, as a player would. On the
/// window backend <see cref="Run"/> runs the executable's frame loop.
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

    /// <summary>Every temporary file of this test process lives below this folder, removed when the cases are done.</summary>
    public static readonly string TempRoot = CreateTempRoot();

    /// <summary>One browser profile per test process: two browsers must never share a profile.</summary>
    public static readonly string ProfileDir = Path.Combine(TempRoot, "browser");

    /// <summary>The browser the cases share, one case at a time (started on first use); stopped when the test process ends.</summary>
    public static readonly ChromiumBrowserService SharedBrowser = new(new BrowserServiceOptions { ProfileDir = ProfileDir }) { StopPatience = TimeSpan.FromSeconds(20) };

    private static string CreateTempRoot()
    {
        var dir = Path.Combine(TestFolder.TempBase, "run-" + Environment.ProcessId);
        // A suite without a BrowserFixture still ends its browser and leaves nothing behind.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { SharedBrowser.Dispose(); }
            catch (Exception) { /* best effort at exit */ }
            Folders.Delete(dir);
        };
        return dir;
    }

    /// <summary>
    /// Serves <paramref name="page"/> as the game's index and (with <paramref name="serveMypage"/>)
    /// its "mypage", points the entry-URL request at the server's endpoint (or
    /// <paramref name="urlRequest"/>), and runs <paramref name="beforeBoot"/> (the data folder
    /// exists then) before the boot scene starts.
    /// </summary>
    public InProcessShell(DevServerFixture server, string page, string device = null, string launchLink = "", string urlRequest = null,
        Action<InProcessShell> beforeBoot = null, bool serveMypage = true, ChromiumBrowserService browser = null)
        : this(new ShellOptions
        {
            Server = server, Page = page, Device = device, LaunchLink = launchLink, UrlRequest = urlRequest, BeforeBoot = beforeBoot,
            ServeMypage = serveMypage, Browser = browser,
        })
    {
    }

    public InProcessShell(ShellOptions options)
    {
        Server = options.Server;
        if (Server != null)
        {
            Server.Reset();
            Server.Server.UrlRequests.ApiAddress = null;
            File.WriteAllText(Path.Combine(Server.WebRoot, "index.html"), options.Page ?? Page());
            var mypage = Path.Combine(Server.WebRoot, "mypage");
            if (options.ServeMypage)
            {
                Directory.CreateDirectory(mypage);
                File.WriteAllText(Path.Combine(mypage, "index.html"), options.Page ?? Page());
            }
            else if (Directory.Exists(mypage))
            {
                Directory.Delete(mypage, recursive: true);
            }
        }

        var folder = options.Folder ?? new TestFolder(TempRoot);
        _ownedFolder = options.Folder == null ? folder : null;
        Directory.CreateDirectory(folder.DataDir);
        // The browser is lent to the host (it outlives it): the test process's shared one unless the
        // test brings its own. Started (or found running) before the host, as the executable starts
        // its own before the window.
        var browser = options.Browser ?? SharedBrowser;
        browser.Start();
        App = new AppProcess(new AppProcessOptions
        {
            Folder = folder,
            Device = options.Device,
            Backend = options.Backend,
            WindowWidth = options.WindowWidth,
            WindowHeight = options.WindowHeight,
            CaptureLog = options.CaptureLog,
            // The executable's wiring, with the test's substitutions named.
            Shell = new global::Shell.ShellSetup
            {
                Flags = options.Flags ?? new(),
                BorrowedBrowser = browser,
                UrlOpener = options.UrlOpener ?? OpenedUrls,
                Store = options.Store,
            },
            BeforeHost = options.BeforeHost,
        });
        if (Server != null || options.UrlRequest != null)
            Repository.SetProductionEntryForTests("http://127.0.0.1:9/unused/", options.UrlRequest ?? Server.Server.UrlRequestAddress.ToString());
        Application.absoluteURL = options.LaunchLink ?? "";
        App.Host.Scenes.SceneLoaded += n => { if (n == "Main") MainLoads++; };
        options.BeforeBoot?.Invoke(this);
        App.BindMainThread();
        App.Host.Scenes.LoadSceneNow(BootScene.Name);
    }

    private readonly TestFolder _ownedFolder;

    public DevServerFixture Server { get; }
    public AppProcess App { get; }
    public string Root => App.Root;
    public string DataDir => App.DataDir;
    public HeadlessRunner Runner => App.Runner;
    public EngineHost Host => App.Host;
    public int MainLoads { get; private set; }

    /// <summary>The addresses the page had opened with the system, unless the test gave another <see cref="ShellOptions.UrlOpener"/>.</summary>
    public RecordingUrlOpener OpenedUrls { get; } = new();

    public IReadOnlyList<LogEntry> LogEntries => App.LogEntries;
    public IReadOnlyList<LogEntry> Errors => App.Errors;

    public AppWebViewObject WebViewObject => Component.FindObjectOfType<AppWebViewObject>();
    /// <summary>The main scene's web view: the one its host uses now (a crashed page's view is replaced by a new one).</summary>
    public WebViewComponent View => WebViewObject?.View;

    // ---- on the window backend ----------------------------------------------------------------

    /// <summary>Runs the frame loop until <paramref name="driver"/> (main-thread work beside the frames) has finished or failed (<see cref="Failure"/>).</summary>
    public void Run(Func<Task> driver)
    {
        Host.Queue.Post(async () =>
        {
            try { await driver(); }
            catch (Exception e) { Failure = e; }
            finally { Host.Quit(); }
        });
        Host.Run();
    }

    /// <summary>What the driver given to <see cref="Run"/> threw, if it did.</summary>
    public Exception Failure { get; private set; }

    /// <summary>Resumes on the main thread once <paramref name="condition"/> holds (tested every frame); fails after <paramref name="timeout"/>.</summary>
    public static async Task WaitUntil(Func<bool> condition, TimeSpan timeout, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout) throw new TimeoutException("timed out waiting for " + what);
            await Frames.NextFrame();
        }
    }

    // ---- on the headless backend --------------------------------------------------------------

    /// <summary>Runs frames (real time passing, the frame clock following it) until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 40)
    {
        // The frame clock follows real time here, as in the running shell, so page loads in the
        // browser and time-outs on the frame clock keep their real proportions.
        App.BindMainThread();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                Assert.Fail("timed out waiting for " + what + "; log: " + string.Join(" | ", LogEntries.TakeLast(12).Select(e => e.Message.Length > 300 ? e.Message[..300] : e.Message)));
            Host.RunFrame();
            Host.Queue.RunFor(TimeSpan.FromMilliseconds(4));
            App.Failures.ThrowIfAny();
            var now = clock.Elapsed.TotalSeconds;
            Runner.Backend.Now += now - last;
            last = now;
        }
    }

    /// <summary>Runs frames until the topmost shell layer takes presses (its guard against early taps has passed).</summary>
    public void WaitForModalGuard() =>
        Until(() => Host.TopmostModalLayer is not { IsArmed: false }, "the topmost modal layer taking presses");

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

    /// <summary>Waits until "Main" is loaded, the page has said it is initialised and the view is shown.</summary>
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
            Host.RunFrame();
            Host.RunFrame();
            return false;
        }, "the dialog to take the click");
        Assert.InRange(clicks, 1, 200);
        Until(() => ShownDialogTitle() == null, "the dialog to close after retry");
    }

    public void Dispose()
    {
        if (Server != null) Server.Server.UrlRequests.ApiAddress = null;
        App.Dispose();
        _ownedFolder?.Dispose();
    }
}

/// <summary>Records the addresses the shell was asked to open with the system, in order. Any thread.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened { get { lock (_opened) return _opened.ToList(); } }

    public void Open(string url)
    {
        lock (_opened) _opened.Add(url ?? "");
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
    }
}
