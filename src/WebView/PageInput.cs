using System.Numerics;
using Engine;

namespace WebView;

/// <summary>
/// The player's input on its way to a page: touches, wheel, keys and typed text, sent one after
/// another on a lane of their own (so input never waits behind loads or scripts), at most
/// <c>maxPending</c> waiting. Pointer moves are coalesced: a move that has not gone out yet,
/// with nothing queued after it, takes the newer position instead of queueing another.
/// Threads: the methods are called on the main thread, which alone owns <c>_lastMove</c>; the
/// lane sends on a pool thread. A pending move is shared by both and read and written under its
/// own lock.
/// </summary>
internal sealed class PageInput(int maxPending)
{
    private readonly SerialWork _lane = new();

    // Moves come as often as the window reads events (up to every millisecond while the page
    // holds the pointer). A move that has not gone out yet, with nothing queued after it, takes
    // the newer position instead of queueing another, so moves never crowd out presses and
    // releases, and their order with everything else holds.
    private sealed class PendingMove(IWebPage view, double x, double y)
    {
        public readonly IWebPage View = view;
        public double X = x, Y = y;
        public bool Started;
    }

    private PendingMove? _lastMove;

    /// <summary>A press or release at (<paramref name="x"/>, <paramref name="y"/>) CSS pixels of <paramref name="page"/>.</summary>
    public void Touch(IWebPage page, TouchPhase phase, double x, double y) => Queue(() => Safe(page.TouchAsync(phase, x, y)));

    /// <summary>The pointer moved to (<paramref name="x"/>, <paramref name="y"/>) CSS pixels of <paramref name="view"/>.</summary>
    public void Move(IWebPage view, double x, double y)
    {
        if (_lastMove is { } last && last.View == view)
            lock (last)
            {
                if (!last.Started)
                {
                    last.X = x;
                    last.Y = y;
                    return;
                }
            }
        var move = new PendingMove(view, x, y);
        _lastMove = move;
        _lane.Run(() =>
        {
            double mx, my;
            lock (move)
            {
                move.Started = true;
                (mx, my) = (move.X, move.Y);
            }
            return Safe(move.View.TouchAsync(TouchPhase.Moved, mx, my));
        }, maxPending);
    }

    /// <summary>Scrolls <paramref name="page"/> by the wheel's <paramref name="delta"/> at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void Wheel(IWebPage page, double x, double y, Vector2 delta) => Queue(() => Safe(page.WheelAsync(x, y, -delta.X * 100, -delta.Y * 100)));

    /// <summary>An editing or navigation key into <paramref name="page"/>; other keys are not the page's.</summary>
    public void Key(IWebPage page, KeyCode key)
    {
        if (KeyOf(key) is { } vk) Queue(() => Safe(page.KeyAsync(vk)));
    }

    /// <summary>Typed text into <paramref name="page"/>.</summary>
    public void Text(IWebPage page, string text) => Queue(() => Safe(page.InsertTextAsync(text)));

    /// <summary>The page's key for a key of the window, if it is one the page takes.</summary>
    public static ViewKey? KeyOf(KeyCode key) => key switch
    {
        KeyCode.Backspace => ViewKey.Backspace,
        KeyCode.Delete => ViewKey.Delete,
        KeyCode.Enter => ViewKey.Enter,
        KeyCode.Tab => ViewKey.Tab,
        KeyCode.Left => ViewKey.ArrowLeft,
        KeyCode.Right => ViewKey.ArrowRight,
        KeyCode.Up => ViewKey.ArrowUp,
        KeyCode.Down => ViewKey.ArrowDown,
        KeyCode.Home => ViewKey.Home,
        KeyCode.End => ViewKey.End,
        KeyCode.PageUp => ViewKey.PageUp,
        KeyCode.PageDown => ViewKey.PageDown,
        _ => null,
    };

    private void Queue(Func<Task> work)
    {
        _lastMove = null;
        _lane.Run(work, maxPending);
    }

    /// <summary>Waits for <paramref name="t"/>; its failure is one info line (the page went away, say), never an unobserved task.</summary>
    public static async Task Safe(Task t)
    {
        try { await t.ConfigureAwait(false); }
        catch (Exception e) { Log.Info("Web view input failed: " + e.Message); }
    }
}

/// <summary>Sends pointer input of a surface (the view's page or its pop-up) to its view. Main thread.</summary>
internal sealed class PointerForwarder : Component, IImmediatePointerHandler
{
    public WebViewComponent? Target;
    public IWebPage? View;

    public void OnPointer(PointerPhase phase, Vector2 position) => Target?.Pointer(phase, position, Rect.ScreenRect, View);
    public void OnWheel(Vector2 position, Vector2 delta) => Target?.Wheel(position, delta, Rect.ScreenRect, View);
}
