using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Engine;

/// <summary>
/// The network layer's time-out for the requests of one host, registered with its services; a
/// request's own <see cref="WebRequest.Timeout"/> still wins.
/// </summary>
public sealed record NetworkTimeout(TimeSpan Value);

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}

/// <summary>
/// The engine's HTTP request: one GET or POST over the process's shared HttpClient, its response
/// body buffered in memory. A status of 400 or above is a protocol error with the text
/// "HTTP/1.1 404 Not Found"; transport failures are connection errors with a text a user can act
/// on ("Cannot connect to destination host", "Cannot resolve destination host", ...). Request
/// headers go out in the order they were set. Like a device's network layer, the request gives up
/// when it has not completed within a time-out ("Request timeout", a connection error): the
/// request's own <see cref="Timeout"/>, else the host's <see cref="NetworkTimeout"/>, else
/// <see cref="DefaultTimeout"/>; a server that accepts the connection and never answers cannot
/// hold its caller for ever.
/// Redirects (301, 302, 303, 307, 308; at most <see cref="MaxRedirects"/>) are followed within the
/// request's origin (scheme, host and port). A redirect to another origin is followed only by a
/// request that carries nothing of the caller's (no header it set, no body); any other request
/// fails there as a protocol error ("Redirect to another origin refused: ..."), so a header such as
/// an access key and the body never reach an origin the caller did not name. A redirect from
/// https to http always fails. Dispose releases the response and its buffers.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient(new SocketsHttpHandler
    {
        // Redirects are followed here, hop by hop, so that nothing of the caller's crosses to another origin.
        AllowAutoRedirect = false,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    });

    private readonly List<(string Name, string Value)> _headers = new();
    private CancellationTokenSource? _cts;
    private bool _disposed;

    private WebRequest(HttpMethod method, string url, byte[]? body)
    {
        Method = method;
        Url = url;
        Body = body;
    }

    public static WebRequest Get(string url) => new(HttpMethod.Get, url, null);
    public static WebRequest Post(string url, byte[] body) => new(HttpMethod.Post, url, body);

    public HttpMethod Method { get; }
    public string Url { get; }
    public byte[]? Body { get; }

    /// <summary>The overall limit of this request; unset, the network layer's (<see cref="DefaultTimeout"/>). <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> waits for ever.</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>How long the network layer lets a request take, from sending to the last byte of the answer, when neither the request nor the host says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The time-out in force for a request sent now from the running host.</summary>
    public static TimeSpan CurrentDefaultTimeout => EngineHost.Current?.Services.Get<NetworkTimeout>()?.Value ?? DefaultTimeout;

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    public string error { get; private set; } = "";
    public long responseCode { get; private set; }
    public byte[] data { get; private set; } = Array.Empty<byte>();
    public string text => System.Text.Encoding.UTF8.GetString(data);
    public bool isDone => result != WebRequestResult.InProgress;

    public void SetRequestHeader(string name, string value) => _headers.Add((name, value));

    /// <summary>Sends the request; never throws for network or HTTP failures (see <see cref="result"/>).</summary>
    public async Task SendAsync()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (result != WebRequestResult.InProgress) throw new InvalidOperationException("A web request is sent once.");
        var limit = Timeout ?? CurrentDefaultTimeout;
        _cts = limit == System.Threading.Timeout.InfiniteTimeSpan ? new CancellationTokenSource() : new CancellationTokenSource(limit);
        if (ParseUrl() is not { } uri) return;
        try
        {
            if (await FollowRedirectsAsync(uri, _cts.Token).ConfigureAwait(false) is { } response)
                using (response)
                    await ReceiveAsync(response, _cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_disposed)
        {
            Finish(WebRequestResult.ConnectionError, "Request aborted", 0);
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError,
                string.Format(System.Globalization.CultureInfo.InvariantCulture, "Request timeout: no answer within {0:0.###} s", limit.TotalSeconds), 0);
        }
        catch (HttpRequestException e)
        {
            Finish(WebRequestResult.ConnectionError, Describe(e), 0);
        }
        catch (IOException e)
        {
            Finish(WebRequestResult.ConnectionError, Describe(e), 0);
        }
    }

    /// <summary>The request's absolute http or https address; null (the request finished as a connection error) for any other.</summary>
    private Uri? ParseUrl()
    {
        try
        {
            var uri = new Uri(Url, UriKind.Absolute);
            if (uri.Scheme is not ("http" or "https")) throw new UriFormatException($"Unsupported scheme '{uri.Scheme}'.");
            return uri;
        }
        catch (UriFormatException e)
        {
            Finish(WebRequestResult.ConnectionError, "Cannot resolve destination host: " + e.Message, 0);
            return null;
        }
    }

    /// <summary>
    /// Sends the request and follows its redirects; the final response (headers read), or null
    /// when a redirect was refused and the request finished with that.
    /// </summary>
    private async Task<HttpResponseMessage?> FollowRedirectsAsync(Uri uri, CancellationToken token)
    {
        var method = Method;
        var body = Body;
        var origin = uri;
        for (var hop = 0; ; hop++)
        {
            HttpResponseMessage response;
            using (var request = Build(method, uri, body))
                response = await SharedClient.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
                return response;
            using (response)
            {
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (RedirectRefusal(status, uri, next, origin, hop, body) is { } refusal)
                {
                    Finish(WebRequestResult.ProtocolError, refusal, status);
                    return null;
                }
                // 303, and 301/302 after a POST, continue as a GET without the body, as browsers do.
                if (status == 303 && method != HttpMethod.Head || status is 301 or 302 && method == HttpMethod.Post)
                {
                    method = HttpMethod.Get;
                    body = null;
                }
                uri = next;
            }
        }
    }

    /// <summary>Why the redirect from <paramref name="uri"/> to <paramref name="next"/> is not followed, or null when it is.</summary>
    private string? RedirectRefusal(int status, Uri uri, Uri next, Uri origin, int hop, byte[]? body)
    {
        if (next.Scheme is not ("http" or "https"))
            return $"Redirect refused: {status} to the scheme '{next.Scheme}'";
        if (uri.Scheme == "https" && next.Scheme == "http")
            return $"Redirect refused: {status} from https to http ({OriginOf(next)})";
        if (OriginOf(next) != OriginOf(origin) && (_headers.Count > 0 || body != null))
            return $"Redirect to another origin refused: {status} from {OriginOf(origin)} to {OriginOf(next)}; the request's headers and body are not sent there";
        if (hop + 1 > MaxRedirects)
            return $"Too many redirects (more than {MaxRedirects})";
        return null;
    }

    /// <summary>Reads the final response's body and finishes the request by its status.</summary>
    private async Task ReceiveAsync(HttpResponseMessage response, CancellationToken token)
    {
        var code = (int)response.StatusCode;
        byte[] received;
        try
        {
            received = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            Finish(WebRequestResult.DataProcessingError, "Failed to receive data: " + Describe(e), code);
            return;
        }
        data = received;
        if (code >= 400)
            Finish(WebRequestResult.ProtocolError, $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase ?? ReasonOf(code)}", code);
        else
            Finish(WebRequestResult.Success, "", code);
    }

    /// <summary>The most redirects one request follows.</summary>
    public const int MaxRedirects = 10;

    private static string OriginOf(Uri u) => u.GetLeftPart(UriPartial.Authority).ToLowerInvariant();

    private HttpRequestMessage Build(HttpMethod method, Uri uri, byte[]? body)
    {
        var request = new HttpRequestMessage(method, uri);
        if (body != null) request.Content = new ByteArrayContent(body);
        // HttpClient writes request headers before content headers. With a body, every header the
        // caller sets goes with the content headers instead, so they leave in the order they were set
        // (standard request headers such as Accept still go first).
        foreach (var (name, value) in _headers)
        {
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) request.Content?.Headers.Remove("Content-Type");
            if (request.Content != null && request.Content.Headers.TryAddWithoutValidation(name, value)) continue;
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            request.Content ??= new ByteArrayContent(Array.Empty<byte>());
            request.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return request;
    }

    private static string ReasonOf(int code)
    {
        var name = ((HttpStatusCode)code).ToString();
        return name.All(char.IsDigit) ? "" : System.Text.RegularExpressions.Regex.Replace(name, "(?<=[a-z])([A-Z])", " $1");
    }

    private static string Describe(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is SocketException se)
                return se.SocketErrorCode switch
                {
                    SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable or SocketError.TimedOut
                        => "Cannot connect to destination host",
                    SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData => "Cannot resolve destination host",
                    SocketError.ConnectionReset or SocketError.ConnectionAborted => "Connection reset by peer",
                    _ => "Cannot connect to destination host",
                };
            if (x is System.Security.Authentication.AuthenticationException) return "Unable to complete SSL connection";
        }
        if (e is HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded }) return "Connection closed by peer before a response";
        if (e is HttpRequestException { HttpRequestError: HttpRequestError.InvalidResponse }) return "Received an invalid response";
        return e.Message;
    }

    private void Finish(WebRequestResult r, string err, long code)
    {
        result = r;
        error = err;
        responseCode = code;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
        _cts?.Dispose();
        data = Array.Empty<byte>();
    }
}
