using System.Diagnostics;
using Chromium.Tests.Support;
using WebView;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

/// <summary>
/// Navigations to schemes a view does not serve (tel:, an app's scheme, the bridge scheme by a
/// redirect or a window) must never wedge its input; and a page whose input does get stuck is
/// found and replaced, as after a renderer crash.
/// </summary>
public sealed class NonWebSchemeTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    /// <summary>The full browser (Debian's chromium package), started by its explicit path.</summary>
    private const string FullBrowser = "/usr/bin/chromium";

    private TestServer Server => fixture.Server;

    private const string Taps = "<div style='position:fixed;inset:0'></div><script>window.clicks = 0; addEventListener('click', () => clicks++);</script>";

    /// <summary>What the page does on the player's first tap.</summary>
    public static TheoryData<string> Navigations => new()
    {
        "iframe tel",
        "location foobar",
        "iframe redirected to the bridge scheme",
        "frame of another site to tel",
        "window onto the bridge scheme",
    };

    private string Act(string kind)
    {
        var redirect = Server.A(Server.Add("", 302, location: "uniwebview://action?json=%7B%7D"));
        return kind switch
        {
            "iframe tel" => "const f = document.createElement('iframe'); f.src = 'tel:+1'; document.body.appendChild(f);",
            "location foobar" => "location.href = 'foobar:x';",
            "iframe redirected to the bridge scheme" => $"const f = document.createElement('iframe'); f.src = '{redirect}'; document.body.appendChild(f);",
            "frame of another site to tel" => "document.getElementById('ad').contentWindow.postMessage('go', '*');",
            _ => "window.open('uniwebview://action?json=%7B%7D');",
        };
    }

    private string PageFor(string kind)
    {
        var ad = "http://localhost:" + Server.PortB + Server.Add("<html><body><script>addEventListener('message', () => { location.href = 'tel:+2'; });</script></body></html>");
        return Server.A(Server.Add("<html><head><meta name=viewport content='width=device-width'></head><body style='margin:0'>" + Taps +
            $"<iframe id=ad src='{ad}' style='width:10px;height:10px'></iframe>" +
            $"<script>addEventListener('click', () => {{ {Act(kind)} }}, {{ once: true }});</script></body></html>"));
    }

    [Theory]
    [MemberData(nameof(Navigations))]
    public async Task A_navigation_to_a_scheme_the_view_does_not_serve_is_refused_reported_and_taps_keep_arriving(string kind)
    {
        await using var rec = await fixture.OpenAsync();
        rec.View.Wedged += what => rec.Add("wedged", what);
        rec.View.NavigationBlocked += (origin, url) => rec.Add("blocked", url);
        var page = PageFor(kind);
        await rec.LoadAsync(page);
        await rec.EvaluateUntilAsync("document.getElementById('ad').contentDocument === null && document.readyState === 'complete'", v => v == "true");

        await TapAsync(rec.View);
        await rec.WaitForAsync("blocked");
        // The browser decides what to do with such an address a moment later (it asks the system
        // first); the taps after that moment are what a wedge would lose.
        await Task.Delay(1500);
        for (var i = 0; i < 3; i++)
            await TapAsync(rec.View);

        Assert.Equal("4", await rec.EvaluateUntilAsync("clicks", v => v == "4"));
        // The road by which the view's own script reports what it refused is out of the page's reach.
        Assert.Equal("\"undefined\"", await rec.View.EvaluateAsync("typeof window.__nativeBridgeReport"));
        Assert.Equal(page, rec.View.Url);
        Assert.DoesNotContain(rec.Events, e => e.Kind is "wedged" or "terminated" or "error");
        Assert.Contains(rec.Events, e => e.Kind == "blocked" && !e.Values[0].StartsWith("http", StringComparison.Ordinal));
        Assert.DoesNotContain(rec.Events, e => e.Kind == "started" && !e.Values[0].StartsWith("http", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_page_whose_input_is_stuck_is_replaced_by_a_fresh_page_that_takes_taps()
    {
        // Without the guard against the hand-over, the browser's unanswerable question wedges the page.
        // Only the full browser asks it (the headless shell has no hand-over to the system at all).
        var profile = Profiles.NewPath();
        await using var browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions
        {
            ExecutablePath = FullBrowser,
            UserDataDir = profile,
            RefuseSystemHandOver = false,
            InputTimeout = TimeSpan.FromSeconds(2),
        });
        try
        {
            await using var rec = new RecordedView(await browser.CreateViewAsync(new ViewOptions()));
            rec.View.Wedged += what => rec.Add("wedged", what);
            await rec.LoadAsync(PageFor("iframe tel"));

            await TapAsync(rec.View);
            var clock = Stopwatch.StartNew();
            ChromiumTimeoutException? stuck = null;
            while (stuck is null && clock.Elapsed < RecordedView.Patience)
            {
                try { await TapAsync(rec.View); }
                catch (ChromiumTimeoutException e) { stuck = e; }
            }
            Assert.NotNull(stuck);
            await rec.WaitForAsync("wedged");
            await rec.WaitForAsync("terminated");

            // The page is loaded again, as the main scene does after a crash, and takes taps.
            await rec.LoadAsync(Server.A(Server.Add("<html><head><meta name=viewport content='width=device-width'></head><body>" + Taps + "</body></html>")));
            await TapAsync(rec.View);
            await TapAsync(rec.View);
            Assert.Equal("2", await rec.EvaluateUntilAsync("clicks", v => v == "2"));
        }
        finally
        {
            await browser.DisposeAsync();
            Profiles.Delete(profile);
        }
    }

    private static async Task TapAsync(ChromiumView view)
    {
        await view.DispatchTouchAsync(TouchPhase.Began, 100, 200);
        await view.DispatchTouchAsync(TouchPhase.Ended, 100, 200);
    }
}
