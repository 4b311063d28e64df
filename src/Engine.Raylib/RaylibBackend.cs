using System.Diagnostics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The desktop window: a Raylib window with its OpenGL context, keyboard and mouse, and text
/// drawn with a TTF font that has Japanese glyphs. Frame pacing is left to the engine loop
/// (Raylib's own wait is off), and Escape does not close the window: it is the back key.
///
/// Window life on a desktop:
/// - The window keeps running while minimised (Raylib's always-run flag): Raylib would otherwise
///   block in its reading of events until the window is restored, freezing the whole loop.
/// - A close request (title-bar button, Alt+F4, an EWMH close: EWMH "_NET_CLOSE_WINDOW", which the
///   window manager turns into ICCCM's WM_DELETE_WINDOW, 4.2.8.1) is latched: Raylib clears its close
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
///   recording; the backend's key callback hands it to the engine (see <see cref="WindowEvents"/>).
/// - Without a display the window fails with an exception, not with Raylib's crash in OpenGL
///   (see <see cref="StartWindowSystem"/>).
/// - A frame that would show the same picture as the one on screen is neither drawn nor swapped
///   (see <see cref="EndDraw"/>): software OpenGL spends most of a core redrawing a still page 60
///   times a second. Its reading of window events still happens. Nor is anything drawn while the
///   window is minimised: nobody sees it, and it is drawn again when it is restored.
/// - A frame that is the page alone (one opaque picture of the window's size at 1:1) is put into
///   the window past OpenGL (<see cref="DirectPresenter"/>, X shared memory), where the display
///   allows it: software OpenGL spends 5 to 11 ms of CPU rasterising such a frame, the copy well
///   under one. Every other frame (fades, dialogs, the splash, a read-back) is drawn with OpenGL.
///
/// Its collaborators: <see cref="WindowEvents"/> reads the window's events, <see cref="Renderer"/>
/// records and draws frames with the <see cref="GlyphAtlas"/> of the font, and
/// <see cref="PlacementWatch"/> follows the size and place kept for the next run. All of them,
/// like the backend itself, belong to the main thread (the one that opened the window).
/// </summary>
public sealed unsafe partial class RaylibBackend : IBackend, IWaitsForEvents
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly GlyphAtlas _atlas = new();
    private readonly Renderer _renderer;
    private readonly WindowEvents _events = new();
    private readonly PlacementWatch _placement = new();
    private bool _open;
    private string? _placementFile;
    // The thread that opened the window: Raylib, GLFW and the OpenGL context may be used only there.
    private int _mainThreadId;
    private string? _mainThreadName;

    public RaylibBackend() => _renderer = new Renderer(_atlas);

    public double Now => _clock.Elapsed.TotalSeconds;
    // Full screen, Raylib keeps its screen size at the window's last normal size while the window
    // and its drawing area (the render size, in which drawing and the mouse are measured) take the
    // whole monitor: the picture, and the page, are laid out at the render size then.
    public int Width => !_open ? 0 : Raylib.IsWindowFullscreen() ? Raylib.GetRenderWidth() : Raylib.GetScreenWidth();
    public int Height => !_open ? 0 : Raylib.IsWindowFullscreen() ? Raylib.GetRenderHeight() : Raylib.GetScreenHeight();
    public float Scale => DisplayScale.Current;

    /// <summary>The X server's CLIPBOARD selection, through the window.</summary>
    public IClipboard Clipboard { get; } = new RaylibClipboard();
    public bool IsFocused => _open && Raylib.IsWindowFocused();
    public bool IsMinimized => _open && Raylib.IsWindowMinimized();
    public bool CloseRequested => _open && (_events.CloseLatched || Raylib.WindowShouldClose());

    /// <summary>The font file used for text; null picks one with Japanese glyphs from the system.</summary>
    public string? FontPath { get; init; }

    /// <summary>Whether presses and releases come one by one from the button callback (else from button states).</summary>
    public bool SeesEveryMouseEdge => _events.SeesEveryMouseEdge;

    /// <summary>Whether the page alone may be put into the window past OpenGL (see <see cref="DirectPresenter"/>).</summary>
    public bool PresentsDirectly { get; init; } = true;

    /// <summary>The OpenGL driver's renderer string ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name), once the window is open.</summary>
    public string? GlRenderer { get; private set; }

    /// <summary>Whether the window's OpenGL runs on a GPU or on the CPU (<see cref="GraphicsDriver"/>).</summary>
    public GraphicsKind Graphics => GraphicsDriver.Classify(GlRenderer);

    public void Open(WindowOptions options)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _mainThreadName = Thread.CurrentThread.Name;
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
        _atlas.Start(FontPath ?? FontLocator.FindJapaneseFont(), scale);
        Raylib.InitWindow(wishedW, wishedH, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        _open = true;
        lock (_wakeGate) _wakeable = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        GlRenderer = GlInfo.Renderer();

        var window = (IntPtr)Raylib.GetWindowHandle();
        if (Glfw.Problem != null) Log.Warning("Window: " + Glfw.Problem + "; quick clicks and the work area are read the plain way.");
        _events.Hook(window);
        HookDesktop(window);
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
        // The normal size and place are set first, so that leaving the maximised or full-screen
        // state comes back to them.
        var show = WindowShow.Normal;
        switch (saved?.Show)
        {
            case WindowShow.Maximized when options.Resizable:
                Raylib.MaximizeWindow();
                show = WindowShow.Maximized;
                break;
            case WindowShow.Fullscreen:
                Raylib.ToggleFullscreen();
                show = WindowShow.Fullscreen;
                break;
        }
        _placement.Opened(place, show);
        _atlas.Load();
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


    // ---- input: the window's events, handed to the engine's frames -------------------------

    public void Poll(InputFrame input)
    {
        ThreadSafety.EnsureThread(_mainThreadId, _mainThreadName, nameof(RaylibBackend));
        _events.Poll(input);
        _placement.Note(Now);
    }

    /// <summary>Reads window events between frames; what arrived moves into <paramref name="arrived"/>.</summary>
    public void ReadEvents(InputFrame arrived)
    {
        ThreadSafety.EnsureThread(_mainThreadId, _mainThreadName, nameof(RaylibBackend));
        if (!_open) return;
        _events.Read(arrived);
    }

    public bool CanWaitForEvents => _open && _events.CanWait;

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
        ThreadSafety.EnsureThread(_mainThreadId, _mainThreadName, nameof(RaylibBackend));
        if (!_open) return;
        _events.Wait(timeout, arrived);
    }

    public void WakeWait()
    {
        lock (_wakeGate)
            if (_wakeable) Glfw.PostEmptyEvent();
    }

    private readonly object _wakeGate = new();
    private bool _wakeable;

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
    private long _framesDirect;
    private DirectPresenter? _direct;
    private bool _directTried;

    /// <summary>Frames drawn and swapped to the screen since the window opened (readable from any thread).</summary>
    public long FramesShown => Volatile.Read(ref _framesShown);

    /// <summary>Frames not drawn because their picture was the one on screen, or the window was minimised (readable from any thread).</summary>
    public long FramesSkipped => Volatile.Read(ref _framesSkipped);

    /// <summary>Of <see cref="FramesShown"/>, the frames put into the window past OpenGL (readable from any thread).</summary>
    public long FramesPresentedDirectly => Volatile.Read(ref _framesDirect);

    /// <summary>
    /// Starts a frame. The renderer records its draw calls; <see cref="EndDraw"/> draws them, or
    /// not when the picture is the one on screen.
    /// </summary>
    public IRenderer BeginDraw(Engine.Color clear)
    {
        ThreadSafety.EnsureThread(_mainThreadId, _mainThreadName, nameof(RaylibBackend));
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
        ThreadSafety.EnsureThread(_mainThreadId, _mainThreadName, nameof(RaylibBackend));
        var state = new FrameState(_clear, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetRenderWidth(),
            Raylib.GetRenderHeight(), DisplayScale.Current, _atlas.Version, Raylib.IsWindowMinimized(), Raylib.IsWindowFullscreen());
        var now = Now;
        var unchanged = _hasShown && _capture == null && !_events.ContentLost && state == _shownState
                        && now - _shownAt < RedrawAtLeastEvery.TotalSeconds && _renderer.RecordingMatchesShown();
        // A minimised window shows nothing: its frames are not drawn, and the first one after the
        // restore is drawn whatever it shows (the window's content was lost meanwhile).
        var minimised = state.Minimized && _capture == null;
        if (minimised) _hasShown = false;
        if (unchanged || minimised)
        {
            Volatile.Write(ref _framesSkipped, _framesSkipped + 1);
            _atlas.ReleaseRetiredAtlases();
            _events.ReadRaylibEvents();
            return;
        }
        _events.ContentDrawn();
        if (_capture == null && Direct(state) is { } direct && _renderer.TryPresentDirect(direct, state.RenderWidth, state.RenderHeight))
        {
            _atlas.ReleaseRetiredAtlases();
            _events.ReadRaylibEvents();
            _shownState = state;
            _shownAt = now;
            _hasShown = true;
            Volatile.Write(ref _framesDirect, _framesDirect + 1);
            Volatile.Write(ref _framesShown, _framesShown + 1);
            return;
        }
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
        _events.RaylibReadingStarts();
        Raylib.EndDrawing();
        // The frame's quads are drawn: atlases replaced while it was recorded or drawn can go.
        _atlas.ReleaseRetiredAtlases();
        _events.AfterReading();
        _shownState = state;
        _shownAt = now;
        _hasShown = true;
        Volatile.Write(ref _framesShown, _framesShown + 1);
    }

    /// <summary>
    /// The presenter past OpenGL, made on first use, for a window whose drawing is not scaled
    /// (window and render size the same: its picture's pixels are the window's); null where it
    /// is off or the display does not allow it (said once in the log).
    /// </summary>
    private DirectPresenter? Direct(FrameState state)
    {
        if (!PresentsDirectly || state.RenderWidth != state.Width || state.RenderHeight != state.Height) return null;
        if (_directTried) return _direct;
        _directTried = true;
        _direct = DirectPresenter.ForRaylibWindow((IntPtr)Raylib.GetWindowHandle(), out var reason);
        if (_direct == null) Log.Info("Window: the page is drawn with OpenGL (" + reason + ").");
        return _direct;
    }

    /// <summary>Reads the current frame's pixels (RGBA, top row first) for screenshots and tests.</summary>
    public (int Width, int Height, byte[] Rgba) CaptureScreen()
    {
        ThreadSafety.EnsureThread(_mainThreadId, _mainThreadName, nameof(RaylibBackend));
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
        ThreadSafety.EnsureThread(_mainThreadId, _mainThreadName, nameof(RaylibBackend));
        if (!_open) return;
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    /// <summary>The glyph atlas's size and its glyphs' rectangles in it.</summary>
    internal (int Width, int Height, RectF[] Glyphs) AtlasLayout() => _atlas.AtlasLayout();

    public void Dispose()
    {
        if (!_open) return;
        // The window is as the player left it: a normal size and place now is the one to keep.
        _placement.Note(Now, settled: true);
        if (_placement.LastNormal is { } placement) WindowPlacement.Save(_placementFile, placement, DisplayScale.Current, _placement.Show);
        _renderer.Unload();
        _direct?.Dispose();
        _direct = null;
        // A wake from another thread must not reach GLFW while (or after) it ends.
        lock (_wakeGate) _wakeable = false;
        Raylib.CloseWindow();
        _open = false;
    }
}
