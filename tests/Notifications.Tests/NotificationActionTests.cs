/*
 * Sends JSON requests through the action runner and calls the static departure and return methods
 * directly, then compares the stored list with what the notification center has scheduled. An
 * entry with "now" set goes straight to the center; any other is stored until ScheduleNotification
 * runs. CancelNotification withdraws the scheduled copies but leaves the stored entries for the
 * next departure. Time moves only through the host's manual clock, so remaining seconds can be
 * checked exactly. The stored list and the center are static, which is why each test has a fresh
 * host and disposes it.
 */
using App.Common.Action;
using Platform.Notifications;
using static Notifications.Tests.NotificationTestHost;

namespace Notifications.Tests;

/// <summary>"notification" and "notificationCancel" as the page sends them, and the reminders' departures and returns.</summary>
public sealed class NotificationActionTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the daylight-saving test swaps in a host with another start time and
    /// zone.
    /// </summary>
    private NotificationTestHost _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Keeps the list's own order, so the assertions also check where an entry stands.
    /// </summary>
    private static List<(int Id, string? Title)> Stored() =>
        Action_Notification.notificationList.Select(n => (n.id, n.title)).ToList();

    /// <summary>
    /// Without timeAdjust the full delay counts from the departure, however long ago the entry was
    /// stored. With it, the time since storing is taken off: after 35 minutes, 3600 - 2100 = 1500
    /// seconds remain. At 60 minutes nothing remains, and the reminder is left out instead of
    /// firing late.
    /// </summary>
    [Theory]
    // timeAdjust, minutes from the request to the departure, seconds ahead it is scheduled (null: not at all)
    [InlineData(false, 10, 3600.0)]
    [InlineData(false, 61, 3600.0)]
    [InlineData(true, 10, 3000.0)]
    [InlineData(true, 35, 1500.0)]
    [InlineData(true, 60, null)]
    [InlineData(true, 90, null)]
    public void A_reminder_is_scheduled_at_departure_by_its_timeAdjust_rule(bool timeAdjust, double minutes, double? secondsAhead)
    {
        _app.Run(NotificationRequest((1, "remind", "r", 3600, false, timeAdjust)));
        Assert.Null(_app.SecondsUntil(1)); // stored, not scheduled

        _app.Advance(minutes * 60);
        Action_Notification.ScheduleNotification();

        if (secondsAhead is { } expected)
            Assert.Equal(expected, _app.SecondsUntil(1)!.Value, 3);
        else
            Assert.Null(_app.SecondsUntil(1));
        Assert.Equal([(1, "remind")], Stored()); // stays stored either way
        Assert.Empty(_app.Shown);
    }

    /// <summary>
    /// The second departure comes 10 + 20 + 5 = 35 minutes after storing. With timeAdjust that
    /// leaves 3600 - 2100 = 1500 seconds, so elapsed time runs from storing, not from the first
    /// departure or the return; without it the full 3600 apply again.
    /// </summary>
    [Theory]
    [InlineData(false, 3600.0)]
    [InlineData(true, 1500.0)]
    public void A_return_cancels_the_reminders_and_the_next_departure_schedules_them_again(bool timeAdjust, double secondsAheadAtSecondDeparture)
    {
        _app.Run(NotificationRequest((2, "remind", "r", 3600, false, timeAdjust)));
        _app.Advance(10 * 60);
        Action_Notification.ScheduleNotification();
        Assert.NotNull(_app.SecondsUntil(2));

        _app.Advance(20 * 60);
        Action_Notification.CancelNotification();
        Assert.Null(_app.SecondsUntil(2));
        Assert.Equal([(2, "remind")], Stored());

        _app.Advance(5 * 60);
        Action_Notification.ScheduleNotification();
        Assert.Equal(secondsAheadAtSecondDeparture, _app.SecondsUntil(2)!.Value, 3);
    }

    [Theory]
    // Stored at a local time, with a delay; the app leaves some real hours later, across a clock change.
    // Spring: 01:30 +01:00 → clocks jump 02:00 → 03:00; one real hour later the local clock reads 03:30.
    [InlineData("2026-03-29T01:30:00+01:00", 7200, 1.0, 3600)]
    // Autumn: 01:30 +02:00 → clocks fall back 03:00 → 02:00; two real hours later the local clock reads 02:30.
    [InlineData("2026-10-25T01:30:00+02:00", 10800, 2.0, 3600)]
    public void Elapsed_time_of_a_timeAdjust_reminder_is_real_time_across_a_daylight_saving_change(
        string storedAt, double seconds, double hoursUntilDeparture, double expectedSecondsAhead)
    {
        // The host built with the test object must be disposed before the field is overwritten,
        // since the final Dispose reaches only the host the field then holds.
        _app.Dispose();
        var start = DateTimeOffset.Parse(storedAt);
        _app = new NotificationTestHost(start: start, zone: TestZones.CentralEurope);

        _app.Run(NotificationRequest((3, "dst", "d", seconds, false, true)));
        var entry = Assert.Single(Action_Notification.notificationList);
        Assert.Equal(start.DateTime, entry.dateTime); // the local time at storing

        _app.Advance(hoursUntilDeparture * 3600);
        Action_Notification.ScheduleNotification();

        // Spring: 7200 - 3600 real seconds leaves 3600, while subtracting local readings (01:30 to
        // 03:30) would leave 0. Autumn: 10800 - 7200 leaves 3600, while local readings (01:30 to
        // 02:30) would leave 7200.
        Assert.Equal(expectedSecondsAhead, _app.SecondsUntil(3)!.Value, 3);
        var fire = LocalNotificationCenter.GetScheduledNotification(3)!.Notification.FireTime;
        Assert.Equal(start.AddSeconds(seconds).UtcDateTime, fire.UtcDateTime);
        // The offset must be the one in force when the reminder fires, not when it was stored:
        // both rows fire at 02:30 UTC, after the change, so spring expects +02:00 and autumn
        // +01:00.
        Assert.Equal(TestZones.CentralEurope.GetUtcOffset(fire.UtcDateTime), fire.Offset);
    }

    [Fact]
    public void Two_entries_with_one_id_in_one_request_store_only_the_second()
    {
        _app.Run(NotificationRequest((4, "first", "1", 60, false, false), (4, "second", "2", 90, false, false)));

        Assert.Equal([(4, "second")], Stored());
        Action_Notification.ScheduleNotification();
        // The 90 seconds belong to the second entry, so its delay replaced the first one's along
        // with the title.
        Assert.Equal(90, _app.SecondsUntil(4)!.Value, 3);
    }

    [Fact]
    public void A_stored_id_sent_again_keeps_its_place_and_takes_its_time_afresh()
    {
        _app.Run(NotificationRequest((1, "a", "", 3600, false, true), (2, "b", "", 3600, false, true), (3, "c", "", 3600, false, true)));
        _app.Advance(600);

        _app.Run(NotificationRequest((2, "b2", "", 3600, false, true)));

        Assert.Equal([(1, "a"), (2, "b2"), (3, "c")], Stored());
        _app.Advance(600);
        Action_Notification.ScheduleNotification();
        // Entry 1 has waited 600 + 600 seconds, leaving 2400. Entry 2 was stored anew after the
        // first 600, so only the later 600 count and 3000 remain.
        Assert.Equal(2400, _app.SecondsUntil(1)!.Value, 3);
        Assert.Equal(3000, _app.SecondsUntil(2)!.Value, 3);
    }

    [Fact]
    public void Storing_a_reminder_cancels_what_is_scheduled_under_its_id()
    {
        _app.Run(NotificationRequest((5, "now", "", 60, true, false)));
        Assert.NotNull(_app.SecondsUntil(5));

        _app.Run(NotificationRequest((5, "later", "", 60, false, false)));

        Assert.Null(_app.SecondsUntil(5));
        // Goes past both 60-second delays: the cancelled notification must not fire, and the
        // stored reminder must not fire without a departure.
        _app.Advance(120);
        Assert.Empty(LocalNotificationCenter.ScheduledNotifications);
        Assert.Empty(_app.Shown);
    }

    [Fact]
    public void notificationCancel_cancels_what_is_scheduled_and_forgets_the_stored_reminder()
    {
        _app.Run(NotificationRequest((8, "sent now", "", 60, true, false), (9, "stored", "", 60, false, false), (10, "kept", "", 60, false, false)));

        _app.Run(CancelRequest(8)); // not stored: only its scheduled notification goes
        Assert.Null(_app.SecondsUntil(8));
        Assert.Equal([(9, "stored"), (10, "kept")], Stored());

        Action_Notification.ScheduleNotification();
        // Id 9 is both stored and scheduled by now, so both copies must go; 77 is unknown and must
        // pass without an error.
        _app.Run(CancelRequest(9, 77));
        Assert.Null(_app.SecondsUntil(9));
        Assert.NotNull(_app.SecondsUntil(10));
        Assert.Equal([(10, "kept")], Stored());
        Assert.Empty(_app.Errors);
    }

    /// <summary>
    /// Covers an empty list, a missing list and missing parameters, none of which may store,
    /// schedule or log an error.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"notification\",\"params\":{\"notifications\":[]}}")]
    [InlineData("{\"name\":\"notification\",\"params\":{}}")]
    [InlineData("{\"name\":\"notification\"}")]
    [InlineData("{\"name\":\"notificationCancel\",\"params\":{\"notifications\":[]}}")]
    [InlineData("{\"name\":\"notificationCancel\"}")]
    public void A_request_without_entries_does_nothing(string json)
    {
        _app.Run(json);

        Assert.Empty(Action_Notification.notificationList);
        Assert.Empty(LocalNotificationCenter.ScheduledNotifications);
        Assert.Empty(_app.Errors);
    }

    [Fact]
    public void A_now_entry_with_0_seconds_fires_at_once_in_the_foreground()
    {
        Assert.True(_app.Host.IsFocused);

        _app.Run(NotificationRequest((11, "at once", "now", 0, true, false)));

        var shown = Assert.Single(_app.WaitShown(1));
        Assert.Equal((11, "at once", "now"), (shown.Id, shown.Title, shown.Text));
        Assert.Empty(Action_Notification.notificationList);
    }

    [Fact]
    public void An_entry_with_missing_keys_is_a_stored_reminder_of_0_seconds_without_text()
    {
        // The single-quoted JSON must be accepted too, as the entry is expected in the list.
        _app.Run("{'name':'notification','params':{'notifications':[{'id':12}]}}");

        var entry = Assert.Single(Action_Notification.notificationList);
        Assert.Equal((12, false, false, 0.0), (entry.id, entry.now, entry.timeAdjust, entry.seconds));
        // With timeAdjust false, a delay of 0 is still scheduled at departure and fires at once,
        // unlike a timeAdjust reminder whose time has run out. The missing title and text are
        // shown as empty strings.
        Action_Notification.ScheduleNotification();
        var shown = Assert.Single(_app.WaitShown(1));
        Assert.Equal((12, "", ""), (shown.Id, shown.Title, shown.Text));
        Assert.Empty(_app.Errors);
    }
}
