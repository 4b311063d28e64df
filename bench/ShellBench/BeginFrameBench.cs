/*
 * Measures how long a touch takes to show in a headless browser that draws frames on request.
 * Measure blocks on MeasureAsync, which launches the browser, opens the test page and runs two
 * loops side by side. A background task requests frames, decodes each picture and publishes its
 * colour and arrival time in a tuple guarded by a lock. The foreground loop sends touches, wakes
 * that task and polls the tuple for the expected colour. The frame task is started before the page
 * is waited for and stopped before the browser closes; the summary ends up in Row.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using DevServer;
using WebView.Chromium;
using PuppeteerSharp;
using static ShellBench.Stats;

namespace ShellBench;

/// <summary>
/// The other off-screen road: the headless shell with its frames driven by the client
/// (<c>--enable-begin-frame-control</c>, a target created with <c>enableBeginFrameControl</c>).
/// The client sends <c>HeadlessExperimental.beginFrame</c> with a screenshot request, here at
/// 60 Hz and at once after a touch, and the reply carries the frame's JPEG when something changed.
/// Timed like the screencast baseline: from the protocol touch to the first reply whose picture
/// shows the page's reaction. This is a measurement of what the road would give, not the shell's.
/// </summary>
internal static class BeginFrameBench
{
    /// <summary>
    /// Presses alternate between expecting white and black, so 30 gives 15 of each. Row also
    /// reports it as the total.
    /// </summary>
    private const int Presses = 30;

    /// <summary>
    /// Set only at the end of a run that gets that far, so it stays null if the first run throws.
    /// </summary>
    public static string? Row { get; private set; }

    public static void Measure(DevServerHost server, string profile) => MeasureAsync(server, profile).GetAwaiter().GetResult();

    private static async Task MeasureAsync(DevServerHost server, string profile)
    {
        Console.Error.WriteLine("bench: press-to-photon with client-driven frames (HeadlessExperimental.beginFrame)");
        var executable = ExecutableLocator.Resolve(null, Environment.GetEnvironmentVariable("PATH"));
        if (!ExecutableLocator.IsHeadlessShell(executable)) throw new InvalidOperationException("needs the headless shell");
        Directory.CreateDirectory(profile);
        // IgnoreDefaultArgs below drops Puppeteer's own default switches, so those the browser
        // depends on have to be in this list.
        var args = BrowserInstance.BuildArguments(new ChromiumOptions { UserDataDir = profile }, Environment.IsPrivilegedProcess, true);
        args.InsertRange(0, ["--enable-begin-frame-control", "--run-all-compositor-stages-before-draw"]);
        // The filter keeps page and tab targets out of Puppeteer's handling, so the launch must
        // not wait for an initial page. The page is created and driven through raw protocol
        // sessions instead.
        var browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = executable,
            Pipe = true,
            Headless = true,
            IgnoreDefaultArgs = true,
            Args = args.ToArray(),
            DefaultViewport = null,
            WaitForInitialPage = false,
            TargetFilter = t => t.Type != TargetType.Page && t.Type != TargetType.Tab,
        });
        // Read while the process is known to be up, because the cleanup still needs the id after
        // the browser has been closed.
        var pid = browser.Process.Id;
        Reaper.Track(pid);
        try
        {
            var root = await browser.CreateCDPSessionAsync();
            var sessions = new ConcurrentDictionary<string, ICDPSession>();
            // Subscribed before the attach request, so its event cannot be missed. The dictionary
            // is concurrent because the event may arrive on another thread than the lookup below.
            root.SessionAttached += (_, e) => sessions[e.Session.Id] = e.Session;
            var created = await root.SendAsync("Target.createTarget", new { url = "about:blank", enableBeginFrameControl = true });
            var targetId = created!.Value.GetProperty("targetId").GetString();
            var attached = await root.SendAsync("Target.attachToTarget", new { targetId, flatten = true });
            var sessionId = attached!.Value.GetProperty("sessionId").GetString()!;
            var clock = Stopwatch.StartNew();
            // The attach reply gives only an id; the session object comes through the event,
            // perhaps later. Hence a look every 10 ms for up to 5 seconds.
            ICDPSession? page;
            while (!sessions.TryGetValue(sessionId, out page) && clock.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(10);
            if (page == null) throw new TimeoutException("no session for the page");

            // With this size and a scale of 1, the touch at (270, 480) lands in the middle of the
            // page.
            await page.SendAsync("Emulation.setDeviceMetricsOverride", new { width = 540, height = 960, deviceScaleFactor = 1, mobile = true });
            await page.SendAsync("Emulation.setTouchEmulationEnabled", new { enabled = true, maxTouchPoints = 1 });
            await page.SendAsync("Page.enable");
            // The reply is not awaited, so the frame loop starts at once; the title check further
            // down tells when the page is there.
            _ = page.SendAsync("Page.navigate", new { url = new Uri(server.GameAddress, "photon.html").ToString() });

            // The frame source: one beginFrame at a time, at 60 Hz or at once when asked.
            var wake = new SemaphoreSlim(0);
            var stop = new CancellationTokenSource();
            // Picture is true for white, false for black and null for neither or nothing yet. The
            // fields belong together, so they are read and written only under the gate.
            var latest = (Picture: (bool?)null, At: 0L, Count: 0);
            var gate = new object();
            var frames = Task.Run(async () =>
            {
                using var turbo = TurboJpeg.TryCreate() ?? throw new InvalidOperationException("no libjpeg-turbo");
                var rgba = Array.Empty<byte>();
                // The time the next frame is due, in Stopwatch ticks.
                var next = Stopwatch.GetTimestamp();
                while (!stop.IsCancellationRequested)
                {
                    var reply = await page.SendAsync("HeadlessExperimental.beginFrame", new
                    {
                        interval = 1000.0 / 60,
                        screenshot = new { format = "jpeg", quality = 80 },
                    });
                    // Taken before the decoding, so the benchmark's own JPEG work does not count
                    // as latency.
                    var at = Stopwatch.GetTimestamp();
                    // A reply without a picture leaves the last one, with its time, in place.
                    if (reply is { } r && r.TryGetProperty("screenshotData", out var data))
                    {
                        var jpeg = Convert.FromBase64String(data.GetString()!);
                        var (w, h) = turbo.ReadSize(jpeg);
                        if (rgba.Length != w * h * 4) rgba = new byte[w * h * 4];
                        turbo.DecodeRgba(jpeg, rgba, w, h);
                        // Offset of the centre pixel at four bytes a pixel: for 540 by 960 it is
                        // (480 * 540 + 270) * 4 = 1037880.
                        var i = ((h / 2) * w + w / 2) * 4;
                        var level = (rgba[i] + rgba[i + 1] + rgba[i + 2]) / 3;
                        // JPEG is lossy, so the colour is judged with a margin: an average of 250
                        // is white, 10 is black, and 128 is null, which matches no press.
                        lock (gate) latest = (level > 200 ? true : level < 55 ? false : null, at, latest.Count + 1);
                    }
                    next += Stopwatch.Frequency / 60;
                    // Time left until the frame is due, converted below to TimeSpan ticks. If the
                    // loop is late, the schedule restarts from now, so missed frames are not made
                    // up in a burst.
                    var wait = next - Stopwatch.GetTimestamp();
                    if (wait > 0) await wake.WaitAsync(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
                    else next = Stopwatch.GetTimestamp();
                }
            });
            clock.Restart();
            while (clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                var title = await page.SendAsync("Runtime.evaluate", new { expression = "document.title", returnByValue = true });
                if (title?.GetProperty("result").GetProperty("value").GetString() == "photon") break;
                await Task.Delay(50);
            }
            await Task.Delay(500);

            var times = new List<double>();
            for (var k = 0; k < Presses; k++)
            {
                var white = k % 2 == 0;
                var at = Stopwatch.GetTimestamp();
                var touch = page.SendAsync("Input.dispatchTouchEvent", new { type = "touchStart", touchPoints = new[] { new { x = 270, y = 480, id = 0 } } });
                // The semaphore keeps the permit if the loop is busy with a frame, so its next
                // wait returns at once and the touch is not forgotten.
                wake.Release();
                while (Stopwatch.GetElapsedTime(at) < TimeSpan.FromSeconds(1))
                {
                    (bool? Picture, long At, int Count) seen;
                    lock (gate) seen = latest;
                    // The colour alone could match an older picture, so the reply must also have
                    // arrived after the touch. A press without a match within a second adds no
                    // time.
                    if (seen.Picture == white && seen.At > at)
                    {
                        times.Add(Seconds(at, seen.At) * 1000);
                        break;
                    }
                    await Task.Delay(1);
                }
                await touch;
                await page.SendAsync("Input.dispatchTouchEvent", new { type = "touchEnd", touchPoints = Array.Empty<object>() });
                await Task.Delay(100);
            }
            // Cancel comes first: the loop's wait does not watch the token, so the release wakes
            // it and it then finds the cancellation.
            stop.Cancel();
            wake.Release();
            try { await frames.WaitAsync(TimeSpan.FromSeconds(2)); } catch (Exception) { }
            Row = times.Count == 0 ? "no frame showed the change"
                : $"p50 {F(Median(times), 1)} ms, p95 {F(Percentile(times, 0.95), 1)} ms ({times.Count} of {Presses})";
        }
        finally
        {
            // A failed or slow close is only printed, so it does not replace an error from the
            // measurement, and the kill below still runs.
            try { await browser.CloseAsync().WaitAsync(TimeSpan.FromSeconds(10)); }
            catch (Exception e) { Console.Error.WriteLine("bench: closing the begin-frame browser failed: " + e.Message); }
            Reaper.KillTree(pid);
        }
    }
}
