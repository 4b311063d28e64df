/*
 * Measures cold boots by having the benchmark start itself again as a child process. Measure runs
 * the children one after another; OnceAsync starts one with the boot flag and a folder of its own,
 * and RunChild is what that child executes. The child boots the shell, waits for the view, and
 * prints its figures as one prefixed JSON line, which the parent picks out of the captured output
 * and turns back into a Result. Failures travel as a missing line, a non-zero exit code and the
 * last lines of output.
 */
using System.Diagnostics;
using System.Text.Json;
using App.Common.Util;
using DevServer;
using Engine;
using static ShellBench.Stats;

namespace ShellBench;

/// <summary>
/// Cold boots of the shell inside a fresh benchmark process each (new browser, fresh folders):
/// host creation to "Main" and to "onInitialized", and the window's frames while the splash plays
/// (from the first frame to the frame that loads "Main").
/// </summary>
internal static class BootRuns
{
    public const int Runs = 3;
    public const string Flag = "--boot-run";
    /// <summary>
    /// Marks the figures among other output; the parent cuts off exactly this length, trailing
    /// space included, before it parses the JSON.
    /// </summary>
    private const string ResultPrefix = "BOOTRUN ";

    /// <summary>
    /// Crosses the process border as JSON, matched by property name. Both sides run the same
    /// assembly, so a changed field stays in step.
    /// </summary>
    private sealed record Result(double HostCreated, double Main, double Initialized, int SplashFrames, double SplashSeconds, double LongestGap, double MedianCost, int Errors);

    /// <summary>The parent's side: runs the child processes and adds their figures.</summary>
    public static void Measure(Table table, DevServerHost server, string work)
    {
        var results = new List<Result>();
        for (var i = 0; i < Runs; i++)
        {
            Console.Error.WriteLine($"bench: cold boot in a benchmark process {i + 1}/{Runs}");
            results.Add(OnceAsync(server, Path.Combine(work, $"boot-{i}")).GetAwaiter().GetResult());
        }
        string Range(IEnumerable<double> v) => $"{F(Median(v), 2)} s ({F(v.Min(), 2)}–{F(v.Max(), 2)})";
        table.Add(1, $"shell start in-process → \"Main\" / \"onInitialized\" ran ({Runs} cold runs)",
            $"{Range(results.Select(r => r.Main))} / {Range(results.Select(r => r.Initialized))}",
            $"of which window and host creation: {Range(results.Select(r => r.HostCreated))}");
        // N frames enclose N - 1 intervals: 145 frames over 2.4 s are 144 / 2.4 = 60 frames a
        // second.
        var fps = results.Select(r => (r.SplashFrames - 1) / r.SplashSeconds).ToList();
        table.Add(8, $"window frame rate while the splash plays ({Runs} cold boots)",
            $"{F(Median(fps), 1)} frames/s ({F(fps.Min(), 1)}–{F(fps.Max(), 1)}); longest gap {Ms(Median(results.Select(r => r.LongestGap)), 1)}; main thread {Ms(Median(results.Select(r => r.MedianCost)), 2)}/frame",
            "target 60 frames/s (16.7 ms)");
    }

    private static async Task<Result> OnceAsync(DevServerHost server, string root)
    {
        Directory.CreateDirectory(root);
        var args = new[] { typeof(BootRuns).Assembly.Location, Flag, root };
        using var child = ShellBench.Child.Start(ColdStarts.DotnetHost(), args, ColdStarts.ShellEnvironment(server, root));
        try
        {
            // Longer than the 30 s the child allows itself for the view, so a boot that hangs
            // there can still report its own error first.
            if (!await child.WaitForExitAsync(TimeSpan.FromSeconds(45))) throw new TimeoutException("a boot run did not end: " + child.Tail);
            var line = child.StandardOutput.LastOrDefault(l => l.StartsWith(ResultPrefix, StringComparison.Ordinal))
                       ?? throw new InvalidOperationException($"a boot run failed (exit {child.ExitCode}): {child.Tail}");
            return JsonSerializer.Deserialize<Result>(line[ResultPrefix.Length..])!;
        }
        finally
        {
            await child.StopAsync(TimeSpan.FromSeconds(3));
        }
    }

    /// <summary>The child's side: boots the shell, waits until the view is shown, prints one result line.</summary>
    public static int RunChild(string root)
    {
        Reaper.Install();
        // Set before the shell starts, so the settings path already lies in this run's folder
        // while it boots.
        Settings.FilePath = Path.Combine(root, "config", "tarne", "settings.json");
        var errors = 0;
        Log.WriteToStandardError = false;
        // Errors alone go to standard error, where the parent keeps the last lines for its failure
        // message.
        Log.Written += e => { if (e.Level >= LogLevel.Error) { errors++; Console.Error.WriteLine(e.Message); } };
        InProcessShell? shell = null;
        try
        {
            shell = InProcessShell.Start(root);
            shell.Run(async s =>
            {
                await InProcessShell.WaitUntil(() => s.InitializedAt != 0 && s.View is { IsVisible: true }, TimeSpan.FromSeconds(30), "the view shown");
                await Engine.Frames.NextFrame();
            });
            // Thrown again here so that a failed run reaches the catch below and ends with exit
            // code 1 and no result line.
            if (shell.Failure != null) throw shell.Failure;
            var s = shell;
            // Frames from the loading of "Main" onwards are left out, so its cost doesn't blur the
            // splash figures.
            var splash = s.Frames.Where(f => f.At < s.MainLoadedAt).ToList();
            var gap = 0.0;
            // Frames at 0, 16 and 50 ms give gaps of 16 and 34 ms, of which 34 is kept.
            for (var i = 1; i < splash.Count; i++) gap = Math.Max(gap, Seconds(splash[i - 1].At, splash[i].At));
            var result = new Result(
                Seconds(s.StartedAt, s.HostReadyAt),
                Seconds(s.StartedAt, s.MainLoadedAt),
                Seconds(s.StartedAt, s.InitializedAt),
                splash.Count,
                Seconds(splash[0].At, splash[^1].At),
                gap,
                Median(splash.Select(f => f.Cost)),
                errors);
            Console.WriteLine(ResultPrefix + JsonSerializer.Serialize(result));
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("boot run failed: " + e);
            return 1;
        }
        finally
        {
            // Null when Start itself threw; the tracked processes are killed in that case too.
            shell?.Stop();
            Reaper.KillAll();
        }
    }
}
