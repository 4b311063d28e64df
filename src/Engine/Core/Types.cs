using System.Numerics;

namespace Engine;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromRgb(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public Color WithAlpha(float a) => this with { A = a };
    public byte R8 => (byte)Math.Clamp(MathF.Round(R * 255f), 0, 255);
    public byte G8 => (byte)Math.Clamp(MathF.Round(G * 255f), 0, 255);
    public byte B8 => (byte)Math.Clamp(MathF.Round(B * 255f), 0, 255);
    public byte A8 => (byte)Math.Clamp(MathF.Round(A * 255f), 0, 255);
}

/// <summary>
/// A rectangle. Layout rectangles use the screen's bottom-left corner as origin with y growing
/// upwards (like a safe area); <see cref="ToTopLeft"/> converts for drawing.
/// </summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    /// <summary>The same rectangle measured from the top-left corner of a screen of the given height.</summary>
    public RectF ToTopLeft(float screenHeight) => new(X, screenHeight - YMax, Width, Height);
}

/// <summary>Keys the shell queries.</summary>
public enum KeyCode
{
    None = 0,
    Escape,
    Enter,
    Backspace,
    Tab,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    Space,
    F5,
    F11,
    F12,
    R,
    LeftControl,
    RightControl,
    LeftShift,
    RightShift,
    // The rest of the keyboard, for pages that take every key.
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, /* R above */ S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, /* F5 above */ F6, F7, F8, F9, F10, /* F11, F12 above */ F13, F14, F15, F16, F17, F18, F19, F20, F21, F22, F23, F24,
    Apostrophe, Comma, Minus, Period, Slash, Semicolon, Equal, LeftBracket, Backslash, RightBracket, Grave,
    /// <summary>The key between left Shift and Z on ISO keyboards.</summary>
    IntlBackslash,
    Insert, CapsLock, ScrollLock, NumLock, PrintScreen, Pause, Menu,
    LeftAlt, RightAlt, LeftMeta, RightMeta,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal, KeypadDivide, KeypadMultiply, KeypadSubtract, KeypadAdd, KeypadEnter, KeypadEqual,
}

/// <summary>Modifier keys held with a key or a button, as the window system reports them.</summary>
[Flags]
public enum KeyMods
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    Meta = 8,
    CapsLock = 16,
    NumLock = 32,
}

/// <summary>The mouse's buttons.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
    /// <summary>The side button that goes back (X11 button 8).</summary>
    Back,
    /// <summary>The side button that goes forward (X11 button 9).</summary>
    Forward,
}

/// <summary>The platform the app runs on, as the app asks it.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    Android,
    IPhonePlayer,
}

/// <summary>Special screen sleep time-out values.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
