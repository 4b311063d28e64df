namespace Engine;

/// <summary>
/// Marks its object as a modal layer: a layer drawn over what is below it (a dialog, a sheet, a
/// prompt, a pop-up) that takes the input while it is up. Of the active modal layers the topmost
/// (the last drawn) takes every key of the frame, and nothing below it gets one: no key or text
/// reaches the keyboard focus, and Escape, the back key, leaves the frame's input (no component
/// sees it) and runs <see cref="OnBack"/> instead, unless <see cref="BackKeyPassesThrough"/>.
/// Tab, Right and Down move the focus to the next of its buttons (<see cref="SetFocusOrder"/>),
/// Left and Up to the previous one, Enter and Space press the focused one; a layer with a
/// <see cref="KeyboardHandler"/> hands it every other key and the typed text instead.
///
/// <para>The guard: a press counts on one of the layer's buttons only if it went down there
/// <see cref="GuardSeconds"/> or more after the layer was first drawn fully (every enclosing
/// canvas group at full opacity), and the release must come on the same button. Enter and Space
/// wait for the same moment. A tap meant for what was below before the layer appeared, or the
/// second tap of a double tap, thus never presses a button that appeared under the finger.</para>
/// </summary>
public sealed class ModalLayer : Component
{
    /// <summary>About what browsers wait before their permission prompts take a press.</summary>
    public const double DefaultGuardSeconds = 0.5;

    private readonly List<Button> _focusOrder = new();
    private bool _registered;

    /// <summary>Seconds after the layer was first drawn fully before its buttons take a press or a key.</summary>
    public double GuardSeconds { get; set; } = DefaultGuardSeconds;

    /// <summary>Run for Escape while this layer is the topmost; null: the key does nothing.</summary>
    public Action? OnBack { get; set; }

    /// <summary>Leaves Escape in the frame's input as the app's back key (and does not run <see cref="OnBack"/>).</summary>
    public bool BackKeyPassesThrough { get; set; }

    /// <summary>Takes every key but Escape, and the typed text, in place of the focus among the buttons (a pop-up's page).</summary>
    public IKeyboardHandler? KeyboardHandler { get; set; }

    /// <summary>The focused button, shown by its <see cref="FocusRing"/>, or null.</summary>
    public Button? Focused { get; private set; }

    /// <summary>The buttons the focus moves among, in order.</summary>
    public IReadOnlyList<Button> FocusOrder => _focusOrder;

    /// <summary>The backend clock when the layer was first drawn fully, or null while it has not been since it was last hidden.</summary>
    public double? ShownAt { get; internal set; }

    /// <summary>Whether the guard has passed: the layer's buttons take presses and keys.</summary>
    public bool IsArmed => ShownAt is { } shown && EngineHost.Current is { } host && host.Backend.Now >= shown + GuardSeconds;

    /// <summary>
    /// The buttons the keyboard moves among, in order, each given a <see cref="FocusRing"/>, and
    /// the one focused first (null: none until a key moves the focus). A button that grants
    /// something (buys, allows) should never be the first: Enter on a fresh layer must not grant.
    /// </summary>
    public void SetFocusOrder(IEnumerable<Button> buttons, Button? initial)
    {
        _focusOrder.Clear();
        foreach (var b in buttons)
        {
            _focusOrder.Add(b);
            if (b.GetComponent<FocusRing>() == null) b.GameObject.AddComponent<FocusRing>();
            b.GetComponent<FocusRing>()!.Layer = this;
        }
        Focused = initial != null && _focusOrder.Contains(initial) ? initial : null;
    }

    /// <summary>Moves the focus <paramref name="step"/> buttons on (negative: back), over those that can be pressed, wrapping round.</summary>
    public void MoveFocus(int step)
    {
        var n = _focusOrder.Count;
        if (n == 0 || step == 0) return;
        var at = Focused != null ? _focusOrder.IndexOf(Focused) : (step > 0 ? -1 : n);
        for (var tried = 0; tried < n; tried++)
        {
            at = ((at + Math.Sign(step)) % n + n) % n;
            if (CanPress(_focusOrder[at]))
            {
                Focused = _focusOrder[at];
                return;
            }
        }
    }

    /// <summary>Presses the focused button as Enter or Space does: only once the guard has passed, and only a button that can be pressed.</summary>
    public bool PressFocused()
    {
        if (Focused is not { } b || !CanPress(b)) return false;
        if (!IsArmed)
        {
            Log.Info($"{GameObject.Name}: a key press came before the layer had been shown for {GuardSeconds * 1000:0} ms; it is not taken.");
            return false;
        }
        b.Click();
        return true;
    }

    /// <summary>Whether a click could press <paramref name="b"/> now: active, interactable, and every canvas group above it interactable.</summary>
    internal static bool CanPress(Button b)
    {
        if (!b.Interactable || !b.IsActiveAndEnabled) return false;
        for (var o = b.GameObject; o != null; o = o.Parent)
            if (o.GetComponent<CanvasGroup>() is { } g && (!g.Interactable || !g.BlocksRaycasts)) return false;
        return true;
    }

    /// <summary>The modal layer that <paramref name="o"/> belongs to (it or its nearest ancestor with one), or null.</summary>
    internal static ModalLayer? Of(GameObject o)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x.GetComponent<ModalLayer>() is { IsDestroyed: false } layer) return layer;
        return null;
    }

    protected override void Awake()
    {
        if (EngineHost.Current is not { } host) return;
        host.Ui.Register(this);
        _registered = true;
    }

    protected override void OnDestroy()
    {
        if (_registered) EngineHost.Current?.Ui.Unregister(this);
        _registered = false;
        Focused = null;
    }
}

/// <summary>
/// The focus ring of a button in a <see cref="ModalLayer"/>: while the button is the layer's
/// focused one, a rounded ring of <see cref="RingColor"/> round it, <see cref="Gap"/> layout units
/// off its edge and <see cref="Thickness"/> wide, over a gap of <see cref="GapColor"/>; the
/// button's face (its <see cref="Image"/>) is drawn again over the ring's inside, so the ring is
/// seen only round the button.
/// </summary>
public sealed class FocusRing : Graphic
{
    public FocusRing()
    {
        RaycastTarget = false;
        Color = Color.FromRgb(0x1A, 0x73, 0xE8);
    }

    internal ModalLayer? Layer;

    public Color RingColor { get => Color; set => Color = value; }

    /// <summary>What shows between the button and its ring (the colour the button sits on); clear: the ring touches the button.</summary>
    public Color GapColor { get; set; } = new(0, 0, 0, 0);

    public float Thickness { get; set; } = 3;
    public float Gap { get; set; } = 2;

    /// <summary>Whether the ring is on screen: its button is the focused one of its layer.</summary>
    public bool IsShown => Layer is { IsAlive: true } layer && layer.Focused == GetComponent<Button>() && Enabled;

    public override void Draw(IRenderer renderer, RectF r, float alpha)
    {
        if (!IsShown) return;
        var s = UiScale;
        var face = GetComponent<Image>();
        var radius = (face?.CornerRadius ?? 0) * s;
        var gap = Gap * s;
        var outer = gap + Thickness * s;
        renderer.FillRoundedRect(Grow(r, outer), radius + outer, Color.WithAlpha(Color.A * alpha));
        if (GapColor.A > 0) renderer.FillRoundedRect(Grow(r, gap), radius + gap, GapColor.WithAlpha(GapColor.A * alpha));
        if (face is { Enabled: true }) face.Draw(renderer, r, alpha);
    }

    private static RectF Grow(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
