/*
 * Checks that the shell can play a page from a developer's own server. A DevServerProgram process
 * is started with the address of an in-process PageServer, the booting shell asks that process for
 * its entry address, and the page loaded from PageServer then uses the bridge through the helper
 * module. The order matters, since each step needs the address made by the one before: page
 * server, development server, production entry, boot scene. The page gathers its answers in
 * window.__seen, which the test reads with Eval. Shell and browser callbacks progress while Until
 * runs frames, so waits on them go through it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using App.Common.Action;
using App.Common.Util;
using App.Common.WebView;
using App.Scenes.Boot;
using DevServer;
using Engine;
using Platform.WebView;

/// <summary>
/// A web developer's own server in place of the hosted game: the development server program
/// started with --url answers the URL request with the address of a second loopback server, and
/// the shell boots, opens the page there and talks to it through the page-side helper.
/// </summary>
public sealed partial class DeveloperServerInChromiumTests
{
    /// <summary>
    /// One limit for the frame waits, the child process's output and the HTTP query.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void The_url_request_answer_brings_up_a_page_from_another_local_server_and_its_bridge_works()
    {
        using var pages = new PageServer();
        // Files must be filled before the shell boots, because the serving task reads the
        // dictionary without a lock.
        pages.Files["/"] = ("text/html; charset=utf-8", Encoding.UTF8.GetBytes(Page));
        // The helper is read from the repository's web root, so the page runs the very module that
        // is kept there.
        var helper = Path.Combine(WebRootLocator.FindRepositoryWebRoot(AppContext.BaseDirectory), "bridge", "native-bridge.js");
        pages.Files["/native-bridge.js"] = ("text/javascript; charset=utf-8", File.ReadAllBytes(helper));

        using var devServer = DevServerProgram.Start(pages.Address);
        Assert.True(devServer.ErrorsContain("answers " + pages.Address), devServer.Errors);

        using var app = new AppTestHost(services: ShellInChromium.WithSharedBrowser());
        // The first address is a placeholder that should not be contacted; the second sends the
        // URL request to the child process. Both must be in place before the boot scene is loaded.
        Repository.SetProductionEntryForTests("http://127.0.0.1:9/unused/", devServer.Address + "prod");
        app.Host.Scenes.LoadSceneNow(BootScene.Name);

        // Looked up afresh on each call, as the object appears only in the course of booting;
        // until then the null checks make the condition false.
        AppWebViewObject Host() => Component.FindObjectOfType<AppWebViewObject>();
        Until(app, () => Host()?.View?.IsVisible == true, "the page's view shown after \"onInitialized\"");
        var view = Host().View;

        // The entry URL is the answered address with the time stamp, and the page loaded from there.
        Assert.Matches("^" + Regex.Escape(pages.Address) + @"\?[0-9]+$", view.Url);
        // The page server's own record confirms that the stamped address was really fetched, not
        // merely set on the view.
        Assert.Contains(pages.Requests, r => Regex.IsMatch(r, @"^/\?[0-9]+$"));
        Assert.Contains("/native-bridge.js", pages.Requests);

        // The page's origin is trusted: its requests run and their answers come back to it.
        string Seen() => JsonSerializer.Deserialize<string>(Eval(app, view, "JSON.stringify(window.__seen || [])"));
        // The quotes around the name matter: without them an entry called prefs-error would match
        // as well.
        Until(app, () => Seen().Contains("\"prefs\""), "the answer to getPlayerPrefs in the page");
        using var seen = JsonDocument.Parse(Seen());
        var names = seen.RootElement.EnumerateArray().Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Contains("setAppVersion", names);
        var prefs = seen.RootElement.EnumerateArray().Single(e => e.GetProperty("name").GetString() == "prefs");
        // The page stored location.origin and read it back, so this one value shows both requests
        // ran. Origin has no trailing slash, just like location.origin.
        Assert.Equal(pages.Origin, prefs.GetProperty("p").GetProperty("value").GetString());
        Assert.Equal(pages.Origin, CustomPlayerPrefs.GetStr("origin", ""));
        // Symbol.for uses a registry shared by the whole page, which lets the test reach the
        // module's instance without importing it.
        Assert.Equal("\"post\"", Eval(app, view, "globalThis[Symbol.for('nativeBridge.instance')].transport"));

        var asked = devServer.UrlRequests();
        Assert.Single(asked.EnumerateArray());
        Assert.Equal(200, asked[0].GetProperty("status").GetInt32());
    }

    /// <summary>
    /// The handler is registered before ready is called, so a version sent straight afterwards is
    /// not missed. The read's limit of 20 seconds lies below the test's 30, so the page records its
    /// own error before the test gives up.
    /// </summary>
    private const string Page = """
        <!doctype html><html><head><meta name=viewport content='width=device-width'>
        <script type=module>
        import bridge from './native-bridge.js';
        window.__seen = [];
        const keep = (name) => (p) => window.__seen.push({ name, p });
        bridge.on('setAppVersion', keep('setAppVersion'));
        bridge.ready();
        bridge.setPlayerPrefs('origin', location.origin);
        bridge.getPlayerPrefs('origin', { timeout: 20000 }).then((value) => keep('prefs')({ value }), (e) => keep('prefs-error')({ msg: String(e) }));
        </script></head><body style='background:#0a0'>the developer's page</body></html>
        """;

    /// <summary>Runs frames, with the frame clock following real time, until the condition holds.</summary>
    private static void Until(AppTestHost app, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        // The condition is tested before the first frame, so one that already holds costs none. It
        // may itself run frames, as Seen does through Eval.
        while (!condition())
        {
            if (clock.Elapsed > Patience)
                Assert.Fail("timed out waiting for " + what + "; log: " + string.Join(" | ", app.LogEntries.TakeLast(12).Select(e => e.Message)));
            app.Host.RunFrame();
            app.Host.Queue.RunFor(TimeSpan.FromMilliseconds(4));
            var now = clock.Elapsed.TotalSeconds;
            // Only the time since the last pass is added, which keeps the clock's earlier value:
            // from 0.010 to 0.016 seconds elapsed, Now grows by 0.006.
            app.Runner.Backend.Now += now - last;
            last = now;
        }
    }

    private static string Eval(AppTestHost app, WebViewComponent view, string script)
    {
        string result = null;
        // A flag of its own marks completion, because null can be a genuine result.
        var done = false;
        view.EvaluateJavaScript(script, r => { result = r; done = true; });
        Until(app, () => done, "script result");
        return result;
    }

    /// <summary>A plain static file server on a free loopback port, as a developer's own server would be.</summary>
    private sealed class PageServer : IDisposable
    {
        private readonly HttpListener _listener;
        /// <summary>
        /// Written by the serving task and read by the test, so every access takes the lock on this
        /// list.
        /// </summary>
        private readonly List<string> _requests = new();

        public PageServer()
        {
            // HttpListener needs an explicit port, so a probe socket finds a free one and releases
            // it. Another process may take it in between; attempts 0 to 9 then try again with a
            // new port and a new listener, and a failure of attempt 10 is thrown.
            for (var attempt = 0; ; attempt++)
            {
                var probe = new TcpListener(IPAddress.Loopback, 0);
                probe.Start();
                var port = ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
                var listener = new HttpListener();
                listener.Prefixes.Add($"http://127.0.0.1:{port}/");
                try
                {
                    listener.Start();
                }
                catch (HttpListenerException) when (attempt < 10)
                {
                    continue; // the free port was taken meanwhile
                }
                _listener = listener;
                Origin = $"http://127.0.0.1:{port}";
                break;
            }
            // Started only after the listener runs, since ServeAsync returns at once when it is
            // not listening.
            _ = Task.Run(ServeAsync);
        }

        public string Origin { get; }
        public string Address => Origin + "/";
        public Dictionary<string, (string Type, byte[] Body)> Files { get; } = new();
        /// <summary>
        /// Returns a copy, so a caller can enumerate it while further requests are being added.
        /// </summary>
        public IReadOnlyList<string> Requests { get { lock (_requests) return _requests.ToList(); } }

        private async Task ServeAsync()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                // Closing the listener makes the pending wait throw; that is the normal end of the
                // loop, not an error.
                try { context = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                var target = context.Request.RawUrl ?? "/";
                // Recorded with its query and before the file lookup, so requests answered with
                // 404 are listed too.
                lock (_requests) _requests.Add(target);
                // The time stamp is cut off for the lookup: "/?123" finds the file stored under
                // "/".
                var path = target.Split('?')[0];
                // Disposing the response completes it, for found and missing files alike;
                // otherwise the browser would be left waiting.
                using var response = context.Response;
                if (Files.TryGetValue(path, out var file))
                {
                    response.ContentType = file.Type;
                    response.Headers["Cache-Control"] = "no-cache";
                    await response.OutputStream.WriteAsync(file.Body);
                }
                else response.StatusCode = 404;
            }
        }

        public void Dispose() => _listener.Close();
    }

    /// <summary>The development server as the program a developer runs, with --url.</summary>
    private sealed partial class DevServerProgram : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _errors;
        private readonly string _web;

        private DevServerProgram(Process process, StringBuilder errors, string web, string address)
        {
            _process = process;
            _errors = errors;
            _web = web;
            Address = address;
        }

        public string Address { get; }
        public string Errors { get { lock (_errors) return _errors.ToString(); } }

        /// <summary>Waits until standard error holds the text (its lines arrive on their own reader).</summary>
        public bool ErrorsContain(string text)
        {
            var clock = Stopwatch.StartNew();
            while (!Errors.Contains(text))
            {
                // Returns false on timeout instead of throwing, so the caller's assertion can show
                // what was actually printed.
                if (clock.Elapsed > Patience) return false;
                Thread.Sleep(20);
            }
            return true;
        }

        public static DevServerProgram Start(string url)
        {
            // A new web folder for each run, owned by the returned object and deleted in its
            // Dispose.
            var web = Directory.CreateTempSubdirectory("tarne-devserver-web-").FullName;
            var start = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { Path.Combine(AppContext.BaseDirectory, "DevServer.dll"), "--port", "0", "--web", web, "--url", url, "--exit-with-stdin" },
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // A port set in the tester's environment must not reach the child, which is asked for
            // port 0, any free one.
            start.Environment.Remove("DEVSERVER_PORT");
            var process = Process.Start(start)!;
            var errors = new StringBuilder();
            // Runs on a reader thread, hence the lock shared with Errors. At the end of the stream
            // Data is null, which adds only a blank line.
            process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
            // Reading continuously also keeps the pipe from filling up, which would block the
            // child.
            process.BeginErrorReadLine();
            try
            {
                // The first line of output announces the port actually chosen, so the address is
                // unknown until it arrives. If the process exits early the line is null, and the
                // assertion below reports it with the errors so far.
                var line = process.StandardOutput.ReadLineAsync().WaitAsync(Patience).GetAwaiter().GetResult();
                var match = ListeningLine().Match(line ?? "");
                Assert.True(match.Success, $"first line: \"{line}\"; errors: {errors}");
                return new DevServerProgram(process, errors, web, match.Groups[1].Value);
            }
            catch
            {
                // No object exists yet to dispose of the child, so a failed start has to end it
                // here.
                process.Kill(entireProcessTree: true);
                process.Dispose();
                throw;
            }
        }

        /// <summary>What "GET /prod/received" lists.</summary>
        public JsonElement UrlRequests()
        {
            using var client = new HttpClient { Timeout = Patience };
            // Task.Run keeps the request's continuations off the test's synchronization context,
            // which this blocking wait could otherwise deadlock.
            var text = Task.Run(() => client.GetStringAsync(Address + "prod/received")).GetAwaiter().GetResult();
            return JsonDocument.Parse(text).RootElement.Clone();
        }

        public void Dispose()
        {
            try
            {
                // Closing standard input is the signal to exit, because of --exit-with-stdin;
                // after ten seconds the process tree is killed.
                _process.StandardInput.Close();
                if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
            }
            finally
            {
                _process.Dispose();
                // Deleted after the process has been dealt with, as it serves from this folder; a
                // folder that cannot be removed is left behind rather than failing the test.
                try { Directory.Delete(_web, true); } catch (IOException) { }
            }
        }

        /// <summary>
        /// Group 1 keeps the trailing slash, so callers append "prod" directly.
        /// </summary>
        [GeneratedRegex(@"^DevServer listening on (http://127\.0\.0\.1:\d+/)$")]
        private static partial Regex ListeningLine();
    }
}
