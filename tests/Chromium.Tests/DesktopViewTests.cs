/*
 * Drives browser views through their host-side input calls and checks what the page saw of them.
 * Each test opens a view of its own from the shared fixture, loads an inline page from the test
 * server, sends keys, mouse events or state changes, and reads the outcome back by evaluating
 * JavaScript. EvaluateAsync hands back JSON text, so strings are expected with their quotes.
 * EvaluateUntilAsync polls an expression until a predicate accepts it, for effects that may arrive
 * after a dispatch has returned. Several pages collect events in a global array named log, which
 * lets a test compare their order as well as their content.
 */
using System.Collections.Concurrent;
using Chromium.Tests.Support;
using WebView;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

/// <summary>
/// A view as a desktop page (no touch emulation, a desktop viewport): keys with their key, code,
/// location, modifiers and repeats, and the browser's own editing keys in a text field; the mouse
/// as a mouse; the page hidden and shown; what the page-side script reports (cursor, fullscreen)
/// and the answers it gives (pointer lock refused, Notification.permission, window focus). A view
/// of a phone's profile keeps touch.
/// </summary>
public sealed class DesktopViewTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    private TestServer Server => fixture.Server;
    /// <summary>
    /// Touch = false is what the media queries below depend on: with it the page sees a fine,
    /// hovering pointer and no touch points. Tests that need touch or a given screen size build
    /// their own options.
    /// </summary>
    private static readonly ViewOptions Desktop = new() { Touch = false, CalloutEnabled = true, DragEnabled = true };

    /// <summary>
    /// Listens on the window in the capture phase, so an entry is written before the event reaches
    /// the field. The modifier letters come last, after a space, so an entry without modifiers ends
    /// in that space: F2 going down gives "keydown F2 F2 0 false ".
    /// </summary>
    private const string Logger = "<script>window.log = [];" +
        "['keydown', 'keyup'].forEach(t => addEventListener(t, e => log.push(t + ' ' + e.key + ' ' + e.code + ' ' + e.location + ' ' + e.repeat + ' ' + (e.ctrlKey ? 'C' : '') + (e.shiftKey ? 'S' : '') + (e.altKey ? 'A' : '')), true));" +
        "</script>";

    /// <summary>
    /// The modifiers are the state sent with this very event and are not tracked between calls:
    /// Shift going down carries Shift, Shift going up carries none. Text stays null for releases
    /// and for keys that insert nothing.
    /// </summary>
    private static ViewKeyEvent K(ViewKeyPhase phase, string key, string code, int vk, string? text = null, int location = 0, KeyModifiers mods = KeyModifiers.None) =>
        new(phase, key, code, vk) { Text = text, Location = location, Modifiers = mods };

    [Fact]
    public async Task Keys_reach_the_page_with_their_key_code_location_modifiers_and_repeats()
    {
        // The field must have the focus before the first key, since the last assertion reads what
        // was typed into it. The events are awaited one at a time, which keeps the page's log in
        // the order of the array.
        await using var rec = await fixture.OpenAsync(Desktop);
        await rec.LoadAsync(Server.A(Server.Add("<html><body><input id=f>" + Logger + "</body></html>")));
        await rec.View.EvaluateAsync("document.getElementById('f').focus()");
        foreach (var e in new[]
                 {
                     K(ViewKeyPhase.Down, "Shift", "ShiftLeft", 16, location: 1, mods: KeyModifiers.Shift),
                     K(ViewKeyPhase.Down, "A", "KeyA", 65, "A", mods: KeyModifiers.Shift),
                     K(ViewKeyPhase.Repeat, "A", "KeyA", 65, "A", mods: KeyModifiers.Shift),
                     K(ViewKeyPhase.Up, "A", "KeyA", 65, mods: KeyModifiers.Shift),
                     K(ViewKeyPhase.Up, "Shift", "ShiftLeft", 16, location: 1),
                     K(ViewKeyPhase.Down, "1", "Numpad1", 97, "1", location: 3),
                     K(ViewKeyPhase.Up, "1", "Numpad1", 97, location: 3),
                     K(ViewKeyPhase.Down, "Control", "ControlRight", 17, location: 2, mods: KeyModifiers.Control),
                     K(ViewKeyPhase.Up, "Control", "ControlRight", 17, location: 2),
                     K(ViewKeyPhase.Down, " ", "Space", 32, " "),
                     K(ViewKeyPhase.Up, " ", "Space", 32),
                     K(ViewKeyPhase.Down, "F2", "F2", 113),
                     K(ViewKeyPhase.Up, "F2", "F2", 113),
                 })
            await rec.View.DispatchKeyEventAsync(e);
        // Waits for the release of F2, the last event sent, so the whole log is there when it is
        // compared. The space bar's key is itself a space, hence the three spaces before "Space".
        // The result is JSON and is decoded before the comparison.
        Assert.Equal(
            "keydown Shift ShiftLeft 1 false S|keydown A KeyA 0 false S|keydown A KeyA 0 true S|keyup A KeyA 0 false S|keyup Shift ShiftLeft 1 false |" +
            "keydown 1 Numpad1 3 false |keyup 1 Numpad1 3 false |keydown Control ControlRight 2 false C|keyup Control ControlRight 2 false |" +
            "keydown   Space 0 false |keyup   Space 0 false |keydown F2 F2 0 false |keyup F2 F2 0 false ",
            await rec.EvaluateUntilAsync("log.join('|')", v => v?.Contains("keyup F2") == true) is { } s ? System.Text.Json.JsonSerializer.Deserialize<string>(s) : null);
        // Only events with text insert something: A on the press, A again on the repeat, 1 from
        // the numeric pad and the space. Shift, Control, F2 and the releases add nothing.
        Assert.Equal("\"AA1 \"", await rec.View.EvaluateAsync("document.getElementById('f').value"));
    }

    // Keys typed into "hello big world" with the caret at its end, then the field's value and selection.
    [Theory]
    [InlineData("ctrl+a x", "x", 1, 1)]
    [InlineData("ctrl+Left ctrl+Left shift+End", "hello big world", 6, 15)]
    [InlineData("ctrl+BackSpace", "hello big ", 10, 10)]
    [InlineData("shift+Home Delete", "", 0, 0)]
    [InlineData("shift+Left shift+Left ctrl+z", "hello big world", 13, 15)]
    [InlineData("ctrl+a ctrl+c End ctrl+v", "hello big worldhello big world", 30, 30)]
    [InlineData("Home ctrl+shift+Right BackSpace", " big world", 0, 0)]
    public async Task The_browsers_editing_keys_work_in_a_text_field(string keys, string value, int start, int end)
    {
        // A case traced: the text has 15 characters and the caret starts at 15. Two ctrl+Left
        // strokes move it to 10 and then to 6, the starts of "world" and "big", and shift+End
        // extends the selection from 6 to 15, with the text unchanged.
        await using var rec = await fixture.OpenAsync(Desktop);
        await rec.LoadAsync(Server.A(Server.Add("<html><body><input id=f value='hello big world'></body></html>")));
        // The constant f is declared at the top level of the page's global scope, so the later
        // evaluations can still use it by name.
        await rec.View.EvaluateAsync("const f = document.getElementById('f'); f.focus(); f.setSelectionRange(15, 15)");
        foreach (var stroke in keys.Split(' '))
        {
            // The last part is the key and the parts before it are modifiers: "ctrl+shift+Right"
            // gives Right with both flags. The modifier keys get no events of their own; their
            // flags travel with the key.
            var parts = stroke.Split('+');
            var mods = (parts.Contains("ctrl") ? KeyModifiers.Control : 0) | (parts.Contains("shift") ? KeyModifiers.Shift : 0);
            // A letter's virtual key code is that of its capital, so "a" gives 65. A letter
            // carries text only without modifiers: plain x types over the selection, while ctrl+a
            // must act as a command and not insert an "a". An unknown name throws, so a misspelt
            // case fails instead of sending nothing.
            var (key, code, vk, text) = parts[^1] switch
            {
                "a" or "c" or "v" or "x" or "z" => (parts[^1], "Key" + parts[^1].ToUpperInvariant(), (int)char.ToUpperInvariant(parts[^1][0]), mods == 0 ? parts[^1] : null),
                "Left" => ("ArrowLeft", "ArrowLeft", 37, null), "Right" => ("ArrowRight", "ArrowRight", 39, null),
                "Home" => ("Home", "Home", 36, null), "End" => ("End", "End", 35, null),
                "BackSpace" => ("Backspace", "Backspace", 8, null), "Delete" => ("Delete", "Delete", 46, null),
                var other => throw new ArgumentException(other),
            };
            await rec.View.DispatchKeyEventAsync(K(ViewKeyPhase.Down, key, code, vk, (string?)text, mods: mods));
            await rec.View.DispatchKeyEventAsync(K(ViewKeyPhase.Up, key, code, vk, mods: mods));
        }
        // A paste goes through the page-side layer first (the shell may bring the desktop's text), so the field may settle a moment later.
        var expected = System.Text.Json.JsonSerializer.Serialize(new object[] { value, start, end }).Replace(" ", "");
        // Turns the JSON string that holds a JSON array back into the array's text: the outer
        // quotes go, the escaped ones are unescaped, and spaces are dropped as they were in the
        // expected text. The first case becomes ["x",1,1].
        static string Shown(string? v) => v!.Trim('"').Replace("\\\"", "\"").Replace(" ", "");
        var shown = "";
        // A timeout is not the end of the test: the state is read once more, so the assertion
        // below fails with the actual text and selection instead of a bare TimeoutException.
        try { shown = Shown(await rec.EvaluateUntilAsync("JSON.stringify([f.value, f.selectionStart, f.selectionEnd])", v => Shown(v) == expected)); }
        catch (TimeoutException) { shown = Shown(await rec.View.EvaluateAsync("JSON.stringify([f.value, f.selectionStart, f.selectionEnd])")); }
        Assert.Equal(expected, shown);
    }

    /// <summary>
    /// With no margin the boxes stack at fixed places: h covers y 0 to 100, d 100 to 150 and o 150
    /// to 250. Successive pointermove events make one entry, so the log does not depend on how many
    /// moves arrive. Cancelling dragover on o is what makes it accept a drop, and the 3000 px body
    /// leaves room to scroll.
    /// </summary>
    private const string MousePage = "<html><head><style>#h{width:200px;height:100px;background:blue} #h:hover{background:red}</style></head><body style='margin:0;height:3000px'>" +
        "<div id=h></div><div id=d draggable=true style='width:100px;height:50px;background:green'>drag</div><div id=o style='width:200px;height:100px;background:gray'></div>" +
        "<script>window.log = [];" +
        "['pointerdown','pointerup','click','auxclick','dblclick','contextmenu','dragstart','drop','pointerleave'].forEach(t => addEventListener(t, e => { log.push(t + ' ' + (e.pointerType || '') + ' ' + e.button + ' ' + (e.target.id || e.target.nodeName) + ' ' + e.detail); if (t === 'contextmenu') e.preventDefault(); }, true));" +
        "addEventListener('pointermove', e => { if (!log.length || !log[log.length - 1].startsWith('pointermove')) log.push('pointermove ' + e.pointerType + ' ' + e.buttons + ' ' + (e.target.id || e.target.nodeName)); }, true);" +
        "document.getElementById('o').addEventListener('dragover', e => e.preventDefault());" +
        "</script></body></html>";

    /// <summary>
    /// The button is the one that changed, while buttons is the mask of those still held after the
    /// event: left 1, right 2, middle 4. A press of the right button therefore passes 2 and its
    /// release 0.
    /// </summary>
    private static ViewMouseEvent M(ViewMouseAction a, double x, double y, ViewMouseButton b = ViewMouseButton.None, int buttons = 0, int clicks = 0) =>
        new(a, x, y) { Button = b, Buttons = buttons, ClickCount = clicks };

    [Fact]
    public async Task The_mouse_is_a_mouse_with_hover_buttons_double_clicks_and_drag_and_drop_without_scrolling()
    {
        await using var rec = await fixture.OpenAsync(Desktop);
        await rec.LoadAsync(Server.A(Server.Add(MousePage)));
        // The last two numbers are maxTouchPoints, 0 without touch, and the width of the page in
        // the view, 540.
        Assert.Equal("\"true true false 0 540\"", await rec.View.EvaluateAsync(
            "[matchMedia('(hover: hover)').matches, matchMedia('(pointer: fine)').matches, matchMedia('(pointer: coarse)').matches, navigator.maxTouchPoints, innerWidth].join(' ')"));
        // This move must come first: it puts the pointer on h, turning it red through :hover, and
        // makes the single pointermove entry with which the expected log begins.
        await rec.View.DispatchMouseAsync(M(ViewMouseAction.Move, 50, 50));
        Assert.Equal("\"rgb(255, 0, 0)\"", await rec.EvaluateUntilAsync("getComputedStyle(document.getElementById('h')).backgroundColor", v => v?.Contains("255, 0, 0") == true));
        // The page numbers buttons differently from the mask: right is 2, middle 1, left 0. Right
        // and middle end in auxclick, left in click. The second left press has a click count of 2,
        // which gives a click with detail 2 followed by dblclick.
        await rec.View.DispatchMouseAsync(M(ViewMouseAction.Press, 50, 50, ViewMouseButton.Right, 2, 1));
        await rec.View.DispatchMouseAsync(M(ViewMouseAction.Release, 50, 50, ViewMouseButton.Right, 0, 1));
        await rec.View.DispatchMouseAsync(M(ViewMouseAction.Press, 50, 50, ViewMouseButton.Middle, 4, 1));
        await rec.View.DispatchMouseAsync(M(ViewMouseAction.Release, 50, 50, ViewMouseButton.Middle, 0, 1));
        await rec.View.DispatchMouseAsync(M(ViewMouseAction.Press, 50, 50, ViewMouseButton.Left, 1, 1));
        await rec.View.DispatchMouseAsync(M(ViewMouseAction.Release, 50, 50, ViewMouseButton.Left, 0, 1));
        await rec.View.DispatchMouseAsync(M(ViewMouseAction.Press, 50, 50, ViewMouseButton.Left, 1, 2));
        await rec.View.DispatchMouseAsync(M(ViewMouseAction.Release, 50, 50, ViewMouseButton.Left, 0, 2));
        // A drag over the page, then HTML drag and drop from the green box to the grey one.
        await rec.View.DispatchMouseAsync(M(ViewMouseAction.Press, 150, 300, ViewMouseButton.Left, 1, 1));
        // Ten moves from y 290 to 200 with the left button held. Without buttons: 1 they would be
        // plain hovering and no drag.
        for (var y = 290; y >= 200; y -= 10) await rec.View.DispatchMouseAsync(M(ViewMouseAction.Move, 150, y, buttons: 1));
        await rec.View.DispatchMouseAsync(M(ViewMouseAction.Release, 150, 200, ViewMouseButton.Left, 0, 1));
        // The pointer goes to (30, 125), inside d, before the press. The ten moves then end at
        // (60, 175), inside o, where the release drops.
        await rec.View.DispatchMouseAsync(M(ViewMouseAction.Move, 30, 125));
        await rec.View.DispatchMouseAsync(M(ViewMouseAction.Press, 30, 125, ViewMouseButton.Left, 1, 1));
        for (var i = 1; i <= 10; i++) await rec.View.DispatchMouseAsync(M(ViewMouseAction.Move, 30 + i * 3, 125 + i * 5, buttons: 1));
        await rec.View.DispatchMouseAsync(M(ViewMouseAction.Release, 60, 175, ViewMouseButton.Left, 0, 1));
        await rec.View.DispatchMouseAsync(M(ViewMouseAction.Leave, 60, 175));
        // The order is compared only up to the double click. The drags after it are checked by the
        // presence of their dragstart and drop entries.
        var log = System.Text.Json.JsonSerializer.Deserialize<string>((await rec.EvaluateUntilAsync("log.join('|')", v => v?.Contains("pointerleave") == true))!)!;
        Assert.StartsWith("pointermove mouse 0 h|pointerdown mouse 2 h 0|contextmenu mouse 2 h 0|pointerup mouse 2 h 0|auxclick mouse 2 h 1|" +
                          "pointerdown mouse 1 h 0|pointerup mouse 1 h 0|auxclick mouse 1 h 1|pointerdown mouse 0 h 0|pointerup mouse 0 h 0|click mouse 0 h 1|" +
                          "pointerdown mouse 0 h 0|pointerup mouse 0 h 0|click mouse 0 h 2|dblclick  0 h 2|", log);
        Assert.Contains("dragstart", log);
        // The two spaces stand around an empty pointerType, which a drop event does not have;
        // dblclick above shows the same gap.
        Assert.Contains("drop  0 o", log);
        // A finger dragged up by 100 px would have scrolled this page. Zero shows that the held
        // mouse did not.
        Assert.Equal("0", await rec.View.EvaluateAsync("scrollY"));
        Assert.Equal("\"rgb(0, 0, 255)\"", await rec.View.EvaluateAsync("getComputedStyle(document.getElementById('h')).backgroundColor"));
    }

    [Fact]
    public async Task A_phones_view_keeps_touch()
    {
        // The opposite of the desktop's answers: no hover, a coarse pointer and one touch point.
        await using var rec = await fixture.OpenAsync(new ViewOptions { Touch = true });
        await rec.LoadAsync(Server.A(Server.Add("<html><body></body></html>")));
        Assert.Equal("\"false true 1\"", await rec.View.EvaluateAsync(
            "[matchMedia('(hover: hover)').matches, matchMedia('(pointer: coarse)').matches, navigator.maxTouchPoints].join(' ')"));
    }

    [Fact]
    public async Task Hidden_the_page_draws_no_frames_and_its_timers_go_on_and_shown_it_is_back()
    {
        await using var rec = await fixture.OpenAsync(Desktop);
        await rec.LoadAsync(Server.A(Server.Add("<html><body><script>window.raf = 0; window.ticks = 0; window.vis = [];" +
            "(function f() { raf++; requestAnimationFrame(f); })(); setInterval(() => ticks++, 50);" +
            "document.addEventListener('visibilitychange', () => vis.push(document.visibilityState));</script></body></html>")));
        // The screencast runs through both rounds, so the frame count of zero below holds even
        // while one has been started.
        await rec.View.StartScreencastAsync();
        // Returns how far both counters moved in about half a second. The differences matter, not
        // the totals, because the counters run on from the page's load through both rounds.
        async Task<(int Raf, int Ticks)> Count()
        {
            var before = await rec.View.EvaluateAsync("raf + ' ' + ticks");
            await Task.Delay(500);
            var after = await rec.View.EvaluateAsync("raf + ' ' + ticks");
            var b = before!.Trim('"').Split(' ').Select(int.Parse).ToArray();
            var a = after!.Trim('"').Split(' ').Select(int.Parse).ToArray();
            return (a[0] - b[0], a[1] - b[1]);
        }
        // The second round shows that the page can be hidden again after it was brought back, and
        // not just once.
        for (var round = 0; round < 2; round++)
        {
            await rec.View.SetPageVisibleAsync(false);
            // Counting starts only once the page reports the new state, so frames drawn before the
            // change are not counted against it.
            await rec.EvaluateUntilAsync("document.visibilityState", v => v == "\"hidden\"");
            var hidden = await Count();
            Assert.Equal(0, hidden.Raf);
            // A 50 ms interval gives about 10 ticks in 500 ms. The range of 5 to 11 allows for
            // delays, yet fails if timers stop or are slowed to one a second.
            Assert.InRange(hidden.Ticks, 5, 11);
            await rec.View.SetPageVisibleAsync(true);
            await rec.EvaluateUntilAsync("document.visibilityState", v => v == "\"visible\"");
            Assert.True((await Count()).Raf > 10);
        }
        // Four entries for four switches: each change is announced to the page once, and the load
        // itself adds none.
        Assert.Equal("\"hidden visible hidden visible\"", await rec.View.EvaluateAsync("vis.join(' ')"));
    }

    [Fact]
    public async Task The_page_side_script_reports_cursor_and_fullscreen_refuses_pointer_lock_and_tells_window_focus()
    {
        await using var rec = await fixture.OpenAsync(Desktop);
        // The handlers only enqueue, and a concurrent queue stays correct if the events are raised
        // on a thread other than the test's. They are attached before the page loads, so no report
        // is missed.
        var cursors = new ConcurrentQueue<string>();
        var fullscreen = new ConcurrentQueue<bool>();
        rec.View.CursorChanged += cursors.Enqueue;
        rec.View.FullscreenChanged += fullscreen.Enqueue;
        await rec.LoadAsync(Server.A(Server.Add("<html><body style='margin:0'>" +
            "<a href='#' style='display:block;height:40px'>link</a><input style='display:block;height:40px;width:300px'>" +
            "<div style='height:40px;cursor:crosshair'></div><div style='height:40px;cursor:url(x.png) 2 2, move'></div><div style='height:40px;cursor:none'></div>" +
            "<p style='margin:0;height:40px'>text</p><div style='height:40px'></div><canvas id=c></canvas>" +
            "<script>window.log = []; addEventListener('blur', () => log.push('blur')); addEventListener('focus', () => log.push('focus'));" +
            "document.addEventListener('pointerlockerror', () => log.push('pointerlockerror'));</script></body></html>")));
        // Each y lies in the next of the rows, which are 40 px high: 20 is the link, 60 the input,
        // and so on down to the empty row at 260. The point (10, 210) falls on the word in the
        // paragraph.
        foreach (var y in new[] { 20, 60, 100, 140, 180, 210, 260 })
        {
            await rec.View.DispatchMouseAsync(new ViewMouseEvent(ViewMouseAction.Move, 10, y));
            // Leaves time for one cursor to be reported before the next move replaces it, since
            // the list below expects all seven.
            await Task.Delay(120);
        }
        // The expression is a dummy: the predicate ignores its value and uses the polling to wait
        // for the queue.
        await rec.EvaluateUntilAsync("1", _ => cursors.Count >= 7);
        // A cursor with an image is reported by its fallback keyword, so url(x.png) 2 2, move
        // arrives as "move".
        Assert.Equal(["pointer", "text", "crosshair", "move", "none", "text", "default"], cursors.ToArray());

        Assert.Equal("\"default\"", await rec.View.EvaluateAsync("Notification.permission"));
        // Run as a user gesture, so the refusal cannot be put down to a missing one. The promise's
        // outcome goes to the log by name; had the lock been granted, the entry would be "locked".
        await rec.View.EvaluateAsync("document.getElementById('c').requestPointerLock().then(() => log.push('locked'), e => log.push(e.name))", userGesture: true);
        // Both entries of the refusal must be in the log before the focus changes, or the order
        // compared below could differ.
        await rec.EvaluateUntilAsync("log.join(' ')", v => v?.Contains("pointerlockerror") == true);
        await rec.View.SetWindowFocusAsync(false);
        Assert.Equal("false", await rec.View.EvaluateAsync("document.hasFocus()"));
        await rec.View.SetWindowFocusAsync(true);
        Assert.Equal("\"NotSupportedError pointerlockerror blur focus\"", await rec.EvaluateUntilAsync("log.join(' ')", v => v?.Contains("focus") == true && v.Contains("blur")));

        // Fullscreen is entered by the page, with a gesture as browsers require, and left by the
        // host. Both the page's fullscreenElement and the view's event must follow, each change
        // being reported once.
        await rec.View.EvaluateAsync("document.documentElement.requestFullscreen()", userGesture: true);
        await rec.View.ResizeAsync(800, 600, 1);
        await rec.EvaluateUntilAsync("!!document.fullscreenElement", v => v == "true");
        await rec.View.ExitFullscreenAsync();
        await rec.EvaluateUntilAsync("!!document.fullscreenElement", v => v == "false");
        await rec.EvaluateUntilAsync("1", _ => fullscreen.Count >= 2);
        Assert.Equal([true, false], fullscreen.ToArray());
    }

    [Theory]
    [InlineData(false, 1280, 1024, "1280 1024 landscape-primary 540 false")]
    [InlineData(false, 0, 0, "540 960 portrait-primary 540 false")]
    [InlineData(true, 1280, 1024, "540 960 portrait-primary 981 true")]
    public async Task The_screen_and_its_orientation_agree_and_a_page_without_a_viewport_tag_is_laid_out_as_the_view_allows(bool touch, int screenWidth, int screenHeight, string expected)
    {
        // Without touch the given screen is reported, landscape because 1280 exceeds 1024, and a
        // size of 0 falls back to 540 by 960, portrait. With touch the given size is not used, and
        // a page without a viewport tag is laid out 981 px wide instead of at the view's 540.
        await using var rec = await fixture.OpenAsync(new ViewOptions { Touch = touch, ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        await rec.LoadAsync(Server.A(Server.Add("<html><body>no viewport tag</body></html>")));
        Assert.Equal("\"" + expected + "\"", await rec.View.EvaluateAsync(
            "[screen.width, screen.height, screen.orientation.type, innerWidth, matchMedia('(pointer: coarse)').matches].join(' ')"));
    }
}
