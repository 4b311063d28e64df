using System.Diagnostics;
using System.Threading.Channels;
using Engine;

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
/// <para>
/// What a page can ask for is bounded: at most <see cref="NotificationServiceOptions.MaxScheduled"/>
/// notifications wait (or are due and not yet shown) at once; one more under a new identifier is
/// refused, with one log line a minute however many are refused. Notifications that fall due
/// together are shown together: a few each on its own, more than
/// <see cref="NotificationServiceOptions.ShownTogether"/> as one notification saying how many.
/// So a scheduling call costs its caller a bounded amount of work, and the desktop gets a bounded
/// number of calls.
/// </para>
/// </summary>
public sealed class NotificationService : ILocalNotifications
{
    /// <summary>
    /// Longest single timer wait; a longer one is re-armed when it ends. Timers count elapsed
    /// time, which stands still while the machine sleeps and ignores changes of the wall clock,
    /// so a fire time is checked against the wall clock at least this often.
    /// </summary>
    private static readonly TimeSpan MaxTimerWait = TimeSpan.FromMinutes(5);

    /// <summary>How long the worker waits, once something is due, for more that falls due with it (real time).</summary>
    private static readonly TimeSpan GatherTime = TimeSpan.FromMilliseconds(100);

    /// <summary>Refusals beyond the cap are reported at most once in this time (real time).</summary>
    private static readonly TimeSpan RefusalReportInterval = TimeSpan.FromMinutes(1);

    /// <summary>How many titles the notification that stands for several lists.</summary>
    private const int TitlesListed = 3;

    private readonly NotificationServiceOptions _options;
    private readonly TimeProvider _clock;
    // The host whose window shows the banners; null where there is none (the reminder agent).
    private readonly EngineHost? _host;
    private readonly MainThreadQueue? _mainThread;
    private readonly string _appName;
    private readonly NotificationIcons _icons;
    private readonly object _gate = new();
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Pending> _pending = new();
    private readonly Dictionary<int, uint> _serverIds = new();
    // Server ids the player closed before the answer naming them was taken in (see OnServerClosed).
    private readonly HashSet<uint> _closedBeforeKnown = new();
    // Due and not yet taken by the worker, in the order they fell due; one batch per show.
    private List<Pending>? _dueBatch;
    private int _dueCount;
    private long _lastRefusalReport;
    private int _refusedSinceReport;
    private readonly Channel<Func<Task>> _work = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _worker;
    private readonly Action<ShownNotification> _onShown;

    // Touched by the worker only (and by Dispose once the worker has stopped).
    private Task<INotificationServer?>? _connecting;
    private INotificationServer? _notifier;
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

    /// <param name="host">The host whose window shows a notification that no desktop server takes, and whose data folder holds the icons; null: no window.</param>
    public NotificationService(NotificationServiceOptions options, EngineHost? host, Action<ShownNotification> onShown)
    {
        _options = options;
        _clock = options.Clock ?? TimeProvider.System;
        _onShown = onShown;
        _host = host;
        _mainThread = host?.Queue;
        _appName = options.AppName ?? host?.Options.AppName ?? "app";
        string iconFolder = options.IconFolder
            ?? Path.Combine(host?.Options.ResolveDataDir() ?? Path.Combine(Path.GetTempPath(), _appName), "cache", "notification-icons");
        _icons = new NotificationIcons(iconFolder);
        if (options.Server != null)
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

    /// <summary>
    /// Schedules <paramref name="notification"/> under <paramref name="id"/>, replacing one still
    /// waiting under it. Refused (false, reported in the log at most once a minute) when
    /// <see cref="NotificationServiceOptions.MaxScheduled"/> others already wait.
    /// </summary>
    public bool Schedule(int id, string channelId, LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        ObjectDisposedException.ThrowIf(_disposed, this);
        lock (_gate)
        {
            if (!_channels.TryGetValue(channelId ?? "", out var channel))
                throw new InvalidOperationException($"Notification channel '{channelId}' is not registered.");
            bool replaced = RemovePending(id);
            if (!replaced && _pending.Count + _dueCount >= _options.MaxScheduled)
            {
                ReportRefused(id);
                return false;
            }
            var pending = new Pending
            {
                Entry = new ScheduledNotification(id, channel.Id, notification),
                Channel = channel,
                DueUtc = notification.FireTime.ToUniversalTime(),
            };
            TimeSpan wait = pending.DueUtc - _clock.GetUtcNow();
            if (wait <= TimeSpan.Zero)
            {
                AddDue(pending);
                Mirror();
                return true;
            }
            _pending[id] = pending;
            pending.Timer = _clock.CreateTimer(OnTimer, pending, Cap(wait), Timeout.InfiniteTimeSpan);
            Mirror();
            return true;
        }
    }

    void ILocalNotifications.Schedule(int id, string channelId, LocalNotification notification) => Schedule(id, channelId, notification);

    /// <summary>The most notifications that wait at once.</summary>
    public int MaxScheduled => _options.MaxScheduled;

    /// <summary>
    /// One line for a notification that is not taken, and then at most one a minute with the count
    /// of those refused meanwhile: a page that asks again and again fills no log.
    /// </summary>
    public void ReportRefused(int id, string? why = null)
    {
        lock (_gate)
        {
            _refusedSinceReport++;
            if (_lastRefusalReport != 0 && Stopwatch.GetElapsedTime(_lastRefusalReport) < RefusalReportInterval)
                return;
            _lastRefusalReport = Stopwatch.GetTimestamp();
            int count = _refusedSinceReport;
            _refusedSinceReport = 0;
            Log.Error($"Notification {id} is not scheduled: {why ?? $"{_options.MaxScheduled} notifications already wait, the most allowed"}"
                + (count > 1 ? $" ({count} notifications refused since the last such line)." : "."));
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

    /// <summary>How many identifiers stand for a notification still on the desktop or in its history (not dismissed by the user or closed by a call).</summary>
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
        lock (_gate)
        {
            // What falls due from now on is shown after the closing, in a batch of its own.
            _dueBatch = null;
            Enqueue(CloseAll);
        }
    }

    /// <summary>As <see cref="CancelAllDisplayed"/>; the task completes once the notifications are closed (or the service has stopped).</summary>
    public Task CloseAllDisplayedAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            _dueBatch = null;
            if (_disposed || !_work.Writer.TryWrite(async () =>
                {
                    try { await CloseAll().ConfigureAwait(false); }
                    finally { done.TrySetResult(); }
                }))
                done.TrySetResult();
        }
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
            AddDue(pending);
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
            .Select(p => new HandedOverNotification(p.Entry.Id, p.Entry.Notification, p.Channel))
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

    /// <summary>Forgets what waits under <paramref name="id"/>: on its timer, or due and not yet taken by the worker. Under the gate.</summary>
    private bool RemovePending(int id)
    {
        if (_pending.Remove(id, out var old))
        {
            old.Timer?.Dispose();
            return true;
        }
        if (_dueBatch != null)
        {
            int index = _dueBatch.FindIndex(p => p.Entry.Id == id);
            if (index >= 0)
            {
                _dueBatch.RemoveAt(index);
                _dueCount--;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Puts a due notification into the batch the worker shows next; the first of a batch hands
    /// the worker its show. Under the gate.
    /// </summary>
    private void AddDue(Pending pending)
    {
        if (_dueBatch == null)
        {
            var batch = new List<Pending>();
            _dueBatch = batch;
            Enqueue(() => ShowBatch(batch));
        }
        _dueBatch.Add(pending);
        _dueCount++;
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

    /// <summary>
    /// Shows a batch of due notifications once what falls due with the first has had a moment to
    /// join it: each on its own when there are a few, else as one that says how many.
    /// </summary>
    private async Task ShowBatch(List<Pending> batch)
    {
        await Task.Delay(GatherTime).ConfigureAwait(false);
        Pending[] due;
        lock (_gate)
        {
            if (_dueBatch == batch)
                _dueBatch = null;
            due = batch.ToArray();
            _dueCount -= due.Length;
        }
        if (_disposed)
            return;
        if (_options.MayShow is { } mayShow && !mayShow())
        {
            Log.Info($"{due.Length} due notification(s) not shown: there is nothing left to show them for.");
            return;
        }
        var shown = new List<Pending>(due.Length);
        foreach (var pending in due)
        {
            if (pending.Channel.Importance == NotificationChannel.ImportanceNone)
                Log.Info($"Notification {pending.Entry.Id} not shown: channel '{pending.Channel.Id}' has importance none.");
            else
                shown.Add(pending);
        }
        if (shown.Count <= _options.ShownTogether)
        {
            foreach (var pending in shown)
                await Show([pending]).ConfigureAwait(false);
        }
        else
        {
            await Show(shown).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Shows <paramref name="batch"/> as one notification: the notification itself when it is
    /// one, else one that says how many fell due and lists the first titles. Every identifier of
    /// the batch then stands for what was shown, so a later notification under any of them
    /// replaces it, as a later notification under one identifier always replaces the earlier one.
    /// </summary>
    private async Task Show(IReadOnlyList<Pending> batch)
    {
        if (_disposed || batch.Count == 0)
            return;
        var (title, text) = Texts(batch);
        var first = batch[0];
        string ids = batch.Count == 1 ? first.Entry.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{first.Entry.Id} and {batch.Count - 1} more";

        var notifier = await Notifier().ConfigureAwait(false);
        if (notifier == null)
            ReportNoDesktopService();
        else
            Interlocked.Exchange(ref _unavailableReported, 0);
        if (notifier != null)
        {
            try
            {
                await ShowOnDesktop(notifier, batch, title, text).ConfigureAwait(false);
                return;
            }
            catch (NotificationServerException e)
            {
                Log.Error($"Notification {ids} could not be shown on the desktop ({e.Message}); it is shown in the window.");
                Drop(notifier);
            }
        }
        ShowInWindow(batch, title, text, ids);
    }

    /// <summary>The title and text shown for <paramref name="batch"/>: its one notification's, or a count and the first titles.</summary>
    private static (string Title, string Text) Texts(IReadOnlyList<Pending> batch)
    {
        if (batch.Count == 1)
        {
            var n = batch[0].Entry.Notification;
            return (Clean(n.Title, keepLines: false), Clean(n.Text, keepLines: true));
        }
        var title = PlayerLanguage.Pick($"{batch.Count} notifications", $"{batch.Count}件のお知らせ");
        var titles = batch.Take(TitlesListed).Select(p => Clean(p.Entry.Notification.Title, keepLines: false)).Where(t => t.Length > 0).ToList();
        if (batch.Count > TitlesListed)
            titles.Add("…");
        return (title, string.Join("\n", titles));
    }

    /// <summary>
    /// Shows the batch through the desktop's notification server, in place of what its
    /// identifiers show there already; throws <see cref="NotificationServerException"/> when the
    /// server does not take it.
    /// </summary>
    private async Task ShowOnDesktop(INotificationServer notifier, IReadOnlyList<Pending> batch, string title, string text)
    {
        var n = batch[0].Entry.Notification;
        var channel = batch.MaxBy(p => p.Channel.Importance)!.Channel;
        var replaces = ShownUnder(batch, out var superseded);
        uint serverId = await notifier.NotifyAsync(new ServerNotification
        {
            AppName = _appName,
            // freedesktop notification protocol, Notify: a replaces_id other than 0 updates that
            // notification in place.
            ReplacesId = replaces,
            AppIcon = _icons.PathOf(n.SmallIcon),
            Summary = title,
            Body = text,
            Category = _options.Category,
            ImagePath = _icons.PathOf(n.LargeIcon),
            Urgency = Urgency(channel.Importance),
            DesktopEntry = _options.DesktopEntry,
            Actions = [("default", _options.DefaultActionLabel)],
            // freedesktop notification protocol, Notify: an expire_timeout of 0 means
            // the notification never expires, so it waits for the player.
            ExpireTimeout = _options.WaitForPlayer ? 0 : -1,
            Resident = _options.WaitForPlayer,
        }).ConfigureAwait(false);
        TakeOver(batch, serverId, superseded);
        foreach (uint old in superseded)
        {
            try { await notifier.CloseAsync(old).ConfigureAwait(false); }
            catch (NotificationServerException e) { Log.Error($"Desktop notification {old} could not be closed ({e.Message})."); }
        }
        foreach (var p in batch)
            Raise(new ShownNotification(p.Entry.Id, p.Entry.ChannelId, Clean(p.Entry.Notification.Title, false), Clean(p.Entry.Notification.Text, true), NotificationSurface.Desktop, serverId));
    }

    /// <summary>
    /// The server's notification the batch replaces (0: none), and in <paramref name="superseded"/>
    /// the others its identifiers show, which go once the batch is shown.
    /// </summary>
    private uint ShownUnder(IReadOnlyList<Pending> batch, out HashSet<uint> superseded)
    {
        uint replaces = 0;
        superseded = new HashSet<uint>();
        lock (_gate)
        {
            foreach (var p in batch)
            {
                if (!_serverIds.TryGetValue(p.Entry.Id, out uint earlier))
                    continue;
                if (replaces == 0)
                    replaces = earlier;
                else if (earlier != replaces)
                    superseded.Add(earlier);
            }
        }
        return replaces;
    }

    /// <summary>
    /// Every identifier of the batch now stands for <paramref name="serverId"/>; of
    /// <paramref name="superseded"/> only those no identifier stands for any more remain.
    /// </summary>
    private void TakeOver(IReadOnlyList<Pending> batch, uint serverId, HashSet<uint> superseded)
    {
        lock (_gate)
        {
            // The player may have dismissed it already: the server's signal can be handled
            // before this continuation runs.
            var closedAlready = _closedBeforeKnown.Remove(serverId);
            foreach (var p in batch)
            {
                if (closedAlready) _serverIds.Remove(p.Entry.Id);
                else _serverIds[p.Entry.Id] = serverId;
            }
            superseded.Remove(serverId);
            // One identifier, one notification: those the batch took over from go.
            foreach (uint stillShown in _serverIds.Values)
                superseded.Remove(stillShown);
        }
    }

    /// <summary>Shows the batch as a banner in the window, when there is one (not in the reminder agent).</summary>
    private void ShowInWindow(IReadOnlyList<Pending> batch, string title, string text, string ids)
    {
        var first = batch[0];
        var n = first.Entry.Notification;
        if (_mainThread == null)
        {
            // No window either (the reminder agent): nothing can show it.
            Log.Error($"Notification {ids} could not be shown: no desktop notification server answers on the session bus: {title}: {text}");
        }
        else
        {
            Log.Info($"Notification {ids} shown in the window (no desktop notification server): {title}: {text}");
            int bannerId = first.Entry.Id;
            Post(() =>
            {
                Banners()?.Show(bannerId, title, text, BannerIcon(n.LargeIcon ?? n.SmallIcon), _options.BannerTime);
            });
        }
        foreach (var p in batch)
            Raise(new ShownNotification(p.Entry.Id, p.Entry.ChannelId, Clean(p.Entry.Notification.Title, false), Clean(p.Entry.Notification.Text, true), NotificationSurface.Banner, 0));
    }

    private async Task CloseAll()
    {
        if (_disposed)
            return;
        uint[] ids;
        lock (_gate)
        {
            ids = _serverIds.Values.Distinct().ToArray(); // several identifiers may stand for one shown together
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
                catch (NotificationServerException e)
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

    /// <summary>
    /// Text as it may reach the desktop: control characters (NUL among them, which D-Bus strings
    /// cannot carry, and terminal escapes) and bidirectional overrides are written as escapes, as
    /// the log writes them, so a title cannot pass itself off as another one; with
    /// <paramref name="keepLines"/> (the body) line breaks stay.
    /// </summary>
    // D-Bus standard, "Basic types": a STRING is UTF-8 with no nul byte.
    private static string Clean(string? s, bool keepLines)
    {
        if (string.IsNullOrEmpty(s))
            return "";
        if (!keepLines)
            return Log.Escape(s, keepLineBreaks: false);
        return string.Join('\n', s.Replace("\r\n", "\n").Split('\n').Select(line => Log.Escape(line, keepLineBreaks: false)));
    }

    /// <summary>The freedesktop urgency for a channel importance: low and below 0, default and high 1, max 2.</summary>
    // Desktop Notifications standard, "Urgency Levels": 0 low, 1 normal, 2 critical.
    private static byte Urgency(int importance) => importance switch
    {
        <= NotificationChannel.ImportanceLow => 0,
        >= NotificationChannel.ImportanceMax => 2,
        _ => 1,
    };

    // ---- the desktop server ----------------------------------------------------------------

    private async Task<INotificationServer?> Connect()
    {
        var notifier = await _options.Server!.ConnectAsync().ConfigureAwait(false);
        if (notifier == null)
            return null;
        notifier.Closed += OnServerClosed;
        notifier.ActionInvoked += OnServerAction;
        notifier.Diagnostic += message => Log.Error("Desktop notifications: " + message);
        return notifier;
    }

    /// <summary>The connected notifier, connecting again when the last attempt failed long enough ago; null for none.</summary>
    private async Task<INotificationServer?> Notifier()
    {
        if (_options.Server == null)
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

    /// <summary>Once per outage: a notification that reaches only the window says why (the connector knows).</summary>
    private void ReportNoDesktopService()
    {
        if (_options.Server is not { } server || Interlocked.Exchange(ref _unavailableReported, 1) != 0)
            return;
        server.ReportUnavailable();
    }

    private void Drop(INotificationServer notifier)
    {
        if (_notifier == notifier)
            _notifier = null;
        lock (_gate) _serverIds.Clear();
        notifier.Closed -= OnServerClosed;
        notifier.ActionInvoked -= OnServerAction;
        notifier.Dispose();
    }

    /// <summary>
    /// The server closed one of ours (dismissed or closed by a call): forget its id. One that
    /// only expired may wait in the server's history, where a click still reaches us and a focus
    /// change still closes it, so it is kept.
    /// </summary>
    private void OnServerClosed(uint serverId, bool expired)
    {
        if (expired)
            return;
        lock (_gate)
        {
            var known = false;
            foreach (var (id, shown) in _serverIds.ToArray())
            {
                if (shown != serverId) continue;
                _serverIds.Remove(id);
                known = true;
            }
            // Closed before the answer to its Notify was taken in: remembered for that answer (a few at most).
            if (!known)
            {
                if (_closedBeforeKnown.Count >= 64) _closedBeforeKnown.Clear();
                _closedBeforeKnown.Add(serverId);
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
        if (_host is not { IsDisposed: false })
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
        if (!_worker.Wait(_options.ServerTimeout + TimeSpan.FromSeconds(5)))
            Log.Error("The notification worker did not stop in time.");
        _notifier?.Dispose();
        _notifier = null;
        _connecting?.ContinueWith(static t => t.Result?.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
        var banners = _banners;
        _banners = null;
        if (banners != null && _mainThread != null)
            _mainThread.Post(() => { if (banners.IsAlive && _host is { IsDisposed: false }) GameObject.Destroy(banners.GameObject); });
    }
}
