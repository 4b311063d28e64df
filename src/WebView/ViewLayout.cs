using System.Numerics;
using Engine;

namespace WebView;

/// <summary>
/// Where a web view is drawn and at what size its page renders: the frame the page was made
/// for, the window's size then, the page's size in window pixels, the display's scale and how
/// far a slide has moved the view towards an edge. Main thread only: the component's frame
/// hooks, transitions and input read and change it there.
/// </summary>
internal sealed class ViewLayout
{
    // The frame the page was made for (window pixels, from the top-left), and the window's size then.
    private RectF _placed;
    private int _windowWidth, _windowHeight;
    private bool _made;

    /// <summary>The page's size in window pixels.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    // The view is sized in CSS pixels (window pixels over the display's scale) and renders at the
    // display's scale, so its frames come at the window's own pixel size and stay sharp.
    public float Scale { get; private set; } = 1;

    /// <summary>The edge the view slides towards.</summary>
    public TransitionEdge Edge { get; set; }

    /// <summary>How far the view is slid out towards <see cref="Edge"/>: 0 in its frame, 1 just beyond the window's edge.</summary>
    public float Offset { get; set; }

    private static float ViewScale => Screen.scale > 0 && float.IsFinite(Screen.scale) ? Screen.scale : 1;

    /// <summary>CSS pixels of <paramref name="windowPixels"/> at the page's scale.</summary>
    public int CssPixels(int windowPixels) => Math.Max(1, (int)MathF.Round(windowPixels / Scale));

    /// <summary>The page is made now, for <paramref name="frame"/> (empty: the window) in the window as it is.</summary>
    public void MakePage(RectF frame)
    {
        _made = true;
        _placed = FrameOrWindow(frame);
        Width = Math.Max(1, (int)MathF.Round(_placed.Width));
        Height = Math.Max(1, (int)MathF.Round(_placed.Height));
        _windowWidth = Screen.width;
        _windowHeight = Screen.height;
        Scale = ViewScale;
    }

    /// <summary>The rectangle where the view is drawn now, in window pixels from the top-left, slide included.</summary>
    public RectF Drawn(RectF frame)
    {
        var f = _made ? _placed : FrameOrWindow(frame);
        var (w, h) = (Screen.width, Screen.height);
        var (dx, dy) = Edge switch
        {
            TransitionEdge.Top => (0f, -(f.Y + f.Height)),
            TransitionEdge.Bottom => (0f, h - f.Y),
            TransitionEdge.Left => (-(f.X + f.Width), 0f),
            TransitionEdge.Right => (w - f.X, 0f),
            _ => (0f, 0f),
        };
        return new RectF(f.X + dx * Offset, f.Y + dy * Offset, f.Width, f.Height);
    }

    private static RectF FrameOrWindow(RectF frame) =>
        frame.Width > 0 && frame.Height > 0 ? frame : new RectF(0, 0, Screen.width, Screen.height);

    /// <summary>Lays <paramref name="surface"/> out on the drawn frame (layout units, from the bottom-left).</summary>
    public void Place(GameObject? surface, EngineHost host, RectF frame)
    {
        if (surface == null) return;
        var s = host.UiScale;
        var f = Drawn(frame);
        var rect = surface.Rect;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = new Vector2(f.X / s, (host.ScreenHeight - f.Y - f.Height) / s);
        rect.OffsetMax = new Vector2((f.X + f.Width) / s, (host.ScreenHeight - f.Y) / s);
    }

    /// <summary>What a change of the window's size does to the view.</summary>
    /// <param name="Frame">The view's new frame, where it follows the window.</param>
    /// <param name="PageSize">The page's new size in CSS pixels, where it changed.</param>
    public readonly record struct WindowChange(RectF? Frame, (int Width, int Height)? PageSize);

    /// <summary>
    /// The window is <paramref name="w"/> x <paramref name="h"/> now: null when nothing changed
    /// (or no page was made yet). A view that follows the window (<paramref name="followWindow"/>)
    /// scales its frame with it, and its page takes the new size.
    /// </summary>
    public WindowChange? FollowWindow(int w, int h, bool followWindow)
    {
        if (!_made || w <= 0 || h <= 0 || (w == _windowWidth && h == _windowHeight)) return null;
        RectF? frame = null;
        (int, int)? pageSize = null;
        if (followWindow && _windowWidth > 0 && _windowHeight > 0)
        {
            var (sx, sy) = ((float)w / _windowWidth, (float)h / _windowHeight);
            _placed = new RectF(_placed.X * sx, _placed.Y * sy, _placed.Width * sx, _placed.Height * sy);
            frame = _placed;
            var (pw, ph) = (Math.Max(1, (int)MathF.Round(_placed.Width)), Math.Max(1, (int)MathF.Round(_placed.Height)));
            if (pw != Width || ph != Height)
            {
                Width = pw;
                Height = ph;
                pageSize = (CssPixels(pw), CssPixels(ph));
            }
        }
        _windowWidth = w;
        _windowHeight = h;
        return new WindowChange(frame, pageSize);
    }

    /// <summary>
    /// A point of the view's surface (<paramref name="local"/> in <paramref name="rect"/>) in CSS
    /// pixels of the page: the view's own page at its size, a pop-up at the rectangle's.
    /// </summary>
    public (double X, double Y) PagePoint(Vector2 local, RectF rect, bool ownPage) => (
        local.X * (ownPage ? CssPixels(Width) : rect.Width / Scale) / rect.Width,
        local.Y * (ownPage ? CssPixels(Height) : rect.Height / Scale) / rect.Height);

    /// <summary>A wheel position on the surface in CSS pixels of the view's page.</summary>
    public (double X, double Y) WheelPoint(Vector2 local, RectF rect) => (
        local.X * CssPixels(Width) / rect.Width,
        local.Y * CssPixels(Height) / rect.Height);
}
