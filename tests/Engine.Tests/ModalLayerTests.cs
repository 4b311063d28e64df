// The "?" annotations here say which values may be missing; this test project does not check nullability.
#nullable enable annotations
using System.Numerics;
using Engine;
using Engine.Headless;

/// <summary>
/// Modal layers on the headless backend: the topmost takes every key and the app's focus none,
/// Escape is the layer's back action (or, for a layer that lets it through, the app's back key),
/// the focus moves over the buttons that can be pressed, and the guard starts again when a layer
/// is hidden. The layer under test ("sheet", sorting order 5) has the buttons A, B and C side by
/// side, focus starting on B, over a page canvas (order 0) whose widget has the keyboard focus.
/// </summary>
public class ModalLayerTests : IDisposable
{
    private readonly HeadlessRunner _run = new();
    /// <summary>
    /// Shared by the page, the buttons and the back actions, so one comparison checks who reacted,
    /// in which order, and that nobody else did.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly Recorder _page;

    /// <summary>
    /// Records keys by both routes an app can use: polling Input in Update, for the back key, and
    /// the handler calls made to whatever has the keyboard focus. Escape on the page is expected
    /// only by the first route.
    /// </summary>
    private sealed class Recorder : Component, IKeyboardHandler
    {
        public List<string> Log = null!;
        public string Prefix = "page";
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) Log.Add(Prefix + " back key");
        }
        public void OnKey(KeyCode key) => Log.Add($"{Prefix} {key}");
        public void OnText(string text) => Log.Add($"{Prefix} '{text}'");
    }

    public ModalLayerTests()
    {
        Log.WriteToStandardError = false;
        var page = new GameObject("page");
        page.AddComponent<Canvas>();
        _page = page.AddComponent<Recorder>();
        _page.Log = _log;
        _run.Host.KeyboardFocus = _page;
        _run.Step();
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Builds a layer whose buttons and back action log under its name. By default the focus starts
    /// on B; with initialIsB false it starts on the given button, or nowhere if that is null.
    /// </summary>
    private (ModalLayer Layer, Button[] Buttons) Sheet(string name = "sheet", int order = 5, Button? initial = null, bool initialIsB = true)
    {
        var root = new GameObject(name);
        root.AddComponent<Canvas>().SortingOrder = order;
        root.AddComponent<Image>();
        var buttons = new[] { "A", "B", "C" }.Select((label, i) =>
        {
            var o = new GameObject(label, root);
            o.Rect.Set(0, 1, 0, 1, 20 + i * 120, -200, -(120 + i * 120), 100);
            o.AddComponent<Image>();
            var b = o.AddComponent<Button>();
            b.AddListener(() => _log.Add($"{name} {label}"));
            return b;
        }).ToArray();
        var layer = root.AddComponent<ModalLayer>();
        layer.OnBack = () => _log.Add(name + " back");
        layer.SetFocusOrder(buttons, initialIsB ? buttons[1] : initial);
        return (layer, buttons);
    }

    /// <summary>
    /// Presses the named keys one per frame, so each key takes full effect before the next. The
    /// names must be KeyCode members, or Enum.Parse throws.
    /// </summary>
    private void Keys(string keys)
    {
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            _run.Backend.PressKey(Enum.Parse<KeyCode>(key));
            _run.Step();
        }
    }

    /// <summary>
    /// The first step draws the layer, which starts its guard; the time after that outlasts the
    /// guard by a small margin. Until then the layer ignores presses of its buttons, so tests that
    /// press one call this first.
    /// </summary>
    private void PassGuard(ModalLayer layer)
    {
        _run.Step();
        _run.StepFor(layer.GuardSeconds + 0.02);
        Assert.True(layer.IsArmed);
    }

    /// <summary>
    /// A row holds the keys, which button is disabled, and the expected click. The focus wraps at
    /// both ends: from B, Tab Tab goes to C and then A, and Left Left goes to A and then C. With C
    /// disabled, a single Tab goes from B to A. The keys in the last row press nothing.
    /// </summary>
    [Theory]
    [InlineData("Enter", "", "sheet B")]
    [InlineData("Space", "", "sheet B")]
    [InlineData("Tab Enter", "", "sheet C")]
    [InlineData("Tab Tab Enter", "", "sheet A")]
    [InlineData("Left Left Enter", "", "sheet C")]
    [InlineData("Up Space", "", "sheet A")]
    [InlineData("Down Enter", "", "sheet C")]
    [InlineData("Tab Enter", "C", "sheet A")] // C cannot be pressed: the focus passes over it
    [InlineData("Right Enter", "C inactive", "sheet A")]
    [InlineData("Backspace Home End PageDown", "", "")]
    public void The_keys_move_the_focus_over_the_buttons_that_can_be_pressed_and_press_the_focused_one(string keys, string disabled, string clicked)
    {
        var (layer, buttons) = Sheet();
        // A button can be out of reach in two ways, not interactable or inactive, and the focus
        // must skip both.
        if (disabled == "C") buttons[2].Interactable = false;
        if (disabled == "C inactive") buttons[2].GameObject.SetActive(false);
        PassGuard(layer);
        Keys(keys);
        // The page would log to the same list, so this also shows that no key leaked to it.
        Assert.Equal(clicked == "" ? [] : new[] { clicked }, _log);
    }

    [Fact]
    public void No_key_or_text_reaches_the_app_while_a_layer_is_up_and_Escape_is_the_layers_back_action()
    {
        var (layer, _) = Sheet();
        PassGuard(layer);
        Keys("Escape Backspace Delete");
        _run.Backend.TypeText("hi");
        _run.Step();
        Assert.Equal(["sheet back"], _log);

        // The step after Destroy lets the layer go before the next keys arrive. Nothing sets
        // KeyboardFocus again, so the page must have kept it all along.
        GameObject.Destroy(layer.GameObject);
        _run.Step();
        Keys("Escape Backspace");
        _run.Backend.TypeText("hi");
        _run.Step();
        Assert.Equal(["sheet back", "page back key", "page Backspace", "page 'hi'"], _log);
    }

    [Fact]
    public void A_layer_that_lets_the_back_key_through_leaves_Escape_to_the_app_but_keeps_the_other_keys()
    {
        var (layer, _) = Sheet();
        layer.BackKeyPassesThrough = true;
        PassGuard(layer);
        Keys("Escape Backspace Enter");
        // Escape shows up as the page's polled back key and "sheet back" is absent, so the layer's
        // own action is skipped. Backspace still does not reach the page.
        Assert.Equal(["page back key", "sheet B"], _log);
    }

    [Fact]
    public void A_layer_with_a_keyboard_handler_hands_it_the_keys_and_text_but_keeps_Escape()
    {
        var (layer, _) = Sheet();
        var popup = layer.GameObject.AddComponent<Recorder>();
        popup.Log = _log;
        popup.Prefix = "popup";
        layer.KeyboardHandler = popup;
        // There is no wait for the guard here: Escape and the handler's keys are expected to work
        // at once. Tab and Enter go to the popup instead of moving the focus or pressing B, and
        // the popup's own polling must not see Escape either.
        Keys("Escape Tab Enter");
        _run.Backend.TypeText("a");
        _run.Step();
        Assert.Equal(["sheet back", "popup Tab", "popup Enter", "popup 'a'"], _log);
    }

    [Fact]
    public void The_topmost_layer_takes_the_keys_whatever_the_order_they_were_made_in()
    {
        // The front layer is made first but has the higher sorting order, so a choice by age would
        // pick the wrong one.
        var (front, _) = Sheet("front", order: 20);
        var (behind, _) = Sheet("behind", order: 10);
        PassGuard(front);
        PassGuard(behind);
        Assert.Same(front, _run.Host.TopmostModalLayer);
        Keys("Enter Escape");
        Assert.Equal(["front B", "front back"], _log);

        front.GameObject.SetActive(false);
        _run.Step();
        Assert.Same(behind, _run.Host.TopmostModalLayer);
        // The covered layer's guard ran out while it was behind, so it takes the key without a new
        // wait.
        Keys("Enter");
        Assert.Equal(["front B", "front back", "behind B"], _log);
    }

    [Fact]
    public void The_guard_counts_from_the_first_frame_drawn_at_full_opacity_and_starts_again_after_the_layer_was_hidden()
    {
        var (layer, buttons) = Sheet();
        var group = layer.GameObject.AddComponent<CanvasGroup>();
        // A layer still fading in does not count as shown: after a full second ShownAt is null and
        // Enter is ignored.
        group.Alpha = 0.5f;
        _run.StepFor(1);
        Assert.Null(layer.ShownAt);
        Keys("Enter");
        Assert.Empty(_log);

        group.Alpha = 1;
        _run.Step();
        var shown = layer.ShownAt;
        Assert.NotNull(shown);
        _run.StepFor(0.3);
        Keys("Enter");
        Assert.Empty(_log);
        // The ignored key must not restart the guard, or impatient pressing would keep the layer
        // locked.
        Assert.Equal(shown, layer.ShownAt);
        // With the 0.3 seconds before, about 0.55 have passed since the layer was shown, so the
        // guard must end between those two times.
        _run.StepFor(0.25);
        Keys("Enter");
        Assert.Equal(["sheet B"], _log);

        layer.GameObject.SetActive(false);
        // A frame must run while the layer is hidden; switching it off and on within one frame
        // would give the host no frame in which to see it gone.
        _run.Step();
        layer.GameObject.SetActive(true);
        _run.Step();
        Keys("Enter");
        Assert.Equal(["sheet B"], _log);
        // The click position counts from the top left of the screen, so the button's rectangle is
        // converted first. The restarted guard must hold back the pointer as well as Enter.
        var r = buttons[0].Rect.ScreenRect.ToTopLeft(_run.Host.ScreenHeight);
        _run.Backend.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        _run.Step(2);
        Assert.Equal(["sheet B"], _log);
    }

    [Fact]
    public void A_layer_without_a_first_focus_presses_nothing_until_a_key_moves_the_focus()
    {
        var (layer, _) = Sheet(initialIsB: false);
        PassGuard(layer);
        Assert.Null(layer.Focused);
        // Enter and Space find no focused button and do nothing; Tab then moves to the first
        // button, A, which the second Enter presses.
        Keys("Enter Space Tab Enter");
        Assert.Equal(["sheet A"], _log);
    }
}
