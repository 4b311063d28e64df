/*
 * These tests open windows from a page and follow them as views of their own, from the opener's
 * "popupOpened" event to its "popupClosed" event. Pages come from the fixture's server, and
 * scripts run with a user gesture where a window is meant to open. The recorded events give the
 * order of what happened, while the popup views are asked directly for their address, size, frames
 * and closed state.
 */
using Chromium.Tests.Support;
using WebView;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

public sealed class PopupTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    private const string Agent = "PopupTest/2.0";

    private TestServer Server => fixture.Server;

    /// <summary>
    /// Both ways of closing must end alike: the page closes its child by script, or the host closes
    /// the popup through the opener's view.
    /// </summary>
    [Theory]
    [InlineData("page")]
    [InlineData("host")]
    public async Task A_window_the_page_opens_becomes_a_view_until_it_is_closed(string closer)
    {
        await using var rec = await fixture.OpenAsync(new ViewOptions { Width = 400, Height = 700, UserAgent = Agent });
        var popupPath = Server.Add("<html><head><meta name=viewport content='width=device-width'></head><body>terms</body></html>");
        await rec.LoadAsync(Server.A(Server.Add("<html><body>opener</body></html>")));

        // The handle is stored on the opener's window so that the page can close the child later.
        // "void" keeps the window object itself from being the result of the evaluation.
        await rec.View.EvaluateAsync($"void (window.child = window.open('{Server.A(popupPath)}'))", userGesture: true);

        await rec.WaitForAsync("popupOpened");
        var popup = Assert.Single(rec.Popups);
        Assert.Same(rec.View, popup.Opener);
        var popupRec = new RecordedView(popup);
        // The address is compared as well as the ready state, since a new window can first hold a
        // complete blank document.
        await popupRec.EvaluateUntilAsync("document.readyState === 'complete' && location.href", v => v == $"\"{Server.A(popupPath)}\"");
        Assert.Equal("\"" + Agent + "\"", await popup.EvaluateAsync("navigator.userAgent"));
        // Checks the header of the popup's request too, because the script value alone would not
        // show that the agent was set before the page was fetched.
        Assert.Equal(Agent, Server.UserAgents[popupPath]);
        Assert.Equal("[400,700]", await popup.EvaluateAsync("[innerWidth, innerHeight]"));

        if (closer == "page")
            await rec.View.EvaluateAsync("window.child.close()");
        else
            await rec.View.ClosePopupAsync();

        await rec.WaitForAsync("popupClosed");
        Assert.True(popup.IsClosed);
        await Assert.ThrowsAnyAsync<ChromiumException>(() => popup.EvaluateAsync("1"));
        // The opener must still run scripts and keep its document after its popup is gone.
        Assert.Equal("\"opener\"", await rec.View.EvaluateAsync("document.body.textContent"));
    }

    [Fact]
    public async Task A_popup_can_be_screencast()
    {
        await using var rec = await fixture.OpenAsync(new ViewOptions { Width = 200, Height = 200 });
        await rec.LoadAsync(Server.A(Server.Add("<html><body>opener</body></html>")));
        await rec.View.EvaluateAsync($"void window.open('{Server.A(Server.Add("<html><body style='background:#0000ff'></body></html>"))}')", userGesture: true);
        await rec.WaitForAsync("popupOpened");
        var popup = rec.Popups[0];
        // The continuation runs asynchronously so that the test does not resume inside the view's
        // frame handler.
        var blue = new TaskCompletionSource<ViewFrame>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before the screencast starts so that no early frame is missed. Frames painted
        // before the blue background are passed over, and TrySetResult tolerates further blue
        // ones.
        popup.FrameReady += f => { if (Pixels.At(f, f.Width / 2, f.Height / 2).IsNear(0, 0, 255)) blue.TrySetResult(f); };

        await popup.StartScreencastAsync();

        var frame = await blue.Task.WaitAsync(RecordedView.Patience);
        Assert.Equal(200, frame.Width);
        await rec.View.ClosePopupAsync();
        await rec.WaitForAsync("popupClosed");
    }

    [Fact]
    public async Task A_window_opens_only_on_a_gesture_one_at_a_time_on_white()
    {
        await using var rec = await fixture.OpenAsync(new ViewOptions { Width = 200, Height = 200 }); // black behind the page itself
        await rec.LoadAsync(Server.A(Server.Add("<html><body style='background:#00ff00'>opener</body></html>")));
        var plain = Server.A(Server.Add("<html><body>no background</body></html>"));

        // Without a gesture the page gets null, although these options do not turn windows off.
        Assert.Equal("true", await rec.View.EvaluateAsync($"window.open('{plain}') === null"));

        await rec.View.EvaluateAsync($"void window.open('{plain}?first')", userGesture: true);
        await rec.WaitForAsync("popupOpened");
        var first = rec.Popups[0];
        // Marks the end of the events so far; otherwise the waits below would be satisfied by the
        // first popup's opening.
        var from = rec.Events.Count;
        await rec.View.EvaluateAsync($"void window.open('{plain}?second')", userGesture: true);
        await rec.WaitForAsync("popupOpened", from);
        var replaced = await rec.WaitForAsync("popupClosed", from);
        // Starts the last wait just past the first popup's closing, so that only the second
        // popup's closing can end it.
        var afterReplaced = rec.Events.ToList().IndexOf(replaced) + 1;
        Assert.True(first.IsClosed);
        var second = rec.Popups[1];
        Assert.False(second.IsClosed);

        var white = new TaskCompletionSource<ViewFrame>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Samples 10 pixels above the bottom edge, away from the line of text at the top, so that
        // the pixel shows the bare background.
        second.FrameReady += f => { if (Pixels.At(f, f.Width / 2, f.Height - 10).IsNear(255, 255, 255)) white.TrySetResult(f); };
        await second.StartScreencastAsync();
        await white.Task.WaitAsync(RecordedView.Patience);

        await rec.View.ClosePopupAsync();
        await rec.WaitForAsync("popupClosed", afterReplaced);
        Assert.True(second.IsClosed);
        // One closing for the replaced popup and one for the popup closed by the host, with no
        // repeats.
        Assert.Equal(2, rec.Events.Count(e => e.Kind == "popupClosed"));
    }

    [Fact]
    public async Task A_players_tap_through_the_view_is_a_gesture_that_opens_a_window()
    {
        await using var rec = await fixture.OpenAsync(new ViewOptions { Width = 200, Height = 200 });
        var offer = Server.A(Server.Add("<html><body>offer</body></html>"));
        // The fixed element fills the whole view, so a tap at (100, 150) lands on it, and its
        // click handler records whether a window was returned.
        await rec.LoadAsync(Server.A(Server.Add("<html><head><meta name=viewport content='width=device-width'></head><body style='margin:0'>" +
            "<div id=tap style='position:fixed;inset:0'></div><script>" +
            $"document.getElementById('tap').addEventListener('click', () => {{ window.opened = window.open('{offer}?tap') !== null; }});" +
            "</script></body></html>")));

        // No gesture flag is passed in this test; the touch itself has to count as one.
        await rec.View.DispatchTouchAsync(TouchPhase.Began, 100, 150);
        await rec.View.DispatchTouchAsync(TouchPhase.Ended, 100, 150);

        await rec.WaitForAsync("popupOpened");
        // Polls because "popupOpened" may arrive before the click handler has stored its result;
        // until then the value reads "undefined".
        Assert.Equal("\"true\"", await rec.EvaluateUntilAsync("String(window.opened)", v => v != "\"undefined\""));
        var popup = new RecordedView(Assert.Single(rec.Popups));
        await popup.EvaluateUntilAsync("document.readyState === 'complete' && location.search", v => v == "\"?tap\"");
        await rec.View.ClosePopupAsync();
        await rec.WaitForAsync("popupClosed");
    }
}
