/*
 * Runs the reminder agent on a pool thread against a schedule file in a temporary folder, with a
 * private session bus and a recording desktop service, or with a bus address nobody serves. Each
 * test writes the schedule first, since the agent is started on what is already there, then
 * follows it through the recorded calls, the error log and the two files. Schedule and autostart
 * file must both be gone when the agent has ended. Unlike the manual-clock tests, these run on
 * real time, hence the generous timeouts.
 */
using System.Text;
using Engine;
using Platform.Desktop.Reminders;
using Platform.Notifications;
using static Notifications.Tests.NotificationTestHost;

namespace Notifications.Tests;

/// <summary>The reminder agent on its own, as the shell starts it: a schedule file in the data folder, a session bus or none.</summary>
public sealed class ReminderAgentTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tarne-agent-").FullName;
    private readonly List<LogEntry> _log = new();

    public ReminderAgentTests()
    {
        // The agent is to run without an engine host, so one left current in this process is
        // disposed first.
        EngineHost.Current?.Dispose();
        Log.WriteToStandardError = false;
        // The event is static and outlives the test object, so Dispose has to unsubscribe or later
        // tests would keep feeding this list.
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        // Cleaning up is best effort: a file still held open must not fail a test that has passed.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The agent logs from its own thread while the test reads, so both sides take the lock, and
    /// Errors returns a copy.
    /// </summary>
    private void OnLog(LogEntry e) { lock (_log) _log.Add(e); }

    private List<string> Errors() { lock (_log) return _log.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList(); }

    private string Data => Path.Combine(_root, "data");
    private string ScheduleFile => Path.Combine(Data, AgentHandOver.ScheduleFileName);
    private string Autostart => Path.Combine(_root, "autostart", "app-reminders.desktop");

    /// <summary>
    /// Takes raw JSON entries so that a test can slip in a broken one. The autostart file gets only
    /// a header, because the tests check just that it is removed.
    /// </summary>
    private void WriteSchedule(params string[] entries)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(ScheduleFile, """{"format":"tarne-reminders","version":1,"reminders":[""" + string.Join(",", entries) + "]}", Encoding.UTF8);
        Directory.CreateDirectory(Path.GetDirectoryName(Autostart)!);
        File.WriteAllText(Autostart, "[Desktop Entry]\n");
    }

    /// <summary>
    /// The "o" format keeps the offset and full precision of the time. The title goes in unescaped,
    /// so it must not contain quotes or backslashes.
    /// </summary>
    private static string Entry(int id, string title, DateTimeOffset at) =>
        $$"""{"id":{{id}},"title":"{{title}}","text":"t","fireTime":"{{at:o}}","channelId":"c","channelName":"タルネ","channelImportance":4}""";

    /// <summary>
    /// The task's result is the agent's exit code. Run blocks until the agent ends, so it gets a
    /// pool thread while the test acts as desktop and app.
    /// </summary>
    private Task<int> StartAgent(string? bus, Action? startApp = null) => Task.Run(() => ReminderAgent.Run(new ReminderAgentOptions
    {
        DataDir = Data,
        AutostartFile = Autostart,
        AppName = "tarne",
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
        // One entry for each outcome: five minutes late is still shown, unreadable is skipped with
        // an error, two seconds ahead is waited for, and three days late is dropped with an error.
        WriteSchedule(Entry(1, "missed", now.AddMinutes(-5)), """{"id":"broken"}""", Entry(2, "later", now.AddSeconds(2)), Entry(3, "long ago", now.AddDays(-3)));
        int started = 0;

        var agent = StartAgent(bus.Address, () => Interlocked.Increment(ref started));

        // The fourth argument of Notify is the summary, where the reminder's title ends up.
        var missed = peer.WaitForCallAsync(c => c.Member == "Notify" && (string)c.Args[3]! == "missed", TimeSpan.FromSeconds(30)).Result;
        var later = peer.WaitForCallAsync(c => c.Member == "Notify" && (string)c.Args[3]! == "later", TimeSpan.FromSeconds(30)).Result;
        Assert.True(DateTimeOffset.Now >= now.AddSeconds(2), "a reminder came before its time");
        Assert.Equal(2, peer.CallsOf("Notify").Count); // the one three days late is dropped, not shown
        Assert.Equal(2, Errors().Count); // one line for the entry that cannot be read, one for the dropped one
        Assert.Contains(Errors(), e => e.Contains("1 of 4 entries", StringComparison.Ordinal));

        // "default" is the action a desktop reports when the notification itself is clicked.
        peer.EmitActionInvoked(peer.IdGiven(later), "default");
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref started) == 1, TimeSpan.FromSeconds(30)), "a click did not start the app");
        // Nothing is left to schedule, yet the agent has to stay: once it ended, nobody would be
        // listening for a click.
        Assert.False(agent.IsCompleted, "the agent ended while its notifications were still on display");

        // Only when both notifications are reported closed may the agent end.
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

        // The socket path lies in this test's own folder, where nothing creates it, so connecting
        // must fail.
        var agent = StartAgent("unix:path=" + Path.Combine(_root, "no-bus"));

        Assert.True(agent.Wait(TimeSpan.FromSeconds(30)), "the agent did not end");
        Assert.True(Errors().Any(e => e.StartsWith("Notification 1 could not be shown: no desktop notification server", StringComparison.Ordinal)), string.Join("\n", Errors()));
        // Reminders that could not be shown are not kept for another try; the files go as after a
        // normal end.
        Assert.False(File.Exists(ScheduleFile));
        Assert.False(File.Exists(Autostart));
    }

    [Fact]
    public void An_agent_ends_at_once_when_the_app_takes_its_schedule_back_and_closes_what_it_showed()
    {
        using var bus = OffThread(() => PrivateSessionBus.StartAsync());
        using var peer = OffThread(() => RecordingDesktopServices.StartAsync(bus.Address, new RecordingOptions { ScreenSaver = false }));
        // The entry an hour ahead keeps the agent running, so only the take-back can end it within
        // the test.
        WriteSchedule(Entry(1, "shown", DateTimeOffset.Now), Entry(2, "waiting", DateTimeOffset.Now.AddHours(1)));
        var agent = StartAgent(bus.Address);
        // Waiting for the first Notify makes sure there is something on display for the agent to
        // close.
        var shown = peer.WaitForCallAsync(c => c.Member == "Notify", TimeSpan.FromSeconds(30)).Result;

        // Plays the returning app: it is given the same data folder and autostart path as the
        // running agent.
        var handOver = new AgentHandOver(new AgentSetup { DataDir = Data, Program = "/bin/true", Arguments = [], AutostartFile = Autostart });
        handOver.TakeBack();

        // Checked without a wait, so TakeBack itself must block until the agent has finished.
        Assert.True(agent.IsCompleted, "taking back did not wait for the agent to end");
        // Only the notification on display is closed, by the id the desktop gave it; the waiting
        // one was never sent.
        Assert.Equal([peer.IdGiven(shown)], peer.CallsOf("CloseNotification").Select(c => (uint)c.Args[0]!));
        Assert.Single(peer.CallsOf("Notify"));
        Assert.False(File.Exists(ScheduleFile));
        Assert.False(File.Exists(Autostart));
    }
}
