/*
 * Tests DesktopNotifier over a message bus against a recording service that stands in for the
 * desktop's notification server. Most tests connect through ConnectAsync, send notifications, and
 * then check the arguments the service recorded for the Notify call. The event tests go the other
 * way: the service emits signals, and the notifier's handlers complete a task the test awaits.
 * Because signals arrive in order, those tests emit the ones that must be ignored before the last
 * expected one, so a wrong report would already be in the list when the wait ends.
 */
using Platform.Desktop;
using Xunit;

namespace Desktop.Tests;

public sealed class DesktopNotifierTests : BusTestBase
{
    /// <summary>
    /// Starts the recording services before connecting, since the notifier's ConnectAsync gives
    /// null when no notification service answers.
    /// </summary>
    private async Task<(DesktopNotifier Notifier, RecordingDesktopServices Services)> ConnectAsync(RecordingOptions? options = null)
    {
        var services = await StartServicesAsync(options);
        var notifier = await DesktopNotifier.ConnectAsync(Bus.Address);
        Assert.NotNull(notifier);
        return (Own(notifier!), services);
    }

    [Fact]
    public async Task Notify_carries_app_name_title_text_icons_and_hints()
    {
        var (notifier, services) = await ConnectAsync();

        uint id = await notifier.NotifyAsync(new DesktopNotification
        {
            AppName = "タルネ",
            AppIcon = "/opt/game/icon_small.png",
            Summary = "イベント開始 \"ok\"",
            Body = "報酬を受け取ろう！ 🎁",
            Category = "im.received",
            ImagePath = "/opt/game/アイコン large.png",
            DesktopEntry = "jp.co.tarne.Tarne",
        });

        var call = Assert.Single(services.CallsOf("Notify"));
        Assert.Equal(RecordingDesktopServices.NotificationsPath, call.Path);
        Assert.Equal("タルネ", call.Args[0]);
        // Zero as the replaced id asks the server for a new notification.
        Assert.Equal(0u, call.Args[1]);
        // The path given as AppIcon travels as a file URI.
        Assert.Equal("file:///opt/game/icon_small.png", call.Args[2]);
        Assert.Equal("イベント開始 \"ok\"", call.Args[3]);
        Assert.Equal("報酬を受け取ろう！ 🎁", call.Args[4]);
        Assert.Empty((string[])call.Args[5]!);
        var hints = (IReadOnlyDictionary<string, object>)call.Args[6]!;
        Assert.Equal("im.received", hints["category"]);
        // The name holds a space and non-ASCII characters, so the expected URI is computed with
        // Uri, which percent-encodes them.
        Assert.Equal(new Uri("/opt/game/アイコン large.png").AbsoluteUri, hints["image-path"]);
        // Urgency was not set above, so 1 is the default. The cast matters: the hint must be a
        // byte, and an int would not compare equal.
        Assert.Equal((byte)1, hints["urgency"]);
        Assert.Equal("jp.co.tarne.Tarne", hints["desktop-entry"]);
        // The exact count shows that unset options, such as Resident, add no hint of their own.
        Assert.Equal(4, hints.Count);
        // With no ExpireTimeout given, -1 leaves the duration to the server.
        Assert.Equal(-1, call.Args[7]);
        Assert.Contains(id, services.ShownNotifications);
        Assert.Equal("recording-notifications", notifier.Server.Name);
    }

    /// <summary>
    /// The hint needs both the server's "persistence" capability and the caller's Resident; the
    /// second and third rows each take one of them away.
    /// </summary>
    [Theory]
    [InlineData(new[] { "body", "persistence" }, true, true)]
    [InlineData(new[] { "body" }, true, false)]
    [InlineData(new[] { "body", "persistence" }, false, false)]
    public async Task The_resident_hint_goes_only_to_a_server_that_keeps_notifications(string[] capabilities, bool resident, bool sent)
    {
        var (notifier, services) = await ConnectAsync(new RecordingOptions { ScreenSaver = false, Capabilities = capabilities });

        await notifier.NotifyAsync(new DesktopNotification { AppName = "Tarne", Summary = "s", Resident = resident, ExpireTimeout = 0 });

        var call = Assert.Single(services.CallsOf("Notify"));
        var hints = (IReadOnlyDictionary<string, object>)call.Args[6]!;
        // An absent hint and one with the value false both count as not sent.
        Assert.Equal(sent, hints.TryGetValue("resident", out var value) && (bool)value);
        // A timeout of 0, which means never expire, must arrive as 0 and not turn into the default
        // of -1.
        Assert.Equal(0, call.Args[7]);
    }

    /// <summary>
    /// An expired notification may stay in the desktop's history, where it can still be clicked, so
    /// its id has to be remembered after the close signal; a dismissed one is forgotten.
    /// </summary>
    [Fact]
    public async Task A_click_on_an_expired_notification_in_the_history_is_still_reported_and_one_on_a_dismissed_one_is_not()
    {
        var (notifier, services) = await ConnectAsync();
        var clicks = new List<uint>();
        var second = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The handler runs outside the test's own flow, so the list is locked here and where it is
        // read.
        notifier.ActionInvoked += (id, _) => { lock (clicks) { clicks.Add(id); if (clicks.Count == 2) second.TrySetResult(); } };

        uint expired = await notifier.NotifyAsync(new DesktopNotification { AppName = "app", Summary = "e", Actions = [("default", "Open")] });
        uint dismissed = await notifier.NotifyAsync(new DesktopNotification { AppName = "app", Summary = "d", Actions = [("default", "Open")] });
        services.EmitNotificationClosed(expired, DesktopNotifier.ExpiredReason);
        services.EmitNotificationClosed(dismissed, 2);
        // Emitted before the two valid clicks: if it were reported, the list would start with the
        // dismissed id and the comparison would fail.
        services.EmitActionInvoked(dismissed, "default");
        services.EmitActionInvoked(expired, "default");
        // The second click shows that reporting the first did not make the notifier forget the id.
        services.EmitActionInvoked(expired, "default");

        await second.Task.WaitAsync(Waits.Long);
        lock (clicks)
            Assert.Equal([expired, expired], clicks);
    }

    /// <summary>
    /// A plain name passes through as a theme icon, an absolute path becomes an escaped file URI,
    /// an existing URI is not escaped twice, and null or empty gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("icon_small", "icon_small")]
    [InlineData("/usr/share/icons/a b.png", "file:///usr/share/icons/a%20b.png")]
    [InlineData("file:///already/a%20uri.png", "file:///already/a%20uri.png")]
    [InlineData(null, "")]
    [InlineData("", "")]
    public async Task App_icon_is_sent_as_icon_name_or_file_uri(string? icon, string expected)
    {
        var (notifier, services) = await ConnectAsync();

        await notifier.NotifyAsync(new DesktopNotification { AppName = "app", Summary = "s", AppIcon = icon });

        Assert.Equal(expected, Assert.Single(services.CallsOf("Notify")).Args[2]);
    }

    /// <summary>
    /// A trailing ".desktop" is cut off; an empty or null entry leaves the hint out, which the
    /// lookup below turns into null.
    /// </summary>
    [Theory]
    [InlineData("jp.co.tarne.Tarne", "jp.co.tarne.Tarne")]
    [InlineData("jp.co.tarne.Tarne.desktop", "jp.co.tarne.Tarne")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public async Task Desktop_entry_hint_names_the_entry_without_its_file_suffix(string? entry, string? expected)
    {
        var (notifier, services) = await ConnectAsync();

        await notifier.NotifyAsync(new DesktopNotification { AppName = "app", Summary = "s", DesktopEntry = entry });

        var hints = (IReadOnlyDictionary<string, object>)Assert.Single(services.CallsOf("Notify")).Args[6]!;
        Assert.Equal(expected, hints.TryGetValue("desktop-entry", out var value) ? value : null);
    }

    [Fact]
    public async Task Optional_hints_are_left_out_and_urgency_and_timeout_are_passed()
    {
        var (notifier, services) = await ConnectAsync();

        await notifier.NotifyAsync(new DesktopNotification { AppName = "app", Summary = "s", Urgency = 2, ExpireTimeout = 5000 });

        var call = Assert.Single(services.CallsOf("Notify"));
        var hints = (IReadOnlyDictionary<string, object>)call.Args[6]!;
        // Comparing the whole dictionary shows that urgency is the only hint left when the others
        // are not set.
        Assert.Equal(new Dictionary<string, object> { ["urgency"] = (byte)2 }, hints);
        Assert.Equal(5000, call.Args[7]);
        // A body that was not set is sent as an empty string.
        Assert.Equal("", call.Args[4]);
    }

    [Fact]
    public async Task A_second_notify_with_ReplacesId_replaces_the_first()
    {
        var (notifier, services) = await ConnectAsync();

        uint first = await notifier.NotifyAsync(new DesktopNotification { AppName = "app", Summary = "first", Body = "one" });
        uint second = await notifier.NotifyAsync(new DesktopNotification { AppName = "app", Summary = "second", Body = "two", ReplacesId = first });
        uint other = await notifier.NotifyAsync(new DesktopNotification { AppName = "app", Summary = "other" });

        var calls = services.CallsOf("Notify");
        // The first and third calls ask for a new notification, and the second names the id it
        // replaces.
        Assert.Equal([0u, first, 0u], calls.Select(c => (uint)c.Args[1]!));
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
        // Three calls leave two notifications showing, because the second took the place of the
        // first.
        Assert.Equal(new[] { first, other }.Order(), services.ShownNotifications.Order());
    }

    /// <summary>
    /// Escaping depends on the "body-markup" capability: without it "a &lt; b" must go out
    /// unchanged, or the user would see "&amp;lt;"; with it, tags in the text must show as
    /// characters and not as formatting.
    /// </summary>
    [Theory]
    [InlineData(false, "a < b & c > d", "a < b & c > d")]
    [InlineData(true, "a < b & c > d", "a &lt; b &amp; c &gt; d")]
    [InlineData(true, "<b>not bold</b>", "&lt;b&gt;not bold&lt;/b&gt;")]
    public async Task Body_is_plain_text_even_where_the_server_reads_markup(bool serverReadsMarkup, string body, string sent)
    {
        string[] capabilities = serverReadsMarkup ? ["body", "body-markup"] : ["body"];
        var (notifier, services) = await ConnectAsync(new RecordingOptions { Capabilities = capabilities });

        await notifier.NotifyAsync(new DesktopNotification { AppName = "app", Summary = "<title & co>", Body = body });

        var call = Assert.Single(services.CallsOf("Notify"));
        Assert.Equal(sent, call.Args[4]);
        // The summary is plain text for either kind of server, so it is not escaped even when the
        // body is.
        Assert.Equal("<title & co>", call.Args[3]);
    }

    [Fact]
    public async Task Close_closes_and_raises_Closed_with_the_reason()
    {
        var (notifier, services) = await ConnectAsync();
        var closed = new TaskCompletionSource<(uint, uint)>(TaskCreationOptions.RunContinuationsAsynchronously);
        notifier.Closed += (id, reason) => closed.TrySetResult((id, reason));

        uint id = await notifier.NotifyAsync(new DesktopNotification { AppName = "app", Summary = "s" });
        await notifier.CloseAsync(id);

        Assert.Equal([id], Assert.Single(services.CallsOf("CloseNotification")).Args);
        // Reason 3 stands for a close requested through CloseNotification, as opposed to 1 for
        // expiry and 2 for dismissal by the user.
        Assert.Equal((id, 3u), await closed.Task.WaitAsync(Waits.Long));
        Assert.Empty(services.ShownNotifications);
    }

    [Fact]
    public async Task Closed_reports_only_notifications_this_notifier_sent()
    {
        var (notifier, services) = await ConnectAsync();
        var events = new List<(uint, uint)>();
        var second = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        notifier.Closed += (id, reason) =>
        {
            lock (events)
            {
                events.Add((id, reason));
                if (events.Count == 2)
                    second.TrySetResult();
            }
        };

        uint mine = await notifier.NotifyAsync(new DesktopNotification { AppName = "app", Summary = "s" });
        uint expiring = await notifier.NotifyAsync(new DesktopNotification { AppName = "app", Summary = "t" });
        // Signals arrive in order: had the foreign ones been raised, they would come first.
        services.EmitNotificationClosed(mine + 1000, 2);
        // The first close of a known id is reported and ends its tracking, so the repeat that
        // follows is dropped.
        services.EmitNotificationClosed(mine, 2);
        services.EmitNotificationClosed(mine, 2); // a repeat for an id already closed
        // Serves as the end marker: it is the second expected event, so the foreign id and the
        // repeat have been handled by the time the wait completes.
        services.EmitNotificationClosed(expiring, 1);

        await second.Task.WaitAsync(Waits.Long);
        lock (events)
            Assert.Equal([(mine, 2u), (expiring, 1u)], events);
    }

    /// <summary>
    /// There is no assertion because completing without an exception is the result under test; the
    /// id was not handed out by this notifier.
    /// </summary>
    [Fact]
    public async Task Closing_a_notification_that_is_gone_is_not_an_error()
    {
        var (notifier, _) = await ConnectAsync();

        await notifier.CloseAsync(424242);
    }

    [Fact]
    public async Task A_throwing_Closed_handler_is_reported_and_later_events_still_arrive()
    {
        var (notifier, services) = await ConnectAsync();
        var diagnostics = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var secondClose = new TaskCompletionSource<uint>(TaskCreationOptions.RunContinuationsAsynchronously);
        int calls = 0;
        notifier.Diagnostic += text => diagnostics.TrySetResult(text);
        notifier.Closed += (id, _) =>
        {
            // Only the first call throws; the second, for the other notification, must still get
            // through to complete secondClose.
            if (Interlocked.Increment(ref calls) == 1)
                throw new InvalidOperationException("handler bug");
            secondClose.TrySetResult(id);
        };

        uint a = await notifier.NotifyAsync(new DesktopNotification { AppName = "app", Summary = "a" });
        uint b = await notifier.NotifyAsync(new DesktopNotification { AppName = "app", Summary = "b" });
        services.EmitNotificationClosed(a, 2);
        services.EmitNotificationClosed(b, 2);

        // The exception's message has to appear in the Diagnostic text, so a failing handler
        // leaves a trace.
        Assert.Contains("handler bug", await diagnostics.Task.WaitAsync(Waits.Long));
        Assert.Equal(b, await secondClose.Task.WaitAsync(Waits.Long));
        // Sending once more shows that the connection outlived the failing handler, not just the
        // event delivery.
        Assert.NotEqual(0u, await notifier.NotifyAsync(new DesktopNotification { AppName = "app", Summary = "still works" }));
    }

    public enum Unavailable { NoServiceOnBus, ServerInformationFails, UnreachableAddress, MalformedAddress }

    /// <summary>
    /// The four cases fail at different stages: a reachable bus without the service, a service that
    /// answers the information request with an error, a socket path that does not exist, and text
    /// that is no address at all. They all have to end in null, not in an exception.
    /// </summary>
    [Theory]
    [InlineData(Unavailable.NoServiceOnBus)]
    [InlineData(Unavailable.ServerInformationFails)]
    [InlineData(Unavailable.UnreachableAddress)]
    [InlineData(Unavailable.MalformedAddress)]
    public async Task ConnectAsync_returns_null_when_no_notification_service_answers(Unavailable situation)
    {
        string address = Bus.Address;
        switch (situation)
        {
            case Unavailable.NoServiceOnBus:
                await StartServicesAsync(new RecordingOptions { Notifications = false });
                break;
            case Unavailable.ServerInformationFails:
                await StartServicesAsync(new RecordingOptions { ServerInformationError = "org.freedesktop.DBus.Error.Failed" });
                break;
            case Unavailable.UnreachableAddress:
                // The path lies in the test bus's own folder, under a name no bus listens on.
                address = $"unix:path={Path.Combine(Bus.Folder, "no-such-bus")}";
                break;
            case Unavailable.MalformedAddress:
                address = "this is not a bus address";
                break;
        }

        Assert.Null(await DesktopNotifier.ConnectAsync(address));
    }

    /// <summary>
    /// Urgency ends at 2, -1 is the lowest timeout, and a D-Bus string cannot hold a NUL character,
    /// so each row goes just outside one limit.
    /// </summary>
    [Theory]
    [InlineData("urgency")]
    [InlineData("timeout")]
    [InlineData("nul")]
    public async Task Values_the_protocol_cannot_carry_are_refused_and_the_notifier_keeps_working(string fault)
    {
        var (notifier, services) = await ConnectAsync();
        var bad = fault switch
        {
            "urgency" => new DesktopNotification { AppName = "app", Summary = "s", Urgency = 3 },
            "timeout" => new DesktopNotification { AppName = "app", Summary = "s", ExpireTimeout = -2 },
            _ => new DesktopNotification { AppName = "app", Summary = "s", Body = "a\0b" },
        };

        // ThrowsAsync accepts exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail the test.
        await Assert.ThrowsAsync<ArgumentException>(() => notifier.NotifyAsync(bad));
        await notifier.NotifyAsync(new DesktopNotification { AppName = "app", Summary = "fine" });

        // A single recorded call shows that the bad notification was refused before it reached the
        // service.
        Assert.Equal("fine", Assert.Single(services.CallsOf("Notify")).Args[3]);
    }

    [Fact]
    public async Task Notify_after_the_service_went_away_fails_with_a_clear_error()
    {
        var (notifier, services) = await ConnectAsync();
        services.Dispose();
        // The bus handles the disconnect in its own time. Without this wait the call could be made
        // while the name still has an owner, and might end in a different error.
        await WaitUntilNameIsGoneAsync();

        var error = await Assert.ThrowsAsync<DesktopServiceException>(
            () => notifier.NotifyAsync(new DesktopNotification { AppName = "app", Summary = "s" }));
        Assert.Equal("org.freedesktop.DBus.Error.ServiceUnknown", error.ErrorName);
    }

    [Fact]
    public async Task Concurrent_notifications_from_many_threads_each_get_their_own_id()
    {
        var (notifier, services) = await ConnectAsync();

        // Task.Run starts the calls on pool threads so that they overlap on the one connection;
        // WhenAll returns the ids once all 64 have been answered.
        uint[] ids = await Task.WhenAll(Enumerable.Range(0, 64).Select(i => Task.Run(
            () => notifier.NotifyAsync(new DesktopNotification { AppName = "app", Summary = $"n{i}" }))));

        // A reply matched to the wrong caller would show up as a repeated id.
        Assert.Equal(64, ids.Distinct().Count());
        Assert.Equal(64, services.CallsOf("Notify").Count);
    }

    /// <summary>
    /// Polls the bus's list of names every 20 ms and fails the test if the service's name is still
    /// there after Waits.Long.
    /// </summary>
    private async Task WaitUntilNameIsGoneAsync()
    {
        // A second client sees the name's owner vanish once the bus has processed the disconnect.
        using var probe = new Tmds.DBus.Protocol.DBusConnection(Bus.Address);
        await probe.ConnectAsync();
        var deadline = DateTime.UtcNow + Waits.Long;
        while ((await probe.ListServicesAsync()).Contains(RecordingDesktopServices.NotificationsName))
        {
            Assert.True(DateTime.UtcNow < deadline, "the recording service kept its name");
            await Task.Delay(20);
        }
    }
}
