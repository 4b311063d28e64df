/*
 * Drives the real shell through a whole reminder: a link makes the page store a notification, the
 * window is closed or minimised, and a recording notification server shows what fires and when.
 * The page reports each native call to the development server as a request, so the tests wait for
 * such counts to rise above a value read beforehand. The agent's state is read from its schedule
 * file, its autostart entry and its lock. Helpers at the end find and kill detached processes
 * through /proc and split an autostart command line into arguments, so that a login can be
 * imitated.
 */
using System.Diagnostics;
using DevServer;
using Platform.Desktop.Reminders;

/// <summary>
/// Reminders and clicks with the real executable under openbox, on a private session bus whose
/// notification server is the recording peer: a reminder stored by the page fires after the
/// window was closed as a player closes it, the next start takes it back, and a click on a
/// notification raises the running shell's window or starts the shell.
/// </summary>
public class ReminderTests : IClassFixture<DesktopSession>, IDisposable
{
    /// <summary>
    /// Upper bound for the slow waits, such as a shell coming up or a reminder falling due; a wait
    /// ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(90);

    private readonly DesktopSession _desktop;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarne-reminder-tests", Guid.NewGuid().ToString("N"));
    private readonly DevServerHost _server;
    private readonly PrivateSessionBus _bus;
    private readonly RecordingDesktopServices _peer;
    private readonly ShellLauncher _shells = new();

    // A deep link "remind" makes the page send one "notification" entry built from the link's query;
    // every native call becomes a request "/prod?seen=<name>" that the development server records.
    private const string Page = @"<!doctype html><html><head><style>html,body{margin:0;height:100%;background:rgb(34,170,119)}</style><script>
function seen(what) { fetch('/prod?seen=' + encodeURIComponent(what)); }
function send(request) { location.href = 'uniwebview://action?json=' + encodeURIComponent(JSON.stringify(request)); }
window.nativeBridge = new Proxy({}, { get: (o, name) => (arg) => {
  if (name === 'remind') send({ name: 'notification', params: { notifications: [
    { id: Number(arg.id), title: arg.title, text: 'come back', seconds: Number(arg.s), now: arg.now === '1', timeAdjust: false }] } });
  seen(name);
} });
addEventListener('load', () => setTimeout(() => send({ name: 'onInitialized' }), 50));
</script></head><body></body></html>";

    public ReminderTests(DesktopSession desktop)
    {
        _desktop = desktop;
        _server = ShellLauncher.ServePage(_root, Page);
        // The bus comes first because the peer connects to its address. A constructor cannot
        // await, and Task.Run keeps the continuations off the test's synchronization context, so
        // blocking here cannot hold them up.
        _bus = Task.Run(() => PrivateSessionBus.StartAsync()).GetAwaiter().GetResult();
        _peer = Task.Run(() => RecordingDesktopServices.StartAsync(_bus.Address, new RecordingOptions { ScreenSaver = false })).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // The agent and a shell it started are detached from the test: found by the folders on their command line.
        var ours = Processes.WithArgument(_root);
        // Processes are listed before and after the launcher is disposed, so one that starts in
        // between is killed too; KillTree tolerates those already gone. The bus, the server and
        // the folder go last, since these processes use them.
        _shells.Dispose();
        foreach (var pid in ours.Concat(Processes.WithArgument(_root)).Distinct())
            Processes.KillTree(pid);
        _peer.Dispose();
        _bus.Dispose();
        ShellLauncher.EndServing(_server, _root);
    }

    private string Data => Path.Combine(_root, "data");
    private string ScheduleFile => Path.Combine(Data, AgentHandOver.ScheduleFileName);
    /// <summary>
    /// Must lie under the XDG_CONFIG_HOME that Start sets. If the two differed, the checks that
    /// this file is gone would pass without proving anything.
    /// </summary>
    private string AutostartFile => Path.Combine(_root, "config", "autostart", "tarne-reminders.desktop");

    private Process Start(params string[] extra) => _shells.Start(_root, new()
    {
        ["DISPLAY"] = _desktop.Display,
        ["TARNE_DEV_SERVER"] = _server.BaseAddress.ToString().TrimEnd('/'),
        ["DBUS_SESSION_BUS_ADDRESS"] = _bus.Address,
        ["XDG_CONFIG_HOME"] = Path.Combine(_root, "config"),
    }, extra);

    /// <summary>
    /// Requests accumulate over a test, so after a restart the count still includes the earlier
    /// shell's. Callers read it before they act and wait for a higher value.
    /// </summary>
    private int Seen(string what) =>
        _server.ReceivedUrlRequests.Count(r => r.RawTarget.EndsWith("seen=" + Uri.EscapeDataString(what), StringComparison.Ordinal));

    /// <summary>
    /// Argument 3 of the desktop Notify call is the summary, 4 the body and 5 the list of actions.
    /// Each test uses its own title.
    /// </summary>
    private IReadOnlyList<RecordedCall> Notified(string title) =>
        _peer.CallsOf("Notify").Where(c => (string)c.Args[3] == title).ToList();

    /// <summary>Starts the shell, waits for its page, makes its window the active one and has the page store one notification.</summary>
    private (Process Shell, string Window) StartWithNotification(int id, string title, double seconds, bool now)
    {
        var initialised = Seen("setAppVersion");
        var shell = Start();
        // An early exit also ends the wait, so a crash is reported by the next check at once and
        // not after 90 seconds.
        Assert.True(Wait.Until(() => Seen("setAppVersion") > initialised || shell.HasExited, Long), "the page was not initialised");
        Assert.False(shell.HasExited, "the shell ended early");
        var window = _desktop.WindowOf(shell.Id, TimeSpan.FromSeconds(20));
        _desktop.Run("xdotool", "windowactivate", "--sync", window);
        Assert.True(Wait.Until(() => _desktop.Run("xdotool", "getactivewindow") == window, TimeSpan.FromSeconds(20)), "the window did not become active");

        // A second start hands the link to the running shell, whose page then stores the entry.
        var asked = Seen("remind");
        var link = Start($"tarne://remind?id={id}&title={title}&s={seconds}&now={(now ? 1 : 0)}");
        Assert.True(link.WaitForExit(30_000), "the second start did not end");
        // The page sends its notification request before it reports "remind", so once the count
        // rises the request has been issued.
        Assert.True(Wait.Until(() => Seen("remind") > asked, TimeSpan.FromSeconds(20)), "the page did not get the link");
        return (shell, window);
    }

    private void CloseAsAPlayerDoes(Process shell, string window)
    {
        // Asks the window manager to close the window, with -i marking the argument as a window
        // id. The shell gets to run its own shutdown, which killing the process would skip, and
        // must end with exit code 0.
        _desktop.Run("wmctrl", "-i", "-c", window);
        Assert.True(shell.WaitForExit(30_000), "closing the window did not end the shell");
        Assert.Equal(0, shell.ExitCode);
    }

    [Fact]
    public void A_reminder_stored_by_the_page_fires_after_the_shell_has_ended_and_its_click_starts_the_shell()
    {
        var (shell, window) = StartWithNotification(3, "later", 8, now: false);
        Assert.Empty(Notified("later")); // stored, not scheduled while the game is in front
        // Started before the close, so the time the shell takes to shut down counts as elapsed.
        // Started afterwards, a reminder that came on time could look early. The check below
        // allows half a second less than the 8 requested.
        var closed = Stopwatch.StartNew();
        CloseAsAPlayerDoes(shell, window);

        // Kept for after the end: the schedule in the data folder and the agent's autostart entry.
        Assert.True(File.Exists(ScheduleFile), "no schedule file was left for the agent");
        Assert.Contains("--reminder-agent", File.ReadAllText(AutostartFile));

        Assert.True(Wait.Until(() => Notified("later").Count > 0, Long), "the reminder did not fire after the shell had ended");
        var call = Assert.Single(Notified("later"));
        Assert.True(closed.Elapsed >= TimeSpan.FromSeconds(7.5), $"the reminder fired {closed.Elapsed.TotalSeconds:0.0} s after the close, before its time");
        Assert.Equal("come back", call.Args[4]);
        // "default" is the action a notification server invokes when the notification itself is
        // clicked; the test emits the same key further down.
        Assert.Contains("default", (string[])call.Args[5]);

        // A click on it starts the game again, which takes back what is left and ends the agent.
        var initialised = Seen("setAppVersion");
        _peer.EmitActionInvoked(_peer.IdGiven(call), "default");
        Assert.True(Wait.Until(() => Seen("setAppVersion") > initialised, Long), "clicking the notification did not start the shell");
        // Waiting for the agent's lock to come free shows that the agent has let go before the two
        // files are checked.
        Assert.True(AgentLock.WaitFree(Data, TimeSpan.FromSeconds(30)), "the agent did not end");
        Assert.False(File.Exists(ScheduleFile));
        Assert.False(File.Exists(AutostartFile));
    }

    [Fact]
    public void After_a_logout_and_a_login_the_autostart_entry_brings_the_reminder_back_at_its_time()
    {
        // Fifteen seconds leave room to kill the agent and start it again before the reminder is
        // due.
        var (shell, window) = StartWithNotification(6, "login", 15, now: false);
        var closed = Stopwatch.StartNew();
        CloseAsAPlayerDoes(shell, window);

        // Logging out ends every process of the session, the agent among them.
        var agents = new List<int>();
        // The shell's other processes can carry the test folder on their command line too, so the
        // flag singles out the agent. The lambda stores its last result in agents, which the loop
        // then kills.
        Assert.True(Wait.Until(() => (agents = Processes.WithArgument(_root).Where(p => Processes.CommandLine(p).Contains("--reminder-agent")).ToList()).Count > 0,
            TimeSpan.FromSeconds(20)), "no agent was started");
        foreach (var pid in agents) Processes.KillTree(pid);
        Assert.True(AgentLock.WaitFree(Data, TimeSpan.FromSeconds(20)));
        // Nothing may have fired yet, otherwise a notification from the killed agent would pass
        // for one brought back by the login.
        Assert.Empty(Notified("login"));

        // Logging in: the desktop runs the autostart entry's command line.
        var exec = File.ReadAllLines(AutostartFile).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        var command = DesktopExec.Arguments(exec);
        // Started without a shell, so the parsed arguments reach the program as they are, and the
        // environment can be set: the private bus and this test's configuration folder.
        var psi = new ProcessStartInfo(command[0]) { UseShellExecute = false };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _desktop.Display;
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = _bus.Address;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_root, "config");
        _shells.Keep(Process.Start(psi)!);

        Assert.True(Wait.Until(() => Notified("login").Count > 0, Long), "the reminder did not fire after the login");
        // Measured from the close and not from the login: the restarted agent may not fire before
        // the original 15 seconds are over, less half a second of tolerance.
        Assert.True(closed.Elapsed >= TimeSpan.FromSeconds(14.5), $"the reminder fired {closed.Elapsed.TotalSeconds:0.0} s after the close, before its time");
        Assert.Single(Notified("login"));
    }

    [Fact]
    public void The_next_start_cancels_what_was_handed_over()
    {
        var (shell, window) = StartWithNotification(5, "cancelled", 20, now: false);
        var closed = Stopwatch.StartNew();
        CloseAsAPlayerDoes(shell, window);
        Assert.True(File.Exists(ScheduleFile));
        // A zero timeout only looks at the lock once. It must be held now, or finding it free
        // after the next start would prove nothing.
        Assert.False(AgentLock.WaitFree(Data, TimeSpan.Zero), "no agent holds the schedule");

        var initialised = Seen("setAppVersion");
        var next = Start();
        Assert.True(Wait.Until(() => Seen("setAppVersion") > initialised || next.HasExited, Long), "the next start did not come up");
        Assert.False(next.HasExited);
        Assert.True(AgentLock.WaitFree(Data, TimeSpan.FromSeconds(30)), "the agent did not end at the next start");
        Assert.False(File.Exists(ScheduleFile));
        Assert.False(File.Exists(AutostartFile));

        // Nothing shows it when its time comes.
        Assert.False(Wait.Until(() => Notified("cancelled").Count > 0, TimeSpan.FromSeconds(25) - closed.Elapsed + TimeSpan.FromSeconds(3)),
            "a cancelled reminder fired");
    }

    [Fact]
    public void A_click_on_a_notification_of_the_running_shell_brings_its_window_to_the_front()
    {
        var (_, window) = StartWithNotification(4, "front", 2, now: false);
        _desktop.Run("xdotool", "windowminimize", "--sync", window);
        // Leaving the foreground schedules the reminder; it comes while the window is minimised.
        Assert.True(Wait.Until(() => Notified("front").Count > 0, Long), "the reminder did not fire while the window was minimised");
        // Another window, or none, must be active before the click, so that the wait below can
        // only succeed through a change.
        Assert.NotEqual(window, _desktop.Run("xdotool", "getactivewindow"));

        _peer.EmitActionInvoked(_peer.IdGiven(Notified("front")[0]), "default");

        Assert.True(Wait.Until(() => _desktop.Run("xdotool", "getactivewindow") == window, TimeSpan.FromSeconds(20)),
            "the click did not bring the window to the front");
        Assert.DoesNotContain("_NET_WM_STATE_HIDDEN", _desktop.Run("xprop", "-id", window, "_NET_WM_STATE"));
    }

    [Fact]
    public void Starting_the_game_again_without_a_link_brings_the_running_window_to_the_front()
    {
        var initialised = Seen("setAppVersion");
        var shell = Start();
        Assert.True(Wait.Until(() => Seen("setAppVersion") > initialised || shell.HasExited, Long), "the page was not initialised");
        var window = _desktop.WindowOf(shell.Id, TimeSpan.FromSeconds(20));
        _desktop.Run("xdotool", "windowminimize", "--sync", window);
        // Waits for the hidden state to be set, so that its absence at the end shows the window
        // was restored.
        Assert.True(Wait.Until(() => _desktop.Run("xprop", "-id", window, "_NET_WM_STATE").Contains("_NET_WM_STATE_HIDDEN"), TimeSpan.FromSeconds(20)),
            "the window was not minimised");

        var second = Start();
        // The second start must end by itself with code 0, while the first shell is still running
        // at the end of the test.
        Assert.True(second.WaitForExit(30_000), "the second start did not end");
        Assert.Equal(0, second.ExitCode);

        Assert.True(Wait.Until(() => _desktop.Run("xdotool", "getactivewindow") == window, TimeSpan.FromSeconds(20)),
            "the second start did not bring the window to the front");
        Assert.DoesNotContain("_NET_WM_STATE_HIDDEN", _desktop.Run("xprop", "-id", window, "_NET_WM_STATE"));
        Assert.False(shell.HasExited);
    }
}

/// <summary>Processes found by their command line, for cleaning up detached ones.</summary>
public static class Processes
{
    /// <summary>
    /// Takes a snapshot of /proc, where directories with numeric names are processes, and leaves
    /// out the test's own process. The arguments in cmdline are separated by NUL characters, so the
    /// fragment has to lie within a single argument. A process that ends while being read, or may
    /// not be read, is skipped.
    /// </summary>
    public static List<int> WithArgument(string fragment)
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid) || pid == Environment.ProcessId) continue;
            try
            {
                var cmdline = File.ReadAllText(Path.Combine(dir, "cmdline"));
                if (cmdline.Contains(fragment, StringComparison.Ordinal)) found.Add(pid);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return found;
    }

    /// <summary>
    /// Turns the NUL separators into spaces. A process that has ended gives an empty string, so a
    /// search in the result simply finds nothing.
    /// </summary>
    public static string CommandLine(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }

    /// <summary>
    /// Kills the process with its descendants and waits up to 10 seconds for it to end. A pid that
    /// no longer exists raises ArgumentException, which is ignored because the goal is already
    /// reached.
    /// </summary>
    public static void KillTree(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        catch (ArgumentException) { }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }
}

/// <summary>The arguments of a desktop entry's Exec value, read as a desktop launcher reads them.</summary>
public static class DesktopExec
{
    /// <summary>
    /// Two passes, as the value is escaped twice: "C\\\\D" 100%% becomes "C\\D" 100%% after the
    /// first and the arguments C\D and 100% after the second. An empty value gives an empty list.
    /// </summary>
    public static List<string> Arguments(string value)
    {
        // First the string value's escapes, then the Exec quoting.
        var unescaped = new System.Text.StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            // A backslash that ends the value has nothing to escape and is kept. An unlisted
            // escape yields its second character, so a doubled backslash becomes one.
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                i++;
                unescaped.Append(value[i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', var c => c });
            }
            else unescaped.Append(value[i]);
        }
        var text = unescaped.ToString();
        var args = new List<string>();
        var current = new System.Text.StringBuilder();
        // The flag any records that the current argument had a quote, so "" counts as an empty
        // argument while repeated spaces add none: a, two spaces, "" and b give three arguments.
        bool quoted = false, any = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                // Inside quotes a backslash makes the next character literal, so an escaped quote
                // does not end the quoting. Outside quotes a backslash is an ordinary character.
                if (c == '\\' && i + 1 < text.Length) current.Append(text[++i]);
                else if (c == '"') quoted = false;
                else current.Append(c);
            }
            else if (c == '"') { quoted = true; any = true; }
            else if (c == ' ')
            {
                // A doubled percent sign stands for one; other percent codes are left unchanged.
                if (any || current.Length > 0) args.Add(current.ToString().Replace("%%", "%"));
                current.Clear();
                any = false;
            }
            else current.Append(c);
        }
        // The last argument has no space after it to complete it, so it is added here, even when
        // its quote was never closed.
        if (any || current.Length > 0) args.Add(current.ToString().Replace("%%", "%"));
        return args;
    }
}
