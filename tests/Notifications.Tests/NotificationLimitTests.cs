using System.Diagnostics;
using System.Globalization;
using App.Common.Action;
using Platform.Notifications;
using static Notifications.Tests.NotificationTestHost;

namespace Notifications.Tests;

/// <summary>
/// What a page can ask of the notification service is bounded, on the recording notification
/// server of a private session bus: how many wait, how many reach the desktop when they fall due
/// together, how many log lines the refusals cost, and what titles may carry to the desktop.
/// </summary>
public sealed class NotificationLimitTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private readonly PrivateSessionBus _bus;
    private readonly RecordingDesktopServices _server;
    private readonly CultureInfo _culture = CultureInfo.CurrentUICulture;
    private NotificationTestHost? _app;

    public NotificationLimitTests()
    {
        _bus = OffThread(() => PrivateSessionBus.StartAsync());
        _server = OffThread(() => RecordingDesktopServices.StartAsync(_bus.Address, new RecordingOptions { ScreenSaver = false }));
    }

    public void Dispose()
    {
        _app?.Dispose();
        _server.Dispose();
        _bus.Dispose();
        CultureInfo.CurrentUICulture = _culture;
    }

    /// <summary>The app in the player's language <paramref name="culture"/> (its notification worker starts in it).</summary>
    private NotificationTestHost App(string culture = "en-US")
    {
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        return _app = new NotificationTestHost(_bus);
    }

    private IReadOnlyList<RecordedCall> WaitCalls(string member, int count)
    {
        Assert.True(_app!.Runner.WaitReal(() => _server.CallsOf(member).Count >= count, Wait),
            $"expected {count} {member} calls, saw {_server.CallsOf(member).Count}");
        return _server.CallsOf(member);
    }

    private static string Batch(int firstId, int count, double seconds, bool now) =>
        NotificationRequest(Enumerable.Range(firstId, count).Select(i => (i, $"t{i}", "x", seconds, now, false)).ToArray());

    [Fact]
    public void Six_requests_of_5000_schedule_64_cost_one_refusal_line_and_fall_due_as_one_notification()
    {
        var app = App();
        int most = LocalNotificationCenter.MaxScheduled;
        Assert.Equal(64, most);

        var took = new List<double>();
        for (int r = 0; r < 6; r++)
        {
            var request = Batch(r * 5000, 5000, 60, now: true);
            var watch = Stopwatch.StartNew();
            app.Run(request);
            took.Add(watch.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"6 requests of 5000 \"now\" notifications: {string.Join(", ", took.Select(t => t.ToString("0.0", CultureInfo.InvariantCulture)))} ms on the main thread");

        Assert.Equal(Enumerable.Range(0, most), LocalNotificationCenter.ScheduledNotifications.Select(s => s.Id).Order());
        var refusals = app.Errors.Where(e => e.Message.Contains("is not scheduled", StringComparison.Ordinal)).ToList();
        Assert.Single(refusals); // rate-limited: one line, not one per request or entry

        // Later requests under identifiers already waiting still replace them.
        app.Run(NotificationRequest((3, "replaced", "y", 60, true, false)));
        Assert.Equal("replaced", LocalNotificationCenter.GetScheduledNotification(3)!.Notification.Title);

        app.Advance(60);
        var call = Assert.Single(WaitCalls("Notify", 1));
        Assert.Equal($"{most} notifications", call.Args[3]);
        Assert.Equal("t0\nt1\nt2\n…", call.Args[4]);
        Assert.Equal(most, app.WaitShown(most).Count);
        Assert.Single(_server.ShownNotifications);
        Thread.Sleep(300); // nothing else follows
        Assert.Single(_server.CallsOf("Notify"));
    }

    [Fact]
    public void Stored_reminders_are_bounded_too_and_a_departure_schedules_no_more_than_may_wait()
    {
        var app = App();
        for (int r = 0; r < 6; r++)
            app.Run(Batch(r * 5000, 5000, 3600, now: false));

        Assert.Equal(64, Action_Notification.notificationList.Count);
        Assert.Equal(Enumerable.Range(0, 64), Action_Notification.notificationList.Select(n => n.id));
        Action_Notification.ScheduleNotification();
        Assert.Equal(64, LocalNotificationCenter.ScheduledNotifications.Count);
        Assert.Single(app.Errors, e => e.Message.Contains("is not scheduled", StringComparison.Ordinal));
    }

    public static TheoryData<int, string, string[]> DueTogether => new()
    {
        // how many fall due at once, the player's language, the titles the desktop gets
        { 1, "en-US", ["t1"] },
        { 3, "en-US", ["t1", "t2", "t3"] },
        { 4, "en-US", ["4 notifications"] },
        { 10, "ja-JP", ["10件のお知らせ"] },
    };

    [Theory]
    [MemberData(nameof(DueTogether))]
    public void A_few_that_fall_due_together_are_shown_each_and_more_as_one_saying_how_many(int count, string culture, string[] titles)
    {
        var app = App(culture);
        app.Run(Batch(1, count, 30, now: true));

        app.Advance(30);

        var shown = app.WaitShown(count);
        Assert.Equal(titles, WaitCalls("Notify", titles.Length).Select(c => (string)c.Args[3]!));
        Assert.Equal(titles.Length, shown.Select(s => s.ServerId).Distinct().Count());
        Thread.Sleep(300);
        Assert.Equal(titles.Length, _server.CallsOf("Notify").Count);
        if (titles.Length == 1 && count > 1)
        {
            // Every identifier of the batch stands for it: a later one under any of them replaces it.
            uint together = shown[0].ServerId;
            app.Run(NotificationRequest((2, "alone", "", 0, true, false)));
            var again = WaitCalls("Notify", 2)[1];
            Assert.Equal(("alone", together), ((string)again.Args[3]!, (uint)again.Args[1]!));
        }

        // A focus change closes each shown notification once, however many identifiers it stands for.
        app.SetFocus(false);
        Assert.Equal(titles.Length, WaitCalls("CloseNotification", titles.Length).Count);
        Thread.Sleep(300);
        Assert.Equal(titles.Length, _server.CallsOf("CloseNotification").Count);
    }

    public static TheoryData<string, string, string, string> Texts => new()
    {
        // case, title sent, title the desktop gets, text the desktop gets (sent: title + "\nline")
        { "a right-to-left override", "gift\u202etxt.exe", "gift\\u202etxt.exe", "gift\\u202etxt.exe\nline" },
        { "an isolate and a mark", "a\u2067b\u2069c\u200f", "a\\u2067b\\u2069c\\u200f", "a\\u2067b\\u2069c\\u200f\nline" },
        { "a terminal escape", "\u001b[31mred\u001b[0m", "\\u001b[31mred\\u001b[0m", "\\u001b[31mred\\u001b[0m\nline" },
        { "a line break in the title", "one\ntwo", "one\\ntwo", "one\ntwo\nline" },
        { "NUL and a C1 control", "a\0b\u0085c", "a\\u0000b\\u0085c", "a\\u0000b\\u0085c\nline" },
        { "plain Japanese", "イベント開始", "イベント開始", "イベント開始\nline" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Control_and_bidirectional_characters_reach_the_desktop_escaped_as_in_the_log(string name, string title, string summary, string body)
    {
        _ = name;
        var app = App();
        app.Manager!.ScheduleNotification(1, title, title + "\nline", 0);

        var call = Assert.Single(WaitCalls("Notify", 1));
        Assert.Equal(summary, call.Args[3]);
        Assert.Equal(body, call.Args[4]);
        Assert.Equal(summary, app.WaitShown(1)[0].Title);
    }
}
