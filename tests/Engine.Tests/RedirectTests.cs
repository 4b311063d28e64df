/*
 * Runs real HTTP exchanges between WebRequest and two loopback servers, then checks both the
 * outcome of the request and what each server got. A test sets the servers' answers first, sends
 * through Send, and inspects the result, the error and the Received lists. The servers differ only
 * in their port, which is enough to make them two origins. IPAddress and IPEndPoint are imported
 * by alias because System.Net also has a WebRequest, and importing it whole would make that name
 * ambiguous.
 */
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using System.Text;
using Engine;

/// <summary>
/// Redirects and what the caller sends: a request that carries a header it set (an access key)
/// or a body follows redirects only within its origin; a redirect to another origin (another
/// loopback port) fails the request with a clear error, and that origin receives nothing.
/// </summary>
public sealed class RedirectTests : IDisposable
{
    private readonly LoopbackServer _first = new();
    private readonly LoopbackServer _other = new();

    public void Dispose()
    {
        _first.Dispose();
        _other.Dispose();
    }

    /// <summary>
    /// Returns the request after it has completed, whether it succeeded or not; the caller disposes
    /// it. Any method other than "POST" is sent as a GET without a body.
    /// </summary>
    private static async Task<WebRequest> Send(string method, string url, bool withSecret)
    {
        var request = method == "POST" ? WebRequest.Post(url, Encoding.UTF8.GetBytes("{\"uuid\":\"player\"}")) : WebRequest.Get(url);
        if (method == "POST") request.SetRequestHeader("Content-Type", "application/json");
        if (withSecret) request.SetRequestHeader("tarn_access_key", "SECRET-KEY-0123456789");
        request.Timeout = TimeSpan.FromSeconds(60);
        await request.SendAsync();
        return request;
    }

    /// <summary>
    /// The GET row carries only the key header and the last row only the body with its content
    /// type, so either alone must be enough for a refusal.
    /// </summary>
    [Theory]
    [InlineData(307, "POST", true)]
    [InlineData(308, "POST", true)]
    [InlineData(302, "POST", true)]
    [InlineData(301, "POST", true)]
    [InlineData(303, "POST", true)]
    [InlineData(307, "GET", true)]
    [InlineData(307, "POST", false)]
    public async Task A_redirect_to_another_origin_fails_and_the_other_origin_receives_nothing(int status, string method, bool withSecret)
    {
        _first.Answer = _ => $"HTTP/1.1 {status} Moved\r\nLocation: {_other.Base}token\r\nContent-Length: 0\r\n\r\n";
        using var request = await Send(method, _first.Base + "token", withSecret);

        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(status, request.responseCode);
        Assert.StartsWith("Redirect to another origin refused", request.error);
        // Base ends in a slash and the error is only required to name the origin, hence the trim.
        Assert.Contains(_other.Base.TrimEnd('/'), request.error);
        Assert.DoesNotContain("SECRET", request.error);
        Assert.Single(_first.Received);
        Assert.Empty(_other.Received);
    }

    [Fact]
    public async Task Within_the_origin_a_307_is_followed_with_the_header_and_the_body()
    {
        // The redirected path does not start with "/token ", so the second request gets the 200
        // and the chain ends. The Location is relative and resolves to this same server.
        _first.Answer = r => r.StartsWith("POST /token ")
            ? "HTTP/1.1 307 Temporary Redirect\r\nLocation: /v2/token\r\nContent-Length: 0\r\n\r\n"
            : "HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok";
        using var request = await Send("POST", _first.Base + "token", true);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("ok", request.text);
        Assert.Equal(2, _first.Received.Count);
        Assert.StartsWith("POST /v2/token ", _first.Received[1]);
        Assert.Contains("tarn_access_key: SECRET-KEY-0123456789", _first.Received[1]);
        Assert.EndsWith("{\"uuid\":\"player\"}", _first.Received[1]);
    }

    [Fact]
    public async Task A_plain_request_with_nothing_of_the_callers_follows_a_redirect_to_another_origin()
    {
        _first.Answer = _ => $"HTTP/1.1 302 Found\r\nLocation: {_other.Base}entry\r\nContent-Length: 0\r\n\r\n";
        _other.Answer = _ => "HTTP/1.1 200 OK\r\nContent-Length: 4\r\n\r\nhere";
        using var request = await Send("GET", _first.Base + "prod", false);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("here", request.text);
        Assert.Single(_other.Received);
    }

    /// <summary>A minimal HTTP/1.1 server on a loopback port: records each request whole and answers with <see cref="Answer"/>.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port. The number is known only after Start, which is
        /// why the constructor builds Base afterwards.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly List<string> _received = new();

        public LoopbackServer()
        {
            _listener.Start();
            Base = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
            _ = Task.Run(AcceptAsync);
        }

        public string Base { get; }
        public Func<string, string> Answer { get; set; } = _ => "HTTP/1.1 200 OK\r\nContent-Length: 0\r\n\r\n";
        /// <summary>
        /// Requests are recorded on pool threads, so callers get a copy made under the lock.
        /// </summary>
        public List<string> Received { get { lock (_received) return _received.ToList(); } }

        private async Task AcceptAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling or stopping the listener ends this wait with an exception, which is
                // the normal way out of the loop.
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                _ = Task.Run(() => ServeAsync(client));
            }
        }

        private async Task ServeAsync(TcpClient client)
        {
            using (client)
            {
                var stream = client.GetStream();
                var buffer = new List<byte>();
                var chunk = new byte[8192];
                // A request may arrive in pieces, so everything received so far is decoded again
                // after each read until it is complete.
                while (true)
                {
                    var text = Encoding.UTF8.GetString(buffer.ToArray());
                    var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                    if (end >= 0)
                    {
                        var length = 0;
                        // 15 is the length of "Content-Length:". Without that header, as in a
                        // plain GET, the length stays 0 and the blank line ends the request.
                        foreach (var line in text[..end].Split("\r\n"))
                            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
                        // The 17-byte body after headers that end at 200 needs 200 + 4 + 17 = 221
                        // bytes. Here end is a character index compared with a byte count, which
                        // agree as long as the headers are ASCII.
                        if (buffer.Count >= end + 4 + length)
                        {
                            // Recorded before the answer goes out, so a test whose request has
                            // completed finds it in the list.
                            lock (_received) _received.Add(text);
                            // One connection serves one request, and the added header tells the
                            // client not to reuse it. Replace touches each blank line, so an
                            // answer's body must not contain one.
                            var answer = Encoding.UTF8.GetBytes(Answer(text).Replace("\r\n\r\n", "\r\nConnection: close\r\n\r\n"));
                            await stream.WriteAsync(answer);
                            return;
                        }
                    }
                    var n = await stream.ReadAsync(chunk);
                    if (n == 0) return;
                    buffer.AddRange(chunk.AsSpan(0, n).ToArray());
                }
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
