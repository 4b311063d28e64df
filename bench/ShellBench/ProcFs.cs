using System.Runtime.InteropServices;

namespace ShellBench;

/// <summary>What /proc tells about processes: resident size, CPU time, parents and children.</summary>
internal static partial class ProcFs
{
    public const int SigTerm = 15;
    public const int SigKill = 9;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    [LibraryImport("libc")]
    private static partial long sysconf(int name);

    private const int ScClkTck = 2;

    /// <summary>Clock ticks per second of the CPU times in /proc/*/stat.</summary>
    public static readonly double TicksPerSecond = Math.Max(1, sysconf(ScClkTck));

    public static int Self => Environment.ProcessId;

    public static bool Signal(int pid, int signal) => pid > 0 && kill(pid, signal) == 0;

    /// <summary>Signals every process of a process group.</summary>
    public static bool SignalGroup(int pgid, int signal) => pgid > 0 && kill(-pgid, signal) == 0;

    /// <summary>The running processes whose process group is <paramref name="pgid"/>.</summary>
    public static List<int> GroupMembers(int pgid)
    {
        var members = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            var f = StatFields(pid);
            if (f != null && f[0] != "Z" && f[0] != "X" && int.Parse(f[2]) == pgid) members.Add(pid);
        }
        return members;
    }

    public static bool IsAlive(int pid) => pid > 0 && Directory.Exists("/proc/" + pid);

    /// <summary>VmRSS of a process in kB, or null when it is gone.</summary>
    public static long? ResidentKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                var digits = new string(line.Where(char.IsDigit).ToArray());
                return long.Parse(digits);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Proportional set size of a process in kB (shared pages divided among their users), or null.</summary>
    public static long? ProportionalKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
            {
                if (!line.StartsWith("Pss:", StringComparison.Ordinal)) continue;
                return long.Parse(new string(line.Where(char.IsDigit).ToArray()));
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>CPU ticks so far of each thread of a process, with the thread's name.</summary>
    public static Dictionary<int, (string Name, long Ticks)> ThreadTicks(int pid)
    {
        var result = new Dictionary<int, (string, long)>();
        try
        {
            foreach (var dir in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out var tid)) continue;
                try
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    var open = stat.IndexOf('(');
                    var close = stat.LastIndexOf(')');
                    var f = stat[(close + 2)..].Split(' ');
                    result[tid] = (stat[(open + 1)..close], long.Parse(f[11]) + long.Parse(f[12]));
                }
                catch (IOException) { }
            }
        }
        catch (IOException) { }
        return result;
    }

    /// <summary>Fields of /proc/PID/stat after the command name (field 3 is at index 0), or null.</summary>
    private static string[]? StatFields(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var close = stat.LastIndexOf(')');
            return stat[(close + 2)..].Split(' ');
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>User plus system CPU time of a process so far, in clock ticks (0 when it is gone).</summary>
    public static long CpuTicks(int pid)
    {
        var f = StatFields(pid);
        // utime and stime are fields 14 and 15.
        return f == null ? 0 : long.Parse(f[11]) + long.Parse(f[12]);
    }

    /// <summary>When the process started, in clock ticks after boot (tells a process from a later one with its id).</summary>
    public static long? StartTime(int pid)
    {
        var f = StatFields(pid);
        return f == null ? null : long.Parse(f[19]);
    }

    /// <summary>Alive and not a zombie waiting to be reaped.</summary>
    public static bool IsRunning(int pid)
    {
        var f = StatFields(pid);
        return f != null && f[0] != "Z" && f[0] != "X";
    }

    public static int? ParentOf(int pid)
    {
        var f = StatFields(pid);
        return f == null ? null : int.Parse(f[1]);
    }

    public static string Command(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/comm").Trim(); }
        catch (IOException) { return ""; }
    }

    /// <summary>The living descendants of a process (not the process itself), parents before children.</summary>
    public static List<int> Descendants(int root)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            if (ParentOf(pid) is not { } parent) continue;
            if (!children.TryGetValue(parent, out var list)) children[parent] = list = new List<int>();
            list.Add(pid);
        }
        var result = new List<int>();
        var queue = new Queue<int>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            if (!children.TryGetValue(queue.Dequeue(), out var kids)) continue;
            foreach (var k in kids)
            {
                if (result.Contains(k)) continue;
                result.Add(k);
                queue.Enqueue(k);
            }
        }
        return result;
    }

    /// <summary>Summed VmRSS and PSS (kB) of processes, and how many of them were alive.</summary>
    public static (long RssKb, long PssKb, int Count) Memory(IEnumerable<int> pids)
    {
        long rss = 0, pss = 0;
        var count = 0;
        foreach (var pid in pids)
        {
            if (ResidentKb(pid) is not { } kb) continue;
            rss += kb;
            pss += ProportionalKb(pid) ?? 0;
            count++;
        }
        return (rss, pss, count);
    }

    /// <summary><see cref="Memory"/> of a process and all its descendants.</summary>
    public static (long RssKb, long PssKb, int Count) TreeMemory(int root) => Memory(Descendants(root).Prepend(root));
}
