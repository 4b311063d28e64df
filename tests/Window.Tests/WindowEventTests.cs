/*
 * Drives a real window with synthetic X input from xdotool and compares the engine's recorded
 * input events with exact expected sequences. The constructor opens the window on a blank scene,
 * finds its X id, gives it focus, puts the pointer inside and discards the events this caused.
 * Each test then sends input first and calls Collect afterwards, which runs frames and appends
 * their events to one shared list. The assertions read that list, for keys through the text form
 * that Keys builds.
 */
using System.Numerics;
using Engine;
using Engine.RaylibBackend;

/// <summary>
/// The real window's events as the X server delivers them (xdotool through XTest): every key with
/// its press, the X server's repeats and one release, the text each typed and the modifiers held,
/// committed text alone; every mouse button with its click count, moves without a button, and the
/// pointer leaving the window; all in the order they came.
/// </summary>
public class WindowEventTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarne-window-event-tests", Guid.NewGuid().ToString("N"));
    private readonly RaylibBackend _backend = new();
    private readonly EngineHost _host;
    /// <summary>
    /// Events from all Collect calls since the constructor cleared it, in arrival order.
    /// </summary>
    private readonly List<InputEvent> _seen = new();
    private readonly string _window;

    public WindowEventTests()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window tests need an X display (the test command runs them under xvfb-run).");
        Log.WriteToStandardError = false;
        _host = new EngineHost(_backend, new EngineOptions
        {
            DataDir = Path.Combine(_root, "data"),
            StateDir = Path.Combine(_root, "state"),
            WindowWidth = 300,
            WindowHeight = 300,
        });
        _host.Scenes.Register("Blank", _ => new GameObject("Canvas").AddComponent<Canvas>());
        _host.Scenes.LoadSceneNow("Blank");
        for (var i = 0; i < 5; i++) _host.RunFrame();
        // The search prints one id per line; empty output still splits into one empty string, so
        // the next assertion reports a missing window.
        _window = XDoTool.Run("search", "--pid", Environment.ProcessId.ToString()).Split('\n')[0];
        Assert.False(string.IsNullOrEmpty(_window), "the window was not found");
        XDoTool.Run("windowfocus", "--sync", _window);
        XDoTool.Run("mousemove", "--window", _window, "150", "150");
        // Drains what the focus change and pointer move produced, so each test starts from an
        // empty list.
        Collect(TimeSpan.FromMilliseconds(300));
        _seen.Clear();
    }

    public void Dispose()
    {
        _host.Dispose();
        // Runs after the host is disposed, since its data and state directories lie under this
        // root; a missing directory is an IOException too and is ignored.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Events are taken after each frame, not once at the end, and a frame whose event list is
    /// incomplete fails the test.
    /// </summary>
    private void Collect(TimeSpan time)
    {
        var end = DateTime.UtcNow + time;
        while (DateTime.UtcNow < end)
        {
            _host.RunFrame();
            Assert.True(_host.Input.EventsComplete, "the window does not read every event");
            _seen.AddRange(_host.Input.Events);
        }
    }

    /// <summary>
    /// Lock modifiers are masked out so that the keyboard's lock state cannot change the strings;
    /// shift+a gives "KeyDown A Shift 'A'".
    /// </summary>
    private List<string> Keys() => _seen.Where(e => e.IsKey).Select(e => $"{e.Kind} {e.Key} {e.Mods & ~(KeyMods.NumLock | KeyMods.CapsLock)} '{e.Text}'").ToList();

    [Fact]
    public void Keys_come_with_their_text_modifiers_and_one_release_each()
    {
        foreach (var k in new[] { "a", "shift+a", "ctrl+a", "1", "space", "Return", "F2", "KP_Add" }) XDoTool.Run("key", k);
        Collect(TimeSpan.FromMilliseconds(500));
        Assert.Equal(
        [
            "KeyDown A None 'a'", "KeyUp A None ''",
            // xdotool lets the modifier go before the key.
            "KeyDown LeftShift Shift ''", "KeyDown A Shift 'A'", "KeyUp LeftShift None ''", "KeyUp A None ''",
            "KeyDown LeftControl Control ''", "KeyDown A Control ''", "KeyUp LeftControl None ''", "KeyUp A None ''",
            "KeyDown Digit1 None '1'", "KeyUp Digit1 None ''", "KeyDown Space None ' '", "KeyUp Space None ''",
            "KeyDown Enter None ''", "KeyUp Enter None ''", "KeyDown F2 None ''", "KeyUp F2 None ''",
            "KeyDown KeypadAdd None '+'", "KeyUp KeypadAdd None ''",
        ], Keys());
    }

    [Fact]
    public void A_held_key_repeats_with_the_X_servers_repeat_and_comes_up_once()
    {
        XDoTool.Run("keydown", "Right");
        Collect(TimeSpan.FromMilliseconds(1500));
        XDoTool.Run("keyup", "Right");
        Collect(TimeSpan.FromMilliseconds(200));
        var keys = Keys();
        Assert.Equal("KeyDown Right None ''", keys[0]);
        Assert.Equal("KeyUp Right None ''", keys[^1]);
        Assert.All(keys.Skip(1).SkipLast(1), k => Assert.Equal("KeyRepeat Right None ''", k));
        // The check on the middle events also passes when there are none, so this count proves the
        // repeats: over 10 means one press, one release and at least nine repeats.
        Assert.True(keys.Count > 10, keys.Count + " events in 1.5 s");
    }

    [Fact]
    public void Mouse_buttons_moves_double_clicks_and_leaving_come_in_order()
    {
        XDoTool.Run("mousemove", "--window", _window, "100", "120");
        XDoTool.Run("click", "3");
        XDoTool.Run("click", "2");
        XDoTool.Run("click", "--repeat", "2", "--delay", "60", "1");
        // x = 450 lies outside the 300 pixel wide window, which produces the final Leave.
        XDoTool.Run("mousemove", "--window", _window, "450", "120");
        Collect(TimeSpan.FromMilliseconds(500));
        // Moves are left out here and checked by position below; a release carries the click count
        // of its press, so the second click gives 2 twice.
        var mouse = _seen.Where(e => e.IsMouse && e.Kind != InputEventKind.Move).Select(e => e.Kind is InputEventKind.Leave ? "Leave" : $"{e.Kind} {e.Button} {e.Clicks}").ToList();
        Assert.Equal(["ButtonDown Right 1", "ButtonUp Right 1", "ButtonDown Middle 1", "ButtonUp Middle 1", "ButtonDown Left 1", "ButtonUp Left 1", "ButtonDown Left 2", "ButtonUp Left 2", "Leave"], mouse);
        Assert.Contains(_seen, e => e.Kind == InputEventKind.Move && e.Position == new Vector2(100, 120));
    }
}
