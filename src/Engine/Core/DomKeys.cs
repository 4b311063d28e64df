namespace Engine;

/// <summary>
/// How a key is named in a web page's keyboard events: its physical <see cref="Code"/> (UI Events
/// <c>KeyboardEvent.code</c>), its <see cref="Key"/> value on a US layout without and with Shift,
/// its <see cref="Location"/> (0 standard, 1 left, 2 right, 3 keypad) and the Windows virtual-key
/// code browsers report as <c>keyCode</c>. <see cref="Text"/> is what the key types when the
/// window system reports no character of its own for it (Enter's carriage return).
/// </summary>
public sealed record DomKey(string Code, string Key, string? ShiftedKey, int Location, int VirtualKey, string? Text = null)
{
    public const int Standard = 0, Left = 1, Right = 2, Keypad = 3;
}

/// <summary>
/// The table of every <see cref="KeyCode"/> as a web page knows it (<see cref="DomKey"/>), and the
/// <c>key</c> value of one press: the character it typed when it typed one, else the table's
/// name (shifted with Shift held), and for keypad keys without Num Lock their navigation keys.
/// </summary>
public static class DomKeys
{
    private static readonly Dictionary<KeyCode, DomKey> Table = Build();

    /// <summary>The key's names, or null for <see cref="KeyCode.None"/>.</summary>
    public static DomKey? Describe(KeyCode key) => Table.GetValueOrDefault(key);

    /// <summary>Every key of the table.</summary>
    public static IReadOnlyCollection<KeyCode> Keys => Table.Keys;

    /// <summary>
    /// The <c>key</c> value, <c>keyCode</c> and text of one press of <paramref name="key"/> with
    /// <paramref name="mods"/> held, where the window system reported <paramref name="typed"/> as
    /// the text it typed (null: none). A keypad digit that typed nothing (Num Lock off) is the
    /// navigation key printed beside it, as browsers report it.
    /// </summary>
    public static (string Key, int VirtualKey, string? Text) Press(DomKey names, KeyMods mods, string? typed)
    {
        if (!string.IsNullOrEmpty(typed) && !char.IsControl(typed[0]))
            return (typed, names.VirtualKey, typed);
        if (names.Location == DomKey.Keypad && typed is null && KeypadNavigation(names.Code) is { } nav)
            return (nav.Key, nav.VirtualKey, null);
        var shifted = (mods & KeyMods.Shift) != 0 && names.ShiftedKey != null;
        return (shifted ? names.ShiftedKey! : names.Key, names.VirtualKey, names.Text);
    }

    private static (string Key, int VirtualKey)? KeypadNavigation(string code) => code switch
    {
        "Numpad0" => ("Insert", 45),
        "Numpad1" => ("End", 35),
        "Numpad2" => ("ArrowDown", 40),
        "Numpad3" => ("PageDown", 34),
        "Numpad4" => ("ArrowLeft", 37),
        "Numpad5" => ("Clear", 12),
        "Numpad6" => ("ArrowRight", 39),
        "Numpad7" => ("Home", 36),
        "Numpad8" => ("ArrowUp", 38),
        "Numpad9" => ("PageUp", 33),
        "NumpadDecimal" => ("Delete", 46),
        _ => null,
    };

    private static Dictionary<KeyCode, DomKey> Build()
    {
        var t = new Dictionary<KeyCode, DomKey>
        {
            [KeyCode.Escape] = new("Escape", "Escape", null, 0, 27),
            [KeyCode.Enter] = new("Enter", "Enter", null, 0, 13, "\r"),
            [KeyCode.Backspace] = new("Backspace", "Backspace", null, 0, 8),
            [KeyCode.Tab] = new("Tab", "Tab", null, 0, 9),
            [KeyCode.Delete] = new("Delete", "Delete", null, 0, 46),
            [KeyCode.Left] = new("ArrowLeft", "ArrowLeft", null, 0, 37),
            [KeyCode.Right] = new("ArrowRight", "ArrowRight", null, 0, 39),
            [KeyCode.Up] = new("ArrowUp", "ArrowUp", null, 0, 38),
            [KeyCode.Down] = new("ArrowDown", "ArrowDown", null, 0, 40),
            [KeyCode.Home] = new("Home", "Home", null, 0, 36),
            [KeyCode.End] = new("End", "End", null, 0, 35),
            [KeyCode.PageUp] = new("PageUp", "PageUp", null, 0, 33),
            [KeyCode.PageDown] = new("PageDown", "PageDown", null, 0, 34),
            [KeyCode.Space] = new("Space", " ", " ", 0, 32),
            [KeyCode.Insert] = new("Insert", "Insert", null, 0, 45),
            [KeyCode.CapsLock] = new("CapsLock", "CapsLock", null, 0, 20),
            [KeyCode.ScrollLock] = new("ScrollLock", "ScrollLock", null, 0, 145),
            [KeyCode.NumLock] = new("NumLock", "NumLock", null, 0, 144),
            [KeyCode.PrintScreen] = new("PrintScreen", "PrintScreen", null, 0, 44),
            [KeyCode.Pause] = new("Pause", "Pause", null, 0, 19),
            [KeyCode.Menu] = new("ContextMenu", "ContextMenu", null, 0, 93),
            [KeyCode.LeftShift] = new("ShiftLeft", "Shift", null, 1, 16),
            [KeyCode.RightShift] = new("ShiftRight", "Shift", null, 2, 16),
            [KeyCode.LeftControl] = new("ControlLeft", "Control", null, 1, 17),
            [KeyCode.RightControl] = new("ControlRight", "Control", null, 2, 17),
            [KeyCode.LeftAlt] = new("AltLeft", "Alt", null, 1, 18),
            [KeyCode.RightAlt] = new("AltRight", "Alt", null, 2, 18),
            [KeyCode.LeftMeta] = new("MetaLeft", "Meta", null, 1, 91),
            [KeyCode.RightMeta] = new("MetaRight", "Meta", null, 2, 92),
            [KeyCode.Apostrophe] = new("Quote", "'", "\"", 0, 222),
            [KeyCode.Comma] = new("Comma", ",", "<", 0, 188),
            [KeyCode.Minus] = new("Minus", "-", "_", 0, 189),
            [KeyCode.Period] = new("Period", ".", ">", 0, 190),
            [KeyCode.Slash] = new("Slash", "/", "?", 0, 191),
            [KeyCode.Semicolon] = new("Semicolon", ";", ":", 0, 186),
            [KeyCode.Equal] = new("Equal", "=", "+", 0, 187),
            [KeyCode.LeftBracket] = new("BracketLeft", "[", "{", 0, 219),
            [KeyCode.Backslash] = new("Backslash", "\\", "|", 0, 220),
            [KeyCode.RightBracket] = new("BracketRight", "]", "}", 0, 221),
            [KeyCode.Grave] = new("Backquote", "`", "~", 0, 192),
            [KeyCode.IntlBackslash] = new("IntlBackslash", "<", ">", 0, 226),
            [KeyCode.KeypadDecimal] = new("NumpadDecimal", ".", null, 3, 110),
            [KeyCode.KeypadDivide] = new("NumpadDivide", "/", null, 3, 111),
            [KeyCode.KeypadMultiply] = new("NumpadMultiply", "*", null, 3, 106),
            [KeyCode.KeypadSubtract] = new("NumpadSubtract", "-", null, 3, 109),
            [KeyCode.KeypadAdd] = new("NumpadAdd", "+", null, 3, 107),
            [KeyCode.KeypadEnter] = new("NumpadEnter", "Enter", null, 3, 13, "\r"),
            [KeyCode.KeypadEqual] = new("NumpadEqual", "=", null, 3, 187),
        };
        for (var c = 'A'; c <= 'Z'; c++)
            t[Enum.Parse<KeyCode>(c.ToString())] = new("Key" + c, char.ToLowerInvariant(c).ToString(), c.ToString(), 0, c);
        const string shiftedDigits = ")!@#$%^&*(";
        for (var d = 0; d <= 9; d++)
        {
            t[KeyCode.Digit0 + d] = new("Digit" + d, d.ToString(System.Globalization.CultureInfo.InvariantCulture), shiftedDigits[d].ToString(), 0, '0' + d);
            t[KeyCode.Keypad0 + d] = new("Numpad" + d, d.ToString(System.Globalization.CultureInfo.InvariantCulture), null, 3, 96 + d);
        }
        for (var f = 1; f <= 24; f++)
            t[FunctionKey(f)] = new("F" + f, "F" + f, null, 0, 111 + f);
        return t;
    }

    /// <summary>The function key F<paramref name="n"/> (1 to 24).</summary>
    public static KeyCode FunctionKey(int n) => n switch
    {
        >= 1 and <= 4 => KeyCode.F1 + (n - 1),
        5 => KeyCode.F5,
        >= 6 and <= 10 => KeyCode.F6 + (n - 6),
        11 => KeyCode.F11,
        12 => KeyCode.F12,
        >= 13 and <= 24 => KeyCode.F13 + (n - 13),
        _ => throw new ArgumentOutOfRangeException(nameof(n), n, "Function keys run from F1 to F24."),
    };
}
