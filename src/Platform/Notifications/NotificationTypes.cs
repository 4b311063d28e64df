using Engine;

namespace Platform.Notifications;

/// <summary>
/// A notification channel: identifier, the name and description the user sees, and the
/// importance of its notifications (none 0, min 1, low 2, default 3, high 4, max 5).
/// A channel of importance none shows nothing.
/// </summary>
public sealed record NotificationChannel
{
    public const int ImportanceNone = 0;
    public const int ImportanceLow = 2;
    public const int ImportanceDefault = 3;
    public const int ImportanceHigh = 4;
    public const int ImportanceMax = 5;

    public NotificationChannel(string id, string name, string description, int importance)
    {
        if (string.IsNullOrEmpty(id))
            throw new ArgumentException("A notification channel needs an identifier.", nameof(id));
        if (importance is < ImportanceNone or > ImportanceMax)
            throw new ArgumentOutOfRangeException(nameof(importance), importance, "Importance runs from 0 (none) to 5 (max).");
        Id = id;
        Name = name ?? "";
        Description = description ?? "";
        Importance = importance;
    }

    public string Id { get; }
    public string Name { get; }
    public string Description { get; }
    public int Importance { get; }
}

/// <summary>What a local notification carries.</summary>
public sealed record LocalNotification
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";

    /// <summary>
    /// When it is due: a local date and time with its offset from UTC, so that it names one
    /// instant even in the hour that a daylight-saving change repeats. A time already past is
    /// due at once.
    /// </summary>
    public DateTimeOffset FireTime { get; init; }

    /// <summary>Resource name of the small (status area) icon, for example "icon_small"; null for none.</summary>
    public string? SmallIcon { get; init; }

    /// <summary>Resource name of the large icon; null for none.</summary>
    public string? LargeIcon { get; init; }

    /// <summary>How many items the notification stands for (a badge count where the desktop shows one).</summary>
    public int Number { get; init; }
}

/// <summary>A notification waiting for its fire time.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, LocalNotification Notification);

/// <summary>Where a due notification was shown.</summary>
public enum NotificationSurface
{
    /// <summary>By the desktop's notification server, over the session bus.</summary>
    Desktop,

    /// <summary>As a banner in the app's window (no notification server answered).</summary>
    Banner,
}

/// <summary>A due notification that has been shown; <paramref name="ServerId"/> is the desktop server's id (0 for a banner).</summary>
public sealed record ShownNotification(int Id, string ChannelId, string Title, string Text, NotificationSurface Surface, uint ServerId);

/// <summary>Settings of the notification service, read when it is initialised.</summary>
public sealed record NotificationServiceOptions
{
    /// <summary>The wall clock and time zone that fire times and timers follow.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Finds the desktop's notification server; null: there is none, every notification is a banner.</summary>
    public INotificationServerConnector? Server { get; init; }

    /// <summary>How long one answer of the notification server may take: ending the service waits that long, and a little more, for the last one.</summary>
    public TimeSpan ServerTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>After the server could not be reached, how long (real time) before a new attempt.</summary>
    public TimeSpan ReconnectInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The app name sent with each notification; null for the engine's app name.</summary>
    public string? AppName { get; init; }

    /// <summary>The app's desktop entry (its file name without ".desktop"), sent as each notification's "desktop-entry" hint; null for none.</summary>
    public string? DesktopEntry { get; init; }

    /// <summary>Where icon resources are written for the server to read; null for "cache/notification-icons" in the data folder.</summary>
    public string? IconFolder { get; init; }

    /// <summary>How long a banner stays fully visible before it fades out.</summary>
    public TimeSpan BannerTime { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>
    /// Where what is scheduled is handed over to fire after the app has ended (told of every
    /// change); null keeps notifications for this process only.
    /// </summary>
    public IScheduleHandOver? Reminders { get; init; }

    /// <summary>
    /// Called, on a worker thread, with the identifier of a shown notification that the user
    /// clicked (its "default" action); null ignores clicks.
    /// </summary>
    public Action<int>? Activated { get; init; }

    /// <summary>
    /// The most notifications that wait at once (scheduled, or due and not yet shown); one more
    /// under a new identifier is refused.
    /// </summary>
    public int MaxScheduled { get; init; } = 64;

    /// <summary>How many notifications that fall due together are shown each on its own; more become one that says how many.</summary>
    public int ShownTogether { get; init; } = 3;

    /// <summary>
    /// Shown notifications wait for the player: they never expire and stay resident where the
    /// server keeps notifications (the reminder agent's, shown while the app is not running).
    /// </summary>
    public bool WaitForPlayer { get; init; }

    /// <summary>
    /// The "category" hint of every notification. The freedesktop notification protocol's table
    /// of categories has no kind for an app's own reminders; the game's notifications are
    /// messages to the player, so "im.received" (a received message) is the nearest.
    /// </summary>
    // Desktop Notifications standard, "Categories".
    public string Category { get; init; } = "im.received";

    /// <summary>
    /// Asked, on the worker, before a due notification goes out; false drops it unshown (the
    /// reminder agent's program has gone, so nothing could start the app from it). Null: always shown.
    /// </summary>
    public Func<bool>? MayShow { get; init; }

    /// <summary>The label of the click action that every desktop notification offers, in the player's language.</summary>
    public string DefaultActionLabel { get; init; } = PlayerLanguage.Pick("Open", "開く");
}
