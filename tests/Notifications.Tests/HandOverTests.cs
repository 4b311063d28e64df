using App.Common.Action;
using Platform.Desktop.Reminders;
using static Notifications.Tests.NotificationTestHost;

namespace Notifications.Tests;

/// <summary>The notification service keeps its hand-over told of what is scheduled, so that it can fire after the app has ended.</summary>
public sealed class HandOverTests : IDisposable
{
    private readonly RecordingHandOver _handOver = new();
    private readonly NotificationTestHost _app;

    public HandOverTests() { _app = new NotificationTestHost(reminders: _handOver); }

    public void Dispose() => _app.Dispose();

    /// <summary>A hand-over that only records what it is told (its real one writes the agent's schedule file).</summary>
    private sealed class RecordingHandOver : IReminderHandOver
    {
        public readonly List<IReadOnlyList<ReminderEntry>> Updates = new();
        public string Road => "test";
        public void Update(IReadOnlyList<ReminderEntry> scheduled) { lock (Updates) Updates.Add(scheduled); }
        public void TakeBack() { }
        public void Release() { }
        public IReadOnlyList<ReminderEntry> Last { get { lock (Updates) return Updates.Count == 0 ? [] : Updates[^1]; } }
    }

    [Fact]
    public void Departures_hand_over_the_reminders_returns_take_them_back_and_what_fires_leaves_the_hand_over()
    {
        _app.Run(NotificationRequest((1, "later", "come back", 3600, false, false), (2, "soon", "s", 60, true, false)));
        Assert.Equal([2], _handOver.Last.Select(e => e.Id)); // a reminder is stored, not scheduled

        Action_Notification.ScheduleNotification();
        Assert.Equal([2, 1], _handOver.Last.Select(e => e.Id)); // soonest first
        var reminder = _handOver.Last[1];
        Assert.Equal(_app.Clock.GetUtcNow().AddSeconds(3600), reminder.FireTime);
        Assert.Equal(TimeSpan.FromHours(9), reminder.FireTime.Offset); // local time, as scheduled
        Assert.Equal(("later", "come back", "icon_small", "icon_large", 1), (reminder.Title, reminder.Text, reminder.SmallIcon, reminder.LargeIcon, reminder.Number));
        Assert.Equal(("vyk_default", "タルネ", "お知らせ", 4), (reminder.ChannelId, reminder.ChannelName, reminder.ChannelDescription, reminder.ChannelImportance));

        Action_Notification.CancelNotification();
        Assert.Equal([2], _handOver.Last.Select(e => e.Id));

        _app.Advance(60);
        _app.WaitShown(1);
        Assert.Empty(_handOver.Last);
    }
}
