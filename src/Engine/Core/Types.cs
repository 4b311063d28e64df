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
