namespace WebView.Chromium;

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

    /// <summary>
    /// How the browser draws (<see cref="Engine.GraphicsDriver.ForBrowser"/> decides it from the
    /// window's GL): all on the CPU (--disable-gpu, the default, which works everywhere), WebGL on
    /// the machine's software GL with the rest on the CPU, or with the GPU.
    /// </summary>
    public Engine.BrowserDrawing Drawing { get; init; } = Engine.BrowserDrawing.Cpu;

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

    /// <summary>
    /// The languages pages are told the user prefers, best first, as BCP 47 tags ("ja-JP", "ja",
    /// "en-US", "en"): navigator.language is the first, navigator.languages the list, and every
    /// request carries them as Accept-Language; script's Intl formatting follows the first.
    /// Empty keeps Chromium's own choice, which in headless mode is always US English.
    /// </summary>
    public IReadOnlyList<string> Languages { get; init; } = [];

    /// <summary>
    /// Keeps the browser from handing navigations to schemes it does not serve (tel:, mailto:,
    /// an app's scheme) to the system. Headless, the browser would ask the user first, which
    /// nobody can answer, and the page's touch input stays stuck meanwhile. Only the full browser
    /// hands addresses over (the headless shell has no such hand-over and cannot wedge this way).
    /// Turned off only to see, with the full browser, that a page wedged that way is found and replaced.
    /// </summary>
    public bool RefuseSystemHandOver { get; init; } = true;

    /// <summary>Variables set in the browser's environment (the names its sound goes by, say).</summary>
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();

    /// <summary>How long a start may take before it counts as failed.</summary>
    public TimeSpan LaunchTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// How long any protocol command may go unanswered before it fails with a
    /// <see cref="ChromiumTimeoutException"/>; nothing waits on the browser for longer.
    /// </summary>
    public TimeSpan CommandTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long an input event may go unanswered before the view checks whether its page still
    /// runs scripts; one that does while its input stays unanswered is wedged and is replaced by a
    /// fresh page (<see cref="ChromiumView.Wedged"/>, then <see cref="ChromiumView.ContentProcessTerminated"/>).
    /// </summary>
    public TimeSpan InputTimeout { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>
    /// How a view's page is watched for answering no script (its input time is <see cref="InputTimeout"/>);
    /// null: the player's times (asked after 5 s, replaced after 30 s). Tests shorten them.
    /// </summary>
    internal WatchdogTimes? Watchdog { get; init; }

    /// <summary>
    /// Receives the library's routine diagnostic lines (a refused navigation, the slower frame
    /// decoder, a page that is replaced). Called on background threads.
    /// </summary>
    public Action<string>? Diagnostics { get; init; }

    /// <summary>
    /// Receives the lines that tell of a failure: the browser could not be started again after it
    /// died, a view could not be restored, a protocol event could not be handled, a listener threw.
    /// Called on background threads. When it is not set, these lines go to <see cref="Diagnostics"/>.
    /// </summary>
    public Action<string>? Failures { get; init; }
}

/// <summary>One decoded screencast frame: tightly packed RGBA rows, top row first.</summary>
public sealed class ViewFrame
{
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required byte[] Rgba { get; init; }

    internal FramePool? Pool { get; init; }
    private int _released;

    /// <summary>
    /// Hands <see cref="Rgba"/> back to the decoder, which may decode a later frame into it. Only
    /// for a consumer that holds the frame's only remaining reference: after this call nothing
    /// may read the pixels. A second call does nothing.
    /// </summary>
    public void Release()
    {
        if (Pool is { } pool && Interlocked.Exchange(ref _released, 1) == 0) pool.Return(Rgba);
    }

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
