using Engine;

namespace Platform.Notifications;

/// <summary>
/// The local-notification service of the desktop, in the shape of a mobile local-notification
/// package: initialise it, register channels, send a notification under an explicit identifier
/// for a local fire time, cancel a scheduled one, cancel every displayed one.
/// <para>
/// Scheduled notifications are held here, on timers of the wall clock
/// (<see cref="NotificationServiceOptions.Clock"/>), independent of frames. A due one is shown as
/// a freedesktop desktop notification over the session bus (the app's name, title, text, the
/// small icon as app icon, the large icon as image, the channel's name as category), replacing
/// the notification shown earlier under the same identifier. Where no notification server
/// answers, it is drawn as a banner in the window and logged.
/// </para>
/// <para>Every member may be called from any thread; banners are drawn on the main thread of the
/// engine that was running at <see cref="Initialize()"/>.</para>
/// </summary>
public static class LocalNotificationCenter
{
    private static readonly object Gate = new();
    private static NotificationService? _service;
    private static NotificationServiceOptions _options = new();

    /// <summary>The settings the next <see cref="Initialize()"/> uses.</summary>
    public static NotificationServiceOptions Options
    {
        get { lock (Gate) return _options; }
        set { lock (Gate) _options = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    public static bool IsInitialized
    {
        get { lock (Gate) return _service != null; }
    }

    /// <summary>The clock fire times are measured on: the running service's, else that of <see cref="Options"/>.</summary>
    public static TimeProvider Clock
    {
        get { lock (Gate) return _service?.Clock ?? _options.Clock; }
    }

    /// <summary>Raised, on a worker thread, for every notification that has been shown.</summary>
    public static event Action<ShownNotification>? Shown;

    /// <summary>
    /// Starts the service with <see cref="Options"/> and begins to look for the desktop's
    /// notification server in the background. A service started earlier is stopped first, with
    /// its scheduled notifications and channels.
    /// </summary>
    public static void Initialize()
    {
        Resources.AddAssembly(typeof(LocalNotificationCenter).Assembly);
        NotificationService? old;
        lock (Gate)
        {
            old = _service;
            _service = null;
        }
        old?.Dispose();
        var service = new NotificationService(Options, RaiseShown);
        lock (Gate) _service = service;
    }

    /// <summary>Stops the service: scheduled notifications are dropped, shown ones stay on the desktop.</summary>
    public static void Shutdown()
    {
        NotificationService? old;
        lock (Gate)
        {
            old = _service;
            _service = null;
        }
        old?.Dispose();
    }

    /// <summary>Registers (or updates) a channel.</summary>
    /// <exception cref="InvalidOperationException">The service is not initialised.</exception>
    public static void RegisterChannel(NotificationChannel channel) => Require().RegisterChannel(channel);

    public static NotificationChannel? GetChannel(string id) => Current()?.GetChannel(id);

    /// <summary>
    /// Schedules <paramref name="notification"/> on channel <paramref name="channelId"/> under
    /// <paramref name="id"/>: it replaces a notification still waiting under that identifier, and
    /// when shown it takes the place of the one shown under it earlier.
    /// </summary>
    /// <exception cref="InvalidOperationException">The service is not initialised, or the channel is not registered.</exception>
    public static void SendNotificationWithExplicitId(LocalNotification notification, string channelId, int id)
        => Require().Schedule(id, channelId, notification);

    /// <summary>Cancels the notification waiting under <paramref name="id"/>, if any. One already shown stays.</summary>
    public static void CancelScheduledNotification(int id) => Current()?.CancelScheduled(id);

    /// <summary>Closes every notification of the app that is on display (desktop and banners); scheduled ones stay.</summary>
    public static void CancelAllDisplayedNotifications() => Current()?.CancelAllDisplayed();

    /// <summary>The notification waiting under <paramref name="id"/>, or null.</summary>
    public static ScheduledNotification? GetScheduledNotification(int id) => Current()?.GetScheduled(id);

    /// <summary>Every waiting notification, soonest first.</summary>
    public static IReadOnlyList<ScheduledNotification> ScheduledNotifications =>
        Current()?.Scheduled ?? Array.Empty<ScheduledNotification>();

    private static NotificationService? Current()
    {
        lock (Gate) return _service;
    }

    private static NotificationService Require() =>
        Current() ?? throw new InvalidOperationException("The local notification service is not initialised.");

    private static void RaiseShown(ShownNotification shown) => Shown?.Invoke(shown);
}
