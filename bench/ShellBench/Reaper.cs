using System.Runtime.InteropServices;

namespace ShellBench;

/// <summary>
/// Ends every process the benchmark started, and their descendants, however the benchmark ends:
/// normally, by an exception, by a signal or by its watchdog. A process is known by its id and its
/// start time, so a later process that got the same id is never touched. Descendants are noted
/// while their parent lives (<see cref="Refresh"/>), because a process whose parent died is no
/// longer found under it.
/// </summary>
internal static class Reaper
{
    private readonly record struct Proc(int Pid, long Start)
    {
        public bool Alive => ProcFs.StartTime(Pid) == Start && ProcFs.IsRunning(Pid);
    }

    private static readonly object Gate = new();
    private static readonly Dictionary<Proc, HashSet<Proc>> Trees = new();
    private static readonly List<Action> Cleanups = new();
    private static readonly List<Action> Afterwards = new();
    private static readonly List<PosixSignalRegistration> Signals = new();
    private static int _cleanedUp;

    /// <summary>Hooks process exit and the termination signals.</summary>
    public static void Install()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            Signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                Stopping = true;
                Console.Error.WriteLine($"bench: {context.Signal}; stopping everything it started");
                KillAll();
                Environment.Exit(130);
            }));
        }
    }

    /// <summary>Set once the benchmark is being stopped: nothing new may be started from then on.</summary>
    public static volatile bool Stopping;

    /// <summary>Remembers a process whose tree must end with the benchmark.</summary>
    public static void Track(int pid)
    {
        if (pid <= 0 || ProcFs.StartTime(pid) is not { } start) return;
        lock (Gate) Trees.TryAdd(new Proc(pid, start), new HashSet<Proc>());
        Refresh();
    }

    /// <summary>Runs once at the end, before processes are killed (for example to close a server).</summary>
    public static void AtExit(Action cleanup)
    {
        lock (Gate) Cleanups.Add(cleanup);
    }

    /// <summary>Runs at the end, after the processes were killed (for example to remove their folders); may run more than once.</summary>
    public static void AfterKill(Action cleanup)
    {
        lock (Gate) Afterwards.Add(cleanup);
    }

    /// <summary>Notes the current descendants of the tracked processes.</summary>
    public static void Refresh()
    {
        KeyValuePair<Proc, HashSet<Proc>>[] trees;
        lock (Gate) trees = Trees.ToArray();
        foreach (var (root, members) in trees)
        {
            if (!root.Alive) continue;
            foreach (var child in ProcFs.Descendants(root.Pid))
            {
                if (ProcFs.StartTime(child) is { } start)
                    lock (Gate) members.Add(new Proc(child, start));
            }
        }
    }

    /// <summary>Kills what is left of one tracked tree: the root first, so it cannot start anything new.</summary>
    public static void KillTree(int pid)
    {
        Refresh();
        List<Proc> victims;
        lock (Gate)
        {
            var root = Trees.Keys.FirstOrDefault(k => k.Pid == pid);
            if (root.Pid == 0) return;
            victims = new List<Proc> { root };
            victims.AddRange(Trees[root]);
        }
        foreach (var p in victims)
            if (p.Alive) ProcFs.Signal(p.Pid, ProcFs.SigKill);
    }

    /// <summary>Runs the cleanups (once), then kills every tracked tree.</summary>
    public static void KillAll()
    {
        Action[] cleanups, afterwards;
        lock (Gate)
        {
            var first = Interlocked.Exchange(ref _cleanedUp, 1) == 0;
            cleanups = first ? Cleanups.ToArray() : Array.Empty<Action>();
            afterwards = Afterwards.ToArray();
        }
        Run(cleanups);
        int[] roots;
        lock (Gate) roots = Trees.Keys.Select(k => k.Pid).ToArray();
        foreach (var pid in roots) KillTree(pid);
        if (afterwards.Length > 0)
        {
            // Killed processes need a moment before their files are closed.
            Thread.Sleep(200);
            Run(afterwards);
        }
    }

    private static void Run(Action[] actions)
    {
        foreach (var a in actions)
        {
            try { a(); }
            catch (Exception e) { Console.Error.WriteLine("bench: cleanup failed: " + e.Message); }
        }
    }

    /// <summary>Processes of tracked trees that still run.</summary>
    public static int Survivors()
    {
        Refresh();
        lock (Gate) return Trees.Sum(t => (t.Key.Alive ? 1 : 0) + t.Value.Count(p => p.Alive));
    }
}
