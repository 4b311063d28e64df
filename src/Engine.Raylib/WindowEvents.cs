using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The window's events: keys, mouse buttons, wheel, typed characters, the close request and the
/// loss of the window's content, read by Raylib or waited for in GLFW, and handed to the engine's
/// input frames. GLFW's callbacks run on the main thread inside a reading of events, and so does
/// everything here.
/// </summary>
internal sealed unsafe class WindowEvents
{
    private IntPtr _window;

    /// <summary>Whether presses and releases come one by one from the button callback (else from button states).</summary>
    public bool SeesEveryMouseEdge { get; private set; }

    /// <summary>Whether a reading of events saw a close request (Raylib clears its own flag at the next reading).</summary>
    public bool CloseLatched { get; private set; }

    /// <summary>Whether GLFW said the window's content must be drawn again since the last drawn frame.</summary>
    public bool ContentLost => _contentLost;

    /// <summary>The frame drawn has restored the window's content.</summary>
    public void ContentDrawn() => _contentLost = false;

    public bool CanWait => Glfw.CanWaitForEvents && SeesEveryMouseEdge && _wheelHooked;

    /// <summary>Puts the backend's callbacks in front of Raylib's on the window.</summary>
    public void Hook(IntPtr window)
    {
        _window = window;
        HookMouseButtons(window);
        HookKeys(window);
        HookWheel(window);
        HookRefresh(window);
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

    /// <summary>A reading of events at the start of a frame: its edges and the held keys go into <paramref name="input"/>.</summary>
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
    }

    /// <summary>Reads window events between frames; what arrived moves into <paramref name="arrived"/>.</summary>
    public void Read(InputFrame arrived)
    {
        ReadRaylibEvents();
        TakePending(arrived);
    }

    /// <summary>Waits for events in GLFW (see <see cref="RaylibBackend.WaitForEvents"/>); what arrived moves into <paramref name="arrived"/>.</summary>
    public void Wait(TimeSpan timeout, InputFrame arrived)
    {
        // What the last reading (the one at the end of drawing, say) brought and nobody took yet
        // goes out now: the wait would hold it back until the next event.
        if (!HasPending) Glfw.WaitEvents(timeout.TotalSeconds);
        if (Glfw.WindowShouldClose(_window)) CloseLatched = true;
        AfterReading();
        TakePending(arrived);
    }

    private Vector2 _positionTaken;

    private bool HasPending =>
        _pending.MouseEdges.Count > 0 || _pending.KeysDown.Count > 0 || _pending.KeysRepeated.Count > 0 || _pending.TypedChars.Count > 0
        || _pending.Wheel != Vector2.Zero || CallbackEdges.Count > 0 || CallbackWheel != Vector2.Zero || F12Actions.Count > 0
        || Raylib.GetMousePosition() != _positionTaken;

    // Which of Raylib's key-repeat flags, which it clears at the start of each of its readings of
    // events, were already taken since then.
    private readonly HashSet<KeyboardKey> _repeatsTaken = new();

    /// <summary>Raylib's reading of events starts (its own, or the one at the end of drawing).</summary>
    public void RaylibReadingStarts() => _repeatsTaken.Clear();

    /// <summary>One reading of window events by Raylib, its input taken into the pending edges.</summary>
    public void ReadRaylibEvents()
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
    public void AfterReading()
    {
        if (Raylib.WindowShouldClose()) CloseLatched = true;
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
}
