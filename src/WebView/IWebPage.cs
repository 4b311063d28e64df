using Engine;

namespace WebView;

/// <summary>
/// One web page shown off screen, as <see cref="WebViewComponent"/> drives it: loading, script,
/// its frames for drawing, input, pop-ups and the page's events. Operations may be called from
/// any thread and complete when the page has taken them. Events come on background threads, one
/// at a time per page, in the order the page caused them; <see cref="FrameReady"/> may come from
/// a thread of its own. The page outlives its renderer: after <see cref="ProcessTerminated"/> it
/// stays usable and later loads go into a fresh one.
/// </summary>
public interface IWebPage : IAsyncDisposable
{
    /// <summary>The address the page shows now.</summary>
    string Url { get; }

    /// <summary>Starts loading <paramref name="url"/>; the outcome comes as events.</summary>
    Task LoadAsync(string url);

    /// <summary>
    /// Runs <paramref name="script"/> in the page and gives its result as JSON text (null where it
    /// has none). A script that throws in the page fails with <see cref="WebPageScriptException"/>
    /// carrying the page's error text. <paramref name="userGesture"/> runs it as a player's tap would.
    /// </summary>
    Task<string?> EvaluateAsync(string script, bool userGesture = false);

    /// <summary>Clears the page's HTTP cache.</summary>
    Task ClearCacheAsync();

    /// <summary>
    /// Loads the document shown again (its outcome comes as events); with
    /// <paramref name="ignoreCache"/> nothing it loads comes from the HTTP cache. A page that
    /// cannot reload itself loads its address again.
    /// </summary>
    Task ReloadAsync(bool ignoreCache) => LoadAsync(Url);

    /// <summary>Closes the pop-up window this page opened, if one is open.</summary>
    Task ClosePopupAsync();

    /// <summary>Gives the page a new viewport: CSS pixels, rendered at <paramref name="scale"/> device pixels each.</summary>
    Task ResizeAsync(int width, int height, double scale);

    /// <summary>Starts sending <see cref="FrameReady"/>.</summary>
    Task StartFramesAsync();

    /// <summary>Stops sending frames (nobody sees the page).</summary>
    Task StopFramesAsync();

    /// <summary>A one-finger touch at CSS pixel coordinates of the viewport.</summary>
    Task TouchAsync(TouchPhase phase, double x, double y);

    /// <summary>Scrolls by (<paramref name="dx"/>, <paramref name="dy"/>) CSS pixels at a point.</summary>
    Task WheelAsync(double x, double y, double dx, double dy);

    /// <summary>An editing or navigation key into the focused element.</summary>
    Task KeyAsync(ViewKey key);

    /// <summary>Typed text into the focused element.</summary>
    Task InsertTextAsync(string text);

    /// <summary>A load of a new document started, with its address.</summary>
    event Action<string>? Started;

    /// <summary>The document finished loading: its HTTP status (200 where none applies) and address.</summary>
    event Action<int, string>? Finished;

    /// <summary>The document failed to load: a negative error code and its text.</summary>
    event Action<int, string>? Error;

    /// <summary>
    /// A script of the document (classic or module) did not load: its address, the HTTP status it
    /// got (0 where no response came) and, without a response, the error's name. A page that
    /// cannot tell never raises it.
    /// </summary>
    event Action<string, int, string>? ScriptFailed { add { } remove { } }

    /// <summary>A trusted frame sent a bridge message: the sender's origin and the whole address it sent.</summary>
    event Action<string, string>? Message;

    /// <summary>The page opened a window; it is a page of its own, the same size.</summary>
    event Action<IWebPage>? PopupOpened;

    /// <summary>A pop-up of this page closed.</summary>
    event Action<IWebPage>? PopupClosed;

    /// <summary>The page's renderer died (or was replaced because it stopped taking input or answering).</summary>
    event Action? ProcessTerminated;

    /// <summary>
    /// The page has answered nothing for a few seconds (not paused in a debugger): the player is
    /// asked to wait (<see cref="KeepWaiting"/>) or reload (<see cref="ReplaceAsync"/>). A page
    /// that cannot tell never raises it.
    /// </summary>
    event Action? NotResponding { add { } remove { } }

    /// <summary>A page that was <see cref="NotResponding"/> answers again: the question is void.</summary>
    event Action? Responding { add { } remove { } }

    /// <summary>The player chose to wait for a page that is not responding.</summary>
    void KeepWaiting() { }

    /// <summary>Replaces the page by a fresh one, as after a renderer crash (<see cref="ProcessTerminated"/> follows).</summary>
    Task ReplaceAsync() => Task.CompletedTask;

    /// <summary>
    /// The page wrote to its console, or an exception or promise rejection went uncaught in it: one
    /// event for every line, as fast as the page makes them (a listener that writes them somewhere
    /// limits their rate itself). A page that cannot tell never raises it.
    /// </summary>
    event Action<PageConsoleMessage>? ConsoleMessage { add { } remove { } }

    /// <summary>
    /// A frame of the page's pixels. A listener may read them during the call; one that keeps the
    /// frame past it owns the frame and calls <see cref="WebPageFrame.Release"/> when done.
    /// </summary>
    event Action<WebPageFrame>? FrameReady;
}

/// <summary>Makes the pages of one engine host: the platform's web view behind <see cref="WebViewComponent"/>.</summary>
public interface IWebPageFactory
{
    /// <summary>A new page with <paramref name="options"/>, hidden, showing nothing yet.</summary>
    Task<IWebPage> CreateAsync(ViewOptions options);

    /// <summary>Clears every cookie of every page.</summary>
    Task ClearCookiesAsync();
}

/// <summary>One frame of a page: tightly packed RGBA rows, top row first.</summary>
public sealed class WebPageFrame(int width, int height, byte[] rgba, Action? release = null)
{
    private Action? _release = release;

    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;

    /// <summary>Hands the pixels back for a later frame; nothing may read them afterwards. A second call does nothing.</summary>
    public void Release() => Interlocked.Exchange(ref _release, null)?.Invoke();
}

/// <summary>A script evaluated in the page threw; the message is the page's error text.</summary>
public sealed class WebPageScriptException(string message) : Exception(message);
