// The "?" annotations here say which values may be missing; this test project does not check nullability.
#nullable enable annotations
using System.Numerics;
using Engine;

/// <summary>
/// Input read while the loop waits between frames: edges on an immediate handler (the web view's
/// surface) reach it at once, in order; an edge on a widget above it waits for the frame, and so
/// does every edge after it, so nothing is lost or reordered. Each case runs with a window that
/// is read in slices and with one that the loop blocks on until an event arrives.
/// </summary>
public class BetweenFramesInputTests : IDisposable
{
    /// <summary>
    /// A window whose events are read between frames on a stepped clock: each reading is one
    /// millisecond later, and input scheduled for a moment arrives at the first reading at or
    /// after it. Everything still scheduled arrives at the frame's reading. With
    /// <see cref="CanWaitForEvents"/>, a wait moves the clock to the next scheduled input (or
    /// close request) within its time-out, or to its end; with <see cref="BlockUntilWoken"/> the
    /// first wait blocks for real until <see cref="WakeWait"/>, which leaves the clock as it is.
    /// </summary>
    private sealed class SteppedWindow : IBackend, IWaitsForEvents
    {
        private readonly List<(double At, Action<InputFrame> Input)> _scheduled = new();
        private readonly Engine.Headless.HeadlessBackend.RecordingRenderer _renderer = new();
        public double Now { get; set; }
        public int Width => 540;
        public int Height => 960;
        public float Scale => 1;
        public bool IsFocused => true;
        public bool IsMinimized => false;
        public bool CloseRequested { get; set; }
        public double CloseRequestAt = double.PositiveInfinity;
        public Vector2 Mouse;
        public bool Held;
        public int Readings;
        public int Waits;
        public bool CanWaitForEvents { get; set; }
        public bool BlockUntilWoken;
        public readonly ManualResetEventSlim Blocked = new();
        private readonly ManualResetEventSlim _woken = new();

        public void At(double seconds, Action<InputFrame> input) => _scheduled.Add((seconds, input));
        public void Press(double seconds, Vector2 p) => At(seconds, i => { Mouse = p; Held = true; i.AddMouseEdge(true, p); });
        public void Release(double seconds, Vector2 p) => At(seconds, i => { Mouse = p; Held = false; i.AddMouseEdge(false, p); });
        public void MoveTo(double seconds, Vector2 p) => At(seconds, _ => Mouse = p);

        private void Arrive(InputFrame input, double upTo)
        {
            foreach (var s in _scheduled.Where(s => s.At <= upTo).ToList())
            {
                s.Input(input);
                _scheduled.Remove(s);
            }
            if (Now >= CloseRequestAt) CloseRequested = true;
            input.MousePosition = Mouse;
            input.MouseHeld = Held;
        }

        public void ReadEvents(InputFrame arrived)
        {
            Readings++;
            Now += 0.001;
            Arrive(arrived, Now);
        }

        public void WaitForEvents(TimeSpan timeout, InputFrame arrived)
        {
            Waits++;
            if (BlockUntilWoken)
            {
                BlockUntilWoken = false;
                Blocked.Set();
                if (_woken.Wait(TimeSpan.FromSeconds(30)))
                {
                    _woken.Reset();
                    Arrive(arrived, Now);
                    return;
                }
            }
            if (_woken.IsSet)
            {
                _woken.Reset();
                Arrive(arrived, Now);
                return;
            }
            var end = Now + timeout.TotalSeconds;
            var next = _scheduled.Select(s => s.At).Append(CloseRequestAt).Where(t => t <= end).DefaultIfEmpty(end).Min();
            Now = Math.Max(Now, next);
            Arrive(arrived, Now);
        }

        public void WakeWait() => _woken.Set();

        public void Poll(InputFrame input) => Arrive(input, double.PositiveInfinity);
        public void Open(WindowOptions options) { }
        public IRenderer BeginDraw(Color clear) => _renderer;
        public void EndDraw() { }
        public void Dispose() { }
    }

    private sealed class Surface : Component, IImmediatePointerHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointer(PointerPhase phase, Vector2 position) => Seen.Add(phase + "@" + position.Y);
        public void OnWheel(Vector2 position, Vector2 delta) { }
    }

    private readonly SteppedWindow _window = new();
    private readonly EngineHost _host;
    private readonly Surface _surface;
    private readonly List<string> _log = new();

    public BetweenFramesInputTests()
    {
        _host = new EngineHost(_window, new EngineOptions());
        // The page covers the window; a button (a dialog's) sits over its upper half.
        var page = new GameObject("page");
        page.AddComponent<Canvas>().SortingOrder = 0;
        _surface = page.AddComponent<Surface>();
        var dialog = new GameObject("dialog");
        dialog.AddComponent<Canvas>().SortingOrder = 100;
        var button = new GameObject("button", dialog);
        button.Rect.Set(0, 0.5f, 1, 1, 0, 0, 0, 0);
        button.AddComponent<Image>();
        button.AddComponent<Button>().AddListener(() => _log.Add("button click"));
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    private static readonly Vector2 OnPage = new(270, 800), OnButton = new(270, 200);

    /// <summary>Waits between frames from now until the frame deadline (a frame period later), then runs the frame.</summary>
    private void BetweenFramesThenFrame(string mark)
    {
        _host.WaitForNextFrame(_window.Now + 1.0 / 60);
        _log.Add("frame " + mark + ": " + string.Join(" ", _surface.Seen));
        _surface.Seen.Clear();
        _host.RunFrame();
        _log.Add("after frame " + mark + ": " + string.Join(" ", _surface.Seen));
        _surface.Seen.Clear();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Edges_on_the_page_arrive_between_frames_in_order_and_a_covering_widget_holds_them_for_the_frame(bool waits)
    {
        _window.CanWaitForEvents = waits;
        var t = _window.Now;
        // 1: a quick click on the page, then a drag on it: all before the frame, in order.
        _window.Press(t + 0.002, OnPage);
        _window.Release(t + 0.002, OnPage);
        _window.Press(t + 0.004, OnPage);
        _window.MoveTo(t + 0.006, OnPage + new Vector2(0, 10));
        _window.Release(t + 0.008, OnPage + new Vector2(0, 10));
        BetweenFramesThenFrame("1");

        // 2: a click on the button over the page, then a quick click on the page: the button's
        // press waits for the frame, and so does the page's click after it.
        t = _window.Now;
        _window.Press(t + 0.002, OnButton);
        _window.Release(t + 0.003, OnButton);
        _window.Press(t + 0.005, OnPage);
        _window.Release(t + 0.005, OnPage);
        BetweenFramesThenFrame("2");

        // 3: edges that come during the frame's own reading still reach the page in that frame.
        _window.Press(double.PositiveInfinity, OnPage);
        _window.Release(double.PositiveInfinity, OnPage);
        _host.RunFrame();
        _log.Add("in frame 3: " + string.Join(" ", _surface.Seen));

        Assert.Equal(new[]
        {
            "frame 1: Down@800 Up@800 Down@800 Move@810 Up@810",
            "after frame 1: ",
            "frame 2: ",
            "button click",
            "after frame 2: Down@800 Up@800",
            "in frame 3: Down@800 Up@800",
        }, _log);
        if (waits) Assert.Equal(0, _window.Readings);
        else Assert.True(_window.Readings >= 10, "events were read " + _window.Readings + " times between two frames");
    }

    private sealed class Keys : IImmediateKeyboardHandler
    {
        public readonly List<string> Seen = new();
        public void OnKey(KeyCode key) => Seen.Add(key.ToString());
        public void OnText(string text) => Seen.Add("'" + text + "'");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Keys_and_text_reach_an_immediate_focus_between_frames_once_and_escape_stays_the_frames(bool waits)
    {
        _window.CanWaitForEvents = waits;
        var keys = new Keys();
        _host.KeyboardFocus = keys;
        var t = _window.Now;
        _window.At(t + 0.002, i => i.KeysDown.Add(KeyCode.Backspace));
        _window.At(t + 0.003, i => { i.TypedChars.Add('h'); i.TypedChars.Add('i'); });
        _window.At(t + 0.004, i => i.KeysDown.Add(KeyCode.Escape));
        _host.WaitForNextFrame(_window.Now + 1.0 / 60);
        var between = string.Join(" ", keys.Seen);
        var escapeSeen = false;
        var probe = new GameObject("escape").AddComponent<EscapeProbe>();
        probe.Seen = () => escapeSeen = true;
        _host.RunFrame();
        Assert.Equal("Backspace 'hi'", between);
        Assert.Equal(new[] { "Backspace", "'hi'" }, keys.Seen);
        Assert.True(escapeSeen, "Escape reached the frame's input");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_a_modal_layer_is_up_keys_read_between_frames_wait_for_the_frame_and_go_to_the_layer_not_the_focus(bool waits)
    {
        _window.CanWaitForEvents = waits;
        var keys = new Keys();
        _host.KeyboardFocus = keys;
        var layerObject = new GameObject("dialog");
        layerObject.AddComponent<Canvas>().SortingOrder = 50;
        var layer = layerObject.AddComponent<ModalLayer>();
        var backs = 0;
        layer.OnBack = () => backs++;
        _host.RunFrame();

        var t = _window.Now;
        _window.At(t + 0.002, i => i.KeysDown.Add(KeyCode.Backspace));
        _window.At(t + 0.003, i => { i.TypedChars.Add('h'); i.TypedChars.Add('i'); });
        _window.At(t + 0.004, i => i.KeysDown.Add(KeyCode.Escape));
        _host.WaitForNextFrame(_window.Now + 1.0 / 60);
        var escapeSeen = false;
        var probe = new GameObject("escape").AddComponent<EscapeProbe>();
        probe.Seen = () => escapeSeen = true;
        _host.RunFrame();
        Assert.Empty(keys.Seen);
        Assert.Equal(1, backs);
        Assert.False(escapeSeen, "Escape reached the app while the layer was up");
    }

    private sealed class EscapeProbe : Component
    {
        public Action? Seen;
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) Seen?.Invoke();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_close_request_read_between_frames_ends_the_wait_and_the_loop(bool waits)
    {
        _window.CanWaitForEvents = waits;
        _window.CloseRequestAt = _window.Now + 0.003;
        var quits = 0;
        _host.Quitting += () => quits++;
        _host.WaitForNextFrame(_window.Now + 10);
        Assert.True(_host.QuitRequested);
        Assert.Equal(1, quits);
        Assert.True(_window.Now < 1, "the wait ended at the close request");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_requested_frame_ends_the_wait_early_but_not_before_a_quarter_period(bool waits)
    {
        _window.CanWaitForEvents = waits;
        var start = _window.Now;
        _host.RequestFrame();
        _host.WaitForNextFrame(start + 1.0 / 60);
        var waited = _window.Now - start;
        Assert.InRange(waited, 0.25 / 60 - 0.0011, 0.25 / 60 + 0.0011);
    }

    /// <summary>
    /// While the loop blocks in the window's wait, work posted from another thread and a frame
    /// requested from another thread wake it: the work runs, and the requested frame's quarter
    /// period ends the wait, long before the deadline.
    /// </summary>
    [Theory]
    [InlineData("post")]
    [InlineData("frame request")]
    public void Work_posted_or_a_frame_requested_from_another_thread_wakes_the_windows_wait(string what)
    {
        _window.CanWaitForEvents = true;
        _window.BlockUntilWoken = true;
        var start = _window.Now;
        var ranAt = double.NaN;
        var other = new Thread(() =>
        {
            _window.Blocked.Wait(TimeSpan.FromSeconds(30));
            if (what == "post") _host.Queue.Post(() => ranAt = _window.Now);
            else _host.RequestFrame();
        });
        other.Start();
        _host.WaitForNextFrame(start + (what == "post" ? 10 : 1.0 / 60));
        other.Join();
        if (what == "post") Assert.Equal(start, ranAt);
        else Assert.InRange(_window.Now - start, 0, 0.25 / 60 + 0.0011);
        Assert.Equal(0, _window.Readings);
    }
}
