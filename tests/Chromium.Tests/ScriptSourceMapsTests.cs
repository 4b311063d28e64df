/*
 * Runs ScriptSourceMaps against a small HTTP server inside the test class. The constructor picks a
 * port and starts the Serve loop, which answers from _files and logs each request in _asked. A
 * test fills _files first, then maps a console message, and compares the mapped frame, the reasons
 * raised through Unavailable and the logged requests. Dispose closes the listener, which also ends
 * the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using WebView;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

/// <summary>
/// The maps of scripts served over real HTTP on loopback: found by comment or header, and refused
/// with a reason when missing, too large, malformed, redirected or on another origin (never asked there).
/// </summary>
public sealed class ScriptSourceMapsTests : IDisposable
{
    /// <summary>
    /// The source name is relative, so the expected address depends on where the map is served: a
    /// map at /maps/a.js.map gives /maps/a.ts.
    /// </summary>
    private const string Map = "{\"version\":3,\"sources\":[\"a.ts\"],\"mappings\":\"AAEE\"}";
    private readonly HttpListener _listener = new();
    private readonly ConcurrentQueue<string> _asked = new();
    /// <summary>
    /// A plain dictionary that Serve reads from another thread, so it must be filled before the
    /// first request is made.
    /// </summary>
    private readonly Dictionary<string, (int Status, string? Header, string Body)> _files = new();
    private readonly int _port;

    public ScriptSourceMapsTests()
    {
        // HttpListener needs a definite port in its prefix, so a socket bound to port 0 has the
        // system choose a free one. The probe must stop before the listener can take that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        _port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{_port}/");
        // Listening on localhost too means that a wrong request to the other origin would be
        // logged and seen by the test.
        _listener.Prefixes.Add($"http://localhost:{_port}/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending call throw, which is the normal way out of
            // the loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var request = context.Request;
            _asked.Enqueue(request.Url!.Host + request.Url.AbsolutePath);
            // Disposed at the end of each pass, also on continue, which is what completes the
            // response.
            using var response = context.Response;
            if (!_files.TryGetValue(request.Url.AbsolutePath, out var file))
            {
                response.StatusCode = 404;
                continue;
            }
            response.StatusCode = file.Status;
            if (file.Header is { } header)
                response.Headers[header.Split(": ")[0]] = header.Split(": ")[1];
            var bytes = Encoding.UTF8.GetBytes(file.Body);
            // The client may hang up before the whole body is sent; that must not end the loop for
            // later requests.
            try { await response.OutputStream.WriteAsync(bytes); } catch (Exception) { }
        }
    }

    public void Dispose() => _listener.Close();

    // What is served (path: status, header, body; "M" as a body stands for the map), and the
    // place the script's line 1 column 1 is written at (the map puts it at line 3 column 3) ("" for as served) or the reason said.
    public static TheoryData<string, string[], string, string> Cases => new()
    {
        { "a comment", ["/a.js 200 - f();\n//# sourceMappingURL=maps/a.js.map\n", "/maps/a.js.map 200 - M"], "/maps/a.ts:3:3", "" },
        { "a header", ["/a.js 200 SourceMap:_/a.js.map f();", "/a.js.map 200 - M"], "/a.ts:3:3", "" },
        { "an inline map", ["/a.js 200 - f();\n//# sourceMappingURL=data:application/json;base64," + Convert.ToBase64String(Encoding.UTF8.GetBytes(Map)), ], "/a.ts:3:3", "" },
        { "no map", ["/a.js 200 - f();"], "", "" },
        { "a missing map", ["/a.js 200 - f();\n//# sourceMappingURL=a.js.map"], "", "answered 404" },
        { "a missing script", [], "", "the script answered 404" },
        { "a redirect", ["/a.js 302 Location:_/b.js f();"], "", "answered 302" },
        { "a malformed map", ["/a.js 200 - f();\n//# sourceMappingURL=a.js.map", "/a.js.map 200 - {\"version\":3}"], "", "mappings" },
        { "a map too large", ["/a.js 200 - f();\n//# sourceMappingURL=a.js.map", "/a.js.map 200 - " + new string(' ', ScriptSourceMaps.MaxMapBytes + 1)], "", "larger than 8 MiB" },
        { "a map on another origin", ["/a.js 200 - f();\n//# sourceMappingURL=http://localhost:PORT/a.js.map", "/a.js.map 200 - M"], "", "another origin" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_scripts_map_is_used_when_it_can_be_read_and_the_reason_is_said_when_not(string what, string[] served, string place, string reason)
    {
        foreach (var entry in served)
        {
            // At most four parts, so the body keeps its spaces. A header cannot contain one, so
            // ":_" stands for ": ": "SourceMap:_/a.js.map" becomes "SourceMap: /a.js.map".
            var parts = entry.Split(' ', 4);
            var body = parts[3] == "M" ? Map : parts[3].Replace("PORT", _port.ToString());
            _files[parts[0]] = (int.Parse(parts[1]), parts[2] == "-" ? null : parts[2].Replace(":_", ": "), body);
        }
        var origin = $"http://127.0.0.1:{_port}";
        var said = new List<string>();
        using var maps = new ScriptSourceMaps();
        maps.Unavailable += (script, why) => said.Add(why);
        var frame = new PageStackFrame("f", origin + "/a.js", 1, 1);
        var message = new PageConsoleMessage(PageConsoleKind.Console, PageConsoleLevel.Error, "error", "x", frame.Url, 1) { Column = 1, Frames = [frame] };

        var mapped = await maps.MapAsync(message);
        // The second call shows that the script is not fetched again and that a reason is not
        // repeated, as the counts below require.
        await maps.MapAsync(message);

        // With no place the frame must come back unchanged. Otherwise "/maps/a.ts:3:3" is cut at
        // its first colon to give the path, and line and column are 3 in every such case.
        Assert.Equal(place == "" ? frame : frame with { Url = origin + place[..place.IndexOf(':')], Line = 3, Column = 3 }, mapped.Frames[0]);
        Assert.Equal(mapped.Frames[0].Url, mapped.Source);
        if (reason == "")
            Assert.Empty(said);
        else
            Assert.Contains(reason, Assert.Single(said));
        // Nothing is asked of another host, and a script is fetched once while its map is fresh.
        Assert.DoesNotContain(_asked, a => a.StartsWith("localhost", StringComparison.Ordinal));
        Assert.True(_asked.Count(a => a.EndsWith("/a.js", StringComparison.Ordinal)) == 1, what + ": " + string.Join(", ", _asked));
    }

    [Fact]
    public async Task A_script_of_another_host_is_never_fetched()
    {
        using var maps = new ScriptSourceMaps();
        var frame = new PageStackFrame("f", "http://cdn.example.invalid/a.js", 1, 1);
        var message = new PageConsoleMessage(PageConsoleKind.Console, PageConsoleLevel.Error, "error", "x", frame.Url, 1) { Frames = [frame] };

        // The same message object must come back, not an equal copy.
        Assert.Same(message, await maps.MapAsync(message));
    }
}
