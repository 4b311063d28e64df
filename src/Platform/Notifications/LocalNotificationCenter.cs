namespace Platform.Notifications;

/// <summary>A notification channel: identifier, name, description and importance (none 0, low 2, default 3, high 4).</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>
/// The local-notification service of the desktop: it holds the channels and the scheduled
/// notifications. Showing them on the desktop is added by the notification stand-in.
/// </summary>
public static class LocalNotificationCenter
{
    private static readonly Dictionary<string, NotificationChannel> Channels = new();

    public static bool IsInitialized { get; private set; }

    public static void Initialize() => IsInitialized = true;

    public static void RegisterChannel(NotificationChannel channel)
    {
        lock (Channels) Channels[channel.Id] = channel;
    }

    public static NotificationChannel? GetChannel(string id)
    {
        lock (Channels) return Channels.TryGetValue(id, out var c) ? c : null;
    }
}
