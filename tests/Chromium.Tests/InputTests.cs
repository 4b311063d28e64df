/*
 * Drives pages through the view's input calls and reads the outcome back with script. The tests
 * share one class fixture, and each opens its own view and loads its own page. A test dispatches
 * input, focusing a field first where keys or text need a target, then evaluates once or polls
 * with EvaluateUntilAsync where the effect may come after the dispatch has returned.
 */
using Chromium.Tests.Support;
using WebView;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

public sealed class InputTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    private TestServer Server => fixture.Server;

    [Fact]
    public async Task A_tap_reaches_the_page_as_touch_pointer_events_and_a_click()
    {
        await using var rec = await fixture.OpenAsync();
        // The target fills the viewport with no margin, so the dispatched point lands on it. A
        // touch event has no pointerType or clientX of its own, so it logs an empty type and the x
        // of its first touch; at touchend no touch is left and x is logged as -1.
        await rec.LoadAsync(Server.A(Server.Add(
            "<html><head><meta name=viewport content='width=device-width'></head><body style='margin:0'>" +
            "<div id=t style='width:100vw;height:100vh'></div><script>window.seen = [];" +
            "for (const type of ['pointerdown', 'touchstart', 'pointerup', 'touchend', 'click']) " +
            "  document.getElementById('t').addEventListener(type, e => seen.push(type + ':' + (e.pointerType || '') + ':' + Math.round(e.clientX ?? e.touches?.[0]?.clientX ?? -1)));" +
            "</script></body></html>")));

        await rec.View.DispatchTouchAsync(TouchPhase.Began, 100, 200);
        await rec.View.DispatchTouchAsync(TouchPhase.Ended, 100, 200);

        // The click is the last event of a tap, so once it is logged the earlier ones are in the
        // list too.
        var seen = await rec.EvaluateUntilAsync("seen.join(' ')", v => v?.Contains("click") == true);
        Assert.Contains("pointerdown:touch:100", seen);
        Assert.Contains("touchstart::100", seen);
        Assert.Contains("click:", seen);
    }

    [Fact]
    public async Task Keys_and_text_edit_the_focused_field()
    {
        await using var rec = await fixture.OpenAsync();
        await rec.LoadAsync(Server.A(Server.Add("<html><body><input id=a><input id=b></body></html>")));
        await rec.View.EvaluateAsync("document.getElementById('a').focus()");

        await rec.View.InsertTextAsync("hello");
        await rec.View.DispatchKeyAsync(ViewKey.Backspace);        // hell
        await rec.View.DispatchKeyAsync(ViewKey.Home);
        await rec.View.InsertTextAsync("X");                       // Xhell
        await rec.View.DispatchKeyAsync(ViewKey.ArrowRight);
        await rec.View.DispatchKeyAsync(ViewKey.Delete);           // Xhll
        await rec.View.DispatchKeyAsync(ViewKey.End);
        await rec.View.InsertTextAsync("!");                       // Xhll!
        await rec.View.DispatchKeyAsync(ViewKey.ArrowLeft);
        await rec.View.InsertTextAsync("?");                       // Xhll?!
        // Tab moves the focus from a to b, so the next text must land in b and leave a as it is.
        await rec.View.DispatchKeyAsync(ViewKey.Tab);
        await rec.View.InsertTextAsync("next");

        // EvaluateAsync returns the value as JSON, hence the quotes inside the expected strings.
        Assert.Equal("\"Xhll?!\"", await rec.View.EvaluateAsync("document.getElementById('a').value"));
        Assert.Equal("\"next\"", await rec.View.EvaluateAsync("document.getElementById('b').value"));
    }

    [Fact]
    public async Task Enter_submits_the_focused_form()
    {
        await using var rec = await fixture.OpenAsync();
        // Returning false cancels the submit navigation, so the page and its window.sent are still
        // there to be read.
        await rec.LoadAsync(Server.A(Server.Add(
            "<html><body><form onsubmit='window.sent = document.getElementById(\"q\").value; return false'><input id=q></form></body></html>")));
        await rec.View.EvaluateAsync("document.getElementById('q').focus()");

        await rec.View.InsertTextAsync("go");
        await rec.View.DispatchKeyAsync(ViewKey.Enter);

        Assert.Equal("\"go\"", await rec.EvaluateUntilAsync("window.sent", v => v is not null));
    }

    [Fact]
    public async Task The_wheel_scrolls_the_page()
    {
        await using var rec = await fixture.OpenAsync();
        await rec.LoadAsync(Server.A(Server.Add(
            "<html><head><meta name=viewport content='width=device-width'></head><body style='margin:0'><div style='height:5000px'>tall</div></body></html>")));

        await rec.View.DispatchWheelAsync(100, 100, 0, 400);

        // A scroll can take several frames, so the poll stops at the first non-zero offset and the
        // test asks for movement, not for the full 400.
        var y = await rec.EvaluateUntilAsync("Math.round(window.scrollY)", v => v != "0");
        Assert.True(int.Parse(y!) > 0);
    }

    [Fact]
    public async Task The_page_behaves_like_a_mobile_web_view()
    {
        await using var rec = await fixture.OpenAsync(new ViewOptions { Width = 360, Height = 640, DeviceScaleFactor = 2 });
        await rec.LoadAsync(Server.A(Server.Add("<html><head><meta name=viewport content='width=device-width'></head><body><img id=i src='data:image/gif;base64,R0lGODlhAQABAAAAACw='></body></html>")));

        // dispatchEvent returns false when a listener cancelled the event, so the two negated
        // calls are true when the context menu and image drag are suppressed. innerWidth is in CSS
        // pixels and stays 360 at a scale factor of 2.
        var facts = await rec.View.EvaluateAsync(
            "[getComputedStyle(document.documentElement).touchAction," +
            " !document.documentElement.dispatchEvent(new MouseEvent('contextmenu', { bubbles: true, cancelable: true }))," +
            " !document.getElementById('i').dispatchEvent(new DragEvent('dragstart', { bubbles: true, cancelable: true }))," +
            " 'ontouchstart' in window, navigator.maxTouchPoints, matchMedia('(pointer: coarse)').matches," +
            " innerWidth, devicePixelRatio, document.documentElement.scrollHeight > innerHeight]");

        Assert.Equal("[\"pan-x pan-y\",true,true,true,1,true,360,2,false]", facts);
    }
}
