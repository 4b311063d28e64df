using System.Numerics;

namespace Engine;

/// <summary>What a backend reports about the window and its input for one frame.</summary>
public sealed class InputFrame
{
    public readonly HashSet<KeyCode> KeysDown = new();
    public readonly HashSet<KeyCode> KeysHeld = new();
    public readonly HashSet<KeyCode> KeysRepeated = new();
    public readonly List<int> TypedChars = new();
    public Vector2 MousePosition;
    public bool MousePressed;
    public bool MouseReleased;
    public bool MouseHeld;
    public Vector2 Wheel;

    public void ClearFrame()
    {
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
}

public sealed record WindowOptions(string Title, int Width, int Height, bool Resizable = true);

/// <summary>Font handles are resolved by the backend; sizes are in pixels.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>Drawing operations, in screen pixels with the origin at the top-left corner.</summary>
public interface IRenderer
{
    void FillRect(RectF rect, Color color);
    void FillRoundedRect(RectF rect, float radius, Color color);
    void DrawTexture(Texture texture, RectF dest, Color tint, float rotationDegrees = 0);
    void DrawText(string text, RectF rect, float fontSize, Color color, TextAlign align, bool wrap);
    Vector2 MeasureText(string text, float fontSize);
}
