using Engine;

namespace WebView.Chromium;

/// <summary>
/// The desktop's pages: views of the process's one Chromium browser, which the shell's
/// composition starts (a factory whose browser was not started fails to make pages). Every page
/// trusts, besides the origins of what it loads and those its options name, the origins given
/// here; the console lines of every page and pop-up it makes go to the shell's log
/// (<see cref="PageConsoleLog"/>).
/// </summary>
public sealed class ChromiumPageFactory(ChromiumBrowserService browser, IReadOnlyList<string>? trustedOrigins = null) : IWebPageFactory
{
    private readonly IReadOnlyList<string> _trusted = trustedOrigins?.ToArray() ?? [];

    /// <summary>Origins, besides each page's own, whose frames may send bridge messages.</summary>
    public IReadOnlyList<string> TrustedOrigins => _trusted;

    public async Task<IWebPage> CreateAsync(ViewOptions options)
    {
        var chromium = await browser.Browser.ConfigureAwait(false);
        if (_trusted.Count > 0)
            options = options with { TrustedOrigins = [.. options.TrustedOrigins, .. _trusted] };
        var view = await chromium.CreateViewAsync(options).ConfigureAwait(false);
        var page = new ChromiumWebPage(view, options.MaxMessageBytes);
        PageConsoleLog.Watch(page);
        return page;
    }

    public async Task ClearCookiesAsync() => await (await browser.Browser.ConfigureAwait(false)).ClearAllCookiesAsync().ConfigureAwait(false);
}

/// <summary>
/// A Chromium view as a web page. The view's own guards (untrusted senders, oversized messages,
/// navigations it does not serve, a page that stopped taking input) are logged here; the rest,
/// the page's console lines among it, is handed on unchanged.
/// </summary>
public sealed class ChromiumWebPage : IWebPage
{
    private readonly Dictionary<ChromiumView, ChromiumWebPage> _popups = new();

    internal ChromiumWebPage(ChromiumView view, int maxMessageBytes)
    {
        View = view;
        view.PageStarted += url => Started?.Invoke(url);
        view.PageFinished += (status, url) => Finished?.Invoke(status, url);
        view.PageError += (code, message) => Error?.Invoke(code, message);
        view.ScriptFailed += (url, status, error) => ScriptFailed?.Invoke(url, status, error);
        view.MessageFromOrigin += (origin, raw) => Message?.Invoke(origin, raw);
        view.ContentProcessTerminated += () => ProcessTerminated?.Invoke();
        view.FrameReady += frame => FrameReady?.Invoke(new WebPageFrame(frame.Width, frame.Height, frame.Rgba, frame.Release));
        view.PopupOpened += popup =>
        {
            var page = new ChromiumWebPage(popup, maxMessageBytes);
            lock (_popups) _popups[popup] = page;
            PopupOpened?.Invoke(page);
        };
        view.PopupClosed += popup =>
        {
            ChromiumWebPage? page;
            lock (_popups) _popups.Remove(popup, out page);
            if (page != null) PopupClosed?.Invoke(page);
        };
        view.ConsoleMessage += message => ConsoleMessage?.Invoke(message);
        view.UntrustedMessage += (origin, raw) => Log.Error("Bridge message from an untrusted origin dropped: " + origin + " sent " + Clip(raw));
        view.MessageRejected += (origin, length) => Log.Error("Bridge request dropped: " + length + ", over the limit of " + maxMessageBytes +
            " bytes" + (origin.Length > 0 ? " (from " + origin + ")" : ""));
        view.NavigationBlocked += (origin, url) => Log.Error("Web view: navigation to an address it does not serve cancelled: " + Clip(url) +
            (origin.Length > 0 ? " (from " + origin + ")" : ""));
        view.Wedged += what => Log.Error("Web view: the page stopped taking input (" + what + "); it is replaced by a fresh page.");
        view.GaveUp += what => Log.Error("Web view: the page is not responding (" + what + "); it is replaced by a fresh page.");
        view.NotResponding += () =>
        {
            Log.Error("Web view: the page is not responding (no script answered for a few seconds); the player is asked to wait or reload.");
            NotResponding?.Invoke();
        };
        view.Responding += () => Responding?.Invoke();
    }

    /// <summary>The browser's view behind the page (diagnostics, benchmarks and the browser's own tests).</summary>
    public ChromiumView View { get; }

    public string Url => View.Url;

    public event Action<string>? Started;
    public event Action<int, string>? Finished;
    public event Action<int, string>? Error;
    public event Action<string, int, string>? ScriptFailed;
    public event Action<string, string>? Message;
    // The view keeps no backlog of its own: what a flood loses is lost in the web view's inbox, which counts it.
    public event Action<IWebPage>? PopupOpened;
    public event Action<IWebPage>? PopupClosed;
    public event Action? ProcessTerminated;
    public event Action<WebPageFrame>? FrameReady;
    public event Action<PageConsoleMessage>? ConsoleMessage;
    public event Action? NotResponding;
    public event Action? Responding;

    public void KeepWaiting() => View.KeepWaiting();
    public Task ReplaceAsync() => View.ReplacePageAsync();

    public Task LoadAsync(string url) => View.LoadUrlAsync(url);

    public async Task<string?> EvaluateAsync(string script, bool userGesture = false)
    {
        try
        {
            return await View.EvaluateAsync(script, userGesture).ConfigureAwait(false);
        }
        catch (ChromiumScriptException e)
        {
            throw new WebPageScriptException(e.Message);
        }
    }

    public Task ClearCacheAsync() => View.ClearCacheAsync();
    public Task ReloadAsync(bool ignoreCache) => View.ReloadAsync(ignoreCache);
    public Task ClosePopupAsync() => View.ClosePopupAsync();
    public Task ResizeAsync(int width, int height, double scale) => View.ResizeAsync(width, height, scale);
    public Task StartFramesAsync() => View.StartScreencastAsync();
    public Task StopFramesAsync() => View.StopScreencastAsync();
    public Task TouchAsync(TouchPhase phase, double x, double y) => View.DispatchTouchAsync(phase, x, y);
    public Task WheelAsync(double x, double y, double dx, double dy) => View.DispatchWheelAsync(x, y, dx, dy);
    public Task KeyAsync(ViewKey key) => View.DispatchKeyAsync(key);
    public Task InsertTextAsync(string text) => View.InsertTextAsync(text);
    public ValueTask DisposeAsync() => View.DisposeAsync();

    private static string Clip(string s) => s.Length <= 160 ? s : s[..160] + "…";
}
