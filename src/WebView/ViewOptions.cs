namespace WebView;

/// <summary>
/// What a new page looks like to its content: the one record of a page's settings, made by
/// <see cref="WebViewComponent"/> when it makes its page and handed unchanged through
/// <see cref="IWebPageFactory"/> to the browser's view. A new setting of the page is a property
/// here and the code that applies it.
/// </summary>
public sealed record ViewOptions
{
    /// <summary>Viewport width in CSS pixels.</summary>
    public int Width { get; init; } = 540;

    /// <summary>Viewport height in CSS pixels.</summary>
    public int Height { get; init; } = 960;

    /// <summary>
    /// Device pixels per CSS pixel as the page sees it (<c>devicePixelRatio</c>); frames arrive at
    /// Width x Height times the browser's screen scale.
    /// </summary>
    public double DeviceScaleFactor { get; init; } = 1;

    /// <summary>Replaces the browser's user agent entirely; null keeps the browser's own.</summary>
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
    public string BridgeScheme { get; init; } = WebViewComponent.BridgeScheme;

    /// <summary>Whether the page runs script at all.</summary>
    public bool ScriptEnabled { get; init; } = true;

    /// <summary>Whether the page may open windows at all; when it may, only on the user's gesture (as with a pop-up blocker).</summary>
    public bool WindowsAllowed { get; init; } = true;

    /// <summary>Pinch and double-tap zoom (off: <c>touch-action: pan-x pan-y</c> on the document).</summary>
    public bool ZoomEnabled { get; init; }

    /// <summary>The long-press (context) menu.</summary>
    public bool CalloutEnabled { get; init; }

    /// <summary>Dragging images and links.</summary>
    public bool DragEnabled { get; init; }

    /// <summary>Overscroll at the document's ends: pull past the edge, scroll chaining (off: <c>overscroll-behavior: none</c>).</summary>
    public bool BouncesEnabled { get; init; } = true;

    /// <summary>Scroll bars drawn in the page (both axes together).</summary>
    public bool ScrollBarsShown { get; init; }

    /// <summary>Text size in percent: the default font sizes (16 px, fixed 13 px) scaled by it.</summary>
    public int TextZoom { get; init; } = 100;

    /// <summary>Whether frames of other sites keep and send cookies.</summary>
    public bool ThirdPartyCookies { get; init; } = true;

    /// <summary>
    /// The largest bridge message taken, in bytes of its address text. A longer one is dropped
    /// before it is copied (in the page where it can be, else as it arrives) and reported.
    /// </summary>
    public int MaxMessageBytes { get; init; } = 1 << 20;

    /// <summary>
    /// How many scripts may be held while the page is paused in a debugger; beyond that (or
    /// beyond <see cref="MaxHeldScriptBytes"/>) later ones are dropped and counted, so a paused
    /// page cannot take the shell's memory.
    /// </summary>
    public int MaxHeldScripts { get; init; } = 16384;

    /// <summary>The bytes of script text that may be held as described under <see cref="MaxHeldScripts"/>.</summary>
    public long MaxHeldScriptBytes { get; init; } = 32L << 20;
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
