using System.Text.Json;
using App.Common.Action;
using App.Common.WebView;
using App.Scenes.Boot;
using DevServer;
using Engine;
using Platform.WebView;

/// <summary>
/// The whole shell on the headless backend with the real browser: boot asks the development
/// server for the entry URL, "Main" loads the test page in Chromium, and the test reads what the
/// page received through <c>window.__calls</c>, which the page's nativeBridge fills.
/// </summary>
public sealed class ShellInChromium : IDisposable
{
    public const string PageScript = @"
<script>
window.__calls = [];
window.nativeBridge = new Proxy({}, { get: (o, name) => (arg) => { window.__calls.push({ name: name, arg: arg === undefined ? null : arg }); } });
window.send = (req) => location.href = 'uniwebview://action?json=' + encodeURIComponent(JSON.stringify(req));
window.post = (req) => window.__nativeBridgePost('uniwebview://action?json=' + encodeURIComponent(JSON.stringify(req)));
addEventListener('load', () => setTimeout(() => send({ name: 'onInitialized' }), 50));
</script>";

    /// <param name="services">Services for the host (they must lend it <see cref="SharedBrowser"/>, as <see cref="WithSharedBrowser"/> does).</param>
    public ShellInChromium(DevServerFixture server, string page, string device = null, string launchLink = "", ServiceContainer services = null)
    {
        Server = server;
        server.Reset();
        File.WriteAllText(Path.Combine(server.WebRoot, "index.html"), page);
        App = new AppTestHost(device, services ?? WithSharedBrowser());
        Repository.SetProductionEntryForTests("http://127.0.0.1:9/unused/", server.Server.UrlRequestAddress.ToString());
        Application.absoluteURL = launchLink;
        App.Host.Scenes.SceneLoaded += n => { if (n == "Main") MainLoads++; };
        App.Host.Scenes.LoadSceneNow(BootScene.Name);
    }

    /// <summary>One browser profile per test process: two browsers must never share a profile.</summary>
    private static readonly string ProfileDir = CreateProfileDir();

    /// <summary>The browser the test process's shells share (started on first use), stopped when the process exits.</summary>
    public static readonly ChromiumBrowserService SharedBrowser = new(new BrowserServiceOptions { ProfileDir = ProfileDir });

    /// <summary>Services for a host that runs in <see cref="SharedBrowser"/>, which outlives the host.</summary>
    public static ServiceContainer WithSharedBrowser()
    {
        var services = new ServiceContainer();
        services.AddBorrowed<IBrowserService>(SharedBrowser);
        return services;
    }

    private static string CreateProfileDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarne-tests", "browser-" + Environment.ProcessId);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { SharedBrowser.Dispose(); Directory.Delete(dir, true); }
            catch (Exception) { /* best effort at exit */ }
        };
        return dir;
    }

    public DevServerFixture Server { get; }
    public AppTestHost App { get; }
    public int MainLoads { get; private set; }

    public AppWebViewObject Host => Component.FindObjectOfType<AppWebViewObject>();
    public WebViewComponent View => Host?.View;

    /// <summary>Runs frames (real time passing) until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 30)
    {
        // The frame clock follows real time here, as in the running shell, so page loads in the
        // browser and time-outs on the frame clock keep their real proportions.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                Assert.Fail("timed out waiting for " + what + "; log: " + string.Join(" | ", App.LogEntries.TakeLast(12).Select(e => e.Message)));
            App.Host.RunFrame();
            App.Host.Queue.RunFor(TimeSpan.FromMilliseconds(4));
            var now = clock.Elapsed.TotalSeconds;
            App.Runner.Backend.Now += now - last;
            last = now;
        }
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

    public (string Name, JsonElement Arg) WaitForCall(string name, Func<JsonElement, bool> match = null, double seconds = 20)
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

    /// <summary>Boots, loads "Main" and waits until the page said it is initialised and the view is shown.</summary>
    public ShellInChromium Ready()
    {
        Until(() => MainLoads > 0 && View != null, "Main");
        WaitForCall("setAppVersion");
        Until(() => View.IsVisible, "view shown");
        return this;
    }

    public void Dispose() => App.Dispose();
}
