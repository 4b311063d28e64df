using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The window as a desktop page needs it: the pointer takes the page's cursor (from the desktop's
/// cursor theme), the window goes fullscreen through the window manager as a browser's window does
/// (so the window manager's own fullscreen and F11 are the same state; without a window manager,
/// Raylib's), and the screen's size for the page's <c>screen</c>.
/// </summary>
public sealed unsafe partial class RaylibBackend : IWindowCursor, IWindowFullscreen, IWindowScreen
{
    private X11Cursors? _cursors;
    private IntPtr _x11Display;
    private nuint _x11Window;
    // The window manager's fullscreen state as last read, and the window size it was read at:
    // the state changes only with the size, so it is read again only when the size changed.
    private (int W, int H, bool Full)? _fullscreenSeen;

    private void HookDesktop(IntPtr window)
    {
        _x11Display = Glfw.X11Display;
        _x11Window = Glfw.X11Window(window);
        _cursors = new X11Cursors(_x11Display, _x11Window);
        _events.ToggleFullscreen = () => SetFullscreen(!IsFullscreen);
        _placement.IsFullscreen = () => IsFullscreen;
    }

    public void SetCursor(string cssCursor)
    {
        if (_open) _cursors?.Show(cssCursor);
    }

    public bool IsFullscreen
    {
        get
        {
            if (!_open) return false;
            if (Raylib.IsWindowFullscreen()) return true;
            var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (_fullscreenSeen is { } seen && seen.W == w && seen.H == h) return seen.Full;
            var full = X11Fullscreen.IsFullscreen(_x11Display, _x11Window);
            _fullscreenSeen = (w, h, full);
            return full;
        }
    }

    public void SetFullscreen(bool fullscreen)
    {
        if (!_open || fullscreen == IsFullscreen) return;
        _fullscreenSeen = null;
        if (!Raylib.IsWindowFullscreen() && X11Fullscreen.HasWindowManager(_x11Display)) X11Fullscreen.Request(_x11Display, _x11Window, fullscreen);
        else Raylib.ToggleFullscreen();
    }

    public int ScreenWidth => _open ? Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor()) : 0;
    public int ScreenHeight => _open ? Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor()) : 0;
}
