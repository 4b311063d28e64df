/*
 * Checks what a due notification becomes on the wire: requests go in through the app under a
 * manual clock, and the tests compare the D-Bus calls that a recording server received. The
 * constructor starts the bus, then the server on its address, then the app, and Dispose goes the
 * opposite way. A test sends a request with _app.Run, moves the clock if there is a delay, then
 * waits with WaitCalls for what the server received and with WaitShown for what the app reports as
 * shown. The two are separate records, so tests that need server ids wait for the second as well.
 */
using Engine;
using Platform.Notifications;
using static Notifications.Tests.NotificationTestHost;

namespace Notifications.Tests;

/// <summary>Due notifications on a real D-Bus peer: the recording notification server on a private session bus.</summary>
public sealed class DesktopNotificationTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private readonly PrivateSessionBus _bus;
    private readonly RecordingDesktopServices _server;
    /// <summary>
    /// Not readonly: the click test swaps in a host with an activation callback, and Dispose ends
    /// whichever host is current.
    /// </summary>
    private NotificationTestHost _app;

    public DesktopNotificationTests()
    {
        _bus = OffThread(() => PrivateSessionBus.StartAsync());
        _server = OffThread(() => RecordingDesktopServices.StartAsync(_bus.Address, new RecordingOptions { ScreenSaver = false }));
        _app = new NotificationTestHost(_bus);
    }

    public void Dispose()
    {
        _app.Dispose();
        _server.Dispose();
        _bus.Dispose();
    }

    /// <summary>
    /// Runs frames until the server has at least that many calls since it started. The count is a
    /// lower bound, so a test that needs an exact number asserts it separately.
    /// </summary>
    private IReadOnlyList<RecordedCall> WaitCalls(string member, int count)
    {
        Assert.True(_app.Runner.WaitReal(() => _server.CallsOf(member).Count >= count, Wait),
            $"expected {count} {member} calls, saw {_server.CallsOf(member).Count}");
        return _server.CallsOf(member);
    }

    [Fact]
    public void A_fired_notification_carries_app_name_title_text_icons_and_channel()
    {
        _app.Run(NotificationRequest((1, "イベント開始", "報酬を受け取ろう！ <b>&</b>", 30, true, false)));
        // One millisecond short of the 30 s the notification must still be scheduled; the next
        // step makes exactly 30 s and fires it.
        _app.Advance(29.999);
        Assert.NotNull(_app.SecondsUntil(1));
        _app.Advance(0.001);

        // Args follow the protocol's Notify order: app name, replaced id (0 for a new
        // notification), icon, summary, body, actions, hints, timeout.
        var call = Assert.Single(WaitCalls("Notify", 1));
        Assert.Equal("Tarne", call.Args[0]);
        Assert.Equal(0u, call.Args[1]);
        Assert.Equal("イベント開始", call.Args[3]);
        Assert.Equal("報酬を受け取ろう！ <b>&</b>", call.Args[4]);
        var hints = (IReadOnlyDictionary<string, object>)call.Args[6]!;
        Assert.Equal("im.received", hints["category"]); // a category of the freedesktop notification protocol's list, not the channel's name
        Assert.Equal(App.AppScenes.AppId, hints["desktop-entry"]);

        // Both icons are PNG files written from the built-in resources, handed over as file URIs.
        foreach (var (uri, resource) in new[] { ((string)call.Args[2]!, "icon_small"), ((string)hints["image-path"], "icon_large") })
        {
            var path = new Uri(uri).LocalPath;
            Assert.Equal(Path.Combine(_app.IconFolder, resource + ".png"), path);
            Assert.Equal(Resources.LoadBytes(resource), File.ReadAllBytes(path));
        }
        Assert.Equal(NotificationSurface.Desktop, Assert.Single(_app.WaitShown(1)).Surface);
        Assert.Empty(_app.Errors);
    }

    [Fact]
    public void A_click_on_a_shown_notification_reports_its_id_and_other_clicks_do_not()
    {
        // The callback is fixed when the host is built, and one engine host runs at a time, so the
        // constructor's host has to go first.
        _app.Dispose();
        var clicked = new System.Collections.Concurrent.ConcurrentQueue<int>();
        _app = new NotificationTestHost(_bus, activated: clicked.Enqueue);
        _app.Run(NotificationRequest((7, "click me", "", 0, true, false), (8, "other", "", 0, true, false)));
        var calls = WaitCalls("Notify", 2);
        // Actions are a flat list of key and label pairs.
        Assert.Equal(["default", Engine.PlayerLanguage.Pick("Open", "開く")], (string[])calls[0].Args[5]!);
        var shown = _app.WaitShown(2);

        // Of these four signals the first and the last carry both a shown notification's id and
        // the "default" key, hence the expected 7, 8.
        _server.EmitActionInvoked(shown.Single(s => s.Id == 7).ServerId, "default");
        _server.EmitActionInvoked(shown.Single(s => s.Id == 8).ServerId, "a-button");
        _server.EmitActionInvoked(999, "default"); // another app's notification
        _server.EmitActionInvoked(shown.Single(s => s.Id == 8).ServerId, "default");

        Assert.True(_app.Runner.WaitReal(() => clicked.Count >= 2, Wait), "the clicks were not reported");
        Assert.Equal([7, 8], clicked.ToArray());
    }

    [Fact]
    public void A_second_notification_with_the_same_id_replaces_the_first()
    {
        _app.Run(NotificationRequest((7, "first", "one", 0, true, false)));
        var first = WaitCalls("Notify", 1)[0];
        uint firstId = _app.WaitShown(1)[0].ServerId;

        _app.Run(NotificationRequest((7, "second", "two", 5, true, false), (8, "other", "three", 5, true, false)));
        _app.Advance(5);

        var calls = WaitCalls("Notify", 3);
        Assert.Equal(("first", 0u), ((string)first.Args[3]!, (uint)first.Args[1]!));
        // The replacement passes the server's id of the first notification, while id 8 has nothing
        // to replace and passes 0. Three Notify calls therefore leave two notifications on
        // display.
        Assert.Equal(("second", "two", firstId), ((string)calls[1].Args[3]!, (string)calls[1].Args[4]!, (uint)calls[1].Args[1]!));
        Assert.Equal(("other", 0u), ((string)calls[2].Args[3]!, (uint)calls[2].Args[1]!));
        Assert.Equal(2, _server.ShownNotifications.Count);
        Assert.Contains(firstId, _server.ShownNotifications);
    }

    [Fact]
    public void A_focus_change_closes_the_shown_notifications_and_CancelNotification_does_not()
    {
        _app.Run(NotificationRequest((1, "a", "", 0, true, false), (2, "b", "", 0, true, false)));
        var shown = _app.WaitShown(2);

        // Cancels one directly and one through a page request; both are already shown, so neither
        // may disappear.
        _app.Manager!.CancelNotification(1);
        _app.Run(CancelRequest(2));
        Assert.Equal(2, _server.ShownNotifications.Count);
        _app.SetFocus(false);

        var closes = WaitCalls("CloseNotification", 2);
        // Both sides are sorted because the order of closing is not part of the rule.
        Assert.Equal(shown.Select(s => s.ServerId).Order(), closes.Select(c => (uint)c.Args[0]!).Order());
        Assert.True(_app.Runner.WaitReal(() => _server.ShownNotifications.Count == 0, Wait));

        // Closed ones are not replaced: the next notification under id 1 is a new one.
        _app.Run(NotificationRequest((1, "again", "", 0, true, false)));
        // Index 2 is the third Notify since the server started, after "a" and "b".
        Assert.Equal(0u, (uint)WaitCalls("Notify", 3)[2].Args[1]!);
        Assert.Equal(2, _server.CallsOf("CloseNotification").Count);
    }

    [Fact]
    public void When_the_server_has_gone_the_notification_is_shown_in_the_window_and_logged()
    {
        _app.Run(NotificationRequest((1, "before", "", 0, true, false)));
        // Makes sure the desktop server was in use before it goes away.
        _app.WaitShown(1);

        // The bus stays up without its server. The test class's Dispose disposes the server again,
        // so that must tolerate a second call.
        _server.Dispose();
        _app.Run(NotificationRequest((1, "after", "still shown", 0, true, false)));

        var shown = _app.WaitShown(2)[1];
        Assert.Equal(NotificationSurface.Banner, shown.Surface);
        Assert.True(_app.Runner.WaitReal(() => _app.Banners?.Visible.Count == 1, Wait));
        Assert.Equal((1, "after", "still shown"), _app.Banners!.Visible[0]);
        Assert.Contains(_app.Errors, e => e.Message.StartsWith("Notification 1 could not be shown on the desktop", StringComparison.Ordinal));
    }
}
