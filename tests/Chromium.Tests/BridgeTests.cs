using WebView;
using Chromium.Tests.Support;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

public sealed class BridgeTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    private const string Message = "uniwebview://action?json=%7B%22name%22%3A%22log%22%7D";

    private TestServer Server => fixture.Server;

    public static TheoryData<string, string> Senders => new()
    {
        { "location", $"location.href = '{Message}'" },
        { "link click", $"(() => {{ const a = document.createElement('a'); a.href = '{Message}'; document.body.appendChild(a); a.click(); }})()" },
        { "binding", $"window.{ChromiumView.BridgeFunctionName}('{Message}')" },
        { "iframe src", $"(() => {{ const f = document.createElement('iframe'); f.src = '{Message}'; document.body.appendChild(f); }})()" },
    };

    [Theory]
    [MemberData(nameof(Senders))]
    public async Task A_message_arrives_once_with_its_escaped_text_unchanged_and_the_page_stays(string road, string send)
    {
        await using var rec = await fixture.OpenAsync();
        var page = Server.A(Server.Add("<html><body>game</body></html>"));
        await rec.LoadAsync(page);
        await rec.View.EvaluateAsync("window.marker = 'still here'");
        var from = rec.Events.Count;

        await rec.View.EvaluateAsync(send);

        var message = await rec.WaitForAsync("message", from);
        Assert.Equal(new ViewEvent("message", Message), message);
        // A later message proves everything about the first one has been reported.
        await rec.View.EvaluateAsync($"window.{ChromiumView.BridgeFunctionName}('uniwebview://done')");
        await rec.WaitForAsync(e => e == new ViewEvent("message", "uniwebview://done"), from);
        var after = rec.Events.Skip(from).ToList();
        Assert.True(after.Count(e => e.Kind == "message") == 2, road + ": " + string.Join("; ", after));
        Assert.DoesNotContain(after, e => e.Kind is "started" or "error" or "finished" or "untrusted");
        Assert.Equal("\"still here\"", await rec.View.EvaluateAsync("window.marker"));
        Assert.Equal(page, rec.View.Url);
    }

    [Fact]
    public async Task A_cross_origin_frame_is_reported_untrusted_until_its_origin_is_added()
    {
        await using var rec = await fixture.OpenAsync();
        var frame = Server.B(Server.Add(
            "<html><body><script>" +
            $"window.addEventListener('message', e => {{ if (e.data === 'nav') location.href = '{Message}'; else window.{ChromiumView.BridgeFunctionName}('uniwebview://from-frame'); }});" +
            "</script></body></html>"));
        await rec.LoadAsync(Server.A(Server.Add($"<html><body><iframe id=f src='{frame}'></iframe></body></html>")));
        await WaitForFrameAsync(rec);
        var from = rec.Events.Count;

        await rec.View.EvaluateAsync("document.getElementById('f').contentWindow.postMessage('nav', '*')");
        await rec.View.EvaluateAsync("document.getElementById('f').contentWindow.postMessage('post', '*')");

        await rec.WaitForAsync(e => e.Kind == "untrusted" && e.Values[1] == "uniwebview://from-frame", from);
        var seen = rec.Events.Skip(from).ToList();
        Assert.Contains(new ViewEvent("untrusted", Server.OriginB, Message), seen);
        Assert.DoesNotContain(seen, e => e.Kind == "message");

        rec.View.AddTrustedOrigin(Server.OriginB + "/");
        from = rec.Events.Count;
        await rec.View.EvaluateAsync("document.getElementById('f').contentWindow.postMessage('post', '*')");
        Assert.Equal(new ViewEvent("message", "uniwebview://from-frame"), await rec.WaitForAsync("message", from));
    }

    [Fact]
    public async Task The_origin_a_redirected_load_lands_on_is_trusted()
    {
        await using var rec = await fixture.OpenAsync();
        var landing = Server.B(Server.Add("<html><body>landed</body></html>"));
        await rec.LoadAsync(Server.A(Server.Add("", 302, location: landing)));
        var from = rec.Events.Count;

        await rec.View.EvaluateAsync($"location.href = '{Message}'");

        Assert.Equal(new ViewEvent("message", Message), await rec.WaitForAsync(e => e.Kind is "message" or "untrusted", from));
    }

    [Fact]
    public async Task A_page_the_user_navigated_to_on_another_origin_is_not_trusted()
    {
        await using var rec = await fixture.OpenAsync();
        var other = Server.B(Server.Add("<html><body>elsewhere</body></html>"));
        await rec.LoadAsync(Server.A(Server.Add("<html><body>entry</body></html>")));
        var from = rec.Events.Count;
        await rec.View.EvaluateAsync($"location.href = '{other}'");
        await rec.WaitForAsync("finished", from);
        from = rec.Events.Count;

        await rec.View.EvaluateAsync($"window.{ChromiumView.BridgeFunctionName}('{Message}')");

        Assert.Equal(new ViewEvent("untrusted", Server.OriginB, Message), await rec.WaitForAsync(e => e.Kind is "message" or "untrusted", from));
    }

    [Fact]
    public async Task Messages_keep_the_order_the_page_sent_them_in()
    {
        await using var rec = await fixture.OpenAsync();
        await rec.LoadAsync(Server.A(Server.Add("<html><body>order</body></html>")));
        var from = rec.Events.Count;

        await rec.View.EvaluateAsync($"for (let i = 0; i < 50; i++) window.{ChromiumView.BridgeFunctionName}('uniwebview://n?' + i)");

        await rec.WaitForAsync(e => e == new ViewEvent("message", "uniwebview://n?49"), from);
        var texts = rec.Events.Skip(from).Where(e => e.Kind == "message").Select(e => e.Values[0]).ToList();
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "uniwebview://n?" + i), texts);
    }

    private const int Limit = 1024;
    private const string SizedPrefix = "uniwebview://size?";

    // The payload after the prefix, as a script expression, and what becomes of the message:
    // "delivered", or the length the rejection reports. The page refuses a message too long in
    // characters; the view refuses one too long in UTF-8 bytes as it arrives, without copying it.
    public static TheoryData<string, string, string> SizeCases => new()
    {
        { "at the limit", $"'a'.repeat({Limit - SizedPrefix.Length})", "delivered" },
        { "a character over it: refused in the page", $"'a'.repeat({Limit - SizedPrefix.Length + 1})", $"{Limit + 1} characters" },
        { "over it in bytes only: refused as it arrives", $"'\u00e9'.repeat({Limit - SizedPrefix.Length})", $"{SizedPrefix.Length + 2 * (Limit - SizedPrefix.Length)} bytes" },
        { "longer than the limit only in its escaped form", $"'\"'.repeat({Limit - SizedPrefix.Length})", "delivered" },
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public async Task A_message_over_the_size_limit_is_reported_with_its_sender_in_order_and_one_within_it_arrives_once(string name, string payload, string outcome)
    {
        await using var rec = await fixture.OpenAsync(new ViewOptions { MaxMessageBytes = Limit });
        var delivered = new List<(string Origin, string Raw)>();
        rec.View.MessageFromOrigin += (origin, raw) => { lock (delivered) delivered.Add((origin, raw)); };
        await rec.LoadAsync(Server.A(Server.Add("<html><body>sizes</body></html>")));
        var from = rec.Events.Count;

        await rec.View.EvaluateAsync($"window.{ChromiumView.BridgeFunctionName}('{SizedPrefix}' + {payload}); window.{ChromiumView.BridgeFunctionName}('uniwebview://done')");

        await rec.WaitForAsync(e => e == new ViewEvent("message", "uniwebview://done"), from);
        var seen = rec.Events.Skip(from).Where(e => e.Kind is "message" or "rejected" or "untrusted").Select(e => e.Kind == "message" ? e.Kind : e.ToString()).ToList();
        var expected = outcome == "delivered"
            ? new[] { "message", "message" }
            : [new ViewEvent("rejected", Server.OriginA, outcome).ToString(), "message"];
        Assert.True(expected.SequenceEqual(seen), $"{name}: {string.Join("; ", seen)}");
        lock (delivered)
        {
            Assert.Equal(outcome == "delivered" ? 2 : 1, delivered.Count);
            Assert.All(delivered, d => Assert.Equal(Server.OriginA, d.Origin));
            if (outcome == "delivered")
                Assert.Equal(Limit, System.Text.Encoding.UTF8.GetByteCount(delivered[0].Raw));
        }
    }

    private static Task WaitForFrameAsync(RecordedView rec)
        => rec.EvaluateUntilAsync("document.getElementById('f').contentWindow !== null && window.frames.length === 1", v => v == "true");
}
