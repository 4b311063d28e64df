using System.Numerics;

namespace Engine;

/// <summary>
/// The engine UI's event system, one per host: finds the topmost widget under the pointer across
/// the canvases, hands it presses, moves, releases and the wheel, holds the pointer for the
/// handler that a press captured, remembers the <see cref="Button"/> a press went down on until
/// its release, and routes keys and text to <see cref="KeyboardFocus"/>. The frame hands it its
/// input (<see cref="DeliverPointer"/>, <see cref="DeliverKeyboard"/>); between frames the host
/// hands it what was read meanwhile (<see cref="DeliverArrived"/>), of which the immediate
/// handlers (<see cref="IImmediatePointerHandler"/>, <see cref="IImmediateKeyboardHandler"/>)
/// get their part at once and the rest waits for the frame. While a <see cref="ModalLayer"/> is
/// up, the topmost one takes the keys instead of the focus (nothing reaches the focus, between
/// frames either), and its buttons take only presses that pass its guard.
/// </summary>
internal sealed class UiEvents
{
    private readonly SceneManager _scenes;
    private readonly Func<int> _screenHeight;
    private readonly List<Canvas> _canvases = new();
    private readonly List<HitCandidate> _hits = new();
    private IPointerHandler? _pointerCapture;
    private RectF _pointerCaptureRect;
    private Button? _pressedButton;
    private readonly List<ModalLayer> _modals = new();

    // What of the input read between frames was already handed to an immediate widget, and
    // whether an edge that an immediate widget may not take holds the rest for the frame.
    private readonly HashSet<KeyCode> _keysSentEarly = new();
    private bool _holdForFrame;
    private Vector2? _lastCaptureMove;

    /// <param name="scenes">Whose canvases are hit-tested.</param>
    /// <param name="screenHeight">The window's height in pixels, read at each hit test (layout rectangles are bottom-up, the pointer top-down).</param>
    /// <param name="queue">The host's main-thread queue: the UI's state belongs to its thread.</param>
    /// <param name="failed">Where an exception escaping a widget's handler goes (the host's <see cref="EngineHost.ComponentFailure"/> road).</param>
    public UiEvents(SceneManager scenes, Func<int> screenHeight, MainThreadQueue queue, Action<Exception> failed)
    {
        _scenes = scenes;
        _screenHeight = screenHeight;
        _queue = queue;
        _failed = failed;
    }

    private readonly MainThreadQueue _queue;
    private readonly Action<Exception> _failed;

    /// <summary>The widget that receives keyboard input (other than Escape, which stays the back key).</summary>
    public IKeyboardHandler? KeyboardFocus
    {
        get => _keyboardFocus;
        set
        {
            ThreadSafety.EnsureMainThread(_queue, nameof(UiEvents));
            _keyboardFocus = value;
        }
    }

    private IKeyboardHandler? _keyboardFocus;

    // ---- modal layers ----------------------------------------------------------------------

    internal void Register(ModalLayer layer)
    {
        ThreadSafety.EnsureMainThread(_queue, nameof(UiEvents));
        if (!_modals.Contains(layer)) _modals.Add(layer);
    }

    internal void Unregister(ModalLayer layer) => _modals.Remove(layer);

    /// <summary>The topmost active modal layer (the last drawn), or null when none is up.</summary>
    public ModalLayer? TopmostModal()
    {
        if (!_modals.Exists(m => m.IsActiveAndEnabled)) return null;
        ModalLayer? top = null;
        Canvas.InDrawingOrder(_scenes, _canvases);
        foreach (var canvas in _canvases) top = LastModalIn(canvas.GameObject) ?? top;
        return top;
    }

    private ModalLayer? LastModalIn(GameObject o)
    {
        if (!o.ActiveSelf || !o.IsAlive) return null;
        ModalLayer? last = null;
        if (o.GetComponent<ModalLayer>() is { } layer && layer.Enabled && !layer.IsDestroyed && _modals.Contains(layer)) last = layer;
        foreach (var child in o.Children) last = LastModalIn(child) ?? last;
        return last;
    }

    /// <summary>
    /// After the frame was drawn (at <paramref name="now"/> on the backend clock): a modal layer
    /// drawn fully for the first time since it was last hidden starts its guard now.
    /// </summary>
    public void LayersDrawn(double now)
    {
        foreach (var layer in _modals)
        {
            if (FullyShown(layer)) layer.ShownAt ??= now;
            else layer.ShownAt = null;
        }
    }

    private static bool FullyShown(ModalLayer layer)
    {
        if (!layer.IsActiveAndEnabled) return false;
        for (var o = layer.GameObject; o != null; o = o.Parent)
            if (o.GetComponent<CanvasGroup>() is { } g && g.Alpha < 0.999f) return false;
        return true;
    }

    /// <summary>Hands the frame's keys to the topmost modal layer, if one is up; false when none is.</summary>
    private bool DeliverKeysToModal(InputFrame input)
    {
        var modal = TopmostModal();
        if (modal == null) return false;
        _keysSentEarly.Clear();
        if (!modal.BackKeyPassesThrough && input.KeysDown.Remove(KeyCode.Escape) && modal.OnBack is { } back) Safe(back);
        foreach (var key in input.KeysDown.ToArray()) ModalKey(modal, key, repeated: false);
        foreach (var key in input.KeysRepeated.ToArray()) ModalKey(modal, key, repeated: true);
        if (modal.KeyboardHandler is { } handler && input.TypedChars.Count > 0)
        {
            var text = Printable(input.TypedChars);
            if (text.Length > 0) Safe(() => handler.OnText(text));
        }
        return true;
    }

    private void ModalKey(ModalLayer modal, KeyCode key, bool repeated)
    {
        if (key == KeyCode.Escape || !modal.IsAlive) return;
        if (modal.KeyboardHandler is { } handler)
        {
            Safe(() => handler.OnKey(key));
            return;
        }
        switch (key)
        {
            case KeyCode.Tab or KeyCode.Right or KeyCode.Down: modal.MoveFocus(1); break;
            case KeyCode.Left or KeyCode.Up: modal.MoveFocus(-1); break;
            case KeyCode.Enter or KeyCode.Space when !repeated: modal.PressFocused(); break;
        }
    }

    private readonly record struct HitCandidate(GameObject Object, RectF Rect, bool Interactable);

    // ---- hit testing ---------------------------------------------------------------------

    private void CollectHits(GameObject o, bool interactable, int screenHeight)
    {
        if (!o.ActiveSelf || !o.IsAlive) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null)
        {
            if (!group.BlocksRaycasts) return;
            interactable &= group.Interactable;
        }
        var hittable = false;
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is Graphic { RaycastTarget: true } || c is IPointerHandler) { hittable = true; break; }
        }
        if (hittable) _hits.Add(new HitCandidate(o, o.Rect.ScreenRect.ToTopLeft(screenHeight), interactable));
        foreach (var child in o.Children) CollectHits(child, interactable, screenHeight);
    }

    /// <summary>The last drawn hittable widget whose rectangle holds <paramref name="p"/> (top-left pixels).</summary>
    private HitCandidate? TopmostAt(Vector2 p)
    {
        _hits.Clear();
        Canvas.InDrawingOrder(_scenes, _canvases);
        var screenHeight = _screenHeight();
        foreach (var canvas in _canvases) CollectHits(canvas.GameObject, true, screenHeight);
        for (var i = _hits.Count - 1; i >= 0; i--)
            if (_hits[i].Rect.Contains(p)) return _hits[i];
        return null;
    }

    private static Button? ButtonOf(GameObject o)
    {
        for (var x = o; x != null; x = x.Parent)
        {
            var b = x.GetComponent<Button>();
            if (b != null) return b;
            if (x.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    // ---- the frame's delivery ------------------------------------------------------------

    /// <summary>
    /// Hands the frame's pointer input to the widgets: every press and release of the frame in the
    /// order they happened (a press and release that fell between two frames are both delivered),
    /// then, while a handler holds the pointer, its move to the current position, then the wheel.
    /// </summary>
    public void DeliverPointer(InputFrame input)
    {
        ThreadSafety.EnsureMainThread(_queue, nameof(UiEvents));
        foreach (var edge in input.MouseEdges)
        {
            if (edge.Down) PointerDown(edge.Position);
            else PointerUp(edge.Position);
        }
        var p = input.MousePosition;
        if (_pointerCapture != null)
        {
            // A release the backend could not report still ends the gesture.
            if (!input.MouseHeld) PointerUp(p);
            else if (_pointerCapture is not IImmediatePointerHandler || _lastCaptureMove != p)
            {
                // An immediate handler already had its moves as they came; only a new position is news.
                var h = _pointerCapture;
                _lastCaptureMove = p;
                var local = p - new Vector2(_pointerCaptureRect.X, _pointerCaptureRect.Y);
                Safe(() => h.OnPointer(PointerPhase.Move, local));
            }
        }
        if (input.Wheel != Vector2.Zero)
        {
            var hit = TopmostAt(p);
            if (hit is { Interactable: true } h && h.Object.GetComponent<IPointerHandler>() is { } handler)
            {
                var local = p - new Vector2(h.Rect.X, h.Rect.Y);
                var wheel = input.Wheel;
                Safe(() => handler.OnWheel(local, wheel));
            }
        }
    }

    private void PointerDown(Vector2 p)
    {
        if (_pointerCapture != null) PointerUp(p);
        var hit = TopmostAt(p);
        _pressedButton = null;
        _lastCaptureMove = p;
        if (hit is not { } h) return;
        var handler = h.Object.GetComponent<IPointerHandler>();
        if (handler != null && h.Interactable)
        {
            _pointerCapture = handler;
            _pointerCaptureRect = h.Rect;
            var local = p - new Vector2(h.Rect.X, h.Rect.Y);
            Safe(() => handler.OnPointer(PointerPhase.Down, local));
        }
        else if (h.Interactable)
        {
            var b = ButtonOf(h.Object);
            if (b is { Interactable: true } && PassesGuard(b)) _pressedButton = b;
        }
    }

    /// <summary>Whether a press on <paramref name="b"/> counts: outside modal layers always, in one only once its guard has passed.</summary>
    private bool PassesGuard(Button b)
    {
        if (_modals.Count == 0 || ModalLayer.Of(b.GameObject) is not { } layer || layer.IsArmed) return true;
        var since = layer.ShownAt is { } shown && EngineHost.Current is { } host ? $"{(host.Backend.Now - shown) * 1000:0} ms after it was shown" : "before it was shown";
        Log.Info($"{layer.GameObject.Name}: a press on \"{b.GameObject.Name}\" {since} is not taken (it takes presses {layer.GuardSeconds * 1000:0} ms after it is shown).");
        return false;
    }

    private void PointerUp(Vector2 p)
    {
        if (_pointerCapture != null)
        {
            var h = _pointerCapture;
            var local = p - new Vector2(_pointerCaptureRect.X, _pointerCaptureRect.Y);
            _pointerCapture = null;
            Safe(() => h.OnPointer(PointerPhase.Up, local));
        }
        if (_pressedButton != null)
        {
            var pressed = _pressedButton;
            _pressedButton = null;
            var hit = TopmostAt(p);
            if (hit is { Interactable: true } h && ButtonOf(h.Object) == pressed && pressed.Interactable && pressed.IsActiveAndEnabled)
                pressed.Click();
        }
    }

    /// <summary>Hands the frame's keys and text to the focus, less the keys it already had between frames.</summary>
    public void DeliverKeyboard(InputFrame input)
    {
        ThreadSafety.EnsureMainThread(_queue, nameof(UiEvents));
        if (DeliverKeysToModal(input)) return;
        var focus = KeyboardFocus;
        if (focus == null)
        {
            _keysSentEarly.Clear();
            return;
        }
        foreach (var key in input.KeysDown)
            if (key != KeyCode.Escape && !_keysSentEarly.Contains(key)) Safe(() => focus.OnKey(key));
        _keysSentEarly.Clear();
        foreach (var key in input.KeysRepeated)
            if (key != KeyCode.Escape) Safe(() => focus.OnKey(key));
        if (input.TypedChars.Count > 0)
        {
            var text = Printable(input.TypedChars);
            if (text.Length > 0) Safe(() => focus.OnText(text));
        }
    }

    // ---- between frames ------------------------------------------------------------------

    /// <summary>
    /// Hands input read between frames to immediate widgets: pointer edges one by one while each
    /// falls on (or, for a release, belongs to) an immediate handler that nothing covers there;
    /// the first edge that does not stops the handing on, and it and every later edge wait for
    /// the frame, so the order holds. Then the held pointer's move, then keys and text. What was
    /// handed on leaves <paramref name="arrived"/>, except the keys that went down: they stay in
    /// the frame's input, but <see cref="DeliverKeyboard"/> does not hand them to the focus again.
    /// </summary>
    public void DeliverArrived(InputFrame arrived)
    {
        ThreadSafety.EnsureMainThread(_queue, nameof(UiEvents));
        var edges = arrived.MouseEdges;
        var taken = 0;
        while (!_holdForFrame && taken < edges.Count)
        {
            var e = edges[taken];
            if (!CanDeliverNow(e)) { _holdForFrame = true; break; }
            taken++;
            if (e.Down) PointerDown(e.Position);
            else PointerUp(e.Position);
        }
        if (taken > 0) edges.RemoveRange(0, taken);
        if (_holdForFrame) return;

        if (_pointerCapture is IImmediatePointerHandler capture && arrived.MouseHeld && _lastCaptureMove != arrived.MousePosition)
        {
            var p = arrived.MousePosition;
            _lastCaptureMove = p;
            var local = p - new Vector2(_pointerCaptureRect.X, _pointerCaptureRect.Y);
            Safe(() => capture.OnPointer(PointerPhase.Move, local));
        }

        // While a modal layer is up its keys wait for the frame, which hands them to the layer.
        if (KeyboardFocus is not IImmediateKeyboardHandler focus || TopmostModal() != null) return;
        foreach (var key in arrived.KeysDown)
            if (key != KeyCode.Escape && _keysSentEarly.Add(key)) Safe(() => focus.OnKey(key));
        foreach (var key in arrived.KeysRepeated)
            if (key != KeyCode.Escape) Safe(() => focus.OnKey(key));
        arrived.KeysRepeated.Clear();
        if (arrived.TypedChars.Count > 0)
        {
            var text = Printable(arrived.TypedChars);
            arrived.TypedChars.Clear();
            if (text.Length > 0) Safe(() => focus.OnText(text));
        }
    }

    /// <summary>The frame took what was read between frames: edges read from now on may be handed on again.</summary>
    public void ArrivedTaken() => _holdForFrame = false;

    private bool CanDeliverNow(MouseEdge e)
    {
        if (!e.Down) return _pressedButton == null && (_pointerCapture == null || _pointerCapture is IImmediatePointerHandler);
        if (_pressedButton != null || (_pointerCapture != null && _pointerCapture is not IImmediatePointerHandler)) return false;
        return TopmostAt(e.Position) is { Interactable: true } h && h.Object.GetComponent<IPointerHandler>() is IImmediatePointerHandler;
    }

    private static string Printable(List<int> codepoints)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var cp in codepoints)
            if (cp >= 0x20 && cp != 0x7F) sb.Append(char.ConvertFromUtf32(cp));
        return sb.ToString();
    }

    private void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { _failed(e); }
    }
}
