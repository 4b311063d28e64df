/*
 * Prepares a temporary work directory, a development server and the process clean-up, then runs
 * the benchmark parts one after another and prints their table. Each part goes through Phase,
 * which applies the --only filter and turns an exception into a failed row, so the next part still
 * runs. Parts share the server, the request clock and the work directory, most of them with a
 * subdirectory of their own. A watchdog timer ends the whole process when the time budget runs
 * out. The same executable also serves as a child for two of the parts, chosen by its first
 * argument.
 */
using System.Diagnostics;
using App.Common.Util;
using DevServer;
using Engine;
using Microsoft.Extensions.Logging;
using LogLevel = Engine.LogLevel;

namespace ShellBench;

/// <summary>
/// The shell's benchmark: runs the real shell (its executable, and in this process with its
/// window) against the development server in this process and a benchmark page, and prints one
/// table of figures with baselines measured in the same run. Progress goes to standard error,
/// the table to standard output. Everything it starts is stopped at the end, also on failure.
/// </summary>
public static class Program
{
    /// <summary>
    /// Fifteen minutes for all parts together, not for each one.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(900);

    /// <summary>
    /// Returns 0 once the table is printed, even if parts failed, since failures are rows in it; 2
    /// means no display, and the watchdog exits with 3. A child run returns its own code.
    /// </summary>
    public static int Main(string[] args)
    {
        // The child modes must branch off first: a child must not install the clean-up, start a
        // server or print a table of its own.
        if (args.Length == 2 && args[0] == BootRuns.Flag) return BootRuns.RunChild(args[1]);
        if (args.Length == 2 && args[0] == GlStageBench.Flag) return GlStageBench.RunChild(args[1]);
        // Cuts off the seven characters of the prefix, so "--only=keys,cpu" leaves "keys,cpu";
        // without the argument the value is null and every part runs.
        _only = args.FirstOrDefault(a => a.StartsWith("--only=", StringComparison.Ordinal))?["--only=".Length..];
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench: no X display; run it with bench/run (which starts Xvfb when needed)");
            return 2;
        }

        Reaper.Install();
        var clock = Stopwatch.StartNew();
        var loadBefore = LoadAverage();
        var work = Directory.CreateTempSubdirectory("tarne-bench-").FullName;
        // Removal is tied to the end of the killing because running processes could still write
        // into the directory. A failure is only reported, so the rest of the clean-up is not cut
        // short.
        Reaper.AfterKill(() =>
        {
            try { if (Directory.Exists(work)) Directory.Delete(work, true); }
            catch (Exception e) { Console.Error.WriteLine("bench: could not remove " + work + ": " + e.Message); }
        });
        // Fires once, on a pool thread, so it works even while the main thread is blocked inside a
        // part.
        using var watchdog = new Timer(_ =>
        {
            // Set before the killing, so that a part that fails because its processes vanish is
            // not reported as a failure of its own, and no further part starts.
            Reaper.Stopping = true;
            Console.Error.WriteLine($"bench: still running after {Budget.TotalSeconds:F0} s; stopping everything it started");
            Reaper.KillAll();
            Environment.Exit(3);
        }, null, Budget, Timeout.InfiniteTimeSpan);

        var table = new Table();
        var errors = new List<string>();
        Log.WriteToStandardError = false;
        // Log events may come from several threads, hence the lock; the summary at the end takes
        // the same one.
        Log.Written += e => { if (e.Level >= LogLevel.Error) lock (errors) errors.Add(e.Message); };
        try
        {
            var repo = RepoPaths.Find();
            var web = BenchPage.Write(Path.Combine(work, "web"), repo);
            GamePages.Write(web);
            var requests = new RequestClock();
            // Port 0 lets the system choose a free port, so a server already running is no
            // obstacle. Starting it on a pool thread keeps its continuations off the thread that
            // blocks here.
            var server = Task.Run(() => DevServerHost.StartAsync(new DevServerOptions
            {
                Port = 0,
                WebRoot = web,
                ConfigureLogging = logging => logging.AddProvider(requests),
            })).GetAwaiter().GetResult();
            // The wait is limited to five seconds, so a server that does not stop cannot hold up
            // the exit.
            Reaper.AtExit(() => Task.Run(() => server.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(5)));

            // The shell in this process reads its settings as the executable does: from the environment.
            foreach (var (k, v) in ColdStarts.ShellEnvironment(server, work)) Environment.SetEnvironmentVariable(k, v);
            // Points into the work directory, so the in-process shell keeps its settings there and
            // they vanish with it.
            Settings.FilePath = Path.Combine(work, "config", "tarne", "settings.json");

            Phase(table, 1, "cold start of tarne-shell", () => ColdStarts.Measure(table, repo, server, requests, work));
            Phase(table, 1, "first frame from the desktop entry's command", () => FirstFrameBench.Measure(table, repo, server, requests, work));
            Phase(table, 1, "scripts/run to the page's first frame", () => RunScriptBench.Measure(table, repo, server, requests, work));
            Phase(table, 1, "cold boot in-process", () => BootRuns.Measure(table, server, Path.Combine(work, "boot")));
            Phase(table, 2, "shell with its window in this process", () => WindowBench.Measure(table, Path.Combine(work, "window")));
            Phase(table, 4, "press-to-photon in the bare headless browser", () => PhotonBench.MeasureHeadless(server, Path.Combine(work, "photon-bare")));
            Phase(table, 4, "press-to-photon in the bare headless browser with client-driven frames", () => BeginFrameBench.Measure(server, Path.Combine(work, "photon-beginframe")));
            Phase(table, 4, "press-to-photon in Chromium's own window", () => PhotonBench.MeasureAppWindow(server, Path.Combine(work, "photon-app")));
            // Must follow the press-to-photon parts above, whose stored samples it prints. It is
            // outside Phase, so its rows appear whatever --only selects, and an exception here
            // would skip the remaining parts.
            PhotonBench.Report(table);
            Phase(table, 4, "keys in Chromium's own window", () => KeyBench.MeasureAppWindow(server, Path.Combine(work, "keys-app")));
            KeyBench.Report(table);
            Phase(table, 4, "CPU against Chromium's own window", () => CpuBench.Measure(table, repo, server, requests, work));
            Phase(table, 4, "GL stages of a frame in the window", () => GlStageBench.Measure(table, work));
            Phase(table, 4, "press-to-photon from outside", () => OutsidePhotonBench.Measure(table, repo, server, requests, work));
            Phase(table, 4, "screencast image quality", () => QualityBench.Measure(table, server, Path.Combine(work, "quality")));
            Phase(table, 6, "key-value store", () => HeadlessBench.MeasureSave(table, Path.Combine(work, "prefs")));
            Phase(table, 7, "headless frame", () => HeadlessBench.MeasureFrame(table, Path.Combine(work, "frames")));
            Phase(table, 9, "bridge inspector", () => InspectorBench.Measure(table, Path.Combine(work, "inspector")));
        }
        catch (Exception e)
        {
            table.Failed(0, "benchmark set-up", e);
        }
        finally
        {
            // Done while the watchdog is still armed, so that a hang in the clean-up is also
            // bounded by the budget.
            Reaper.KillAll();
            watchdog.Change(Timeout.Infinite, Timeout.Infinite);
        }

        // The load average before and after lets a reader judge whether other work on the machine
        // disturbed the figures.
        Console.WriteLine($"Shell benchmark on {Environment.ProcessorCount} cores ({CpuModel()}), {DateTime.Now:yyyy-MM-dd HH:mm}, " +
                          $"{clock.Elapsed.TotalSeconds:F0} s; load average {loadBefore} before, {LoadAverage()} after");
        Console.WriteLine();
        table.Print(Console.Out);
        lock (errors)
        {
            if (errors.Count > 0)
                Console.Error.WriteLine($"bench: the shell in this process logged {errors.Count} errors; the first: {errors[0]}");
        }
        var survivors = Reaper.Survivors();
        if (survivors > 0) Console.Error.WriteLine($"bench: {survivors} started processes are still running");
        return 0;
    }

    // --only=TEXT[,TEXT] runs just the parts whose name contains one of the texts (for trying parts out).
    private static string? _only;

    /// <summary>
    /// The name in what is both the text that --only searches and the label of a failed row, so
    /// rewording it changes which filters match.
    /// </summary>
    private static void Phase(Table table, int section, string what, Action run)
    {
        if (Reaper.Stopping) return;
        // One matching text is enough, and case is ignored: "--only=keys,cpu" runs "keys in
        // Chromium's own window" and "CPU against Chromium's own window".
        if (_only != null && !_only.Split(',').Any(o => what.Contains(o, StringComparison.OrdinalIgnoreCase))) return;
        try { run(); }
        catch (Exception e) when (!Reaper.Stopping)
        {
            Console.Error.WriteLine($"bench: {what} failed: {e}");
            table.Failed(section, what, e);
        }
        catch (Exception)
        {
            // Stopped from outside: the signal handler reports it and ends the process.
        }
    }

    /// <summary>
    /// The first field of /proc/loadavg is the average over one minute; an unreadable file gives
    /// "?" instead of ending the benchmark.
    /// </summary>
    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    private static string CpuModel()
    {
        try
        {
            var line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
            // Keeps what follows the first colon, so "model name : Some CPU" gives "Some CPU".
            // Some processors have no such line, which gives the fallback text.
            return line == null ? "unknown CPU" : line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { return "unknown CPU"; }
    }
}
