/*
 * Checks the two steps that turn an engine key press into what a web page sees. DomKeys.Describe
 * looks up a key's fixed names, and DomKeys.Press combines them with the modifiers and the typed
 * text to give the key value, keyCode and text. The theory runs both steps for one press per row
 * and compares all five results at once. The fact walks the whole KeyCode enum, so a key added
 * without a name, or with a code already taken, fails there.
 */
#nullable enable annotations
using Engine;

/// <summary>
/// Keys as a web page's keyboard events name them: the code, key, location and keyCode a browser
/// reports for a press, with the text the window system said the key typed, on a US layout.
/// </summary>
public class DomKeysTests
{
    /// <summary>
    /// A row holds key, modifiers and typed text, then the expected code, key value, location,
    /// keyCode and text. Typed text wins over the US layout: Q typing "a" keeps KeyQ and 81 but
    /// reports "a". With Control nothing is typed, so the layout supplies the value:
    /// Control+Shift+Digit2 gives "@" with null text. Enter gives "\r" although nothing was typed.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.A, KeyMods.None, "a", "KeyA", "a", 0, 65, "a")]
    [InlineData(KeyCode.A, KeyMods.Shift, "A", "KeyA", "A", 0, 65, "A")]
    [InlineData(KeyCode.A, KeyMods.Control, null, "KeyA", "a", 0, 65, null)]
    [InlineData(KeyCode.A, KeyMods.Control | KeyMods.Shift, null, "KeyA", "A", 0, 65, null)]
    [InlineData(KeyCode.Q, KeyMods.None, "a", "KeyQ", "a", 0, 81, "a")] // an AZERTY layout's A on the US Q key
    [InlineData(KeyCode.Digit2, KeyMods.Shift, "@", "Digit2", "@", 0, 50, "@")]
    [InlineData(KeyCode.Digit2, KeyMods.Shift | KeyMods.Control, null, "Digit2", "@", 0, 50, null)]
    [InlineData(KeyCode.Space, KeyMods.None, " ", "Space", " ", 0, 32, " ")]
    [InlineData(KeyCode.Enter, KeyMods.None, null, "Enter", "Enter", 0, 13, "\r")]
    [InlineData(KeyCode.KeypadEnter, KeyMods.None, null, "NumpadEnter", "Enter", 3, 13, "\r")]
    [InlineData(KeyCode.Tab, KeyMods.Shift, null, "Tab", "Tab", 0, 9, null)]
    [InlineData(KeyCode.LeftShift, KeyMods.Shift, null, "ShiftLeft", "Shift", 1, 16, null)]
    [InlineData(KeyCode.RightControl, KeyMods.Control, null, "ControlRight", "Control", 2, 17, null)]
    [InlineData(KeyCode.RightAlt, KeyMods.Alt, null, "AltRight", "Alt", 2, 18, null)]
    [InlineData(KeyCode.LeftMeta, KeyMods.Meta, null, "MetaLeft", "Meta", 1, 91, null)]
    [InlineData(KeyCode.F1, KeyMods.None, null, "F1", "F1", 0, 112, null)]
    [InlineData(KeyCode.F12, KeyMods.None, null, "F12", "F12", 0, 123, null)]
    [InlineData(KeyCode.F24, KeyMods.None, null, "F24", "F24", 0, 135, null)]
    [InlineData(KeyCode.Keypad7, KeyMods.NumLock, "7", "Numpad7", "7", 3, 103, "7")]
    [InlineData(KeyCode.Keypad7, KeyMods.None, null, "Numpad7", "Home", 3, 36, null)]
    [InlineData(KeyCode.KeypadDecimal, KeyMods.None, null, "NumpadDecimal", "Delete", 3, 46, null)]
    [InlineData(KeyCode.KeypadAdd, KeyMods.None, "+", "NumpadAdd", "+", 3, 107, "+")]
    [InlineData(KeyCode.Semicolon, KeyMods.Shift, ":", "Semicolon", ":", 0, 186, ":")]
    [InlineData(KeyCode.Slash, KeyMods.Control, null, "Slash", "/", 0, 191, null)]
    [InlineData(KeyCode.IntlBackslash, KeyMods.None, "<", "IntlBackslash", "<", 0, 226, "<")]
    [InlineData(KeyCode.Left, KeyMods.Shift, null, "ArrowLeft", "ArrowLeft", 0, 37, null)]
    [InlineData(KeyCode.Menu, KeyMods.None, null, "ContextMenu", "ContextMenu", 0, 93, null)]
    public void A_press_is_named_as_a_browser_names_it(KeyCode key, KeyMods mods, string? typed, string code, string domKey, int location, int keyCode, string? text)
    {
        var names = DomKeys.Describe(key);
        Assert.NotNull(names);
        // The keyCode comes from Press, not Describe, because one key can have two: Keypad7 is 103
        // when it types "7" and 36 when it acts as Home.
        var (k, vk, t) = DomKeys.Press(names, mods, typed);
        Assert.Equal((code, domKey, location, keyCode, text), (names.Code, k, names.Location, vk, t));
    }

    [Fact]
    public void Every_key_but_none_has_a_name_and_no_two_keys_share_a_code()
    {
        // GetValues lists a value once per enum name, so two names for one value would fail the
        // uniqueness check below.
        var keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToList();
        Assert.All(keys, k => Assert.NotNull(DomKeys.Describe(k)));
        var codes = keys.Select(k => DomKeys.Describe(k)!.Code).ToList();
        Assert.Equal(codes.Count, codes.Distinct().Count());
    }
}
