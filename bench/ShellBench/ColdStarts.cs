/*
 * Times fresh starts of the shell and of bare browsers, reads their memory and writes the
 * comparison to the table. Measure blocks on one run at a time, so runs do not compete, and gives
 * each its own folder under the work directory. ShellOnceAsync takes its milestones from the
 * RequestClock, which therefore has to be receiving the requests of the same server; BareOnceAsync
 * takes them from the launch and the page's message. Both stop their process tree in a finally
 * block before the next run begins. CpuBench also uses ShellEnvironment and DotnetHost.
 */
using System.Diagnostics;
using DevServer;
using WebView;
using WebView.Chromium;
using static ShellBench.Stats;

namespace ShellBench;

/// <summary>
/// Cold starts of the real executable: each run is a new process with fresh data, state and
/// runtime folders (so a new browser profile), pointed at the in-process development server.
/// Its progress is read from the server's request log: the URL request (boot, splash playing),
/// the page request ("Main" loaded its web view) and the page's fetch of the marker file (the page
/// got "setAppVersion", which the shell sends while it handles "onInitialized", just before it
/// shows the view). Memory is read one second after the view was shown.
/// Beside them, the same page in a bare browser (launch, view, load, "onInitialized" message)
/// shows what the browser alone costs.
/// </summary>
internal static class ColdStarts
{
    /// <summary>
    /// Also the first run number of the full browser, which continues after the bare runs.
    /// </summary>
    public const int Runs = 5;
    private const int FullRuns = 3;

    /// <summary>
    /// The three times are seconds from just before the process was started, so each includes the
    /// one before it. Sizes are in kB, and a shell size is 0 where the reading gave nothing.
    /// </summary>
    private sealed record ShellRun(double UrlRequest, double Main, double Visible, long ShellAtUrlRequestKb, long ShellKb, long BrowserKb, long BrowserPssKb, int BrowserProcesses);

    /// <summary>
    /// Both times count from before the launch, so Initialized includes Launch.
    /// </summary>
    private sealed record BareRun(double Launch, double Initialized, long BrowserKb, long BrowserPssKb, int BrowserProcesses);

    /// <summary>
    /// A null value makes Child.Start remove the variable from the inherited environment; the
    /// others are set or replaced. The folders under root keep one run's files apart from
    /// another's.
    /// </summary>
    public static Dictionary<string, string?> ShellEnvironment(DevServerHost server, string root) => new()
    {
        ["TARNE_DEV_SERVER"] = server.BaseAddress.ToString().TrimEnd('/'),
        ["TARNE_TARN_ACCESS_KEY"] = DevServerOptions.DevelopmentAccessKey,
        ["XDG_CONFIG_HOME"] = Path.Combine(root, "config"),
        ["XDG_DATA_HOME"] = Path.Combine(root, "xdg-data"),
        ["XDG_STATE_HOME"] = Path.Combine(root, "xdg-state"),
        // The shell must not reach the desktop session of whoever runs the benchmark.
        ["DBUS_SESSION_BUS_ADDRESS"] = null,
    };

    public static void Measure(Table table, RepoPaths repo, DevServerHost server, RequestClock clock, string work)
    {
        // Checked before the first run, so a missing build fails at once.
        if (!File.Exists(repo.ShellDll)) throw new FileNotFoundException("build the shell first (bench/run does): " + repo.ShellDll);
        var shell = new List<ShellRun>();
        for (var i = 0; i < Runs; i++)
        {
            Console.Error.WriteLine($"bench: cold start of tarne-shell {i + 1}/{Runs}");
            shell.Add(ShellOnceAsync(repo, server, clock, Path.Combine(work, $"shell-{i}")).GetAwaiter().GetResult());
        }
        var bare = new List<BareRun>();
        for (var i = 0; i < Runs; i++)
        {
            Console.Error.WriteLine($"bench: bare browser {i + 1}/{Runs}");
            bare.Add(BareOnceAsync(server, Path.Combine(work, $"bare-{i}"), i, null).GetAwaiter().GetResult());
        }
        // The lever for the browser's memory: the full browser started headless, with the same page.
        var full = new List<BareRun>();
        // The first path that exists is used. With none, the value is null, the loop below is
        // skipped and the table says there was nothing to compare.
        var fullBrowser = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/bin/google-chrome" }.FirstOrDefault(File.Exists);
        for (var i = 0; fullBrowser != null && i < FullRuns; i++)
        {
            Console.Error.WriteLine($"bench: bare full browser {i + 1}/{FullRuns}");
            // The number goes into the page's query: bare runs use 0 to 4 and these 5 to 7, so no
            // address repeats within one measurement.
            full.Add(BareOnceAsync(server, Path.Combine(work, $"full-{i}"), Runs + i, fullBrowser).GetAwaiter().GetResult());
        }

        // Median first, then the extremes: runs of 2.8, 2.9, 3.0, 3.1 and 3.4 seconds have the
        // median 3.0 and the range 2.8 to 3.4.
        string Range(IEnumerable<double> v) => $"{F(Median(v), 2)} s ({F(v.Min(), 2)}–{F(v.Max(), 2)})";
        table.Add(1, $"process start → \"Main\" loaded (tarne-shell, {Runs} cold runs; the page request)",
            Range(shell.Select(r => r.Main)), "2.40 s of splash (the floor)");
        table.Add(1, $"process start → view shown by \"onInitialized\" (same runs; the page's marker fetch)",
            Range(shell.Select(r => r.Visible)), $"bare browser launch → same page's \"onInitialized\": {Range(bare.Select(r => r.Initialized))}");
        table.Add(1, "process start → URL request (boot step, splash playing)",
            Range(shell.Select(r => r.UrlRequest)), $"a bare browser's launch (it runs beside this): {Range(bare.Select(r => r.Launch))}");
        table.Add(5, $"RSS of the real tarne-shell, view shown (median of {Runs} runs)",
            Mb(Median(shell.Select(r => (double)r.ShellKb))), $"same process at the URL request: {Mb(Median(shell.Select(r => (double)r.ShellAtUrlRequestKb)))}");
        // RSS counts a shared page in full for every process that maps it, while PSS splits it
        // among them, so the summed RSS is the larger. Each median is taken by itself, so the
        // figures in one cell may come from different runs.
        table.Add(5, "RSS (PSS) of its browser's processes, summed",
            $"{Mb(Median(shell.Select(r => (double)r.BrowserKb)))} ({Mb(Median(shell.Select(r => (double)r.BrowserPssKb)))}), {Median(shell.Select(r => (double)r.BrowserProcesses))} processes",
            $"bare browser, same page: {Mb(Median(bare.Select(r => (double)r.BrowserKb)))} ({Mb(Median(bare.Select(r => (double)r.BrowserPssKb)))}), {Median(bare.Select(r => (double)r.BrowserProcesses))} processes" +
            (full.Count == 0 ? "; no full browser to compare" :
                $"; the full browser (--headless=new) with it: {Mb(Median(full.Select(r => (double)r.BrowserKb)))} ({Mb(Median(full.Select(r => (double)r.BrowserPssKb)))}), {Median(full.Select(r => (double)r.BrowserProcesses))} processes, launch {F(Median(full.Select(r => r.Launch)), 2)} s"));
    }

    private static async Task<ShellRun> ShellOnceAsync(RepoPaths repo, DevServerHost server, RequestClock clock, string root)
    {
        // The names must match the switches below and the config folder in ShellEnvironment. The
        // two xdg folders there are only named, not created here.
        foreach (var d in new[] { "data", "state", "run", "config" }) Directory.CreateDirectory(Path.Combine(root, d));
        var args = new[]
        {
            repo.ShellDll,
            "--data-dir", Path.Combine(root, "data"),
            "--state-dir", Path.Combine(root, "state"),
            "--runtime-dir", Path.Combine(root, "run"),
        };
        // Taken before the process exists, so the cost of starting it is in each time. The waits
        // below get the same value as their starting point.
        var since = Stopwatch.GetTimestamp();
        using var child = Child.Start(DotnetHost(), args, ShellEnvironment(server, root));
        try
        {
            // Null while the shell runs, otherwise a message with its last output lines; each wait
            // gets it, to report an early exit.
            string? Gone() => child.HasExited ? "the shell exited: " + child.Tail : null;
            var timeout = TimeSpan.FromSeconds(30);
            // The waits follow the order in which the shell makes its requests. The times come
            // from the recorded requests and not from when the wait returned, so a late wake-up
            // here does not lengthen them.
            var prod = await clock.WaitAsync(a => a.Path == "/prod", since, timeout, "the URL request", Gone);
            // Has to be read here, before waiting for the page, or it would no longer be the size
            // at the URL request.
            var atUrlRequest = ProcFs.ResidentKb(child.Pid) ?? 0;
            var main = await clock.WaitAsync(a => a.Path == "/game/", since, timeout, "the page", Gone);
            var visible = await clock.WaitAsync(a => a.Path == BenchPage.VisibleMarker, since, timeout, "the marker after onInitialized", Gone);
            Reaper.Refresh();
            await Task.Delay(1000);
            var shellKb = ProcFs.ResidentKb(child.Pid) ?? 0;
            // The shell's own process was read separately above, so this sum covers the processes
            // beneath it.
            var browser = ProcFs.Memory(ProcFs.Descendants(child.Pid));
            return new ShellRun(Seconds(since, prod.At), Seconds(since, main.At), Seconds(since, visible.At), atUrlRequest, shellKb, browser.RssKb, browser.PssKb, browser.Count);
        }
        finally
        {
            // Awaited even when a wait has thrown, so that this shell and its browser do not run
            // on beside the next measurement.
            await child.StopAsync(TimeSpan.FromSeconds(5));
        }
    }

    private static async Task<BareRun> BareOnceAsync(DevServerHost server, string profile, int run, string? executable)
    {
        // Covers the launch itself. Should the launch throw, there is no process id yet, which is
        // why the try begins only after it.
        var since = Stopwatch.GetTimestamp();
        var browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions { UserDataDir = profile, ExecutablePath = executable });
        var pid = browser.ProcessId;
        Reaper.Track(pid);
        try
        {
            var launched = Stopwatch.GetTimestamp();
            var view = await browser.CreateViewAsync(new ViewOptions { Width = 540, Height = 960 });
            // Asynchronous continuations keep the rest of this method, memory reading included,
            // off the thread that delivers the message.
            var initialized = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Attached before the page is loaded, so the message cannot come too early to be seen.
            view.MessageFromOrigin += (_, raw) =>
            {
                // The time is taken in the handler, not after the await. TrySetResult keeps the
                // first match and ignores later ones, where SetResult would throw.
                if (raw.Contains("onInitialized", StringComparison.Ordinal)) initialized.TrySetResult(Stopwatch.GetTimestamp());
            };
            // Running before the load, so the cost of capturing frames is part of both the time
            // and the memory.
            await view.StartScreencastAsync();
            await view.LoadUrlAsync(server.GameAddress + "?bare" + run);
            var at = await initialized.Task.WaitAsync(TimeSpan.FromSeconds(20));
            Reaper.Refresh();
            await Task.Delay(1000);
            // Here the id is the browser's own, so its tree is measured from the root, unlike the
            // shell run, which leaves the shell out.
            var (rss, pss, count) = ProcFs.TreeMemory(pid);
            return new BareRun(Seconds(since, launched), Seconds(since, at), rss, pss, count);
        }
        finally
        {
            // Waits at most ten seconds, and a failure is only printed: the result or the first
            // error stands, and the kill afterwards still takes place.
            try { await browser.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10)); }
            catch (Exception e) { Console.Error.WriteLine("bench: closing a bare browser failed: " + e.Message); }
            Reaper.KillTree(pid);
        }
    }

    /// <summary>The dotnet host that runs this benchmark, to start managed programs with.</summary>
    public static string DotnetHost()
    {
        // Started as "dotnet app.dll", the process path is the host itself and is reused. Started
        // through its own executable, the name differs, and plain "dotnet" is left to be found on
        // the PATH.
        var path = Environment.ProcessPath;
        return path != null && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
    }
}
