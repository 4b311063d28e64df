using System.Numerics;
using Engine;

namespace WebView;

/// <summary>
/// The view of a desktop page (every device profile but the phones'): the window's every key and
/// mouse event handed to the page as a browser's window hands them (a phone's view keeps the
/// one-finger touch of <see cref="PointerForwarder"/>), the page's cursor shown by the window, the
/// page's fullscreen as the window's (Escape leaves it), and the page hidden while the window is
/// minimised and told when the window loses the keyboard focus. Main thread.
/// </summary>
public partial class WebViewComponent : IKeyEventHandler
{
    private bool _pageFullscreen;
    private bool _windowFullscreenForPage;
    private bool _windowWasFullscreen;
    private string _pageCursor = "default";
    private bool _pointerOver;
    private int _buttons;
    private bool? _pageShown;

    /// <summary>Puts the forwarder of this host's kind of page on a surface: the phone's touch, or the desktop's mouse.</summary>
    internal void AddForwarder(GameObject surface, IWebPage? view)
    {
        if (Host.Device.Touch)
        {
            var touch = surface.AddComponent<PointerForwarder>();
            touch.Target = this;
            touch.View = view;
            return;
        }
        var mouse = surface.AddComponent<MouseForwarder>();
        mouse.Target = this;
        mouse.View = view;
    }

    /// <summary>While the page is fullscreen Escape leaves fullscreen, as in a browser, and is not the back key.</summary>
    public bool TakesEscape => _pageFullscreen;

    public void OnKeyEvent(InputEvent e)
    {
        if ((_popup?.View ?? _view) is not { } view) return;
        if (e.Kind == InputEventKind.Text)
        {
            if (!string.IsNullOrEmpty(e.Text)) _input.Text(view, e.Text);
            return;
        }
        if (e.Key == KeyCode.Escape)
        {
            if (e.Kind == InputEventKind.KeyDown && _pageFullscreen) _lanes.Run(v => v.ExitFullscreenAsync(), "leaving fullscreen");
            return;
        }
        if (DomKeys.Describe(e.Key) is not { } names) return;
        var phase = e.Kind switch { InputEventKind.KeyDown => ViewKeyPhase.Down, InputEventKind.KeyRepeat => ViewKeyPhase.Repeat, _ => ViewKeyPhase.Up };
        var (key, vk, text) = DomKeys.Press(names, e.Mods, phase == ViewKeyPhase.Up ? null : e.Text);
        _input.KeyEvent(view, new ViewKeyEvent(phase, key, names.Code, vk)
        {
            Location = names.Location,
            Text = phase == ViewKeyPhase.Up ? null : text,
            Modifiers = Modifiers(e.Mods),
        });
    }

    private static KeyModifiers Modifiers(KeyMods m) =>
        ((m & KeyMods.Alt) != 0 ? KeyModifiers.Alt : 0) | ((m & KeyMods.Control) != 0 ? KeyModifiers.Control : 0) |
        ((m & KeyMods.Meta) != 0 ? KeyModifiers.Meta : 0) | ((m & KeyMods.Shift) != 0 ? KeyModifiers.Shift : 0);

    private static int ButtonBit(PointerButton b) => b switch
    {
        PointerButton.Left => 1, PointerButton.Right => 2, PointerButton.Middle => 4, PointerButton.Back => 8, PointerButton.Forward => 16, _ => 0,
    };

    private static ViewMouseButton ButtonOf(PointerButton b) => b switch
    {
        PointerButton.Left => ViewMouseButton.Left, PointerButton.Right => ViewMouseButton.Right, PointerButton.Middle => ViewMouseButton.Middle,
        PointerButton.Back => ViewMouseButton.Back, PointerButton.Forward => ViewMouseButton.Forward, _ => ViewMouseButton.None,
    };

    /// <summary>One mouse event over a surface (or held by it), for <paramref name="target"/> (a pop-up's page) or the main page.</summary>
    internal void Mouse(InputEvent e, Vector2 local, RectF rect, IWebPage? target)
    {
        var view = target ?? _view;
        if (view == null || rect.Width <= 0 || rect.Height <= 0) return;
        var (x, y) = _layout.PagePoint(local, rect, ownPage: view == _view);
        var mods = Modifiers(e.Mods);
        switch (e.Kind)
        {
            case InputEventKind.Move:
                _pointerOver = true;
                ShowCursor();
                _input.MouseMove(view, new ViewMouseEvent(ViewMouseAction.Move, x, y) { Buttons = _buttons, Modifiers = mods });
                break;
            case InputEventKind.ButtonDown:
            case InputEventKind.ButtonUp:
                var down = e.Kind == InputEventKind.ButtonDown;
                _buttons = down ? _buttons | ButtonBit(e.Button) : _buttons & ~ButtonBit(e.Button);
                _input.Mouse(view, new ViewMouseEvent(down ? ViewMouseAction.Press : ViewMouseAction.Release, x, y)
                {
                    Button = ButtonOf(e.Button), Buttons = _buttons, ClickCount = Math.Max(1, e.Clicks), Modifiers = mods,
                });
                break;
            case InputEventKind.Leave:
                _pointerOver = false;
                _buttons = 0;
                ShowCursor();
                _input.Mouse(view, new ViewMouseEvent(ViewMouseAction.Leave, x, y) { Modifiers = mods });
                break;
        }
    }

    /// <summary>The window shows the page's cursor while the pointer is over the shown page, else the arrow.</summary>
    private void ShowCursor()
    {
        if (Host.Backend is IWindowCursor window) window.SetCursor(_pointerOver && _visible ? _pageCursor : "default");
    }

    private void OnPageCursor(string cursor)
    {
        _pageCursor = cursor;
        ShowCursor();
    }

    /// <summary>The page entered or left fullscreen: the window follows (and leaves fullscreen only if it went there for the page).</summary>
    private void OnPageFullscreen(bool fullscreen)
    {
        _pageFullscreen = fullscreen;
        if (Host.Backend is not IWindowFullscreen window) return;
        if (fullscreen && !window.IsFullscreen)
        {
            _windowFullscreenForPage = true;
            window.SetFullscreen(true);
        }
        else if (!fullscreen && _windowFullscreenForPage)
        {
            _windowFullscreenForPage = false;
            if (window.IsFullscreen) window.SetFullscreen(false);
        }
    }

    /// <summary>
    /// Each frame: the window left fullscreen (F11, the window manager) while the page was
    /// fullscreen, so the page leaves it too, as in a browser.
    /// </summary>
    private void FollowFullscreen()
    {
        if (Host.Backend is not IWindowFullscreen window) return;
        var now = window.IsFullscreen;
        if (_windowWasFullscreen && !now && _pageFullscreen)
        {
            _windowFullscreenForPage = false;
            _lanes.Run(v => v.ExitFullscreenAsync(), "leaving fullscreen");
        }
        _windowWasFullscreen = now;
    }

    /// <summary>Minimised, the page is hidden; restored, shown again (as a browser's window does).</summary>
    private void ShowPage(bool shown)
    {
        if (_viewTask == null || _pageShown == shown) return;
        _pageShown = shown;
        _lanes.Run(v => v.SetVisibleAsync(shown), shown ? "showing the page" : "hiding the page");
    }

    /// <summary>The window lost or regained the keyboard focus: the page's window blurs or takes focus.</summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (_viewTask == null) return;
        _lanes.Run(v => v.SetWindowFocusAsync(focused), focused ? "telling the page its window has the focus" : "telling the page its window lost the focus");
    }
}

/// <summary>Sends the mouse events of a surface (the view's page or its pop-up) to its view, as a desktop's mouse. Main thread.</summary>
internal sealed class MouseForwarder : Component, IMouseEventHandler
{
    public WebViewComponent? Target;
    public IWebPage? View;

    public void OnMouseEvent(InputEvent e, Vector2 position) => Target?.Mouse(e, position, Rect.ScreenRect, View);

    // Where the window reads no events, the primary presses come as a pointer handler's.
    public void OnPointer(PointerPhase phase, Vector2 position)
    {
        var kind = phase switch { PointerPhase.Down => InputEventKind.ButtonDown, PointerPhase.Up => InputEventKind.ButtonUp, _ => InputEventKind.Move };
        Target?.Mouse(new InputEvent(kind, position) { Button = PointerButton.Left, Clicks = 1 }, position, Rect.ScreenRect, View);
    }

    public void OnWheel(Vector2 position, Vector2 delta) => Target?.Wheel(position, delta, Rect.ScreenRect, View);
}
