/*
 * Crashes the renderer of an open view, waits for the view to report it, and then uses the same
 * view again: a second page has to load, answer script and still deliver a uniwebview message.
 * Event counts taken beforehand tell new events from old ones.
 */
using Chromium.Tests.Support;
using Xunit;

namespace Chromium.Tests;

// Its own browser: a crashed renderer must not disturb pages of other test classes.
public sealed class RendererCrashTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    private TestServer Server => fixture.Server;

    [Fact]
    public async Task A_renderer_crash_is_reported_and_a_later_load_works_with_the_bridge()
    {
        await using var rec = await fixture.OpenAsync();
        await rec.LoadAsync(Server.A(Server.Add("<html><body>before</body></html>")));
        var from = rec.Events.Count;

        await rec.View.CrashRendererForTestAsync();

        await rec.WaitForAsync("terminated", from);
        var page = Server.A(Server.Add("<html><body>after</body></html>"));
        Assert.Equal(new ViewEvent("finished", "200", page), await rec.LoadAsync(page));
        Assert.Equal("\"after\"", await rec.View.EvaluateAsync("document.body.textContent"));
        from = rec.Events.Count;
        // The navigation is expected to surface as a message event with its URL still
        // percent-encoded.
        await rec.View.EvaluateAsync("location.href = 'uniwebview://action?json=%7B%7D'");
        Assert.Equal(new ViewEvent("message", "uniwebview://action?json=%7B%7D"), await rec.WaitForAsync("message", from));
    }
}
