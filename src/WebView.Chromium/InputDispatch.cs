using System.Text.Json;

namespace WebView.Chromium;

/// <summary>
/// Input for the page: touches, the wheel, keys and committed text, as Input.dispatchTouchEvent,
/// Input.dispatchMouseEvent, Input.dispatchKeyEvent and Input.insertText
/// (<see href="https://chromedevtools.github.io/devtools-protocol/tot/Input/">DevTools protocol, Input domain</see>).
/// Every event is reported to the watchdog while on its way.
/// </summary>
/// <remarks>Thread: the callers of the view; it keeps no state of its own.</remarks>
internal sealed class InputDispatch(PageTarget target, PageWatch watch, TimeSpan inputTimeout)
{
    public Task TouchAsync(TouchPhase phase, double x, double y)
    {
        var type = phase switch
        {
            TouchPhase.Began => "touchStart",
            TouchPhase.Moved => "touchMove",
            TouchPhase.Ended => "touchEnd",
            TouchPhase.Cancelled => "touchCancel",
            _ => throw new ArgumentOutOfRangeException(nameof(phase), phase, null),
        };
        object[] points = phase is TouchPhase.Began or TouchPhase.Moved
            ? [new { x, y, id = 0, radiusX = 1, radiusY = 1, force = 1 }]
            : [];
        return SendAsync("Input.dispatchTouchEvent", new { type, touchPoints = points });
    }

    public Task WheelAsync(double x, double y, double dx, double dy)
        => SendAsync("Input.dispatchMouseEvent", new { type = "mouseWheel", x, y, deltaX = dx, deltaY = dy });

    /// <summary>A key press: a raw key down for keys without text, a key down with its text otherwise; then the key up.</summary>
    public async Task KeyAsync(ViewKey key, KeyModifiers modifiers)
    {
        var (name, keyCode, text) = KeyInfo(key);
        var attachment = await target.ReadyAsync().ConfigureAwait(false);
        var mods = (int)modifiers;
        if (text is null)
        {
            await SendOnAsync(attachment, "Input.dispatchKeyEvent", new
            {
                type = "rawKeyDown", key = name, code = name, windowsVirtualKeyCode = keyCode, nativeVirtualKeyCode = keyCode, modifiers = mods,
            }).ConfigureAwait(false);
        }
        else
        {
            await SendOnAsync(attachment, "Input.dispatchKeyEvent", new
            {
                type = "keyDown", key = name, code = name, windowsVirtualKeyCode = keyCode, nativeVirtualKeyCode = keyCode, modifiers = mods,
                text, unmodifiedText = text,
            }).ConfigureAwait(false);
        }
        await SendOnAsync(attachment, "Input.dispatchKeyEvent", new
        {
            type = "keyUp", key = name, code = name, windowsVirtualKeyCode = keyCode, nativeVirtualKeyCode = keyCode, modifiers = mods,
        }).ConfigureAwait(false);
    }

    public Task InsertTextAsync(string text) => SendAsync("Input.insertText", new { text });

    private async Task<JsonElement> SendAsync(string method, object args)
    {
        var attachment = await target.ReadyAsync().ConfigureAwait(false);
        return await SendOnAsync(attachment, method, args).ConfigureAwait(false);
    }

    /// <summary>
    /// Sends an input event. One that goes unanswered for <see cref="ChromiumOptions.InputTimeout"/>
    /// fails with a time-out; the watchdog, which knows of every input event on its way, judges
    /// whether the page lost it for good (scripts still run while it stays unanswered) and then
    /// replaces the page. A page paused in a debugger takes its input when it runs again.
    /// </summary>
    private async Task<JsonElement> SendOnAsync(TargetAttachment attachment, string method, object args)
    {
        var sent = attachment.Session.SendAsync(method, args);
        watch.WatchInput(attachment, method, sent);
        if (await Task.WhenAny(sent, Task.Delay(inputTimeout)).ConfigureAwait(false) != sent)
        {
            _ = PageTarget.Observed(sent);
            throw new ChromiumTimeoutException(watch.IsPausedInDebugger
                ? $"{method} waits for the page, which is paused in the debugger."
                : $"{method} got no answer within {inputTimeout.TotalSeconds:0.#} s.");
        }
        try
        {
            return await sent.ConfigureAwait(false) ?? default;
        }
        catch (Exception ex)
        {
            throw new ChromiumException($"{method} failed: {ex.Message}", ex);
        }
    }

    /// <summary>The key's DOM name (used as its code too), its Windows virtual key code, and the text it types.</summary>
    private static (string Name, int KeyCode, string? Text) KeyInfo(ViewKey key) => key switch
    {
        ViewKey.Backspace => ("Backspace", 8, null),
        ViewKey.Tab => ("Tab", 9, null),
        ViewKey.Enter => ("Enter", 13, "\r"),
        ViewKey.PageUp => ("PageUp", 33, null),
        ViewKey.PageDown => ("PageDown", 34, null),
        ViewKey.End => ("End", 35, null),
        ViewKey.Home => ("Home", 36, null),
        ViewKey.ArrowLeft => ("ArrowLeft", 37, null),
        ViewKey.ArrowUp => ("ArrowUp", 38, null),
        ViewKey.ArrowRight => ("ArrowRight", 39, null),
        ViewKey.ArrowDown => ("ArrowDown", 40, null),
        ViewKey.Delete => ("Delete", 46, null),
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, null),
    };
}
