/*
 * Times a synthetic mouse press until the pixel under it changes on the screen, first for the
 * shell and then for Chromium's own window. MeasureAsync starts each program as a child process,
 * waits for its page request on the shared request clock, then for its window, and hands that
 * window to PressesAsync. PressesAsync clicks the centre and polls the pixel, which Level sorts
 * into white, black or neither, and returns the latencies in milliseconds. The children run one
 * after the other, each stopped before the next step, and the two lists end up in the table and in
 * Results.
 */
using System.Diagnostics;
using DevServer;
using static ShellBench.Stats;

namespace ShellBench;

/// <summary>
/// Press-to-photon seen from outside, as the player sees it: an XTest press in the middle of the
/// window, then the screen's pixel there read with XGetImage (what the X server shows, after the
/// swap) until it turns to the page's answer (<c>flash.js</c>: white on one pointerdown, black on
/// the next). The real tarne-shell executable and Chromium's own window (--app) on the same page,
/// one after the other in the same run. Unlike the in-process row, whose read-back happens before
/// the swap, this includes the swap and the X server's copy to the screen.
/// </summary>
internal static class OutsidePhotonBench
{
    private const int Presses = 30;
    private static readonly TimeSpan PressTimeout = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Averages the three colour channels: above 200 is white (true), below 55 is black (false),
    /// anything between is null. For example 0xFFFFFF gives 255 and true, while 0x808080 gives 128
    /// and null. Null equals neither expected colour, so a half-changed pixel keeps the polling
    /// going.
    /// </summary>
    private static bool? Level(int rgb)
    {
        var level = (((rgb >> 16) & 0xFF) + ((rgb >> 8) & 0xFF) + (rgb & 0xFF)) / 3;
        return level > 200 ? true : level < 55 ? false : null;
    }

    public static void Measure(Table table, RepoPaths repo, DevServerHost bench, RequestClock clock, string work)
        => MeasureAsync(table, repo, bench, clock, work).GetAwaiter().GetResult();

    private static async Task MeasureAsync(Table table, RepoPaths repo, DevServerHost bench, RequestClock clock, string work)
    {
        if (!File.Exists(repo.ShellDll)) throw new FileNotFoundException("build the shell first (bench/run does): " + repo.ShellDll);
        var chromium = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/bin/google-chrome" }.FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException("no full Chromium (chromium, chromium-browser, google-chrome) in /usr/bin");
        // The trailing slash matters: both waits below compare a request's path with this
        // address's AbsolutePath exactly.
        var address = new Uri(bench.GameAddress, GamePages.Photon + "/");
        await using var urlServer = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, ApiAddress = address.ToString() });

        Console.Error.WriteLine("bench: press-to-photon from outside, the shell");
        var root = Path.Combine(work, "outside-photon");
        foreach (var d in new[] { "data", "state", "run", "config" }) Directory.CreateDirectory(Path.Combine(root, d));
        var since = Stopwatch.GetTimestamp();
        List<double> shell;
        using (var child = Child.Start(ColdStarts.DotnetHost(),
                   [repo.ShellDll, "--data-dir", Path.Combine(root, "data"), "--state-dir", Path.Combine(root, "state"), "--runtime-dir", Path.Combine(root, "run"), "--short-splash"],
                   ColdStarts.ShellEnvironment(urlServer, root)))
        {
            try
            {
                string? Gone() => child.HasExited ? "the shell exited: " + child.Tail : null;
                await clock.WaitAsync(a => a.Path == address.AbsolutePath, since, TimeSpan.FromSeconds(30), "the page", Gone);
                var window = await Windows.WaitForAsync(child.Pid, null, () => child.HasExited, TimeSpan.FromSeconds(20))
                    ?? throw new TimeoutException("the shell's window did not appear: " + child.Tail);
                // The page request and the window can both come before the page is drawn, and
                // PressesAsync throws if the centre is not black yet.
                await Task.Delay(2500);
                shell = await PressesAsync(window);
            }
            finally { await child.StopAsync(TimeSpan.FromSeconds(5)); }
        }

        Console.Error.WriteLine("bench: press-to-photon from outside, chromium --app");
        var profile = Path.Combine(work, "outside-photon-app");
        Directory.CreateDirectory(profile);
        List<double> app;
        // Taken anew because both programs request the same path; with the earlier value the
        // shell's request could pass for Chromium's.
        since = Stopwatch.GetTimestamp();
        using (var child = Child.Start(chromium, CpuBench.AppArguments(address, profile, 900), new Dictionary<string, string?>()))
        {
            try
            {
                string? Gone() => child.HasExited ? "chromium exited: " + child.Tail : null;
                await clock.WaitAsync(a => a.Path == address.AbsolutePath, since, TimeSpan.FromSeconds(30), "the page from Chromium's window", Gone);
                var window = await Windows.WaitForAsync(child.Pid, null, () => child.HasExited, TimeSpan.FromSeconds(20))
                    ?? throw new TimeoutException("Chromium's window did not appear: " + child.Tail);
                await Task.Delay(1500);
                app = await PressesAsync(window);
            }
            finally { await child.StopAsync(TimeSpan.FromSeconds(3)); }
        }

        string P(List<double> v) => v.Count == 0 ? "none shown" : $"p50 {F(Median(v), 1)} ms, p95 {F(Percentile(v, 0.95), 1)} ms ({v.Count} of {Presses})";
        // One 60 Hz frame is 16.7 ms, so a Chromium median of 30.0 ms gives a goal of 46.7 ms.
        // Without any shown press there is no median, and the goal is left out.
        var goal = app.Count > 0 ? $"; goal p50 ≤ {F(Median(app) + 1000 / 60.0, 1)} ms (Chromium's p50 + one 60 Hz frame)" : "";
        table.Add(4, $"press-to-photon from outside: XTest press in the window → the screen's pixel there (XGetImage, read continuously) shows the page's reaction; the real tarne-shell ({Presses} presses)",
            P(shell), $"Chromium's own window (--app), same page, same way: {P(app)}{goal}");
        Results = (shell, app);
    }

    /// <summary>
    /// Stays null until both runs have finished; a run that throws leaves it unset. The lists can
    /// be shorter than Presses.
    /// </summary>
    internal static (List<double> Shell, List<double> App)? Results;

    private static async Task<List<double>> PressesAsync(Windows.Window window)
    {
        using var x = XTest.Open() ?? throw new InvalidOperationException("no XTest on this display");
        using var screen = XTest.Open()!;
        var (cx, cy) = (window.X + window.W / 2, window.Y + window.H / 2);
        x.Move(cx, cy);
        await Task.Delay(300);
        // Null is refused too, as the first press is expected to turn a black page white.
        if (Level(screen.PixelAt(cx, cy)) != false) throw new InvalidOperationException("the page is not shown in the window (its centre is not black)");
        var totals = new List<double>();
        for (var i = 0; i < Presses; i++)
        {
            // Presses alternate: 0, 2, 4 expect white and 1, 3, 5 expect black.
            var white = i % 2 == 0;
            var ms = await Task.Run(() =>
            {
                // Started before the press is sent, so the figure includes sending it and the
                // final pixel read.
                var at = Stopwatch.GetTimestamp();
                x.Button(true);
                while (Stopwatch.GetElapsedTime(at) < PressTimeout)
                {
                    if (Level(screen.PixelAt(cx, cy)) == white) return Stopwatch.GetElapsedTime(at).TotalMilliseconds;
                    // Gives up the time slice without a fixed wait, which would add its own length
                    // to the latency.
                    Thread.Sleep(0);
                }
                // NaN marks a press not shown within PressTimeout; it is left out of the totals
                // and shows only in the reported count.
                return double.NaN;
            });
            if (!double.IsNaN(ms)) totals.Add(ms);
            x.Button(false);
            await Task.Delay(150);
            // A press that was not shown leaves the page a colour behind: wait for it to settle.
            if (double.IsNaN(ms)) await Task.Delay(500);
        }
        return totals;
    }
}
