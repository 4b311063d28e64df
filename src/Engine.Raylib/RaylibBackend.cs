using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RRectangle = Raylib_cs.Rectangle;

namespace Engine.RaylibBackend;

/// <summary>
/// The desktop window: a Raylib window with its OpenGL context, keyboard and mouse, and text
/// drawn with a TTF font that has Japanese glyphs. Frame pacing is left to the engine loop
/// (Raylib's own wait is off), and Escape does not close the window: it is the back key.
///
/// Window life on a desktop:
/// - The window keeps running while minimised (Raylib's always-run flag): Raylib would otherwise
///   block in its reading of events until the window is restored, freezing the whole loop.
/// - A close request (title-bar button, Alt+F4, an EWMH close) is latched: Raylib clears its close
///   flag at every reading of window events, and events are read twice a frame (here at the start
///   of a frame, and by Raylib at the end of drawing), so a request seen by one reading would be
///   lost by the next. <see cref="CloseRequested"/> stays true once any reading saw one.
/// - Between frames the engine blocks in GLFW's wait for events (<see cref="WaitForEvents"/>), up to
///   the next frame's deadline; an event ends the wait, and so does work posted to the main thread
///   (<see cref="WakeWait"/>, GLFW's empty event). Input for the web view thus goes out as it
///   arrives, and an idle window costs nothing between frames. Every reading latches the close
///   request too. Without GLFW's functions the engine reads events every millisecond instead
///   (<see cref="ReadEvents"/>).
/// - Mouse button presses and releases are taken from GLFW's button callback, one by one in the
///   order they happen (see <see cref="InputFrame.MouseEdges"/>): Raylib keeps only the buttons'
///   states, in which a press and release within one reading of events cancel out.
/// - The window opens hidden, gets its class, icon, size and place, and is shown only then, so the
///   window manager sees its final identity; it opens at the page's size times the display's scale,
///   fitted to the work area, or where and as the last run left it (its size kept in logical
///   pixels, maximised or full screen again).
/// - F12 never reaches Raylib's own key state, where it would save a screenshot or start a GIF
///   recording; the backend's key callback hands it to the engine (see <see cref="HookKeys"/>).
/// - Without a display the window fails with an exception, not with Raylib's crash in OpenGL
///   (see <see cref="StartWindowSystem"/>).
/// - A frame that would show the same picture as the one on screen is neither drawn nor swapped
///   (see <see cref="EndDraw"/>): software OpenGL spends most of a core redrawing a still page 60
///   times a second. Its reading of window events still happens.
/// </summary>
public sealed unsafe class RaylibBackend : IBackend, IWaitsForEvents
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Renderer _renderer = new();
    private bool _open;
    private bool _closeLatched;
    private string? _placementFile;
    private WindowRect? _lastNormal;
    private IntPtr _window;

    public double Now => _clock.Elapsed.TotalSeconds;
    // Full screen, Raylib keeps its screen size at the window's last normal size while the window
    // and its drawing area (the render size, in which drawing and the mouse are measured) take the
    // whole monitor: the picture, and the page, are laid out at the render size then.
    public int Width => !_open ? 0 : Raylib.IsWindowFullscreen() ? Raylib.GetRenderWidth() : Raylib.GetScreenWidth();
    public int Height => !_open ? 0 : Raylib.IsWindowFullscreen() ? Raylib.GetRenderHeight() : Raylib.GetScreenHeight();
    public float Scale => DisplayScale.Current;
    public bool IsFocused => _open && Raylib.IsWindowFocused();
    public bool IsMinimized => _open && Raylib.IsWindowMinimized();
    public bool CloseRequested => _open && (_closeLatched || Raylib.WindowShouldClose());

    /// <summary>The font file used for text; null picks one with Japanese glyphs from the system.</summary>
    public string? FontPath { get; init; }

    /// <summary>Whether presses and releases come one by one from the button callback (else from button states).</summary>
    public bool SeesEveryMouseEdge { get; private set; }

    public void Open(WindowOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        var scale = DisplayScale.Current;
        var wishedW = Math.Max(1, (int)MathF.Round(options.Width * scale));
        var wishedH = Math.Max(1, (int)MathF.Round(options.Height * scale));
        StartWindowSystem();
        // The font's glyphs are rasterised on another thread while the window and its OpenGL
        // context are made; the atlas texture is made from them once the context is there.
        _renderer.Start(FontPath ?? FontLocator.FindJapaneseFont(), scale);
        Raylib.InitWindow(wishedW, wishedH, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        _open = true;
        lock (_wakeGate) _wakeable = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);

        var window = (IntPtr)Raylib.GetWindowHandle();
        _window = window;
        if (Glfw.Problem != null) Log.Warning("Window: " + Glfw.Problem + "; quick clicks and the work area are read the plain way.");
        HookMouseButtons(window);
        HookKeys(window);
        HookWheel(window);
        HookRefresh(window);
        if (options.WindowClass != null && !TrySetClass(window, options.WindowClass))
            Log.Warning("Window: the window class could not be set.");
        SetIcons(options.IconPngs);

        var work = WorkArea();
        var minimum = WindowPlacement.Minimum(scale, work);
        _placementFile = options.PlacementFile;
        var saved = options.SizeGiven ? null : WindowPlacement.Load(_placementFile);
        var place = saved is { } kept ? WindowPlacement.Restore(kept, scale, work, minimum) : WindowPlacement.Fit(wishedW, wishedH, work);
        if (options.Resizable) Raylib.SetWindowMinSize(Math.Min(minimum.Width, place.Width), Math.Min(minimum.Height, place.Height));
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Some window managers place a newly mapped window themselves; ask again once it is shown.
        Raylib.SetWindowPosition(place.X, place.Y);
        _lastNormal = place;
        // The normal size and place are set first, so that leaving the maximised or full-screen
        // state comes back to them.
        switch (saved?.Show)
        {
            case WindowShow.Maximized when options.Resizable:
                Raylib.MaximizeWindow();
                _show = WindowShow.Maximized;
                break;
            case WindowShow.Fullscreen:
                Raylib.ToggleFullscreen();
                _show = WindowShow.Fullscreen;
                break;
        }
        _renderer.Load();
    }

    /// <summary>
    /// Starts GLFW before Raylib does. Raylib's InitWindow goes on to set up OpenGL even when GLFW
    /// could not start (no display, or a connection the X server refused) and then crashes the
    /// process in a null OpenGL call; started here, a failure is an exception with GLFW's reason.
    /// A busy X server now and then resets or refuses a new connection, so a failed start is tried
    /// again a few times. Raylib's own glfwInit then finds GLFW running and returns at once.
    /// </summary>
    private static void StartWindowSystem()
    {
        Glfw.Resolve();
        if (Glfw.Problem is { } problem)
            Log.Warning("Window: " + problem + "; a missing display may end the process, and F12 may save screenshots.");
        if (!Glfw.CanInit) return;
        string? error = null;
        for (var attempt = 1; attempt <= 5; attempt++)
        {
            if (Glfw.Init(out error)) return;
            if (attempt == 5) break;
            Log.Warning("Window: " + (error ?? "the window system did not start") + "; trying again.");
            Thread.Sleep(50 * attempt);
        }
        throw new InvalidOperationException("The window could not be opened: " + (error ?? "the window system did not start") + " (is a display available?).");
    }

    private static bool TrySetClass(IntPtr window, string name)
    {
        try { return X11.SetClass(Glfw.X11Display, Glfw.X11Window(window), name); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    private static WindowRect WorkArea()
    {
        if (Glfw.PrimaryWorkArea() is { } a) return new WindowRect(a.X, a.Y, a.Width, a.Height);
        var monitor = Raylib.GetCurrentMonitor();
        var w = Raylib.GetMonitorWidth(monitor);
        var h = Raylib.GetMonitorHeight(monitor);
        return w > 0 && h > 0 ? new WindowRect(0, 0, w, h) : new WindowRect(0, 0, 1280, 720);
    }

    private static void SetIcons(IReadOnlyList<byte[]> pngs)
    {
        if (pngs.Count == 0) return;
        var images = new List<Raylib_cs.Image>();
        try
        {
            foreach (var png in pngs)
            {
                Raylib_cs.Image img;
                fixed (byte* p = png)
                {
                    var ext = ".png"u8;
                    fixed (byte* e = ext) img = Raylib.LoadImageFromMemory((sbyte*)e, p, png.Length);
                }
                if (img.Width <= 0) { Log.Warning("Window: an icon image could not be read."); continue; }
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                images.Add(img);
            }
            if (images.Count == 0) return;
            var array = images.ToArray();
            fixed (Raylib_cs.Image* a = array) Raylib.SetWindowIcons(a, array.Length);
        }
        finally
        {
            foreach (var img in images) Raylib.UnloadImage(img);
        }
    }

    // ---- mouse buttons, one edge at a time -----------------------------------------------

    // GLFW calls the button callback on the main thread, inside a reading of events; edges wait
    // here until the frame takes them. Raylib's own callback runs after ours, so its states (and
    // anything built on them) stay as they were.
    private static readonly List<MouseEdge> CallbackEdges = new();
    private static IntPtr _raylibButtonCallback;

    private void HookMouseButtons(IntPtr window)
    {
        if (!Glfw.HasMouseButtonCallback || window == IntPtr.Zero) return;
        CallbackEdges.Clear();
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnMouseButton;
        _raylibButtonCallback = Glfw.SetMouseButtonCallback(window, (IntPtr)ours);
        SeesEveryMouseEdge = true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // Nothing here may throw: an exception cannot cross back into native code.
        if (button == 0 && (action == 0 || action == 1))
            CallbackEdges.Add(new MouseEdge(action == 1, Raylib.GetMousePosition()));
        if (_raylibButtonCallback != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)_raylibButtonCallback)(window, button, action, mods);
    }

    // ---- F12, kept from Raylib's own key state ---------------------------------------------

    // Raylib's native library is built with its capture keys: at the end of every drawn frame it
    // checks its key state, and a press of F12 saves screenshotNNN.png into the working directory
    // (a player's home folder), Left Ctrl+F12 starts or ends a GIF recording kept in memory. F12
    // is the bridge inspector's key and the page's. The key callback in front of Raylib's keeps F12
    // out of Raylib's state, so neither ever happens, and hands its presses to the engine itself;
    // every other key goes on to Raylib. GLFW calls it on the main thread, inside a reading of
    // events; the actions wait here (GLFW's 0 release, 1 press, 2 repeat) until the frame takes them.
    private static readonly List<int> F12Actions = new();
    // GLFW's modifier bits of each F12 action (1: Shift), in step with F12Actions.
    private static readonly List<int> F12Mods = new();
    private static IntPtr _raylibKeyCallback;
    private bool _keysHooked;
    private bool _f12Held;
    private bool _shiftWithF12;

    private void HookKeys(IntPtr window)
    {
        if (!Glfw.HasKeyCallback || window == IntPtr.Zero) return;
        F12Actions.Clear();
        F12Mods.Clear();
        _f12Held = false;
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> ours = &OnKey;
        _raylibKeyCallback = Glfw.SetKeyCallback(window, (IntPtr)ours);
        _keysHooked = true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        // Nothing here may throw: an exception cannot cross back into native code.
        if (key == (int)KeyboardKey.F12)
        {
            F12Actions.Add(action);
            F12Mods.Add(mods);
            return;
        }
        if (_raylibKeyCallback != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)_raylibKeyCallback)(window, key, scancode, action, mods);
    }

    /// <summary>Moves the F12 actions of a reading of events into the pending edges.</summary>
    private void TakeF12()
    {
        for (var i = 0; i < F12Actions.Count; i++)
        {
            var action = F12Actions[i];
            // A quick Shift+F12 (a key-sequence tool's) lets Shift go before the frame reads the held keys; the press's own modifiers say it was held.
            if (action == 1 && (F12Mods[i] & 1) != 0) _shiftWithF12 = true;
            if (action == 1) { _pending.KeysDown.Add(KeyCode.F12); _f12Held = true; }
            else if (action == 2) _pending.KeysRepeated.Add(KeyCode.F12);
            else if (action == 0) _f12Held = false;
        }
        F12Actions.Clear();
        F12Mods.Clear();
    }

    // The wheel likewise: Raylib keeps the last scroll of a reading, ours adds them up.
    private static Vector2 CallbackWheel;
    private static IntPtr _raylibScrollCallback;
    private bool _wheelHooked;

    private void HookWheel(IntPtr window)
    {
        if (!Glfw.HasScrollCallback || window == IntPtr.Zero) return;
        CallbackWheel = Vector2.Zero;
        delegate* unmanaged[Cdecl]<IntPtr, double, double, void> ours = &OnScroll;
        _raylibScrollCallback = Glfw.SetScrollCallback(window, (IntPtr)ours);
        _wheelHooked = true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnScroll(IntPtr window, double x, double y)
    {
        CallbackWheel += new Vector2((float)x, (float)y);
        if (_raylibScrollCallback != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)_raylibScrollCallback)(window, x, y);
    }

    // ---- the window's content lost -------------------------------------------------------

    // GLFW calls the refresh callback (on the main thread, inside a reading of events) when the
    // window's content must be drawn again: an X11 Expose after the window was uncovered, mapped
    // or resized. The next frame is then drawn even if its picture did not change.
    private static bool _contentLost;
    private static IntPtr _raylibRefreshCallback;

    private static void HookRefresh(IntPtr window)
    {
        if (!Glfw.HasWindowRefreshCallback || window == IntPtr.Zero) return;
        _contentLost = true;
        delegate* unmanaged[Cdecl]<IntPtr, void> ours = &OnRefresh;
        _raylibRefreshCallback = Glfw.SetWindowRefreshCallback(window, (IntPtr)ours);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRefresh(IntPtr window)
    {
        _contentLost = true;
        if (_raylibRefreshCallback != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, void>)_raylibRefreshCallback)(window);
    }

    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] Keys =
    {
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Enter), (KeyboardKey.KpEnter, KeyCode.Enter),
        (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Delete, KeyCode.Delete),
        (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right), (KeyboardKey.Up, KeyCode.Up),
        (KeyboardKey.Down, KeyCode.Down), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
        (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.F11, KeyCode.F11),
        (KeyboardKey.F12, KeyCode.F12), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.F5, KeyCode.F5),
        (KeyboardKey.R, KeyCode.R), (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
        (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
    };

    // Raylib reads window events at the end of each drawn frame. The backend reads them again
    // between frames and at the start of the next frame, so input that arrived while the loop
    // waited is seen at once, not a frame later; edges (presses, releases, typed characters) of
    // every reading are kept here until the next reading that hands them on, in the order they came.
    private readonly InputFrame _pending = new();

    public void Poll(InputFrame input)
    {
        ReadRaylibEvents();
        TakePending(input);
        // Held keys are a state, not edges: this reading's, not an accumulation of every key ever pressed.
        input.KeysHeld.Clear();
        foreach (var (rk, ek) in Keys)
            if (Raylib.IsKeyDown(rk)) input.KeysHeld.Add(ek);
        if (_f12Held) input.KeysHeld.Add(KeyCode.F12);
        if (_shiftWithF12) input.KeysHeld.Add(KeyCode.LeftShift);
        _shiftWithF12 = false;
        NotePlacement();
    }

    /// <summary>Reads window events between frames; what arrived moves into <paramref name="arrived"/>.</summary>
    public void ReadEvents(InputFrame arrived)
    {
        if (!_open) return;
        ReadRaylibEvents();
        TakePending(arrived);
    }

    public bool CanWaitForEvents => _open && Glfw.CanWaitForEvents && SeesEveryMouseEdge && _wheelHooked;

    /// <summary>
    /// Blocks in GLFW's wait for events until one arrives, <see cref="WakeWait"/> is called or
    /// <paramref name="timeout"/> passes; what arrived moves into <paramref name="arrived"/>.
    /// GLFW runs Raylib's callbacks in the wait, which add to Raylib's input state without
    /// Raylib's reset of it (that happens only in its own reading): the queues of keys and
    /// characters are emptied here, the button edges and the wheel come from our callbacks, and
    /// of the key repeats, which Raylib flags until its next reading, only a flag not taken
    /// before is new.
    /// </summary>
    public void WaitForEvents(TimeSpan timeout, InputFrame arrived)
    {
        if (!_open) return;
        // What the last reading (the one at the end of drawing, say) brought and nobody took yet
        // goes out now: the wait would hold it back until the next event.
        if (!HasPending) Glfw.WaitEvents(timeout.TotalSeconds);
        if (Glfw.WindowShouldClose(_window)) _closeLatched = true;
        AfterReading();
        TakePending(arrived);
    }

    public void WakeWait()
    {
        lock (_wakeGate)
            if (_wakeable) Glfw.PostEmptyEvent();
    }

    private readonly object _wakeGate = new();
    private bool _wakeable;

    private Vector2 _positionTaken;

    private bool HasPending =>
        _pending.MouseEdges.Count > 0 || _pending.KeysDown.Count > 0 || _pending.KeysRepeated.Count > 0 || _pending.TypedChars.Count > 0
        || _pending.Wheel != Vector2.Zero || CallbackEdges.Count > 0 || CallbackWheel != Vector2.Zero || F12Actions.Count > 0
        || Raylib.GetMousePosition() != _positionTaken;

    // Which of Raylib's key-repeat flags, which it clears at the start of each of its readings of
    // events, were already taken since then.
    private readonly HashSet<KeyboardKey> _repeatsTaken = new();

    private void RaylibReadingStarts() => _repeatsTaken.Clear();

    /// <summary>One reading of window events by Raylib, its input taken into the pending edges.</summary>
    private void ReadRaylibEvents()
    {
        RaylibReadingStarts();
        Raylib.PollInputEvents();
        AfterReading();
    }

    private void TakePending(InputFrame input)
    {
        if (_pending.KeysDown.Contains(KeyCode.F11)) Raylib.ToggleFullscreen();
        foreach (var k in _pending.KeysDown) input.KeysDown.Add(k);
        foreach (var k in _pending.KeysRepeated) input.KeysRepeated.Add(k);
        input.TypedChars.AddRange(_pending.TypedChars);
        foreach (var e in _pending.MouseEdges) input.AddMouseEdge(e.Down, e.Position);
        input.Wheel += _pending.Wheel;
        _pending.ClearFrame();
        input.MousePosition = _positionTaken = Raylib.GetMousePosition();
        input.MouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
    }

    /// <summary>Takes what a reading of window events brought: the close request, key and button edges, characters, wheel.</summary>
    private void AfterReading()
    {
        if (Raylib.WindowShouldClose()) _closeLatched = true;
        // The queue keeps a key that went down and up again within one reading; the key states would not.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            foreach (var (rk, ek) in Keys)
                if ((int)rk == k) _pending.KeysDown.Add(ek);
        if (_keysHooked) TakeF12();
        foreach (var (rk, ek) in Keys)
            if (Raylib.IsKeyPressedRepeat(rk) && _repeatsTaken.Add(rk)) _pending.KeysRepeated.Add(ek);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) _pending.TypedChars.Add(c);
        if (SeesEveryMouseEdge)
        {
            foreach (var e in CallbackEdges) _pending.AddMouseEdge(e.Down, e.Position);
            CallbackEdges.Clear();
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _pending.AddMouseEdge(true, Raylib.GetMousePosition());
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _pending.AddMouseEdge(false, Raylib.GetMousePosition());
        }
        if (_wheelHooked)
        {
            _pending.Wheel += CallbackWheel;
            CallbackWheel = Vector2.Zero;
        }
        else _pending.Wheel += Raylib.GetMouseWheelMoveV();
    }

    // How the window was last seen shown (minimised leaves it as it was), and a normal size and
    // place seen but not yet taken as the normal placement.
    private WindowShow _show;
    private WindowRect? _normalSeen;
    private double _normalSeenAt;

    /// <summary>
    /// How long a size and place in the normal state must last before they are taken as the
    /// normal placement. A window manager that maximises a window may resize it a little before
    /// it sets the maximised state, and that size must not become the size to return to.
    /// </summary>
    private const double NormalSettles = 0.3;

    /// <summary>
    /// Remembers how the window is shown, and its size and place while it is in its normal state
    /// (not minimised, maximised or full screen) and they have settled.
    /// </summary>
    private void NotePlacement(bool settled = false)
    {
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden()) return;
        if (Raylib.IsWindowFullscreen() || Raylib.IsWindowMaximized())
        {
            _show = Raylib.IsWindowFullscreen() ? WindowShow.Fullscreen : WindowShow.Maximized;
            _normalSeen = null;
            return;
        }
        _show = WindowShow.Normal;
        var pos = Raylib.GetWindowPosition();
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        var now = new WindowRect((int)pos.X, (int)pos.Y, w, h);
        if (settled) { _lastNormal = now; return; }
        if (now != _normalSeen)
        {
            _normalSeen = now;
            _normalSeenAt = Now;
        }
        else if (Now - _normalSeenAt >= NormalSettles) _lastNormal = now;
    }

    // ---- frames: recorded, compared with the one on screen, drawn only when they differ ------

    /// <summary>What besides the draw calls decides a frame's picture.</summary>
    private readonly record struct FrameState(
        Engine.Color Clear, int Width, int Height, int RenderWidth, int RenderHeight, float Scale,
        long AtlasVersion, bool Minimized, bool Fullscreen);

    /// <summary>
    /// Longest time a still picture stays on screen without being drawn again: a backstop for a
    /// loss of the window's content that no event reported.
    /// </summary>
    public TimeSpan RedrawAtLeastEvery { get; set; } = TimeSpan.FromMilliseconds(500);

    private Engine.Color _clear;
    private FrameState _shownState;
    private bool _hasShown;
    private double _shownAt;

    private long _framesShown;
    private long _framesSkipped;

    /// <summary>Frames drawn and swapped to the screen since the window opened (readable from any thread).</summary>
    public long FramesShown => Volatile.Read(ref _framesShown);

    /// <summary>Frames not drawn because their picture was the one on screen (readable from any thread).</summary>
    public long FramesSkipped => Volatile.Read(ref _framesSkipped);

    /// <summary>
    /// Starts a frame. The renderer records its draw calls; <see cref="EndDraw"/> draws them, or
    /// not when the picture is the one on screen.
    /// </summary>
    public IRenderer BeginDraw(Engine.Color clear)
    {
        _clear = clear;
        _renderer.BeginRecording();
        return _renderer;
    }

    private TaskCompletionSource<(int, int, byte[])>? _capture;

    /// <summary>Reads the pixels of the next frame drawn (RGBA, top row first), just before it is shown.</summary>
    public Task<(int Width, int Height, byte[] Rgba)> CaptureNextFrame()
    {
        _capture = new TaskCompletionSource<(int, int, byte[])>(TaskCreationOptions.RunContinuationsAsynchronously);
        return _capture.Task;
    }

    /// <summary>
    /// Ends a frame. Its recording (the draw calls with their arguments, textures by identity and
    /// uploaded version) and its state (clear colour, window size and scale, the font atlas) are
    /// compared with those of the frame on screen; only when something differs is it drawn and
    /// swapped. It is drawn anyway when its pixels are to be read back, when GLFW said the
    /// window's content was lost, and when the picture on screen is older than
    /// <see cref="RedrawAtLeastEvery"/>. A frame not drawn still reads window events as Raylib's
    /// EndDrawing does (its frame timing and capture keys are not used: pacing is the engine's and
    /// F12 is kept from Raylib), so input, close requests, focus and resizes arrive as before.
    /// </summary>
    public void EndDraw()
    {
        var state = new FrameState(_clear, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetRenderWidth(),
            Raylib.GetRenderHeight(), DisplayScale.Current, _renderer.AtlasVersion, Raylib.IsWindowMinimized(), Raylib.IsWindowFullscreen());
        var now = Now;
        var unchanged = _hasShown && _capture == null && !_contentLost && state == _shownState
                        && now - _shownAt < RedrawAtLeastEvery.TotalSeconds && _renderer.RecordingMatchesShown();
        if (unchanged)
        {
            Volatile.Write(ref _framesSkipped, _framesSkipped + 1);
            _renderer.ReleaseRetiredAtlases();
            ReadRaylibEvents();
            return;
        }
        _contentLost = false;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Renderer.ToRaylib(_clear));
        _renderer.Replay();
        if (_capture != null)
        {
            var tcs = _capture;
            _capture = null;
            Rlgl.DrawRenderBatchActive();
            try { tcs.SetResult(CaptureScreen()); }
            catch (Exception e) { tcs.SetException(e); }
        }
        // Raylib reads window events at the end of drawing.
        RaylibReadingStarts();
        Raylib.EndDrawing();
        // The frame's quads are drawn: atlases replaced while it was recorded or drawn can go.
        _renderer.ReleaseRetiredAtlases();
        AfterReading();
        _shownState = state;
        _shownAt = now;
        _hasShown = true;
        Volatile.Write(ref _framesShown, _framesShown + 1);
    }

    /// <summary>Reads the current frame's pixels (RGBA, top row first) for screenshots and tests.</summary>
    public (int Width, int Height, byte[] Rgba) CaptureScreen()
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            unsafe { new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes); }
            return (img.Width, img.Height, bytes);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Brings the window to the front with the input focus, restoring it first when it is
    /// minimised (for example when the user clicks one of the app's notifications). Main thread.
    /// </summary>
    public void BringToFront()
    {
        if (!_open) return;
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    /// <summary>The glyph atlas's size and its glyphs' rectangles in it.</summary>
    internal (int Width, int Height, RectF[] Glyphs) AtlasLayout() => _renderer.AtlasLayout();

    public void Dispose()
    {
        if (!_open) return;
        // The window is as the player left it: a normal size and place now is the one to keep.
        NotePlacement(settled: true);
        if (_lastNormal is { } placement) WindowPlacement.Save(_placementFile, placement, DisplayScale.Current, _show);
        _renderer.Unload();
        // A wake from another thread must not reach GLFW while (or after) it ends.
        lock (_wakeGate) _wakeable = false;
        Raylib.CloseWindow();
        _open = false;
    }

    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public long Version = -1;
        public int Width, Height;
    }

    private enum DrawKind : byte { Rect, RoundedRect, Texture, Text }

    /// <summary>
    /// One recorded draw call. <see cref="Subject"/> is the text (compared by value) or the GPU
    /// texture (by identity: one per engine texture), <see cref="Version"/> the texture's version
    /// uploaded for the frame; <see cref="Size"/> is the corner radius, rotation or font size.
    /// </summary>
    private readonly record struct DrawCommand(
        DrawKind Kind, RectF Rect, Engine.Color Color, float Size = 0, object? Subject = null, long Version = 0,
        TextAlign Align = TextAlign.Left, bool Wrap = false);

    /// <summary>
    /// Records the frame's draw calls and draws them on <see cref="Replay"/>. Textures are uploaded
    /// when their draw call is recorded, and glyphs added to the font atlas then, so a recording
    /// names exactly the pixels its replay draws.
    /// </summary>
    private sealed class Renderer : IRenderer
    {
        private List<DrawCommand> _recording = new();
        private List<DrawCommand> _shown = new();

        /// <summary>Changes at every rebuild of the font atlas, from which all text is drawn: a frame after a rebuild is drawn again.</summary>
        public long AtlasVersion { get; private set; }

        public void BeginRecording() => _recording.Clear();

        /// <summary>Whether the recording holds the same draw calls as the frame last replayed.</summary>
        public bool RecordingMatchesShown()
        {
            if (_recording.Count != _shown.Count) return false;
            for (var i = 0; i < _recording.Count; i++)
                if (!_recording[i].Equals(_shown[i])) return false;
            return true;
        }

        /// <summary>Draws the recording (between Raylib's BeginDrawing and EndDrawing); it becomes the frame shown.</summary>
        public void Replay()
        {
            foreach (var c in _recording)
            {
                switch (c.Kind)
                {
                    case DrawKind.Rect: DrawRect(c.Rect, c.Color); break;
                    case DrawKind.RoundedRect: DrawRoundedRect(c.Rect, c.Size, c.Color); break;
                    case DrawKind.Texture: DrawUploaded((GpuTexture)c.Subject!, c.Rect, c.Color, c.Size); break;
                    case DrawKind.Text: DrawTextNow((string)c.Subject!, c.Rect, c.Size, c.Color, c.Align, c.Wrap); break;
                }
            }
            (_recording, _shown) = (_shown, _recording);
            _recording.Clear();
        }

        private int _atlasSize = 64;
        private float _lineBoxPerEm = 1f;
        private Font _font;
        private bool _hasFont;
        private string? _fontPath;
        // The font's bytes are not kept: a rebuild of the atlas reads the face again (from the page
        // cache), which is rare next to the 16 MB a CJK face would hold for the whole run.
        private bool _fontReadable;
        private bool _fontRead;
        private readonly HashSet<int> _codepoints = new();
        private readonly List<Font> _retired = new();

        /// <summary>Unloads the atlases replaced during the frame; called once the frame has been drawn (or skipped).</summary>
        public void ReleaseRetiredAtlases()
        {
            foreach (var f in _retired) Raylib.UnloadFont(f);
            _retired.Clear();
        }
        private bool _atlasStale;
        private readonly List<GpuTexture> _textures = new();

        public static RColor ToRaylib(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

        // The first atlas's glyphs, rasterised while the window opens.
        private Task<Glyphs?>? _firstGlyphs;

        /// <summary>The glyphs of a set of code points, rasterised (CPU memory only), with the font's line box.</summary>
        private sealed record Glyphs(IntPtr Info, int Count, int Size, float LineBoxPerEm);

        /// <summary>
        /// Starts rasterising the font's first glyphs, large enough for the display's scale, on a
        /// thread-pool thread: it needs no OpenGL context. <see cref="Load"/> makes the atlas.
        /// </summary>
        public void Start(string? fontPath, float displayScale = 1f)
        {
            _fontPath = fontPath;
            _atlasSize = (int)MathF.Round(64 * Math.Clamp(displayScale, 1f, 2f));
            // The file is read when the glyphs are rasterised; its line box comes from the same bytes.
            _fontReadable = fontPath != null;
            _fontRead = false;
            _lineBoxPerEm = 1f;
            for (var c = 0x20; c < 0x7F; c++) _codepoints.Add(c);
            for (var c = 0xA0; c < 0x100; c++) _codepoints.Add(c);
            for (var c = 0x3000; c < 0x3100; c++) _codepoints.Add(c);   // CJK punctuation, hiragana, katakana
            for (var c = 0xFF00; c < 0xFF60; c++) _codepoints.Add(c);   // full-width forms
            if (!_fontReadable || fontPath == null) return;
            var cps = _codepoints.ToArray();
            var size = _atlasSize;
            // A few tall glyphs (the vertical kana repeat marks) exceed the atlas cell; the loader
            // warns about each on standard output, and they are drawn scaled anyway. The level is
            // set back once the atlas is made.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            _firstGlyphs = Task.Run(() => Rasterise(fontPath, cps, size));
        }

        /// <summary>Makes the first atlas (needs the window's OpenGL context).</summary>
        public void Load()
        {
            _atlasStale = false;
            AtlasVersion++;
            if (_firstGlyphs is not { } pending) return;
            _firstGlyphs = null;
            Glyphs? glyphs = null;
            try { glyphs = pending.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                FontUnreadable(e);
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (glyphs != null) UseGlyphs(glyphs);
        }

        private void FontUnreadable(Exception e)
        {
            Engine.Log.Error($"The font {_fontPath} cannot be read{(_fontRead ? " again" : "")} ({e.Message}); text falls back to the built-in font.");
            _fontReadable = false;
        }

        /// <summary>The glyphs of <paramref name="cps"/> at <paramref name="size"/> (the loader's size: the font's line box), read from the file. Any thread.</summary>
        private static Glyphs? Rasterise(string path, int[] cps, int size) =>
            FontFile.Use(path, (data, length, _) =>
            {
                var lineBox = FontFile.LineBoxPerEm(new ReadOnlySpan<byte>((void*)data, length));
                GlyphInfo* info;
                fixed (int* c = cps) info = Raylib.LoadFontData((byte*)data, length, size, c, cps.Length, FontType.Default);
                return info == null ? null : new Glyphs((IntPtr)info, cps.Length, size, lineBox);
            });

        /// <summary>
        /// The font made of rasterised glyphs: their atlas (laid out as Raylib's own font loader lays
        /// it out, with its padding) uploaded as a texture. The font owns the glyphs afterwards.
        /// </summary>
        private void UseGlyphs(Glyphs glyphs)
        {
            const int padding = 4;
            var info = (GlyphInfo*)glyphs.Info;
            // Raylib lays the atlas out in rows of the size it is given, and copies each glyph's
            // bitmap whole: a glyph taller than that (the vertical kana repeat marks are 1.3 line
            // boxes tall) would be written over the glyphs of the row below, or past the end of the
            // atlas's memory on the last row. The rows are made as tall as the tallest glyph.
            var rowHeight = glyphs.Size;
            for (var i = 0; i < glyphs.Count; i++) rowHeight = Math.Max(rowHeight, info[i].Image.Height);
            RRectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(info, &recs, glyphs.Count, rowHeight, padding, 0);
            var texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            if (!_fontRead) _lineBoxPerEm = glyphs.LineBoxPerEm;
            _fontRead = true;
            _font = new Font { BaseSize = glyphs.Size, GlyphCount = glyphs.Count, GlyphPadding = padding, Texture = texture, Recs = recs, Glyphs = info };
            _hasFont = texture.Id != 0;
            if (_hasFont) Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            else Raylib.UnloadFont(_font);
        }

        private void RebuildAtlas()
        {
            _atlasStale = false;
            AtlasVersion++;
            if (!_fontReadable || _fontPath is not { } path) return;
            // The old atlas stays loaded until the frame ends (see ReleaseRetiredAtlases): quads of
            // this frame may already be batched with its texture, and freed, its id could go to
            // the new atlas, or to nothing, while they wait to be drawn.
            if (_hasFont) _retired.Add(_font);
            _hasFont = false;
            _font = default;
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                if (Rasterise(path, _codepoints.ToArray(), _atlasSize) is { } glyphs) UseGlyphs(glyphs);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                FontUnreadable(e);
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        /// <summary>The atlas's size and its glyphs' rectangles in it (for tests).</summary>
        public (int Width, int Height, RectF[] Glyphs) AtlasLayout()
        {
            if (!_hasFont) return (0, 0, []);
            var rects = new RectF[_font.GlyphCount];
            for (var i = 0; i < rects.Length; i++) rects[i] = new RectF(_font.Recs[i].X, _font.Recs[i].Y, _font.Recs[i].Width, _font.Recs[i].Height);
            return (_font.Texture.Width, _font.Texture.Height, rects);
        }

        private Font CurrentFont => _hasFont ? _font : Raylib.GetFontDefault();

        // Sizes come as ems; the loader's size is the font's line box (ascender to descender).
        private float LoaderSize(float emSize) => emSize * (_hasFont ? _lineBoxPerEm : 1f);

        private void EnsureGlyphs(string text)
        {
            for (var i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
                if (cp >= 0x20 && _codepoints.Add(cp)) _atlasStale = true;
            }
            if (_atlasStale) RebuildAtlas();
        }

        public void FillRect(RectF r, Engine.Color color) => _recording.Add(new DrawCommand(DrawKind.Rect, r, color));

        public void FillRoundedRect(RectF r, float radius, Engine.Color color) =>
            _recording.Add(new DrawCommand(DrawKind.RoundedRect, r, color, radius));

        public void DrawTexture(Texture texture, RectF dest, Engine.Color tint, float rotationDegrees = 0)
        {
            var gpu = Upload(texture);
            if (gpu.Version < 0) return;
            _recording.Add(new DrawCommand(DrawKind.Texture, dest, tint, rotationDegrees, gpu, gpu.Version));
        }

        public void DrawText(string text, RectF r, float fontSize, Engine.Color color, TextAlign align, bool wrap)
        {
            EnsureGlyphs(text);
            _recording.Add(new DrawCommand(DrawKind.Text, r, color, fontSize, text, 0, align, wrap));
        }

        private static void DrawRect(RectF r, Engine.Color color) =>
            Raylib.DrawRectangleRec(new RRectangle(r.X, r.Y, r.Width, r.Height), ToRaylib(color));

        private static void DrawRoundedRect(RectF r, float radius, Engine.Color color)
        {
            var shortest = Math.Max(1f, Math.Min(r.Width, r.Height));
            Raylib.DrawRectangleRounded(new RRectangle(r.X, r.Y, r.Width, r.Height), Math.Clamp(2 * radius / shortest, 0, 1), 12, ToRaylib(color));
        }

        /// <summary>The texture's GPU copy, with its newest pixels uploaded (Version -1 while it has none).</summary>
        private GpuTexture Upload(Texture texture)
        {
            if (texture.BackendData is not GpuTexture gpu)
            {
                gpu = new GpuTexture();
                texture.BackendData = gpu;
                _textures.Add(gpu);
            }
            texture.Read((w, h, px, version) =>
            {
                if (version == gpu.Version || w == 0 || h == 0) return;
                unsafe
                {
                    fixed (byte* p = px)
                    {
                        if (gpu.Version < 0 || gpu.Width != w || gpu.Height != h)
                        {
                            if (gpu.Version >= 0) Raylib.UnloadTexture(gpu.Texture);
                            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                            gpu.Texture = Raylib.LoadTextureFromImage(img);
                            Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
                            gpu.Width = w;
                            gpu.Height = h;
                        }
                        else Raylib.UpdateTexture(gpu.Texture, p);
                    }
                }
                gpu.Version = version;
            });
            return gpu;
        }

        private static void DrawUploaded(GpuTexture gpu, RectF dest, Engine.Color tint, float rotationDegrees)
        {
            var src = new RRectangle(0, 0, gpu.Width, gpu.Height);
            var dst = new RRectangle(dest.X + dest.Width / 2, dest.Y + dest.Height / 2, dest.Width, dest.Height);
            Raylib.DrawTexturePro(gpu.Texture, src, dst, new Vector2(dest.Width / 2, dest.Height / 2), rotationDegrees, ToRaylib(tint));
        }

        public Vector2 MeasureText(string text, float fontSize)
        {
            EnsureGlyphs(text);
            return Raylib.MeasureTextEx(CurrentFont, text, LoaderSize(fontSize), 0);
        }

        private void DrawTextNow(string text, RectF r, float fontSize, Engine.Color color, TextAlign align, bool wrap)
        {
            EnsureGlyphs(text);
            var lines = wrap ? TextLayout.Wrap(text, r.Width, s => MeasureText(s, fontSize).X) : text.Split('\n').ToList();
            var lineHeight = fontSize * 1.3f;
            var total = lineHeight * lines.Count;
            // Each line's glyph box (the font's line box) is centred on its line.
            var drawSize = LoaderSize(fontSize);
            var y = r.Y + (r.Height - total) / 2 + (lineHeight - drawSize) / 2;
            foreach (var line in lines)
            {
                var w = MeasureText(line, fontSize).X;
                var x = align switch
                {
                    TextAlign.Left => r.X,
                    TextAlign.Right => r.XMax - w,
                    _ => r.X + (r.Width - w) / 2,
                };
                Raylib.DrawTextEx(CurrentFont, line, new Vector2(MathF.Round(x), MathF.Round(y)), drawSize, 0, ToRaylib(color));
                y += lineHeight;
            }
        }

        public void Unload()
        {
            foreach (var t in _textures) if (t.Version >= 0) Raylib.UnloadTexture(t.Texture);
            _textures.Clear();
            _recording.Clear();
            _shown.Clear();
            if (_hasFont) Raylib.UnloadFont(_font);
            _hasFont = false;
            ReleaseRetiredAtlases();
        }
    }
}

/// <summary>Greedy line breaking: at blanks for words, anywhere between CJK characters.</summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var token in Tokens(paragraph))
            {
                var candidate = line.ToString() + token;
                if (line.Length > 0 && measure(candidate.TrimEnd()) > width)
                {
                    result.Add(line.ToString().TrimEnd());
                    line.Clear();
                    line.Append(token.TrimStart());
                }
                else line.Append(token);
            }
            result.Add(line.ToString().TrimEnd());
        }
        return result;
    }

    private static IEnumerable<string> Tokens(string s)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            var cjk = ch >= 0x2E80;
            if (cjk)
            {
                if (sb.Length > 0) { yield return sb.ToString(); sb.Clear(); }
                // A character beyond the basic plane (𠮷, an emoji) is two UTF-16 units: never split.
                var pair = char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
                yield return s.Substring(i, pair ? 2 : 1);
                if (pair) i++;
                continue;
            }
            sb.Append(ch);
            if (ch == ' ') { yield return sb.ToString(); sb.Clear(); }
        }
        if (sb.Length > 0) yield return sb.ToString();
    }
}

/// <summary>
/// Finds a font with Japanese glyphs. Noto Sans CJK comes first: IPA Gothic, like other fonts of
/// the Japanese tradition, draws the backslash as a yen sign, which garbles Latin text.
/// </summary>
public static class FontLocator
{
    private static readonly string[] Known =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/ipafont-gothic/ipagp.ttf",
        "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf",
        "/usr/share/fonts/truetype/vlgothic/VL-PGothic-Regular.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    };

    public static string? FindJapaneseFont()
    {
        var fromEnv = Environment.GetEnvironmentVariable("SHELL_UI_FONT");
        if (!string.IsNullOrEmpty(fromEnv) && File.Exists(fromEnv)) return fromEnv;
        foreach (var k in Known) if (File.Exists(k)) return k;
        try
        {
            var psi = new ProcessStartInfo("fc-list") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(":lang=ja");
            psi.ArgumentList.Add("file");
            using var p = Process.Start(psi);
            if (p != null)
            {
                var output = p.StandardOutput.ReadToEnd();
                p.WaitForExit(5000);
                foreach (var line in output.Split('\n'))
                {
                    var path = line.Split(':')[0].Trim();
                    if (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                        || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
                        return path;
                }
            }
        }
        catch (System.ComponentModel.Win32Exception) { }
        Engine.Log.Error("No font with Japanese glyphs was found (install fonts-ipafont-gothic); text falls back to the built-in font.");
        return null;
    }
}
