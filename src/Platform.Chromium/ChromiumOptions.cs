namespace Platform.Chromium;

/// <summary>How the one browser process of the application is started.</summary>
public sealed class ChromiumOptions
{
    /// <summary>
    /// The Chromium executable: the headless shell or a full browser (started with
    /// <c>--headless=new</c>). When null, <c>chromium-headless-shell</c>, <c>chromium</c>,
    /// <c>chromium-browser</c> and <c>google-chrome</c> are looked up on PATH, in that order.
    /// </summary>
    public string? ExecutablePath { get; init; }

    /// <summary>
    /// The profile folder (required): cookies, cache and local storage kept in it last across runs.
    /// Only one browser at a time may use a given folder.
    /// </summary>
    public required string UserDataDir { get; init; }

    /// <summary>Further command-line switches, appended after the ones the library sets.</summary>
    public IReadOnlyList<string> ExtraArgs { get; init; } = [];

    /// <summary>
    /// The screen's scale: device pixels per CSS pixel of every view's rendering. Screencast
    /// frames come at a view's CSS size times this; set it and <see cref="ViewOptions.DeviceScaleFactor"/>
    /// to the window's scale for sharp frames.
    /// </summary>
    public double DeviceScaleFactor { get; init; } = 1;

    /// <summary>
    /// Lifts Chromium's flood protection, which otherwise drops navigations beyond 200 per 10 s
    /// per frame, bridge navigations included (--disable-ipc-flooding-protection). With it, a page
    /// that sends bursts by navigation loses nothing; the direct binding is never limited.
    /// </summary>
    public bool LiftNavigationRateLimit { get; init; } = true;

    /// <summary>How long a start may take before it counts as failed.</summary>
    public TimeSpan LaunchTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Receives the library's own diagnostic lines (a listener that threw, a failed relaunch attempt).
    /// Called on background threads.
    /// </summary>
    public Action<string>? Diagnostics { get; init; }
}

/// <summary>What a new view looks like to its page.</summary>
public sealed class ViewOptions
{
    /// <summary>Viewport width in CSS pixels.</summary>
    public int Width { get; init; } = 540;

    /// <summary>Viewport height in CSS pixels.</summary>
    public int Height { get; init; } = 960;

    /// <summary>
    /// Device pixels per CSS pixel as the page sees it (<c>devicePixelRatio</c>); frames arrive at
    /// Width x Height times <see cref="ChromiumOptions.DeviceScaleFactor"/>.
    /// </summary>
    public double DeviceScaleFactor { get; init; } = 1;

    /// <summary>Replaces the browser's user agent entirely; null keeps Chromium's own.</summary>
    public string? UserAgent { get; init; }

    /// <summary>Colour behind pages that paint no background, as 0xRRGGBBAA. Default opaque black.</summary>
    public uint BackgroundRgba { get; init; } = 0x000000FF;

    /// <summary>Insets the page reads through <c>env(safe-area-inset-*)</c>, in CSS pixels.</summary>
    public SafeAreaInsets SafeAreaInsets { get; init; }

    /// <summary>
    /// Origins (for example "https://game.example.com") whose frames may send bridge messages,
    /// besides the origin of the address last loaded and the origin that load ended on.
    /// </summary>
    public IReadOnlyList<string> TrustedOrigins { get; init; } = [];

    /// <summary>The URL scheme of bridge messages; navigations to it are reported, never loaded.</summary>
    public string BridgeScheme { get; init; } = "uniwebview";
}

/// <summary>Safe-area insets in CSS pixels.</summary>
public readonly record struct SafeAreaInsets(int Top, int Right, int Bottom, int Left);

/// <summary>The phase of a single-finger touch.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Ended,
    Cancelled,
}

/// <summary>Editing and navigation keys delivered to the focused element.</summary>
public enum ViewKey
{
    Backspace,
    Delete,
    Enter,
    Tab,
    ArrowLeft,
    ArrowRight,
    ArrowUp,
    ArrowDown,
    Home,
    End,
    PageUp,
    PageDown,
}

/// <summary>Modifier keys held while a key is pressed.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Alt = 1,
    Control = 2,
    Meta = 4,
    Shift = 8,
}

/// <summary>One decoded screencast frame: tightly packed RGBA rows, top row first.</summary>
public sealed class ViewFrame
{
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required byte[] Rgba { get; init; }

    /// <summary>Increases by one for every frame the browser sent to this view (dropped frames leave gaps).</summary>
    public required long Sequence { get; init; }

    /// <summary>The browser's capture time in seconds (protocol time base).</summary>
    public required double Timestamp { get; init; }

    /// <summary>When the frame's protocol message arrived (<see cref="System.Diagnostics.Stopwatch"/> ticks).</summary>
    public long ReceivedAt { get; init; }

    /// <summary>When its decoding started (<see cref="System.Diagnostics.Stopwatch"/> ticks).</summary>
    public long DecodeStartedAt { get; init; }

    /// <summary>When its decoding finished (<see cref="System.Diagnostics.Stopwatch"/> ticks).</summary>
    public long DecodedAt { get; init; }
}
