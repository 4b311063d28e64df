namespace Engine;

/// <summary>
/// The desktop's clipboard as the window system holds it (on X11 the CLIPBOARD selection): text
/// only. Main thread only. A read asks the program that owns the clipboard and waits for its
/// answer, so it is made on the player's gesture (a paste), never in the background.
/// </summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none (empty, or not text).</summary>
    string? GetText();

    /// <summary>Makes <paramref name="text"/> the clipboard's content, for every program on the desktop.</summary>
    void SetText(string text);
}

/// <summary>A clipboard of the process alone (the headless backend's): what was set is what is read.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;

    public string? GetText() => _text;

    public void SetText(string text) => _text = text ?? throw new ArgumentNullException(nameof(text));
}
