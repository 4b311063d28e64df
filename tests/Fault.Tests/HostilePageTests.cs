/*
 * Boots the in-process shell on a page built as a string, makes that page misbehave through a tap
 * or a script call, then checks the shell's log, view, dialogs and load count. The game's pages
 * come from a server shared by the class, and a second server plays the other site. The browser
 * works in its own processes, so results are polled with Until, and fixed waits cover things that
 * must not happen. Files that a page loads are written before the step that loads them.
 * RedirectServer serves the scenario where an ordinary http frame ends up at the bridge scheme.
 */
using WebView.Chromium;
using System.Diagnostics;
using System.Numerics;
using App.Common.Action;
using Engine;
using WebView;

/// <summary>
/// Hostile or careless pages against the whole shell with the real browser: navigations to
/// schemes the view does not serve, bridge floods, and a storm of pop-ups. The shell keeps
/// drawing, keeps taking taps, keeps answering, and says in its log what it refused.
/// </summary>
[Collection(InProcessShellCollection.Name)]
public class HostilePageTests : IClassFixture<DevServerFixture>, IDisposable
{
    /// <summary>
    /// Shared by the tests of this class, so files written to its WebRoot outlast the test that
    /// wrote them.
    /// </summary>
    private readonly DevServerFixture _server;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this server starts fresh
    /// each time, and Dispose has to stop it.
    /// </summary>
    private readonly DevServerFixture _other = new();

    public HostilePageTests(DevServerFixture server) { _server = server; }

    public void Dispose()
    {
        // Only the server this instance started is stopped here; xUnit owns the fixture and
        // disposes it after the last test of the class.
        _other.Dispose();
    }

    /// <summary>
    /// The fixed element covers the viewport, so a tap lands on it wherever it falls. The counter
    /// starts at 0 with each document, so its value also tells whether the page was replaced
    /// between two taps.
    /// </summary>
    private const string TapArea = "<div style='position:fixed;inset:0'></div><script>window.clicks = 0; addEventListener('click', function () { clicks++; });</script>";

    private static void Tap(InProcessShell shell)
    {
        // The page sees the click some time after the frames have run, so callers wait for its
        // effect and do not assert straight after a tap.
        shell.Runner.Backend.Click(new Vector2(270, 600));
        // Press and release take a frame each.
        shell.Runner.Host.RunFrame();
        shell.Runner.Host.RunFrame();
    }

    /// <summary>
    /// The host name makes this another site: browsers compare scheme and host and ignore the port,
    /// and the game's page is served from 127.0.0.1. A different port alone would give another
    /// origin on the same site.
    /// </summary>
    private string OtherSite => "http://localhost:" + _other.Server.Port;

    // ---- navigations to schemes the view does not serve --------------------------------------

    [Theory]
    [InlineData("the page appends a tel: frame on a tap", true)]
    [InlineData("the page goes to foobar: on a tap", true)]
    [InlineData("a frame is redirected to the bridge scheme on a tap", true)]
    [InlineData("the page opens a window onto the bridge scheme on a tap", true)]
    [InlineData("a frame of another site goes to tel: on load", true)]
    public void After_a_navigation_to_an_unserved_scheme_taps_arrive_and_a_deep_link_reaches_the_page(string scenario, bool logged)
    {
        // Written in every case but loaded only by the frame-of-another-site case, where it
        // navigates by itself without a tap.
        File.WriteAllText(Path.Combine(_other.WebRoot, "ad.html"), "<!doctype html><html><body><script>location.href = 'tel:+1';</script></body></html>");
        // The percent-encoded part decodes to {"name":"log"}, a well-formed bridge request, so a
        // refusal cannot be put down to a malformed address.
        using var redirect = new RedirectServer("uniwebview://action?json=%7B%22name%22%3A%22log%22%7D");
        // The arms match the InlineData texts exactly, so the two must be changed together. The
        // frame-of-another-site case falls through to the empty script on purpose, since its
        // navigation starts in the ad frame.
        var act = scenario switch
        {
            "the page appends a tel: frame on a tap" => "var f = document.createElement('iframe'); f.src = 'tel:+1'; document.body.appendChild(f);",
            "the page goes to foobar: on a tap" => "location.href = 'foobar:x';",
            "a frame is redirected to the bridge scheme on a tap" => $"var f = document.createElement('iframe'); f.src = '{redirect.Address}'; document.body.appendChild(f);",
            "the page opens a window onto the bridge scheme on a tap" => "window.open('uniwebview://action?json=' + encodeURIComponent(JSON.stringify({ name: 'log', params: { msg: 'from a window' } })));",
            _ => "",
        };
        var ad = scenario.StartsWith("a frame of another site") ? $"<iframe src='{OtherSite}/game/ad.html' style='width:10px;height:10px'></iframe>" : "";
        // TapArea registers its click listener first, so a tap is counted before the navigation
        // script runs. The once option limits the navigation to the first tap; later taps only
        // count.
        var page = InProcessShell.Page(TapArea + ad + "<script>addEventListener('click', function () { " + act + " }, { once: true });</script>");
        using var shell = new InProcessShell(_server, page).Ready();

        Tap(shell);
        shell.Until(() => shell.Eval("clicks") == "1", "the first tap");
        if (logged)
            shell.Until(() => shell.Errors.Any(e => e.Message.StartsWith("Web view: navigation to an address it does not serve cancelled: ")), "the refused navigation logged");
        // The browser decides what to do with such an address a moment later; the taps after that moment are what a wedge would lose.
        shell.RunFor(1.5);
        Tap(shell);
        Tap(shell);
        // One tap before the navigation and two after it make 3. A lost tap would leave the count
        // lower, and a replaced page would have started again from 0.
        shell.Until(() => shell.Eval("clicks") == "3", "taps after the navigation", 20);

        // Twelve hex digits of a fresh GUID tie the page's "hello" call to this very link and not
        // to an earlier one.
        var marker = Guid.NewGuid().ToString("N")[..12];
        Application.RaiseDeepLinkActivated("tarne://hello?x=" + marker);
        Assert.Equal(marker, shell.WaitForCall("hello", seconds: 20).Arg.GetProperty("x").GetString());

        Assert.DoesNotContain(shell.Errors, e => e.Message.StartsWith("Web view: the page stopped taking input"));
        Assert.DoesNotContain(shell.Errors, e => e.Message.Contains("[Crash WebView]"));
        // A single load of Main, together with the missing log lines above, shows that the page
        // survived and was not brought back by a recovery.
        Assert.Equal(1, shell.MainLoads);
        Assert.Null(shell.ShownDialogTitle());
        Assert.True(shell.View.IsVisible);
    }

    [Fact]
    public void A_page_whose_input_is_wedged_is_replaced_mypage_reloads_and_taps_and_links_arrive_again()
    {
        // Without the browser's guard against handing tel: to the system, its unanswerable question
        // wedges the page's touch input: the shell must find that and recover as from a crash.
        // Only the full browser asks it (the headless shell has no hand-over to the system at all).
        using var fullBrowser = new ChromiumBrowserService(new BrowserServiceOptions
        {
            ProfileDir = Path.Combine(InProcessShell.TempRoot, "browser-full"),
            ExecutablePath = "/usr/bin/chromium",
            RefuseSystemHandOver = false,
        }) { StopPatience = TimeSpan.FromSeconds(30) };
        var page = InProcessShell.Page(TapArea + "<script>addEventListener('click', function () { var f = document.createElement('iframe'); f.src = 'tel:+1'; document.body.appendChild(f); }, { once: true });</script>");
        using var shell = new InProcessShell(_server, page, browser: fullBrowser);
        // The recovery loads this page, so it must exist before the wedge. It has the tap counter
        // but no tel: frame, otherwise the first tap after the recovery would wedge the page
        // again.
        File.WriteAllText(Path.Combine(_server.WebRoot, "mypage", "index.html"), InProcessShell.Page(TapArea));
        shell.Ready();

        Tap(shell);
        shell.Until(() => shell.Eval("clicks") == "1", "the first tap");
        shell.RunFor(1.5);
        // No count is checked after this tap, because it falls on the wedged page; the wait that
        // follows looks for the shell's own finding in the log.
        Tap(shell);
        shell.Until(() => shell.Errors.Any(e => e.Message.StartsWith("Web view: the page stopped taking input (")), "the wedge found", 60);
        shell.Until(() => shell.View.Url?.Contains("/game/mypage") == true, "mypage loaded in a fresh page");
        shell.WaitForCall("setAppVersion");
        shell.Until(() => shell.View.IsVisible, "view shown");

        Tap(shell);
        Tap(shell);
        // The fresh document counts from 0, so exactly the two taps made since the recovery are
        // expected, without those made on the old page.
        shell.Until(() => shell.Eval("clicks") == "2", "taps on the fresh page", 20);
        var marker = Guid.NewGuid().ToString("N")[..12];
        Application.RaiseDeepLinkActivated("tarne://hello?x=" + marker);
        Assert.Equal(marker, shell.WaitForCall("hello", seconds: 20).Arg.GetProperty("x").GetString());
        Assert.Contains(shell.Errors, e => e.Message.Contains("[Crash WebView] URL: "));
        Assert.Equal(1, shell.MainLoads);
        Assert.Null(shell.ShownDialogTitle());
    }

    // ---- bridge floods ---------------------------------------------------------------------

    private const string FloodPage = @"
<style>@keyframes spin { to { transform: rotate(360deg); } } #spin { width: 200px; height: 200px; background: #c33; animation: spin 1s linear infinite; }</style>
<script>
function request(msg) { return 'uniwebview://action?json=' + encodeURIComponent(JSON.stringify({ name: 'log', params: { msg: msg } })); }
window.big = function (text) { window.__nativeBridgePost(request('big:' + text.slice(0, 8)).replace('%22%7D%7D', text + '%22%7D%7D')); };
window.flood = function (perTick, seconds) {
  window.floodSent = 0; window.floodDone = false;
  var url = request('flood');
  var end = performance.now() + seconds * 1000;
  var t = setInterval(function () {
    for (var k = 0; k < perTick; k++) { window.__nativeBridgePost(url); window.floodSent++; }
    if (performance.now() >= end) { clearInterval(t); window.floodDone = true; }
  }, 10);
};
</script>";

    /// <summary>Resident memory of the test process (which holds the whole shell) and of the browser's processes, in MiB.</summary>
    private static (long Shell, long Browser) Memory()
    {
        static long Rss(int pid)
        {
            // A process may end between being listed and being read. The missing file then raises
            // an IOException, and the process counts as 0.
            try
            {
                var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:"));
                // The kernel gives the figure in kB: a line with 204800 kB yields 204800 / 1024 =
                // 200 MiB. A process without a VmRSS line, such as one that has exited but is not
                // yet reaped, counts as 0.
                return line == null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
            }
            catch (IOException) { return 0; }
        }
        var browser = InProcessShell.SharedBrowser.Browser.Result.ProcessId;
        // Resident memory includes shared pages, so the sum counts a page once for each browser
        // process that maps it. The browser's figure is therefore on the high side; it is only
        // printed, while the shell's figure is asserted.
        return (Rss(Environment.ProcessId), Rss(browser) + ProcTree.Descendants(browser).Sum(Rss));
    }

    /// <summary>
    /// The cap is 1,048,576 bytes. 600,000 two-byte characters stay under it as characters but make
    /// 1,200,000 bytes; 900 KB is 921,600 bytes and must pass. A backlog of 0 keeps the view's own
    /// inbox limits. A flood text that matches no single-message case runs the message storm.
    /// </summary>
    [Theory]
    [InlineData("one message of 100 MB", 0)]
    [InlineData("one message over the cap in bytes only (600,000 two-byte characters)", 0)]
    [InlineData("one message of 900 KB, under the cap", 0)]
    [InlineData("100,000 messages a second for 5 s", 0)]
    [InlineData("100,000 messages a second for 5 s", 64)]
    public void A_flood_leaves_memory_bounded_frames_drawn_and_later_requests_answered(string flood, int backlog)
    {
        var floodCallbacks = 0L;
        var bigCallbacks = 0;
        {
            using var shell = new InProcessShell(_server, InProcessShell.Page("<div id=spin></div>", FloodPage), beforeBoot: s =>
            {
                // Set before boot so that no callback is missed. The two kinds are told apart by
                // the text each message carries, "flood" or "big:".
                ActionCallback.onCallback = line =>
                {
                    if (line.Contains("flood")) Interlocked.Increment(ref floodCallbacks);
                    else if (line.Contains("big:")) Interlocked.Increment(ref bigCallbacks);
                };
            }).Ready();
            // A small inbox (a setting of the view, taken as each message arrives) shows the drops being counted even where the shell keeps up with the page.
            if (backlog > 0) shell.View.InboxLimits = new BridgeInboxLimits(Messages: backlog);
            // Measured once the shell is ready, so the growth checked at the end leaves out the
            // cost of starting up.
            var before = Memory();
            var peak = before;
            var framesBefore = shell.View.FramesReceived;
            // The main thread's frames: the longest time between two of them, sampled memory on the side.
            var clock = Stopwatch.StartNew();
            var lastFrame = clock.Elapsed;
            var longestGap = TimeSpan.Zero;
            // Keeps the longest time between two frame ends: frames at 0.10, 0.12 and 0.90 s give
            // 0.78 s. A gap is recorded only when the next frame ends, so frames must still run
            // after the flood for a stall to show.
            void OnFrame(double _)
            {
                var now = clock.Elapsed;
                if (now - lastFrame > longestGap) longestGap = now - lastFrame;
                lastFrame = now;
            }
            shell.Runner.Host.FrameEnded += OnFrame;
            // Runs on pool threads every 50 ms while the test thread drives the shell. The peak is
            // a pair of numbers that cannot be written in one step, hence the lock; the slow
            // reading of /proc stays outside it.
            using var sampler = new Timer(_ =>
            {
                var m = Memory();
                lock (clock) peak = (Math.Max(peak.Shell, m.Shell), Math.Max(peak.Browser, m.Browser));
            }, null, 0, 50);

            long sent = 0;
            switch (flood)
            {
                case "one message of 100 MB":
                    // The page's big function splices the text unencoded into a finished request
                    // address, so the message is the text plus a short prefix: 104,857,600
                    // characters and a little more, which the pattern below expects.
                    shell.Eval("big('x'.repeat(100 * 1024 * 1024))");
                    shell.Until(() => shell.Errors.Any(e => e.Message.StartsWith("Bridge request dropped: ")), "the long request refused");
                    break;
                case "one message over the cap in bytes only (600,000 two-byte characters)":
                    shell.Eval("big('\u00e9'.repeat(600000))");
                    shell.Until(() => shell.Errors.Any(e => e.Message.StartsWith("Bridge request dropped: ")), "the long request refused");
                    break;
                case "one message of 900 KB, under the cap":
                    shell.Eval("big('y'.repeat(900 * 1024))");
                    shell.Until(() => bigCallbacks == 1, "the long request answered");
                    break;
                default:
                    // 1000 messages on each 10 ms tick make the nominal 100,000 a second. Ticks
                    // can come late, so the total is read from the page and not calculated.
                    shell.Eval("flood(1000, 5)");
                    shell.Until(() => shell.Eval("window.floodDone") == "true", "the flood to end", 60);
                    // Read only after floodDone, when the count has stopped growing. The wait
                    // below needs exact equality, so a message lost without being counted, or
                    // counted twice, makes it time out.
                    sent = long.Parse(shell.Eval("window.floodSent"));
                    // Every message is either handled or counted as dropped (the view reports its count once a second).
                    shell.Until(() => Interlocked.Read(ref floodCallbacks) + shell.View.MessagesDroppedTotal == sent, "every message handled or counted", 60);
                    break;
            }
            // The page keeps drawing (its square spins) and the shell keeps showing it.
            shell.RunFor(1.0);
            // Detached before the checks, so that frames run by the request below cannot alter the
            // longest gap.
            shell.Runner.Host.FrameEnded -= OnFrame;
            var frames = shell.View.FramesReceived - framesBefore;
            var elapsed = clock.Elapsed;

            // Nothing was stored under this key, so null and empty both pass; what matters is that
            // a request sent after the flood still gets its answer.
            Assert.Equal("", shell.AskStored("nothing stored") ?? "");
            Assert.True(shell.View.IsVisible);
            Assert.Null(shell.ShownDialogTitle());
            Assert.Equal(1, shell.MainLoads);
            Assert.DoesNotContain(shell.Errors, e => e.Message.StartsWith("Unhandled error"));
            var dropLine = shell.Errors.Select(e => e.Message).FirstOrDefault(m => m.StartsWith("Bridge request dropped: "));
            // The page's own script refuses a message too long in characters before it leaves the page; the view refuses one too long in bytes as it arrives.
            if (flood.StartsWith("one message of 100 MB"))
                Assert.Matches(@"^Bridge request dropped: 10485\d{4} characters, over the limit of 1048576 bytes \(from http://127\.0\.0\.1:\d+\)$", dropLine);
            else if (flood.Contains("bytes only"))
                Assert.Matches(@"^Bridge request dropped: 12\d{5} bytes, over the limit of 1048576 bytes \(from http://127\.0\.0\.1:\d+\)$", dropLine);
            else
                Assert.Null(dropLine);
            var dropped = shell.View.MessagesDroppedTotal;
            // With the default limits the shell may keep up or may drop, and both are accepted.
            // With 64 places against 1000 messages a tick, drops must occur.
            if (backlog > 0) Assert.True(dropped > 0, "a backlog of " + backlog + " dropped nothing");
            if (dropped > 0) Assert.Contains(shell.Errors, e => e.Message.StartsWith("Web view: the page sends faster than the shell handles it: "));
            // The sampler runs until the end of the block, so the peak is still read under its
            // lock. It starts at the first measurement and only rises, so the check below in
            // effect limits the shell's growth to 1536 MiB.
            lock (clock)
            {
                Console.WriteLine($"{flood} (backlog {shell.View.InboxLimits.Messages}): {sent} sent in 5 s, {floodCallbacks} handled, {dropped} dropped and counted; " +
                                  $"shell RSS {before.Shell} → peak {peak.Shell} MiB, browser {before.Browser} → peak {peak.Browser} MiB; " +
                                  $"{frames} page frames in {elapsed.TotalSeconds:0.0} s, longest time between two window frames {longestGap.TotalMilliseconds:0} ms");
                // Bounds far above what the shell needs and far below what an unbounded backlog took (6 GB and more).
                Assert.InRange(peak.Shell - before.Shell, -4096, 1536);
            }
            Assert.True(longestGap < TimeSpan.FromSeconds(5), "the main thread stalled for " + longestGap);
            Assert.True(frames >= 10, $"only {frames} page frames drawn in {elapsed.TotalSeconds:0.0} s");
        }
    }

    // ---- pop-ups ---------------------------------------------------------------------------

    [Fact]
    public void A_frame_of_another_site_opening_50_windows_shows_at_most_one_and_closing_the_layer_closes_every_one()
    {
        // Each window the frame opens reports itself to the server every 100 ms while it runs.
        File.WriteAllText(Path.Combine(_server.WebRoot, "offer.html"),
            "<!doctype html><html><body>offer<script>setInterval(function () { new Image().src = '/prod?alive=' + location.search.slice(1) + '&t=' + Date.now(); }, 100);</script></body></html>");
        // The offer lives on the game's server so that its reports arrive where Alive looks for
        // them. A window opened with ?tap7 reports alive=tap7, which tells the windows apart, and
        // the time in each address keeps the cache from answering.
        var offer = _server.Server.BaseAddress + "game/offer.html";
        // The stormed request is sent after the loop of 50 window.open calls, so its arrival
        // proves that the storm on load has been tried. The click handler repeats the storm with a
        // real gesture behind it.
        File.WriteAllText(Path.Combine(_other.WebRoot, "ad.html"), "<!doctype html><html><body style='margin:0;height:100vh'><script>" +
            "function storm(tag) { for (var i = 0; i < 50; i++) window.open('" + offer + "?' + tag + i, '_blank'); }" +
            "addEventListener('load', function () { storm('load'); new Image().src = '" + _server.Server.BaseAddress + "prod?stormed=1'; });" +
            "addEventListener('click', function () { storm('tap'); });</script></body></html>");
        // The frame covers the whole page, so the tap lands inside the other site's document and
        // not on the game's.
        var page = InProcessShell.Page($"<iframe src='{OtherSite}/game/ad.html' style='position:fixed;inset:0;width:100%;height:100%;border:0'></iframe>");
        using var shell = new InProcessShell(_server, page).Ready();
        // Gives one entry for each report, not for each window; callers use Distinct for windows
        // and the plain count for activity.
        List<string> Alive() => _server.Server.ReceivedUrlRequests.Select(r => r.Get("alive")).Where(a => a != null).ToList();

        // Without a gesture: none.
        shell.Until(() => _server.Server.ReceivedUrlRequests.Any(r => r.Get("stormed") != null), "the storm on load");
        // At a report every 100 ms, a window running unseen would have sent about 15 in this time.
        shell.RunFor(1.5);
        Assert.False(shell.View.EmbeddedToolbar.IsShown);
        Assert.Empty(Alive());

        // With the player's tap: at most one at a time.
        Tap(shell);
        shell.Until(() => shell.View.EmbeddedToolbar.IsShown, "a pop-up shown after the tap");
        shell.RunFor(1.5);
        var running = Alive().Select(a => a).Distinct().ToList();
        // Nothing had reported before the tap, so the list names every window that has reported
        // since. The lower bound shows that the pop-up's page really ran and was not just a
        // toolbar.
        Assert.InRange(running.Count, 1, 1);

        // The toolbar's done button closes the layer: nothing keeps running unseen.
        shell.View.ClosePopup();
        shell.Until(() => !shell.View.EmbeddedToolbar.IsShown, "the pop-up layer closed");
        // Lets reports already under way arrive before the count is taken; after that, one
        // surviving window would raise it.
        shell.RunFor(1.0);
        var afterClose = Alive().Count;
        shell.RunFor(1.5);
        Assert.Equal(afterClose, Alive().Count);
        Assert.Equal(1, shell.MainLoads);
    }
}

/// <summary>A loopback HTTP server that answers every request with a 302 to one address.</summary>
public sealed class RedirectServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port.
    /// </summary>
    private readonly System.Net.Sockets.TcpListener _listener = new(System.Net.IPAddress.Loopback, 0);

    public RedirectServer(string location)
    {
        // Must come before the address is built, because the real port is known only once the
        // listener is bound.
        _listener.Start();
        Address = $"http://127.0.0.1:{((System.Net.IPEndPoint)_listener.LocalEndpoint).Port}/offer";
        // Accepts until Dispose stops the listener; the pending accept then throws, and the catch
        // ends the loop.
        _ = Task.Run(async () =>
        {
            while (true)
            {
                System.Net.Sockets.TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(); }
                catch (Exception) { return; }
                // Each connection gets its own task, so a client that opens one and sends nothing
                // does not hold up the next.
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        var stream = client.GetStream();
                        var buffer = new byte[8192];
                        var head = "";
                        // The blank line that ends the request head may be split over two reads,
                        // so the text is gathered and searched as a whole. A read of 0 bytes means
                        // the client left early, and no answer is sent.
                        while (!head.Contains("\r\n\r\n"))
                        {
                            var n = await stream.ReadAsync(buffer);
                            if (n == 0) return;
                            head += System.Text.Encoding.ASCII.GetString(buffer, 0, n);
                        }
                        // The address goes into the header as given, so it must already be
                        // percent-encoded and free of line breaks. The zero length tells the
                        // browser that the answer is complete without a body.
                        var answer = "HTTP/1.1 302 Found\r\nLocation: " + location + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
                        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(answer));
                    }
                });
            }
        });
    }

    public string Address { get; }

    public void Dispose() => _listener.Stop();
}
