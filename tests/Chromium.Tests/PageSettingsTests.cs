/*
 * Each test opens a view with chosen options through the shared browser fixture, loads one small
 * page from the fixture's server and reads the effect back by evaluating a script in that page.
 * The table-driven test compares the returned text with the expected value, and the other test
 * checks that no popup was recorded.
 */
using Chromium.Tests.Support;
using WebView;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

/// <summary>What a view's settings make of its document, read in the page.</summary>
public sealed class PageSettingsTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    /// <summary>
    /// The body sets no font size, so the default shows, and there is no title element, so the
    /// title stays empty unless the inline script ran.
    /// </summary>
    private const string Page =
        "<html><head><meta name=viewport content='width=device-width'></head><body>text" +
        "<script>document.title = 'script ran';</script></body></html>";

    /// <summary>
    /// dispatchEvent returns false when a listener cancelled the event, so "false" means the page's
    /// long-press menu is suppressed.
    /// </summary>
    private const string ContextMenuTaken = "document.body.dispatchEvent(new MouseEvent('contextmenu', { bubbles: true, cancelable: true }))";
    private const string DragTaken = "document.body.dispatchEvent(new DragEvent('dragstart', { bubbles: true, cancelable: true }))";

    /// <summary>
    /// Expected values are JSON text, which is why strings carry their own quotes while booleans do
    /// not. A text zoom of 150 turns 16 px into 16 * 1.5 = 24 px.
    /// </summary>
    public static TheoryData<string, ViewOptions, string, string> Cases => new()
    {
        // What is set, the view's options, an expression read in the page, and its value.
        { "defaults: no zoom", new ViewOptions(), "getComputedStyle(document.documentElement).touchAction", "\"pan-x pan-y\"" },
        { "zoom on", new ViewOptions { ZoomEnabled = true }, "getComputedStyle(document.documentElement).touchAction", "\"auto\"" },
        { "defaults: overscroll", new ViewOptions(), "getComputedStyle(document.documentElement).overscrollBehaviorY", "\"auto\"" },
        { "bounces off", new ViewOptions { BouncesEnabled = false }, "getComputedStyle(document.documentElement).overscrollBehaviorY", "\"none\"" },
        { "defaults: no long-press menu", new ViewOptions(), ContextMenuTaken, "false" },
        { "callout on", new ViewOptions { CalloutEnabled = true }, ContextMenuTaken, "true" },
        { "defaults: no dragging", new ViewOptions(), DragTaken, "false" },
        { "drag on", new ViewOptions { DragEnabled = true }, DragTaken, "true" },
        { "defaults: script runs", new ViewOptions(), "document.title", "\"script ran\"" },
        { "script off", new ViewOptions { ScriptEnabled = false }, "document.title", "\"\"" },
        { "defaults: text at 16 px", new ViewOptions(), "getComputedStyle(document.body).fontSize", "\"16px\"" },
        { "text zoom 150", new ViewOptions { TextZoom = 150 }, "getComputedStyle(document.body).fontSize", "\"24px\"" },
        // The browser takes the restriction of other sites' cookies: the page is still set up and runs.
        { "third-party cookies off", new ViewOptions { ThirdPartyCookies = false }, "document.title", "\"script ran\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_setting_shapes_the_document(string what, ViewOptions options, string expression, string expected)
    {
        await using var rec = await fixture.OpenAsync(options);
        await rec.LoadAsync(fixture.Server.A(fixture.Server.Add(Page)));
        // The row's first column serves as the failure message, naming the setting that broke.
        Assert.True(expected == await rec.View.EvaluateAsync(expression), what);
    }

    [Fact]
    public async Task Without_windows_allowed_even_a_gesture_opens_none()
    {
        await using var rec = await fixture.OpenAsync(new ViewOptions { WindowsAllowed = false });
        await rec.LoadAsync(fixture.Server.A(fixture.Server.Add(Page)));
        // The gesture is granted here so that the null result comes from the setting and not from
        // a missing gesture.
        Assert.Equal("true", await rec.View.EvaluateAsync("window.open('about:blank') === null", userGesture: true));
        Assert.Empty(rec.Popups);
    }
}
