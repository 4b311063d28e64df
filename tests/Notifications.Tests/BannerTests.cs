/*
 * Checks the banners drawn inside the window when the session bus has no notification server. A
 * test sends a request through the host, moves time on if the notification is delayed, and then
 * looks at two things: the record of what was shown and on which surface, and the banners visible
 * now. The last test starts a server on the same bus and expects later notifications to go there
 * instead.
 */
using Platform.Notifications;
using static Notifications.Tests.NotificationTestHost;

namespace Notifications.Tests;

/// <summary>Banners in the window where no notification server answers on the session bus.</summary>
public sealed class BannerTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private readonly PrivateSessionBus _bus;
    /// <summary>
    /// Not readonly, because one test replaces the host with another on the same bus; Dispose then
    /// ends whichever host is current.
    /// </summary>
    private NotificationTestHost _app;

    public BannerTests()
    {
        // A session bus on which nobody owns org.freedesktop.Notifications.
        _bus = OffThread(() => PrivateSessionBus.StartAsync());
        _app = new NotificationTestHost(_bus);
    }

    public void Dispose()
    {
        // The host goes first because it is a client of the bus.
        _app.Dispose();
        _bus.Dispose();
    }

    /// <summary>
    /// While Banners is null the comparison is false even for a count of 0, so waiting for 0 also
    /// requires that the banner layer exists.
    /// </summary>
    private void WaitBanners(int count) =>
        Assert.True(_app.Runner.WaitReal(() => _app.Banners?.Visible.Count == count, Wait), $"expected {count} banners");

    [Fact]
    public void A_due_notification_is_drawn_above_everything_logged_and_fades_out()
    {
        // The fourth value is the delay in seconds: 10 here, matched by the Advance(10) below. A
        // delay of 0 makes the notification due at once.
        _app.Run(NotificationRequest((1, "Test", "テストです", 10, true, false)));
        _app.Advance(10);

        Assert.Equal(NotificationSurface.Banner, Assert.Single(_app.WaitShown(1)).Surface);
        WaitBanners(1);
        Assert.True(_app.Banners!.GetComponent<Engine.Canvas>()!.SortingOrder > 100); // over the native dialogs
        _app.Runner.StepFor(0.5);
        Assert.Contains("Test", _app.DrawnTexts);
        Assert.Contains("テストです", _app.DrawnTexts);
        Assert.Contains(_app.LogEntries, e => e.Message.Contains("Notification 1 shown in the window") && e.Message.Contains("テストです"));

        // 3 s held (the test's setting) plus the fades, in frame time.
        _app.Runner.StepFor(3 + NotificationBannerLayer.FadeInSeconds + NotificationBannerLayer.FadeOutSeconds + 0.5);
        Assert.Empty(_app.Banners.Visible);
        Assert.DoesNotContain("Test", _app.DrawnTexts);
        // Having no notification server is a normal state, so falling back to the window must not
        // log an error.
        Assert.Empty(_app.Errors);
    }

    [Fact]
    public void A_banner_with_the_same_id_replaces_the_earlier_one_and_others_stack_newest_first()
    {
        _app.Run(NotificationRequest((3, "first", "1", 0, true, false)));
        WaitBanners(1);
        _app.Run(NotificationRequest((3, "second", "2", 0, true, false)));
        // Waiting for one visible banner would pass at once on the first one. The record of shown
        // notifications counts both, so 2 means the replacement has happened.
        _app.WaitShown(2);
        _app.Runner.Step(2);
        Assert.Equal([(3, "second", "2")], _app.Banners!.Visible);

        _app.Run(NotificationRequest((4, "other", "3", 0, true, false)));
        WaitBanners(2);
        Assert.Equal([4, 3], _app.Banners.Visible.Select(v => v.Id));
    }

    [Fact]
    public void A_banner_stays_when_its_id_is_cancelled_and_goes_when_the_focus_changes()
    {
        _app.Run(NotificationRequest((5, "shown", "s", 0, true, false)));
        WaitBanners(1);

        _app.Run(CancelRequest(5));
        // A few frames pass so that a banner wrongly removed by the cancel would be gone before
        // the check.
        _app.Runner.Step(3);
        Assert.Single(_app.Banners!.Visible);

        _app.SetFocus(false);
        WaitBanners(0);
        _app.Runner.Step();
        Assert.DoesNotContain("shown", _app.DrawnTexts);
    }

    [Fact]
    public void A_notification_server_that_starts_later_is_used_from_then_on()
    {
        _app.Dispose();
        // The old host is disposed first, as one engine host runs at a time. A zero reconnect
        // interval lets the next notification look for a server again without waiting.
        _app = new NotificationTestHost(_bus, reconnectInterval: TimeSpan.Zero);
        _app.Run(NotificationRequest((6, "in the window", "", 0, true, false)));
        Assert.Equal(NotificationSurface.Banner, _app.WaitShown(1)[0].Surface);

        using var server = OffThread(() => RecordingDesktopServices.StartAsync(_bus.Address, new RecordingOptions { ScreenSaver = false }));
        _app.Run(NotificationRequest((6, "on the desktop", "", 0, true, false)));

        Assert.Equal(NotificationSurface.Desktop, _app.WaitShown(2)[1].Surface);
        // A single Notify call with the second title shows that the earlier banner was not sent
        // again when the server appeared.
        Assert.Equal("on the desktop", Assert.Single(server.CallsOf("Notify")).Args[3]);
    }
}
