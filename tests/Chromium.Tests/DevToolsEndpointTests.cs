/*
 * Tests the local HTTP and WebSocket server through which DevTools inspects the browser's pages:
 * its address and secret path, the Host and Origin it accepts, and its limits on connections, time
 * and size. Well-formed traffic goes through HttpClient and ClientWebSocket, while Raw writes
 * requests by hand where they must be incomplete, malformed or unusual. EvaluateAsync shows that a
 * socket really reaches a page by running an expression there. Tests with limits pass a log
 * callback and check its lines too. The endpoint works in the background, so Until polls for
 * states such as the number of open connections.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Chromium.Tests.Support;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

/// <summary>
/// One browser serves the whole class, while each test starts an endpoint of its own and disposes
/// it. Connection counts and logs therefore start from nothing in each test.
/// </summary>
public sealed class DevToolsEndpointTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    [Fact]
    public async Task The_endpoint_listens_on_loopback_answers_only_under_its_secret_path_and_relays_the_protocol_to_the_page()
    {
        await using var rec = await fixture.OpenAsync();
        var page = fixture.Server.A(fixture.Server.Add("<html><body>inspect me</body></html>"));
        await rec.LoadAsync(page);
        var endpoint = await fixture.Browser.StartDevToolsAsync();
        int port;
        await using (endpoint)
        {
            // Copied out because the port is needed once more after the endpoint has been
            // disposed.
            port = endpoint.Port;
            Assert.Matches("^[0-9a-f]{32}$", endpoint.Token);
            // Bound to 127.0.0.1 and nothing else.
            var mine = Sockets.ListeningBy([Environment.ProcessId]).Where(s => s.EndsWith(":" + port.ToString("X4", CultureInfo.InvariantCulture), StringComparison.Ordinal)).ToList();
            Assert.Equal(["tcp 0100007F:" + port.ToString("X4", CultureInfo.InvariantCulture)], mine.Select(s => s[(s.IndexOf(": ", StringComparison.Ordinal) + 2)..]));

            using var http = new HttpClient();
            var list = JsonDocument.Parse(await http.GetStringAsync(endpoint.BaseAddress + "json/list")).RootElement;
            // The browser is shared, so the list may hold other pages. The target is found by the
            // address this test loaded and must occur once.
            var target = Assert.Single(list.EnumerateArray(), t => t.GetProperty("url").GetString() == page);
            var socketUrl = target.GetProperty("webSocketDebuggerUrl").GetString()!;
            Assert.Equal($"ws://127.0.0.1:{port}/{endpoint.Token}/devtools/page/{target.GetProperty("id").GetString()}", socketUrl);
            Assert.Equal("devtools://devtools/bundled/inspector.html?ws=" + socketUrl["ws://".Length..], target.GetProperty("devtoolsFrontendUrl").GetString());

            // The listed address and the main-page alias both reach this page's own document.
            foreach (var address in new[] { socketUrl, "ws://" + endpoint.InspectorAddress.Split("?ws=")[1] })
            {
                // Each address gets a fresh socket and closes it before the next is tried. The
                // alias comes from InspectorAddress, where host and path follow "?ws=" without a
                // scheme.
                using var socket = new ClientWebSocket();
                await socket.ConnectAsync(new Uri(address), CancellationToken.None).WaitAsync(RecordedView.Patience);
                Assert.Equal("2", await EvaluateAsync(socket, 1, "1+1"));
                Assert.Equal("\"inspect me\"", await EvaluateAsync(socket, 2, "document.body.textContent"));
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).WaitAsync(RecordedView.Patience);
            }
            // The shell's own session goes on as before.
            Assert.Equal("4", await rec.View.EvaluateAsync("2+2"));

            // The reversed token has the right length and the right characters, so nothing but its
            // value is wrong. A token that reads the same both ways would still be valid when
            // reversed, so another string is used then.
            var wrongToken = new string(endpoint.Token.Reverse().ToArray()) == endpoint.Token ? new string('0', 32) : new string(endpoint.Token.Reverse().ToArray());
            // The paths lack the token, alter it, shorten or lengthen it by one character, change
            // its case, or have it right and ask for something unknown. The answer is 404
            // throughout, so it does not tell a wrong token from a wrong page.
            foreach (var path in new[]
            {
                "/", "/json/list", "/json/version", "/devtools/page/" + target.GetProperty("id").GetString(),
                $"/{wrongToken}/json/list", $"/{endpoint.Token[..31]}/json/list", $"/{endpoint.Token}x/json/list",
                $"/{endpoint.Token.ToUpperInvariant()}/json/list", $"/{endpoint.Token}/nothing", $"/{endpoint.Token}/devtools/page/no-such-page",
            })
            {
                using var response = await http.GetAsync($"http://127.0.0.1:{port}{path}");
                Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{path}: {(int)response.StatusCode}");
            }
            // A WebSocket at a wrong path is refused as well.
            using var refused = new ClientWebSocket();
            await Assert.ThrowsAnyAsync<WebSocketException>(() => refused.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/{wrongToken}/devtools/page/main"), CancellationToken.None));
        }
        // Stopped: nothing listens any more.
        using var late = new TcpClient();
        // The disposal at the end of the block above has to have closed the listener by now, so
        // the connection attempt itself fails.
        await Assert.ThrowsAnyAsync<SocketException>(() => late.ConnectAsync(IPAddress.Loopback, port));
    }

    // Each case: the Host and Origin lines of a request ({PORT}: the endpoint's port), and what it
    // is refused for (null: served). Chromium's own endpoint serves a Host that is an address or "localhost" (a page
    // whose name was made to resolve to 127.0.0.1 sends that name) and no Origin but the frontend's.
    private static readonly (string Name, string[] Headers, string? Refused)[] HostsAndOrigins =
    [
        ("the address it listens on", ["Host: 127.0.0.1:{PORT}"], null),
        ("localhost", ["Host: localhost:{PORT}"], null),
        ("the IPv6 loopback", ["Host: [::1]:{PORT}"], null),
        ("another loopback address, no port", ["Host: 127.0.0.2"], null),
        ("no Host: no browser sent it", [], null),
        ("the DevTools frontend", ["Host: 127.0.0.1:{PORT}", "Origin: devtools://devtools"], null),
        ("a rebound name", ["Host: evil.example:{PORT}"], "host"),
        ("a rebound name, no port", ["Host: evil.example"], "host"),
        ("a name that begins with the address", ["Host: 127.0.0.1.evil.example:{PORT}"], "host"),
        ("a name that begins with localhost", ["Host: localhost.evil.example:{PORT}"], "host"),
        ("a second Host", ["Host: 127.0.0.1:{PORT}", "Host: evil.example"], "host"),
        ("a short spelling of the address", ["Host: 127.1:{PORT}"], "host"),
        ("an empty Host", ["Host: "], "host"),
        ("another site's page", ["Host: 127.0.0.1:{PORT}", "Origin: http://evil.example"], "origin"),
        ("a page on this machine", ["Host: localhost:{PORT}", "Origin: http://localhost:5173"], "origin"),
        ("an opaque origin", ["Host: 127.0.0.1:{PORT}", "Origin: null"], "origin"),
        ("the frontend's origin and another", ["Host: 127.0.0.1:{PORT}", "Origin: devtools://devtools", "Origin: http://evil.example"], "origin"),
    ];

    /// <summary>
    /// Pairs each of the 17 header cases with both kinds of request, which makes 34 tests. Only the
    /// name is passed on and the test looks the case up by it, so names must be unique.
    /// </summary>
    public static TheoryData<string, string> HostOriginCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "json/list", "websocket" })
            foreach (var (name, _, _) in HostsAndOrigins)
                data.Add(kind, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(HostOriginCases))]
    public async Task Only_loopback_hosts_and_the_frontends_origin_reach_the_pages(string kind, string name)
    {
        // Throws if the name is missing or occurs twice, so a duplicate cannot silently test the
        // wrong headers.
        var (_, headers, refused) = HostsAndOrigins.Single(c => c.Name == name);
        await using var rec = await fixture.OpenAsync();
        var page = fixture.Server.A(fixture.Server.Add("<html><body>inspect me</body></html>"));
        await rec.LoadAsync(page);
        var log = new ConcurrentQueue<string>();
        // Started directly, not through the browser's StartDevToolsAsync, in order to pass limits
        // with a log callback.
        await using var endpoint = DevToolsEndpoint.Start(fixture.Browser, new DevToolsEndpointLimits { Log = log.Enqueue });
        // The port is known only now, so the placeholder is filled in here. Each header gets its
        // own line ending, and a case without headers yields an empty string, which leaves a
        // request with no Host at all.
        var lines = string.Concat(headers.Select(h => h.Replace("{PORT}", endpoint.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) + "\r\n"));
        // Written by hand so that a missing, empty or doubled Host goes out as it stands. The
        // empty line at the end completes the head; without it the endpoint would go on waiting
        // for more.
        var request = kind == "json/list"
            ? $"GET /{endpoint.Token}/json/list HTTP/1.1\r\n{lines}\r\n"
            : $"GET /{endpoint.Token}/devtools/page/main HTTP/1.1\r\n{lines}Upgrade: websocket\r\nConnection: Upgrade\r\n" +
              "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";

        using var client = await Raw.ConnectAsync(endpoint.Port);
        await client.SendAsync(request);
        var status = await client.StatusAsync();
        if (refused is not null)
        {
            // A refusal is 403 with exactly one log line, which names the header at fault. In
            // these cases the token is right, so Host and Origin alone decide.
            Assert.Equal(403, status);
            var line = Assert.Single(log);
            Assert.StartsWith("DevTools: refused a request", line);
            Assert.Contains($" the {refused} \"", line);
            // The answer says why, and the connection ends with it.
            Assert.StartsWith("Only ", await client.BodyAsync());
            return;
        }
        Assert.Empty(log);
        if (kind == "json/list")
        {
            Assert.Equal(200, status);
            var list = JsonDocument.Parse(await client.BodyAsync()).RootElement;
            Assert.Contains(list.EnumerateArray(), t => t.GetProperty("url").GetString() == page);
        }
        else
        {
            // The handshake was done by hand, so the socket is laid over the same stream in the
            // client's role. That works because StatusAsync stopped at the blank line and left any
            // frames unread.
            Assert.Equal(101, status);
            using var socket = WebSocket.CreateFromStream(client.Stream, new WebSocketCreationOptions { IsServer = false });
            Assert.Equal("\"inspect me\"", await EvaluateAsync(socket, 1, "document.body.textContent"));
        }
    }

    [Fact]
    public async Task A_flood_of_connections_is_held_to_the_limit_the_rest_refused_at_once_and_summed_up_in_the_log()
    {
        // The limit is not set below, so 64 has to equal the endpoint's default; the log line
        // checked at the end names the same number.
        const int max = 64, beyond = 300;
        var log = new ConcurrentQueue<string>();
        // Five minutes keep the silent connections from being closed for sending no request. With
        // a short deadline their places would become free and fewer clients would be refused.
        var endpoint = DevToolsEndpoint.Start(fixture.Browser, new DevToolsEndpointLimits { HeaderDeadline = TimeSpan.FromMinutes(5), Log = log.Enqueue });
        var clients = new List<Raw>();
        try
        {
            // Opens 364 connections that send nothing: 64 are kept and 300 turned away.
            for (var i = 0; i < max + beyond; i++)
                clients.Add(await Raw.ConnectAsync(endpoint.Port));
            // A refused client reads the 503 and the end of the stream; a held one reads nothing yet.
            var ends = clients.Select(c => c.ReadToEndAsync()).ToList();
            // The refusals and the open count settle separately, so both are awaited. Only then
            // can the exact count below show that no held connection was ended along with the
            // refused ones.
            await Until(() => ends.Count(t => t.IsCompleted) >= beyond, "the refusals");
            await Until(() => endpoint.OpenConnections == max, "the held connections");
            Assert.Equal(beyond, ends.Count(t => t.IsCompleted));
            // Reading Result does not block here, since only completed reads are looked at.
            Assert.All(ends.Where(t => t.IsCompleted), t => Assert.StartsWith("HTTP/1.1 503 ", t.Result));
            // The process holds a descriptor for just these connections, not one per attempt.
            Assert.Equal(max, Sockets.AcceptedBy(Environment.ProcessId, endpoint.Port));

            // Full: the developer's own connection is refused too, until connections end.
            using (var late = await Raw.ConnectAsync(endpoint.Port))
                Assert.StartsWith("HTTP/1.1 503 ", await late.ReadToEndAsync().WaitAsync(RecordedView.Patience));
            // All clients go, the refused ones too. The count must be back at 0 before the request
            // below, which otherwise could still meet a full endpoint.
            foreach (var client in clients)
                client.Dispose();
            await Until(() => endpoint.OpenConnections == 0, "the held connections to end");
            using var http = new HttpClient();
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(endpoint.BaseAddress + "json/list")).StatusCode);
        }
        finally
        {
            // Disposing a client twice does no harm, so this covers both a failure halfway and the
            // normal path.
            foreach (var client in clients)
                client.Dispose();
            // The log is examined only after the endpoint has stopped, when the refusals can be
            // added up as a whole.
            await endpoint.DisposeAsync();
        }
        // A few lines say so, and a summary (one every 10 s) counts the rest.
        var refusals = log.Where(l => l.StartsWith("DevTools: refused a connection: 64 are open", StringComparison.Ordinal)).ToList();
        // Only the first few refusals get a line of their own, so a flood cannot fill the log with
        // one line per attempt.
        Assert.InRange(refusals.Count, 1, 3);
        var summaries = log.Where(l => l.StartsWith("DevTools: refused connections beyond the limit: ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(summaries);
        // Splitting at ": " puts the count at the start of the third piece: from a line ending in
        // "the limit: 298 ..." the number 298 is read.
        var more = summaries.Sum(l => int.Parse(l.Split(": ")[2].Split(' ')[0], CultureInfo.InvariantCulture));
        // The 300 from the flood and the late connection make 301. With 3 lines of their own, for
        // example, the summaries must add up to 298.
        Assert.Equal(beyond + 1, refusals.Count + more);
        // No other lines may appear: the held connections that were dropped by their clients leave
        // no trace in the log.
        Assert.Equal(refusals.Count + summaries.Count, log.Count);
    }

    [Fact]
    public async Task Inspectors_count_towards_the_limit_and_are_not_cut_by_the_request_deadline()
    {
        await using var rec = await fixture.OpenAsync();
        await rec.LoadAsync(fixture.Server.A(fixture.Server.Add("<html><body>inspect me</body></html>")));
        var log = new ConcurrentQueue<string>();
        var deadline = TimeSpan.FromSeconds(1);
        // Two places and a deadline of one second make both rules quick to reach.
        await using var endpoint = DevToolsEndpoint.Start(fixture.Browser, new DevToolsEndpointLimits { MaxConnections = 2, HeaderDeadline = deadline, Log = log.Enqueue });
        var address = new Uri("ws://" + endpoint.InspectorAddress.Split("?ws=")[1]);
        using var first = new ClientWebSocket();
        using var second = new ClientWebSocket();
        await first.ConnectAsync(address, CancellationToken.None).WaitAsync(RecordedView.Patience);
        await second.ConnectAsync(address, CancellationToken.None).WaitAsync(RecordedView.Patience);

        // Refused without having sent a byte, so the limit applies on connecting and not when a
        // request is read.
        using (var third = await Raw.ConnectAsync(endpoint.Port))
            Assert.StartsWith("HTTP/1.1 503 ", await third.ReadToEndAsync().WaitAsync(RecordedView.Patience));

        // Idle well past the deadline of a request: both inspectors still work.
        await Task.Delay(deadline * 3);
        // Both use id 1: ids only need to be unique within one connection.
        Assert.Equal("2", await EvaluateAsync(first, 1, "1+1"));
        Assert.Equal("3", await EvaluateAsync(second, 1, "1+2"));
        Assert.Equal(2, endpoint.OpenConnections);

        // One closes: its place is free for the next.
        await first.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).WaitAsync(RecordedView.Patience);
        // The closing handshake finishes on the client's side before the endpoint has necessarily
        // given up the place. Connecting at once could still find two open and be refused.
        await Until(() => endpoint.OpenConnections == 1, "the closed inspector's connection to end");
        using var again = new ClientWebSocket();
        await again.ConnectAsync(address, CancellationToken.None).WaitAsync(RecordedView.Patience);
        Assert.Equal("4", await EvaluateAsync(again, 1, "2+2"));
        // Only the third connection was turned away; the one made after the close got the free
        // place.
        Assert.Single(log, l => l.StartsWith("DevTools: refused a connection: 2 are open", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_inspectors_message_over_the_limit_closes_its_connection()
    {
        await using var rec = await fixture.OpenAsync();
        await rec.LoadAsync(fixture.Server.A(fixture.Server.Add("<html><body>inspect me</body></html>")));
        var log = new ConcurrentQueue<string>();
        await using var endpoint = DevToolsEndpoint.Start(fixture.Browser, new DevToolsEndpointLimits { MaxMessageBytes = 4096, Log = log.Enqueue });
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri("ws://" + endpoint.InspectorAddress.Split("?ws=")[1]), CancellationToken.None).WaitAsync(RecordedView.Patience);
        // A message within the limit works first, so the close below is due to the size alone.
        Assert.Equal("2", await EvaluateAsync(socket, 1, "1+1"));
        // Sent in pieces, as a frontend may: the whole message counts.
        for (var i = 0; i < 5; i++)
            await socket.SendAsync(new byte[1024], WebSocketMessageType.Text, endOfMessage: false, CancellationToken.None);
        // The five pieces make 5120 bytes, over the limit of 4096, and none is marked as the last.
        // The close can therefore only come from adding up the pieces as they arrive, not from a
        // finished message.
        var result = await socket.ReceiveAsync(new byte[1024], CancellationToken.None).WaitAsync(RecordedView.Patience);
        Assert.Equal(WebSocketMessageType.Close, result.MessageType);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, result.CloseStatus);
        Assert.Single(log, l => l.StartsWith("DevTools: closed an inspector's connection that sent a message over 4096 bytes", StringComparison.Ordinal));
        // The close frame is sent before the connection is gone, so its place becomes free a
        // moment later.
        await Until(() => endpoint.OpenConnections == 0, "the connection to end");
    }

    // Each case: what a client sends (then, for a trickle, a byte every 100 ms until it is cut
    // off), the status it is answered with (0: none may arrive in time) and the log line.
    public static TheoryData<string, string, bool, int, string> SlowAndBadRequests => new()
    {
        { "connects and sends nothing", "", false, 408, "DevTools: closed a connection that did not send its request within 1 s" },
        { "never ends its request line", "GET /", true, 408, "DevTools: closed a connection that did not send its request within 1 s" },
        { "never ends its headers", "GET /json/list HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: ", true, 408, "DevTools: closed a connection that did not send its request within 1 s" },
        { "sends headers beyond the limit", "GET /json/list HTTP/1.1\r\nX-Pad: " + new string('a', 4096 - 32), false, 431, "DevTools: refused a request whose headers exceed 4096 bytes" },
        { "does not speak HTTP", "HELLO\r\n\r\n", false, 400, "DevTools: refused a request that is not HTTP/1.x" },
    };

    /// <summary>
    /// Reads the answer while sending, perhaps slowly, and then checks three things: the status if
    /// one arrived, that the connection ends, and that the log holds exactly the expected line.
    /// </summary>
    [Theory]
    [MemberData(nameof(SlowAndBadRequests))]
    public async Task A_client_that_does_not_send_a_whole_request_in_time_and_size_is_answered_and_closed(string name, string sent, bool trickle, int status, string line)
    {
        var log = new ConcurrentQueue<string>();
        // Both values recur in the expected log lines, as "within 1 s" and "4096 bytes", and must
        // be changed together with them.
        await using var endpoint = DevToolsEndpoint.Start(fixture.Browser,
            new DevToolsEndpointLimits { HeaderDeadline = TimeSpan.FromSeconds(1), MaxHeaderBytes = 4096, Log = log.Enqueue });
        using var client = await Raw.ConnectAsync(endpoint.Port);
        // Reading starts before anything is sent, so the answer is picked up whenever it comes,
        // even in the middle of a trickle.
        var ends = client.ReadToEndAsync();
        // The oversized case adds up to the limit itself: 25 bytes of request line, 7 of "X-Pad: "
        // and 4064 letters make 4096, with no blank line yet. Its headers cannot end within the
        // limit, however they go on.
        await client.SendAsync(sent);
        using var stop = new CancellationTokenSource();
        // A byte every 100 ms keeps the connection busy, yet it must still be closed after a
        // second: the deadline counts from the start and is not renewed by each byte.
        var trickling = trickle ? client.TrickleAsync(stop.Token) : Task.CompletedTask;
        string answer;
        try
        {
            answer = await ends.WaitAsync(RecordedView.Patience);
        }
        catch (IOException) when (trickle)
        {
            answer = ""; // Cut off while a byte was on its way: the answer may be lost with it.
        }
        // The trickle is stopped and awaited before the client is disposed, so no write is left
        // running. It swallows its own cancellation, so the await does not throw.
        stop.Cancel();
        await trickling;
        // Only a trickling client may come away without an answer. Its log line is still required
        // below.
        if (answer.Length > 0 || !trickle)
            Assert.True(answer.StartsWith($"HTTP/1.1 {status} ", StringComparison.Ordinal), $"{name}: {answer}");
        await Until(() => endpoint.OpenConnections == 0, "the connection to end");
        Assert.Equal([line], log);
    }

    /// <summary>
    /// Checks every 20 ms, the first time at once, so a condition that already holds costs no wait.
    /// After RecordedView.Patience it throws with the name of what was awaited, which a plain false
    /// would not tell.
    /// </summary>
    private static async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + RecordedView.Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Waited in vain for " + what);
            await Task.Delay(20);
        }
    }

    /// <summary>A plain TCP client that writes requests as they stand and reads the answer byte by byte.</summary>
    private sealed class Raw : IDisposable
    {
        /// <summary>
        /// Owned by this object: disposing it closes the stream as well, and with it any read still
        /// waiting.
        /// </summary>
        private readonly TcpClient _client;

        /// <summary>
        /// Private because GetStream needs a connected client, which ConnectAsync provides.
        /// </summary>
        private Raw(TcpClient client)
        {
            _client = client;
            Stream = client.GetStream();
        }

        /// <summary>
        /// Open to the tests so that a WebSocket can be laid over the connection after a handshake
        /// made by hand.
        /// </summary>
        public NetworkStream Stream { get; }

        public static async Task<Raw> ConnectAsync(int port)
        {
            var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            return new Raw(client);
        }

        /// <summary>
        /// Latin-1 turns each of these characters into one byte, so lengths counted in the text are
        /// the sizes sent.
        /// </summary>
        public Task SendAsync(string text) => Stream.WriteAsync(Encoding.Latin1.GetBytes(text)).AsTask();

        /// <summary>The status of the answer, its head read up to the blank line (and no further).</summary>
        public async Task<int> StatusAsync()
        {
            var head = new List<byte>();
            // One byte at a time, because a larger read could take in the start of the body or a
            // WebSocket frame, and the stream cannot take bytes back.
            var one = new byte[1];
            using var timeout = new CancellationTokenSource(RecordedView.Patience);
            // Ends when the last four bytes are the two line endings of the blank line. The count
            // is tested first, so a shorter head is not indexed out of range.
            while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
            {
                if (await Stream.ReadAsync(one, timeout.Token) == 0)
                    throw new IOException("The connection ended inside the answer's head: " + Encoding.Latin1.GetString([.. head]));
                head.Add(one[0]);
            }
            // The second word of the first line is the status: "HTTP/1.1 403 ..." gives 403.
            return int.Parse(Encoding.Latin1.GetString([.. head]).Split(' ')[1], CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Call it after StatusAsync, or the head is part of the result. It reads to the end of the
        /// stream, so it also shows that the endpoint closes the connection after answering; if it
        /// does not, the wait times out.
        /// </summary>
        public async Task<string> BodyAsync()
        {
            using var body = new MemoryStream();
            await Stream.CopyToAsync(body).WaitAsync(RecordedView.Patience);
            return Encoding.UTF8.GetString(body.ToArray());
        }

        /// <summary>
        /// Returns head and body together and has no time limit of its own: the flood test leaves
        /// such reads pending on purpose, and other callers add WaitAsync.
        /// </summary>
        public async Task<string> ReadToEndAsync()
        {
            using var all = new MemoryStream();
            await Stream.CopyToAsync(all);
            return Encoding.Latin1.GetString(all.ToArray());
        }

        /// <summary>
        /// Runs until it is stopped or the connection is cut. Both are expected endings and are
        /// caught, so the caller can await it without handling either.
        /// </summary>
        public async Task TrickleAsync(CancellationToken stop)
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await Stream.WriteAsync("a"u8.ToArray(), stop);
                    await Task.Delay(100, stop);
                }
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException)
            {
                // Cut off by the endpoint, or done.
            }
        }

        public void Dispose() => _client.Dispose();
    }

    /// <summary>
    /// Sends one Runtime.evaluate command and returns its value as JSON text, so a string keeps its
    /// quotes. The id must not have been used before on this socket, since the reply is recognised
    /// by it, and the expression needs a value that JSON can express.
    /// </summary>
    private static async Task<string> EvaluateAsync(WebSocket socket, int id, string expression)
    {
        var command = JsonSerializer.SerializeToUtf8Bytes(new { id, method = "Runtime.evaluate", @params = new { expression, returnByValue = true } });
        await socket.SendAsync(command, WebSocketMessageType.Text, true, CancellationToken.None);
        // Holds one message at a time, up to 1 MiB, and is used again for the next.
        var buffer = new byte[1 << 20];
        using var timeout = new CancellationTokenSource(RecordedView.Patience);
        while (true)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                // A message may come in several pieces, so each is placed behind the bytes already
                // received. The JSON is parsed only when the last piece is in.
                result = await socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
                length += result.Count;
            }
            while (!result.EndOfMessage);
            using var message = JsonDocument.Parse(Encoding.UTF8.GetString(buffer, 0, length));
            // Events carry no id and replies to other commands carry another one; both are skipped
            // and the next message is read. The timeout spans the whole wait, so a stream of
            // unrelated messages cannot prolong it.
            if (message.RootElement.TryGetProperty("id", out var got) && got.GetInt32() == id)
                return message.RootElement.GetProperty("result").GetProperty("result").GetProperty("value").GetRawText();
        }
    }
}
