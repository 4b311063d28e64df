/*
 * Drives the notification manager directly, without bridge requests, and reads the result back
 * from the static notification center. A test schedules by id and seconds, inspects the waiting
 * entry, then moves the manual clock so that due timers fire on the test's thread. Display happens
 * later, while WaitShown runs frames, so a notification leaves the scheduled list before it is
 * captured as shown. Only the last test runs on real time.
 */
using Platform.Notifications;

namespace Notifications.Tests;

/// <summary>Scheduling by identifier and fire times, on a clock the test moves (banners: no desktop server).</summary>
public sealed class NotificationManagerTests : IDisposable
{
    private readonly NotificationTestHost _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Scheduling_an_id_again_replaces_the_waiting_notification()
    {
        _app.Manager!.ScheduleNotification(5, "first", "one", 60);
        _app.Manager.ScheduleNotification(5, "second", "two", 120);

        Assert.Equal(120, _app.SecondsUntil(5)!.Value, 3);
        Assert.Single(LocalNotificationCenter.ScheduledNotifications);
        // At 61 seconds the first delay of 60 has passed and the second of 120 has not; an entry
        // still waiting shows that the old timer did not take the new one with it.
        _app.Advance(61);
        Assert.NotNull(LocalNotificationCenter.GetScheduledNotification(5));
        _app.Advance(60);

        // Shown in order by one worker: had the first fired, it would come before the second.
        var shown = _app.WaitShown(1);
        Assert.Equal(("second", "two"), (shown[0].Title, shown[0].Text));
        Assert.Single(shown);
        Assert.Empty(LocalNotificationCenter.ScheduledNotifications);
        // A replaced or fired notification must leave no armed timer behind.
        Assert.Equal(0, _app.Clock.ArmedTimers);
    }

    /// <summary>
    /// The delay is rounded to whole milliseconds, with a half going up: 90.0004 s is 90000.4 ms
    /// and gives 90000, 90.0005 s is 90000.5 ms and gives 90001.
    /// </summary>
    [Theory]
    [InlineData(90.0004, 90_000)]
    [InlineData(90.0005, 90_001)]
    [InlineData(1.5, 1_500)]
    [InlineData(0.0004, 0)] // rounds to now: due at once, see below
    [InlineData(259_200, 259_200_000)] // three days: longer than one timer wait
    public void Fire_time_is_now_plus_the_delay_rounded_to_the_millisecond(double seconds, long expectedMs)
    {
        var now = _app.Clock.GetUtcNow();
        _app.Manager!.ScheduleNotification(3, "t", "x", seconds);

        if (expectedMs == 0)
        {
            Assert.Null(LocalNotificationCenter.GetScheduledNotification(3));
            Assert.Single(_app.WaitShown(1));
            return;
        }
        var fire = LocalNotificationCenter.GetScheduledNotification(3)!.Notification.FireTime;
        // The clock starts at a time with a fraction of a millisecond, which must survive here:
        // the delay is rounded, not the fire time.
        Assert.Equal(now.AddMilliseconds(expectedMs), fire);
        Assert.Equal(TimeSpan.FromHours(9), fire.Offset); // a local time of the device's zone

        // Stops one millisecond short, where the entry must still wait, then takes the last one,
        // so both early and late firing are caught.
        _app.Clock.Advance(TimeSpan.FromMilliseconds(expectedMs - 1));
        Assert.NotNull(LocalNotificationCenter.GetScheduledNotification(3));
        _app.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Null(LocalNotificationCenter.GetScheduledNotification(3));
        Assert.Equal("t", Assert.Single(_app.WaitShown(1)).Title);
    }

    /// <summary>
    /// The last row is far below what a TimeSpan can hold, so a delay converted without a range
    /// check would throw instead of firing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-30)]
    [InlineData(-1e300)]
    public void A_delay_of_zero_or_less_fires_at_once(double seconds)
    {
        _app.Manager!.ScheduleNotification(4, "now", "at once", seconds);

        Assert.Equal("now", Assert.Single(_app.WaitShown(1)).Title);
        Assert.Empty(LocalNotificationCenter.ScheduledNotifications);
        Assert.Empty(_app.Errors);
    }

    [Fact]
    public void A_delay_beyond_the_calendar_is_held_and_never_comes_due()
    {
        _app.Manager!.ScheduleNotification(6, "later", "much later", 1e300);

        // 1e300 seconds cannot be added to a date, so the fire time is held at the calendar's last
        // year.
        var fire = LocalNotificationCenter.GetScheduledNotification(6)!.Notification.FireTime;
        Assert.Equal(9999, fire.Year);
        // 400 days is well past the longest wait the manual timer accepts, about 49.7 days, so no
        // single timer can span this stretch; the entry must outlast it without being shown.
        _app.Advance(400 * 86_400);
        Assert.NotNull(LocalNotificationCenter.GetScheduledNotification(6));
        Assert.Empty(_app.Shown);
    }

    [Fact]
    public void Cancelling_stops_a_waiting_notification_and_an_unknown_id_is_no_error()
    {
        _app.Manager!.ScheduleNotification(1, "kept", "k", 30);
        _app.Manager.ScheduleNotification(2, "cancelled", "c", 20);

        _app.Manager.CancelNotification(99);
        _app.Manager.CancelNotification(2);
        // Passes both due times, 20 and 30 seconds, so a cancelled entry that was still armed
        // would show up as well.
        _app.Advance(31);

        Assert.Equal("kept", Assert.Single(_app.WaitShown(1)).Title);
        Assert.Empty(_app.Errors);
    }

    [Fact]
    public void Each_notification_goes_out_on_the_app_channel_with_both_icons_and_number_1()
    {
        // Read before anything is scheduled, so the channel must already exist once the host is
        // built.
        var channel = LocalNotificationCenter.GetChannel("vyk_default")!;
        Assert.Equal(("タルネ", "お知らせ", NotificationChannel.ImportanceHigh), (channel.Name, channel.Description, channel.Importance));

        _app.Manager!.ScheduleNotification(8, "t", "x", 10);

        var scheduled = LocalNotificationCenter.GetScheduledNotification(8)!;
        Assert.Equal("vyk_default", scheduled.ChannelId);
        Assert.Equal(("icon_small", "icon_large", 1), (scheduled.Notification.SmallIcon, scheduled.Notification.LargeIcon, scheduled.Notification.Number));
    }

    [Fact]
    public void On_the_system_clock_a_notification_comes_due_by_itself()
    {
        // Nobody advances the manual clock in this test, so only a timer on the system clock can
        // end the 0.2 seconds.
        LocalNotificationCenter.Options = LocalNotificationCenter.Options with { Clock = TimeProvider.System };
        _app.Manager!.Init();

        _app.Manager.ScheduleNotification(9, "real", "timer", 0.2);

        Assert.Equal("real", Assert.Single(_app.WaitShown(1)).Title);
        Assert.Empty(LocalNotificationCenter.ScheduledNotifications);
    }
}
