/*
 * Runs the reminder agent inside the test process on the real clock and judges it from outside: by
 * the calls a recording notification server receives, the lines it logs, the files it leaves in a
 * temporary folder and its exit code. A test usually writes a schedule with WriteSchedule, starts
 * the agent as a task with StartAgent and waits on the server for the calls. The agent lives on
 * while a reminder is waiting or a notification is on display, so tests close what was shown by
 * emitting NotificationClosed and then wait for the task to end.
 */
using System.Text;
using Engine;
using Platform.Desktop.Reminders;
using Platform.Notifications;
using Shell;
using static Notifications.Tests.NotificationTestHost;

namespace Notifications.Tests;

/// <summary>The reminder agent on its own, as the shell starts it: a schedule file in the data folder, a session bus or none.</summary>
public sealed class ReminderAgentTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tarne-agent-").FullName;
    private readonly List<LogEntry> _log = new();

    public ReminderAgentTests()
    {
        // Ends an engine host that is still current in this process, so that the agent runs
        // without one.
        EngineHost.Current?.Dispose();
        Log.WriteToStandardError = false;
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        // Clean-up is best effort: a file that cannot be deleted must not fail a test that has
        // passed.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The agent logs from its own threads while the test reads, so the list is touched under its
    /// lock, and Errors hands out a copy.
    /// </summary>
    private void OnLog(LogEntry e) { lock (_log) _log.Add(e); }

    private List<string> Errors() { lock (_log) return _log.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList(); }

    private string Data => Path.Combine(_root, "data");
    private string ScheduleFile => Path.Combine(Data, AgentHandOver.ScheduleFileName);
    /// <summary>
    /// Lies in the temporary folder, so the agent's removal of it does not touch the user's real
    /// autostart entries.
    /// </summary>
    private string Autostart => Path.Combine(_root, "autostart", "app-reminders.desktop");

    /// <summary>
    /// Entries are raw JSON texts, which lets a test pass a malformed one. The autostart file gets
    /// just a header, as the tests check whether it exists and not what it says.
    /// </summary>
    private void WriteSchedule(params string[] entries)
    {
        Directory.CreateDirectory(Data);
        // Encoding.UTF8 makes WriteAllText begin the file with a byte order mark, so the agent's
        // reader has to accept one.
        File.WriteAllText(ScheduleFile, """{"format":"tarne-reminders","version":1,"reminders":[""" + string.Join(",", entries) + "]}", Encoding.UTF8);
        Directory.CreateDirectory(Path.GetDirectoryName(Autostart)!);
        File.WriteAllText(Autostart, "[Desktop Entry]\n");
    }

    /// <summary>
    /// The title goes in unescaped, so it must hold no quotes or backslashes. The "o" format keeps
    /// the offset and the full precision of the time.
    /// </summary>
    private static string Entry(int id, string title, DateTimeOffset at) =>
        $$"""{"id":{{id}},"title":"{{title}}","text":"t","fireTime":"{{at:o}}","channelId":"c","channelName":"タルネ","channelImportance":4}""";

    /// <summary>
    /// Run blocks until the agent has finished and returns its exit code, so it gets a thread pool
    /// task that tests can wait on. The poll interval of 50 ms keeps tests from waiting long for
    /// the agent's next look.
    /// </summary>
    private Task<int> StartAgent(string? bus, Action? startApp = null) => Task.Run(() => ReminderAgent.Run(new ReminderAgentOptions
    {
        DataDir = Data,
        AutostartFile = Autostart,
        AppName = "Tarne",
        DesktopEntry = App.AppScenes.AppId,
        BusAddress = bus,
        StartApp = startApp,
        PollInterval = TimeSpan.FromMilliseconds(50),
    }));

    [Fact]
    public void The_agent_shows_what_it_can_read_at_its_time_starts_the_app_on_a_click_and_ends_when_nothing_is_left()
    {
        using var bus = OffThread(() => PrivateSessionBus.StartAsync());
        using var peer = OffThread(() => RecordingDesktopServices.StartAsync(bus.Address, new RecordingOptions { ScreenSaver = false }));
        var now = DateTimeOffset.Now;
        // Four entries, four outcomes: five minutes late is still shown, the second cannot be
        // read, the third is shown in two seconds, and three days late is dropped.
        WriteSchedule(Entry(1, "missed", now.AddMinutes(-5)), """{"id":"broken"}""", Entry(2, "later", now.AddSeconds(2)), Entry(3, "long ago", now.AddDays(-3)));
        int started = 0;

        var agent = StartAgent(bus.Address, () => Interlocked.Increment(ref started));

        // Waits by title, since the two notifications arrive about two seconds apart.
        var missed = peer.WaitForCallAsync(c => c.Member == "Notify" && (string)c.Args[3]! == "missed", TimeSpan.FromSeconds(30)).Result;
        var later = peer.WaitForCallAsync(c => c.Member == "Notify" && (string)c.Args[3]! == "later", TimeSpan.FromSeconds(30)).Result;
        Assert.True(DateTimeOffset.Now >= now.AddSeconds(2), "a reminder came before its time");
        Assert.Equal(2, peer.CallsOf("Notify").Count); // the one three days late is dropped, not shown
        Assert.Equal(2, Errors().Count); // one line for the entry that cannot be read, one for the dropped one
        Assert.Contains(Errors(), e => e.Contains("1 of 4 entries", StringComparison.Ordinal));

        // IdGiven yields the id the server returned for that call; signals must carry it for the
        // agent to recognise its notification.
        peer.EmitActionInvoked(peer.IdGiven(later), "default");
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref started) == 1, TimeSpan.FromSeconds(30)), "a click did not start the app");
        Assert.False(agent.IsCompleted, "the agent ended while its notifications were still on display");

        // Reason 2 means the player dismissed it. Once both are gone nothing is scheduled or
        // displayed, and the agent may end.
        peer.EmitNotificationClosed(peer.IdGiven(missed), 2);
        peer.EmitNotificationClosed(peer.IdGiven(later), 2);
        Assert.True(agent.Wait(TimeSpan.FromSeconds(30)), "the agent did not end when nothing was left");
        Assert.Equal(0, agent.Result);
        Assert.False(File.Exists(ScheduleFile));
        Assert.False(File.Exists(Autostart));
    }

    [Fact]
    public void Without_a_session_bus_the_agent_says_so_for_each_reminder_and_ends()
    {
        WriteSchedule(Entry(1, "due", DateTimeOffset.Now));

        // Names a socket inside the temporary folder that nothing creates, so connecting fails
        // whatever session bus the machine has.
        var agent = StartAgent("unix:path=" + Path.Combine(_root, "no-bus"));

        Assert.True(agent.Wait(TimeSpan.FromSeconds(30)), "the agent did not end");
        // Looks for this line among the errors instead of counting them, and prints them all if it
        // is absent. The reminder is not kept for a later try: both files go even though nothing
        // was shown.
        Assert.True(Errors().Any(e => e.StartsWith("Notification 1 could not be shown: no desktop notification server", StringComparison.Ordinal)), string.Join("\n", Errors()));
        Assert.False(File.Exists(ScheduleFile));
        Assert.False(File.Exists(Autostart));
    }

    [Fact]
    public void An_agent_ends_at_once_when_the_app_takes_its_schedule_back_and_closes_what_it_showed()
    {
        using var bus = OffThread(() => PrivateSessionBus.StartAsync());
        using var peer = OffThread(() => RecordingDesktopServices.StartAsync(bus.Address, new RecordingOptions { ScreenSaver = false }));
        // The second reminder is an hour away, so the agent would not end by itself within the
        // test.
        WriteSchedule(Entry(1, "shown", DateTimeOffset.Now), Entry(2, "waiting", DateTimeOffset.Now.AddHours(1)));
        var agent = StartAgent(bus.Address);
        var shown = peer.WaitForCallAsync(c => c.Member == "Notify", TimeSpan.FromSeconds(30)).Result;

        // The hand-over reaches the running agent through the same data folder and autostart file;
        // no reference to the task is passed.
        var handOver = new AgentHandOver(new AgentSetup { DataDir = Data, Program = "/bin/true", Arguments = [], AutostartFile = Autostart });
        handOver.TakeBack();

        // Checked without a wait on purpose: TakeBack may return only after the agent has ended,
        // or the app and the agent could both show reminders.
        Assert.True(agent.IsCompleted, "taking back did not wait for the agent to end");
        // Just the notification already on display is closed; the one still waiting never reached
        // the server.
        Assert.Equal([peer.IdGiven(shown)], peer.CallsOf("CloseNotification").Select(c => (uint)c.Args[0]!));
        Assert.Single(peer.CallsOf("Notify"));
        Assert.False(File.Exists(ScheduleFile));
        Assert.False(File.Exists(Autostart));
    }

    public static TheoryData<string[], bool> Servers => new()
    {
        // the server's capabilities, whether the "resident" hint is sent
        { ["body", "actions", "persistence"], true },
        { ["body", "actions"], false },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void A_reminder_waits_for_the_player_and_a_click_from_the_history_after_it_expired_still_starts_the_app(string[] capabilities, bool resident)
    {
        using var bus = OffThread(() => PrivateSessionBus.StartAsync());
        using var peer = OffThread(() => RecordingDesktopServices.StartAsync(bus.Address, new RecordingOptions { ScreenSaver = false, Capabilities = capabilities }));
        WriteSchedule(Entry(1, "come back", DateTimeOffset.Now));
        int started = 0;
        var agent = StartAgent(bus.Address, () => Interlocked.Increment(ref started));

        var call = peer.WaitForCallAsync(c => c.Member == "Notify", TimeSpan.FromSeconds(30)).Result;
        Assert.Equal("Tarne", call.Args[0]);
        Assert.Equal(0, call.Args[7]); // expire_timeout 0: never expires
        var hints = (IReadOnlyDictionary<string, object>)call.Args[6]!;
        Assert.Equal(App.AppScenes.AppId, hints["desktop-entry"]);
        Assert.Equal("im.received", hints["category"]);
        // With resident false the test passes whether the hint is missing or sent as false.
        Assert.Equal(resident, hints.TryGetValue("resident", out var r) && (bool)r);

        // A server that lets it expire anyway keeps it in its history: the agent stays for it.
        peer.EmitNotificationClosed(peer.IdGiven(call), 1);
        // One second is twenty polls of 50 ms, enough for an agent that took reason 1 (expired)
        // for the end to have stopped.
        Assert.False(agent.Wait(TimeSpan.FromSeconds(1)), "the agent ended when its notification had only expired");
        peer.EmitActionInvoked(peer.IdGiven(call), "default");
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref started) == 1, TimeSpan.FromSeconds(30)), "a click from the history did not start the app");

        // Dismissal, unlike expiry, also removes it from the history, so no click can follow and
        // the agent has nothing left to stay for.
        peer.EmitNotificationClosed(peer.IdGiven(call), 2);
        Assert.True(agent.Wait(TimeSpan.FromSeconds(30)), "the agent did not end once its notification was dismissed");
    }

    /// <summary>
    /// These texts are also the switch keys in Plant. A name without a case of its own falls to the
    /// default branch, which plants the file with mode 0666.
    /// </summary>
    public static TheoryData<string> PlantedFiles => new() { "a FIFO", "a link to /dev/zero", "a folder", "a file of 4 GiB", "another user's file of mode 0666" };

    /// <summary>Puts what <paramref name="kind"/> names where the schedule file belongs.</summary>
    private void Plant(string kind)
    {
        Directory.CreateDirectory(Data);
        switch (kind)
        {
            // Opening a FIFO for reading normally blocks until a writer comes, and none does here.
            case "a FIFO":
                Run("mkfifo", ScheduleFile);
                break;
            // Reading this one to its end would never finish.
            case "a link to /dev/zero":
                File.CreateSymbolicLink(ScheduleFile, "/dev/zero");
                break;
            case "a folder":
                Directory.CreateDirectory(ScheduleFile);
                break;
            case "a file of 4 GiB":
                // 4L << 30 is 4,294,967,296 bytes; the long literal keeps the shift from
                // overflowing an int.
                using (var f = File.Create(ScheduleFile)) f.SetLength(4L << 30); // sparse: costs no disk
                break;
            default:
                // The content is a valid schedule with a reminder due now, so a refusal can rest
                // only on the file's owner or mode, and showing "planted" would be the visible
                // failure.
                WriteSchedule(Entry(9, "planted", DateTimeOffset.Now));
                File.SetUnixFileMode(ScheduleFile, (UnixFileMode)0b110_110_110);
                // Changing the owner needs root. Under another account the file stays the tester's
                // own, and its mode alone must get it refused.
                if (Environment.UserName == "root")
                    Run("chown", "65534", ScheduleFile);
                break;
        }
    }

    /// <summary>
    /// Passes the arguments without a shell, so paths need no quoting, and checks the exit code so
    /// that a failed set-up stops the test here.
    /// </summary>
    private static void Run(string program, params string[] arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(start)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [MemberData(nameof(PlantedFiles))]
    public void A_planted_schedule_is_refused_at_once_and_set_aside_and_the_next_schedule_works(string kind)
    {
        using var bus = OffThread(() => PrivateSessionBus.StartAsync());
        using var peer = OffThread(() => RecordingDesktopServices.StartAsync(bus.Address, new RecordingOptions { ScreenSaver = false }));
        Plant(kind);

        var agent = StartAgent(bus.Address);

        // An agent stuck reading the planted entry would run into this limit.
        Assert.True(agent.Wait(TimeSpan.FromSeconds(30)), "the agent did not end");
        var line = Assert.Single(Errors());
        Assert.StartsWith($"Reminder schedule {ScheduleFile} is not read (", line);
        // Lists file system entries, not just files, because the planted folder is renamed as
        // well. The log line must name the new place, so that a user can find it.
        var aside = Assert.Single(Directory.GetFileSystemEntries(Data, AgentHandOver.ScheduleFileName + ".unreadable-*"));
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.Empty(peer.CallsOf("Notify"));
        if (kind == "a link to /dev/zero")
            Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget); // the link moved, its target untouched

        // Setting the entry aside freed the path; with the folder still there, for example, this
        // write would throw. The second agent then works in the same data folder.
        WriteSchedule(Entry(1, "next", DateTimeOffset.Now));
        agent = StartAgent(bus.Address);
        var call = peer.WaitForCallAsync(c => c.Member == "Notify", TimeSpan.FromSeconds(30)).Result;
        Assert.Equal("next", call.Args[3]);
        peer.EmitNotificationClosed(peer.IdGiven(call), 2);
        Assert.True(agent.Wait(TimeSpan.FromSeconds(30)), "the next agent did not end");
        Assert.False(File.Exists(ScheduleFile));
    }

    [Fact]
    public void A_schedule_of_500_entries_due_now_reaches_the_desktop_as_one_notification()
    {
        using var bus = OffThread(() => PrivateSessionBus.StartAsync());
        using var peer = OffThread(() => RecordingDesktopServices.StartAsync(bus.Address, new RecordingOptions { ScreenSaver = false }));
        var now = DateTimeOffset.Now;
        // Entry i is i milliseconds late, so the oldest is half a second overdue and all are due
        // at the start.
        WriteSchedule(Enumerable.Range(1, 500).Select(i => Entry(i, "r" + i, now.AddMilliseconds(-i))).ToArray());

        var agent = StartAgent(bus.Address);

        var call = peer.WaitForCallAsync(c => c.Member == "Notify", TimeSpan.FromSeconds(30)).Result;
        // Of the 500, 64 are kept, and they fall due together, so one notification gives their
        // number. Pick is used because the agent's text depends on the player's language.
        Assert.Equal(PlayerLanguage.Pick("64 notifications", "64件のお知らせ"), call.Args[3]);
        Assert.Contains(Errors(), e => e.Contains("holds 500 reminders, more than the 64", StringComparison.Ordinal));
        // One close is enough, though the notification stands for 64 reminders.
        peer.EmitNotificationClosed(peer.IdGiven(call), 2);
        Assert.True(agent.Wait(TimeSpan.FromSeconds(30)), "the agent did not end");
        Assert.Single(peer.CallsOf("Notify"));
    }

    [Fact]
    public void A_reminder_due_after_the_program_was_removed_is_not_shown_and_the_agent_ends_without_waiting_for_its_next_look()
    {
        using var bus = OffThread(() => PrivateSessionBus.StartAsync());
        using var peer = OffThread(() => RecordingDesktopServices.StartAsync(bus.Address, new RecordingOptions { ScreenSaver = false }));
        // Any file will do as the watched program, since the test is about its removal.
        var program = Path.Combine(_root, "program.dll");
        File.WriteAllText(program, "the program");
        WriteSchedule(Entry(1, "too late", DateTimeOffset.Now.AddSeconds(1)));
        var agent = Task.Run(() => ReminderAgent.Run(new ReminderAgentOptions
        {
            DataDir = Data,
            AutostartFile = Autostart,
            BusAddress = bus.Address,
            Program = new Platform.Desktop.Reminders.ProgramWatch([program]),
            PollInterval = TimeSpan.FromHours(1), // only the reminder's own time wakes it
        }));
        // Waits until the agent has read its schedule. Deleting the file earlier could let it find
        // the program missing at its start, which is a different case from the one tested.
        Assert.True(SpinWait.SpinUntil(() => { lock (_log) return _log.Any(e => e.Message == "Reminder agent: 1 reminder(s) to show."); }, TimeSpan.FromSeconds(30)));

        File.Delete(program);

        // The limit of 30 s is far below the hour between polls, so ending in time shows that the
        // agent checked for its program when the reminder fell due.
        Assert.True(agent.Wait(TimeSpan.FromSeconds(30)), "the agent did not end when its program had gone");
        Assert.Empty(peer.CallsOf("Notify"));
        Assert.Contains(Errors(), e => e.Contains($"its program {program} has been removed", StringComparison.Ordinal));
        Assert.False(File.Exists(Autostart));
    }
}
