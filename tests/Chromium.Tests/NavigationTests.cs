/*
 * Loads pages from a local test server into real Chromium views and checks the events, addresses
 * and script values that come back. Each test opens its own recorded view from the shared fixture,
 * adds the pages it needs to the server and awaits LoadAsync, whose result is the event that ended
 * the load. Browser and server are shared by the tests of the class, so cookies set in one view
 * can be seen in another.
 */
using Chromium.Tests.Support;
using WebView;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

public sealed class NavigationTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    private TestServer Server => fixture.Server;

    /// <summary>
    /// The 404 with an empty body is the delicate case: Chromium shows its own error page for it,
    /// yet the load must still end as finished with 404, not as an error.
    /// </summary>
    [Theory]
    [InlineData("<html><body>fine</body></html>", 200)]
    [InlineData("<html><body>no such thing</body></html>", 404)]
    [InlineData("", 404)]
    [InlineData("<html><body>broken</body></html>", 500)]
    public async Task A_load_is_started_then_finished_with_the_documents_status(string body, int status)
    {
        await using var rec = await fixture.OpenAsync();
        var url = Server.A(Server.Add(body, status));

        var outcome = await rec.LoadAsync(url);

        Assert.Equal(new ViewEvent("finished", status.ToString(), url), outcome);
        var started = rec.Events.Where(e => e.Kind == "started").ToList();
        // Comparing the whole list also proves that the load was announced exactly once.
        Assert.Equal([new ViewEvent("started", url)], started);
        Assert.True(rec.Events.ToList().IndexOf(started[0]) < rec.Events.ToList().IndexOf(outcome));
        Assert.DoesNotContain(rec.Events, e => e.Kind == "error");
        Assert.Equal(url, rec.View.Url);
    }

    [Fact]
    public async Task An_unreachable_address_gives_a_negative_net_error_and_no_finish()
    {
        await using var rec = await fixture.OpenAsync();
        var url = $"http://127.0.0.1:{TestServer.ClosedPort()}/nothing";

        var outcome = await rec.LoadAsync(url);

        // An error event carries Chromium's code and the error's name, where a finish carries the
        // status and the address.
        Assert.Equal(new ViewEvent("error", "-102", "net::ERR_CONNECTION_REFUSED"), outcome);
        // The error page that Chromium shows loads too (it names the address that failed); that
        // must not read as a finished page. It commits after the error was reported: wait for it.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (rec.View.Url != url && DateTime.UtcNow < deadline) await Task.Delay(20);
        // A round trip through the page, so that a wrong finish has had time to arrive before the
        // list is searched for one.
        await rec.View.EvaluateAsync("1");
        Assert.DoesNotContain(rec.Events, e => e.Kind == "finished");
        Assert.Equal(url, rec.View.Url);
    }

    [Fact]
    public async Task A_redirect_finishes_on_the_final_address()
    {
        await using var rec = await fixture.OpenAsync();
        var target = Server.B(Server.Add("<html><body>landed</body></html>"));
        // The target is added first because the redirect needs its full address. Only the final
        // document's 200 may show up, not the 302.
        var entry = Server.A(Server.Add("", 302, location: target));

        var outcome = await rec.LoadAsync(entry);

        Assert.Equal(new ViewEvent("finished", "200", target), outcome);
        Assert.Equal(target, rec.View.Url);
    }

    [Fact]
    public async Task The_given_user_agent_replaces_chromiums_own_in_script_and_requests()
    {
        const string agent = "Google/1.0.3 (Linux 6.1/Desktop/X64)";
        await using var rec = await fixture.OpenAsync(new ViewOptions { UserAgent = agent });
        var path = Server.Add("<html><body>ua</body></html>");

        await rec.LoadAsync(Server.A(path));

        // Script and request header are checked apart, since Chromium could present a different
        // agent in each.
        Assert.Equal(agent, RecordedView.Text(await rec.View.EvaluateAsync("navigator.userAgent")));
        Assert.Equal(agent, Server.UserAgents[path]);
    }

    /// <summary>
    /// undefined has no JSON form and comes back as a C# null, while JavaScript's null comes back
    /// as the text "null". Strings keep their JSON quotes.
    /// </summary>
    [Theory]
    [InlineData("1 + 1", "2")]
    [InlineData("'text'", "\"text\"")]
    [InlineData("({ a: [1, null, true] })", "{\"a\":[1,null,true]}")]
    [InlineData("undefined", null)]
    [InlineData("null", "null")]
    public async Task Evaluate_returns_the_value_as_json(string script, string? expected)
    {
        await using var rec = await fixture.OpenAsync();
        Assert.Equal(expected, await rec.View.EvaluateAsync(script));
    }

    [Fact]
    public async Task A_throwing_script_fails_the_call_and_the_page_keeps_working()
    {
        await using var rec = await fixture.OpenAsync();
        await rec.LoadAsync(Server.A(Server.Add("<html><body>x</body></html>")));

        var error = await Assert.ThrowsAsync<ChromiumScriptException>(() => rec.View.EvaluateAsync("null.boom"));
        Assert.Contains("TypeError", error.Message);
        // A second evaluation in the same page shows that the exception did not break the view.
        Assert.Equal("3", await rec.View.EvaluateAsync("1 + 2"));
    }

    [Fact]
    public async Task Safe_area_insets_reach_the_page_through_env()
    {
        await using var rec = await fixture.OpenAsync(new ViewOptions { SafeAreaInsets = new SafeAreaInsets(44, 0, 34, 0) });
        await rec.LoadAsync(Server.A(Server.Add(
            "<html><body><div id=d style='padding-top:env(safe-area-inset-top);padding-bottom:env(safe-area-inset-bottom)'></div></body></html>")));
        const string read = "(() => { const s = getComputedStyle(document.getElementById('d')); return s.paddingTop + ' ' + s.paddingBottom; })()";

        Assert.Equal("44px 34px", RecordedView.Text(await rec.View.EvaluateAsync(read)));

        // The new insets may reach the page's style a little later, so the value is polled. The
        // predicate sees the raw JSON, hence the quotes in it, while Text gives the bare string.
        await rec.View.SetSafeAreaAsync(20, 0, 10, 0);
        Assert.Equal("20px 10px", RecordedView.Text(await rec.EvaluateUntilAsync(read, v => v == "\"20px 10px\"")));
    }

    [Fact]
    public async Task Clearing_cookies_removes_those_of_every_view()
    {
        await using var first = await fixture.OpenAsync();
        await using var second = await fixture.OpenAsync();
        var page = Server.A(Server.Add("<html><body>c</body></html>"));
        await first.LoadAsync(page);
        await second.LoadAsync(page);
        await first.View.EvaluateAsync("document.cookie = 'player=7; max-age=3600'");
        // The second view must see the cookie first. Otherwise its empty result after the clearing
        // would prove nothing.
        Assert.Equal("\"player=7\"", await second.View.EvaluateAsync("document.cookie"));

        await fixture.Browser.ClearAllCookiesAsync();

        Assert.Equal("\"\"", await first.View.EvaluateAsync("document.cookie"));
        Assert.Equal("\"\"", await second.View.EvaluateAsync("document.cookie"));
    }
}
