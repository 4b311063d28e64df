/*
 * Checks the notification scene by clicking its send and cancel buttons while the host moves the
 * clock by hand, so no test waits in real time. Open must run before a click, because Send and
 * Cancel look their buttons up in the active scene. Notification id 1 is the shared key: its
 * remaining seconds, its shown banner and its absence after cancelling are read through the host.
 */
using App.Common.Notification;
using App.Scenes.TestNotification;
using Engine;
using Platform.Notifications;

namespace Notifications.Tests;

/// <summary>The notification development scene, driven by pointer clicks on its two buttons.</summary>
public sealed class TestNotificationSceneTests : IDisposable
{
    private NotificationTestHost _app = new();

    public void Dispose() => _app.Dispose();

    private void Open()
    {
        _app.Host.Scenes.Register(TestNotificationScene.Name, TestNotificationScene.Build);
        _app.Host.Scenes.LoadSceneNow(TestNotificationScene.Name);
        _app.Runner.Step();
    }

    private GameObject Send => FindRoot("TestNotificationCanvas").Find("ButtonSend")!;
    private GameObject Cancel => FindRoot("TestNotificationCanvas").Find("ButtonCancel")!;

    private GameObject FindRoot(string name) => _app.Host.Scenes.Active.RootObjects.Single(o => o.Name == name);

    [Fact]
    public void Sending_twice_within_10_seconds_gives_one_notification_10_seconds_after_the_second_press()
    {
        Open();
        _app.Click(Send);
        Assert.Equal(10, _app.SecondsUntil(1)!.Value, 3);

        _app.Advance(4);
        _app.Click(Send);
        // The presses come at 0 s and 4 s. At 13.999 s the first due time of 10 s is long past, so
        // a notification still pending shows that the second press moved it to 14 s.
        _app.Advance(9.999);
        Assert.NotNull(_app.SecondsUntil(1));
        _app.Advance(0.001);

        var shown = Assert.Single(_app.WaitShown(1));
        Assert.Equal((1, "Test", "テストです"), (shown.Id, shown.Title, shown.Text));
        Assert.Empty(LocalNotificationCenter.ScheduledNotifications); // nothing else can come
        Assert.Empty(_app.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // opened as the first scene: no boot has made the manager
    public void Cancel_withdraws_a_sent_notification_and_before_send_or_after_firing_does_nothing(bool bootMadeTheManager)
    {
        if (!bootMadeTheManager)
        {
            // The field initializer has already made a host, so it is disposed before another
            // replaces it. Dispose later ends the replacement.
            _app.Dispose();
            _app = new NotificationTestHost(createManager: false);
            Assert.Null(NotificationManager.Instance);
        }
        Open();

        _app.Click(Cancel);
        _app.Click(Send);
        _app.Advance(5);
        _app.Click(Cancel);
        Assert.Null(_app.SecondsUntil(1));

        _app.Click(Send);
        _app.Advance(10);
        Assert.Single(_app.WaitShown(1));
        _app.Click(Cancel);
        _app.Runner.Step(2);
        Assert.Single(_app.Banners!.Visible); // a shown notification stays
        Assert.Empty(_app.Errors);
    }
}
