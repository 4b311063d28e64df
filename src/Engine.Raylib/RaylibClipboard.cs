using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The X11 CLIPBOARD selection through the window (GLFW underneath raylib): setting it makes the
/// window the selection's owner, which answers other programs' requests while the loop polls its
/// events; reading it asks the current owner and waits for the answer. Main thread only, with the
/// window open.
/// </summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        var text = Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // The selection carries C strings: a NUL would cut the text short, so it ends there on purpose.
        var nul = text.IndexOf('\0');
        Raylib.SetClipboardText(nul >= 0 ? text[..nul] : text);
    }
}
