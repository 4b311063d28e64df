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
    /// <summary>What the center keeps for one host: the settings, the running service, the listeners of <see cref="Shown"/>.</summary>
    private sealed class State(EngineHost host)
    {
        public readonly object Gate = new();
        public readonly EngineHost Host = host;
        public NotificationServiceOptions Options = host.Services.Get<NotificationServiceOptions>() ?? new();
        public NotificationService? Service;
        public Action<ShownNotification>? Shown;
    }

    private static readonly HostLocal<State> S = new(host => new State(host));

    /// <summary>
    /// The settings the next <see cref="Initialize()"/> uses: at first those the program
    /// registered with the host's services (<see cref="NotificationServiceOptions"/>), else the defaults.
    /// </summary>
    public static NotificationServiceOptions Options
    {
        get { var s = S.Value; lock (s.Gate) return s.Options; }
        set { var s = S.Value; lock (s.Gate) s.Options = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    public static bool IsInitialized => Current() != null;

    /// <summary>The clock fire times are measured on: the running service's, else that of <see cref="Options"/>.</summary>
    public static TimeProvider Clock
    {
        get { var s = S.Value; lock (s.Gate) return s.Service?.Clock ?? s.Options.Clock; }
    }

    /// <summary>Raised, on a worker thread, for every notification that has been shown.</summary>
    public static event Action<ShownNotification>? Shown
    {
        add { var s = S.Value; lock (s.Gate) s.Shown += value; }
        remove { if (S.ValueOrNull is { } s) lock (s.Gate) s.Shown -= value; }
    }

    /// <summary>
    /// Starts the host's service with <see cref="Options"/> (registered with the host as its
    /// <see cref="ILocalNotifications"/>, so ending the host stops it) and begins to look for the
    /// desktop's notification server in the background. A service started earlier is stopped
    /// first, with its scheduled notifications and channels.
    /// </summary>
    public static void Initialize()
    {
        Resources.AddAssembly(typeof(LocalNotificationCenter).Assembly);
        var s = S.Value;
        var host = s.Host;
        NotificationService? old;
        lock (s.Gate)
        {
            old = s.Service;
            s.Service = null;
        }
        if (old != null) host.Services.Remove<ILocalNotifications>();
        old?.Dispose();
        var service = new NotificationService(Options, host, shown => RaiseShown(s, shown));
        lock (s.Gate) s.Service = service;
        host.Services.Add<ILocalNotifications>(service);
    }

    /// <summary>Stops the service: scheduled notifications are dropped, shown ones stay on the desktop.</summary>
    public static void Shutdown()
    {
        if (S.ValueOrNull is not { } s) return;
        NotificationService? old;
        lock (s.Gate)
        {
            old = s.Service;
            s.Service = null;
        }
        if (old == null) return;
        s.Host.Services.Remove<ILocalNotifications>();
        old.Dispose();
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

    /// <summary>The most notifications that wait at once (<see cref="NotificationServiceOptions.MaxScheduled"/>).</summary>
    public static int MaxScheduled => Current()?.MaxScheduled ?? Options.MaxScheduled;

    /// <summary>Reports a notification the caller does not hand over, in the same rate-limited line as those refused beyond the cap.</summary>
    public static void ReportRefused(int id, string why)
    {
        if (Current() is { } service) service.ReportRefused(id, why);
        else Log.Error($"Notification {id} is not scheduled: {why}.");
    }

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
        if (S.ValueOrNull is not { } s) return null;
        lock (s.Gate) return s.Service;
    }

    private static NotificationService Require() =>
        Current() ?? throw new InvalidOperationException("The local notification service is not initialised.");

    private static void RaiseShown(State s, ShownNotification shown)
    {
        Action<ShownNotification>? listeners;
        lock (s.Gate) listeners = s.Shown;
        listeners?.Invoke(shown);
    }
}

/// <summary>
/// The local notifications of one host, behind <see cref="LocalNotificationCenter"/>: channels,
/// notifications scheduled under identifiers, what is on display. The desktop's implementation
/// shows them through the desktop's notification server (<see cref="INotificationServer"/>)
/// or, without one, as banners in the window. Any thread.
/// </summary>
public interface ILocalNotifications : IDisposable
{
    TimeProvider Clock { get; }
    void RegisterChannel(NotificationChannel channel);
    NotificationChannel? GetChannel(string id);
    void Schedule(int id, string channelId, LocalNotification notification);
    int MaxScheduled { get; }
    void ReportRefused(int id, string? why = null);
    bool CancelScheduled(int id);
    ScheduledNotification? GetScheduled(int id);
    IReadOnlyList<ScheduledNotification> Scheduled { get; }
    void CancelAllDisplayed();
}
