/*
 * Copies the built program to a temporary folder, starts its agent detached and watches it from
 * outside: through /proc, a private session bus and the log it leaves. The constructor starts the
 * bus first, as the recording peer needs its address. _agent holds the process id from when the
 * agent is found until it is seen to have ended, which tells Dispose whether to kill one before it
 * stops the peer and the bus and deletes the folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Platform.Desktop.Reminders;
using static Notifications.Tests.NotificationTestHost;

namespace Notifications.Tests;

/// <summary>
/// The reminder agent as the real executable started detached (as the shell starts it when it
/// ends), from a copy of the built program on a private session bus: what it holds open, and
/// that it ends once its program is removed, as `apt-get remove` removes it.
/// </summary>
public sealed partial class AgentProcessTests : IDisposable
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    private readonly string _root = Directory.CreateTempSubdirectory("tarne-agent-process-").FullName;
    private readonly PrivateSessionBus _bus;
    private readonly RecordingDesktopServices _peer;
    private int? _agent;

    public AgentProcessTests()
    {
        _bus = OffThread(() => PrivateSessionBus.StartAsync());
        _peer = OffThread(() => RecordingDesktopServices.StartAsync(_bus.Address, new RecordingOptions { ScreenSaver = false }));
    }

    public void Dispose()
    {
        if (_agent is { } pid)
        {
            // Both exceptions caught below mean that the process has already ended, which is as
            // good as killing it.
            try { using var p = Process.GetProcessById(pid); p.Kill(); p.WaitForExit(10_000); }
            catch (ArgumentException) { }
            catch (InvalidOperationException) { }
        }
        _peer.Dispose();
        _bus.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [LibraryImport("libc.so.6", EntryPoint = "pipe", SetLastError = true)]
    private static partial int Pipe([Out] int[] fds);

    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int Close(int fd);

    private string Program => Path.Combine(_root, "app");
    private string Data => Path.Combine(_root, "data");
    private string State => Path.Combine(_root, "state");
    private string Autostart => Path.Combine(_root, "config", "autostart", "tarne-reminders.desktop");

    /// <summary>
    /// File.Copy keeps the Unix permission bits, so the copied program can still be executed.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.GetDirectories(from))
            CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }

    /// <summary>
    /// The title goes into the JSON unescaped, so it must hold no quote or backslash.
    /// </summary>
    private static string Entry(int id, string title, DateTimeOffset at) =>
        $$"""{"id":{{id}},"title":"{{title}}","text":"t","fireTime":"{{at:o}}","channelId":"vyk_default","channelName":"タルネ","channelImportance":4}""";

    /// <summary>
    /// The mark must equal a whole argument; the data folder serves, being unique to this test. The
    /// name check passes over /usr/bin/env, whose arguments hold the mark and the switch too until
    /// it becomes the program. A process that ends during the scan is skipped.
    /// </summary>
    private static int? FindAgent(string mark)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid) || pid == Environment.ProcessId) continue;
            try
            {
                var arguments = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
                if (arguments.Contains(mark) && arguments.Contains("--reminder-agent") && Path.GetFileName(arguments[0]) == "tarne-shell") return pid;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>
    /// Sorted by number, so the first three entries are standard input, output and error when those
    /// are open.
    /// </summary>
    private static string[] Descriptors(int pid) =>
        Directory.GetFileSystemEntries($"/proc/{pid}/fd")
            .Select(f => (Fd: int.Parse(Path.GetFileName(f), CultureInfo.InvariantCulture), Target: new FileInfo(f).LinkTarget ?? "?"))
            .OrderBy(d => d.Fd).Select(d => $"{d.Fd} -> {d.Target}").ToArray();

    [Fact]
    public void A_detached_agent_holds_nothing_of_its_starter_and_ends_when_its_program_is_removed()
    {
        CopyFolder(Path.GetDirectoryName(ShellLauncher.Dll())!, Program);
        Directory.CreateDirectory(Data);
        var now = DateTimeOffset.Now;
        // The reminder due now proves that the agent works; the one an hour ahead is still waiting
        // when the program goes, and must not be shown.
        File.WriteAllText(Path.Combine(Data, AgentHandOver.ScheduleFileName),
            """{"format":"tarne-reminders","version":1,"reminders":[""" + Entry(1, "now", now) + "," + Entry(2, "later", now.AddHours(1)) + "]}", Encoding.UTF8);
        Directory.CreateDirectory(Path.GetDirectoryName(Autostart)!);
        File.WriteAllText(Autostart, "[Desktop Entry]\n");

        // A pipe without close-on-exec, as the secrets pipe or the development server's FIFO reaches the shell.
        var pipe = new int[2];
        Assert.Equal(0, Pipe(pipe));
        // The link target names the pipe itself, so it can be recognised in the agent under any
        // descriptor number. It has to be read before the ends are closed.
        string pipeTarget = new FileInfo($"/proc/self/fd/{pipe[0]}").LinkTarget!;
        try
        {
            // env sets the bus address and the configuration folder for the agent alone, leaving
            // the test's own environment unchanged.
            Assert.True(DetachedProcess.TryStart("/usr/bin/env",
                [$"DBUS_SESSION_BUS_ADDRESS={_bus.Address}", $"XDG_CONFIG_HOME={Path.Combine(_root, "config")}",
                 Path.Combine(Program, "tarne-shell"), "--data-dir", Data, "--state-dir", State, "--reminder-agent"], out string? problem), problem);
        }
        finally
        {
            // Closing the test's ends leaves any copy the agent inherited open, so the descriptor
            // check below can still find it.
            Close(pipe[0]);
            Close(pipe[1]);
        }
        Assert.True(SpinWait.SpinUntil(() => (_agent = FindAgent(Data)) != null, Long), "the agent process was not found");
        // Argument 3 of Notify is the summary, here the reminder's title. Waiting for it means the
        // agent is at work before its descriptors are read.
        var shown = _peer.WaitForCallAsync(c => c.Member == "Notify" && (string)c.Args[3]! == "now", Long).GetAwaiter().GetResult();

        var held = Descriptors(_agent!.Value);
        Console.WriteLine("The agent's descriptors: " + string.Join("; ", held));
        Assert.Equal(["0 -> /dev/null", "1 -> /dev/null", "2 -> /dev/null"], held.Take(3));
        Assert.DoesNotContain(held, d => d.EndsWith(" -> " + pipeTarget, StringComparison.Ordinal));

        // Uninstalled: its program's files go while it runs.
        Directory.Delete(Program, recursive: true);

        Assert.True(SpinWait.SpinUntil(() => !Directory.Exists($"/proc/{_agent}"), Long), "the agent did not end after its program was removed");
        // Cleared so that Dispose does not kill another process that has since been given the same
        // id.
        _agent = null;
        Assert.False(File.Exists(Autostart), "the autostart entry was left for a program that is gone");
        // The agent must withdraw the notification it showed, matched by the id the peer gave it.
        Assert.Contains(_peer.CallsOf("CloseNotification"), c => (uint)c.Args[0]! == _peer.IdGiven(shown));
        Assert.DoesNotContain(_peer.CallsOf("Notify"), c => (string)c.Args[3]! == "later");
        string log = File.ReadAllText(Path.Combine(State, "reminder-agent.log"));
        Assert.Contains("has been removed", log);
        Assert.DoesNotContain("exception", log, StringComparison.OrdinalIgnoreCase);
    }
}
