namespace WebView.Chromium;

/// <summary>
/// The view as a desktop page: every key with its key, code, location and text; the mouse as a
/// mouse; the page's visibility and window focus; the cursor and fullscreen state the page reports
/// (through <see cref="DesktopPage"/>'s script).
/// </summary>
public sealed partial class ChromiumView
{
    private readonly DesktopPage _desktop = new();

    /// <summary>The page-side script of a desktop page (its reports' binding and the event it hears).</summary>
    internal DesktopPage Desktop => _desktop;

    /// <summary>Raised with the CSS cursor keyword the page shows under the pointer, when it changes (background thread).</summary>
    public event Action<string>? CursorChanged;

    /// <summary>Raised when the page enters (true) or leaves (false) fullscreen (background thread).</summary>
    public event Action<bool>? FullscreenChanged;

    /// <summary>
    /// Hands one key event to the focused element. A press or repeat that typed text goes as a key
    /// with its text (keydown, keypress, input); one that typed nothing as a raw key (keydown only,
    /// with the browser's own editing keys: Ctrl+A, Ctrl+Z, Shift+arrows, Ctrl+arrows ...).
    /// </summary>
    public Task DispatchKeyEventAsync(ViewKeyEvent e)
    {
        var type = e.Phase == ViewKeyPhase.Up ? "keyUp" : string.IsNullOrEmpty(e.Text) ? "rawKeyDown" : "keyDown";
        var args = new Dictionary<string, object>
        {
            ["type"] = type,
            ["key"] = e.Key,
            ["code"] = e.Code,
            ["windowsVirtualKeyCode"] = e.VirtualKeyCode,
            ["nativeVirtualKeyCode"] = e.VirtualKeyCode,
            ["modifiers"] = (int)e.Modifiers,
        };
        if (e.Phase == ViewKeyPhase.Repeat) args["autoRepeat"] = true;
        // The keypad is its own flag; the location field takes only left and right.
        if (e.Location == 3) args["isKeypad"] = true;
        else if (e.Location is 1 or 2) args["location"] = e.Location;
        if (type == "keyDown")
        {
            args["text"] = e.Text!;
            args["unmodifiedText"] = e.Text!;
        }
        return _input.KeyEventAsync(args);
    }

    /// <summary>
    /// Hands one mouse event to the page. Leaving moves the pointer out of the page, as a browser's
    /// window does when the pointer leaves it: hover and :hover end.
    /// </summary>
    public Task DispatchMouseAsync(ViewMouseEvent e)
    {
        var (type, x, y) = e.Action switch
        {
            ViewMouseAction.Press => ("mousePressed", e.X, e.Y),
            ViewMouseAction.Release => ("mouseReleased", e.X, e.Y),
            ViewMouseAction.Leave => ("mouseMoved", -1.0, -1.0),
            _ => ("mouseMoved", e.X, e.Y),
        };
        // A move with a button held names that button (the browser starts a drag only then).
        var named = e.Button != ViewMouseButton.None || e.Action != ViewMouseAction.Move ? e.Button
            : (e.Buttons & 1) != 0 ? ViewMouseButton.Left : (e.Buttons & 2) != 0 ? ViewMouseButton.Right : (e.Buttons & 4) != 0 ? ViewMouseButton.Middle
            : (e.Buttons & 8) != 0 ? ViewMouseButton.Back : (e.Buttons & 16) != 0 ? ViewMouseButton.Forward : ViewMouseButton.None;
        var button = named switch
        {
            ViewMouseButton.Left => "left",
            ViewMouseButton.Middle => "middle",
            ViewMouseButton.Right => "right",
            ViewMouseButton.Back => "back",
            ViewMouseButton.Forward => "forward",
            _ => "none",
        };
        return _input.MouseAsync(new
        {
            type, x, y, button, buttons = e.Buttons, clickCount = e.ClickCount, modifiers = (int)e.Modifiers, pointerType = "mouse",
        });
    }

    /// <summary>
    /// Shows or hides the page as a browser does when its window is restored or minimised:
    /// hidden, <c>document.visibilityState</c> is "hidden" with a visibilitychange and animation
    /// frames stop, while timers, sound and the network go on. The headless browser keeps a page
    /// with focus emulation visible whatever else it is told, so hiding ends that emulation and has
    /// the browser freeze the page for a moment (it hides a page before it freezes it) and thaw it
    /// at once; the page sees freeze and resume. Showing turns the emulation on again.
    /// </summary>
    public async Task SetPageVisibleAsync(bool visible)
    {
        var attachment = await _target.ReadyAsync().ConfigureAwait(false);
        if (visible)
        {
            await _target.SendOnAsync(attachment, "Emulation.setFocusEmulationEnabled", new { enabled = true }).ConfigureAwait(false);
            return;
        }
        await _target.SendOnAsync(attachment, "Emulation.setFocusEmulationEnabled", new { enabled = false }).ConfigureAwait(false);
        await _target.SendOnAsync(attachment, "Page.setWebLifecycleState", new { state = "frozen" }).ConfigureAwait(false);
        await _target.SendOnAsync(attachment, "Page.setWebLifecycleState", new { state = "active" }).ConfigureAwait(false);
    }

    /// <summary>Tells the page that its window lost or regained the keyboard focus: window blur or focus, and document.hasFocus().</summary>
    public Task SetWindowFocusAsync(bool focused) => EvaluateAsync(_desktop.FocusScript(focused));

    /// <summary>Leaves the page's fullscreen, as Escape does in a browser.</summary>
    public Task ExitFullscreenAsync() => EvaluateAsync("document.fullscreenElement ? document.exitFullscreen().then(function () { }, function () { }) : undefined");

    /// <summary>One report of the desktop page's script (the view's event loop).</summary>
    internal void OnDesktopReport(string payload)
    {
        switch (DesktopPage.Parse(payload))
        {
            case { Cursor: { } cursor }:
                CursorChanged?.Invoke(cursor);
                break;
            case { Fullscreen: { } full }:
                FullscreenChanged?.Invoke(full);
                break;
        }
    }
}
