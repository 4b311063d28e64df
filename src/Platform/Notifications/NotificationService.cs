using System.Diagnostics;
using System.Threading.Channels;
using Engine;
using Platform.Desktop;
using Platform.Desktop.Reminders;

namespace Platform.Notifications;

/// <summary>
/// The scheduler and presenter behind <see cref="LocalNotificationCenter"/>.
/// <para>
/// Scheduled notifications wait on timers of <see cref="NotificationServiceOptions.Clock"/>, not
/// on frames, so they come due while the window is minimised or the frame loop is slow. A due
/// notification, and every "cancel all displayed", is handed to one worker that runs them in the
/// order they happened: the desktop server sees the notifications of one identifier in order, and
/// the identifier's current server id (sent as replaces-id, so a later notification under the
/// same identifier takes the earlier one's place) is always known before the next one goes out.
/// </para>
/// <para>
/// The worker shows a notification through the desktop's notification server on the session
/// bus; when none answers, or a call fails, it posts a banner to the main thread instead and logs
/// the notification. Scheduling and cancelling may be called from any thread.
/// </para>
/// </summary>
internal sealed class NotificationService : ILocalNotifications
{
    /// <summary>
    /// Longest single timer wait; a longer one is re-armed when it ends. Timers count elapsed
    /// time, which stands still while the machine sleeps and ignores changes of the wall clock,
    /// so a fire time is checked against the wall clock at least this often.
    /// </summary>
    private static readonly TimeSpan MaxTimerWait = TimeSpan.FromMinutes(5);

    private readonly NotificationServiceOptions _options;
    private readonly TimeProvider _clock;
    private readonly MainThreadQueue? _mainThread;
    private readonly string _appName;
    private readonly NotificationIcons _icons;
    private readonly object _gate = new();
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Pending> _pending = new();
    private readonly Dictionary<int, uint> _serverIds = new();
    private readonly Channel<Func<Task>> _work = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _worker;
    private readonly Action<ShownNotification> _onShown;

    // Touched by the worker only (and by Dispose once the worker has stopped).
    private Task<DesktopNotifier?>? _connecting;
    private DesktopNotifier? _notifier;
    private long _lastAttempt;
    private int _unavailableReported;

    // Main thread only.
    private NotificationBannerLayer? _banners;
    private readonly Dictionary<string, Texture?> _bannerIcons = new(StringComparer.Ordinal);

    private volatile bool _disposed;

    private sealed class Pending
    {
        public required ScheduledNotification Entry;
        public required NotificationChannel Channel;
        public required DateTimeOffset DueUtc;
        public ITimer? Timer;
    }

    public NotificationService(NotificationServiceOptions options, Action<ShownNotification> onShown)
    {
        _options = options;
        _clock = options.Clock ?? TimeProvider.System;
        _onShown = onShown;
        var host = EngineHost.Current;
        _mainThread = host?.Queue;
        _appName = options.AppName ?? host?.Options.AppName ?? "app";
        string iconFolder = options.IconFolder
            ?? Path.Combine(host?.Options.ResolveDataDir() ?? Path.Combine(Path.GetTempPath(), _appName), "cache", "notification-icons");
        _icons = new NotificationIcons(iconFolder);
        if (options.UseDesktopService)
            _connecting = Task.Run(Connect); // the main thread does no socket work
        _lastAttempt = Stopwatch.GetTimestamp();
        _worker = Task.Run(RunWorker);
    }

    public TimeProvider Clock => _clock;

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        lock (_gate) _channels[channel.Id] = channel;
    }

    public NotificationChannel? GetChannel(string id)
    {
        lock (_gate) return _channels.TryGetValue(id, out var c) ? c : null;
    }

    /// <summary>Schedules <paramref name="notification"/> under <paramref name="id"/>, replacing one still waiting under it.</summary>
    public void Schedule(int id, string channelId, LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        ObjectDisposedException.ThrowIf(_disposed, this);
        lock (_gate)
        {
            if (!_channels.TryGetValue(channelId ?? "", out var channel))
                throw new InvalidOperationException($"Notification channel '{channelId}' is not registered.");
            RemovePending(id);
            var pending = new Pending
            {
                Entry = new ScheduledNotification(id, channel.Id, notification),
                Channel = channel,
                DueUtc = notification.FireTime.ToUniversalTime(),
            };
            TimeSpan wait = pending.DueUtc - _clock.GetUtcNow();
            if (wait <= TimeSpan.Zero)
            {
                Enqueue(() => Show(pending));
                Mirror();
                return;
            }
            _pending[id] = pending;
            pending.Timer = _clock.CreateTimer(OnTimer, pending, Cap(wait), Timeout.InfiniteTimeSpan);
            Mirror();
        }
    }

    /// <summary>Cancels the notification waiting under <paramref name="id"/>; false when none waits. A shown one stays.</summary>
    public bool CancelScheduled(int id)
    {
        lock (_gate)
        {
            if (!RemovePending(id))
                return false;
            Mirror();
            return true;
        }
    }

    /// <summary>How many notifications shown on the desktop are still there (not closed by the server, the user or a call).</summary>
    public int ShownOnDesktop
    {
        get { lock (_gate) return _serverIds.Count; }
    }

    public ScheduledNotification? GetScheduled(int id)
    {
        lock (_gate) return _pending.TryGetValue(id, out var p) ? p.Entry : null;
    }

    public IReadOnlyList<ScheduledNotification> Scheduled
    {
        get { lock (_gate) return _pending.Values.Select(p => p.Entry).OrderBy(e => e.Notification.FireTime).ToArray(); }
    }

    /// <summary>Closes every notification of the app that the desktop shows and removes the banners, after the notifications already due.</summary>
    public void CancelAllDisplayed()
    {
        if (_disposed)
            return;
        Enqueue(CloseAll);
    }

    /// <summary>As <see cref="CancelAllDisplayed"/>; the task completes once the notifications are closed (or the service has stopped).</summary>
    public Task CloseAllDisplayedAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (_disposed || !_work.Writer.TryWrite(async () =>
            {
                try { await CloseAll().ConfigureAwait(false); }
                finally { done.TrySetResult(); }
            }))
            done.TrySetResult();
        return done.Task;
    }

    private void OnTimer(object? state)
    {
        var pending = (Pending)state!;
        lock (_gate)
        {
            if (_disposed || !_pending.TryGetValue(pending.Entry.Id, out var current) || current != pending)
                return; // cancelled or replaced since the timer was armed
            TimeSpan wait = pending.DueUtc - _clock.GetUtcNow();
            if (wait > TimeSpan.Zero)
            {
                pending.Timer!.Change(Cap(wait), Timeout.InfiniteTimeSpan);
                return;
            }
            _pending.Remove(pending.Entry.Id);
            pending.Timer!.Dispose();
            Enqueue(() => Show(pending));
            Mirror();
        }
    }

    /// <summary>
    /// Tells the hand-over (when there is one) what is scheduled now, so that it fires also after
    /// this process has ended. Called under the gate, so the hand-over hears the changes in order.
    /// </summary>
    private void Mirror()
    {
        var handOver = _options.Reminders;
        if (handOver == null || _disposed)
            return;
        var entries = _pending.Values
            .Where(p => p.Channel.Importance > NotificationChannel.ImportanceNone)
            .OrderBy(p => p.DueUtc)
            .Select(p => new ReminderEntry
            {
                Id = p.Entry.Id,
                Title = p.Entry.Notification.Title,
                Text = p.Entry.Notification.Text,
                FireTime = p.Entry.Notification.FireTime,
                SmallIcon = p.Entry.Notification.SmallIcon,
                LargeIcon = p.Entry.Notification.LargeIcon,
                Number = p.Entry.Notification.Number,
                ChannelId = p.Channel.Id,
                ChannelName = p.Channel.Name,
                ChannelDescription = p.Channel.Description,
                ChannelImportance = p.Channel.Importance,
            })
            .ToArray();
        try
        {
            handOver.Update(entries);
        }
        catch (Exception e)
        {
            Log.Unhandled(e);
        }
    }

    private static TimeSpan Cap(TimeSpan wait) => wait < MaxTimerWait ? wait : MaxTimerWait;

    private bool RemovePending(int id)
    {
        if (!_pending.Remove(id, out var old))
            return false;
        old.Timer?.Dispose();
        return true;
    }

    private void Enqueue(Func<Task> work)
    {
        if (!_work.Writer.TryWrite(work))
            Log.Info("A notification task arrived after the notification service stopped; it is dropped.");
    }

    private async Task RunWorker()
    {
        await foreach (var work in _work.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                await work().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    // ---- showing ---------------------------------------------------------------------------

    private async Task Show(Pending pending)
    {
        if (_disposed)
            return;
        var entry = pending.Entry;
        var n = entry.Notification;
        string title = Clean(n.Title), text = Clean(n.Text);
        if (pending.Channel.Importance == NotificationChannel.ImportanceNone)
        {
            Log.Info($"Notification {entry.Id} not shown: channel '{pending.Channel.Id}' has importance none.");
            return;
        }

        var notifier = await Notifier().ConfigureAwait(false);
        if (notifier == null)
            ReportNoDesktopService();
        else
            Interlocked.Exchange(ref _unavailableReported, 0);
        if (notifier != null)
        {
            uint replaces;
            lock (_gate) replaces = _serverIds.GetValueOrDefault(entry.Id);
            try
            {
                uint serverId = await notifier.NotifyAsync(new DesktopNotification
                {
                    AppName = _appName,
                    ReplacesId = replaces,
                    AppIcon = _icons.PathOf(n.SmallIcon),
                    Summary = title,
                    Body = text,
                    Category = string.IsNullOrEmpty(pending.Channel.Name) ? null : pending.Channel.Name,
                    ImagePath = _icons.PathOf(n.LargeIcon),
                    Urgency = Urgency(pending.Channel.Importance),
                    DesktopEntry = _options.DesktopEntry,
                    Actions = [("default", _options.DefaultActionLabel)],
                }).ConfigureAwait(false);
                lock (_gate) _serverIds[entry.Id] = serverId;
                Raise(new ShownNotification(entry.Id, entry.ChannelId, title, text, NotificationSurface.Desktop, serverId));
                return;
            }
            catch (DesktopServiceException e)
            {
                Log.Error($"Notification {entry.Id} could not be shown on the desktop ({e.Message}); it is shown in the window.");
                Drop(notifier);
            }
        }

        if (_mainThread == null)
        {
            // No window either (the reminder agent): nothing can show it.
            Log.Error($"Notification {entry.Id} could not be shown: no desktop notification server answers on the session bus: {title}: {text}");
            Raise(new ShownNotification(entry.Id, entry.ChannelId, title, text, NotificationSurface.Banner, 0));
            return;
        }
        Log.Info($"Notification {entry.Id} shown in the window (no desktop notification server): {title}: {text}");
        Post(() =>
        {
            Banners()?.Show(entry.Id, title, text, BannerIcon(n.LargeIcon ?? n.SmallIcon), _options.BannerTime);
        });
        Raise(new ShownNotification(entry.Id, entry.ChannelId, title, text, NotificationSurface.Banner, 0));
    }

    private async Task CloseAll()
    {
        if (_disposed)
            return;
        uint[] ids;
        lock (_gate)
        {
            ids = _serverIds.Values.ToArray();
            _serverIds.Clear();
        }
        var notifier = _notifier;
        if (notifier != null)
        {
            foreach (uint id in ids)
            {
                try
                {
                    await notifier.CloseAsync(id).ConfigureAwait(false);
                }
                catch (DesktopServiceException e)
                {
                    Log.Error($"Desktop notification {id} could not be closed ({e.Message}).");
                }
                catch (ObjectDisposedException)
                {
                    break;
                }
            }
        }
        Post(() => _banners?.HideAll());
    }

    private void Raise(ShownNotification shown)
    {
        try { _onShown(shown); }
        catch (Exception e) { Log.Unhandled(e); }
    }

    /// <summary>Text as D-Bus strings can carry it: NUL characters, which the protocol forbids, are left out.</summary>
    private static string Clean(string? s) => string.IsNullOrEmpty(s) ? "" : s.Replace("\0", "");

    /// <summary>The freedesktop urgency for a channel importance: low and below 0, default and high 1, max 2.</summary>
    private static byte Urgency(int importance) => importance switch
    {
        <= NotificationChannel.ImportanceLow => 0,
        >= NotificationChannel.ImportanceMax => 2,
        _ => 1,
    };

    // ---- the desktop server ----------------------------------------------------------------

    private async Task<DesktopNotifier?> Connect()
    {
        var notifier = await DesktopNotifier.ConnectAsync(_options.BusAddress, _options.BusTimeout).ConfigureAwait(false);
        if (notifier == null)
            return null;
        notifier.Closed += OnServerClosed;
        notifier.ActionInvoked += OnServerAction;
        notifier.Diagnostic += message => Log.Error("Desktop notifications: " + message);
        return notifier;
    }

    /// <summary>The connected notifier, connecting again when the last attempt failed long enough ago; null for none.</summary>
    private async Task<DesktopNotifier?> Notifier()
    {
        if (!_options.UseDesktopService)
            return null;
        if (_notifier != null)
            return _notifier;
        if (_connecting == null && Stopwatch.GetElapsedTime(_lastAttempt) >= _options.ReconnectInterval)
        {
            _lastAttempt = Stopwatch.GetTimestamp();
            _connecting = Connect();
        }
        if (_connecting == null)
            return null;
        var notifier = await _connecting.ConfigureAwait(false);
        _connecting = null;
        _notifier = notifier;
        return notifier;
    }

    /// <summary>
    /// Once per outage: a notification that reaches only the window says why. Without any session
    /// bus the desktop cannot be reached at all, which the field log (errors only) must show; a
    /// bus without a notification server is an ordinary desktop setup and only a warning.
    /// </summary>
    private void ReportNoDesktopService()
    {
        if (!_options.UseDesktopService || Interlocked.Exchange(ref _unavailableReported, 1) != 0)
            return;
        var address = _options.BusAddress ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (string.IsNullOrWhiteSpace(address))
            Log.Error("Desktop notifications: there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set); notifications are shown inside the window only.");
        else
            Log.Warning("Desktop notifications: the session bus or its notification server does not answer; notifications are shown inside the window only.");
    }

    private void Drop(DesktopNotifier notifier)
    {
        if (_notifier == notifier)
            _notifier = null;
        lock (_gate) _serverIds.Clear();
        notifier.Closed -= OnServerClosed;
        notifier.ActionInvoked -= OnServerAction;
        notifier.Dispose();
    }

    /// <summary>The server closed one of ours (expired, dismissed or closed by a call): forget its id.</summary>
    private void OnServerClosed(uint serverId, uint reason)
    {
        lock (_gate)
        {
            foreach (var (id, shown) in _serverIds.ToArray())
            {
                if (shown == serverId)
                    _serverIds.Remove(id);
            }
        }
    }

    /// <summary>A click on one of ours ("default" action): reported with the app's identifier of the notification.</summary>
    private void OnServerAction(uint serverId, string key)
    {
        if (key != "default" || _disposed)
            return;
        int? id = null;
        lock (_gate)
        {
            foreach (var (app, shown) in _serverIds)
            {
                if (shown == serverId)
                    id = app;
            }
        }
        if (id is not { } clicked)
            return;
        Log.Info($"Notification {clicked} was clicked.");
        try { _options.Activated?.Invoke(clicked); }
        catch (Exception e) { Log.Unhandled(e); }
    }

    // ---- banners (main thread) -------------------------------------------------------------

    private void Post(Action action)
    {
        if (_mainThread == null)
            return; // no window: the log line is all there is
        _mainThread.Post(() =>
        {
            if (!_disposed)
                action();
        });
    }

    private NotificationBannerLayer? Banners()
    {
        if (EngineHost.Current?.Queue != _mainThread)
            return null; // the engine this service was made for has gone
        if (_banners is not { IsAlive: true })
            _banners = NotificationBannerLayer.Create();
        return _banners;
    }

    /// <summary>The icon resource as a texture (decoded once); null when there is none or it is no PNG this app ships.</summary>
    private Texture? BannerIcon(string? resourceName)
    {
        if (string.IsNullOrEmpty(resourceName))
            return null;
        if (!_bannerIcons.TryGetValue(resourceName, out var texture))
        {
            var bytes = Resources.LoadBytes(resourceName);
            texture = bytes != null && PngImage.TryDecode(bytes) is { } image ? new Texture(image.Width, image.Height, image.Rgba) : null;
            _bannerIcons[resourceName] = texture;
        }
        return texture;
    }

    // ---- shutting down ---------------------------------------------------------------------

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            foreach (var p in _pending.Values)
                p.Timer?.Dispose();
            _pending.Clear();
        }
        _work.Writer.TryComplete();
        if (!_worker.Wait(_options.BusTimeout + TimeSpan.FromSeconds(5)))
            Log.Error("The notification worker did not stop in time.");
        _notifier?.Dispose();
        _notifier = null;
        _connecting?.ContinueWith(static t => t.Result?.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
        var banners = _banners;
        _banners = null;
        if (banners != null && _mainThread != null)
            _mainThread.Post(() => { if (banners.IsAlive && EngineHost.Current != null) GameObject.Destroy(banners.GameObject); });
    }
}
