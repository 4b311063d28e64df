namespace WebView;

/// <summary>One key event for the page: what the window system reported, named as a browser names it.</summary>
public readonly record struct ViewKeyEvent(ViewKeyPhase Phase, string Key, string Code, int VirtualKeyCode)
{
    /// <summary>0 standard, 1 left, 2 right, 3 keypad.</summary>
    public int Location { get; init; }

    /// <summary>What a press or repeat typed (null: nothing, as a modifier, an arrow or a shortcut).</summary>
    public string? Text { get; init; }

    public KeyModifiers Modifiers { get; init; }
}

/// <summary>A key going down, repeating while held, or coming up.</summary>
public enum ViewKeyPhase { Down, Repeat, Up }

/// <summary>The mouse's buttons as the page knows them.</summary>
public enum ViewMouseButton { None, Left, Middle, Right, Back, Forward }

/// <summary>What one mouse event does.</summary>
public enum ViewMouseAction { Move, Press, Release, Leave }

/// <summary>
/// One mouse event for the page, at (<see cref="X"/>, <see cref="Y"/>) in CSS pixels:
/// <see cref="Buttons"/> is the set held after it (1 left, 2 right, 4 middle, 8 back, 16 forward),
/// <see cref="ClickCount"/> a press's place in a run of clicks (2 for a double click).
/// </summary>
public readonly record struct ViewMouseEvent(ViewMouseAction Action, double X, double Y)
{
    public ViewMouseButton Button { get; init; }
    public int Buttons { get; init; }
    public int ClickCount { get; init; }
    public KeyModifiers Modifiers { get; init; }
}

/// <summary>Modifier keys held while a key is pressed or a button used.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Alt = 1,
    Control = 2,
    Meta = 4,
    Shift = 8,
}
