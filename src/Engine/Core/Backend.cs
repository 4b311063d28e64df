using System.Numerics;

namespace Engine;

/// <summary>One press or release of the primary mouse button, where the pointer was at that moment (origin top-left).</summary>
public readonly record struct MouseEdge(bool Down, Vector2 Position);

/// <summary>
/// What a backend reports about the window and its input for one frame. <see cref="MouseEdges"/>
/// holds every press and release of the primary button since the previous frame, in the order
/// they happened, also a press and release that both fell between two frames (a quick click or a
/// touchpad tap); <see cref="MousePressed"/> and <see cref="MouseReleased"/> only say whether the
/// list holds a press or a release. <see cref="MouseHeld"/> is the button's state at the reading.
/// </summary>
public sealed class InputFrame
{
    public readonly List<MouseEdge> MouseEdges = new();
    public readonly HashSet<KeyCode> KeysDown = new();
    public readonly HashSet<KeyCode> KeysHeld = new();
    public readonly HashSet<KeyCode> KeysRepeated = new();
    public readonly List<int> TypedChars = new();
    public Vector2 MousePosition;
    public bool MousePressed;
    public bool MouseReleased;
    public bool MouseHeld;
    public Vector2 Wheel;

    /// <summary>Appends a press or release of the primary button (and sets the matching flag).</summary>
    public void AddMouseEdge(bool down, Vector2 position)
    {
        MouseEdges.Add(new MouseEdge(down, position));
        if (down) MousePressed = true;
        else MouseReleased = true;
    }

    public void ClearFrame()
    {
        MouseEdges.Clear();
        KeysDown.Clear();
        KeysRepeated.Clear();
        TypedChars.Clear();
        MousePressed = MouseReleased = false;
        Wheel = Vector2.Zero;
    }
}

/// <summary>
/// A window system for the engine: the Raylib window, or the headless backend of tests.
/// All members are called on the main thread.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>Seconds on a monotonic clock.</summary>
    double Now { get; }

    int Width { get; }
    int Height { get; }

    /// <summary>Screen pixels per logical pixel (1 on ordinary screens).</summary>
    float Scale { get; }

    bool IsFocused { get; }
    bool IsMinimized { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    void Open(WindowOptions options);

    /// <summary>Reads window events and fills <paramref name="input"/> (mouse position with origin top-left).</summary>
    void Poll(InputFrame input);

    IRenderer BeginDraw(Color clear);
    void EndDraw();

    /// <summary>The desktop's clipboard, or null for a backend that has none.</summary>
    IClipboard? Clipboard => null;
}

/// <summary>
/// How the window opens. <see cref="Width"/> and <see cref="Height"/> are the wished client size
/// in logical pixels; a backend with a desktop fits it to the screen. <see cref="SizeGiven"/>
/// says the size was asked for explicitly (it then wins over a remembered one).
/// </summary>
public sealed record WindowOptions(string Title, int Width, int Height, bool Resizable = true)
{
    /// <summary>The window class (X11 WM_CLASS) that desktop entries match; null leaves the backend's default.</summary>
    public string? WindowClass { get; init; }

    /// <summary>PNG images of the window icon, in any sizes.</summary>
    public IReadOnlyList<byte[]> IconPngs { get; init; } = Array.Empty<byte[]>();

    /// <summary>File in which the window keeps its last size and position between runs; null keeps nothing.</summary>
    public string? PlacementFile { get; init; }

    public bool SizeGiven { get; init; }
}

/// <summary>Font handles are resolved by the backend; sizes are in pixels.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>
/// Drawing operations, in screen pixels with the origin at the top-left corner. A font size is the
/// em size in screen pixels (as a CSS font size), whatever the font's own ascent and descent.
/// </summary>
public interface IRenderer
{
    void FillRect(RectF rect, Color color);
    void FillRoundedRect(RectF rect, float radius, Color color);
    void DrawTexture(Texture texture, RectF dest, Color tint, float rotationDegrees = 0);
    void DrawText(string text, RectF rect, float fontSize, Color color, TextAlign align, bool wrap);
    Vector2 MeasureText(string text, float fontSize);
}
