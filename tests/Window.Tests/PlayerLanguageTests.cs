using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevServer;

/// <summary>
/// The real executable started by a Japanese-speaking player (LANG=ja_JP.UTF-8): the page in its
/// browser hears Japanese in navigator.language, navigator.languages, Intl and the Accept-Language
/// of its requests, which a listener of the test receives.
/// </summary>
public class PlayerLanguageTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarne-language-tests", Guid.NewGuid().ToString("N"));
    private readonly TcpListener _probe = new(IPAddress.Loopback, 0);
    private DevServerHost _server;
    private readonly ShellLauncher _shells = new();

    public void Dispose()
    {
        _shells.Dispose();
        _probe.Stop();
        ShellLauncher.EndServing(_server, _root);
    }

    /// <summary>The head of the first request that reaches the listener: request line and header fields.</summary>
    private static async Task<(string Target, Dictionary<string, string> Headers)> ReceiveOneAsync(TcpListener listener)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var head = new StringBuilder();
        var buffer = new byte[4096];
        while (!head.ToString().Contains("\r\n\r\n"))
        {
            var n = await stream.ReadAsync(buffer);
            if (n == 0) break;
            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        var reply = "HTTP/1.1 204 No Content\r\nAccess-Control-Allow-Origin: *\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
        var lines = head.ToString().Split("\r\n");
        var headers = lines.Skip(1).TakeWhile(l => l.Length > 0).Select(l => l.Split(':', 2))
            .ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
        return (lines[0].Split(' ')[1], headers);
    }

    [Fact]
    public void A_player_with_a_Japanese_locale_is_heard_in_Japanese_by_the_page()
    {
        _probe.Start();
        var port = ((IPEndPoint)_probe.LocalEndpoint).Port;
        var received = ReceiveOneAsync(_probe);
        _server = ShellLauncher.ServePage(_root, @"<!doctype html><html><head><script>
window.nativeBridge = new Proxy({}, { get: () => () => {} });
addEventListener('load', () => {
  const q = 'nav=' + encodeURIComponent(navigator.language) + '&all=' + encodeURIComponent(navigator.languages.join(',')) +
    '&intl=' + encodeURIComponent(Intl.DateTimeFormat().resolvedOptions().locale);
  fetch('http://127.0.0.1:" + port + @"/language?' + q, { mode: 'no-cors' });
});
</script></head><body></body></html>");

        _shells.Start(_root, new()
        {
            ["TARNE_DEV_SERVER"] = _server.BaseAddress.ToString().TrimEnd('/'),
            ["LC_ALL"] = null,
            ["LC_MESSAGES"] = null,
            ["LANGUAGE"] = null,
            ["LANG"] = "ja_JP.UTF-8",
        });

        Assert.True(received.Wait(TimeSpan.FromSeconds(90)), "the page's request did not arrive");
        var (target, headers) = received.Result;
        var query = target[(target.IndexOf('?') + 1)..].Split('&').Select(p => p.Split('=', 2))
            .ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));
        Assert.Equal("ja-JP", query["nav"]);
        Assert.Equal("ja-JP,ja,en-US,en", query["all"]);
        Assert.Equal("ja-JP", query["intl"]);
        Assert.True(headers.TryGetValue("Accept-Language", out var accept), "no Accept-Language header");
        // The full browser weights the list ("ja-JP,ja;q=0.9,..."); the headless shell sends it in
        // order without weights. Either way Japanese comes first.
        var tags = accept.Split(',').Select(t => t.Split(';')[0].Trim()).ToArray();
        Assert.Equal(["ja-JP", "ja"], tags.Take(2));
    }
}
