using System.Text;
using Tmds.DBus.Protocol;

namespace Platform.Desktop;

/// <summary>
/// Desktop notifications through the freedesktop notification service
/// (<c>org.freedesktop.Notifications</c> on the session bus). The protocol is the Desktop
/// Notifications standard, freedesktop.org
/// (section "D-BUS Protocol").
/// <para>
/// Every method may be called from any thread and concurrently. <see cref="Closed"/> is raised
/// on the D-Bus connection's reader thread, in the order the service sent its signals, and only
/// for notifications this notifier sent; handlers must return quickly and post any main-thread
/// work to the main thread. A handler that throws is reported through <see cref="Diagnostic"/>.
/// </para>
/// </summary>
public sealed class DesktopNotifier : IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";

    /// <summary>Default time to wait for the bus at connect time and for each answer of the service.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The NotificationClosed reason of a notification that expired.</summary>
    // Desktop Notifications standard, "org.freedesktop.Notifications.NotificationClosed": reasons 1-4.
    public const uint ExpiredReason = 1;

    private readonly DBusConnection _connection;
    private readonly HashSet<uint> _sentIds = new();
    private readonly object _gate = new();
    private IDisposable? _closedWatch;
    private IDisposable? _actionWatch;
    private volatile bool _disposed;

    private DesktopNotifier(DBusConnection connection, ServerInformation server, IReadOnlyList<string> capabilities, TimeSpan timeout)
    {
        _connection = connection;
        Server = server;
        Capabilities = capabilities;
        CallTimeout = timeout;
    }

    /// <summary>What the notification server says about itself.</summary>
    public readonly record struct ServerInformation(string Name, string Vendor, string Version, string SpecVersion);

    public ServerInformation Server { get; }

    /// <summary>The server's capabilities (for example "body", "body-markup", "actions").</summary>
    public IReadOnlyList<string> Capabilities { get; }

    /// <summary>Whether the server keeps notifications until they are acknowledged or removed ("persistence").</summary>
    public bool SupportsPersistence => Capabilities.Contains("persistence");

    /// <summary>How long a call waits for the service's answer before it fails.</summary>
    public TimeSpan CallTimeout { get; }

    /// <summary>
    /// A notification this notifier sent was closed: its id and the reason (1 expired, 2 dismissed
    /// by the user, 3 closed by a call, 4 other). An expired one may still sit in the server's
    /// history, so its actions are still reported.
    /// </summary>
    public event Action<uint, uint>? Closed;

    /// <summary>
    /// An action of a notification this notifier sent was invoked: its id and the action's key
    /// ("default" for a click on the notification). Raised like <see cref="Closed"/>.
    /// </summary>
    public event Action<uint, string>? ActionInvoked;

    /// <summary>Problems for the caller's log (a failing <see cref="Closed"/> handler).</summary>
    public event Action<string>? Diagnostic;

    /// <summary>
    /// Connects to the notification service on <paramref name="busAddress"/> (the session bus of the
    /// environment when null). Null, never an exception, when there is no session bus or no
    /// notification service answers, so the caller can fall back to showing notifications itself.
    /// </summary>
    public static async Task<DesktopNotifier?> ConnectAsync(string? busAddress = null, TimeSpan? timeout = null)
    {
        TimeSpan wait = timeout ?? DefaultTimeout;
        DBusConnection? connection = await SessionBus.TryConnectAsync(busAddress, wait).ConfigureAwait(false);
        if (connection is null)
            return null;

        try
        {
            ServerInformation server = await GetServerInformationAsync(connection).WaitAsync(wait).ConfigureAwait(false);
            string[] capabilities;
            try
            {
                capabilities = await GetCapabilitiesAsync(connection).WaitAsync(wait).ConfigureAwait(false);
            }
            catch (DBusErrorReplyException)
            {
                capabilities = [];
            }

            var notifier = new DesktopNotifier(connection, server, capabilities, wait);
            notifier._closedWatch = await connection.WatchSignalAsync(
                sender: null, path: ObjectPath, @interface: Interface, signal: "NotificationClosed",
                reader: static (Message m, object? _) =>
                {
                    var r = m.GetBodyReader();
                    return (Id: r.ReadUInt32(), Reason: r.ReadUInt32());
                },
                handler: notifier.OnNotificationClosed,
                flags: ObserverFlags.None, emitOnCapturedContext: false, state: null)
                .AsTask().WaitAsync(wait).ConfigureAwait(false);
            notifier._actionWatch = await WatchActionsAsync(connection, notifier).WaitAsync(wait).ConfigureAwait(false);
            return notifier;
        }
        catch (Exception)
        {
            // No owner, an error answer, a malformed answer or silence: no usable service.
            connection.Dispose();
            return null;
        }
    }

    /// <summary>
    /// Shows <paramref name="n"/> and returns the id the server gave it (the same id as
    /// <see cref="DesktopNotification.ReplacesId"/> when that notification still exists).
    /// </summary>
    /// <exception cref="ArgumentException">A value the protocol cannot carry (NUL characters, urgency over 2, time-out under -1).</exception>
    /// <exception cref="DesktopServiceException">The service refused, failed or did not answer within <see cref="CallTimeout"/>.</exception>
    public async Task<uint> NotifyAsync(DesktopNotification n)
    {
        ArgumentNullException.ThrowIfNull(n);
        Validate(n);
        ObjectDisposedException.ThrowIf(_disposed, this);

        string body = n.Body ?? "";
        // Desktop Notifications standard, "Markup": a server with "body-markup" reads the body as markup.
        if (Capabilities.Contains("body-markup"))
            body = EscapeMarkup(body);

        // Desktop Notifications standard, "Hints" (and "Urgency Levels", "Categories", "Icons and Images").
        var hints = new Dictionary<string, VariantValue> { ["urgency"] = VariantValue.Byte(n.Urgency) };
        if (!string.IsNullOrEmpty(n.Category))
            hints["category"] = VariantValue.String(n.Category);
        if (!string.IsNullOrEmpty(n.ImagePath))
            hints["image-path"] = VariantValue.String(IconReference(n.ImagePath));
        if (DesktopEntryName(n.DesktopEntry) is { } entry)
            hints["desktop-entry"] = VariantValue.String(entry);
        // freedesktop notification protocol (Desktop Notifications, "Hints"): "resident" keeps a notification in the
        // server until the user or the sender removes it, and "is likely only useful when the
        // server has the "persistence" capability" (one that keeps notifications until they are
        // acknowledged), so it is sent to such a server only.
        if (n.Resident && SupportsPersistence)
            hints["resident"] = VariantValue.Bool(true);

        MessageBuffer message;
        {
            using var writer = _connection.GetMessageWriter();
            // Desktop Notifications standard, "org.freedesktop.Notifications.Notify": app_name, replaces_id,
            // app_icon, summary, body, actions, hints, expire_timeout.
            writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: Interface,
                member: "Notify", signature: "susssasa{sv}i", flags: MessageFlags.None);
            writer.WriteString(n.AppName);
            writer.WriteUInt32(n.ReplacesId);
            writer.WriteString(IconReference(n.AppIcon));
            writer.WriteString(n.Summary);
            writer.WriteString(body);
            writer.WriteArray(ActionList(n.Actions));
            writer.WriteDictionary(hints);
            writer.WriteInt32(n.ExpireTimeout);
            message = writer.CreateMessage();
        }

        return await CallAsync("Notify", _connection.CallMethodAsync(message, static (Message m, object? state) =>
        {
            uint id = m.GetBodyReader().ReadUInt32();
            // Recorded here, on the reader thread, before any later signal is dispatched, so a
            // NotificationClosed right after this answer is already known to be ours.
            var self = (DesktopNotifier)state!;
            lock (self._gate)
                self._sentIds.Add(id);
            return id;
        }, this)).ConfigureAwait(false);
    }

    /// <summary>Closes a notification this notifier sent. Closing one that is already gone is not an error.</summary>
    /// <exception cref="DesktopServiceException">The service failed or did not answer within <see cref="CallTimeout"/>.</exception>
    public async Task CloseAsync(uint id)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        MessageBuffer message;
        {
            using var writer = _connection.GetMessageWriter();
            writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: Interface,
                member: "CloseNotification", signature: "u", flags: MessageFlags.None);
            writer.WriteUInt32(id);
            message = writer.CreateMessage();
        }
        try
        {
            await CallAsync("CloseNotification", Completed(_connection.CallMethodAsync(message))).ConfigureAwait(false);
        }
        catch (DesktopServiceException e) when (e.ErrorName is { } name && !SessionBus.IsMissingObject(name))
        {
            // Desktop Notifications standard, "org.freedesktop.Notifications.CloseNotification":
            // the protocol answers an error when the id no longer exists; to the caller that
            // notification is closed. A missing method or object, though, is a broken service.
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _closedWatch?.Dispose();
        _actionWatch?.Dispose();
        _connection.Dispose();
    }

    private static Task<bool> Completed(Task call) => DBusCalls.Completed(call);

    private Task<T> CallAsync<T>(string member, Task<T> call) => DBusCalls.CallAsync("notification service", member, call, CallTimeout);

    private void OnNotificationClosed(Notification<(uint Id, uint Reason)> notification)
    {
        if (!notification.HasValue)
            return; // the watch ended (connection closed or disposed)
        var signal = notification.Value;
        lock (_gate)
        {
            // Reason 1, "the notification expired": servers such as dunst then move it to their
            // history, from where the user can still click it, so it stays one of ours.
            if (signal.Reason == ExpiredReason ? !_sentIds.Contains(signal.Id) : !_sentIds.Remove(signal.Id))
                return;
        }
        try
        {
            Closed?.Invoke(signal.Id, signal.Reason);
        }
        catch (Exception e)
        {
            try { Diagnostic?.Invoke($"A Closed handler failed: {e.GetType().Name}: {e.Message}"); } catch { }
        }
    }

    private static Task<IDisposable> WatchActionsAsync(DBusConnection connection, DesktopNotifier notifier) =>
        connection.WatchSignalAsync(
            sender: null, path: ObjectPath, @interface: Interface, signal: "ActionInvoked",
            reader: static (Message m, object? _) =>
            {
                var r = m.GetBodyReader();
                return (Id: r.ReadUInt32(), Key: r.ReadString());
            },
            handler: notifier.OnActionInvoked,
            flags: ObserverFlags.None, emitOnCapturedContext: false, state: null).AsTask();

    private void OnActionInvoked(Notification<(uint Id, string Key)> notification)
    {
        if (!notification.HasValue)
            return;
        var signal = notification.Value;
        lock (_gate)
        {
            if (!_sentIds.Contains(signal.Id))
                return; // another app's notification
        }
        try
        {
            ActionInvoked?.Invoke(signal.Id, signal.Key);
        }
        catch (Exception e)
        {
            try { Diagnostic?.Invoke($"An ActionInvoked handler failed: {e.GetType().Name}: {e.Message}"); } catch { }
        }
    }

    /// <summary>The protocol's flat list of actions: key, label, key, label, ...</summary>
    // Desktop Notifications standard, "org.freedesktop.Notifications.Notify", actions; "default" is a click on the notification.
    private static string[] ActionList(IReadOnlyList<(string Key, string Label)> actions)
    {
        var list = new string[actions.Count * 2];
        for (int i = 0; i < actions.Count; i++)
        {
            list[2 * i] = actions[i].Key;
            list[2 * i + 1] = actions[i].Label;
        }
        return list;
    }

    private static Task<ServerInformation> GetServerInformationAsync(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: Interface,
            member: "GetServerInformation", signature: null, flags: MessageFlags.None);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            return new ServerInformation(r.ReadString(), r.ReadString(), r.ReadString(), r.ReadString());
        }, null);
    }

    private static Task<string[]> GetCapabilitiesAsync(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: Interface,
            member: "GetCapabilities", signature: null, flags: MessageFlags.None);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadArrayOfString(), null);
    }

    private static void Validate(DesktopNotification n)
    {
        // Desktop Notifications standard, "Urgency Levels": 0, 1 and 2; "Notify": expire_timeout -1 is the server's default.
        if (n.Urgency > 2)
            throw new ArgumentException($"Urgency {n.Urgency} is not 0 (low), 1 (normal) or 2 (critical).", nameof(n));
        if (n.ExpireTimeout < -1)
            throw new ArgumentException($"ExpireTimeout {n.ExpireTimeout} is below -1.", nameof(n));
        foreach (var (name, value) in new[]
                 {
                     ("AppName", n.AppName), ("AppIcon", n.AppIcon), ("Summary", n.Summary), ("Body", n.Body),
                     ("Category", n.Category), ("ImagePath", n.ImagePath), ("DesktopEntry", n.DesktopEntry),
                 })
        {
            if (value is null && name is "AppName" or "Summary")
                throw new ArgumentException($"{name} is null.", nameof(n));
            if (value is not null && value.Contains('\0'))
                throw new ArgumentException($"{name} contains a NUL character, which D-Bus strings cannot carry.", nameof(n));
        }
        CheckActions(n.Actions);
    }

    private static void CheckActions(IReadOnlyList<(string Key, string Label)> actions)
    {
        foreach (var (key, label) in actions ?? throw new ArgumentException("Actions is null.", "n"))
        {
            if (string.IsNullOrEmpty(key) || label is null || key.Contains('\0') || label.Contains('\0'))
                throw new ArgumentException("An action needs a key and a label without NUL characters.", "n");
        }
    }

    /// <summary>
    /// An icon as notification servers take it: an absolute path becomes a file:// URI (the only
    /// kind of URI they accept), a name is passed as it is, nothing becomes the empty string.
    /// </summary>
    // Desktop Notifications standard, "Icons and Images": a file:// URI or a name of the icon theme.
    internal static string IconReference(string? icon)
    {
        if (string.IsNullOrEmpty(icon))
            return "";
        if (icon.StartsWith("file://", StringComparison.Ordinal))
            return icon;
        if (Path.IsPathRooted(icon))
            return new Uri(icon).AbsoluteUri;
        if (icon.Contains('/'))
            return new Uri(Path.GetFullPath(icon)).AbsoluteUri;
        return icon;
    }

    /// <summary>
    /// The desktop entry as the "desktop-entry" hint names it: the entry's file name without
    /// ".desktop" (a file name given with it is taken without it); null for none.
    /// </summary>
    // Desktop Notifications standard, "Hints": "desktop-entry" is the desktop file's name without ".desktop".
    internal static string? DesktopEntryName(string? entry)
    {
        if (string.IsNullOrEmpty(entry))
            return null;
        if (entry.EndsWith(".desktop", StringComparison.Ordinal))
            entry = entry[..^".desktop".Length];
        return entry.Length == 0 ? null : entry;
    }

    /// <summary>Escapes the characters the notification body markup gives a meaning to.</summary>
    internal static string EscapeMarkup(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            sb.Append(c switch
            {
                '&' => "&amp;",
                '<' => "&lt;",
                '>' => "&gt;",
                _ => c.ToString(),
            });
        }
        return sb.ToString();
    }
}
