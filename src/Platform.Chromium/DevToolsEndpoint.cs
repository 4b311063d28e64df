/*
 * Lets developer tools drive a running browser's pages through short HTTP answers and long-lived
 * WebSocket relays. One loop accepts connections and gives each its own task, which reads a single
 * request, routes it by path and then either answers and closes or stays on as a relay. In a
 * relay, one loop turns socket messages into protocol commands, while replies, errors and page
 * events meet in one queue that a second loop writes to the socket. A shared stop token ends the
 * accept loop and the relays. Disposal cancels that token first and then waits a limited time for
 * the connections.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using PuppeteerSharp;

namespace Platform.Chromium;

/// <summary>
/// The browser's own DevTools for a developer, while the shell keeps the pipe as its transport:
/// a small HTTP and WebSocket server on 127.0.0.1, on a port the system picks, that answers only
/// under a path made of 128 random bits for this run. <c>/TOKEN/json/list</c> lists the pages;
/// a WebSocket at <c>/TOKEN/devtools/page/ID</c> (or <c>.../page/main</c>, the main view's page
/// whatever its current target) is relayed message for message to a protocol session of its own
/// on that page. Chromium's DevTools open it as
/// <c>devtools://devtools/bundled/inspector.html?ws=127.0.0.1:PORT/TOKEN/devtools/page/main</c>.
/// Any other request gets 404.
/// </summary>
public sealed class DevToolsEndpoint : IAsyncDisposable
{
    /// <summary>The page alias that always means the main view's current page.</summary>
    public const string MainPage = "main";

    /// <summary>
    /// Upper limit for the request line and headers together, blank line included. It is also the
    /// size of the read buffer, so a longer request is dropped without an answer.
    /// </summary>
    private const int MaxHeaderBytes = 16 * 1024;
    /// <summary>
    /// Fixed by the WebSocket standard: the server appends it to the client's key, hashes the
    /// result and sends it back to prove that it understood the upgrade.
    /// </summary>
    private const string WebSocketGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    private readonly ChromiumBrowser _browser;
    private readonly TcpListener _listener;
    /// <summary>
    /// The token as ASCII bytes, kept because the fixed-time comparison works on bytes; its length
    /// also tells where the slash after the token must stand.
    /// </summary>
    private readonly byte[] _token;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Tasks of the accepted connections, guarded by a lock on the list itself, because the accept
    /// loop changes it while disposal may be copying it.
    /// </summary>
    private readonly List<Task> _connections = [];

    /// <summary>
    /// The order matters: port 0 lets the system choose, so the real port can be read only after
    /// the listener has started, and the accept loop starts last, when the token and port that
    /// requests depend on are set. Sixteen random bytes become 32 hexadecimal digits, in lower
    /// case, and the later comparison is exact, so an upper-case copy of the token does not match.
    /// </summary>
    private DevToolsEndpoint(ChromiumBrowser browser)
    {
        _browser = browser;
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

    internal static DevToolsEndpoint Start(ChromiumBrowser browser) => new(browser);

    private string SocketPath(string id) => $"127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/{Token}/devtools/page/{id}";

    private string FrontendAddress(string id) => "devtools://devtools/bundled/inspector.html?ws=" + SocketPath(id);

    /// <summary>
    /// Runs until the stop token is cancelled. An exception that arrives after cancellation is the
    /// normal end; a socket error before it costs only that one accept, is reported, and the loop
    /// goes on.
    /// </summary>
    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException ex)
            {
                _browser.Diagnostic($"DevTools: accepting a connection failed: {ex.Message}");
                continue;
            }
            // Serving runs on its own task, so a slow client or a relay that stays open for hours
            // does not hold up the next accept.
            var connection = Task.Run(() => ServeAsync(client));
            lock (_connections)
            {
                // Finished tasks are removed here, when another connection arrives, which keeps
                // the list from growing with each short request.
                _connections.RemoveAll(t => t.IsCompleted);
                _connections.Add(connection);
            }
        }
    }

    /// <summary>
    /// Owns the client: leaving the using block closes the connection, which is what ends an HTTP
    /// exchange here, since one connection carries one request. Broken streams, cancellation and
    /// timeouts end quietly, while other errors go to the diagnostics, so one bad connection does
    /// not affect the others.
    /// </summary>
    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                // Protocol messages are often small; without this the system could hold them back
                // to fill a larger packet, and the inspector would feel slow.
                client.NoDelay = true;
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream).ConfigureAwait(false);
                if (request is null)
                    return;
                await RouteAsync(stream, request).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or WebSocketException)
            {
                // The other side went away.
            }
            catch (Exception ex)
            {
                _browser.Diagnostic($"DevTools: a connection failed: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// A parsed request head: the path has lost its query, and the header names compare without
    /// regard to case.
    /// </summary>
    private sealed record Request(string Method, string Path, Dictionary<string, string> Headers);

    /// <summary>
    /// Gathers bytes until the blank line that ends the headers, then parses them. Null means that
    /// the client closed early, filled the buffer or sent a malformed request line, and the caller
    /// then closes without answering. Bytes after the blank line are not kept: the routes use no
    /// request body, and a WebSocket client must wait for the upgrade answer before it sends
    /// frames.
    /// </summary>
    private async Task<Request?> ReadRequestAsync(NetworkStream stream)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        // The ten seconds cover the whole head, not each read, so a client that sends one byte at
        // a time cannot hold the connection longer. Expiry surfaces as a cancellation, which the
        // serving method swallows.
        timeout.CancelAfter(TimeSpan.FromSeconds(10));
        var buffer = new byte[MaxHeaderBytes];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
                return null;
            var read = await stream.ReadAsync(buffer.AsMemory(length), timeout.Token).ConfigureAwait(false);
            if (read == 0)
                return null;
            length += read;
            // The search covers everything read so far, not only the new bytes, because the
            // four-byte terminator may be split between two reads.
            var end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
            {
                // Latin-1 maps each byte to one character, so decoding cannot fail on odd header
                // bytes.
                var lines = Encoding.Latin1.GetString(buffer, 0, end).Split("\r\n");
                var parts = lines[0].Split(' ');
                if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
                    return null;
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var line in lines.Skip(1))
                {
                    var colon = line.IndexOf(':');
                    // A line with no colon, or with one at the very start, is skipped. A repeated
                    // header keeps its last value.
                    if (colon > 0)
                        headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
                var path = parts[1];
                // Routing compares whole paths, so the query is cut off: "/TOKEN/json?x=1" becomes
                // "/TOKEN/json".
                var query = path.IndexOfAny(['?', '#']);
                return new Request(parts[0], query >= 0 ? path[..query] : path, headers);
            }
        }
    }

    private async Task RouteAsync(NetworkStream stream, Request request)
    {
        // A method other than GET is treated like a wrong token: both give null and the same 404,
        // so the answer does not tell which check failed.
        var rest = request.Method == "GET" ? Authorised(request.Path) : null;
        switch (rest)
        {
            case null:
                await RespondAsync(stream, 404, "text/plain; charset=utf-8", "Not found\n"u8.ToArray()).ConfigureAwait(false);
                return;
            case "json" or "json/list":
                await RespondAsync(stream, 200, "application/json; charset=utf-8", ListJson()).ConfigureAwait(false);
                return;
            case "json/version":
                await RespondAsync(stream, 200, "application/json; charset=utf-8",
                    JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["Browser"] = "Chromium (relayed)", ["Protocol-Version"] = "1.3" }))
                    .ConfigureAwait(false);
                return;
            case "":
                await RespondAsync(stream, 200, "text/html; charset=utf-8", IndexHtml()).ConfigureAwait(false);
                return;
        }
        const string pagePrefix = "devtools/page/";
        // All the conditions must hold before the upgrade: the prefix, the two WebSocket headers
        // and a page that exists now. If one fails, control falls through to the plain 404 below.
        if (rest.StartsWith(pagePrefix, StringComparison.Ordinal)
            && request.Headers.TryGetValue("Upgrade", out var upgrade) && upgrade.Equals("websocket", StringComparison.OrdinalIgnoreCase)
            && request.Headers.TryGetValue("Sec-WebSocket-Key", out var key) && key.Length > 0
            && ResolvePage(rest[pagePrefix.Length..]) is { } targetId)
        {
            await RelayAsync(stream, key, targetId).ConfigureAwait(false);
            return;
        }
        await RespondAsync(stream, 404, "text/plain; charset=utf-8", "Not found\n"u8.ToArray()).ConfigureAwait(false);
    }

    /// <summary>The path after "/TOKEN/" when it begins with this run's token; otherwise null.</summary>
    private string? Authorised(string path)
    {
        // With a 32-character token the path needs at least 34 characters, with slashes at
        // positions 0 and 33. "/TOKEN/json/list/" gives "json/list", "/TOKEN/" gives the empty
        // string, which is the index page, and "/TOKEN" without the last slash gives null. The
        // length test must come first, as it keeps the indexing within the string.
        if (path.Length < _token.Length + 2 || path[0] != '/' || path[_token.Length + 1] != '/')
            return null;
        var given = Encoding.ASCII.GetBytes(path.Substring(1, _token.Length));
        // The time taken does not depend on how many leading characters match, so response times
        // do not help in guessing the token piece by piece.
        return CryptographicOperations.FixedTimeEquals(given, _token) ? path[(_token.Length + 2)..].TrimEnd('/') : null;
    }

    /// <summary>
    /// Turns the last path segment into a target id, or null when no such page is listed. The alias
    /// is resolved once, at connection time, to the first page that is not a pop-up; a relay
    /// already open keeps the target it was given.
    /// </summary>
    private string? ResolvePage(string id)
    {
        var pages = _browser.InspectablePages();
        if (id == MainPage)
            return pages.Where(p => !p.IsPopup).Select(p => p.TargetId).FirstOrDefault();
        return pages.Any(p => p.TargetId == id) ? id : null;
    }

    /// <summary>
    /// Builds the page list that DevTools clients expect, with a fresh look at the pages on each
    /// request. The page's address also serves as its title.
    /// </summary>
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

    /// <summary>
    /// Writes a complete answer. The length is counted in bytes of the encoded body, not
    /// characters, and the reason phrase knows only 200 and 404, so a new status needs its own
    /// phrase here.
    /// </summary>
    private static async Task RespondAsync(NetworkStream stream, int status, string type, byte[] body)
    {
        var reason = status == 200 ? "OK" : "Not Found";
        var head = $"HTTP/1.1 {status.ToString(CultureInfo.InvariantCulture)} {reason}\r\nContent-Type: {type}\r\n" +
                   $"Content-Length: {body.Length.ToString(CultureInfo.InvariantCulture)}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
        await stream.WriteAsync(body).ConfigureAwait(false);
    }

    // ---- the relay ---------------------------------------------------------------------------

    private async Task RelayAsync(NetworkStream stream, string key, string targetId)
    {
        ICDPSession session;
        try
        {
            // Attaching comes before the upgrade answer: while no 101 has been sent, a failure can
            // still be reported as an ordinary HTTP 404. After it, the stream carries only
            // WebSocket frames.
            session = await _browser.AttachInspectorAsync(targetId).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            _browser.Diagnostic($"DevTools: {ex.Message}");
            await RespondAsync(stream, 404, "text/plain; charset=utf-8", "The page is gone\n"u8.ToArray()).ConfigureAwait(false);
            return;
        }
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + WebSocketGuid)));
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            $"Sec-WebSocket-Accept: {accept}\r\n\r\n")).ConfigureAwait(false);
        using var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.FromSeconds(30) });
        var relay = new Relay(session, socket, _stop.Token);
        await relay.RunAsync().ConfigureAwait(false);
    }

    /// <summary>One inspector: its WebSocket and the protocol session (and child sessions) it speaks to.</summary>
    private sealed class Relay
    {
        private readonly ICDPSession _session;
        private readonly WebSocket _socket;
        /// <summary>
        /// Linked to the endpoint's stop token, so the relay ends either with the endpoint or on
        /// its own when one of its two loops finishes.
        /// </summary>
        private readonly CancellationTokenSource _done;
        /// <summary>
        /// Everything bound for the inspector passes through this queue, because a WebSocket allows
        /// only one send at a time while events and replies come from several tasks. It is
        /// unbounded, so the protocol's event handlers can add a message without waiting for a slow
        /// inspector.
        /// </summary>
        private readonly Channel<byte[]> _outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        /// <summary>
        /// Child sessions by id, for commands that name one. Locked on itself, since the session
        /// events and the receive loop can touch it at the same time.
        /// </summary>
        private readonly Dictionary<string, ICDPSession> _children = new(StringComparer.Ordinal);

        public Relay(ICDPSession session, WebSocket socket, CancellationToken stop)
        {
            _session = session;
            _socket = socket;
            _done = CancellationTokenSource.CreateLinkedTokenSource(stop);
            // Subscribing in the constructor means that events raised before the send loop starts
            // wait in the queue.
            Watch(session, null);
        }

        /// <summary>
        /// Forwards a session's events and follows each child attached to it, to any depth, by
        /// calling itself. The root session has a null id and its events go out without
        /// "sessionId"; a child's events carry the child's id, which is how the inspector tells
        /// them apart. Only the root's disconnection completes the queue, so the loss of a child
        /// leaves the relay running.
        /// </summary>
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

        /// <summary>
        /// Runs both loops and cleans up when receiving ends, whether by a close, an error or
        /// cancellation. The queue is completed and the token cancelled first, so that the send
        /// loop can stop. Detaching is limited to five seconds because the browser may no longer
        /// answer. The send loop is awaited last, so that it no longer uses the socket when the
        /// caller disposes it.
        /// </summary>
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
                // A message may arrive in several pieces, so they are collected until the last
                // one: a message of 150,000 bytes needs at least three reads of this 65,536-byte
                // buffer.
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                    continue;
                var bytes = message.ToArray();
                // Setting the length to zero also moves the position back to the start, so the
                // stream is reused for the next message.
                message.SetLength(0);
                Dispatch(bytes);
            }
        }

        /// <summary>
        /// Reads one command and sends it to the session it names, or to the root if it names none.
        /// With {"id":7,"method":"M","sessionId":"S1"}, the command M goes to child S1 and the
        /// answer repeats both 7 and S1. Input without a numeric id and a method gets no reply, as
        /// there may be no id to answer under.
        /// </summary>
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
                // The clone is needed because the document is disposed at the end of this block,
                // while the arguments are used later by the sending task. Parameters that are
                // missing or not an object become null.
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
            // The command is not awaited, so a slow one does not stop the receive loop from
            // reading the next. Replies may therefore leave in a different order, and the
            // inspector pairs them by id. A reply that comes after the queue is completed is
            // dropped by TryWrite without an error.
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
            // When the queue is completed, the messages already in it are still sent before the
            // loop ends, unless the token is cancelled first. The cancellation after the loop then
            // wakes the receive loop, which would otherwise go on waiting for the inspector.
            await foreach (var bytes in _outbox.Reader.ReadAllAsync(_done.Token).ConfigureAwait(false))
                await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, _done.Token).ConfigureAwait(false);
            // The page's session ended (the page closed, the browser died): so does the inspector's connection.
            _done.Cancel();
        }

        private static byte[] EventBytes(MessageEventArgs e, string? sessionId) => Write(w =>
        {
            w.WriteString("method", e.MessageID);
            w.WritePropertyName("params");
            // An undefined element cannot be written and would throw, so an event without data
            // gets an empty object as its parameters.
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
            // A null or undefined result becomes {}, so a successful command still gets an answer
            // with a "result" and the inspector does not wait for it.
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

        /// <summary>
        /// An unknown session and a failed command share one error code, so only the message tells
        /// them apart.
        /// </summary>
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

        /// <summary>
        /// Puts the outer braces around the properties that the callback writes. The writer must be
        /// disposed before the buffer is read, as disposal flushes its last bytes.
        /// </summary>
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
        // Cancelled before the listener stops, so that the accept loop sees the resulting
        // exception as a normal end and not as an error to report. The same flag makes a second
        // disposal return at once.
        _stop.Cancel();
        _listener.Stop();
        Task[] open;
        // The list is copied under the lock and awaited outside it, as a lock cannot be held
        // across an await.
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
    }
}
