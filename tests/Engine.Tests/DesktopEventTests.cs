/*
 * Drives a headless engine with queued input events and compares the log they leave, entry by
 * entry, with the expected text. The constructor builds a page with a recording Surface and a
 * button over its right half, and gives the Surface the keyboard focus. Most tests then call Run,
 * which plays its events in a single step and returns what was logged; the others queue input and
 * step the runner themselves.
 */
#nullable enable annotations
using System.Numerics;
using Engine;
using Engine.Headless;

/// <summary>
/// Every key and mouse event on the headless backend, handed to a widget that takes them all (as
/// the web view of a desktop page does): moves without a button reach the widget under the
/// pointer, which hears when the pointer leaves it for a widget over it or out of the window; a
/// press of any button holds the pointer for it until the last button is up, wherever the pointer
/// goes; its primary presses never come twice. Keys reach it with their releases, repeats and
/// text, Escape stays the back key, and a modal layer takes them unless it names the widget as
/// its keyboard handler. The screen is 540x960; a plain widget covers its right half.
/// </summary>
public class DesktopEventTests : IDisposable
{
    private readonly HeadlessRunner _run = new();
    /// <summary>
    /// The Surface and the cover button write to this one list, so it also shows the order between
    /// them.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly Surface _surface;
    private readonly Button _cover;

    private sealed class Surface : Component, IMouseEventHandler, IKeyEventHandler
    {
        /// <summary>
        /// Set by the constructor right after AddComponent creates the component; it must be there
        /// before the first event or Update that logs.
        /// </summary>
        public List<string> Log = null!;
        /// <summary>
        /// Button events also log the button and click count, as in "ButtonDown Left 2 20,30";
        /// other kinds log the position alone, as in "Move 10,20".
        /// </summary>
        public void OnMouseEvent(InputEvent e, Vector2 p) =>
            Log.Add(e.Kind is InputEventKind.ButtonDown or InputEventKind.ButtonUp ? $"{e.Kind} {e.Button} {e.Clicks} {p.X},{p.Y}" : $"{e.Kind} {p.X},{p.Y}");
        public void OnPointer(PointerPhase phase, Vector2 position) => Log.Add("pointer " + phase);
        public void OnWheel(Vector2 position, Vector2 delta) => Log.Add($"wheel {delta.Y}");
        /// <summary>
        /// A null Text prints as '', which is how releases appear in the expected lists.
        /// </summary>
        public void OnKeyEvent(InputEvent e) => Log.Add($"{e.Kind} {e.Key} {e.Mods} '{e.Text}'");
        public bool Fullscreen;
        public bool TakesEscape => Fullscreen;
        /// <summary>
        /// Escape is polled from the frame's input here, so "back key" is logged apart from the key
        /// events.
        /// </summary>
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) Log.Add("back key");
        }
        public void OnKey(KeyCode key) => Log.Add("key " + key);
        public void OnText(string text) => Log.Add("text " + text);
    }

    public DesktopEventTests()
    {
        Log.WriteToStandardError = false;
        var page = new GameObject("page");
        page.AddComponent<Canvas>();
        var view = new GameObject("view", page);
        view.AddComponent<Image>();
        _surface = view.AddComponent<Surface>();
        _surface.Log = _log;
        var cover = new GameObject("cover", page);
        // The cover starts at half of the 540 width, so x = 300 lies on it and x = 100 on the
        // Surface.
        cover.Rect.Set(0.5f, 0, 1, 1);
        cover.AddComponent<Image>();
        _cover = cover.AddComponent<Button>();
        _cover.AddListener(() => _log.Add("cover clicked"));
        _run.Host.KeyboardFocus = _surface;
        _run.Backend.ReadsEvents = true;
        _run.Step();
    }

    public void Dispose() => _run.Dispose();

    private static InputEvent Move(float x, float y) => new(InputEventKind.Move, new Vector2(x, y));
    private static InputEvent Down(PointerButton b, float x, float y, int clicks = 1) => new(InputEventKind.ButtonDown, new Vector2(x, y)) { Button = b, Clicks = clicks };
    /// <summary>
    /// Clicks stays 1 on a release, even after a press with 2, and the expected lists show it so.
    /// </summary>
    private static InputEvent Up(PointerButton b, float x, float y) => new(InputEventKind.ButtonUp, new Vector2(x, y)) { Button = b, Clicks = 1 };
    private static InputEvent Key(InputEventKind kind, KeyCode key, KeyMods mods = KeyMods.None, string? text = null) => new(kind, Vector2.Zero, mods) { Key = key, Text = text };

    /// <summary>
    /// Plays all events in one step. The result is a copy because the next call clears the shared
    /// list; _log itself keeps the last run's entries for further checks.
    /// </summary>
    private List<string> Run(params InputEvent[] events)
    {
        _log.Clear();
        _run.Backend.QueueEvents(events);
        _run.Step();
        return [.. _log];
    }

    [Fact]
    public void Moves_without_a_button_reach_the_widget_under_the_pointer_and_it_hears_when_the_pointer_leaves_it()
    {
        // Two moves in the same step give one entry, with the last position.
        Assert.Equal(["Move 10,20"], Run(Move(5, 5), Move(10, 20)));
        Assert.Equal(["Leave 300,20"], Run(Move(300, 20)));
        // The pointer had already left at 300,20, so moving on over the cover logs nothing more.
        Assert.Empty(Run(Move(310, 20)));
        Assert.Equal(["Move 100,20"], Run(Move(100, 20)));
        Assert.Equal(["Leave 100,20"], Run(new InputEvent(InputEventKind.Leave, new Vector2(100, 20))));
    }

    [Fact]
    public void A_press_of_any_button_holds_the_pointer_for_the_widget_until_the_last_button_is_up()
    {
        // The right press at 100,100 captures the pointer, so the left press at 400,500 goes to
        // the Surface although the cover lies there. Releasing the right button keeps the hold, as
        // the left is still down; Leave comes after the last release.
        Assert.Equal(["Move 100,100", "ButtonDown Right 1 100,100", "Move 400,500", "ButtonDown Left 1 400,500", "ButtonUp Right 1 400,500", "ButtonUp Left 1 450,520", "Leave 450,520"],
            Run(Move(100, 100), Down(PointerButton.Right, 100, 100), Move(400, 500), Down(PointerButton.Left, 400, 500), Up(PointerButton.Right, 400, 500), Up(PointerButton.Left, 450, 520)));
        Assert.DoesNotContain("cover clicked", _log);
        // The same hold applies outside the window: 700,-20 is beyond the 540 width and above the
        // top, and still reaches the Surface.
        Assert.Equal(["Move 50,50", "ButtonDown Middle 1 50,50", "Move 700,-20", "ButtonUp Middle 1 700,-20", "Leave 700,-20"],
            Run(Move(50, 50), Down(PointerButton.Middle, 50, 50), Move(700, -20), Up(PointerButton.Middle, 700, -20)));
    }

    [Fact]
    public void The_primary_button_comes_once_as_a_mouse_event_and_the_widgets_over_the_surface_keep_their_clicks()
    {
        _log.Clear();
        _run.Backend.QueueEvents(Down(PointerButton.Left, 20, 30), Up(PointerButton.Left, 20, 30), Down(PointerButton.Left, 20, 30, clicks: 2), Up(PointerButton.Left, 20, 30));
        // Gives the press a second time, as ordinary pointer input next to the events. A "pointer
        // Down" entry in the log would mean the Surface got it twice.
        _run.Backend.QuickClick(new Vector2(20, 30));
        _run.Step(2);
        Assert.Equal(["ButtonDown Left 1 20,30", "ButtonUp Left 1 20,30", "ButtonDown Left 2 20,30", "ButtonUp Left 1 20,30"], _log);
        _log.Clear();
        _run.Backend.QueueEvents(Down(PointerButton.Left, 400, 30), Up(PointerButton.Left, 400, 30));
        _run.Backend.QuickClick(new Vector2(400, 30));
        _run.Step(2);
        // Over the cover the Surface hears just that the pointer left, and the button clicks once
        // although the press came in both forms.
        Assert.Equal(["Leave 400,30", "cover clicked"], _log);
    }

    [Fact]
    public void Keys_come_with_their_releases_repeats_and_text_and_Escape_stays_the_back_key()
    {
        // "back key" comes last although Escape was queued before the Shift release and the text:
        // events are handed over before Update polls the frame's input. Escape's own press and
        // release are not logged as key events.
        Assert.Equal(
            ["KeyDown LeftShift Shift ''", "KeyDown A Shift 'A'", "KeyRepeat A Shift 'A'", "KeyUp A Shift ''", "KeyUp LeftShift None ''", "Text None None 'にほん'", "back key"],
            Run(Key(InputEventKind.KeyDown, KeyCode.LeftShift, KeyMods.Shift), Key(InputEventKind.KeyDown, KeyCode.A, KeyMods.Shift, "A"),
                Key(InputEventKind.KeyRepeat, KeyCode.A, KeyMods.Shift, "A"), Key(InputEventKind.KeyUp, KeyCode.A, KeyMods.Shift),
                Key(InputEventKind.KeyDown, KeyCode.Escape), Key(InputEventKind.KeyUp, KeyCode.Escape),
                Key(InputEventKind.KeyUp, KeyCode.LeftShift), new InputEvent(InputEventKind.Text, Vector2.Zero) { Text = "にほん" }));
        // The frame's summary of the same keys reaches no OnKey or OnText of a widget that takes key events.
        _log.Clear();
        _run.Backend.PressKey(KeyCode.Enter);
        _run.Backend.TypeText("x");
        _run.Step(2);
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData(false, new[] { "" })]
    [InlineData(true, new[] { "KeyDown Z Control ''", "KeyUp Z Control ''" })]
    public void A_modal_layer_takes_the_keys_unless_it_names_the_widget_as_its_keyboard_handler(bool named, string[] expected)
    {
        var sheet = new GameObject("sheet");
        sheet.AddComponent<Canvas>().SortingOrder = 5;
        sheet.AddComponent<Image>();
        var layer = sheet.AddComponent<ModalLayer>();
        // Names the Surface for keys alone: the sheet still lies over the page, so the Move at
        // 30,30 logs nothing in either case.
        if (named) layer.KeyboardHandler = _surface;
        _run.Step();
        var got = Run(Key(InputEventKind.KeyDown, KeyCode.Z, KeyMods.Control), Key(InputEventKind.KeyUp, KeyCode.Z, KeyMods.Control), Move(30, 30));
        // The "" in the first row stands for no entries and is filtered out, leaving an empty
        // expected list.
        Assert.Equal(expected.Where(e => e.Length > 0), got);
    }

    [Fact]
    public void Escape_is_the_back_key_unless_the_widget_takes_it_and_then_the_back_key_does_not_see_it()
    {
        Assert.Equal(["back key"], Run(Key(InputEventKind.KeyDown, KeyCode.Escape), Key(InputEventKind.KeyUp, KeyCode.Escape)));
        _surface.Fullscreen = true;
        // With TakesEscape true, both Escape events arrive and "back key" must be absent, so one
        // press is not acted on twice.
        Assert.Equal(["KeyDown Escape None ''", "KeyUp Escape None ''"], Run(Key(InputEventKind.KeyDown, KeyCode.Escape), Key(InputEventKind.KeyUp, KeyCode.Escape)));
    }

    [Fact]
    public void Where_the_window_reads_no_events_the_widget_gets_keys_text_and_primary_presses_as_any_widget_does()
    {
        // Without event reading, input comes through OnKey, OnText and OnPointer, which log in a
        // different form from the event handlers.
        _run.Backend.ReadsEvents = false;
        _log.Clear();
        _run.Backend.PressKey(KeyCode.Enter);
        _run.Backend.TypeText("x");
        _run.Backend.Click(new Vector2(20, 30));
        _run.Step(4);
        Assert.Equal(["key Enter", "text x", "pointer Down", "pointer Up"], _log);
    }

    [Fact]
    public void Keys_the_shell_keeps_never_reach_the_widget_with_their_repeats_and_releases()
    {
        // The repeat and release of R carry no Control, so the predicate does not match them; they
        // must be held back because their press was kept. The later plain R arrives in full, so
        // the hold ends with the release. F11 is expected to be missing too, though the predicate
        // does not name it.
        _run.Host.KeepKeys(e => e.Key == KeyCode.F12 || (e.Key == KeyCode.R && (e.Mods & KeyMods.Control) != 0));
        Assert.Equal(["KeyDown R None 'r'", "KeyUp R None ''", "KeyDown F2 None ''"],
            Run(Key(InputEventKind.KeyDown, KeyCode.F11), Key(InputEventKind.KeyUp, KeyCode.F11),
                Key(InputEventKind.KeyDown, KeyCode.F12), Key(InputEventKind.KeyRepeat, KeyCode.F12), Key(InputEventKind.KeyUp, KeyCode.F12),
                Key(InputEventKind.KeyDown, KeyCode.R, KeyMods.Control), Key(InputEventKind.KeyRepeat, KeyCode.R), Key(InputEventKind.KeyUp, KeyCode.R),
                Key(InputEventKind.KeyDown, KeyCode.R, text: "r"), Key(InputEventKind.KeyUp, KeyCode.R), Key(InputEventKind.KeyDown, KeyCode.F2)));
    }
}
