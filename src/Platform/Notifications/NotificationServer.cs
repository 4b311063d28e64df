namespace Platform.Notifications;

/// <summary>
/// The desktop's notification server as the notification service uses it: show a notification
/// (in place of an earlier one), close one, and hear which were closed and clicked. The desktop's
/// implementation speaks the freedesktop notification protocol on the session bus. A call that
/// the server does not take throws <see cref="NotificationServerException"/>.
/// </summary>
public interface INotificationServer : IDisposable
{
    /// <summary>A notification of ours was closed: its server id, and whether it only expired (it may still wait in the server's history).</summary>
    event Action<uint, bool>? Closed;

    /// <summary>The user invoked an action of one of ours: its server id and the action's key ("default": the notification itself).</summary>
    event Action<uint, string>? ActionInvoked;

    /// <summary>Something the server did that the app should hear of (a signal it could not read, say).</summary>
    event Action<string>? Diagnostic;

    /// <summary>Shows <paramref name="notification"/>; returns the server's id of it.</summary>
    Task<uint> NotifyAsync(ServerNotification notification);

    /// <summary>Closes the notification the server knows as <paramref name="id"/>.</summary>
    Task CloseAsync(uint id);
}

/// <summary>Finds the desktop's notification server, again after it went away.</summary>
public interface INotificationServerConnector
{
    /// <summary>The server, or null when none answers (the call itself never throws for that).</summary>
    Task<INotificationServer?> ConnectAsync();

    /// <summary>Says in the log, once per outage, why notifications reach only the window.</summary>
    void ReportUnavailable();
}

/// <summary>A call the notification server did not take (an error answer, no answer in time, a lost connection).</summary>
public sealed class NotificationServerException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>One notification as it goes to the server.</summary>
public sealed record ServerNotification
{
    /// <summary>Name of the sending app, shown by some servers.</summary>
    public string AppName { get; init; } = "";

    /// <summary>The server's id of the notification this one replaces in place; 0 for a new one.</summary>
    public uint ReplacesId { get; init; }

    /// <summary>The app's (small) icon: an absolute file path; null for none.</summary>
    public string? AppIcon { get; init; }

    /// <summary>The title, plain text.</summary>
    public string Summary { get; init; } = "";

    /// <summary>The text, plain text.</summary>
    public string? Body { get; init; }

    /// <summary>Actions as pairs of key and label; "default" is a click on the notification itself.</summary>
    public IReadOnlyList<(string Key, string Label)> Actions { get; init; } = Array.Empty<(string, string)>();

    /// <summary>The kind of notification, for example "im.received"; null for none.</summary>
    public string? Category { get; init; }

    /// <summary>The large image: an absolute file path; null for none.</summary>
    public string? ImagePath { get; init; }

    /// <summary>The app's desktop entry (without ".desktop"), under whose name and icon the desktop shows it; null for none.</summary>
    public string? DesktopEntry { get; init; }

    /// <summary>0 low, 1 normal, 2 critical.</summary>
    public byte Urgency { get; init; } = 1;

    /// <summary>Milliseconds until it expires; -1 lets the server decide, 0 never.</summary>
    public int ExpireTimeout { get; init; } = -1;

    /// <summary>Kept until the user or the app removes it, also after its action was invoked.</summary>
    public bool Resident { get; init; }
}

/// <summary>A scheduled notification as it is handed over to fire after the app has ended: its identifier, content and channel.</summary>
public sealed record HandedOverNotification(int Id, LocalNotification Notification, NotificationChannel Channel);

/// <summary>
/// Where what is scheduled is kept so that it fires also after the app has ended: told of
/// everything scheduled now at every change (the last call replaces the ones before). Called
/// from any thread, one call at a time.
/// </summary>
public interface IScheduleHandOver
{
    void Update(IReadOnlyList<HandedOverNotification> scheduled);
}
