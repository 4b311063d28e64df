using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using PuppeteerSharp;

namespace WebView.Chromium;

/// <summary>
/// The browser's own DevTools for a developer, while the shell keeps the pipe as its transport:
/// a small HTTP and WebSocket server on 127.0.0.1, on a port the system picks, that answers only
/// under a path made of 128 random bits for this run. <c>/TOKEN/json/list</c> lists the pages
/// in the shape of Chromium's own HTTP endpoints
/// (<see href="https://chromedevtools.github.io/devtools-protocol/#endpoints">DevTools protocol, HTTP endpoints</see>);
/// a WebSocket at <c>/TOKEN/devtools/page/ID</c> (or <c>.../page/main</c>, the main view's page
/// whatever its current target) is relayed message for message to a protocol session of its own
/// on that page. Chromium's DevTools open it as
/// <c>devtools://devtools/bundled/inspector.html?ws=127.0.0.1:PORT/TOKEN/devtools/page/main</c>.
/// Any other request gets 404.
/// </summary>
/// <remarks>
/// Every local user can connect to a loopback port, and every web page can make the browser
/// connect to one, so the endpoint guards itself the way Chromium's own debugging port does: a
/// request whose Host is not a loopback address or "localhost" is refused (a page of another
/// site whose name was made to resolve to 127.0.0.1 sends its own name there), and so is a
/// request with an Origin other than the DevTools frontend's. At most
/// <see cref="DevToolsEndpointLimits.MaxConnections"/> connections are open at once, inspectors
/// included; one beyond them is refused as soon as it is accepted. A connection has
/// <see cref="DevToolsEndpointLimits.HeaderDeadline"/> to send its request and its headers, which
/// may not exceed <see cref="DevToolsEndpointLimits.MaxHeaderBytes"/>; a plain HTTP connection
/// ends with its one response, so none stays idle. An inspector's WebSocket has no idle limit:
/// a DevTools window may sit unused for hours.
/// </remarks>
public sealed class DevToolsEndpoint : IAsyncDisposable
{
    /// <summary>The page alias that always means the main view's current page.</summary>
    public const string MainPage = "main";

    /// <summary>The origin of Chromium's DevTools frontend (devtools://devtools/bundled/...).</summary>
    public const string FrontendOrigin = "devtools://devtools";

    private const string WebSocketGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    private readonly ChromiumBrowser _browser;
    private readonly DevToolsEndpointLimits _limits;
    private readonly RefusalLog _refusals;
    private readonly TcpListener _listener;
    private readonly byte[] _token;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _connections = [];
    private int _open;

    private DevToolsEndpoint(ChromiumBrowser browser, DevToolsEndpointLimits limits)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limits.MaxConnections, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(limits.MaxHeaderBytes, 256);
        ArgumentOutOfRangeException.ThrowIfLessThan(limits.MaxMessageBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(limits.HeaderDeadline, TimeSpan.Zero);
        _browser = browser;
        _limits = limits;
        _refusals = new RefusalLog(limits.Log ?? browser.Diagnostic);
        Token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        _token = Encoding.ASCII.GetBytes(Token);
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoopAsync);
    }

    /// <summary>The loopback port the endpoint listens on.</summary>
    public int Port { get; }

    /// <summary>The secret path segment of this run (32 hexadecimal digits).</summary>
    public string Token { get; }

    /// <summary>The endpoint's root: http://127.0.0.1:PORT/TOKEN/.</summary>
    public string BaseAddress => $"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/{Token}/";

    /// <summary>The address that opens Chromium's DevTools on the main view's page.</summary>
    public string InspectorAddress => FrontendAddress(MainPage);

    /// <summary>The connections open now: those reading their request, answering, or relaying an inspector.</summary>
    internal int OpenConnections => Volatile.Read(ref _open);

    internal static DevToolsEndpoint Start(ChromiumBrowser browser, DevToolsEndpointLimits? limits = null)
        => new(browser, limits ?? new DevToolsEndpointLimits());

    private string SocketPath(string id) => $"127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/{Token}/devtools/page/{id}";

    private string FrontendAddress(string id) => "devtools://devtools/bundled/inspector.html?ws=" + SocketPath(id);

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException ex)
            {
                // Out of descriptors, say: the same failure comes again at once, so it is logged
                // like a refusal and the loop waits a little before it tries again.
                _refusals.Note(Refusal.AcceptFailed, $"DevTools: accepting a connection failed: {ex.Message}");
                try
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(50), _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            if (Interlocked.Increment(ref _open) > _limits.MaxConnections)
            {
                Interlocked.Decrement(ref _open);
                RefuseAtOnce(socket);
                _refusals.Note(Refusal.TooManyConnections, $"DevTools: refused a connection: {_limits.MaxConnections} are open, the most allowed");
                continue;
            }
            var connection = Task.Run(() => ServeAsync(socket));
            lock (_connections)
            {
                _connections.RemoveAll(t => t.IsCompleted);
                _connections.Add(connection);
            }
        }
    }

    private static readonly byte[] Busy = Encoding.ASCII.GetBytes(
        "HTTP/1.1 503 Service Unavailable\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: 21\r\n" +
        "Connection: close\r\n\r\nToo many connections\n");

    /// <summary>
    /// Answers 503 and closes, without waiting on the other side: the socket does not block, so a
    /// client that never reads cannot hold up the accepting loop.
    /// </summary>
    private static void RefuseAtOnce(Socket socket)
    {
        try
        {
            socket.Blocking = false;
            socket.Send(Busy, SocketFlags.None, out _);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Gone already.
        }
        finally
        {
            socket.Dispose();
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        try
        {
            using var stream = new NetworkStream(socket, ownsSocket: true);
            socket.NoDelay = true;
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            deadline.CancelAfter(_limits.HeaderDeadline);
            var (request, failure) = await ReadRequestAsync(stream, deadline).ConfigureAwait(false);
            if (failure is { } f)
            {
                // The answer gets a moment of its own: the deadline may be spent.
                using var answering = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                answering.CancelAfter(TimeSpan.FromSeconds(1));
                await RespondAsync(stream, f.Status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(f.Body), answering.Token).ConfigureAwait(false);
                return;
            }
            if (request is null)
                return;
            if (Refused(request) is { } refusal)
            {
                await RespondAsync(stream, 403, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(refusal), deadline.Token).ConfigureAwait(false);
                return;
            }
            await RouteAsync(stream, request, deadline.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // The other side went away, did not take its answer in time, or the endpoint stops.
        }
        catch (Exception ex)
        {
            _browser.Diagnostic($"DevTools: a connection failed: {ex.Message}");
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    private sealed record Request(string Method, string Path, Dictionary<string, string> Headers);

    private readonly record struct Failure(int Status, string Body);

    /// <summary>
    /// Reads the request line and headers within the connection's deadline and the header size
    /// limit. Returns the request, a failure to answer with, or neither when the client closed
    /// before sending a request.
    /// </summary>
    private async Task<(Request?, Failure?)> ReadRequestAsync(NetworkStream stream, CancellationTokenSource deadline)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(_limits.MaxHeaderBytes);
        try
        {
            var length = 0;
            while (true)
            {
                int read;
                try
                {
                    read = await stream.ReadAsync(buffer.AsMemory(length, _limits.MaxHeaderBytes - length), deadline.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
                {
                    _refusals.Note(Refusal.Deadline,
                        $"DevTools: closed a connection that did not send its request within {_limits.HeaderDeadline.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s");
                    return (null, new Failure(408, "The request did not arrive in time\n"));
                }
                if (read == 0)
                    return (null, null);
                var searchFrom = Math.Max(0, length - 3);
                length += read;
                var found = buffer.AsSpan(searchFrom, length - searchFrom).IndexOf("\r\n\r\n"u8);
                if (found >= 0)
                    return Parse(buffer, searchFrom + found);
                if (length == _limits.MaxHeaderBytes)
                {
                    _refusals.Note(Refusal.HeadersTooLarge, $"DevTools: refused a request whose headers exceed {_limits.MaxHeaderBytes} bytes");
                    return (null, new Failure(431, "The request's headers are too large\n"));
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private (Request?, Failure?) Parse(byte[] buffer, int end)
    {
        var lines = Encoding.Latin1.GetString(buffer, 0, end).Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            _refusals.Note(Refusal.Malformed, "DevTools: refused a request that is not HTTP/1.x");
            return (null, new Failure(400, "Bad request\n"));
        }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0)
                continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            // A header given twice counts as the list of both, so that a second Host or Origin
            // cannot slip past the check of the first.
            headers[name] = headers.TryGetValue(name, out var earlier) ? earlier + ", " + value : value;
        }
        var path = parts[1];
        var query = path.IndexOfAny(['?', '#']);
        return (new Request(parts[0], query >= 0 ? path[..query] : path, headers), null);
    }

    /// <summary>
    /// The answer's text when the request may not be served: its Host is not this machine's
    /// loopback by address or by the name "localhost" (a request without Host comes from no
    /// browser and passes), or it has an Origin other than the DevTools frontend's.
    /// </summary>
    private string? Refused(Request request)
    {
        if (request.Headers.TryGetValue("Host", out var host) && !IsLoopbackHost(host))
        {
            _refusals.Note(Refusal.Host, $"DevTools: refused a request for the host \"{Printable(host)}\" (only 127.0.0.1, [::1] and localhost are served)");
            return "Only 127.0.0.1, [::1] and localhost are served\n";
        }
        if (request.Headers.TryGetValue("Origin", out var origin) && origin != FrontendOrigin)
        {
            _refusals.Note(Refusal.Origin, $"DevTools: refused a request from the origin \"{Printable(origin)}\" (only the DevTools frontend, {FrontendOrigin}, may connect)");
            return "Only the DevTools frontend may connect\n";
        }
        return null;
    }

    /// <summary>
    /// Whether a Host header names this machine's loopback: "localhost", a dotted IPv4 address in
    /// 127.0.0.0/8 or the bracketed IPv6 loopback, each with an optional port. Other spellings of
    /// an address ("127.1", "2130706433") are refused: a browser never sends them.
    /// </summary>
    internal static bool IsLoopbackHost(string host)
    {
        string name;
        string? port = null;
        if (host.StartsWith('['))
        {
            var close = host.IndexOf(']');
            if (close < 0)
                return false;
            name = host[1..close];
            var rest = host[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':')
                    return false;
                port = rest[1..];
            }
            if (!IPAddress.TryParse(name, out var v6) || v6.AddressFamily != AddressFamily.InterNetworkV6 || !IPAddress.IsLoopback(v6))
                return false;
        }
        else
        {
            var colon = host.IndexOf(':');
            if (colon >= 0)
            {
                if (host.LastIndexOf(':') != colon)
                    return false;
                port = host[(colon + 1)..];
            }
            name = colon >= 0 ? host[..colon] : host;
            if (!name.Equals("localhost", StringComparison.OrdinalIgnoreCase) && !name.Equals("localhost.", StringComparison.OrdinalIgnoreCase) && !IsLoopbackIPv4(name))
                return false;
        }
        return port is null || (port.Length is >= 1 and <= 5 && port.All(char.IsAsciiDigit));
    }

    private static bool IsLoopbackIPv4(string name)
    {
        var parts = name.Split('.');
        return parts.Length == 4
            && parts.All(p => p.Length is >= 1 and <= 3 && p.All(char.IsAsciiDigit) && int.Parse(p, CultureInfo.InvariantCulture) <= 255)
            && parts[0] == "127";
    }

    /// <summary>A value from the request as it may go into the log: short, without control characters.</summary>
    private static string Printable(string value)
    {
        var cut = value.Length > 100 ? value[..100] + "..." : value;
        return string.Concat(cut.Select(c => char.IsControl(c) || c == '"' ? '?' : c));
    }

    private async Task RouteAsync(NetworkStream stream, Request request, CancellationToken answering)
    {
        var rest = request.Method == "GET" ? Authorised(request.Path) : null;
        switch (rest)
        {
            case null:
                await RespondAsync(stream, 404, "text/plain; charset=utf-8", "Not found\n"u8.ToArray(), answering).ConfigureAwait(false);
                return;
            case "json" or "json/list":
                await RespondAsync(stream, 200, "application/json; charset=utf-8", ListJson(), answering).ConfigureAwait(false);
                return;
            case "json/version":
                await RespondAsync(stream, 200, "application/json; charset=utf-8",
                    JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["Browser"] = "Chromium (relayed)", ["Protocol-Version"] = "1.3" }), answering)
                    .ConfigureAwait(false);
                return;
            case "":
                await RespondAsync(stream, 200, "text/html; charset=utf-8", IndexHtml(), answering).ConfigureAwait(false);
                return;
        }
        const string pagePrefix = "devtools/page/";
        if (rest.StartsWith(pagePrefix, StringComparison.Ordinal)
            && request.Headers.TryGetValue("Upgrade", out var upgrade) && upgrade.Equals("websocket", StringComparison.OrdinalIgnoreCase)
            && request.Headers.TryGetValue("Sec-WebSocket-Key", out var key) && key.Length > 0
            && ResolvePage(rest[pagePrefix.Length..]) is { } targetId)
        {
            await RelayAsync(stream, key, targetId, answering).ConfigureAwait(false);
            return;
        }
        await RespondAsync(stream, 404, "text/plain; charset=utf-8", "Not found\n"u8.ToArray(), answering).ConfigureAwait(false);
    }

    /// <summary>The path after "/TOKEN/" when it begins with this run's token; otherwise null.</summary>
    private string? Authorised(string path)
    {
        if (path.Length < _token.Length + 2 || path[0] != '/' || path[_token.Length + 1] != '/')
            return null;
        var given = Encoding.ASCII.GetBytes(path.Substring(1, _token.Length));
        return CryptographicOperations.FixedTimeEquals(given, _token) ? path[(_token.Length + 2)..].TrimEnd('/') : null;
    }

    private string? ResolvePage(string id)
    {
        var pages = _browser.InspectablePages();
        if (id == MainPage)
            return pages.Where(p => !p.IsPopup).Select(p => p.TargetId).FirstOrDefault();
        return pages.Any(p => p.TargetId == id) ? id : null;
    }

    private byte[] ListJson()
    {
        var list = _browser.InspectablePages().Select(p => new Dictionary<string, string>
        {
            ["description"] = p.IsPopup ? "pop-up" : "",
            ["devtoolsFrontendUrl"] = FrontendAddress(p.TargetId),
            ["id"] = p.TargetId,
            ["title"] = p.Url,
            ["type"] = "page",
            ["url"] = p.Url,
            ["webSocketDebuggerUrl"] = "ws://" + SocketPath(p.TargetId),
        });
        return JsonSerializer.SerializeToUtf8Bytes(list);
    }

    private byte[] IndexHtml()
    {
        var sb = new StringBuilder("<!doctype html><meta charset=utf-8><title>DevTools</title><h1>Pages</h1>");
        sb.Append("<p>Copy an address into Chromium's address bar (pages may not link to devtools:).</p><ul>");
        foreach (var page in _browser.InspectablePages())
            sb.Append("<li>").Append(WebUtility.HtmlEncode(page.Url)).Append("<br><code>")
                .Append(WebUtility.HtmlEncode(FrontendAddress(page.TargetId))).Append("</code></li>");
        sb.Append("</ul>");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>Writes one response and its body; the connection closes after it.</summary>
    private static async Task RespondAsync(NetworkStream stream, int status, string type, byte[] body, CancellationToken ct)
    {
        var reason = status switch
        {
            200 => "OK",
            400 => "Bad Request",
            403 => "Forbidden",
            408 => "Request Timeout",
            431 => "Request Header Fields Too Large",
            _ => "Not Found",
        };
        var head = $"HTTP/1.1 {status.ToString(CultureInfo.InvariantCulture)} {reason}\r\nContent-Type: {type}\r\n" +
                   $"Content-Length: {body.Length.ToString(CultureInfo.InvariantCulture)}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct).ConfigureAwait(false);
        await stream.WriteAsync(body, ct).ConfigureAwait(false);
    }

    // ---- the relay ---------------------------------------------------------------------------

    private async Task RelayAsync(NetworkStream stream, string key, string targetId, CancellationToken answering)
    {
        ICDPSession session;
        try
        {
            session = await _browser.AttachInspectorAsync(targetId).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            _browser.Diagnostic($"DevTools: {ex.Message}");
            await RespondAsync(stream, 404, "text/plain; charset=utf-8", "The page is gone\n"u8.ToArray(), answering).ConfigureAwait(false);
            return;
        }
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + WebSocketGuid)));
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            $"Sec-WebSocket-Accept: {accept}\r\n\r\n"), answering).ConfigureAwait(false);
        // From here on the connection is an inspector's: no deadline and no idle limit, only the
        // endpoint's end (or either side closing) ends it.
        using var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.FromSeconds(30) });
        var relay = new Relay(session, socket, _limits.MaxMessageBytes, _refusals, _stop.Token);
        await relay.RunAsync().ConfigureAwait(false);
    }

    /// <summary>One inspector: its WebSocket and the protocol session (and child sessions) it speaks to.</summary>
    private sealed class Relay
    {
        private readonly ICDPSession _session;
        private readonly WebSocket _socket;
        private readonly int _maxMessageBytes;
        private readonly RefusalLog _refusals;
        private readonly CancellationTokenSource _done;
        private readonly Channel<byte[]> _outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        private readonly Dictionary<string, ICDPSession> _children = new(StringComparer.Ordinal);

        public Relay(ICDPSession session, WebSocket socket, int maxMessageBytes, RefusalLog refusals, CancellationToken stop)
        {
            _session = session;
            _socket = socket;
            _maxMessageBytes = maxMessageBytes;
            _refusals = refusals;
            _done = CancellationTokenSource.CreateLinkedTokenSource(stop);
            Watch(session, null);
        }

        private void Watch(ICDPSession session, string? sessionId)
        {
            session.MessageReceived += (_, e) => _outbox.Writer.TryWrite(EventBytes(e, sessionId));
            session.SessionAttached += (_, e) =>
            {
                lock (_children)
                    _children[e.Session.Id] = e.Session;
                Watch(e.Session, e.Session.Id);
            };
            session.SessionDetached += (_, e) =>
            {
                lock (_children)
                    _children.Remove(e.Session.Id);
            };
            if (sessionId is null)
                session.Disconnected += (_, _) => _outbox.Writer.TryComplete();
        }

        public async Task RunAsync()
        {
            var sending = SendLoopAsync();
            try
            {
                await ReceiveLoopAsync().ConfigureAwait(false);
            }
            finally
            {
                _outbox.Writer.TryComplete();
                _done.Cancel();
                try
                {
                    await _session.DetachAsync().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // The page or the browser is gone: nothing to detach from.
                }
                try
                {
                    await sending.ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // The socket closed while sending.
                }
            }
        }

        private async Task ReceiveLoopAsync()
        {
            var buffer = new byte[64 * 1024];
            using var message = new MemoryStream();
            while (_socket.State == WebSocketState.Open && !_done.IsCancellationRequested)
            {
                var result = await _socket.ReceiveAsync(buffer, _done.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).ConfigureAwait(false);
                    return;
                }
                if (message.Length + result.Count > _maxMessageBytes)
                {
                    _refusals.Note(Refusal.MessageTooLarge, $"DevTools: closed an inspector's connection that sent a message over {_maxMessageBytes} bytes");
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "Message too large", CancellationToken.None).ConfigureAwait(false);
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                    continue;
                var bytes = message.ToArray();
                message.SetLength(0);
                Dispatch(bytes);
            }
        }

        private void Dispatch(byte[] bytes)
        {
            long id;
            string method;
            string? sessionId;
            JsonElement? args;
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                var root = doc.RootElement;
                id = root.GetProperty("id").GetInt64();
                method = root.GetProperty("method").GetString() ?? "";
                sessionId = root.TryGetProperty("sessionId", out var s) ? s.GetString() : null;
                args = root.TryGetProperty("params", out var p) && p.ValueKind == JsonValueKind.Object ? p.Clone() : null;
            }
            catch (Exception)
            {
                return; // Not a command: the protocol has no answer for it.
            }
            ICDPSession? target = _session;
            if (sessionId is not null)
            {
                lock (_children)
                    target = _children.GetValueOrDefault(sessionId);
            }
            if (target is null)
            {
                _outbox.Writer.TryWrite(ErrorBytes(id, sessionId, $"No session with the given id: {sessionId}"));
                return;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    var result = await target.SendAsync(method, args).ConfigureAwait(false);
                    _outbox.Writer.TryWrite(ResultBytes(id, sessionId, result));
                }
                catch (Exception ex)
                {
                    _outbox.Writer.TryWrite(ErrorBytes(id, sessionId, ex.Message));
                }
            });
        }

        private async Task SendLoopAsync()
        {
            await foreach (var bytes in _outbox.Reader.ReadAllAsync(_done.Token).ConfigureAwait(false))
                await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, _done.Token).ConfigureAwait(false);
            // The page's session ended (the page closed, the browser died): so does the inspector's connection.
            _done.Cancel();
        }

        private static byte[] EventBytes(MessageEventArgs e, string? sessionId) => Write(w =>
        {
            w.WriteString("method", e.MessageID);
            w.WritePropertyName("params");
            if (e.MessageData.ValueKind == JsonValueKind.Undefined)
            {
                w.WriteStartObject();
                w.WriteEndObject();
            }
            else
                e.MessageData.WriteTo(w);
            if (sessionId is not null)
                w.WriteString("sessionId", sessionId);
        });

        private static byte[] ResultBytes(long id, string? sessionId, JsonElement? result) => Write(w =>
        {
            w.WriteNumber("id", id);
            w.WritePropertyName("result");
            if (result is { ValueKind: not JsonValueKind.Undefined } r)
                r.WriteTo(w);
            else
            {
                w.WriteStartObject();
                w.WriteEndObject();
            }
            if (sessionId is not null)
                w.WriteString("sessionId", sessionId);
        });

        private static byte[] ErrorBytes(long id, string? sessionId, string message) => Write(w =>
        {
            w.WriteNumber("id", id);
            w.WriteStartObject("error");
            w.WriteNumber("code", -32000);
            w.WriteString("message", message);
            w.WriteEndObject();
            if (sessionId is not null)
                w.WriteString("sessionId", sessionId);
        });

        private static byte[] Write(Action<Utf8JsonWriter> body)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                body(w);
                w.WriteEndObject();
            }
            return buffer.WrittenSpan.ToArray();
        }
    }

    /// <summary>Stops listening and ends every relayed connection.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        _listener.Stop();
        Task[] open;
        lock (_connections)
            open = [.. _connections];
        try
        {
            await Task.WhenAll(open).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Connections that do not end in time go with the process.
        }
        _refusals.Dispose();
    }

    /// <summary>
    /// Writes one line for a refusal, but not one per connection of a flood: each kind of refusal
    /// has its own <see cref="LineRateLimiter"/>, and the lines it holds back are summed up in one
    /// line per kind some seconds after the first of them (and when the endpoint stops).
    /// </summary>
    private sealed class RefusalLog : IDisposable
    {
        private static readonly TimeSpan SummaryEvery = TimeSpan.FromSeconds(10);

        private readonly Action<string> _write;
        private readonly Dictionary<Refusal, LineRateLimiter> _limiters = [];
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly Timer _timer;
        private bool _armed;
        private bool _disposed;

        public RefusalLog(Action<string> write)
        {
            _write = write;
            _timer = new Timer(_ => Flush(), null, Timeout.Infinite, Timeout.Infinite);
        }

        public void Note(Refusal kind, string line)
        {
            lock (_limiters)
            {
                if (_disposed)
                    return;
                if (!_limiters.TryGetValue(kind, out var limiter))
                    _limiters[kind] = limiter = new LineRateLimiter(burst: 3, perSecond: 0.1, SummaryEvery);
                if (!limiter.TryAdmit(_clock.Elapsed))
                {
                    if (!_armed)
                    {
                        _armed = true;
                        _timer.Change(SummaryEvery, Timeout.InfiniteTimeSpan);
                    }
                    return;
                }
            }
            _write(line);
        }

        private void Flush()
        {
            var lines = new List<string>();
            lock (_limiters)
            {
                _armed = false;
                foreach (var (kind, limiter) in _limiters)
                {
                    if (limiter.TakeSummary(_clock.Elapsed, force: true) is { } summary)
                        lines.Add($"DevTools: {Summary(kind)}: {summary.Dropped.ToString(CultureInfo.InvariantCulture)} more over " +
                                  $"{summary.Over.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s");
                }
            }
            foreach (var line in lines)
                _write(line);
        }

        private static string Summary(Refusal kind) => kind switch
        {
            Refusal.TooManyConnections => "refused connections beyond the limit",
            Refusal.Deadline => "closed connections that sent no request in time",
            Refusal.HeadersTooLarge => "refused requests with too large headers",
            Refusal.Malformed => "refused requests that are not HTTP/1.x",
            Refusal.Host => "refused requests for other hosts",
            Refusal.Origin => "refused requests from other origins",
            Refusal.AcceptFailed => "failures to accept a connection",
            _ => "closed inspectors that sent too large a message",
        };

        /// <summary>Writes the summaries still due; later refusals are not logged.</summary>
        public void Dispose()
        {
            _timer.Dispose();
            Flush();
            lock (_limiters)
                _disposed = true;
        }
    }
}

/// <summary>The kinds of request or connection the endpoint refuses (or fails to take), each logged on its own.</summary>
internal enum Refusal
{
    TooManyConnections,
    Deadline,
    HeadersTooLarge,
    Malformed,
    Host,
    Origin,
    MessageTooLarge,
    AcceptFailed,
}

/// <summary>What the DevTools endpoint allows a connection; the defaults are the shell's.</summary>
internal sealed record DevToolsEndpointLimits
{
    /// <summary>Connections open at once, inspectors' WebSockets included; one more is refused at once.</summary>
    public int MaxConnections { get; init; } = 64;

    /// <summary>The time from a connection's start to the end of its request's headers.</summary>
    public TimeSpan HeaderDeadline { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The request line and headers together.</summary>
    public int MaxHeaderBytes { get; init; } = 16 * 1024;

    /// <summary>One protocol message from an inspector.</summary>
    public int MaxMessageBytes { get; init; } = 64 * 1024 * 1024;

    /// <summary>Where refusals are written; the browser's diagnostics when not set.</summary>
    public Action<string>? Log { get; init; }
}
