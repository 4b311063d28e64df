using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Watches how the window is shown and its normal size and place, for <see cref="WindowPlacement"/>
/// to keep when the window closes. Main thread.
/// </summary>
internal sealed class PlacementWatch
{
    /// <summary>The normal size and place last taken (the one to return to from maximised or full screen).</summary>
    public WindowRect? LastNormal { get; private set; }

    /// <summary>Starts from the size and place the window opened with, shown as <paramref name="show"/>.</summary>
    public void Opened(WindowRect place, WindowShow show)
    {
        LastNormal = place;
        Show = show;
    }

    // How the window was last seen shown (minimised leaves it as it was), and a normal size and
    // place seen but not yet taken as the normal placement.
    public WindowShow Show { get; private set; }
    private WindowRect? _normalSeen;
    private double _normalSeenAt;

    /// <summary>
    /// How long a size and place in the normal state must last before they are taken as the
    /// normal placement. A window manager that maximises a window may resize it a little before
    /// it sets the maximised state, and that size must not become the size to return to.
    /// </summary>
    private const double NormalSettles = 0.3;

    /// <summary>
    /// Remembers how the window is shown, and its size and place while it is in its normal state
    /// (not minimised, maximised or full screen) and they have settled.
    /// </summary>
    public void Note(double now, bool settled = false)
    {
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden()) return;
        if (Raylib.IsWindowFullscreen() || Raylib.IsWindowMaximized())
        {
            Show = Raylib.IsWindowFullscreen() ? WindowShow.Fullscreen : WindowShow.Maximized;
            _normalSeen = null;
            return;
        }
        Show = WindowShow.Normal;
        var pos = Raylib.GetWindowPosition();
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        var seen = new WindowRect((int)pos.X, (int)pos.Y, w, h);
        if (settled) { LastNormal = seen; return; }
        if (seen != _normalSeen)
        {
            _normalSeen = seen;
            _normalSeenAt = now;
        }
        else if (now - _normalSeenAt >= NormalSettles) LastNormal = seen;
    }
}
