/*
 * Times thirty alternating presses on each of three roads and turns the samples into table rows.
 * Each measuring method arms a watch or starts polling, presses, and waits for the centre pixel to
 * turn the expected colour, white on even presses and black on odd ones. It leaves its samples in
 * the static Results class, which Report reads afterwards, so Report must run last. A road that
 * did not finish leaves its fields at their initial values, and its figures then read as not
 * measured. Stopwatch ticks are the common clock; WallMs converts them wherever the page's own
 * wall-clock times come in.
 */
using System.Diagnostics;
using System.Text.Json;
using DevServer;
using Engine.RaylibBackend;
using WebView.Chromium;
using WebView;
using static ShellBench.Stats;

namespace ShellBench;

/// <summary>
/// Press-to-photon: how long after a real press the window shows the page's answer. The page
/// (<c>flash.js</c>) turns a full-window area white on one pointerdown and black on the next.
/// Three roads, each timed from the press to the first frame whose pixels show the change:
/// the shell (XTest press in its window; its own frames read back before they are shown), the
/// bare headless browser (a protocol touch event; the screencast frames), and the same page in
/// Chromium's own window (XTest press; the screen polled with XGetImage). For the shell and the
/// bare browser each press is also split into stages with the page's pointerdown time, the
/// browser's frame time and the decoder's times.
/// </summary>
internal static class PhotonBench
{
    /// <summary>
    /// Half of the presses wait for white and half for black. The rows print this number as the
    /// total, so missed presses stay visible as, say, "28 of 30".
    /// </summary>
    private const int Presses = 30;
    /// <summary>
    /// A press whose change is not seen within this time yields no sample; the loop then goes on
    /// with the next colour.
    /// </summary>
    private static readonly TimeSpan PressTimeout = TimeSpan.FromSeconds(1);

    // One mapping between the monotonic clock and the wall clock, which the browser's times use.
    private static readonly long Sw0 = Stopwatch.GetTimestamp();
    /// <summary>
    /// Static initialisers run in textual order, so this is read directly after Sw0 and the two
    /// name the same instant. Anything placed between them would shift each converted time by its
    /// own duration.
    /// </summary>
    private static readonly double Wall0 = UnixMs();

    /// <summary>
    /// TotalMilliseconds is a double and keeps the fraction, which matters for stages that last
    /// only a few milliseconds.
    /// </summary>
    private static double UnixMs() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>
    /// With a frequency of 1,000,000,000, a timestamp 5,000,000 ticks after Sw0 gives Wall0 + 5 ms.
    /// Later steps of the system clock are not followed, since only the monotonic clock moves after
    /// the start.
    /// </summary>
    private static double WallMs(long timestamp) => Wall0 + (timestamp - Sw0) * 1000.0 / Stopwatch.Frequency;

    private static double TicksMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Whether the centre of an RGBA picture is white (true), black (false) or neither (null).</summary>
    private static bool? Centre(int width, int height, byte[] rgba)
    {
        // An empty or truncated picture counts as neither colour, so it can never end a wait. A
        // 540 by 960 picture needs 2,073,600 bytes.
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return null;
        // Four bytes a pixel, rows from the start without padding: for 540 by 960 this is (480 *
        // 540 + 270) * 4 = 1,037,880.
        var i = ((height / 2) * width + width / 2) * 4;
        // The plain mean of red, green and blue; the alpha byte at i + 3 plays no part.
        var level = (rgba[i] + rgba[i + 1] + rgba[i + 2]) / 3;
        // A level from 201 up is white and one from 0 to 54 is black. The wide margins tolerate
        // JPEG rounding, while the middle range, 55 to 200, stays undecided so that a half-changed
        // picture matches neither colour.
        return level > 200 ? true : level < 55 ? false : null;
    }

    /// <summary>
    /// The same test for one screen pixel packed as 0xRRGGBB: 0xFFFFFF gives 255 and is white,
    /// 0x808080 gives 128 and is undecided. The limits must equal those of the other overload, or
    /// the roads would stop at different shades.
    /// </summary>
    private static bool? Centre(int rgb)
    {
        var level = (((rgb >> 16) & 0xFF) + ((rgb >> 8) & 0xFF) + (rgb & 0xFF)) / 3;
        return level > 200 ? true : level < 55 ? false : null;
    }

    /// <summary>Watches a view's decoded frames for the first one that shows the colour awaited.</summary>
    private sealed class FrameWatch
    {
        /// <summary>
        /// Guards _want and _waiter as a pair, so that a frame is not compared with one press's
        /// colour and then handed to another press's waiter.
        /// </summary>
        private readonly object _gate = new();
        private bool _want;
        private TaskCompletionSource<ViewFrame>? _waiter;

        /// <summary>
        /// Call it before the press, or a quick frame could pass unseen. It replaces the previous
        /// waiter, so the task of a press that timed out stays incomplete and a late frame cannot
        /// fulfil it.
        /// </summary>
        public Task<ViewFrame> Expect(bool white)
        {
            lock (_gate)
            {
                _want = white;
                // Without this option the code awaiting the task could run inside TrySetResult, on
                // the thread that delivers frames and while the lock is held.
                _waiter = new TaskCompletionSource<ViewFrame>(TaskCreationOptions.RunContinuationsAsynchronously);
                return _waiter.Task;
            }
        }

        public void OnFrame(ViewFrame f)
        {
            lock (_gate)
            {
                // Centre may return null, which differs from both true and false, so an undecided
                // frame is passed over just like one of the wrong colour.
                if (_waiter == null || Centre(f.Width, f.Height, f.Rgba) != _want) return;
                _waiter.TrySetResult(f);
                // Only the first matching frame counts; later frames of the same colour find no
                // waiter until the next Expect.
                _waiter = null;
            }
        }
    }

    // BrowserFrame: from the page's pointerdown to the arrival of the frame's message: the renderer's
    // next frame, its capture, JPEG encoding and the pipe. (The frame's own timestamp is not used to
    // split it: it reads later than the message's arrival here, so it is not the capture time.)
    private sealed record Press(double Total, double Input, double BrowserFrame, double DecodeWait, double Decode, double QueueWait, double Draw);

    /// <summary>
    /// Enumerates the sequence twice, so pass a materialised list, as the callers here do.
    /// </summary>
    private static string P(IEnumerable<double> v) => $"p50 {F(Median(v), 1)} ms, p95 {F(Percentile(v, 0.95), 1)} ms";

    /// <summary>
    /// Each stage's median is taken on its own, so the printed medians need not add up to the
    /// median total. The bare browser passes false for window because its queue wait and draw are
    /// set to 0 and would mean nothing.
    /// </summary>
    private static string StageLine(IReadOnlyCollection<Press> presses, bool window)
    {
        var parts = new List<string>
        {
            $"input hop (press → pointerdown) {F(Median(presses.Select(p => p.Input)), 1)}",
            $"browser frame, capture, encode and transfer (pointerdown → the frame's message arrived) {F(Median(presses.Select(p => p.BrowserFrame)), 1)}",
            $"decode wait {F(Median(presses.Select(p => p.DecodeWait)), 2)}",
            $"decode {F(Median(presses.Select(p => p.Decode)), 2)}",
        };
        if (window)
        {
            parts.Add($"queue wait (decoded → start of the frame that drew it) {F(Median(presses.Select(p => p.QueueWait)), 1)}");
            parts.Add($"draw (that frame, start → shown) {F(Median(presses.Select(p => p.Draw)), 1)}");
        }
        return "medians, ms: " + string.Join("; ", parts);
    }

    // ---- the shell ---------------------------------------------------------------------------

    /// <summary>Runs on the shell's main thread, between its frames.</summary>
    public static async Task MeasureShellAsync(InProcessShell s, WebViewComponent view, ChromiumView page, Table table)
    {
        Console.Error.WriteLine("bench: press-to-photon in the shell");
        using var x = XTest.Open();
        // Returning here leaves the shell fields of Results null, so Report prints "not measured"
        // for the shell's main row as well.
        if (x == null || s.Host.Backend is not RaylibBackend backend)
        {
            table.Add(4, "press-to-photon in the shell", "not measured: no XTest on this display", "—");
            return;
        }
        var watch = new FrameWatch();
        page.FrameReady += watch.OnFrame;
        try
        {
            // Emptying the page's list of pointerdowns makes entry i belong to press i below. The
            // closing "true" gives the expression a plain value to return.
            await page.EvaluateAsync("window.__bench.flash(true), window.__bench.downs = [], true");
            await Task.Delay(500);
            var (wx, wy, ww, wh) = x.WindowOf("tarne");
            // The pointer rests in the middle of the window, so the button events go to the page
            // without further moves.
            x.Move(wx + ww / 2, wy + wh / 2);
            await Task.Delay(200);
            // The frames of the last fifth of a second, taken before any press or read-back, are
            // the baseline from which the cost of reading back is worked out.
            var idleCosts = s.FramesBetween(Stopwatch.GetTimestamp() - Stopwatch.Frequency / 5, Stopwatch.GetTimestamp()).Select(f => f.Cost).ToList();

            var presses = new List<(long At, ViewFrame? Frame, FrameRecord? Shown)>();
            var readBackCosts = new List<double>();
            for (var i = 0; i < Presses; i++)
            {
                var white = i % 2 == 0;
                var decoded = watch.Expect(white);
                // Taken before the button event is sent, so the cost of sending it is part of the
                // measured time.
                var at = Stopwatch.GetTimestamp();
                x.Button(true);
                FrameRecord? shown = null;
                while (Stopwatch.GetElapsedTime(at) < PressTimeout)
                {
                    // Each await hands the main thread back to the shell so it can produce a
                    // frame; blocking here would stop the very frames being waited for.
                    var (w, h, rgba) = await backend.CaptureNextFrame();
                    // The continuation runs on the main thread after that frame ended: it is the last one recorded.
                    var frame = s.Frames[^1];
                    // Recorded for every captured frame, also those that do not show the change
                    // yet, because each of them paid for a read-back.
                    readBackCosts.Add(frame.Cost);
                    if (Centre(w, h, rgba) == white)
                    {
                        shown = frame;
                        break;
                    }
                }
                // Result is read only once the task has completed, so it cannot block the main
                // thread. A null frame still leaves the press usable for the total, but not for
                // the stages.
                var reacting = decoded.IsCompletedSuccessfully ? decoded.Result : null;
                presses.Add((at, reacting, shown));
                // The page changes colour on pointerdown, so the button must be up again before
                // the next press can count as a new one.
                x.Button(false);
                await Task.Delay(120);
            }
            await Task.Delay(200);
            // Read once after the loop, so that no script evaluation runs inside a timed press.
            var downs = await DownsAsync(page, "window.__bench.downs");

            var complete = new List<Press>();
            var totals = new List<double>();
            for (var i = 0; i < presses.Count; i++)
            {
                var (at, frame, shown) = presses[i];
                // A press that never showed is left out of the totals but keeps its index, so that
                // later presses still line up with their pointerdowns.
                if (shown is not { } sh) continue;
                var total = Seconds(at, sh.At) * 1000;
                totals.Add(total);
                if (frame == null || i >= downs.Count) continue;
                var down = downs[i];
                // Cost is in seconds and At marks the end of the frame, so the start lies Cost
                // earlier: 0.004 s at 1,000,000,000 ticks a second is 4,000,000 ticks back.
                var drawStart = sh.At - (long)(sh.Cost * Stopwatch.Frequency);
                // Each stage starts where the one before it ends, so the six add up to the total.
                // With pointerdown at 3 ms, arrival at 15, decoding from 15.2 to 17 and drawing
                // from 20 to 24, they are 3 + 12 + 0.2 + 1.8 + 3 + 4 = 24.
                complete.Add(new Press(total,
                    Input: down - WallMs(at),
                    BrowserFrame: WallMs(frame.ReceivedAt) - down,
                    DecodeWait: TicksMs(frame.DecodeStartedAt - frame.ReceivedAt),
                    Decode: TicksMs(frame.DecodedAt - frame.DecodeStartedAt),
                    QueueWait: TicksMs(drawStart - frame.DecodedAt),
                    Draw: sh.Cost * 1000));
            }
            // Stored only after the whole run, so an exception on the way leaves null instead of a
            // partial series.
            Results.Shell = totals;
            Results.ShellStages = complete;
            Results.ReadBack = (Median(readBackCosts) - Median(idleCosts)) * 1000;
            Results.ShellShown = totals.Count;
            Results.ShellDowns = downs.Count;
            Results.ShellDecoded = presses.Count(p => p.Frame != null);
        }
        finally
        {
            // The view outlives this measurement, so the handler is taken off and the page's
            // flashing switched off even when a press failed.
            page.FrameReady -= watch.OnFrame;
            await page.EvaluateAsync("window.__bench.flash(false)");
        }
    }

    private static async Task<List<double>> DownsAsync(ChromiumView page, string expression)
    {
        // The script returns a JSON string and the protocol's answer is JSON again, so the value
        // is unpacked twice: "\"[12.5]\"" becomes "[12.5]" and then a list with 12.5. A null
        // answer gives an empty list, which leaves the stages empty.
        var json = await page.EvaluateAsync($"JSON.stringify({expression}.map(d => d.at))");
        var text = JsonSerializer.Deserialize<string>(json ?? "\"[]\"") ?? "[]";
        return JsonSerializer.Deserialize<List<double>>(text) ?? new();
    }

    // ---- the bare headless browser -----------------------------------------------------------

    public static void MeasureHeadless(DevServerHost server, string profile)
        => MeasureHeadlessAsync(server, profile).GetAwaiter().GetResult();

    private static async Task MeasureHeadlessAsync(DevServerHost server, string profile)
    {
        Console.Error.WriteLine("bench: press-to-photon in the bare headless browser");
        // BENCH_BROWSER_ARGS: switches to try on this baseline (space-separated), named in its row.
        var extra = (Environment.GetEnvironmentVariable("BENCH_BROWSER_ARGS") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Begins with a space because Report appends it directly to the row's label.
        Results.HeadlessExtra = extra.Length == 0 ? "" : " with " + string.Join(" ", extra);
        var browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions { UserDataDir = profile, ExtraArgs = extra });
        var pid = browser.ProcessId;
        // Registered before the first step that can fail, so the browser is known to the clean-up
        // from then on.
        Reaper.Track(pid);
        try
        {
            var view = await browser.CreateViewAsync(new ViewOptions { Width = 540, Height = 960 });
            var watch = new FrameWatch();
            // Subscribed before the screencast starts; the touches at 270, 480 below hit the
            // centre of this 540 by 960 view.
            view.FrameReady += watch.OnFrame;
            await view.StartScreencastAsync();
            await view.LoadUrlAsync(new Uri(server.GameAddress, "photon.html").ToString());
            var ready = Stopwatch.StartNew();
            while (await view.EvaluateAsync("document.title") != "\"photon\"" && ready.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(50);
            await Task.Delay(500);
            Reaper.Refresh();
            // Measured on the loaded, still page before the touches, over the browser process and
            // all its descendants.
            Results.HeadlessMemory = ProcFs.TreeMemory(pid);

            var presses = new List<(long At, ViewFrame? Frame)>();
            for (var i = 0; i < Presses; i++)
            {
                var decoded = watch.Expect(i % 2 == 0);
                var at = Stopwatch.GetTimestamp();
                // Not awaited yet: the frame can arrive before the protocol's reply, and the wait
                // for it should begin at once.
                var sent = view.DispatchTouchAsync(TouchPhase.Began, 270, 480);
                ViewFrame? frame = null;
                // On a timeout the frame stays null, and the press is still added to keep the
                // indexes in step with the pointerdowns.
                try { frame = await decoded.WaitAsync(PressTimeout); }
                catch (TimeoutException) { }
                // Surfaces a failed dispatch and makes sure the touch has begun before its end is
                // sent.
                await sent;
                presses.Add((at, frame));
                await view.DispatchTouchAsync(TouchPhase.Ended, 270, 480);
                await Task.Delay(100);
            }
            var downs = await DownsAsync(view, "window.__downs");
            var arrived = new List<double>();
            var shown = new List<double>();
            var stages = new List<Press>();
            for (var i = 0; i < presses.Count; i++)
            {
                var (at, f) = presses[i];
                if (f == null) continue;
                // Two end points from the same press: arrival of the message, the headline figure,
                // and the end of decoding, which Report shows beside the stages.
                arrived.Add(TicksMs(f.ReceivedAt - at));
                shown.Add(TicksMs(f.DecodedAt - at));
                if (i >= downs.Count) continue;
                // The total ends at arrival here, so it equals Input plus BrowserFrame; the two
                // decoding stages come after it.
                stages.Add(new Press(TicksMs(f.ReceivedAt - at),
                    Input: downs[i] - WallMs(at),
                    BrowserFrame: WallMs(f.ReceivedAt) - downs[i],
                    DecodeWait: TicksMs(f.DecodeStartedAt - f.ReceivedAt),
                    Decode: TicksMs(f.DecodedAt - f.DecodeStartedAt),
                    QueueWait: 0, Draw: 0));
            }
            Results.Headless = arrived;
            Results.HeadlessDecoded = shown;
            Results.HeadlessStages = stages;
        }
        finally
        {
            // An orderly close gets ten seconds. A failure is only logged, so that KillTree still
            // runs and the samples already stored are kept.
            try { await browser.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10)); }
            catch (Exception e) { Console.Error.WriteLine("bench: closing the bare browser failed: " + e.Message); }
            Reaper.KillTree(pid);
        }
    }

    // ---- Chromium's own window -----------------------------------------------------------------

    public static void MeasureAppWindow(DevServerHost server, string profile)
        => MeasureAppWindowAsync(server, profile).GetAwaiter().GetResult();

    private static async Task MeasureAppWindowAsync(DevServerHost server, string profile)
    {
        Console.Error.WriteLine("bench: press-to-photon in Chromium's own window (--app)");
        // The first path that exists wins, in this order. The exception reaches the caller's phase
        // handling and becomes a failed row.
        var chromium = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/bin/google-chrome" }.FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException("no full Chromium (chromium, chromium-browser, google-chrome) in /usr/bin");
        using var x = XTest.Open() ?? throw new InvalidOperationException("no XTest on this display");
        using var screen = XTest.Open()!;
        Directory.CreateDirectory(profile);
        var args = new List<string>
        {
            "--app=" + new Uri(server.GameAddress, "photon.html"),
            "--user-data-dir=" + profile,
            "--no-first-run", "--no-default-browser-check", "--disable-sync", "--disable-background-networking",
            "--disable-component-update", "--password-store=basic", "--use-mock-keychain",
            "--window-position=0,0", "--window-size=540,960", "--force-device-scale-factor=1",
        };
        // Chromium refuses to start as root with its sandbox on.
        if (Environment.IsPrivilegedProcess) args.Add("--no-sandbox");
        using var child = Child.Start(chromium, args, new Dictionary<string, string?>());
        try
        {
            var clock = Stopwatch.StartNew();
            (int X, int Y, int W, int H)? window = null;
            // Looks every 200 ms for up to 20 seconds, and stops early with the child's last
            // output if the process has ended.
            while (window == null && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                if (child.HasExited) throw new InvalidOperationException("chromium exited: " + child.Tail);
                await Task.Delay(200);
                window = x.VisibleWindowOf("photon");
            }
            if (window is not { } wnd) throw new TimeoutException("Chromium's window did not appear: " + child.Tail);
            await Task.Delay(1500);
            Reaper.Refresh();
            var (cx, cy) = (wnd.X + wnd.W / 2, wnd.Y + wnd.H / 2);
            x.Move(cx, cy);
            await Task.Delay(300);
            // The first press waits for white, so the centre must be black now; a pixel that was
            // already white would end the first poll at once with a false, tiny time. An undecided
            // colour is refused too.
            if (Centre(screen.PixelAt(cx, cy)) != false) throw new InvalidOperationException("the page is not shown in Chromium's window");

            var totals = new List<double>();
            for (var i = 0; i < Presses; i++)
            {
                var white = i % 2 == 0;
                // Press and polling run in one synchronous stretch on a pool thread, so no await
                // can add a scheduling delay between them.
                var ms = await Task.Run(() =>
                {
                    var at = Stopwatch.GetTimestamp();
                    x.Button(true);
                    while (Stopwatch.GetElapsedTime(at) < PressTimeout)
                    {
                        if (Centre(screen.PixelAt(cx, cy)) == white) return TicksMs(Stopwatch.GetTimestamp() - at);
                        // Gives up the rest of the time slice without a fixed pause, so the
                        // resolution stays close to the time of one pixel read.
                        Thread.Sleep(0);
                    }
                    // NaN marks a press that timed out; it is dropped below, so the list's count
                    // is the number of presses seen.
                    return double.NaN;
                });
                if (!double.IsNaN(ms)) totals.Add(ms);
                x.Button(false);
                await Task.Delay(120);
            }
            Results.AppWindow = totals;
        }
        finally
        {
            await child.StopAsync(TimeSpan.FromSeconds(3));
        }
    }

    // ---- the rows ------------------------------------------------------------------------------

    private static class Results
    {
        /// <summary>
        /// Null until its road has finished; Report treats null and an empty list alike.
        /// </summary>
        public static List<double>? Shell, Headless, HeadlessDecoded, AppWindow;
        public static List<Press>? ShellStages, HeadlessStages;
        public static double ReadBack = double.NaN;
        public static int ShellShown, ShellDowns, ShellDecoded;
        public static string HeadlessExtra = "";
        public static (long RssKb, long PssKb, int Count)? HeadlessMemory;
    }

    /// <summary>Adds the rows, after all three roads ran (each may have failed).</summary>
    public static void Report(Table table)
    {
        // Gives, for example, "label: p50 …, p95 … (28 of 30)", where the first number counts the
        // presses that produced a sample.
        string Or(List<double>? v, string what) => v is { Count: > 0 } ? $"{what}: {P(v)} ({v.Count} of {Presses})" : $"{what}: not measured";
        var shell = Results.Shell;
        table.Add(4, $"press-to-photon: XTest press in the window → first window frame whose pixels (read back before it is shown) show the page's reaction ({Presses} presses)",
            shell is { Count: > 0 } ? $"{P(shell)}; {Results.ShellShown} of {Presses} shown ({Results.ShellDowns} pointerdowns, {Results.ShellDecoded} reacting frames decoded)" : "not measured",
            $"{Or(Results.AppWindow, "Chromium's own window (--app, XGetImage polling)")}; {Or(Results.Headless, "bare headless browser" + Results.HeadlessExtra + ", protocol touch → first screencast frame showing it arrived")}; goal p50 ≤ 25 ms, p95 ≤ 33 ms");
        if (BeginFrameBench.Row is { } driven)
            table.Add(4, "the other off-screen road: headless shell with frames driven by the client (HeadlessExperimental.beginFrame with a JPEG q80 screenshot, 60 Hz and at once after the touch): protocol touch → first reply showing the reaction",
                driven, Results.Headless is { Count: > 0 } h ? $"the screencast road, same touch: {P(h)}" : "—");
        if (Results.ShellStages is { Count: > 0 } stages)
            table.Add(4, $"press-to-photon in the shell, stage by stage ({stages.Count} presses)", StageLine(stages, window: true),
                $"a frame read back costs {F(Results.ReadBack, 1)} ms more than a frame of the still page before the presses (a still page's frames are not drawn, so this holds the drawing too)");
        if (Results.HeadlessStages is { Count: > 0 } bare)
            table.Add(4, $"bare headless browser{Results.HeadlessExtra}, stage by stage ({bare.Count} touches)", StageLine(bare, window: false),
                (Results.HeadlessDecoded is { Count: > 0 } d ? $"touch → that frame decoded: {P(d)}" : "—") +
                (Results.HeadlessMemory is { } m ? $"; its browser: {Mb(m.RssKb)} RSS ({Mb(m.PssKb)} PSS), {m.Count} processes" : ""));
    }
}
