/*
 * Checks which script failures a view reports through ScriptFailed, and what a reload asks of the
 * server. The failure tests subscribe with Record before loading, so that no early report is
 * missed, then compare the queue with what the page included. The reload test instead reads the
 * view's recorded events and the server's log of requests and Cache-Control headers. All tests
 * share the fixture's browser and server, and each opens a view of its own.
 */
using System.Collections.Concurrent;
using Chromium.Tests.Support;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

/// <summary>Scripts of a page that do not load, as the view reports them; the view's reload.</summary>
public sealed class ScriptFailureAndReloadTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    private TestServer Server => fixture.Server;

    private const string Js = "text/javascript";

    /// <summary>
    /// An HTTP answer gives its status and an empty error; a connection that gets no answer gives
    /// status 0 and the network error.
    /// </summary>
    public static TheoryData<string, string, int, string> Failures => new()
    {
        // how the script is included, what its address answers, the status and error reported
        { "module", "404", 404, "" },
        { "module", "500", 500, "" },
        { "classic", "500", 500, "" },
        { "module-import", "404", 404, "" },
        { "module", "refused", 0, "net::ERR_CONNECTION_REFUSED" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_script_of_the_document_that_does_not_load_is_reported_once_with_its_address_and_status(
        string inclusion, string answer, int status, string error)
    {
        await using var rec = await fixture.OpenAsync();
        var failures = Record(rec.View);
        var good = Server.A(Server.Add("window.goodRan = true;", contentType: Js));
        // The 404 address is one that was never added to the server, with a GUID so that it cannot
        // match another page. The last arm serves "refused", with a port that nothing listens on.
        var bad = answer switch
        {
            "404" => Server.A("/p/missing-" + Guid.NewGuid().ToString("N") + ".js"),
            "500" => Server.A(Server.Add("export const broken = ;", 500, contentType: Js)),
            _ => $"http://127.0.0.1:{TestServer.ClosedPort()}/main.js",
        };
        var tag = inclusion switch
        {
            "module" => $"<script type=module src='{bad}'></script>",
            "classic" => $"<script src='{bad}'></script>",
            // The failing module is imported by one that loads.
            _ => $"<script type=module src='{Server.A(Server.Add($"import '{bad}';", contentType: Js))}'></script>",
        };
        var page = Server.A(Server.Add($"<html><head><script src='{good}'></script>{tag}</head><body>page</body></html>"));

        var outcome = await rec.LoadAsync(page);

        // A script that fails does not fail the document, which still finishes with 200.
        Assert.Equal(new ViewEvent("finished", "200", page), outcome);
        var failure = await WaitForAsync(failures, 1);
        Assert.Equal((bad, status, error), failure);
        // One report has already arrived; the pause gives a second one time to show up before the
        // queue is checked for exactly one.
        await Task.Delay(300);
        Assert.Single(failures);
        Assert.Equal("true", await rec.View.EvaluateAsync("window.goodRan === true"));
    }

    [Fact]
    public async Task Scripts_that_load_scripts_of_a_frame_and_a_cancelled_load_are_not_failures_of_the_document()
    {
        await using var rec = await fixture.OpenAsync();
        var failures = Record(rec.View);
        var good = Server.A(Server.Add("window.goodRan = true;", contentType: Js));
        // The address is relative to the frame's own page, and nothing is served there, so this
        // script fails inside the frame and not in the document.
        var frame = Server.A(Server.Add("<html><head><script src='/p/missing-in-frame.js'></script></head><body>frame</body></html>"));
        var page = Server.A(Server.Add($"<html><head><script type=module src='{good}'></script></head><body><iframe src='{frame}'></iframe></body></html>"));

        Assert.Equal(new ViewEvent("finished", "200", page), await rec.LoadAsync(page));
        // A fetch that fails is not a script of the document either.
        await rec.View.EvaluateAsync("fetch('/p/missing-fetch').catch(() => 0).then(() => 1)");
        // Nothing signals that no report will come, so the test allows time for a late one.
        await Task.Delay(500);
        Assert.Empty(failures);
        Assert.Equal("true", await rec.View.EvaluateAsync("window.goodRan === true"));
    }

    [Theory]
    [InlineData(false, "max-age=0")]
    [InlineData(true, "no-cache")]
    public async Task A_reload_loads_the_document_again_and_without_the_cache_asks_the_server_afresh(bool ignoreCache, string cacheControl)
    {
        await using var rec = await fixture.OpenAsync();
        // sessionStorage outlives a reload in the same view, so the count shows how often the
        // document ran: 1 after the load, 2 after the reload.
        var path = Server.Add("<html><head><script>sessionStorage.loads = String(Number(sessionStorage.loads || 0) + 1);</script></head><body>page</body></html>");
        var page = Server.A(path);
        Assert.Equal(new ViewEvent("finished", "200", page), await rec.LoadAsync(page));
        // The first load has already recorded a started and a finished event; waiting from this
        // index keeps them from being taken for the reload's.
        var from = rec.Events.Count;

        await rec.View.ReloadAsync(ignoreCache);

        Assert.Equal(new ViewEvent("started", page), await rec.WaitForAsync("started", from));
        Assert.Equal(new ViewEvent("finished", "200", page), await rec.WaitForAsync("finished", from));
        // EvaluateAsync gives the result as JSON, so the string 2 comes back with its quotes.
        Assert.Equal("\"2\"", await rec.View.EvaluateAsync("sessionStorage.loads"));
        Assert.Equal(2, Server.Requests[path]);
        Assert.Contains(cacheControl, Server.CacheControls[path]);
    }

    /// <summary>
    /// Call this before loading the page. The queue is concurrent because the event may be raised
    /// on another thread while the test reads it.
    /// </summary>
    private static ConcurrentQueue<(string Url, int Status, string Error)> Record(ChromiumView view)
    {
        var failures = new ConcurrentQueue<(string, int, string)>();
        view.ScriptFailed += (url, status, error) => failures.Enqueue((url, status, error));
        return failures;
    }

    /// <summary>
    /// Polls every 20 ms until the queue holds count failures, then returns the oldest without
    /// removing it, so the caller can still check the total. Fails the test once Patience has
    /// passed.
    /// </summary>
    private static async Task<(string Url, int Status, string Error)> WaitForAsync(ConcurrentQueue<(string Url, int Status, string Error)> failures, int count)
    {
        var deadline = DateTime.UtcNow + RecordedView.Patience;
        while (failures.Count < count)
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("no script failure reported");
            await Task.Delay(20);
        }
        return failures.First();
    }
}
