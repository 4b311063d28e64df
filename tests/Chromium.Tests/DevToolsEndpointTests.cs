/*
 * Starts the DevTools endpoint on the shared browser and walks through it as a client would: who
 * listens, what the page list says, whether a WebSocket reaches the page, which paths are refused,
 * and that the port closes on disposal. The checks run in that order because later ones use the
 * token, port and page id read earlier. EvaluateAsync speaks the DevTools protocol over a raw
 * socket, so the relay is tested apart from the view's own connection.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Chromium.Tests.Support;
using Platform.Chromium;
using Xunit;

namespace Chromium.Tests;

public sealed class DevToolsEndpointTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    [Fact]
    public async Task The_endpoint_listens_on_loopback_answers_only_under_its_secret_path_and_relays_the_protocol_to_the_page()
    {
        await using var rec = await fixture.OpenAsync();
        var page = fixture.Server.A(fixture.Server.Add("<html><body>inspect me</body></html>"));
        await rec.LoadAsync(page);
        var endpoint = await fixture.Browser.StartDevToolsAsync();
        // Kept outside the block, because the last check connects to the port after the endpoint
        // is disposed.
        int port;
        await using (endpoint)
        {
            port = endpoint.Port;
            Assert.Matches("^[0-9a-f]{32}$", endpoint.Token);
            // Bound to 127.0.0.1 and nothing else.
            var mine = Sockets.ListeningBy([Environment.ProcessId]).Where(s => s.EndsWith(":" + port.ToString("X4", CultureInfo.InvariantCulture), StringComparison.Ordinal)).ToList();
            Assert.Equal(["tcp 0100007F:" + port.ToString("X4", CultureInfo.InvariantCulture)], mine.Select(s => s[(s.IndexOf(": ", StringComparison.Ordinal) + 2)..]));

            using var http = new HttpClient();
            var list = JsonDocument.Parse(await http.GetStringAsync(endpoint.BaseAddress + "json/list")).RootElement;
            var target = Assert.Single(list.EnumerateArray(), t => t.GetProperty("url").GetString() == page);
            var socketUrl = target.GetProperty("webSocketDebuggerUrl").GetString()!;
            // The listed address must lead back through this endpoint, port and token included, or
            // a client could not use it as it stands.
            Assert.Equal($"ws://127.0.0.1:{port}/{endpoint.Token}/devtools/page/{target.GetProperty("id").GetString()}", socketUrl);
            Assert.Equal("devtools://devtools/bundled/inspector.html?ws=" + socketUrl["ws://".Length..], target.GetProperty("devtoolsFrontendUrl").GetString());

            // The listed address and the main-page alias both reach this page's own document.
            foreach (var address in new[] { socketUrl, "ws://" + endpoint.InspectorAddress.Split("?ws=")[1] })
            {
                using var socket = new ClientWebSocket();
                await socket.ConnectAsync(new Uri(address), CancellationToken.None).WaitAsync(RecordedView.Patience);
                // The two commands on one socket use different ids, since the id is what pairs a
                // reply with its command.
                Assert.Equal("2", await EvaluateAsync(socket, 1, "1+1"));
                Assert.Equal("\"inspect me\"", await EvaluateAsync(socket, 2, "document.body.textContent"));
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).WaitAsync(RecordedView.Patience);
            }
            // The shell's own session goes on as before.
            Assert.Equal("4", await rec.View.EvaluateAsync("2+2"));

            // The reversed token has the right length and characters in the wrong order. A token
            // that reads the same both ways would not be wrong, so zeros take its place.
            var wrongToken = new string(endpoint.Token.Reverse().ToArray()) == endpoint.Token ? new string('0', 32) : new string(endpoint.Token.Reverse().ToArray());
            foreach (var path in new[]
            {
                "/", "/json/list", "/json/version", "/devtools/page/" + target.GetProperty("id").GetString(),
                $"/{wrongToken}/json/list", $"/{endpoint.Token[..31]}/json/list", $"/{endpoint.Token}x/json/list",
                $"/{endpoint.Token.ToUpperInvariant()}/json/list", $"/{endpoint.Token}/nothing", $"/{endpoint.Token}/devtools/page/no-such-page",
            })
            {
                // The paths cover a missing token, a wrong one, one a character short or long, one
                // in upper case, and a correct token with an unknown path or page. The answer is
                // 404 in each case, so the status does not tell which part was wrong.
                using var response = await http.GetAsync($"http://127.0.0.1:{port}{path}");
                Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{path}: {(int)response.StatusCode}");
            }
            // A WebSocket at a wrong path is refused as well.
            using var refused = new ClientWebSocket();
            await Assert.ThrowsAnyAsync<WebSocketException>(() => refused.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/{wrongToken}/devtools/page/main"), CancellationToken.None));
        }
        // Stopped: nothing listens any more.
        using var late = new TcpClient();
        // Connecting to a loopback port without a listener is refused, which surfaces as a
        // SocketException.
        await Assert.ThrowsAnyAsync<SocketException>(() => late.ConnectAsync(IPAddress.Loopback, port));
    }

    /// <summary>
    /// Sends one Runtime.evaluate command and returns the value as raw JSON text, so a number gives
    /// 2 and a string keeps its quotes.
    /// </summary>
    private static async Task<string> EvaluateAsync(ClientWebSocket socket, int id, string expression)
    {
        // The @ only lets the C# keyword be used as a name; the JSON property is params.
        var command = JsonSerializer.SerializeToUtf8Bytes(new { id, method = "Runtime.evaluate", @params = new { expression, returnByValue = true } });
        await socket.SendAsync(command, WebSocketMessageType.Text, true, CancellationToken.None);
        // A whole message has to fit into this 1 MiB buffer.
        var buffer = new byte[1 << 20];
        // One time limit for the entire wait, not a new one for each message.
        using var timeout = new CancellationTokenSource(RecordedView.Patience);
        while (true)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                // A message can arrive in several pieces, so each is written behind the last until
                // EndOfMessage; decoding earlier could split a character or the JSON.
                result = await socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
                length += result.Count;
            }
            while (!result.EndOfMessage);
            using var message = JsonDocument.Parse(Encoding.UTF8.GetString(buffer, 0, length));
            // Events carry no id and other replies a different one; both are passed over. In the
            // match, the outer result is the reply and the inner one describes the evaluated
            // value.
            if (message.RootElement.TryGetProperty("id", out var got) && got.GetInt32() == id)
                return message.RootElement.GetProperty("result").GetProperty("result").GetProperty("value").GetRawText();
        }
    }
}
