using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Every key and mouse event of the window as the window system delivers it, in order, as
/// <see cref="InputEvent"/>s for <see cref="InputFrame.Events"/>: presses, the window system's
/// key repeats and releases of every key with the text each typed, an input method's committed
/// text, presses and releases of every mouse button with their click counts, moves with and
/// without a button, and the pointer leaving the window. GLFW calls the callbacks on the main
/// thread, inside a reading of events; the events wait here until the backend takes them.
/// The key and button callbacks are the backend's (it hands them on here); the character, cursor
/// position and cursor enter callbacks are installed here, in front of Raylib's, which still run.
/// GLFW reports a key press and then the characters it typed within the same event, so a
/// character that comes right after a press or repeat is that key's text; one that comes alone is
/// committed text. Nothing in a callback may throw: an exception cannot cross back into native code.
/// </summary>
internal static unsafe class DesktopInput
{
    // Double clicks as the desktop counts them: the same button again within this time and distance.
    private const double ClickSeconds = 0.5;
    private const float ClickDistance = 4;

    private static readonly List<InputEvent> Pending = new();
    private static int _textTarget = -1;
    private static Vector2 _position;
    private static KeyMods _mods;
    private static readonly (double At, Vector2 Where, int Count)[] LastPress = new (double, Vector2, int)[5];

    private static IntPtr _raylibChar, _raylibCursorPos, _raylibCursorEnter;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setCharCallback;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setCursorPosCallback;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setCursorEnterCallback;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, void> _setInputMode;

    /// <summary>True once the callbacks are installed: the backend's events are complete.</summary>
    public static bool Hooked { get; private set; }

    /// <summary>Installs the character, cursor position and cursor enter callbacks on <paramref name="window"/>.</summary>
    public static void Hook(IntPtr window)
    {
        if (window == IntPtr.Zero) return;
        var found = Glfw.FindFunctions(out _, "glfwSetCharCallback", "glfwSetCursorPosCallback", "glfwSetCursorEnterCallback", "glfwSetInputMode");
        IntPtr At(string name) => found.TryGetValue(name, out var v) ? v : IntPtr.Zero;
        _setCharCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)At("glfwSetCharCallback");
        _setCursorPosCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)At("glfwSetCursorPosCallback");
        _setCursorEnterCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)At("glfwSetCursorEnterCallback");
        _setInputMode = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)At("glfwSetInputMode");
        if (_setCharCallback == null || _setCursorPosCallback == null || _setCursorEnterCallback == null) return;
        Pending.Clear();
        _textTarget = -1;
        _mods = KeyMods.None;
        Array.Clear(LastPress);
        // GLFW_LOCK_KEY_MODS: the modifier bits then carry Caps Lock and Num Lock too.
        if (_setInputMode != null) _setInputMode(window, 0x00033004, 1);
        delegate* unmanaged[Cdecl]<IntPtr, uint, void> onChar = &OnChar;
        delegate* unmanaged[Cdecl]<IntPtr, double, double, void> onPos = &OnCursorPos;
        delegate* unmanaged[Cdecl]<IntPtr, int, void> onEnter = &OnCursorEnter;
        _raylibChar = _setCharCallback(window, (IntPtr)onChar);
        _raylibCursorPos = _setCursorPosCallback(window, (IntPtr)onPos);
        _raylibCursorEnter = _setCursorEnterCallback(window, (IntPtr)onEnter);
        Hooked = true;
    }

    /// <summary>Whether events wait to be taken.</summary>
    public static bool HasPending => Pending.Count > 0;

    /// <summary>Moves the events read so far into <paramref name="input"/>.</summary>
    public static void TakeInto(InputFrame input)
    {
        input.Events.AddRange(Pending);
        Pending.Clear();
        _textTarget = -1;
    }

    /// <summary>A key callback of GLFW (action 0 release, 1 press, 2 repeat), handed on by the backend.</summary>
    public static void Key(int key, int action, int mods)
    {
        _textTarget = -1;
        if (!Hooked || GlfwKeys.ToKeyCode(key) is not { } code) return;
        var modifier = GlfwKeys.ModifierOf(code);
        var locks = (KeyMods)mods & (KeyMods.CapsLock | KeyMods.NumLock);
        if (modifier == KeyMods.None) _mods = ((KeyMods)mods & (KeyMods.Shift | KeyMods.Control | KeyMods.Alt | KeyMods.Meta)) | locks;
        else if (action == 0) _mods = (_mods & ~modifier) | locks;
        else _mods = _mods | modifier | locks;
        var kind = action switch { 1 => InputEventKind.KeyDown, 2 => InputEventKind.KeyRepeat, _ => InputEventKind.KeyUp };
        // A browser's window on X reports the Meta key's own press without Meta held and its
        // release with it (the state before the event), unlike Shift, Control and Alt.
        var reported = modifier == KeyMods.Meta ? (action == 0 ? _mods | KeyMods.Meta : _mods & ~KeyMods.Meta) : _mods;
        Pending.Add(new InputEvent(kind, _position, reported) { Key = code });
        if (kind != InputEventKind.KeyUp) _textTarget = Pending.Count - 1;
    }

    /// <summary>A mouse-button callback of GLFW (action 0 release, 1 press), handed on by the backend.</summary>
    public static void Button(int button, int action, int mods, double now)
    {
        _textTarget = -1;
        if (!Hooked || button is < 0 or > 4) return;
        var b = (PointerButton)button;
        var m = ((KeyMods)mods & (KeyMods.Shift | KeyMods.Control | KeyMods.Alt | KeyMods.Meta)) | (_mods & (KeyMods.CapsLock | KeyMods.NumLock));
        if (action == 1)
        {
            var last = LastPress[button];
            var count = last.Count > 0 && now - last.At <= ClickSeconds && Vector2.Distance(last.Where, _position) <= ClickDistance ? last.Count + 1 : 1;
            LastPress[button] = (now, _position, count);
            Pending.Add(new InputEvent(InputEventKind.ButtonDown, _position, m) { Button = b, Clicks = count });
        }
        else if (action == 0)
            Pending.Add(new InputEvent(InputEventKind.ButtonUp, _position, m) { Button = b, Clicks = Math.Max(1, LastPress[button].Count) });
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        if (codepoint is >= 0x20 and not 0x7F and <= 0x10FFFF && !(codepoint is >= 0xD800 and <= 0xDFFF))
        {
            var text = char.ConvertFromUtf32((int)codepoint);
            if (_textTarget >= 0 && _textTarget < Pending.Count)
            {
                var e = Pending[_textTarget];
                Pending[_textTarget] = e with { Text = e.Text + text };
            }
            else
            {
                Pending.Add(new InputEvent(InputEventKind.Text, _position, _mods) { Text = text });
                _textTarget = Pending.Count - 1;
            }
        }
        if (_raylibChar != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, uint, void>)_raylibChar)(window, codepoint);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnCursorPos(IntPtr window, double x, double y)
    {
        _textTarget = -1;
        _position = new Vector2((float)x, (float)y);
        Pending.Add(new InputEvent(InputEventKind.Move, _position, _mods));
        if (_raylibCursorPos != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)_raylibCursorPos)(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnCursorEnter(IntPtr window, int entered)
    {
        _textTarget = -1;
        if (entered == 0) Pending.Add(new InputEvent(InputEventKind.Leave, _position, _mods));
        if (_raylibCursorEnter != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int, void>)_raylibCursorEnter)(window, entered);
    }
}

/// <summary>GLFW's key numbers as the engine's <see cref="KeyCode"/>s.</summary>
internal static class GlfwKeys
{
    private static readonly Dictionary<int, KeyCode> Map = Build();

    public static KeyCode? ToKeyCode(int glfwKey) => Map.TryGetValue(glfwKey, out var k) ? k : null;

    /// <summary>The modifier a modifier key holds, or none for any other key.</summary>
    public static KeyMods ModifierOf(KeyCode key) => key switch
    {
        KeyCode.LeftShift or KeyCode.RightShift => KeyMods.Shift,
        KeyCode.LeftControl or KeyCode.RightControl => KeyMods.Control,
        KeyCode.LeftAlt or KeyCode.RightAlt => KeyMods.Alt,
        KeyCode.LeftMeta or KeyCode.RightMeta => KeyMods.Meta,
        _ => KeyMods.None,
    };

    private static Dictionary<int, KeyCode> Build()
    {
        var m = new Dictionary<int, KeyCode>
        {
            [32] = KeyCode.Space, [39] = KeyCode.Apostrophe, [44] = KeyCode.Comma, [45] = KeyCode.Minus, [46] = KeyCode.Period,
            [47] = KeyCode.Slash, [59] = KeyCode.Semicolon, [61] = KeyCode.Equal, [91] = KeyCode.LeftBracket, [92] = KeyCode.Backslash,
            [93] = KeyCode.RightBracket, [96] = KeyCode.Grave, [162] = KeyCode.IntlBackslash,
            [256] = KeyCode.Escape, [257] = KeyCode.Enter, [258] = KeyCode.Tab, [259] = KeyCode.Backspace, [260] = KeyCode.Insert,
            [261] = KeyCode.Delete, [262] = KeyCode.Right, [263] = KeyCode.Left, [264] = KeyCode.Down, [265] = KeyCode.Up,
            [266] = KeyCode.PageUp, [267] = KeyCode.PageDown, [268] = KeyCode.Home, [269] = KeyCode.End,
            [280] = KeyCode.CapsLock, [281] = KeyCode.ScrollLock, [282] = KeyCode.NumLock, [283] = KeyCode.PrintScreen, [284] = KeyCode.Pause,
            [330] = KeyCode.KeypadDecimal, [331] = KeyCode.KeypadDivide, [332] = KeyCode.KeypadMultiply, [333] = KeyCode.KeypadSubtract,
            [334] = KeyCode.KeypadAdd, [335] = KeyCode.KeypadEnter, [336] = KeyCode.KeypadEqual,
            [340] = KeyCode.LeftShift, [341] = KeyCode.LeftControl, [342] = KeyCode.LeftAlt, [343] = KeyCode.LeftMeta,
            [344] = KeyCode.RightShift, [345] = KeyCode.RightControl, [346] = KeyCode.RightAlt, [347] = KeyCode.RightMeta, [348] = KeyCode.Menu,
        };
        for (var d = 0; d <= 9; d++)
        {
            m[48 + d] = KeyCode.Digit0 + d;
            m[320 + d] = KeyCode.Keypad0 + d;
        }
        for (var c = 'A'; c <= 'Z'; c++) m[c] = Enum.Parse<KeyCode>(c.ToString());
        for (var f = 1; f <= 24; f++) m[289 + f] = DomKeys.FunctionKey(f);
        return m;
    }
}
