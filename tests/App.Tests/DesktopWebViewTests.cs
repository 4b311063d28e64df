// The "?" annotations here say which values may be missing; this test project does not check nullability.
#nullable enable annotations
using System.Numerics;
using Engine;
using Engine.Headless;
using WebView;

/// <summary>
/// The web view of a desktop page on the headless backend, with a page that records what the view
/// hands it: every key event named as a browser names it (the shell's own keys kept back), the
/// mouse at the page's CSS pixels with its buttons, Escape leaving the page's fullscreen instead
/// of being the back key, the page hidden while the window is minimised. A phone's profile keeps
/// the finger.
/// </summary>
public sealed class DesktopWebViewTests : IDisposable
{
    private readonly RecordingPages _pages = new();
    private HeadlessRunner _runner = null!;

    /// <summary>
    /// Builds an engine with the recording factory and returns a view that is loaded and shown. The
    /// factory has to be registered before the runner is created, since the runner takes the
    /// services in its constructor. The steps after Load and Show give the view frames in which to
    /// create its page and settle before a test queues input.
    /// </summary>
    private WebViewComponent Start(string device = "desktop")
    {
        // Ends whichever engine host is still current, so that this test starts with its own.
        EngineHost.Current?.Dispose();
        var services = new ServiceContainer();
        services.Add<IWebPageFactory>(_pages);
        _runner = new HeadlessRunner(new EngineOptions { DeviceProfile = device }, width: 400, height: 800, services: services);
        _runner.BindMainThread();
        _runner.Backend.ReadsEvents = true;
        var view = new GameObject("View").AddComponent<WebViewComponent>();
        view.BackButtonEnabled = true;
        view.Load("https://game.test/");
        _runner.Step();
        view.Show(false, TransitionEdge.None, 0, null);
        _runner.Step(3);
        return view;
    }

    public void Dispose() => _runner?.Dispose();

    /// <summary>
    /// Single throws unless exactly one page was made, so each use also checks that the view did
    /// not create a second one.
    /// </summary>
    private RecordingPage Page => _pages.Made.Single();

    /// <summary>
    /// Steps the engine until the list holds at least count entries or ten seconds of real time
    /// have passed. It does not throw on a timeout: it returns what has arrived, so the caller's
    /// comparison fails and shows the actual entries. Entries beyond count are returned as well,
    /// which lets an exact comparison catch surplus events.
    /// </summary>
    private List<string> Seen(Func<List<string>> what, int count)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (what().Count < count && DateTime.UtcNow < end)
        {
            _runner.Step();
            Thread.Sleep(10);
        }
        // Copies the list under the lock that the page's Add takes, so the caller compares a
        // snapshot that no later entry can change.
        lock (Page) return [.. what()];
    }

    /// <summary>
    /// Text stays null for a key that types nothing, and the record then shows it as an empty pair
    /// of quotes.
    /// </summary>
    private static InputEvent Key(InputEventKind kind, KeyCode key, KeyMods mods = KeyMods.None, string? text = null) => new(kind, Vector2.Zero, mods) { Key = key, Text = text };

    [Fact]
    public void Every_key_reaches_the_page_named_as_a_browser_names_it_and_the_shells_keys_stay_the_shells()
    {
        Start();
        // Ten events go in and eight records are expected: F11 going down and up belongs to the
        // shell and must leave no trace on the page.
        _runner.Backend.QueueEvents(
            Key(InputEventKind.KeyDown, KeyCode.LeftShift, KeyMods.Shift), Key(InputEventKind.KeyDown, KeyCode.A, KeyMods.Shift, "A"),
            Key(InputEventKind.KeyRepeat, KeyCode.A, KeyMods.Shift, "A"), Key(InputEventKind.KeyUp, KeyCode.A, KeyMods.Shift),
            Key(InputEventKind.KeyUp, KeyCode.LeftShift), Key(InputEventKind.KeyDown, KeyCode.F11), Key(InputEventKind.KeyUp, KeyCode.F11),
            Key(InputEventKind.KeyDown, KeyCode.Z, KeyMods.Control), Key(InputEventKind.KeyDown, KeyCode.Keypad7), new InputEvent(InputEventKind.Text, Vector2.Zero) { Text = "日本" });
        _runner.Step();
        // A record lists phase, key, code, virtual key code, location, modifiers and text.
        // Location is 1 for the left Shift and 3 for the numeric pad. Keypad7 comes without text,
        // so it is named Home with code 36 rather than 7, and Z under Control stays a lower-case z
        // that types nothing.
        Assert.Equal(
        [
            "key Down Shift ShiftLeft 16 1 Shift ''", "key Down A KeyA 65 0 Shift 'A'", "key Repeat A KeyA 65 0 Shift 'A'", "key Up A KeyA 65 0 Shift ''",
            "key Up Shift ShiftLeft 16 1 None ''", "key Down z KeyZ 90 0 Control ''", "key Down Home Numpad7 36 3 None ''", "text 日本",
        ], Seen(() => Page.Keys, 8));
    }

    [Fact]
    public void The_mouse_reaches_the_page_at_its_css_pixels_with_its_buttons_and_the_pointer_leaving()
    {
        Start();
        _runner.Backend.QueueEvents(
            new InputEvent(InputEventKind.Move, new Vector2(100, 200)),
            new InputEvent(InputEventKind.ButtonDown, new Vector2(100, 200)) { Button = PointerButton.Right, Clicks = 1 },
            new InputEvent(InputEventKind.ButtonUp, new Vector2(100, 200)) { Button = PointerButton.Right, Clicks = 1 },
            new InputEvent(InputEventKind.ButtonDown, new Vector2(100, 200)) { Button = PointerButton.Left, Clicks = 2 },
            new InputEvent(InputEventKind.Move, new Vector2(150, 250)),
            new InputEvent(InputEventKind.ButtonUp, new Vector2(150, 250)) { Button = PointerButton.Left, Clicks = 2 },
            new InputEvent(InputEventKind.Leave, new Vector2(150, 250)));
        _runner.Step();
        // The two numbers at the end are the buttons held and the click count. Held buttons are a
        // mask, 2 for right and 1 for left, and already 0 in the release itself. The move during
        // the drag therefore names no button of its own but still carries 1.
        Assert.Equal(
        [
            "mouse Move 100,200 None 0 0", "mouse Press 100,200 Right 2 1", "mouse Release 100,200 Right 0 1", "mouse Press 100,200 Left 1 2",
            "mouse Move 150,250 None 1 0", "mouse Release 150,250 Left 0 2", "mouse Leave 150,250 None 0 0",
        ], Seen(() => Page.Mouse, 7));
        // The desktop profile sends the pointer as mouse events alone; a touch recorded here would
        // mean that a press reached the page twice.
        Assert.Empty(Page.Touches);
    }

    [Fact]
    public void Escape_leaves_the_pages_fullscreen_instead_of_going_back_and_is_the_back_key_again_after()
    {
        Start();
        // Stands in for the page's own report that it went fullscreen. The view learns of it
        // through the event, and the steps let it take effect before Escape is queued.
        Page.RaiseFullscreen(true);
        _runner.Step(2);
        _runner.Backend.QueueEvents(Key(InputEventKind.KeyDown, KeyCode.Escape), Key(InputEventKind.KeyUp, KeyCode.Escape));
        _runner.Step(2);
        Assert.Equal(["exit fullscreen"], Seen(() => Page.Calls, 1));
        Assert.DoesNotContain("history.back()", Page.Scripts);
        // The recording page only notes the exit call and does not leave fullscreen by itself, so
        // the test has to report the change before the second Escape.
        Page.RaiseFullscreen(false);
        _runner.Step(2);
        _runner.Backend.QueueEvents(Key(InputEventKind.KeyDown, KeyCode.Escape), Key(InputEventKind.KeyUp, KeyCode.Escape));
        _runner.Step(2);
        // The same key now runs the back script. BackButtonEnabled was set in Start, and the page
        // received no such script while it was fullscreen.
        Assert.Contains("history.back()", Seen(() => Page.Scripts, 1));
    }

    [Fact]
    public void Minimised_the_page_is_hidden_and_restored_it_is_shown()
    {
        Start();
        _runner.Backend.IsMinimized = true;
        _runner.Step(2);
        _runner.Backend.IsMinimized = false;
        _runner.Step(2);
        // Seen waits for two calls of whatever kind, and the filter then keeps the visibility
        // ones. The exact match also shows that several frames in the same window state do not
        // repeat the call.
        Assert.Equal(["visible False", "visible True"], Seen(() => Page.Calls, 2).Where(c => c.StartsWith("visible", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_phones_profile_keeps_the_finger()
    {
        Start("notch");
        Assert.True(Page.Options.Touch);
        // One click on the backend has to arrive as a finger that goes down and up at the same
        // point, with nothing in the mouse list.
        _runner.Backend.Click(new Vector2(100, 200));
        _runner.Step(3);
        Assert.Equal(["Began 100,200", "Ended 100,200"], Seen(() => Page.Touches, 2));
        Assert.Empty(Page.Mouse);
    }

    /// <summary>
    /// Hands out recording pages in place of a browser and keeps them for the test to inspect. The
    /// returned task is already complete, so creating a page involves no browser start.
    /// </summary>
    private sealed class RecordingPages : IWebPageFactory
    {
        public List<RecordingPage> Made { get; } = new();

        public Task<IWebPage> CreateAsync(ViewOptions options)
        {
            var page = new RecordingPage(options);
            lock (Made) Made.Add(page);
            return Task.FromResult<IWebPage>(page);
        }

        public Task ClearCookiesAsync() => Task.CompletedTask;
    }

    /// <summary>A page that records the input, scripts and calls it gets, and shows one opaque frame.</summary>
    private sealed class RecordingPage(ViewOptions options) : IWebPage
    {
        /// <summary>
        /// Formats with the invariant culture because a comma separates x from y in the records:
        /// 100.5 must not become "100,5" on a machine with another locale.
        /// </summary>
        private static string N(double v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public ViewOptions Options { get; } = options;
        public List<string> Keys { get; } = new();
        public List<string> Mouse { get; } = new();
        public List<string> Touches { get; } = new();
        public List<string> Scripts { get; } = new();
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Locks the page itself, the same object that Seen locks while copying. It returns a
        /// completed task so that the interface methods can pass it straight back.
        /// </summary>
        private Task Add(List<string> list, string text)
        {
            lock (this) list.Add(text);
            return Task.CompletedTask;
        }

        public void RaiseFullscreen(bool on) => FullscreenChanged?.Invoke(on);

        public string Url => "https://game.test/";
        public Task LoadAsync(string url) => Task.CompletedTask;
        /// <summary>
        /// Records the script without running it and answers null, so a script has no effect on the
        /// page's state.
        /// </summary>
        public Task<string?> EvaluateAsync(string script, bool userGesture = false) { Add(Scripts, script); return Task.FromResult<string?>(null); }
        public Task ClearCacheAsync() => Task.CompletedTask;
        public Task ClosePopupAsync() => Task.CompletedTask;
        public Task ResizeAsync(int width, int height, double scale) => Task.CompletedTask;
        /// <summary>
        /// Raises a single frame before it returns. Filling all four bytes of each pixel with 255
        /// makes it opaque white, and its size is the one the view asked for in its options.
        /// </summary>
        public Task StartFramesAsync()
        {
            FrameReady?.Invoke(new WebPageFrame(Options.Width, Options.Height, Enumerable.Repeat((byte)255, Options.Width * Options.Height * 4).ToArray()));
            return Task.CompletedTask;
        }
        public Task StopFramesAsync() => Task.CompletedTask;
        public Task TouchAsync(TouchPhase phase, double x, double y) => Add(Touches, $"{phase} {N(x)},{N(y)}");
        public Task WheelAsync(double x, double y, double dx, double dy) => Task.CompletedTask;
        /// <summary>
        /// The "old" prefix sets this path apart: a key sent here instead of through KeyEventAsync
        /// would not match the expected "key" records.
        /// </summary>
        public Task KeyAsync(ViewKey key) => Add(Keys, "old " + key);
        public Task InsertTextAsync(string text) => Add(Keys, "text " + text);
        public Task KeyEventAsync(ViewKeyEvent e) => Add(Keys, $"key {e.Phase} {e.Key} {e.Code} {e.VirtualKeyCode} {e.Location} {e.Modifiers} '{e.Text}'");
        public Task MouseAsync(ViewMouseEvent e) => Add(Mouse, $"mouse {e.Action} {N(e.X)},{N(e.Y)} {e.Button} {e.Buttons} {e.ClickCount}");
        public Task SetVisibleAsync(bool visible) => Add(Calls, "visible " + visible);
        public Task ExitFullscreenAsync() => Add(Calls, "exit fullscreen");
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;

#pragma warning disable CS0067 // events the view subscribes to; this page raises only frames and fullscreen
        public event Action<string>? Started;
        public event Action<int, string>? Finished;
        public event Action<int, string>? Error;
        public event Action<string, string>? Message;
        public event Action<IWebPage>? PopupOpened;
        public event Action<IWebPage>? PopupClosed;
        public event Action? ProcessTerminated;
        public event Action<string>? CursorChanged;
#pragma warning restore CS0067
        public event Action<bool>? FullscreenChanged;
        public event Action<WebPageFrame>? FrameReady;
    }
}
