/*
 * Runs one session of the shell and writes its figures as rows into the caller's table. Measure
 * starts the shell, hands it to DriveAsync and stops it again. DriveAsync waits for the page and
 * then runs the parts one after another on the same view, so the animation, the still picture and
 * the minimised window are put back before the code moves on. The usual pattern is to read a
 * timestamp and counters, make the page or the window system work, read them again and divide by
 * the elapsed time. The page's side is window.__bench, driven through EvaluateAsync and read back
 * as JSON, with PollAsync waiting where the work outlasts the call.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using App.Common.Util;
using WebView.Chromium;
using WebView;
using static ShellBench.Stats;

namespace ShellBench;

/// <summary>
/// The shell in this process with its window, booted into "Main" with the benchmark page, while
/// the frame loop runs as in the executable. Measures the bridge (round trips and a burst), an
/// animating page's frames, CPU and memory.
/// </summary>
internal static class WindowBench
{
    /// <summary>
    /// Counts only the timed calls: the protocol loop makes WarmUp + RoundTrips = 1050 calls and
    /// drops the first 50, and the page is given both numbers for its own loop.
    /// </summary>
    private const int RoundTrips = 1000;
    private const int WarmUp = 50;
    private const int Bursts = 3;
    private const int BurstSize = 1000;
    /// <summary>
    /// Each window is about one second and yields one rate; the row shows the median of the five,
    /// so a single disturbed second does not move it.
    /// </summary>
    private const int AnimationWindows = 5;

    /// <summary>
    /// Leaves the rows in the table and throws when the session failed. An exception from the drive
    /// itself passes through the finally, so the shell is stopped either way; shell.Failure is
    /// looked at only after a drive that ended normally.
    /// </summary>
    public static void Measure(Table table, string root)
    {
        var shell = InProcessShell.Start(root);
        try
        {
            shell.Run(s => DriveAsync(s, table));
        }
        finally
        {
            shell.Stop();
        }
        if (shell.Failure != null) throw shell.Failure;
    }

    /// <summary>
    /// Runs the parts in a fixed order. The stored value has to be set before the round trips,
    /// which ask for it, and the browser's process id is taken here once for the animation and
    /// memory parts.
    /// </summary>
    private static async Task DriveAsync(InProcessShell s, Table table)
    {
        // Everything below relies on this condition: the null-forgiving View! and Page! hold
        // because both were seen non-null here. The cast that follows also requires the page to be
        // a Chromium one.
        await InProcessShell.WaitUntil(() => s.InitializedAt != 0 && s.View is { IsVisible: true, Page: not null }, TimeSpan.FromSeconds(40), "the benchmark page shown");
        var view = s.View!;
        var page = ((ChromiumWebPage)view.Page!).View;
        var browserPid = (await s.Browser.Browser).ProcessId;
        Reaper.Track(browserPid);
        // The view fades in over 0.4 s; let it and the page settle.
        await Task.Delay(1000);
        Reaper.Refresh();
        CustomPlayerPrefs.SetStr(BenchPage.PrefKey, "a stored value for the round trip");

        await MeasureRoundTripsAsync(s, page, table);
        await MeasureBurstsAsync(s, page, table);
        await MeasureAnimationAsync(s, view, page, browserPid, table);
        await MeasurePointerAsync(page, table);
        await KeyBench.MeasureShellAsync(page, table);
        // Before the minimised row: that row may start a window manager for itself and stops it
        // at its end, which can leave the window unmapped or still counted as minimised.
        await PhotonBench.MeasureShellAsync(s, view, page, table);
        await MeasureMemoryAsync(browserPid, table);
        await MeasureMinimisedAsync(s, view, table);
        await CapturePictureAsync(s, page);
    }

    /// <summary>Reads back the window showing the still picture the image-quality figures compare.</summary>
    private static async Task CapturePictureAsync(InProcessShell s, ChromiumView page)
    {
        // Reading back a window frame is done through the Raylib backend only; with another one
        // the method returns and leaves QualityBench.ShellShown as it was.
        if (s.Host.Backend is not Engine.RaylibBackend.RaylibBackend backend) return;
        // Read before the picture is asked for, so that a frame arriving during the 800 ms delay
        // already counts as new and the loop below ends at once.
        var framesBefore = s.View?.FramesReceived ?? 0;
        await page.EvaluateAsync("window.__bench.picture(true)");
        await Task.Delay(800);
        // The picture is in a browser frame that arrived after it was asked for.
        var waiting = Stopwatch.StartNew();
        // Gives up after three more seconds and captures anyway, so a page that sends no new frame
        // cannot hang the benchmark.
        while ((s.View?.FramesReceived ?? 0) == framesBefore && waiting.Elapsed < TimeSpan.FromSeconds(3))
            await Task.Delay(50);
        // The capture has to finish before the picture is switched off on the next line; the
        // result is handed over through QualityBench's static member, not through the table.
        QualityBench.ShellShown = await backend.CaptureNextFrame();
        await page.EvaluateAsync("window.__bench.picture(false)");
    }

    // ---- 2. round trips --------------------------------------------------------------------

    private static async Task MeasureRoundTripsAsync(InProcessShell s, ChromiumView page, Table table)
    {
        // Takes two kinds of figures: bare protocol calls timed here, which become the baseline
        // column, and bridge calls timed inside the page for each of the two roads. The window's
        // frame rate is taken over the same spans, to show whether the traffic disturbs the frame
        // loop.
        Console.Error.WriteLine("bench: protocol round trips");
        var rawFrom = Stopwatch.GetTimestamp();
        // The loop runs on the thread pool and ConfigureAwait(false) keeps it there, so a timed
        // call does not include waiting for the caller's context to pick up the continuation.
        var raw = await Task.Run(async () =>
        {
            var times = new List<double>();
            for (var i = 0; i < WarmUp + RoundTrips; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                await page.EvaluateAsync("1").ConfigureAwait(false);
                // Seconds times 1000 gives milliseconds, the unit of the row. Calls 0 to 49 are
                // made but not kept.
                if (i >= WarmUp) times.Add(Seconds(t0, Stopwatch.GetTimestamp()) * 1000);
            }
            return times;
        });
        var rawRate = s.Rate(rawFrom, Stopwatch.GetTimestamp());
        var baseline = $"Runtime.evaluate(\"1\") via ChromiumView: p50 {F(Median(raw), 2)} ms, p99 {F(Percentile(raw, 0.99), 2)} ms";

        var rates = new List<string>();
        foreach (var (road, label) in new[] { ("navigate", "by navigation (location.href)"), ("binding", "by the direct binding (__nativeBridgePost)") })
        {
            Console.Error.WriteLine($"bench: bridge round trips {label}");
            var from = Stopwatch.GetTimestamp();
            await page.EvaluateAsync($"window.__bench.roundTrips('{road}', {RoundTrips}, {WarmUp})");
            // The road is checked because window.__bench.rt can still hold the previous run: while
            // 'binding' is under way a result marked 'navigate' evaluates to null, and PollAsync
            // goes on waiting.
            var json = await PollAsync(page, $"window.__bench.rt && window.__bench.rt.road === '{road}' ? window.__bench.rt : null", TimeSpan.FromSeconds(60));
            // The span covers the warm-up calls and the last polling pause too, so it describes
            // the window during the whole run and not just during the timed calls.
            var rate = s.Rate(from, Stopwatch.GetTimestamp());
            using var doc = JsonDocument.Parse(json);
            var times = doc.RootElement.GetProperty("times").EnumerateArray().Select(e => e.GetDouble()).ToList();
            var lost = doc.RootElement.GetProperty("lost").GetInt32();
            table.Add(2, $"bridge round trip getPlayerPrefs → onGetPlayerPrefs {label}, in the page ({times.Count} + {WarmUp} warm-up)",
                $"p50 {F(Median(times), 2)} ms, p99 {F(Percentile(times, 0.99), 2)} ms{(lost > 0 ? $", {lost} lost" : "")}", baseline);
            rates.Add($"{road} {F(rate.Fps, 1)} frames/s (longest gap {Ms(rate.LongestGap, 1)})");
        }
        table.Add(2, "window frame rate during the round trips",
            string.Join("; ", rates), $"during the protocol round trips: {F(rawRate.Fps, 1)} frames/s; target 60");
    }

    // ---- 3. burst --------------------------------------------------------------------------

    private static async Task MeasureBurstsAsync(InProcessShell s, ChromiumView page, Table table)
    {
        // One entry per burst goes into each list, and the rows show medians over the bursts. The
        // number that came back to the page is read from its JSON, while the number the shell
        // handled is the growth of its own callback counter.
        var delivered = new List<double>();
        var native = new List<double>();
        var fps = new List<double>();
        var gaps = new List<double>();
        var handled = new List<double>();
        var allInOrder = true;
        for (var k = 0; k < Bursts; k++)
        {
            Console.Error.WriteLine($"bench: burst {k + 1}/{Bursts}");
            // The callback counter runs on for the whole session, so only the difference from this
            // reading belongs to the burst.
            var before = s.LogCallbacks.Count;
            var from = Stopwatch.GetTimestamp();
            await page.EvaluateAsync($"window.__bench.startBurst({BurstSize}, 'burst{k}')");
            var json = await PollAsync(page, "window.__bench.burst", TimeSpan.FromSeconds(30));
            var (count, lastAt) = s.LogCallbacks;
            // The span ends at the shell's last callback, but not earlier than half a second after
            // the start, because Frequency / 2 is half a second in Stopwatch ticks. A last
            // callback at 0.3 s gives a span of 0.5 s, one at 1.1 s gives 1.1 s. If no callback
            // came, lastAt says nothing about this burst and the present moment is used.
            var to = count > before ? Math.Max(lastAt, from + Stopwatch.Frequency / 2) : Stopwatch.GetTimestamp();
            var rate = s.Rate(from, to);
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            delivered.Add(r.GetProperty("received").GetInt32());
            native.Add(count - before);
            // One burst out of order turns the answer to "no" for the whole row; a later good
            // burst cannot turn it back.
            allInOrder &= r.GetProperty("inOrder").GetBoolean();
            fps.Add(rate.Fps);
            gaps.Add(rate.LongestGap);
            handled.Add(Seconds(from, to));
            await Task.Delay(300);
        }
        table.Add(3, $"burst of {BurstSize} \"log\" in ~1 s through native-bridge.js ({Bursts} bursts): back in the page / in order",
            $"{F(Median(delivered), 0)} of {BurstSize} (min {F(delivered.Min(), 0)}) / {(allInOrder ? "yes" : "no")}",
            $"handled by the shell: {F(Median(native), 0)} (last {F(Median(handled), 2)} s after the start)");
        table.Add(3, "window frame rate during the burst",
            $"{F(Median(fps), 1)} frames/s (longest gap {Ms(Median(gaps), 1)})", "target 60 frames/s");
    }

    // ---- 4b. pointer to page ---------------------------------------------------------------

    private const int Presses = 40;

    /// <summary>
    /// Real mouse presses made through the X server (XTest) in the middle of the window, and the
    /// wall-clock moment the page saw each as pointerdown: the whole road from the window system
    /// through the frame loop and the protocol to the page.
    /// </summary>
    private static async Task MeasurePointerAsync(ChromiumView page, Table table)
    {
        Console.Error.WriteLine("bench: pointer presses");
        // Open gives null where the display has no XTest; the row is then still written, with the
        // reason in place of a figure.
        using var x = XTest.Open();
        if (x == null)
        {
            table.Add(4, "mouse press in the window → pointerdown in the page", "not measured: no XTest on this display", "goal p95 ≤ 8 ms");
            return;
        }
        var (wx, wy, ww, wh) = x.WindowOf("tarne");
        // Emptied so that pointerdowns from before this part are not paired with the presses made
        // below.
        await page.EvaluateAsync("window.__bench.downs = []");
        var sentAt = new List<double>();
        for (var i = 0; i < Presses; i++)
        {
            // Moves the pointer a little between presses: the offsets run through 0 to 28 pixels
            // across and 0 to 14 down, and the pair repeats after 15 presses. Starting from the
            // middle keeps them well inside a window of ordinary size.
            var px = wx + ww / 2 + (i % 5) * 7;
            var py = wy + wh / 2 + (i % 3) * 7;
            await Task.Run(() => x.Move(px, py));
            await Task.Delay(30);
            // The returned moment is subtracted from the page's own timestamp further down, so
            // both must be on the same wall clock and in milliseconds.
            sentAt.Add(await Task.Run(() => x.Button(true)));
            await Task.Delay(60);
            await Task.Run(() => x.Button(false));
            await Task.Delay(60);
        }
        await Task.Delay(300);
        var json = await page.EvaluateAsync("JSON.stringify(window.__bench.downs)");
        // Decoded twice: the page returns a string made by JSON.stringify, and the protocol's
        // answer is that string as JSON again. The first step turns "\"[]\"" into "[]", the second
        // turns that into the list. A null at either step ends as an empty list.
        var text = JsonSerializer.Deserialize<string>(json ?? "\"[]\"") ?? "[]";
        var downs = JsonSerializer.Deserialize<List<Down>>(text) ?? new();
        var latencies = new List<double>();
        // Pairs by position, press i with pointerdown i, up to the shorter list. The row also
        // prints how many of the 40 arrived, which tells whether the lists had the same length.
        for (var i = 0; i < Math.Min(downs.Count, sentAt.Count); i++) latencies.Add(downs[i].at - sentAt[i]);
        var mouse = downs.Count(d => d.type == "mouse");
        table.Add(4, $"mouse press in the window (XTest, {Presses} presses) → pointerdown in the page",
            latencies.Count == 0 ? "no pointerdown arrived" : $"p50 {F(Median(latencies), 1)} ms, p95 {F(Percentile(latencies, 0.95), 1)} ms; {downs.Count} of {Presses} arrived, {mouse} as mouse",
            "goal p95 ≤ 8 ms");
    }

    /// <summary>
    /// The lower-case names must equal the keys the page writes, since JsonSerializer matches names
    /// case-sensitively by default.
    /// </summary>
    private sealed record Down(double at, string type);

    // ---- 4. animating page -----------------------------------------------------------------

    private static async Task MeasureAnimationAsync(InProcessShell s, WebViewComponent view, ChromiumView page, int browserPid, Table table)
    {
        // Measures the same page twice, still for two seconds and then animating, so that the
        // still figures can stand beside the animated ones. Two callbacks gather data meanwhile:
        // FrameReady for decoding, and AfterFrame for the moment a decoded frame was drawn.
        Console.Error.WriteLine("bench: animating page");
        long lastSequence = 0;
        var decodeTimes = new List<double>();
        // Both callbacks are attached before the still phase but add their timings only while this
        // is true, which keeps the still phase and the start of the animation out of the lists.
        var measuring = false;
        // Each decoded frame's pixels are the texture's once it is shown: found again by reference.
        var decodedAt = new System.Runtime.CompilerServices.ConditionalWeakTable<byte[], StrongBox<long>>();
        // May run on another thread than this method, hence the Interlocked, Volatile and lock
        // around what they share. The decode time is stored even when not measuring, so a frame
        // decoded just before the start can still be found when it is shown.
        Action<ViewFrame> onFrame = f =>
        {
            Interlocked.Exchange(ref lastSequence, f.Sequence);
            // The table compares arrays by reference and does not keep them alive. AddOrUpdate
            // replaces the time if the same array comes again with a later frame, where Add would
            // throw.
            decodedAt.AddOrUpdate(f.Rgba, new StrongBox<long>(f.DecodedAt));
            if (Volatile.Read(ref measuring)) lock (decodeTimes) decodeTimes.Add(Seconds(f.DecodeStartedAt, f.DecodedAt));
        };
        var shownAfter = new List<double>();
        var lastShown = -1L;
        s.AfterFrame = record =>
        {
            if (!Volatile.Read(ref measuring)) return;
            view.Texture.Read((_, _, pixels, version) =>
            {
                // An unchanged version means this window frame drew the same browser frame again;
                // only the first showing counts as its wait.
                if (version == lastShown) return;
                lastShown = version;
                if (decodedAt.TryGetValue(pixels, out var at)) shownAfter.Add(Seconds(at.Value, record.At));
            });
        };
        page.FrameReady += onFrame;
        // With another backend this is null and Swapped gives 0 throughout, so the swapped rates
        // come out as 0 and the rest is still measured.
        var window = s.Host.Backend as Engine.RaylibBackend.RaylibBackend;
        long Swapped() => window?.FramesShown ?? 0;
        var idleSwapped0 = Swapped();
        var idleFrom = Stopwatch.GetTimestamp();
        var idleTicks0 = ProcFs.CpuTicks(ProcFs.Self);
        var idleThreads0 = ProcFs.ThreadTicks(ProcFs.Self);
        await Task.Delay(2000);
        var idleTo = Stopwatch.GetTimestamp();
        var idleSwapped = Swapped() - idleSwapped0;
        var idleWall = Seconds(idleFrom, idleTo);
        // Ticks divided by ticks per second are CPU seconds, and by wall time the share of one
        // core. At 100 ticks a second, 30 ticks in 2 s are 0.3 / 2 = 15 %. Several busy threads
        // can bring it above 100.
        var idleCpu = (ProcFs.CpuTicks(ProcFs.Self) - idleTicks0) / ProcFs.TicksPerSecond / idleWall * 100;
        var idleBusiest = BusiestThreads(idleThreads0, ProcFs.ThreadTicks(ProcFs.Self), idleWall, 3);
        var idleCosts = s.FramesBetween(idleFrom, idleTo).Select(f => f.Cost).ToList();
        await page.EvaluateAsync("window.__bench.animate(true)");
        await Task.Delay(1000);
        Reaper.Refresh();

        // The list is fixed here and used for both readings, so their difference compares the same
        // processes; one started later is not included.
        var browserPids = ProcFs.Descendants(browserPid).Prepend(browserPid).ToList();
        long BrowserTicks() => browserPids.Sum(ProcFs.CpuTicks);
        var selfTicks0 = ProcFs.CpuTicks(ProcFs.Self);
        var threads0 = ProcFs.ThreadTicks(ProcFs.Self);
        var browserTicks0 = BrowserTicks();
        var swapped0 = Swapped();
        var t0 = Stopwatch.GetTimestamp();
        // Switched on last, after the starting counters are read, so that the lists and the CPU
        // figures cover nearly the same span.
        Volatile.Write(ref measuring, true);

        var drawn = new List<double>();
        var uploads = new List<double>();
        var sent = new List<double>();
        var decoded = new List<double>();
        var painted = new List<double>();
        for (var w = 0; w < AnimationWindows; w++)
        {
            var a = Stopwatch.GetTimestamp();
            var seqA = Interlocked.Read(ref lastSequence);
            var recvA = view.FramesReceived;
            var rafA = double.Parse(await page.EvaluateAsync("window.__bench.raf") ?? "0");
            await Task.Delay(1000);
            var b = Stopwatch.GetTimestamp();
            var seqB = Interlocked.Read(ref lastSequence);
            var recvB = view.FramesReceived;
            var rafB = double.Parse(await page.EvaluateAsync("window.__bench.raf") ?? "0");
            var seconds = Seconds(a, b);
            drawn.Add(s.FramesBetween(a, b).Count / seconds);
            uploads.Add(Uploads(s, a, b) / seconds);
            // Growth of a counter over the real length of the window, not over a nominal second:
            // from 100 to 160 in 1.02 s is 58.8 a second. Decoded and painted are worked out the
            // same way from their own counters.
            sent.Add((seqB - seqA) / seconds);
            decoded.Add((recvB - recvA) / seconds);
            painted.Add((rafB - rafA) / seconds);
        }
        var t1 = Stopwatch.GetTimestamp();
        var swapped = Swapped() - swapped0;
        // Recording stops and AfterFrame is released before shownAfter is read below, as that list
        // has no lock of its own.
        Volatile.Write(ref measuring, false);
        s.AfterFrame = null;
        var wall = Seconds(t0, t1);
        var selfCpu = (ProcFs.CpuTicks(ProcFs.Self) - selfTicks0) / ProcFs.TicksPerSecond / wall * 100;
        var busiest = BusiestThreads(threads0, ProcFs.ThreadTicks(ProcFs.Self), wall);
        var browserCpu = (BrowserTicks() - browserTicks0) / ProcFs.TicksPerSecond / wall * 100;
        var costs = s.FramesBetween(t0, t1).Select(f => f.Cost).ToList();
        page.FrameReady -= onFrame;
        await page.EvaluateAsync("window.__bench.animate(false)");

        table.Add(4, $"animating 540x960 canvas: window frames that drew a new browser frame (median of {AnimationWindows} × 1 s)",
            $"{F(Median(uploads), 1)} /s (of {F(Median(drawn), 1)} frames/s drawn)",
            $"browser screencast {F(Median(sent), 1)} /s, decoded {F(Median(decoded), 1)} /s, page rAF {F(Median(painted), 1)} /s");
        List<double> decodes;
        // Copied under the lock because removing the handler does not wait for a call already
        // running, which could still add an entry.
        lock (decodeTimes) decodes = decodeTimes.ToList();
        table.Add(4, $"screencast frame decoding meanwhile, base64 + JPEG → RGBA, per frame ({decodes.Count} frames, {DecoderName()})",
            $"median {Ms(Median(decodes), 2)}, p95 {Ms(Percentile(decodes, 0.95), 2)}", "goal median ≤ 3 ms at 540x960");
        table.Add(4, "meanwhile: a browser frame decoded → the end of the window frame that drew it (the wait for that frame and its draw)",
            $"median {Ms(Median(shownAfter), 1)}, p95 {Ms(Percentile(shownAfter, 0.95), 1)}; {shownAfter.Count(v => v > 1 / 60.0)} of {shownAfter.Count} over one window frame (16.7 ms)",
            "one window frame: 16.7 ms");
        table.Add(4, "main-thread cost per frame meanwhile (EngineHost.FrameEnded)",
            $"median {Ms(Median(costs), 2)}, p99 {Ms(Percentile(costs, 0.99), 2)}",
            $"same page not animating: median {Ms(Median(idleCosts), 2)}, p99 {Ms(Percentile(idleCosts, 0.99), 2)}; budget 16.67 ms");
        table.Add(4, $"CPU meanwhile, % of one core ({F(wall, 1)} s, /proc utime+stime)",
            $"shell process {F(selfCpu, 0)} % ({busiest})", $"browser processes {F(browserCpu, 0)} %; window frames drawn and swapped {F(swapped / wall, 1)} /s");
        var idleFrames = s.FramesBetween(idleFrom, idleTo).Count;
        table.Add(4, $"CPU of the shell process with the same page still, before it animates ({F(idleWall, 1)} s)",
            $"{F(idleCpu, 0)} % ({idleBusiest})",
            $"window frames {F(idleFrames / idleWall, 1)} /s, of which drawn and swapped {F(idleSwapped / idleWall, 1)} /s (an unchanged picture is not drawn again)");
    }

    /// <summary>The five thread groups (by name, numbers stripped) that used the most CPU between two readings.</summary>
    private static string BusiestThreads(Dictionary<int, (string Name, long Ticks)> before, Dictionary<int, (string Name, long Ticks)> after, double seconds, int top = 5)
    {
        var groups = new Dictionary<string, long>();
        foreach (var (tid, (name, ticks)) in after)
        {
            // A thread that began after the first reading has no earlier entry, so its full count
            // is used. One that ended in between is missing from the second reading and adds
            // nothing.
            var used = ticks - (before.TryGetValue(tid, out var b) ? b.Ticks : 0);
            // Joins numbered siblings into one group: "worker-12" and "worker-3" both become
            // "worker", and their ticks are added up. The main thread is recognised by its id,
            // which on Linux equals the process id, and not by its name.
            var group = tid == ProcFs.Self ? "main thread" : name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', '-', '#', ' ', ':');
            groups[group] = groups.GetValueOrDefault(group) + used;
        }
        return string.Join(", ", groups.OrderByDescending(g => g.Value).Take(top)
            .Select(g => $"{g.Key} {F(g.Value / ProcFs.TicksPerSecond / seconds * 100, 0)} %"));
    }

    /// <summary>Frames in [from, to) whose web view texture version differs from the frame before: each drew a new browser frame.</summary>
    private static int Uploads(InProcessShell s, long from, long to)
    {
        var frames = s.Frames;
        var n = 0;
        // Starts at 1 since each frame is compared with the one before, which may itself lie
        // before the span. Versions 7, 7, 8, 8, 9 count as 2. With the end excluded, a frame on
        // the border of two adjoining spans is counted once.
        for (var i = 1; i < frames.Count; i++)
        {
            if (frames[i].At < from || frames[i].At >= to) continue;
            if (frames[i].TextureVersion != frames[i - 1].TextureVersion) n++;
        }
        return n;
    }

    // ---- 5. memory -------------------------------------------------------------------------

    private static async Task MeasureMemoryAsync(int browserPid, Table table)
    {
        Console.Error.WriteLine("bench: memory");
        await Task.Delay(1000);
        // Takes five readings 200 ms apart and shows their medians, so a short peak has little
        // effect. The process count is simply that of the last reading.
        var self = new List<double>();
        var browser = new List<double>();
        var browserPss = new List<double>();
        var processes = 0;
        for (var i = 0; i < 5; i++)
        {
            self.Add(ProcFs.ResidentKb(ProcFs.Self) ?? 0);
            var (rss, pss, count) = ProcFs.TreeMemory(browserPid);
            browser.Add(rss);
            browserPss.Add(pss);
            processes = count;
            await Task.Delay(200);
        }
        table.Add(5, "RSS of the shell in this process, view shown (also holds the dev server and the benchmark)",
            Mb(Median(self)), "—");
        table.Add(5, "RSS (PSS) of its browser (ChromiumBrowser.ProcessId and descendants), summed",
            $"{Mb(Median(browser))} ({Mb(Median(browserPss))}), {processes} processes", "—");
    }

    // ---- 6. minimised ----------------------------------------------------------------------

    private const int MinimisedSeconds = 30;

    /// <summary>
    /// The window minimised for 30 s under a window manager (openbox, started here when the display
    /// has none): the shell's memory, its frame rate and the browser frames that still arrive.
    /// </summary>
    private static async Task MeasureMinimisedAsync(InProcessShell s, WebViewComponent view, Table table)
    {
        Console.Error.WriteLine($"bench: minimised for {MinimisedSeconds} s");
        // Shared by the measured row and the two "not measured" rows, so whatever happens is
        // reported under the same name.
        const string what = "RSS of the shell in this process, window minimised 30 s (openbox)";
        Process? openbox = null;
        try
        {
            // A running window manager sets this property on the root window, and xprop then
            // prints its window id. In that case openbox stays null, and the manager already there
            // is used and left running.
            if (!(await Windows.ToolAsync("xprop", "-root", "_NET_SUPPORTING_WM_CHECK")).Contains("window id", StringComparison.Ordinal))
            {
                // Process.Start throws Win32Exception when the program cannot be found; that is
                // swallowed here and reported as a row instead of ending the benchmark.
                try { openbox = Process.Start(new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true }); }
                catch (System.ComponentModel.Win32Exception) { }
                if (openbox == null) { table.Add(5, what, "not measured: openbox is not installed"); return; }
                var clock = Stopwatch.StartNew();
                while (!(await Windows.ToolAsync("xprop", "-root", "_NET_SUPPORTING_WM_CHECK")).Contains("window id", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(15))
                    await Task.Delay(100);
                await Task.Delay(1000);
            }
            var window = (await Windows.ToolAsync("xdotool", "search", "--onlyvisible", "--pid", ProcFs.Self.ToString())).Split('\n').FirstOrDefault(l => l.Length > 0);
            if (window == null) { table.Add(5, what, "not measured: the window was not found"); return; }
            // Read while the window is still visible, to give the baseline the minimised samples
            // are set against.
            var shown = ProcFs.ResidentKb(ProcFs.Self) ?? 0;
            await Windows.ToolAsync("xdotool", "windowminimize", "--sync", window);
            await Task.Delay(2000);
            // The counted span begins two seconds after minimising, so frames still under way at
            // that moment are not taken for frames of a minimised window.
            var from = Stopwatch.GetTimestamp();
            var framesFrom = view.FramesReceived;
            var samples = new List<double>();
            for (var i = 0; i < MinimisedSeconds; i++)
            {
                await Task.Delay(1000);
                samples.Add(ProcFs.ResidentKb(ProcFs.Self) ?? 0);
            }
            var to = Stopwatch.GetTimestamp();
            var (fps, gap) = s.Rate(from, to);
            var browserFrames = view.FramesReceived - framesFrom;
            await Windows.ToolAsync("wmctrl", "-i", "-a", window);
            // The window manager is stopped right after: wait until the window is mapped again, or it
            // would stay minimised (and its page paused) for the rows after this one.
            var restoring = Stopwatch.StartNew();
            while (!(await Windows.ToolAsync("xdotool", "search", "--onlyvisible", "--pid", ProcFs.Self.ToString())).Contains(window, StringComparison.Ordinal)
                   && restoring.Elapsed < TimeSpan.FromSeconds(5))
                await Task.Delay(50);
            table.Add(5, what,
                $"{Mb(samples[0])} after 1 s, {Mb(samples.Max())} at most, {Mb(samples[^1])} at the end",
                $"shown just before: {Mb(shown)}; while minimised: {F(fps, 1)} frames/s (longest gap {F(gap * 1000, 0)} ms), {browserFrames} browser frames");
        }
        finally
        {
            // Runs on the early returns and on failures too, and stops only a window manager
            // started by this method.
            if (openbox != null)
            {
                try { openbox.Kill(); } catch (InvalidOperationException) { }
                openbox.WaitForExit(5000);
                openbox.Dispose();
            }
        }
    }


    // ---- helpers ---------------------------------------------------------------------------

    /// <summary>The decoder the shell's frames went through (the library loads it only where it is installed).</summary>
    private static string DecoderName()
    {
        try
        {
            // Finds the answer by trying to load the library and releasing it at once: Load throws
            // DllNotFoundException where it is missing. It tells what is installed and does not
            // ask the frames themselves.
            NativeLibrary.Free(NativeLibrary.Load("libturbojpeg.so.0"));
            return "libjpeg-turbo";
        }
        catch (DllNotFoundException) { return "StbImageSharp fallback"; }
    }

    /// <summary>Evaluates <paramref name="expression"/> every 200 ms until it gives something other than null.</summary>
    private static async Task<string> PollAsync(ChromiumView page, string expression, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            await Task.Delay(200);
            var value = await page.EvaluateAsync(expression);
            // A JavaScript null can arrive as the text "null", so both forms mean "not ready yet".
            if (value != null && value != "null") return value;
            // Checked after the value, so a result that is there at the last look is returned even
            // when the time has just run out.
            if (clock.Elapsed > timeout) throw new TimeoutException("the page did not finish: " + expression);
        }
    }
}
