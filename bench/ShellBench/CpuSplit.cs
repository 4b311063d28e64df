using System.Text;
using static ShellBench.Stats;

namespace ShellBench;

/// <summary>
/// The CPU a program and its helper processes used between two readings of /proc, split the way
/// the figures name the parts: for the shell's process its threads (the main thread, the frame
/// decoder, the GL driver's threads (llvmpipe), the rest), for a browser its processes by their
/// <c>--type</c> (browser, renderer, GPU, utility, zygote). Shares are in % of one core.
/// </summary>
internal sealed class CpuSplit
{
    /// <summary>CPU ticks of every process of the tree at one moment, and of the root's threads.</summary>
    public sealed class Reading
    {
        public required long At { get; init; }
        public required Dictionary<int, (string Kind, long Ticks)> Processes { get; init; }
        public required Dictionary<int, (string Name, long Ticks)> RootThreads { get; init; }
    }

    public static Reading Read(int root)
    {
        Reaper.Refresh();
        var processes = new Dictionary<int, (string, long)>();
        foreach (var pid in ProcFs.Descendants(root).Prepend(root))
        {
            if (!ProcFs.IsRunning(pid)) continue;
            processes[pid] = (KindOf(pid), ProcFs.CpuTicks(pid));
        }
        return new Reading { At = System.Diagnostics.Stopwatch.GetTimestamp(), Processes = processes, RootThreads = ProcFs.ThreadTicks(root) };
    }

    /// <summary>A Chromium process's part by its command line's <c>--type=</c> (none: the browser process); another program's name.</summary>
    public static string KindOf(int pid)
    {
        string[] args;
        // Chromium rewrites its command line as one text (its process title): split on spaces too.
        try { args = File.ReadAllText($"/proc/{pid}/cmdline").Split(['\0', ' '], StringSplitOptions.RemoveEmptyEntries); }
        catch (IOException) { return "gone"; }
        catch (UnauthorizedAccessException) { return "?"; }
        var type = args.FirstOrDefault(a => a.StartsWith("--type=", StringComparison.Ordinal))?["--type=".Length..];
        var isChromium = args.Length > 0 && (args[0].Contains("chrom", StringComparison.OrdinalIgnoreCase) || args.Any(a => a.StartsWith("--user-data-dir=", StringComparison.Ordinal)));
        if (!isChromium) return ProcFs.Command(pid);
        return type switch
        {
            null => "browser",
            "gpu-process" => "GPU",
            "renderer" => "renderer",
            "utility" => "utility",
            "zygote" => "zygote",
            _ => type,
        };
    }

    /// <summary>
    /// The X server of the benchmark's display (the Xvfb or Xorg process whose command line names
    /// DISPLAY), or 0 where it is not found: both windows' pictures reach the screen through it.
    /// </summary>
    public static int XServer()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        var number = display[(display.IndexOf(':') + 1)..].Split('.')[0];
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string[] args;
            try { args = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0', StringSplitOptions.RemoveEmptyEntries); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            if (args.Length > 1 && (args[0].EndsWith("Xvfb", StringComparison.Ordinal) || args[0].EndsWith("Xorg", StringComparison.Ordinal)) && args.Contains(":" + number))
                return pid;
        }
        return 0;
    }

    public required double Seconds { get; init; }

    /// <summary>% of a core of the root process's thread groups (main thread, Frame decoder, llvmpipe, the rest by name).</summary>
    public required Dictionary<string, double> RootThreads { get; init; }

    /// <summary>% of a core of the root process itself.</summary>
    public required double Root { get; init; }

    /// <summary>% of a core of the descendants, by kind.</summary>
    public required Dictionary<string, double> Children { get; init; }

    public double ChildrenTotal => Children.Values.Sum();
    public double Total => Root + ChildrenTotal;

    public static CpuSplit Between(int root, Reading a, Reading b)
    {
        var seconds = Stats.Seconds(a.At, b.At);
        double Pct(long ticks) => ticks / ProcFs.TicksPerSecond / seconds * 100;
        var children = new Dictionary<string, double>();
        double rootPct = 0;
        foreach (var (pid, (kind, ticks)) in b.Processes)
        {
            var used = ticks - (a.Processes.TryGetValue(pid, out var before) ? before.Ticks : 0);
            if (pid == root) rootPct = Pct(used);
            else children[kind] = children.GetValueOrDefault(kind) + Pct(used);
        }
        var threads = new Dictionary<string, double>();
        foreach (var (tid, (name, ticks)) in b.RootThreads)
        {
            var used = ticks - (a.RootThreads.TryGetValue(tid, out var before) ? before.Ticks : 0);
            threads[ThreadGroup(tid, root, name)] = threads.GetValueOrDefault(ThreadGroup(tid, root, name)) + Pct(used);
        }
        return new CpuSplit { Seconds = seconds, Root = rootPct, Children = children, RootThreads = threads };
    }

    internal static string ThreadGroup(int tid, int pid, string name)
    {
        if (tid == pid) return "main thread";
        if (name.StartsWith("llvmpipe", StringComparison.Ordinal)) return "llvmpipe";
        if (name == "Frame decoder") return "decoder";
        return name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', '-', '#', ' ', ':');
    }

    /// <summary>The shell's process: "40 % (main thread 5 %, decoder 6 %, llvmpipe 25 %, the rest 4 %: .NET TP Worker 3 %, ...)".</summary>
    public string ShellProcess()
    {
        double Of(string g) => RootThreads.GetValueOrDefault(g);
        var rest = RootThreads.Where(t => t.Key is not ("main thread" or "decoder" or "llvmpipe")).OrderByDescending(t => t.Value).ToList();
        var sb = new StringBuilder($"{F(Root, 0)} % (main thread {F(Of("main thread"), 1)} %, decoder {F(Of("decoder"), 1)} %, GL driver (llvmpipe) {F(Of("llvmpipe"), 1)} %, the rest {F(rest.Sum(r => r.Value), 1)} %");
        var named = rest.Where(r => r.Value >= 0.5).Take(3).Select(r => $"{r.Key} {F(r.Value, 1)} %").ToList();
        if (named.Count > 0) sb.Append(": ").Append(string.Join(", ", named));
        return sb.Append(')').ToString();
    }

    /// <summary>Browser processes by kind: "50 % (browser 12 %, renderer 20 %, GPU 15 %, utility 1 %)".</summary>
    public static string Browser(Dictionary<string, double> kinds)
    {
        var order = new[] { "browser", "renderer", "GPU", "utility", "zygote" };
        var parts = order.Where(kinds.ContainsKey).Select(k => $"{k} {F(kinds[k], 1)} %")
            .Concat(kinds.Where(k => !order.Contains(k.Key)).Select(k => $"{k.Key} {F(k.Value, 1)} %"));
        return $"{F(kinds.Values.Sum(), 0)} % ({string.Join(", ", parts)})";
    }

    /// <summary>Chromium's own window: the root process is its browser process.</summary>
    public Dictionary<string, double> AllKinds()
    {
        var all = new Dictionary<string, double>(Children);
        all["browser"] = all.GetValueOrDefault("browser") + Root;
        return all;
    }
}
