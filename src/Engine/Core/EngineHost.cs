using System.Diagnostics;

namespace Engine;

/// <summary>
/// Runs the game loop on one thread (the main thread). One frame, in order:
/// 1. read window events and input; report focus and pause changes to every component;
/// 2. run work posted to the main-thread queue;
/// 3. deliver pointer input to the topmost widget;
/// 4. start components that have not started yet;
/// 5. the update stage: resume code waiting for the next frame, then every component's Update,
///    then the tweens;
/// 6. destroy objects marked this frame, then apply a pending scene load;
/// 7. draw the canvases.
/// Between frames <see cref="Run"/> waits until the next frame's deadline, running posted work as
/// it arrives. A backend that can wait for window events (<see cref="IWaitsForEvents"/>) is
/// waited on, and one that can only read them (<see cref="IReadsEventsBetweenFrames"/>) is read
/// every millisecond meanwhile: presses,
/// releases, moves and keys meant for a widget that takes input as it arrives
/// (<see cref="IImmediatePointerHandler"/>, <see cref="IImmediateKeyboardHandler"/>, the web
/// view) reach it at once; the rest wait for the frame's delivery, in order. A frame may start
/// before its deadline when <see cref="RequestFrame"/> asks (a new web frame to show). The
/// frame clock (<see cref="Time"/>) is read at the start of each frame and does not advance
/// while the app is paused (minimised).
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? _current;

    private readonly List<Component> _componentBuffer = new();
    private readonly List<GameObject> _destroyQueue = new();
    private List<Action> _nextFrame = new();
    private List<Action> _nextFrameRunning = new();
    private List<Component>? _deferredAwake;
    private int _constructionDepth;
    private double _lastFrameStart = double.NaN;
    private bool _quitRequested;
    private bool _reportedFocus = true;
    private bool _reportedPause;
    private readonly List<Canvas> _canvasBuffer = new();

    // Input read between frames that the next frame still has to take (in the order it came).
    private readonly InputFrame _arrived = new();
    private readonly List<MouseEdge> _edgeScratch = new();
    private int _frameRequested;
    private bool _lastFrameRequested;

    /// <param name="services">
    /// The services the program built for this host (the composition root); the host owns them
    /// from here on and ends them with itself. None given: an empty set.
    /// </param>
    public EngineHost(IBackend backend, EngineOptions options, ServiceContainer? services = null)
    {
        if (_current != null && !_current._disposed)
            throw new InvalidOperationException("An engine host is already running in this process.");
        Backend = backend;
        Options = options;
        Services = services ?? new ServiceContainer();
        Device = DeviceProfile.Find(options.DeviceProfile);
        Queue = new MainThreadQueue { Failed = Fail };
        Scenes = new SceneManager(Queue);
        Tweens = new Tweener { Failed = Fail };
        Ui = new UiEvents(Scenes, () => ScreenHeight, Queue, Fail);
        _current = this;
        Queue.BindToCurrentThread();
        backend.Open(new WindowOptions(options.WindowTitle ?? options.ShownName, options.WindowWidth, options.WindowHeight)
        {
            WindowClass = options.WindowClass,
            IconPngs = options.WindowIcons,
            PlacementFile = Path.Combine(options.ResolveStateDir(), "window.json"),
            SizeGiven = options.WindowSizeGiven,
        });
        _reportedFocus = backend.IsFocused;
        _reportedPause = backend.IsMinimized;
    }

    private bool _disposed;

    /// <summary>Whether this host has ended (its services ended with it).</summary>
    public bool IsDisposed => _disposed;

    /// <summary>The running host. Engine facades (<see cref="Time"/>, <see cref="Screen"/>, ...) read it.</summary>
    public static EngineHost? Current => _current is { _disposed: false } ? _current : null;

    public static EngineHost RequireCurrent() => Current ?? throw new InvalidOperationException("No engine host is running.");

    public IBackend Backend { get; }
    public EngineOptions Options { get; }
    public DeviceProfile Device { get; }
    public MainThreadQueue Queue { get; }
    public SceneManager Scenes { get; }
    public Tweener Tweens { get; }
    /// <summary>The UI's event system: hit tests, pointer capture, the pressed button, keyboard focus.</summary>
    internal UiEvents Ui { get; }
    public InputFrame Input { get; } = new();

    /// <summary>Seconds of frame time since the first frame, as of the start of the current frame.</summary>
    public double Time { get; private set; }
    public double DeltaTime { get; private set; }
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;
    /// <summary>Number of the frame being run (1 in the first frame), or of the last one between frames.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frames per second the loop aims at; 0 or less means 60.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool IsFocused => _reportedFocus;
    public bool IsPaused => _reportedPause;
    public bool QuitRequested => _quitRequested;
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The widget that receives keyboard input (other than Escape, which stays the back key).</summary>
    public IKeyboardHandler? KeyboardFocus
    {
        get => Ui.KeyboardFocus;
        set => Ui.KeyboardFocus = value;
    }

    /// <summary>The topmost modal layer on screen (it takes the keys, see <see cref="ModalLayer"/>), or null.</summary>
    public ModalLayer? TopmostModalLayer => Ui.TopmostModal();

    public int ScreenWidth => Backend.Width;
    public int ScreenHeight => Backend.Height;

    /// <summary>
    /// Screen pixels per layout unit of the engine's own UI: the display's scale (2 on a display
    /// scaled to 200 %), 1 when the backend reports nothing usable. Every widget's layout follows
    /// it in one place: the pixel offsets of <see cref="RectTransform"/>, label font sizes and
    /// corner radii are in layout units and are multiplied by it, while anchors (fractions of the
    /// parent) are not; so a dialog designed for a 540 x 960 window keeps its proportions on a
    /// HiDPI screen instead of being drawn at half size. Read live, so it follows the backend.
    /// </summary>
    public float UiScale => Backend.Scale is var s && float.IsFinite(s) && s > 0 ? s : 1f;

    /// <summary>
    /// The safe area in screen pixels, origin bottom-left: the window less the device profile's
    /// insets. The profile's insets are in layout units (the page receives them as CSS pixels), so
    /// here they are multiplied by <see cref="UiScale"/>: native rectangles and the page agree.
    /// </summary>
    public RectF SafeArea
    {
        get
        {
            var s = UiScale;
            float top = Device.InsetTop * s, right = Device.InsetRight * s, bottom = Device.InsetBottom * s, left = Device.InsetLeft * s;
            return new RectF(left, bottom, Math.Max(0, ScreenWidth - left - right), Math.Max(0, ScreenHeight - top - bottom));
        }
    }

    /// <summary>The host's services: what the program registered and what static facades keep for this host. Ended with the host.</summary>
    public ServiceContainer Services { get; }

    /// <summary>Raised once on the main thread when the app is about to quit.</summary>
    public event Action? Quitting;

    /// <summary>Raised after each frame has been drawn, with the frame's main-thread cost in seconds.</summary>
    public event Action<double>? FrameEnded;

    /// <summary>
    /// Hears of each exception that escapes code the engine calls on the main thread: the hooks
    /// of components (Awake, Start, Update, focus, pause, destroy), the handlers of widgets and
    /// modal layers, the drawing of graphics, tweens, code resumed in the next frame, work posted
    /// to the main-thread queue and the <see cref="Quitting"/> handlers. The exception is logged as
    /// an unhandled error first, and the frame goes on: the app keeps running. Without a handler
    /// (the product) that log line is all; tests set one that records the exception, so that it
    /// fails the test. A handler that throws ends the frame with its exception. Main thread.
    /// </summary>
    public Action<Exception>? ComponentFailure { get; set; }

    internal void Fail(Exception e)
    {
        Log.Unhandled(e);
        ComponentFailure?.Invoke(e);
    }

    /// <summary>
    /// Asks the loop to stop after the current frame. Quitting is the app's last departure: unless
    /// the app is already paused, every component is told first that it is paused (as when the
    /// window is minimised), so what the app does on leaving (for example scheduling reminders)
    /// happens before <see cref="Quitting"/> and the end. Called from another thread, the quit
    /// runs on the main thread.
    /// </summary>
    public void Quit()
    {
        if (_quitRequested) return;
        if (!Queue.IsMainThread)
        {
            Queue.Post(Quit);
            return;
        }
        _quitRequested = true;
        if (!_reportedPause)
        {
            _reportedPause = true;
            Broadcast(c => c.InvokePause(true));
        }
        try { Quitting?.Invoke(); }
        catch (Exception e) { Fail(e); }
    }

    /// <summary>Runs frames until <see cref="Quit"/> or the window is closed.</summary>
    public void Run()
    {
        ThreadSafety.EnsureThread(Queue.MainThreadId, Queue.MainThreadName, nameof(EngineHost));
        var deadline = double.NaN;
        while (!_quitRequested)
        {
            RunFrame();
            if (Backend.CloseRequested) Quit();
            if (_quitRequested) break;
            var fps = TargetFrameRate > 0 ? TargetFrameRate : 60;
            if (IsPaused) fps = Math.Min(fps, 10);
            var period = 1.0 / fps;
            // After a frame that a new web frame asked for, the next deadline leaves the browser's
            // next frame a quarter period of lateness: its request then starts the frame, rather
            // than a deadline frame just before it and a second frame just after. Otherwise the
            // deadlines keep their beat: a frame that started a little after its deadline (the
            // thread woke late, posted work ran first) does not push every later frame back, which
            // would lower the frame rate by that lateness. More than a period late, the beat starts
            // again from this frame.
            deadline = _lastFrameRequested || double.IsNaN(deadline) || Math.Abs(_lastFrameStart - deadline) > period
                ? _lastFrameStart + (_lastFrameRequested ? 1.25 : 1.0) * period
                : deadline + period;
            WaitForNextFrame(deadline);
        }
    }

    /// <summary>
    /// Asks for the next frame as soon as a quarter of a frame period has passed since the last
    /// one started, rather than at its deadline (ignored while paused). Any thread.
    /// </summary>
    public void RequestFrame()
    {
        // A full fence: the wake below must not read the wait's state before this write is seen.
        Interlocked.Exchange(ref _frameRequested, 1);
        Queue.Wake();
    }

    /// <summary>
    /// Runs posted work until <paramref name="deadline"/> (the backend's clock), a requested
    /// frame or a quit, and hands immediate widgets the input that arrives meanwhile at once. A
    /// backend that can wait for window events (<see cref="IWaitsForEvents"/>) is waited on, up
    /// to the deadline: an event, posted work or a frame request ends that wait. One that can only
    /// read them (<see cref="IReadsEventsBetweenFrames"/>) is read in slices (1 ms; 10 ms while
    /// paused).
    /// </summary>
    public void WaitForNextFrame(double deadline)
    {
        ThreadSafety.EnsureThread(Queue.MainThreadId, Queue.MainThreadName, nameof(EngineHost));
        var reader = Backend as IReadsEventsBetweenFrames;
        var fps = TargetFrameRate > 0 ? TargetFrameRate : 60;
        var earliest = double.IsNaN(_lastFrameStart) ? 0 : _lastFrameStart + 0.25 / fps;
        TimeSpan Remaining()
        {
            if (_quitRequested) return TimeSpan.Zero;
            var now = Backend.Now;
            var until = deadline;
            if (!_reportedPause && Volatile.Read(ref _frameRequested) != 0) until = Math.Min(until, earliest);
            return TimeSpan.FromSeconds(Math.Max(0, until - now));
        }
        if (reader is IWaitsForEvents { CanWaitForEvents: true } waiter)
            Queue.RunUntil(Remaining, left => { waiter.WaitForEvents(left, _arrived); AfterReadingBetweenFrames(); }, waiter.WakeWait);
        else if (reader != null)
            Queue.RunUntil(Remaining, () => { reader.ReadEvents(_arrived); AfterReadingBetweenFrames(); }, TimeSpan.FromMilliseconds(_reportedPause ? 10 : 1));
        else Queue.RunUntil(Remaining);
    }

    private void AfterReadingBetweenFrames()
    {
        if (Backend.CloseRequested)
        {
            Quit();
            return;
        }
        Ui.DeliverArrived(_arrived);
    }

    /// <summary>Puts what was read between frames and not yet handed on before what the frame's own reading brought.</summary>
    private void TakeArrived()
    {
        Ui.ArrivedTaken();
        if (_arrived.MouseEdges.Count > 0)
        {
            _edgeScratch.Clear();
            _edgeScratch.AddRange(Input.MouseEdges);
            Input.MouseEdges.Clear();
            Input.MousePressed = Input.MouseReleased = false;
            foreach (var e in _arrived.MouseEdges) Input.AddMouseEdge(e.Down, e.Position);
            foreach (var e in _edgeScratch) Input.AddMouseEdge(e.Down, e.Position);
        }
        Input.KeysDown.UnionWith(_arrived.KeysDown);
        Input.KeysRepeated.UnionWith(_arrived.KeysRepeated);
        Input.TypedChars.InsertRange(0, _arrived.TypedChars);
        Input.Wheel += _arrived.Wheel;
        _arrived.ClearFrame();
    }

    /// <summary>Runs one whole frame.</summary>
    public void RunFrame()
    {
        ThreadSafety.EnsureThread(Queue.MainThreadId, Queue.MainThreadName, nameof(EngineHost));
        var started = Stopwatch.GetTimestamp();
        var now = Backend.Now;
        var delta = double.IsNaN(_lastFrameStart) ? 0 : Math.Clamp(now - _lastFrameStart, 0, MaximumDeltaTime);
        _lastFrameStart = now;
        FrameCount++;

        _lastFrameRequested = Interlocked.Exchange(ref _frameRequested, 0) != 0 && !_reportedPause;
        Input.ClearFrame();
        Backend.Poll(Input);
        TakeArrived();
        ReportFocusAndPause();

        DeltaTime = _reportedPause ? 0 : delta;
        Time += DeltaTime;

        Queue.RunPending();
        Ui.DeliverPointer(Input);
        Ui.DeliverKeyboard(Input);

        CollectActiveComponents();
        foreach (var c in _componentBuffer)
        {
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            try { c.InvokeStart(); }
            catch (Exception e) { Fail(e); }
        }

        // Update stage: resume next-frame waiters first, then components, then tweens.
        (_nextFrame, _nextFrameRunning) = (_nextFrameRunning, _nextFrame);
        foreach (var resume in _nextFrameRunning)
        {
            try { resume(); }
            catch (Exception e) { Fail(e); }
        }
        _nextFrameRunning.Clear();

        CollectActiveComponents();
        foreach (var c in _componentBuffer)
        {
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.InvokeUpdate(); }
            catch (Exception e) { Fail(e); }
        }
        Tweens.Update((float)DeltaTime);

        FlushDestroyed();
        if (Scenes.ApplyPendingLoad()) FlushDestroyed();

        Draw();
        Ui.LayersDrawn(Backend.Now);
        FrameEnded?.Invoke(Stopwatch.GetElapsedTime(started).TotalSeconds);
    }

    /// <summary>Runs <paramref name="action"/> once, in the update stage of the next frame.</summary>
    public void OnNextFrame(Action action)
    {
        if (Queue.IsMainThread) _nextFrame.Add(action);
        else Queue.Post(() => _nextFrame.Add(action));
    }

    internal void QueueDestroy(GameObject obj)
    {
        ThreadSafety.EnsureThread(Queue.MainThreadId, Queue.MainThreadName, nameof(EngineHost));
        _destroyQueue.Add(obj);
    }

    internal IDisposable BeginConstruction()
    {
        ThreadSafety.EnsureThread(Queue.MainThreadId, Queue.MainThreadName, nameof(EngineHost));
        _constructionDepth++;
        _deferredAwake ??= new List<Component>();
        return new ConstructionScope(this);
    }

    internal bool TryDeferAwake(Component c)
    {
        if (_constructionDepth == 0) return false;
        if (!_deferredAwake!.Contains(c)) _deferredAwake.Add(c);
        return true;
    }

    private void EndConstruction()
    {
        if (--_constructionDepth > 0) return;
        var pending = _deferredAwake!;
        _deferredAwake = null;
        foreach (var c in pending)
            if (c.IsAlive && c.GameObject.ActiveInHierarchy) c.RunAwake();
    }

    private sealed class ConstructionScope(EngineHost host) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            host.EndConstruction();
        }
    }

    private void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) o.DestroyNow();
        }
    }

    private void ReportFocusAndPause()
    {
        var focused = Backend.IsFocused;
        var paused = Backend.IsMinimized;
        if (focused != _reportedFocus)
        {
            _reportedFocus = focused;
            Broadcast(c => c.InvokeFocus(focused));
        }
        if (paused != _reportedPause)
        {
            _reportedPause = paused;
            Broadcast(c => c.InvokePause(paused));
        }
    }

    private void Broadcast(Action<Component> hook)
    {
        CollectActiveComponents();
        foreach (var c in _componentBuffer.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            try { hook(c); }
            catch (Exception e) { Fail(e); }
        }
    }

    private void CollectActiveComponents()
    {
        _componentBuffer.Clear();
        foreach (var root in Scenes.AllRoots()) Collect(root);
    }

    private void Collect(GameObject o)
    {
        if (!o.ActiveSelf || !o.IsAlive) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++) _componentBuffer.Add(comps[i]);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    // ---- drawing -------------------------------------------------------------------------

    private void Draw()
    {
        var renderer = Backend.BeginDraw(ClearColor);
        try
        {
            Canvas.InDrawingOrder(Scenes, _canvasBuffer);
            foreach (var canvas in _canvasBuffer) DrawTree(renderer, canvas.GameObject, 1f);
        }
        finally
        {
            Backend.EndDraw();
        }
    }

    private void DrawTree(IRenderer renderer, GameObject o, float alpha)
    {
        if (!o.ActiveSelf || !o.IsAlive) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null) alpha *= group.Alpha;
        if (alpha <= 0.0005f) return;
        var comps = o.Components;
        RectF? rect = null;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.Enabled && !g.IsDestroyed)
            {
                rect ??= o.Rect.ScreenRect.ToTopLeft(ScreenHeight);
                try { g.Draw(renderer, rect.Value, alpha); }
                catch (Exception e) { Fail(e); }
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) DrawTree(renderer, children[i], alpha);
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var root in Scenes.AllRoots().ToArray())
        {
            try { root.DestroyNow(); }
            catch (Exception e) { Fail(e); }
        }
        _disposed = true;
        // Services end after the scene (whose components may use them while being destroyed)
        // and before the window.
        Services.Dispose();
        Backend.Dispose();
        if (SynchronizationContext.Current == Queue) SynchronizationContext.SetSynchronizationContext(null);
    }
}

/// <summary>
/// A backend that can read window events between frames, without waiting. Each reading moves the
/// presses, releases, keys, typed characters and wheel that arrived into the given input, in the
/// order they came (the frame's own reading does not report them again), latches a close request,
/// and sets the pointer's position and the button's state as of the reading.
/// </summary>
public interface IReadsEventsBetweenFrames
{
    void ReadEvents(InputFrame arrived);
}

/// <summary>
/// A backend that can block until a window event arrives. <see cref="WaitForEvents"/> returns when
/// an event arrived, when <see cref="WakeWait"/> was called (during the wait, or since the last
/// wait began) or when the time-out passed, and then reads what arrived as
/// <see cref="IReadsEventsBetweenFrames.ReadEvents"/> does. The loop waits here between frames
/// instead of reading events in slices, so an idle window costs no processor time between
/// frames while input still reaches the page as it arrives.
/// </summary>
public interface IWaitsForEvents : IReadsEventsBetweenFrames
{
    /// <summary>False where the window system offers no such wait: the loop reads events in slices then.</summary>
    bool CanWaitForEvents { get; }

    /// <summary>Waits as described above, up to <paramref name="timeout"/>; main thread.</summary>
    void WaitForEvents(TimeSpan timeout, InputFrame arrived);

    /// <summary>Ends the current wait at once, or the next one if none is under way; any thread.</summary>
    void WakeWait();
}
