using Tmds.DBus.Protocol;

namespace TestSupport;

/// <summary>One OpenFile call the portal stand-in received, with its options as they came.</summary>
/// <param name="Filters">Each filter's name and its patterns as "glob:*.png" or "mime:image/*".</param>
/// <param name="CurrentFilter">The name of the filter chosen first, or null.</param>
public sealed record OpenFileCall(string ParentWindow, string Title, string HandleToken, bool Multiple, bool Modal,
    IReadOnlyList<(string Name, IReadOnlyList<string> Patterns)> Filters, string? CurrentFilter, string RequestPath, string Sender);

/// <summary>
/// A stand-in for the XDG desktop portal's file chooser on a (private) bus, written with
/// Tmds.DBus.Protocol: it owns org.freedesktop.portal.Desktop, answers the FileChooser's
/// "version" property, and for each OpenFile returns the Request path the portal documents
/// (/org/freedesktop/portal/desktop/request/SENDER/TOKEN) and then emits that Request's Response
/// signal with what <see cref="Answer"/> gives: response 0 with file URIs, 1 for a cancel.
/// Request.Close is recorded. Plain class without test-framework dependencies.
/// </summary>
public sealed class FileChooserPortal : IAsyncDisposable
{
    public const string ServiceName = "org.freedesktop.portal.Desktop";
    public const string ObjectPath = "/org/freedesktop/portal/desktop";

    private readonly DBusConnection _connection;
    private readonly object _gate = new();
    private readonly List<OpenFileCall> _calls = new();
    private readonly List<string> _closed = new();
    private TaskCompletionSource<OpenFileCall> _next = NewCall();

    private FileChooserPortal(DBusConnection connection) => _connection = connection;

    /// <summary>What the player does with each chooser: a response code and the URIs chosen; null leaves it open (no answer).</summary>
    public Func<OpenFileCall, (uint Code, string[] Uris)?> Answer { get; set; } = _ => (1, []);

    public IReadOnlyList<OpenFileCall> Calls { get { lock (_gate) return _calls.ToArray(); } }

    /// <summary>Request paths closed with Request.Close.</summary>
    public IReadOnlyList<string> Closed { get { lock (_gate) return _closed.ToArray(); } }

    public static async Task<FileChooserPortal> StartAsync(string busAddress)
    {
        var connection = new DBusConnection(busAddress);
        try
        {
            await connection.ConnectAsync();
            var portal = new FileChooserPortal(connection);
            connection.AddMethodHandler(new Handler(ObjectPath, false, portal.HandleDesktop));
            connection.AddMethodHandler(new Handler(ObjectPath + "/request", true, portal.HandleRequest));
            await connection.RequestNameAsync(ServiceName, RequestNameOptions.None);
            return portal;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>The next OpenFile call (one already received and not yet waited for counts).</summary>
    public Task<OpenFileCall> NextCallAsync(TimeSpan timeout)
    {
        lock (_gate) return _next.Task.WaitAsync(timeout);
    }

    /// <summary>Answers a chooser left open: emits its Response.</summary>
    public void Respond(OpenFileCall call, uint code, params string[] uris) => EmitResponse(call.RequestPath, code, uris);

    private void HandleDesktop(MethodContext context)
    {
        var request = context.Request;
        var member = request.MemberAsString;
        if (request.InterfaceAsString == "org.freedesktop.DBus.Properties" && member == "Get")
        {
            var reader = request.GetBodyReader();
            var iface = reader.ReadString();
            var name = reader.ReadString();
            if (iface != "org.freedesktop.portal.FileChooser" || name != "version")
            {
                context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"no property {iface}.{name}");
                return;
            }
            using var writer = context.CreateReplyWriter("v");
            writer.WriteVariantUInt32(4);
            context.Reply(writer.CreateMessage());
            return;
        }
        if (request.InterfaceAsString != "org.freedesktop.portal.FileChooser" || member != "OpenFile" || request.SignatureAsString != "ssa{sv}")
            return; // no reply: the library answers UnknownMethod
        var body = request.GetBodyReader();
        var parent = body.ReadString();
        var title = body.ReadString();
        var options = body.ReadDictionaryOfStringToVariantValue();
        var token = options.TryGetValue("handle_token", out var t) ? t.GetString() : "t" + Environment.TickCount64;
        var sender = request.SenderAsString ?? "";
        var path = $"{ObjectPath}/request/{sender.TrimStart(':').Replace('.', '_')}/{token}";
        var call = new OpenFileCall(parent, title, token,
            options.TryGetValue("multiple", out var m) && m.GetBool(),
            options.TryGetValue("modal", out var md) && md.GetBool(),
            options.TryGetValue("filters", out var f) ? ReadFilters(f) : [],
            options.TryGetValue("current_filter", out var cf) ? cf.GetItem(0).GetString() : null,
            path, sender);
        using (var writer = context.CreateReplyWriter("o"))
        {
            writer.WriteObjectPath(path);
            context.Reply(writer.CreateMessage());
        }
        TaskCompletionSource<OpenFileCall> next;
        lock (_gate)
        {
            _calls.Add(call);
            next = _next;
            _next = NewCall();
        }
        next.TrySetResult(call);
        if (Answer(call) is { } answer)
            _ = Task.Run(async () =>
            {
                // As a person would, a moment after the chooser appeared.
                await Task.Delay(50);
                EmitResponse(path, answer.Code, answer.Uris);
            });
    }

    private void HandleRequest(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.portal.Request" || request.MemberAsString != "Close")
            return;
        lock (_gate) _closed.Add(request.PathAsString ?? "");
        if (!context.NoReplyExpected)
        {
            using var writer = context.CreateReplyWriter(null);
            context.Reply(writer.CreateMessage());
        }
    }

    private static IReadOnlyList<(string, IReadOnlyList<string>)> ReadFilters(VariantValue filters)
    {
        var list = new List<(string, IReadOnlyList<string>)>();
        for (var i = 0; i < filters.Count; i++)
        {
            var filter = filters.GetItem(i);
            var patterns = new List<string>();
            var items = filter.GetItem(1);
            for (var j = 0; j < items.Count; j++)
            {
                var p = items.GetItem(j);
                patterns.Add((p.GetItem(0).GetUInt32() == 1 ? "mime:" : "glob:") + p.GetItem(1).GetString());
            }
            list.Add((filter.GetItem(0).GetString(), patterns));
        }
        return list;
    }

    private void EmitResponse(string path, uint code, string[] uris)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteSignalHeader(destination: null, path: path, @interface: "org.freedesktop.portal.Request", member: "Response", signature: "ua{sv}");
        writer.WriteUInt32(code);
        var dict = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("uris");
        writer.WriteSignature("as");
        writer.WriteArray(uris);
        writer.WriteDictionaryEnd(dict);
        _connection.TrySendMessage(writer.CreateMessage());
    }

    private static TaskCompletionSource<OpenFileCall> NewCall() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ValueTask DisposeAsync()
    {
        _connection.Dispose();
        return ValueTask.CompletedTask;
    }

    private sealed class Handler(string path, bool children, Action<MethodContext> handle) : IPathMethodHandler
    {
        public string Path => path;
        public bool HandlesChildPaths => children;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            handle(context);
            return ValueTask.CompletedTask;
        }
    }
}
