/*
 * Answers notification and screen saver calls on a D-Bus connection for tests, and keeps a log
 * that tests can read or wait on. StartAsync connects, registers one Handler per served path and
 * then requests the bus names. Handler passes a call on to HandleNotifications or
 * HandleScreenSaver, which keep the ids and cookies, log the call through Record and reply. Record
 * also completes pending WaitForCallAsync tasks, and the Emit methods send signals to clients. Bus
 * handlers and test code can touch the state at the same time, so one lock guards it.
 */
using Tmds.DBus.Protocol;

namespace TestSupport;

/// <summary>One method call the recording services received.</summary>
/// <param name="Path">Object path the call was sent to.</param>
/// <param name="Interface">Interface name.</param>
/// <param name="Member">Method name.</param>
/// <param name="Args">
/// The arguments in protocol order, as .NET values: strings, uint, int, string[] for "as",
/// and <c>IReadOnlyDictionary&lt;string, object&gt;</c> for "a{sv}" (variants unwrapped to byte,
/// bool, int, uint, long, ulong, double or string).
/// </param>
/// <param name="Sender">Unique bus name of the caller.</param>
public sealed record RecordedCall(string Path, string Interface, string Member, IReadOnlyList<object?> Args, string Sender);

/// <summary>What the recording services offer; every part can be switched off.</summary>
public sealed record RecordingOptions
{
    /// <summary>Own org.freedesktop.Notifications and serve it at /org/freedesktop/Notifications.</summary>
    public bool Notifications { get; init; } = true;

    /// <summary>Answer GetServerInformation with this error name instead of the information.</summary>
    public string? ServerInformationError { get; init; }

    /// <summary>What GetCapabilities answers.</summary>
    public IReadOnlyList<string> Capabilities { get; init; } = ["body", "icon-static", "persistence"];

    /// <summary>Own org.freedesktop.ScreenSaver.</summary>
    public bool ScreenSaver { get; init; } = true;

    /// <summary>The paths at which the screen saver interface answers.</summary>
    public IReadOnlyList<string> ScreenSaverPaths { get; init; } = ["/org/freedesktop/ScreenSaver"];
}

/// <summary>
/// Stand-ins for the desktop's notification server and screen saver on a (private) bus,
/// written with Tmds.DBus.Protocol: they own the well-known names, answer like the real
/// services (ids that replacement keeps, NotificationClosed on close, cookies) and record every
/// call in arrival order. Plain class without test-framework dependencies.
/// </summary>
public sealed class RecordingDesktopServices : IAsyncDisposable, IDisposable
{
    /// <summary>
    /// Used both as the bus name to own and as the interface name that calls are checked against
    /// and signals carry.
    /// </summary>
    public const string NotificationsName = "org.freedesktop.Notifications";
    public const string NotificationsPath = "/org/freedesktop/Notifications";
    public const string ScreenSaverName = "org.freedesktop.ScreenSaver";

    private readonly DBusConnection _connection;
    /// <summary>
    /// Guards the call log, the waiters, the shown and given ids, the cookies and both counters.
    /// The collection properties copy under it, so a returned collection does not change when
    /// another call arrives.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<RecordedCall> _calls = new();
    private readonly List<(Func<RecordedCall, bool> Match, TaskCompletionSource<RecordedCall> Done)> _waiters = new();
    /// <summary>
    /// Ids enter in Notify and leave only through EmitNotificationClosed, which CloseNotification
    /// uses too.
    /// </summary>
    private readonly HashSet<uint> _shown = new();
    /// <summary>
    /// Keyed by instance instead of the record's value equality: a lookup needs the very object
    /// that was logged, and a copy made with "with" is not found.
    /// </summary>
    private readonly Dictionary<RecordedCall, uint> _givenIds = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<uint> _cookies = new();
    /// <summary>
    /// Incremented before use, so the first id is 1; Notify takes 0 as "replaces nothing".
    /// </summary>
    private uint _lastId;
    /// <summary>
    /// Incremented before use, so the first cookie is 1001. The counter is shared by all screen
    /// saver paths.
    /// </summary>
    private uint _lastCookie = 1000;

    private RecordingDesktopServices(DBusConnection connection, RecordingOptions options)
    {
        _connection = connection;
        Options = options;
    }

    /// <summary>
    /// StartAsync reads the service switches and paths once; Capabilities and
    /// ServerInformationError are read again on each request.
    /// </summary>
    public RecordingOptions Options { get; }

    /// <summary>Every call so far, in arrival order.</summary>
    public IReadOnlyList<RecordedCall> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    /// <summary>Calls of one method, in arrival order.</summary>
    public IReadOnlyList<RecordedCall> CallsOf(string member)
    {
        lock (_gate) return _calls.Where(c => c.Member == member).ToArray();
    }

    /// <summary>The id the server answered a recorded Notify call with.</summary>
    public uint IdGiven(RecordedCall notifyCall)
    {
        // Throws KeyNotFoundException for a call other than Notify. Notify stores the id before it
        // logs the call, so a Notify call found in the log has its id here.
        lock (_gate) return _givenIds[notifyCall];
    }

    /// <summary>Ids of notifications shown and not closed.</summary>
    public IReadOnlyCollection<uint> ShownNotifications
    {
        get { lock (_gate) return _shown.ToArray(); }
    }

    /// <summary>Cookies of inhibitions not yet released.</summary>
    public IReadOnlyCollection<uint> ActiveInhibitions
    {
        get { lock (_gate) return _cookies.ToArray(); }
    }

    /// <summary>
    /// The constructor is private, so an instance comes from here, connected and with its handlers
    /// and names set up; the caller must dispose it. Null options mean the defaults, with both
    /// services on.
    /// </summary>
    public static async Task<RecordingDesktopServices> StartAsync(string busAddress, RecordingOptions? options = null)
    {
        options ??= new RecordingOptions();
        var connection = new DBusConnection(busAddress);
        try
        {
            await connection.ConnectAsync();
            var services = new RecordingDesktopServices(connection, options);
            if (options.Notifications)
                connection.AddMethodHandler(new Handler(NotificationsPath, services.HandleNotifications));
            // The same method serves every path, so a cookie given at one path can be released at
            // another. With an empty list the name is still requested below, but no screen saver
            // handler exists.
            if (options.ScreenSaver)
                foreach (string path in options.ScreenSaverPaths)
                    connection.AddMethodHandler(new Handler(path, services.HandleScreenSaver));

            // Names last, so no call arrives before its handler exists.
            if (options.Notifications)
                await connection.RequestNameAsync(NotificationsName, RequestNameOptions.None);
            if (options.ScreenSaver)
                await connection.RequestNameAsync(ScreenSaverName, RequestNameOptions.None);
            return services;
        }
        catch
        {
            // When a step fails the caller gets no object to dispose, so the connection is closed
            // here before the exception goes on.
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Waits for the first call (already received or still to come) that matches.</summary>
    public Task<RecordedCall> WaitForCallAsync(Func<RecordedCall, bool> match, TimeSpan timeout)
    {
        // The search and the registration share one lock; otherwise a call logged between them
        // would be seen by neither.
        lock (_gate)
        {
            var seen = _calls.FirstOrDefault(match);
            if (seen is not null)
                return Task.FromResult(seen);
            // Keeps the waiting test's code from running inside Record, where it would hold up the
            // handler before its reply is sent.
            var done = new TaskCompletionSource<RecordedCall>(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add((match, done));
            // Fails with TimeoutException when no match arrives in time. A call already in the log
            // was returned above, whatever the timeout.
            return done.Task.WaitAsync(timeout);
        }
    }

    /// <summary>Emits NotificationClosed as the server would when a notification expires or the user dismisses it.</summary>
    public void EmitNotificationClosed(uint id, uint reason)
    {
        // Removing an id that is not shown does nothing, and the signal is sent all the same.
        lock (_gate)
            _shown.Remove(id);
        using var writer = _connection.GetMessageWriter();
        // Without a destination the signal is a broadcast to subscribed clients. The writes below
        // must follow the signature "uu": first the id, then the reason.
        writer.WriteSignalHeader(destination: null, path: NotificationsPath, @interface: NotificationsName,
            member: "NotificationClosed", signature: "uu");
        writer.WriteUInt32(id);
        writer.WriteUInt32(reason);
        _connection.TrySendMessage(writer.CreateMessage());
    }

    /// <summary>Emits ActionInvoked as the server does when the user clicks a notification ("default") or one of its buttons.</summary>
    public void EmitActionInvoked(uint id, string actionKey)
    {
        // Leaves _shown alone: the notification counts as shown until EmitNotificationClosed is
        // called for it.
        using var writer = _connection.GetMessageWriter();
        writer.WriteSignalHeader(destination: null, path: NotificationsPath, @interface: NotificationsName,
            member: "ActionInvoked", signature: "us");
        writer.WriteUInt32(id);
        writer.WriteString(actionKey);
        _connection.TrySendMessage(writer.CreateMessage());
    }

    /// <summary>
    /// The bus releases the owned names when the connection closes. The recorded calls stay
    /// readable.
    /// </summary>
    public void Dispose() => _connection.Dispose();

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Handlers call this before they reply, so a test woken by it may run before the client has
    /// its answer.
    /// </summary>
    private void Record(RecordedCall call)
    {
        List<TaskCompletionSource<RecordedCall>> done = new();
        lock (_gate)
        {
            _calls.Add(call);
            // Runs backwards so that RemoveAt shifts only entries already checked. With three
            // waiters of which 0 and 2 match, 2 is removed, 1 is kept, and 0 is still at its
            // place.
            for (int i = _waiters.Count - 1; i >= 0; i--)
            {
                // The predicate runs with the lock held, so it must not wait for another thread
                // that needs the lock.
                if (_waiters[i].Match(call))
                {
                    done.Add(_waiters[i].Done);
                    _waiters.RemoveAt(i);
                }
            }
        }
        // Completed after the lock is released; one call can satisfy several waiters.
        foreach (var tcs in done)
            tcs.TrySetResult(call);
    }

    private void HandleNotifications(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != NotificationsName)
            return; // no reply: the library answers UnknownMethod
        var reader = request.GetBodyReader();
        string member = request.MemberAsString ?? "";
        // Member and signature must both match. Notify with a signature other than "susssasa{sv}i"
        // reaches no case, so it is neither recorded nor answered here.
        switch (member, request.SignatureAsString ?? "")
        {
            case ("GetServerInformation", ""):
                Record(new RecordedCall(request.PathAsString!, NotificationsName, member, [], request.SenderAsString ?? ""));
                // The call is already recorded, so a test can see that the client asked even when
                // it gets the error.
                if (Options.ServerInformationError is { } error)
                {
                    context.ReplyError(error, "refused by the test");
                    return;
                }
                {
                    using var writer = context.CreateReplyWriter("ssss");
                    writer.WriteString("recording-notifications");
                    writer.WriteString("tests");
                    writer.WriteString("1.0");
                    writer.WriteString("1.2");
                    context.Reply(writer.CreateMessage());
                }
                return;

            case ("GetCapabilities", ""):
                Record(new RecordedCall(request.PathAsString!, NotificationsName, member, [], request.SenderAsString ?? ""));
                {
                    using var writer = context.CreateReplyWriter("as");
                    writer.WriteArray(Options.Capabilities.ToArray());
                    context.Reply(writer.CreateMessage());
                }
                return;

            case ("Notify", "susssasa{sv}i"):
            {
                // The reads consume the body in sequence and must keep the order of the signature.
                string appName = reader.ReadString();
                uint replacesId = reader.ReadUInt32();
                string appIcon = reader.ReadString();
                string summary = reader.ReadString();
                string body = reader.ReadString();
                string[] actions = reader.ReadArrayOfString();
                var hints = reader.ReadDictionaryOfStringToVariantValue()
                    .ToDictionary(kv => kv.Key, kv => Unwrap(kv.Value));
                int expire = reader.ReadInt32();
                uint id;
                lock (_gate)
                {
                    // Keeps the id only if that notification is still shown. Notify with 0 gives
                    // 1, replacing 1 gives 1 again, and replacing 1 after it was closed gives 2.
                    id = replacesId != 0 && _shown.Contains(replacesId) ? replacesId : ++_lastId;
                    _shown.Add(id);
                }
                var call = new RecordedCall(request.PathAsString!, NotificationsName, member,
                    [appName, replacesId, appIcon, summary, body, actions, (IReadOnlyDictionary<string, object>)hints, expire],
                    request.SenderAsString ?? "");
                // Must come before Record, because a test woken by Record may call IdGiven at
                // once.
                lock (_gate)
                    _givenIds[call] = id;
                Record(call);
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                return;
            }

            case ("CloseNotification", "u"):
            {
                uint id = reader.ReadUInt32();
                // Recorded before the id leaves _shown, so a test woken by this call may still
                // find it in ShownNotifications.
                Record(new RecordedCall(request.PathAsString!, NotificationsName, member, [id], request.SenderAsString ?? ""));
                bool wasShown;
                lock (_gate)
                    wasShown = _shown.Contains(id);
                // A null signature makes a reply without a body. It goes out before the signal, so
                // the client gets its answer first.
                using (var writer = context.CreateReplyWriter(null))
                    context.Reply(writer.CreateMessage());
                // An id that is not shown gets the reply but no signal. Reason 3 is the
                // notification specification's code for a close by CloseNotification.
                if (wasShown)
                    EmitNotificationClosed(id, 3);
                return;
            }
        }
    }

    private void HandleScreenSaver(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != ScreenSaverName)
            return;
        var reader = request.GetBodyReader();
        string member = request.MemberAsString ?? "";
        switch (member, request.SignatureAsString ?? "")
        {
            case ("Inhibit", "ss"):
            {
                string application = reader.ReadString();
                string reason = reader.ReadString();
                uint cookie;
                // The cookie is active before the call is recorded, so a test woken by Record
                // finds it in ActiveInhibitions.
                lock (_gate)
                {
                    cookie = ++_lastCookie;
                    _cookies.Add(cookie);
                }
                Record(new RecordedCall(request.PathAsString!, ScreenSaverName, member, [application, reason], request.SenderAsString ?? ""));
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(cookie);
                context.Reply(writer.CreateMessage());
                return;
            }

            case ("UnInhibit", "u"):
            {
                uint cookie = reader.ReadUInt32();
                bool known;
                // Remove tests and releases in one step. The first UnInhibit of 1001 succeeds; a
                // second one is recorded too but gets the error.
                lock (_gate)
                    known = _cookies.Remove(cookie);
                Record(new RecordedCall(request.PathAsString!, ScreenSaverName, member, [cookie], request.SenderAsString ?? ""));
                if (!known)
                {
                    context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", $"no inhibition with cookie {cookie}");
                    return;
                }
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                return;
            }
        }
    }

    /// <summary>
    /// Each value is boxed as its own type, so a byte hint must be cast to byte: casting it
    /// straight to int throws. Nested variants are opened recursively, object paths become strings,
    /// and types not listed, such as arrays, become their ToString text.
    /// </summary>
    private static object Unwrap(VariantValue value) => value.Type switch
    {
        VariantValueType.Byte => value.GetByte(),
        VariantValueType.Bool => value.GetBool(),
        VariantValueType.Int16 => value.GetInt16(),
        VariantValueType.UInt16 => value.GetUInt16(),
        VariantValueType.Int32 => value.GetInt32(),
        VariantValueType.UInt32 => value.GetUInt32(),
        VariantValueType.Int64 => value.GetInt64(),
        VariantValueType.UInt64 => value.GetUInt64(),
        VariantValueType.Double => value.GetDouble(),
        VariantValueType.String => value.GetString(),
        VariantValueType.ObjectPath => value.GetObjectPathAsString(),
        VariantValueType.Variant => Unwrap(value.GetVariantValue()),
        _ => value.ToString(),
    };

    /// <summary>
    /// Fits a synchronous method to the library's handler interface. The returned task is already
    /// complete, so the method must send its reply before it returns.
    /// </summary>
    private sealed class Handler(string path, Action<MethodContext> handle) : IPathMethodHandler
    {
        public string Path => path;
        /// <summary>
        /// Only the exact path is served; a screen saver path below another one needs its own entry
        /// in ScreenSaverPaths.
        /// </summary>
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            handle(context);
            return ValueTask.CompletedTask;
        }
    }
}
