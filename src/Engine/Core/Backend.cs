using System.Numerics;

namespace Engine;

/// <summary>One press or release of the primary mouse button, where the pointer was at that moment (origin top-left).</summary>
public readonly record struct MouseEdge(bool Down, Vector2 Position);

/// <summary>What one <see cref="InputEvent"/> tells.</summary>
public enum InputEventKind
{
    /// <summary>A key went down.</summary>
    KeyDown,
    /// <summary>A held key repeats (the window system's key repeat).</summary>
    KeyRepeat,
    /// <summary>A key came up.</summary>
    KeyUp,
    /// <summary>Text that no key press of its own typed: an input method's committed text.</summary>
    Text,
    /// <summary>A mouse button went down.</summary>
    ButtonDown,
    /// <summary>A mouse button came up.</summary>
    ButtonUp,
    /// <summary>The pointer moved (with or without a button held).</summary>
    Move,
    /// <summary>The pointer left the window.</summary>
    Leave,
}

/// <summary>
/// One keyboard or mouse event of the window, in the order the window system delivered it.
/// <see cref="Position"/> is the pointer's place (window pixels, origin top-left) and
/// <see cref="Mods"/> the modifiers held once the event took effect (a Shift press reports Shift
/// held, its release not). A key event's <see cref="Text"/> is what the key typed (null when it
/// typed nothing: a modifier, an arrow, any key with Control or Alt held); a button press's
/// <see cref="Clicks"/> counts the presses of that button in quick succession at about the same
/// place (2 for the second press of a double click).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, KeyMods Mods = KeyMods.None)
{
    public KeyCode Key { get; init; }
    public string? Text { get; init; }
    public PointerButton Button { get; init; }
    public int Clicks { get; init; }

    public bool IsKey => Kind is InputEventKind.KeyDown or InputEventKind.KeyRepeat or InputEventKind.KeyUp or InputEventKind.Text;
    public bool IsMouse => !IsKey;
}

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

    /// <summary>
    /// Every key and mouse event in the order it came, for widgets that take them all (the web
    /// view of a desktop page); empty where the backend reads none (a backend then reports only
    /// the summary fields below).
    /// </summary>
    public readonly List<InputEvent> Events = new();

    /// <summary>
    /// Whether the backend reads every key and mouse event into <see cref="Events"/>. Where it does
    /// not, widgets that take events (<see cref="IKeyEventHandler"/>, <see cref="IMouseEventHandler"/>)
    /// get the summary's keys, text and primary presses as any widget does.
    /// </summary>
    public bool EventsComplete;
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
        Events.Clear();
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
/// A window whose pointer can take the shapes a page asks for. <see cref="SetCursor"/> takes a CSS
/// cursor keyword ("default", "pointer", "text", "crosshair", "move", "ew-resize", "none", ...);
/// a keyword the window system has no shape for shows the arrow. Main thread.
/// </summary>
public interface IWindowCursor
{
    void SetCursor(string cssCursor);
}

/// <summary>The screen the window is on, in logical pixels (a desktop page's <c>screen.width</c> and <c>height</c>). Main thread.</summary>
public interface IWindowScreen
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
}

/// <summary>
/// A window that can fill its screen. <see cref="IsFullscreen"/> follows the window's real state,
/// also when the window manager made it fullscreen. Main thread.
/// </summary>
public interface IWindowFullscreen
{
    bool IsFullscreen { get; }
    void SetFullscreen(bool fullscreen);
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
