using System.Numerics;

namespace Engine.Headless;

/// <summary>
/// A backend without a window, for tests: the clock moves only when the test says so, input is
/// what the test injects, and drawing is recorded as a list of operations of the last frame.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly RecordingRenderer _renderer = new();
    private readonly Queue<Action<InputFrame>> _pendingInput = new();

    public HeadlessBackend(int width = 540, int height = 960) { Width = width; Height = height; }

    /// <summary>The controllable clock, in seconds.</summary>
    public double Now { get; set; }

    public int Width { get; set; }
    public int Height { get; set; }
    public float Scale { get; set; } = 1f;
    public bool IsFocused { get; set; } = true;
    public bool IsMinimized { get; set; }
    public bool CloseRequested { get; set; }
    public Vector2 MousePosition { get; set; }
    private bool _mouseHeld;

    /// <summary>A clipboard of the test's own: what the shell copies is read back from it, and a test sets what a paste finds.</summary>
    public IClipboard Clipboard { get; } = new MemoryClipboard();

    /// <summary>Operations drawn in the most recent frame.</summary>
    public IReadOnlyList<RecordingRenderer.Op> LastFrame => _renderer.Ops;

    public void Open(WindowOptions options) { }

    /// <summary>Queues a press and, in the following frame, a release at a point (origin top-left).</summary>
    public void Click(Vector2 at)
    {
        _pendingInput.Enqueue(i => { MousePosition = at; i.AddMouseEdge(true, at); _mouseHeld = true; });
        _pendingInput.Enqueue(i => { MousePosition = at; i.AddMouseEdge(false, at); _mouseHeld = false; });
    }

    /// <summary>Queues a press alone at a point (origin top-left); the button stays held until <see cref="Release"/>.</summary>
    public void Press(Vector2 at) => _pendingInput.Enqueue(i => { MousePosition = at; i.AddMouseEdge(true, at); _mouseHeld = true; });

    /// <summary>Queues the release of a held button at a point (origin top-left).</summary>
    public void Release(Vector2 at) => _pendingInput.Enqueue(i => { MousePosition = at; i.AddMouseEdge(false, at); _mouseHeld = false; });

    /// <summary>Queues a press and its release within one frame, as a quick click or a touchpad tap arrives.</summary>
    public void QuickClick(Vector2 at) => _pendingInput.Enqueue(i =>
    {
        MousePosition = at;
        i.AddMouseEdge(true, at);
        i.AddMouseEdge(false, at);
        _mouseHeld = false;
    });

    public void PressKey(KeyCode key) => _pendingInput.Enqueue(i => { i.KeysDown.Add(key); });

    private readonly HashSet<KeyCode> _held = new();

    /// <summary>Holds a key (a modifier such as Shift) down, or lets it go, from the next frame on.</summary>
    public void HoldKey(KeyCode key, bool held) => _pendingInput.Enqueue(_ => { if (held) _held.Add(key); else _held.Remove(key); });

    /// <summary>Queues a turn of the wheel with the pointer at a point (origin top-left; positive Y scrolls up, as a wheel turned away).</summary>
    public void Scroll(Vector2 at, Vector2 delta) => _pendingInput.Enqueue(i => { MousePosition = at; i.Wheel += delta; });

    /// <summary>Queues a press of <paramref name="key"/> while <paramref name="held"/> (modifiers, say) are held in that frame.</summary>
    public void PressKey(KeyCode key, params KeyCode[] held) => _pendingInput.Enqueue(i =>
    {
        i.KeysDown.Add(key);
        i.KeysHeld.UnionWith(held);
    });

    /// <summary>
    /// Queues key and mouse events (<see cref="InputFrame.Events"/>) for one reading, in this order;
    /// the pointer ends where the last of them was.
    /// </summary>
    public void QueueEvents(params InputEvent[] events) => _pendingInput.Enqueue(i =>
    {
        i.Events.AddRange(events);
        // The reading's summary tells of the same presses, as a window's does.
        foreach (var e in events)
            if (e.Kind == InputEventKind.KeyDown) i.KeysDown.Add(e.Key);
        foreach (var e in events)
            if (e.IsMouse) MousePosition = e.Position;
    });

    public void TypeText(string text) => _pendingInput.Enqueue(i =>
    {
        for (var k = 0; k < text.Length; k++)
        {
            var cp = char.ConvertToUtf32(text, k);
            if (char.IsHighSurrogate(text[k])) k++;
            i.TypedChars.Add(cp);
        }
    });

    /// <summary>Whether this window reads every key and mouse event (<see cref="InputFrame.EventsComplete"/>), as the desktop's window does.</summary>
    public bool ReadsEvents { get; set; }

    public void Poll(InputFrame input)
    {
        input.EventsComplete = ReadsEvents;
        // Held keys are a state of this reading: those held by HoldKey, and those a queued press holds with it.
        input.KeysHeld.Clear();
        input.KeysHeld.UnionWith(_held);
        if (_pendingInput.Count > 0) _pendingInput.Dequeue()(input);
        input.MousePosition = MousePosition;
        input.MouseHeld = _mouseHeld;
    }

    public IRenderer BeginDraw(Color clear)
    {
        _renderer.Ops.Clear();
        return _renderer;
    }

    public void EndDraw() { }

    public void Dispose() { }

    /// <summary>Records draw calls so tests can see what a frame showed.</summary>
    public sealed class RecordingRenderer : IRenderer
    {
        /// <summary>One drawing operation; <see cref="Size"/> is the font size of a text, the corner radius of a rounded rectangle.</summary>
        public readonly record struct Op(string Kind, RectF Rect, Color Color, string? Text, Texture? Texture, float Size = 0);

        public List<Op> Ops { get; } = new();

        public void FillRect(RectF rect, Color color) => Ops.Add(new Op("rect", rect, color, null, null));
        public void FillRoundedRect(RectF rect, float radius, Color color) => Ops.Add(new Op("rect", rect, color, null, null, radius));
        public void DrawTexture(Texture texture, RectF dest, Color tint, float rotationDegrees = 0) => Ops.Add(new Op("texture", dest, tint, null, texture));
        public void DrawText(string text, RectF rect, float fontSize, Color color, TextAlign align, bool wrap) => Ops.Add(new Op("text", rect, color, text, null, fontSize));
        public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.6f, fontSize);
    }
}

/// <summary>
/// Drives an <see cref="EngineHost"/> on the headless backend: each step advances the clock by one
/// frame's time and runs one frame.
/// </summary>
public sealed class HeadlessRunner : IDisposable
{
    public HeadlessRunner(EngineOptions? options = null, int width = 540, int height = 960, ServiceContainer? services = null)
    {
        Backend = new HeadlessBackend(width, height);
        Host = new EngineHost(Backend, options ?? new EngineOptions(), services);
    }

    public HeadlessBackend Backend { get; }
    public EngineHost Host { get; }

    /// <summary>Seconds the clock advances per frame (1/60 by default).</summary>
    public double FrameTime { get; set; } = 1.0 / 60.0;

    public void Step(int frames = 1)
    {
        BindMainThread();
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame();
            Backend.Now += FrameTime;
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of clock time.</summary>
    public void StepFor(double seconds)
    {
        var end = Backend.Now + seconds - 1e-9;
        while (Backend.Now < end) Step();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of
    /// clock time pass. Between frames it also lets real time pass (up to <paramref name="realTimeout"/>
    /// in all) for work on other threads, such as an HTTP answer, to arrive. Returns whether it held.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 60, TimeSpan? realTimeout = null)
    {
        var realEnd = DateTime.UtcNow + (realTimeout ?? TimeSpan.FromSeconds(30));
        var end = Backend.Now + maxSeconds;
        while (!condition())
        {
            if (Backend.Now >= end || DateTime.UtcNow > realEnd) return condition();
            Step();
            if (!condition()) Host.Queue.RunFor(TimeSpan.FromMilliseconds(1));
        }
        return true;
    }

    /// <summary>Runs frames, with real time passing, until the condition holds without advancing the clock more than needed.</summary>
    public bool WaitReal(Func<bool> condition, TimeSpan timeout)
    {
        BindMainThread();
        var realEnd = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > realEnd) return false;
            Host.RunFrame();
            Host.Queue.RunFor(TimeSpan.FromMilliseconds(2));
        }
        return true;
    }

    /// <summary>
    /// Makes the engine's queue the calling thread's context again. Test frameworks may install
    /// their own context on the test thread after the host was made; code started from the test
    /// must still resume on the engine's main thread.
    /// </summary>
    public void BindMainThread()
    {
        if (SynchronizationContext.Current != Host.Queue) SynchronizationContext.SetSynchronizationContext(Host.Queue);
    }

    public void Dispose() => Host.Dispose();
}
