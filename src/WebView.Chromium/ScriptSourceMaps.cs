using System.Net;
using System.Text;

namespace WebView.Chromium;

/// <summary>
/// Maps the stack of a page's console line to the files the served scripts were built from,
/// through the scripts' source maps. A script's map is found as the browser's DevTools finds it:
/// the script's <c>SourceMap</c> response header or its trailing <c>//# sourceMappingURL=</c>
/// comment, an address relative to the script's or an inline <c>data:</c> map. Only scripts
/// served from this machine (localhost, 127.0.0.0/8, [::1]) are fetched, and their maps only from
/// the script's own origin: the shell never sends a request to another host a page names. Both
/// are fetched over HTTP with no proxy and no redirects, bounded in size, and kept per script
/// address for <see cref="Freshness"/> (a rebuilt script is read again).
/// </summary>
public sealed class ScriptSourceMaps : IDisposable
{
    public const int MaxScriptBytes = 16 << 20;
    public const int MaxMapBytes = 8 << 20;
    public const int MaxScripts = 64;
    public static readonly TimeSpan Freshness = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(5);

    private readonly HttpClient _http;
    private readonly object _gate = new();
    private readonly Dictionary<string, (Task<SourceMap?> Map, DateTime At)> _maps = new(StringComparer.Ordinal);
    private readonly Func<DateTime> _now;
    private readonly HashSet<string> _told = new(StringComparer.Ordinal);

    /// <summary>Why the map of a script could not be had: the script's address and the reason, said once for each script.</summary>
    public event Action<string, string>? Unavailable;

    public ScriptSourceMaps(Func<DateTime>? now = null)
    {
        _now = now ?? (() => DateTime.UtcNow);
        _http = new HttpClient(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false, ConnectTimeout = FetchTimeout })
        {
            Timeout = FetchTimeout,
        };
    }

    public void Dispose() => _http.Dispose();

    /// <summary>Whether the shell may fetch <paramref name="url"/>: http or https on a loopback host.</summary>
    public static bool MayFetch(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https"
           && (u.IsLoopback || string.Equals(u.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase)
               || IPAddress.TryParse(u.IdnHost.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>
    /// The message with each frame of a script that has a map at its original place (and its
    /// <see cref="PageConsoleMessage.Source"/>, line and column those of the first frame); frames
    /// without one stay as served. Never throws for a page's fault.
    /// </summary>
    public async Task<PageConsoleMessage> MapAsync(PageConsoleMessage message)
    {
        if (message.Frames.Count == 0)
            return message;
        var mapped = new PageStackFrame[message.Frames.Count];
        var changed = false;
        for (var i = 0; i < mapped.Length; i++)
        {
            var frame = message.Frames[i];
            mapped[i] = frame;
            if (!MayFetch(frame.Url))
                continue;
            var map = await MapOf(frame.Url).ConfigureAwait(false);
            if (map?.Find(frame.Line - 1, frame.Column - 1) is not { } original)
                continue;
            mapped[i] = frame with { Url = original.Source, Line = original.Line + 1, Column = original.Column + 1 };
            changed = true;
        }
        if (!changed)
            return message;
        var top = mapped[0];
        return message with { Source = top.Url, Line = top.Line, Column = top.Column, Frames = mapped };
    }

    /// <summary>The map of the script at <paramref name="scriptUrl"/> (null: it has none that can be read), fetched once per <see cref="Freshness"/>.</summary>
    public Task<SourceMap?> MapOf(string scriptUrl)
    {
        lock (_gate)
        {
            var now = _now();
            if (_maps.TryGetValue(scriptUrl, out var kept) && (!kept.Map.IsCompleted || now - kept.At < Freshness))
                return kept.Map;
            if (_maps.Count >= MaxScripts)
            {
                foreach (var stale in _maps.Where(e => e.Value.Map.IsCompleted).OrderBy(e => e.Value.At).Take(_maps.Count - MaxScripts + 1).Select(e => e.Key).ToList())
                    _maps.Remove(stale);
            }
            var task = Task.Run(() => Load(scriptUrl));
            _maps[scriptUrl] = (task, now);
            return task;
        }
    }

    private async Task<SourceMap?> Load(string scriptUrl)
    {
        try
        {
            var script = new Uri(scriptUrl);
            using var response = await _http.GetAsync(script, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return Fail(scriptUrl, $"the script answered {(int)response.StatusCode}");
            string? reference = null;
            if (response.Headers.TryGetValues("SourceMap", out var header) || response.Headers.TryGetValues("X-SourceMap", out header))
                reference = header.FirstOrDefault();
            if (reference is null)
            {
                var text = await ReadBounded(response, MaxScriptBytes).ConfigureAwait(false);
                if (text is null)
                    return Fail(scriptUrl, $"the script is larger than {MaxScriptBytes >> 20} MiB");
                reference = SourceMappingUrl(text);
                if (reference is null)
                    return null; // A script without a map: nothing to say.
            }
            if (reference.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
                return SourceMap.Parse(DecodeDataUrl(reference), script);
            if (!Uri.TryCreate(script, reference, out var mapUrl))
                return Fail(scriptUrl, "its map's address \"" + Clip(reference) + "\" is no address");
            if (mapUrl.Scheme != script.Scheme || !string.Equals(mapUrl.Authority, script.Authority, StringComparison.OrdinalIgnoreCase))
                return Fail(scriptUrl, "its map " + Clip(mapUrl.ToString()) + " is on another origin than the script; only the script's own origin is asked");
            using var mapResponse = await _http.GetAsync(mapUrl, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!mapResponse.IsSuccessStatusCode)
                return Fail(scriptUrl, $"its map {Clip(mapUrl.ToString())} answered {(int)mapResponse.StatusCode}");
            var json = await ReadBounded(mapResponse, MaxMapBytes).ConfigureAwait(false);
            if (json is null)
                return Fail(scriptUrl, $"its map {Clip(mapUrl.ToString())} is larger than {MaxMapBytes >> 20} MiB");
            return SourceMap.Parse(json, mapUrl);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or FormatException or UriFormatException or DecoderFallbackException)
        {
            return Fail(scriptUrl, e.Message);
        }
    }

    private SourceMap? Fail(string scriptUrl, string why)
    {
        lock (_gate)
        {
            if (_told.Count >= MaxScripts * 4)
                _told.Clear();
            if (!_told.Add(scriptUrl))
                return null;
        }
        try
        {
            Unavailable?.Invoke(scriptUrl, why);
        }
        catch (Exception)
        {
            // A faulty listener must not stop the mapping.
        }
        return null;
    }

    /// <summary>The address of the last <c>//# sourceMappingURL=</c> (or the older <c>//@</c>) comment, on its own line near the end of a script.</summary>
    internal static string? SourceMappingUrl(string script)
    {
        var end = script.Length;
        // Only comments and blank lines may follow it; the comment is looked for in the last lines.
        for (var lines = 0; end > 0 && lines < 8; lines++)
        {
            var start = script.LastIndexOf('\n', end - 1) + 1;
            var line = script.AsSpan(start, end - start).Trim();
            end = Math.Max(0, start - 1);
            if (line.Length == 0)
                continue;
            if ((line.StartsWith("//# sourceMappingURL=") || line.StartsWith("//@ sourceMappingURL=")))
            {
                var value = line["//# sourceMappingURL=".Length..].Trim().ToString();
                return value.Length > 0 && !value.Any(char.IsWhiteSpace) ? value : null;
            }
            if (!line.StartsWith("//") && !(line.StartsWith("/*") && line.EndsWith("*/")))
                return null;
        }
        return null;
    }

    /// <summary>The JSON of an inline map: <c>data:application/json;base64,...</c> or percent-encoded.</summary>
    internal static string DecodeDataUrl(string url)
    {
        var comma = url.IndexOf(',');
        if (comma < 0)
            throw new FormatException("an inline map without ','");
        if (url.Length - comma > MaxMapBytes * 4L / 3 + 4)
            throw new FormatException($"an inline map larger than {MaxMapBytes >> 20} MiB");
        var meta = url[5..comma];
        var data = url[(comma + 1)..];
        return meta.EndsWith(";base64", StringComparison.OrdinalIgnoreCase)
            ? new UTF8Encoding(false, true).GetString(Convert.FromBase64String(data))
            : Uri.UnescapeDataString(data);
    }

    /// <summary>The body as text, or null when it is larger than <paramref name="max"/> bytes (read no further than that).</summary>
    private static async Task<string?> ReadBounded(HttpResponseMessage response, int max)
    {
        if (response.Content.Headers.ContentLength > max)
            return null;
        await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > max)
                return null;
            buffer.Write(chunk, 0, n);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string Clip(string text) => text.Length <= 200 ? text : text[..200] + "…";
}
