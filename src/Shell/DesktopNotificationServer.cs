using Engine;
using Platform.Desktop;
using Platform.Desktop.Reminders;
using Platform.Notifications;

namespace Shell;

/// <summary>
/// The notification service's server on this desktop: the freedesktop notification server on
/// the session bus (<paramref name="busAddress"/>, null: the environment's), each call bounded by
/// <paramref name="timeout"/>.
/// </summary>
public sealed class DesktopNotificationConnector(string? busAddress, TimeSpan timeout) : INotificationServerConnector
{
    public async Task<INotificationServer?> ConnectAsync()
    {
        var notifier = await DesktopNotifier.ConnectAsync(busAddress, timeout).ConfigureAwait(false);
        return notifier == null ? null : new DesktopNotificationServer(notifier);
    }

    /// <summary>
    /// Without any session bus the desktop cannot be reached at all, which the field log (errors
    /// only) must show; a bus without a notification server is an ordinary desktop setup and only a warning.
    /// </summary>
    public void ReportUnavailable()
    {
        var address = busAddress ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (string.IsNullOrWhiteSpace(address))
            Log.Error("Desktop notifications: there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set); notifications are shown inside the window only.");
        else
            Log.Warning("Desktop notifications: the session bus or its notification server does not answer; notifications are shown inside the window only.");
    }
}

/// <summary>A connected <see cref="DesktopNotifier"/> as the notification service's server.</summary>
internal sealed class DesktopNotificationServer : INotificationServer
{
    private readonly DesktopNotifier _notifier;

    public DesktopNotificationServer(DesktopNotifier notifier)
    {
        _notifier = notifier;
        // Desktop Notifications standard, NotificationClosed: reason 1 is "expired".
        notifier.Closed += (id, reason) => Closed?.Invoke(id, reason == DesktopNotifier.ExpiredReason);
        notifier.ActionInvoked += (id, key) => ActionInvoked?.Invoke(id, key);
        notifier.Diagnostic += message => Diagnostic?.Invoke(message);
    }

    public event Action<uint, bool>? Closed;
    public event Action<uint, string>? ActionInvoked;
    public event Action<string>? Diagnostic;

    public async Task<uint> NotifyAsync(ServerNotification n)
    {
        try
        {
            return await _notifier.NotifyAsync(new DesktopNotification
            {
                AppName = n.AppName,
                ReplacesId = n.ReplacesId,
                AppIcon = n.AppIcon,
                Summary = n.Summary,
                Body = n.Body,
                Actions = n.Actions,
                Category = n.Category,
                ImagePath = n.ImagePath,
                DesktopEntry = n.DesktopEntry,
                Urgency = n.Urgency,
                ExpireTimeout = n.ExpireTimeout,
                Resident = n.Resident,
            }).ConfigureAwait(false);
        }
        catch (DesktopServiceException e)
        {
            throw new NotificationServerException(e.Message, e);
        }
    }

    public async Task CloseAsync(uint id)
    {
        try { await _notifier.CloseAsync(id).ConfigureAwait(false); }
        catch (DesktopServiceException e) { throw new NotificationServerException(e.Message, e); }
    }

    public void Dispose() => _notifier.Dispose();
}

/// <summary>
/// The notification service's hand-over on this desktop: what is scheduled goes to the reminder
/// agent's hand-over (<see cref="IReminderHandOver"/>) as entries of its schedule.
/// </summary>
public sealed class AgentScheduleHandOver(IReminderHandOver handOver) : IScheduleHandOver
{
    public void Update(IReadOnlyList<HandedOverNotification> scheduled) =>
        handOver.Update(scheduled.Select(s => new ReminderEntry
        {
            Id = s.Id,
            Title = s.Notification.Title,
            Text = s.Notification.Text,
            FireTime = s.Notification.FireTime,
            SmallIcon = s.Notification.SmallIcon,
            LargeIcon = s.Notification.LargeIcon,
            Number = s.Notification.Number,
            ChannelId = s.Channel.Id,
            ChannelName = s.Channel.Name,
            ChannelDescription = s.Channel.Description,
            ChannelImportance = s.Channel.Importance,
        }).ToArray());
}
