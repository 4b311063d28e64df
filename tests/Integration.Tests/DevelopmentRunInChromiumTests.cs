/*
 * Boots the in-process shell with a real browser, with or without the DevelopmentRun.Marker
 * service, and compares what the user and the log get when a page fails. The failure tests
 * register services through Development before boot, then call Fail, which breaks one load and
 * returns the address and status that the log line must carry. The reload-key tests send the shell
 * to a CountingPage instead, by way of CountedShell, and judge each key press by the requests that
 * arrive there. The dev server belongs to the class fixture, so the tests share its web root and
 * its faults.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using App.Scenes.Main;
using DevServer.Faults;
using Engine;
using WebView;

/// <summary>
/// A page that fails while its developer works on it, with the real browser: shown as it is in a
/// development run with one line naming the failed load; the connection-error dialog otherwise.
/// The reload keys of a development run.
/// </summary>
public class DevelopmentRunInChromiumTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;
    public DevelopmentRunInChromiumTests(DevServerFixture server) { _server = server; }

    // A page whose module "main.js" reports it initialised, as a bundled game's entry module does.
    private const string ModulePage = "<!doctype html><html><head><script type=module src='/game/main.js'></script></head><body>page with a module</body></html>";
    /// <summary>
    /// Navigating to the uniwebview address is how the page sends its message; encodeURIComponent
    /// keeps the quotes and braces of the JSON intact inside the query.
    /// </summary>
    private const string MainModule = "location.href = 'uniwebview://action?json=' + encodeURIComponent(JSON.stringify({ name: 'onInitialized' }));";

    /// <summary>
    /// Has to run from beforeBoot, so that the services are registered by the time the shell boots.
    /// The hint setting is added in both modes and the marker in one, so a difference in outcome
    /// between the modes comes from the marker.
    /// </summary>
    private static void Development(InProcessShell s, bool development)
    {
        s.Host.Services.Add(new MainController.InitializeHint(1));
        if (development) s.Host.Services.Add(new DevelopmentRun.Marker());
    }

    /// <summary>Serves the failing page the case names; gives the address whose failure the line must name, and its status.</summary>
    private (string Path, int Status) Fail(string fault)
    {
        // A working module is put in place first, so the case chosen below is the one thing wrong
        // with the page: under "document 500" the module itself would load.
        File.WriteAllText(Path.Combine(_server.WebRoot, "main.js"), MainModule);
        switch (fault)
        {
            case "document 500":
                _server.Server.Faults.Set("/game/", FaultKind.ServerError);
                // The question mark ties the match to the document's own address with its query:
                // "/game/main.js" does not contain "/game/?", so a line about the module cannot
                // pass for one about the document.
                return ("/game/?", 500);
            case "module 404":
                // This 404 comes from the file really being absent, not from an injected fault.
                File.Delete(Path.Combine(_server.WebRoot, "main.js"));
                return ("/game/main.js", 404);
            default: // "module 500", as a development server answers a module that does not compile
                _server.Server.Faults.Set("/game/main.js", FaultKind.ServerError);
                return ("/game/main.js", 500);
        }
    }

    /// <summary>
    /// Level, address and status must all match: for "module 404" that is a warning holding both
    /// "/game/main.js" and "HTTP 404". Outside development the line is an error, so that test uses
    /// a predicate of its own.
    /// </summary>
    private static bool FailureLine(LogEntry e, string path, int status) =>
        e.Level == LogLevel.Warning && e.Message.Contains(path) && e.Message.Contains("HTTP " + status);

    [Theory]
    [InlineData("document 500")]
    [InlineData("module 404")]
    [InlineData("module 500")]
    public void In_a_development_run_a_failing_page_is_shown_after_the_hint_with_one_line_naming_the_failed_load(string fault)
    {
        using var shell = new InProcessShell(_server, ModulePage, beforeBoot: s => Development(s, true));
        // The fault is set before the first wait below starts driving the shell towards the page.
        var (path, status) = Fail(fault);
        shell.Until(() => shell.MainLoads > 0 && shell.View != null, "Main");
        // In none of the three cases does the module run, so "onInitialized" is never sent; the
        // view has to become visible without the page's report.
        shell.Until(() => shell.View.IsVisible, "the failed page shown", seconds: 60);

        var line = Assert.Single(shell.App.LogEntries, e => FailureLine(e, path, status));
        Assert.Contains("development run shows it", line.Message);
        Assert.Null(UIManager.Instance.CurrentModal);
        // Two more seconds of frame time give a repeated line the chance to appear; the count
        // taken again below must still be one.
        shell.App.Runner.StepFor(2);
        Assert.Single(shell.App.LogEntries, e => FailureLine(e, path, status));
        Assert.True(shell.View.IsVisible);
    }

    [Fact]
    public void In_a_development_run_the_same_page_whose_module_loads_initialises_and_gets_no_line()
    {
        using var shell = new InProcessShell(_server, ModulePage, beforeBoot: s => Development(s, true));
        // Same page and same services as in the failing runs, with the module left intact, so the
        // missing line can be put down to the load having worked.
        File.WriteAllText(Path.Combine(_server.WebRoot, "main.js"), MainModule);
        shell.Until(() => shell.MainLoads > 0 && shell.View != null && shell.View.IsVisible, "the page initialised");
        shell.App.Runner.StepFor(2);
        // Wider than FailureLine on purpose: a line of whatever level that mentions the module, or
        // the hint about a missing "onInitialized", fails the test.
        Assert.DoesNotContain(shell.App.LogEntries, e => e.Message.Contains("main.js") || e.Message.Contains("has not sent"));
    }

    [Fact]
    public void Outside_development_a_document_answered_with_500_shows_the_network_error_dialog()
    {
        using var shell = new InProcessShell(_server, ModulePage, beforeBoot: s => Development(s, false));
        Fail("document 500");
        // The wait begins while the shell may still be booting, when UIManager.Instance can be
        // null; the null-conditional access makes that count as "not yet" instead of throwing.
        shell.Until(() => UIManager.Instance?.CurrentModal != null, "network error modal");
        Assert.Equal(LanguageManager.Instance.GetText("NETWORK_ERROR_TITLE"), UIManager.Instance.CurrentModal.TitleText);
        Assert.False(shell.View.IsVisible);
    }

    [Fact]
    public void Outside_development_a_page_whose_module_fails_gets_the_network_error_dialog_and_one_error_naming_the_module()
    {
        using var shell = new InProcessShell(_server, ModulePage, beforeBoot: s => Development(s, false));
        var (path, status) = Fail("module 404");
        shell.Until(() => shell.MainLoads > 0 && shell.View != null, "Main");
        shell.Until(() => UIManager.Instance?.CurrentModal != null, "network error modal", seconds: 60);
        Assert.Equal(LanguageManager.Instance.GetText("NETWORK_ERROR_TITLE"), UIManager.Instance.CurrentModal.TitleText);
        // The level is left out of the predicate, so a second line about the module at another
        // level would break Assert.Single too; the level is then checked on the one line found.
        var line = Assert.Single(shell.App.LogEntries, e => e.Message.Contains(path) && e.Message.Contains("HTTP " + status));
        Assert.Equal(LogLevel.Error, line.Level); // kept by the field log's error-only filter
        Assert.Contains("connection-error dialog", line.Message);
        Assert.False(shell.View.IsVisible);
    }

    // ---- the reload keys ------------------------------------------------------------------

    /// <summary>A page on a listener of the test's own that counts its loads and keeps each request's Cache-Control header.</summary>
    private sealed class CountingPage : IDisposable
    {
        private readonly HttpListener _listener = new();
        /// <summary>
        /// Filled by the serving task while the test thread reads it, hence a concurrent queue. It
        /// gets one entry per page request, so its Count is the number of loads and its last entry
        /// belongs to the newest one.
        /// </summary>
        public readonly ConcurrentQueue<string> CacheControls = new();
        public string Address { get; }

        public CountingPage()
        {
            var port = FreePort();
            Address = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Address);
            _listener.Start();
            // The loop runs in the background for as long as the listener is open; Dispose ends it
            // by closing the listener.
            _ = Task.Run(ServeAsync);
        }

        private async Task ServeAsync()
        {
            var body = Encoding.UTF8.GetBytes("<!doctype html><html><head>" + InProcessShell.PageScript + "</head><body>counted</body></html>");
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                // Closing the listener makes the pending wait throw, which is the ordinary way out
                // of this loop.
                try { context = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                // Browsers ask for the icon on their own, and counting that would put the load
                // count off by one. A request without the header is queued as an empty string, so
                // it still counts as a load.
                if (context.Request.Url!.AbsolutePath != "/favicon.ico")
                    CacheControls.Enqueue(context.Request.Headers["Cache-Control"] ?? "");
                context.Response.ContentType = "text/html; charset=utf-8";
                // Lets the browser keep the page for an hour, so a load answered from its cache
                // would not reach this listener; a reload that raises the count has really gone to
                // the server.
                context.Response.Headers["Cache-Control"] = "max-age=3600";
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
        }

        private static int FreePort()
        {
            // Port 0 asks the system for a free port. The number is known only once the probe has
            // started, and the probe is stopped so that the HttpListener can bind the same port.
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        public void Dispose() => _listener.Close();
    }

    /// <summary>
    /// Setting ApiAddress before boot makes the shell open the counting page in place of the dev
    /// server's own. Callers rely on the first load having arrived when Ready returns: both expect
    /// exactly one entry at that point.
    /// </summary>
    private InProcessShell CountedShell(CountingPage page, bool development) =>
        new InProcessShell(_server, null, beforeBoot: s =>
        {
            Development(s, development);
            _server.Server.UrlRequests.ApiAddress = page.Address;
        }).Ready();

    [Fact]
    public void In_a_development_run_F5_and_Ctrl_R_reload_the_page_and_Ctrl_Shift_R_reloads_it_without_the_cache()
    {
        using var page = new CountingPage();
        using var shell = CountedShell(page, development: true);
        var backend = shell.Runner.Backend;
        Assert.Single(page.CacheControls);

        (KeyCode Key, KeyCode[] Held, string CacheControl)[] presses =
        [
            (KeyCode.F5, [], "max-age=0"),
            (KeyCode.R, [KeyCode.LeftControl], "max-age=0"),
            (KeyCode.R, [KeyCode.RightControl, KeyCode.LeftShift], "no-cache"),
        ];
        // Lines of earlier presses stay in the log, so matches are counted and compared with the
        // count before the press.
        bool Outcome(LogEntry e) => e.Message.StartsWith("Web view: the reload of " + page.Address, StringComparison.Ordinal) && e.Message.Contains("got HTTP 200");
        foreach (var (key, held, cacheControl) in presses)
        {
            // Both counts are taken before the key goes down. For F5 loads is 1, so the wait is
            // for 2; the third press starts from 3 and waits for 4.
            var loads = page.CacheControls.Count;
            var outcomes = shell.App.LogEntries.Count(Outcome);
            backend.PressKey(key, held);
            shell.Until(() => page.CacheControls.Count == loads + 1, "the reload by " + key);
            Assert.Contains(cacheControl, page.CacheControls.Last());
            // Waiting for the outcome as well keeps the next press from landing while this reload
            // is still under way.
            shell.Until(() => shell.App.LogEntries.Count(Outcome) == outcomes + 1, "the line with the reload's outcome");
        }
        Assert.Contains(shell.App.LogEntries, e => e.Message == "Web view: reloading " + shell.View.Url + " without the cache.");
    }

    [Fact]
    public void Outside_development_the_reload_keys_do_nothing()
    {
        using var page = new CountingPage();
        using var shell = CountedShell(page, development: false);
        shell.Runner.Backend.PressKey(KeyCode.F5);
        shell.Runner.Backend.PressKey(KeyCode.R, KeyCode.LeftControl);
        shell.Runner.Backend.PressKey(KeyCode.R, KeyCode.LeftControl, KeyCode.LeftShift);
        // Gives a reload two seconds to show up; the single entry expected afterwards is the load
        // made at start.
        shell.RunFor(2);
        Assert.Single(page.CacheControls);
    }
}
