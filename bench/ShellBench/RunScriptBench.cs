using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using DevServer;
using static ShellBench.Stats;

namespace ShellBench;

/// <summary>
/// A developer's restart: scripts/run, as typed in a terminal, to the page's first frame on screen.
/// Warm: nothing changed since the script's last successful build, so it skips the build. Cold: one
/// source file touched before the run (its contents unchanged), so the script runs its incremental
/// build first; not a clean build. The script's own development server answers the URL request
/// with the benchmark page of this process (--url), so the shell shows the same page that
/// Chromium's own window (--app) shows beside it, alternating with the warm runs. Each run has its
/// own loopback port and the private XDG folders of this row (kept across its runs, as a developer's
/// are), and ends by signalling the script's process group, which must leave nothing running.
/// </summary>
internal static partial class RunScriptBench
{
    private const int WarmRuns = 3;
    private const int ColdRuns = 2;

    /// <summary>A source file of the shell whose time stamp the cold runs renew.</summary>
    private static readonly string TouchedSource = Path.Combine("src", "Shell", "Program.cs");

    /// <summary>Long enough for an incremental build on a busy machine.</summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    private sealed record Run(
        double? BuildSeconds, double BuildEndedAt, double BuildLineAt, double ServerUpAt, double ShellStartAt, double Window,
        double Main, double Visible, double Shown, int LeftBehind);

    public static void Measure(Table table, RepoPaths repo, DevServerHost server, RequestClock clock, string work)
    {
        var script = Path.Combine(repo.Root, "scripts", "run");
        if (!File.Exists(script)) throw new FileNotFoundException("no scripts/run in " + repo.Root);
        var touched = Path.Combine(repo.Root, TouchedSource);
        if (!File.Exists(touched)) throw new FileNotFoundException("the source file to touch is missing: " + touched);
        var chromium = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/bin/google-chrome" }.FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException("no full Chromium (chromium, chromium-browser, google-chrome) in /usr/bin");
        using var screen = XTest.Open() ?? throw new InvalidOperationException("the display cannot be read");
        var home = Path.Combine(work, "run-script");

        // Runs before the warm ones bring the script's stamp up to date (it builds when something
        // changed since its last build, for example after a checkout) and make the browser profile.
        // The first build of a fresh checkout makes the projects' bin and obj folders, which renews
        // their parent folders' times, so the run after it builds once more: they repeat until one
        // skips the build.
        var prepared = new List<Run>();
        for (var i = 0; i < 3 && (i == 0 || prepared[^1].BuildSeconds != null); i++)
        {
            Console.Error.WriteLine($"bench: scripts/run, a run before the warm ones ({i + 1})");
            prepared.Add(OnceAsync(script, screen, server, clock, home).GetAwaiter().GetResult());
        }
        var preparation = prepared.All(r => r.BuildSeconds == null)
            ? "the run before them built nothing"
            : $"the {prepared.Count} runs before them built for {string.Join(", ", prepared.Select(r => r.BuildSeconds is { } b ? $"{F(b, 0)} s" : "0 s (skipped)"))}";

        var warm = new List<Run>();
        var app = new List<double>();
        for (var i = 0; i < WarmRuns; i++)
        {
            Console.Error.WriteLine($"bench: scripts/run warm {i + 1}/{WarmRuns}");
            warm.Add(OnceAsync(script, screen, server, clock, home).GetAwaiter().GetResult());
            Console.Error.WriteLine($"bench: scripts/run's baseline, chromium --app {i + 1}/{WarmRuns}");
            app.Add(FirstFrameBench.AppOnceAsync(chromium, screen, server, Path.Combine(work, $"run-script-app-{i}"), 100 + i)
                .GetAwaiter().GetResult());
        }
        var cold = new List<Run>();
        for (var i = 0; i < ColdRuns; i++)
        {
            Console.Error.WriteLine($"bench: scripts/run cold {i + 1}/{ColdRuns} (after touching {TouchedSource})");
            File.SetLastWriteTimeUtc(touched, DateTime.UtcNow);
            cold.Add(OnceAsync(script, screen, server, clock, home).GetAwaiter().GetResult());
        }

        string Range(IEnumerable<double> v) => $"{F(Median(v), 2)} s ({F(v.Min(), 2)}–{F(v.Max(), 2)})";
        string Left(IEnumerable<Run> runs) => $"left running after each stop: {string.Join(", ", runs.Select(r => r.LeftBehind))} processes";
        var skipped = warm.Count(r => r.BuildSeconds == null);
        table.Add(1, $"scripts/run → the page's first frame in the page's colour, warm: nothing changed since its last build, so no build " +
                     $"({WarmRuns} runs, build skipped in {skipped}; {preparation}; " +
                     "the same private XDG folders and browser profile across the runs, a free port each; the screen's centre read every ms)",
            $"{Range(warm.Select(r => r.Shown))}; {Left(warm)}",
            $"chromium --app on the same page (a fresh profile each), alternating with it: {Range(app)}");
        var built = cold.Count(r => r.BuildSeconds != null);
        table.Add(1, $"scripts/run → the page's first frame in the page's colour, cold: {TouchedSource} touched before each run (contents unchanged), " +
                     $"so the script runs its incremental build (not a clean build, which takes minutes) ({ColdRuns} runs, built in {built})",
            $"{Range(cold.Select(r => r.Shown))}; {Left(cold)}",
            $"warm {F(Median(warm.Select(r => r.Shown)), 2)} s; chromium --app {F(Median(app), 2)} s");
        table.Add(1, "scripts/run, stage by stage (medians; from the script's start), warm and cold",
            $"warm: {Stages(warm)}; cold: {Stages(cold)}",
            "the build's end is when its last process (dotnet build of the development server, after the shell's) ended; the script's line with its own figure (whole seconds) follows at its next look (every 0.2 s); " +
            "the shell's start is its process's start time (10 ms ticks)");
    }

    private static string Stages(IReadOnlyCollection<Run> runs)
    {
        double M(Func<Run, double> f) => Median(runs.Select(f));
        var builds = runs.Where(r => r.BuildSeconds != null).ToList();
        var build = builds.Count == 0
            ? "build skipped"
            : $"build ended {F(Median(builds.Select(r => r.BuildEndedAt)), 2)} s, the script's line \"done ({F(Median(builds.Select(r => r.BuildSeconds!.Value)), 0)} s)\" " +
              $"at {F(Median(builds.Select(r => r.BuildLineAt)), 2)} s";
        return $"{build}; dev server listening {F(M(r => r.ServerUpAt), 2)} s; shell started {F(M(r => r.ShellStartAt), 2)} s; " +
               $"window's first frame {F(M(r => r.Window), 2)} s; page requested {F(M(r => r.Main), 2)} s; view shown {F(M(r => r.Visible), 2)} s; " +
               $"page's colour {F(M(r => r.Shown), 2)} s";
    }

    private static async Task<Run> OnceAsync(string script, XTest screen, DevServerHost server, RequestClock clock, string home)
    {
        var runtime = Directory.CreateDirectory(Path.Combine(home, "runtime"));
        File.SetUnixFileMode(runtime.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var env = new Dictionary<string, string?>
        {
            ["DEVSERVER_PORT"] = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["XDG_RUNTIME_DIR"] = runtime.FullName,
            ["XDG_STATE_HOME"] = Path.Combine(home, "state"),
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
            // The shell must not reach the desktop session of whoever runs the benchmark.
            ["DBUS_SESSION_BUS_ADDRESS"] = null,
        };
        // The settings this process set for its own shell would win over the script's own (its key, its server).
        foreach (var name in Environment.GetEnvironmentVariables().Keys.Cast<string>())
            if (name.StartsWith("TARNE_", StringComparison.Ordinal) || name == "TARN_ACCESS_KEY") env[name] = null;

        var (cx, cy) = FirstFrameBench.ScreenCentre();
        var before = screen.PixelAt(cx, cy);
        var since = Stopwatch.GetTimestamp();
        double? buildSeconds = null;
        double buildLineAt = double.NaN, serverUpAt = double.NaN;
        void OnLine(string line)
        {
            var at = Seconds(since, Stopwatch.GetTimestamp());
            var done = BuildDone().Match(line);
            if (done.Success)
            {
                buildSeconds = int.Parse(done.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                buildLineAt = at;
            }
            if (line.StartsWith("DevServer listening on ", StringComparison.Ordinal) && double.IsNaN(serverUpAt)) serverUpAt = at;
        }
        // setsid: the script leads a process group of its own, which holds its server, its shell and their children.
        using var child = Child.Start("setsid", [script, "--url", server.GameAddress.ToString()], env, OnLine);
        var group = child.Pid;
        var scriptStart = ProcFs.StartTime(group);
        using var stopWatching = new CancellationTokenSource();
        var buildEnded = BuildEndAsync(group, since, stopWatching.Token);
        try
        {
            var watch = FirstFrameBench.Watch(screen, cx, cy, before, () => child.HasExited, Timeout);
            string? Gone() => child.HasExited ? $"scripts/run exited ({child.ExitCode}): " + child.Tail : null;
            var main = await clock.WaitAsync(a => a.Path == "/game/", since, Timeout, "the page", Gone);
            var visible = await clock.WaitAsync(a => a.Path == BenchPage.VisibleMarker, since, Timeout, "the marker after onInitialized", Gone);
            var changes = await watch;
            var window = changes.FirstOrDefault();
            var shown = changes.FirstOrDefault(c => FirstFrameBench.Near(c.Pixel, FirstFrameBench.PageColour, FirstFrameBench.Exact));
            if (window.At == 0 || shown.At == 0) throw new TimeoutException("the page did not appear at the centre of the screen: " + child.Tail);
            var shellStart = ShellStart(group, scriptStart);
            stopWatching.Cancel();
            var buildEndedAt = await buildEnded;
            var left = await StopAsync(child, group);
            Console.Error.WriteLine($"bench: scripts/run: {(buildSeconds is { } b ? $"built ({F(b, 0)} s)" : "build skipped")}, " +
                                    $"the page's colour after {F(Seconds(since, shown.At), 2)} s");
            return new Run(buildSeconds, buildEndedAt, buildLineAt, serverUpAt, shellStart, Seconds(since, window.At), Seconds(since, main.At),
                Seconds(since, visible.At), Seconds(since, shown.At), left);
        }
        finally
        {
            if (!child.HasExited) await StopAsync(child, group);
        }
    }

    /// <summary>
    /// When the script's build ended (its last step, "dotnet build tools/DevServer/DevServer.csproj"), in seconds after
    /// <paramref name="since"/>: the script notices it only at its next sign of life, so its own
    /// line comes later. NaN when no build ran.
    /// </summary>
    private static Task<double> BuildEndAsync(int script, long since, CancellationToken stop) => Task.Factory.StartNew(() =>
    {
        var build = 0;
        while (!stop.IsCancellationRequested && ProcFs.IsRunning(script))
        {
            if (build == 0)
            {
                foreach (var pid in ProcFs.Descendants(script))
                {
                    string cmdline;
                    try { cmdline = File.ReadAllText($"/proc/{pid}/cmdline"); }
                    catch (IOException) { continue; }
                    if (cmdline.Contains("build\0tools/DevServer/DevServer.csproj", StringComparison.Ordinal)) { build = pid; break; }
                }
                Thread.Sleep(20);
            }
            else if (!ProcFs.IsRunning(build))
            {
                return Seconds(since, Stopwatch.GetTimestamp());
            }
            else
            {
                Thread.Sleep(2);
            }
        }
        return double.NaN;
    }, TaskCreationOptions.LongRunning);

    /// <summary>
    /// The shell's process start after the script's, from the start times in /proc (clock ticks
    /// after boot); NaN when it is not found among the script's descendants.
    /// </summary>
    private static double ShellStart(int script, long? scriptStart)
    {
        if (scriptStart == null) return double.NaN;
        foreach (var pid in ProcFs.Descendants(script))
        {
            string cmdline;
            try { cmdline = File.ReadAllText($"/proc/{pid}/cmdline"); }
            catch (IOException) { continue; }
            if (cmdline.Contains("tarne-shell.dll", StringComparison.Ordinal) && ProcFs.StartTime(pid) is { } start)
                return (start - scriptStart.Value) / ProcFs.TicksPerSecond;
        }
        return double.NaN;
    }

    /// <summary>
    /// Ends the run as a terminal's Ctrl+C would: SIGTERM to the script's process group (the script
    /// stops its shell and its server), then kills what is left of the group and of the tree. The
    /// processes of the group or the tree still running after that are counted.
    /// </summary>
    private static async Task<int> StopAsync(Child child, int group)
    {
        Reaper.Refresh();
        var tree = ProcFs.Descendants(group).Append(group).ToList();
        ProcFs.SignalGroup(group, ProcFs.SigTerm);
        var end = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 10;
        while (Stopwatch.GetTimestamp() < end && (ProcFs.GroupMembers(group).Count > 0 || tree.Any(ProcFs.IsRunning)))
            await Task.Delay(50);
        var left = ProcFs.GroupMembers(group).Union(tree.Where(ProcFs.IsRunning)).ToList();
        foreach (var pid in left)
            Console.Error.WriteLine($"bench: still running 10 s after scripts/run was stopped: {pid} {ProcFs.Command(pid)}");
        ProcFs.SignalGroup(group, ProcFs.SigKill);
        Reaper.KillTree(group);
        await child.WaitForExitAsync(TimeSpan.FromSeconds(5));
        return left.Count;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [GeneratedRegex(@"done \((\d+) s\)\.")]
    private static partial Regex BuildDone();
}
