using System.Collections;
using System.ComponentModel;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace WebView.Chromium;

/// <summary>
/// The browser's process, started from an argument vector (posix_spawn, no shell), so that no
/// character of a path or switch is ever read as shell syntax. It gets the DevTools pipe on
/// descriptors 3 (it reads commands) and 4 (it writes replies and events), standard input from
/// /dev/null and standard output and error into one pipe read by <see cref="BrowserOutput"/>.
/// No other descriptor of this process reaches it.
/// </summary>
/// <remarks>
/// The browser runs in a process group of its own: a Ctrl+C in the terminal (SIGINT to the
/// terminal's foreground group) reaches only the shell, which then ends the browser as on any
/// close. The browser does not outlive the shell either way: when this process ends, however it
/// ends, the kernel closes its ends of the DevTools pipe and the browser exits on that end of
/// its input; <see cref="KillGroup"/> ends the processes of its group that are left.
/// </remarks>
internal sealed class BrowserProcess : IDisposable
{
    private readonly TaskCompletionSource<BrowserExit> _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _gate = new();
    private int _reaped;

    private BrowserProcess(int pid, FileStream commands, FileStream replies, BrowserOutput output)
    {
        Id = pid;
        Commands = commands;
        Replies = replies;
        Output = output;
        // The exit is collected by a thread of its own that waits for this one child; the
        // runtime's own child handling waits only for processes it started itself.
        var reaper = new Thread(Reap) { IsBackground = true, Name = "Browser exit" };
        reaper.Start();
    }

    public int Id { get; }

    /// <summary>What the browser reads: protocol commands, each ended by a NUL.</summary>
    public FileStream Commands { get; }

    /// <summary>What the browser writes: protocol replies and events, each ended by a NUL.</summary>
    public FileStream Replies { get; }

    /// <summary>The browser's standard output and error, clipped and bounded.</summary>
    public BrowserOutput Output { get; }

    /// <summary>Completes once the process has ended (and was reaped).</summary>
    public Task<BrowserExit> Exited => _exited.Task;

    public bool HasExited => _exited.Task.IsCompleted;

    /// <summary>
    /// Starts <paramref name="executable"/> with exactly <paramref name="arguments"/> and the given
    /// environment (the runtime's view of it: variables removed at run time stay removed).
    /// </summary>
    public static BrowserProcess Start(string executable, IReadOnlyList<string> arguments, IDictionary<string, string> environment)
    {
        foreach (var text in arguments.Append(executable).Concat(environment.Keys).Concat(environment.Values))
        {
            if (text.Contains('\0'))
                throw new ChromiumException($"The browser cannot be started with a NUL character in '{text.Replace('\0', '?')}'.");
        }
        foreach (var name in environment.Keys)
        {
            if (name.Length == 0 || name.Contains('='))
                throw new ChromiumException($"'{name}' is not a name of an environment variable.");
        }

        var (commandsRead, commandsWrite) = Pipe();
        var (repliesRead, repliesWrite) = Pipe();
        var (outputRead, outputWrite) = Pipe();
        var childEnds = new[] { commandsRead, repliesWrite, outputWrite };
        var parentEnds = new[] { commandsWrite, repliesRead, outputRead };
        var strings = new List<IntPtr>();
        var actions = Marshal.AllocHGlobal(FileActionsSize);
        var attributes = Marshal.AllocHGlobal(AttributesSize);
        var signals = Marshal.AllocHGlobal(SigSetSize);
        var actionsReady = false;
        var attributesReady = false;
        try
        {
            Check(Native.posix_spawn_file_actions_init(actions), "posix_spawn_file_actions_init");
            actionsReady = true;
            Check(Native.posix_spawn_file_actions_addopen(actions, 0, "/dev/null", O_RDONLY, 0), "addopen");
            Check(Native.posix_spawn_file_actions_adddup2(actions, outputWrite, 1), "adddup2");
            Check(Native.posix_spawn_file_actions_adddup2(actions, outputWrite, 2), "adddup2");
            Check(Native.posix_spawn_file_actions_adddup2(actions, commandsRead, 3), "adddup2");
            Check(Native.posix_spawn_file_actions_adddup2(actions, repliesWrite, 4), "adddup2");
            CloseFrom(actions, 5);

            Check(Native.posix_spawnattr_init(attributes), "posix_spawnattr_init");
            attributesReady = true;
            Check(Native.posix_spawnattr_setpgroup(attributes, 0), "posix_spawnattr_setpgroup");
            // Every signal as the system sets it at start (this process ignores SIGPIPE, say),
            // and none blocked.
            Check(Native.sigfillset(signals) == 0 ? 0 : Marshal.GetLastPInvokeError(), "sigfillset");
            Check(Native.posix_spawnattr_setsigdefault(attributes, signals), "posix_spawnattr_setsigdefault");
            Check(Native.sigemptyset(signals) == 0 ? 0 : Marshal.GetLastPInvokeError(), "sigemptyset");
            Check(Native.posix_spawnattr_setsigmask(attributes, signals), "posix_spawnattr_setsigmask");
            Check(Native.posix_spawnattr_setflags(attributes, POSIX_SPAWN_SETPGROUP | POSIX_SPAWN_SETSIGDEF | POSIX_SPAWN_SETSIGMASK),
                "posix_spawnattr_setflags");

            var argv = Vector(strings, arguments.Prepend(executable));
            var envp = Vector(strings, environment.Select(e => e.Key + "=" + e.Value));
            var error = Native.posix_spawn(out var pid, executable, actions, attributes, argv, envp);
            if (error != 0)
                throw new ChromiumException(new Win32Exception(error).Message);

            foreach (var fd in childEnds)
                Native.close(fd);
            childEnds = [];
            var process = new BrowserProcess(pid,
                Stream(commandsWrite, FileAccess.Write),
                Stream(repliesRead, FileAccess.Read),
                new BrowserOutput(Stream(outputRead, FileAccess.Read)));
            parentEnds = [];
            return process;
        }
        finally
        {
            foreach (var fd in childEnds.Concat(parentEnds))
                Native.close(fd);
            foreach (var s in strings)
                Marshal.FreeCoTaskMem(s);
            if (actionsReady)
                Native.posix_spawn_file_actions_destroy(actions);
            if (attributesReady)
                Native.posix_spawnattr_destroy(attributes);
            Marshal.FreeHGlobal(actions);
            Marshal.FreeHGlobal(attributes);
            Marshal.FreeHGlobal(signals);
        }
    }

    /// <summary>The environment this process would give a child: the runtime's variables, then <paramref name="overrides"/>.</summary>
    public static Dictionary<string, string> Environment(IReadOnlyDictionary<string, string>? overrides = null)
    {
        var env = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry e in System.Environment.GetEnvironmentVariables())
        {
            // An entry no child could be given is left out rather than keep the browser from starting.
            if (e.Key is string name && name.Length > 0 && !name.Contains('=') && !name.Contains('\0')
                && e.Value is string value && !value.Contains('\0'))
                env[name] = value;
        }
        if (overrides is not null)
        {
            foreach (var (name, value) in overrides)
                env[name] = value;
        }
        return env;
    }

    /// <summary>Kills the browser and every process still in its process group.</summary>
    public void KillGroup()
    {
        lock (_gate)
        {
            // The group lives as long as one of its members does, and its id is the browser's:
            // while the browser is not reaped, the id cannot have been reused.
            Native.kill(-Id, SIGKILL);
            if (Volatile.Read(ref _reaped) == 0)
                Native.kill(Id, SIGKILL);
        }
    }

    public void Dispose()
    {
        Commands.Dispose();
        Replies.Dispose();
        Output.Dispose();
    }

    private void Reap()
    {
        while (true)
        {
            // WNOWAIT: the process is only looked at, so it stays a zombie (and its id and group
            // stay ours) until the lock below is held.
            var r = Native.waitid(P_PID, Id, out var info, WEXITED | WNOWAIT);
            if (r == 0)
                break;
            if (Marshal.GetLastPInvokeError() != EINTR)
            {
                _exited.TrySetResult(new BrowserExit(null, null));
                return;
            }
        }
        int status;
        lock (_gate)
        {
            while (Native.waitpid(Id, out status, 0) < 0 && Marshal.GetLastPInvokeError() == EINTR) { }
            Volatile.Write(ref _reaped, 1);
        }
        _exited.TrySetResult((status & 0x7f) == 0
            ? new BrowserExit((status >> 8) & 0xff, null)
            : new BrowserExit(null, status & 0x7f));
    }

    private static (int Read, int Write) Pipe()
    {
        var fds = new int[2];
        if (Native.pipe2(fds, O_CLOEXEC) != 0)
            throw new ChromiumException($"No pipe for the browser: {new Win32Exception(Marshal.GetLastPInvokeError()).Message}.");
        // An end numbered 0 to 4 would be overwritten by another end's copy in the child, and a
        // copy onto itself would keep its close-on-exec mark: move such ends up.
        for (var i = 0; i < 2; i++)
        {
            if (fds[i] > 4)
                continue;
            var moved = Native.fcntl(fds[i], F_DUPFD_CLOEXEC, 10);
            Native.close(fds[i]);
            if (moved < 0)
            {
                Native.close(fds[1 - i]);
                throw new ChromiumException($"No pipe for the browser: {new Win32Exception(Marshal.GetLastPInvokeError()).Message}.");
            }
            fds[i] = moved;
        }
        return (fds[0], fds[1]);
    }

    private static FileStream Stream(int fd, FileAccess access)
        => new(new SafeFileHandle(fd, ownsHandle: true), access, bufferSize: 0);

    private static void CloseFrom(IntPtr actions, int first)
    {
        try
        {
            Check(Native.posix_spawn_file_actions_addclosefrom_np(actions, first), "addclosefrom_np");
        }
        catch (EntryPointNotFoundException)
        {
            // Older C libraries: every descriptor this runtime opens is close-on-exec already.
        }
    }

    private static IntPtr Vector(List<IntPtr> owned, IEnumerable<string> items)
    {
        var list = items.ToList();
        var vector = Marshal.AllocCoTaskMem(IntPtr.Size * (list.Count + 1));
        owned.Add(vector);
        for (var i = 0; i < list.Count; i++)
        {
            var s = Marshal.StringToCoTaskMemUTF8(list[i]);
            owned.Add(s);
            Marshal.WriteIntPtr(vector, i * IntPtr.Size, s);
        }
        Marshal.WriteIntPtr(vector, list.Count * IntPtr.Size, IntPtr.Zero);
        return vector;
    }

    private static void Check(int error, string call)
    {
        if (error != 0)
            throw new ChromiumException($"The browser could not be started ({call}: {new Win32Exception(error).Message}).");
    }

    // Sizes with room to spare over glibc's and musl's layouts (80, 336 and 128 bytes on 64-bit glibc).
    private const int FileActionsSize = 512;
    private const int AttributesSize = 1024;
    private const int SigSetSize = 256;

    private const int O_RDONLY = 0;
    private const int O_CLOEXEC = 0x80000;
    private const int F_DUPFD_CLOEXEC = 1030;
    private const short POSIX_SPAWN_SETPGROUP = 0x02;
    private const short POSIX_SPAWN_SETSIGDEF = 0x04;
    private const short POSIX_SPAWN_SETSIGMASK = 0x08;
    private const int P_PID = 1;
    private const int WEXITED = 4;
    private const int WNOWAIT = 0x01000000;
    private const int EINTR = 4;
    public const int SIGKILL = 9;

    private static class Native
    {
        private const string Libc = "libc";

        [DllImport(Libc, SetLastError = true)]
        public static extern int pipe2(int[] fds, int flags);

        [DllImport(Libc, SetLastError = true)]
        public static extern int fcntl(int fd, int cmd, int arg);

        [DllImport(Libc, SetLastError = true)]
        public static extern int close(int fd);

        [DllImport(Libc, SetLastError = true)]
        public static extern int kill(int pid, int signal);

        [DllImport(Libc, SetLastError = true)]
        public static extern int waitpid(int pid, out int status, int options);

        // siginfo_t is 128 bytes; nothing of it is read.
        [DllImport(Libc, SetLastError = true)]
        public static extern int waitid(int idtype, int id, out SigInfo info, int options);

        [DllImport(Libc, SetLastError = true)]
        public static extern int sigfillset(IntPtr set);

        [DllImport(Libc, SetLastError = true)]
        public static extern int sigemptyset(IntPtr set);

        [DllImport(Libc)]
        public static extern int posix_spawn(out int pid, [MarshalAs(UnmanagedType.LPUTF8Str)] string path,
            IntPtr fileActions, IntPtr attributes, IntPtr argv, IntPtr envp);

        [DllImport(Libc)]
        public static extern int posix_spawn_file_actions_init(IntPtr actions);

        [DllImport(Libc)]
        public static extern int posix_spawn_file_actions_destroy(IntPtr actions);

        [DllImport(Libc)]
        public static extern int posix_spawn_file_actions_adddup2(IntPtr actions, int fd, int newFd);

        [DllImport(Libc)]
        public static extern int posix_spawn_file_actions_addopen(IntPtr actions, int fd,
            [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport(Libc)]
        public static extern int posix_spawn_file_actions_addclosefrom_np(IntPtr actions, int from);

        [DllImport(Libc)]
        public static extern int posix_spawnattr_init(IntPtr attributes);

        [DllImport(Libc)]
        public static extern int posix_spawnattr_destroy(IntPtr attributes);

        [DllImport(Libc)]
        public static extern int posix_spawnattr_setflags(IntPtr attributes, short flags);

        [DllImport(Libc)]
        public static extern int posix_spawnattr_setpgroup(IntPtr attributes, int group);

        [DllImport(Libc)]
        public static extern int posix_spawnattr_setsigdefault(IntPtr attributes, IntPtr set);

        [DllImport(Libc)]
        public static extern int posix_spawnattr_setsigmask(IntPtr attributes, IntPtr set);
    }

    [StructLayout(LayoutKind.Sequential, Size = 128)]
    private struct SigInfo
    {
        public int Signo;
    }
}

/// <summary>How the browser's process ended: its exit code, or the signal that ended it.</summary>
internal readonly record struct BrowserExit(int? Code, int? Signal)
{
    public override string ToString()
        => Code is { } code ? $"exited with code {code}"
            : Signal is { } signal ? $"was ended by signal {signal}{(signal == BrowserProcess.SIGKILL ? " (SIGKILL)" : "")}"
            : "ended";
}
