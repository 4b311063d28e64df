using System.Numerics;

namespace Engine;

/// <summary>
/// Root of a drawn UI tree. Canvases are drawn in increasing <see cref="SortingOrder"/> (ties in
/// creation order); within one, objects are drawn in tree order, so later siblings are on top.
/// </summary>
public sealed class Canvas : Component
{
    private static long _nextSerial;
    internal readonly long Serial = Interlocked.Increment(ref _nextSerial);
    public int SortingOrder { get; set; }

    /// <summary>
    /// Fills <paramref name="into"/> with the scenes' canvases in the order they are drawn, which
    /// is also the order the pointer's hit test reads backwards (the last drawn is topmost).
    /// </summary>
    internal static void InDrawingOrder(SceneManager scenes, List<Canvas> into)
    {
        into.Clear();
        foreach (var root in scenes.AllRoots())
            foreach (var canvas in root.GetComponentsInChildren<Canvas>())
                into.Add(canvas);
        into.Sort((a, b) => a.SortingOrder != b.SortingOrder
            ? a.SortingOrder.CompareTo(b.SortingOrder)
            : a.Serial.CompareTo(b.Serial));
    }
}

/// <summary>Alpha and interactivity for everything below its object; nested groups multiply.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;

    /// <summary>When false the group's widgets never catch the pointer (clicks pass through).</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Something drawn in a canvas. <see cref="RaycastTarget"/> widgets catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Draws the widget; <paramref name="alpha"/> is the product of the enclosing groups' alphas.</summary>
    public abstract void Draw(IRenderer renderer, RectF screenRectTopLeft, float alpha);

    /// <summary>Screen pixels per layout unit (<see cref="EngineHost.UiScale"/>): sizes given in layout units are drawn times this.</summary>
    protected static float UiScale => EngineHost.Current?.UiScale ?? 1f;
}

/// <summary>A filled rectangle or a texture, optionally rounded (<see cref="CornerRadius"/> in layout units), rotated about its centre by the object's z angle.</summary>
public sealed class Image : Graphic
{
    public Texture? Texture { get; set; }
    public float CornerRadius { get; set; }
    public bool PreserveAspect { get; set; }

    public override void Draw(IRenderer renderer, RectF r, float alpha)
    {
        var tint = Color.WithAlpha(Color.A * alpha);
        if (tint.A <= 0) return;
        if (Texture is { HasPixels: true } tex)
        {
            var dest = r;
            if (PreserveAspect && tex.Height > 0 && r.Height > 0)
            {
                var ta = (float)tex.Width / tex.Height;
                var ra = r.Width / r.Height;
                dest = ta > ra
                    ? new RectF(r.X, r.Y + (r.Height - r.Width / ta) / 2, r.Width, r.Width / ta)
                    : new RectF(r.X + (r.Width - r.Height * ta) / 2, r.Y, r.Height * ta, r.Height);
            }
            renderer.DrawTexture(tex, dest, tint, -Rect.LocalEulerZ);
        }
        else if (CornerRadius > 0) renderer.FillRoundedRect(r, CornerRadius * UiScale, tint);
        else renderer.FillRect(r, tint);
    }
}

/// <summary>A text label (TTF font with Japanese glyphs, chosen by the backend).</summary>
public sealed class Label : Graphic
{
    public Label() { RaycastTarget = false; }
    public string Text { get; set; } = "";

    /// <summary>The font's em size in layout units (as a CSS font size); drawn at this times the UI scale.</summary>
    public float FontSize { get; set; } = 24;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; } = true;

    public override void Draw(IRenderer renderer, RectF r, float alpha)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var c = Color.WithAlpha(Color.A * alpha);
        if (c.A <= 0) return;
        renderer.DrawText(Text, r, FontSize * UiScale, c, Align, Wrap);
    }
}

/// <summary>
/// A clickable widget: a press and release over the same button, while every enclosing canvas
/// group is interactable, raises <see cref="Clicked"/> once. It needs a raycast-target graphic on
/// its object (an <see cref="Image"/>) to be hit.
/// </summary>
public sealed class Button : Component
{
    private readonly List<Action> _handlers = new();
    public bool Interactable { get; set; } = true;

    public void AddListener(Action handler) => _handlers.Add(handler);
    public void RemoveAllListeners() => _handlers.Clear();

    /// <summary>Runs the click handlers as a user click would (tests and keyboard activation).</summary>
    public void Click()
    {
        foreach (var h in _handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { Host.Fail(e); }
        }
    }
}

/// <summary>Pointer phases delivered to <see cref="IPointerHandler"/> widgets.</summary>
public enum PointerPhase { Down, Move, Up }

/// <summary>
/// A widget that takes raw pointer input (the web view). Positions are relative to the widget's
/// top-left corner, in screen pixels. A press captures the pointer until its release.
/// </summary>
public interface IPointerHandler
{
    void OnPointer(PointerPhase phase, Vector2 position);
    void OnWheel(Vector2 position, Vector2 delta);
}

/// <summary>A widget that takes keyboard input while it holds the keyboard focus.</summary>
public interface IKeyboardHandler
{
    void OnKey(KeyCode key);
    void OnText(string text);
}

/// <summary>
/// A pointer handler that takes input as it arrives, between frames, where nothing covers it:
/// its presses, moves and releases do not wait for the next frame. Handlers of the engine's own
/// widgets keep taking theirs in the frame.
/// </summary>
public interface IImmediatePointerHandler : IPointerHandler { }

/// <summary>A keyboard handler that takes keys and text as they arrive, between frames, while it holds the focus.</summary>
public interface IImmediateKeyboardHandler : IKeyboardHandler { }
