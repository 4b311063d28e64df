/*
 * Points the notification service at a bus address that leads nowhere, sends two immediate
 * requests, and checks that both end up as banners while a single log entry gives the reason at
 * the expected level.
 */
using Engine;
using Platform.Notifications;
using static Notifications.Tests.NotificationTestHost;

namespace Notifications.Tests;

/// <summary>Where the desktop cannot be reached, notifications still show in the window, and the log says why, once.</summary>
public sealed class NoSessionBusTests
{
    [Theory]
    [InlineData("", LogLevel.Error, "there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)")]
    [InlineData("unix:path=/nonexistent/tarne-test-bus", LogLevel.Warning, "the session bus or its notification server does not answer")]
    public void Notifications_without_a_reachable_desktop_are_shown_in_the_window_with_one_log_line(string address, LogLevel level, string reason)
    {
        // A non-null address, even an empty one, makes the host switch the desktop service on, so
        // the fallback itself is exercised.
        using var app = new NotificationTestHost(busAddress: address);
        app.Run(NotificationRequest((1, "first", "1", 0, true, false)));
        app.Run(NotificationRequest((2, "second", "2", 0, true, false)));

        var shown = app.WaitShown(2);
        Assert.All(shown, s => Assert.Equal(NotificationSurface.Banner, s.Surface));
        // Two requests were sent, so a line logged per notification would give two matches and
        // fail here.
        var line = Assert.Single(app.LogEntries, e => e.Message.StartsWith("Desktop notifications: ", StringComparison.Ordinal));
        Assert.Equal(level, line.Level);
        Assert.Contains(reason, line.Message);
        Assert.Contains("shown inside the window", line.Message);
    }
}
