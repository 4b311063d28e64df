using System.Text.Json;
using PuppeteerSharp;

namespace WebView.Chromium;

/// <summary>
/// One page shown off screen: a Chromium page target with a mobile viewport, touch input and the
/// bridge to the shell, driven over the
/// <see href="https://chromedevtools.github.io/devtools-protocol/">DevTools protocol</see>. The view outlives its target: after the renderer or the whole browser
/// died it raises <see cref="ContentProcessTerminated"/> and stays usable; operations called
/// while the browser is being relaunched wait for the fresh page.
/// </summary>
/// <remarks>
/// The view is the face of collaborators that each own their state and thread: the page target
/// and its commands (<see cref="PageTarget"/>, any thread), the event loop that handles the
/// page's protocol events in order (<see cref="ViewEventLoop"/> with <see cref="PageLoads"/> and
/// <see cref="BridgeReceiver"/>), the first look at each event on the protocol thread
/// (<see cref="BridgeAdmission"/>), the screencast and its decoding thread
/// (<see cref="Screencast"/>), input (<see cref="InputDispatch"/>), the watchdog
/// (<see cref="PageWatch"/>), windows and pop-ups (<see cref="WindowAnnouncements"/>,
/// <see cref="Popups"/>) and frames of other sites (<see cref="OtherSiteFrames"/>).
/// Events are raised on a background thread, one at a time per view, in the order Chromium
/// reported what caused them; a caller marshals them to its own thread. <see cref="FrameReady"/>
/// alone comes from a separate decoding thread, also one frame at a time.
/// Bridge messages arrive by two roads, both ending in <see cref="MessageFromOrigin"/> with the
/// same text: a navigation to <c>BridgeScheme:...</c> (cancelled in the page, never loaded, at
/// most 200 per 10 s per frame as Chromium limits navigations), or a direct call of
/// <c>window.__nativeBridgePost(url)</c>, which is not limited.
/// Thread: the callers'; the view's own fields are set once or volatile.
/// </remarks>
public sealed class ChromiumView : IAsyncDisposable
{
    private readonly ChromiumBrowser _owner;
    // What the view was made with; the size, scale and insets change later and live in the viewport.
    private readonly ViewOptions _options;
    private readonly ViewEvents _events;
    private readonly PageTarget _target;
    private readonly Viewport _viewport;
    private readonly Screencast _screencast;
    private readonly PageWatch _watch;
    private readonly InputDispatch _input;
    private readonly WindowAnnouncements _windows = new();
    private readonly Popups _popups;
    private readonly OtherSiteFrames _frames;
    private readonly BridgeTrust _trust;
    private readonly BridgeAdmission _admission;
    private readonly PageLoads _loads;
    private readonly ViewEventLoop _loop;
    private volatile bool _disposed;
    private volatile bool _closed;

    internal ChromiumView(ChromiumBrowser owner, ViewOptions options, ChromiumView? opener, IEnumerable<string> trusted)
    {
        _owner = owner;
        Opener = opener;
        _options = options;
        _events = new ViewEvents(owner.Failure);
        _target = new PageTarget(this, owner.CommandTimeout);
        _viewport = new Viewport(options);
        _screencast = new Screencast(new FrameDecoder(_events.Frame, owner.Diagnostic, owner.Failure), owner.Failure);
        _watch = new PageWatch(this, _target, _screencast, options, owner.WatchdogTimes);
        _input = new InputDispatch(_target, _watch, owner.InputTimeout);
        _popups = new Popups(_events, owner.Diagnostic);
        _frames = new OtherSiteFrames(this, _windows, owner.CommandTimeout);
        _trust = new BridgeTrust(trusted);
        _admission = new BridgeAdmission(options.MaxMessageBytes, _windows);
        var classifier = new LoadClassifier(options.BridgeScheme, isPopup: opener is not null);
        var bridge = new BridgeReceiver(_events, _trust, classifier);
        _loads = new PageLoads(this, classifier, bridge.Senders);
        _loop = new ViewEventLoop(this, _loads, bridge, _screencast);
        _watch.Start();
    }

    /// <summary>A main-frame navigation to a new document started, with its address.</summary>
    public event Action<string>? PageStarted { add => _events.PageStarted += value; remove => _events.PageStarted -= value; }

    /// <summary>The main frame's load event fired: HTTP status of the document (200 where none applies) and its address.</summary>
    public event Action<int, string>? PageFinished { add => _events.PageFinished += value; remove => _events.PageFinished -= value; }

    /// <summary>The main frame failed to load: Chromium's negative net error code and its name ("net::ERR_CONNECTION_REFUSED").</summary>
    public event Action<int, string>? PageError { add => _events.PageError += value; remove => _events.PageError -= value; }

    /// <summary>
    /// A script of the main frame's document (classic or module) did not load: its address, the
    /// HTTP status it got (400 or more; 0 where no response came) and, without a response, the
    /// net error name (empty otherwise).
    /// </summary>
    public event Action<string, int, string>? ScriptFailed { add => _events.ScriptFailed += value; remove => _events.ScriptFailed -= value; }

    /// <summary>
    /// A trusted frame sent a bridge message: the origin of the document that sent it and the
    /// whole address text, escaping untouched. Raised once per message.
    /// </summary>
    public event Action<string, string>? MessageFromOrigin { add => _events.MessageFromOrigin += value; remove => _events.MessageFromOrigin -= value; }

    /// <summary>A frame of an untrusted origin sent a bridge message; it went nowhere else.</summary>
    public event Action<string, string>? UntrustedMessage { add => _events.UntrustedMessage += value; remove => _events.UntrustedMessage -= value; }

    /// <summary>The page opened a window (<c>window.open</c>); it is a view of its own, the same size.</summary>
    public event Action<ChromiumView>? PopupOpened { add => _events.PopupOpened += value; remove => _events.PopupOpened -= value; }

    /// <summary>A pop-up of this view closed (by the page, by <see cref="ClosePopupAsync"/> or with the browser).</summary>
    public event Action<ChromiumView>? PopupClosed { add => _events.PopupClosed += value; remove => _events.PopupClosed -= value; }

    /// <summary>The page's renderer or the whole browser died. Later loads go into a fresh renderer.</summary>
    public event Action? ContentProcessTerminated { add => _events.ContentProcessTerminated += value; remove => _events.ContentProcessTerminated -= value; }

    /// <summary>
    /// A bridge message longer than <see cref="ViewOptions.MaxMessageBytes"/> was dropped: its
    /// sender's origin (empty when not known) and its length with its unit ("characters" where
    /// the page dropped it, "bytes" where the view did). Raised in order with the other events.
    /// </summary>
    public event Action<string, string>? MessageRejected { add => _events.MessageRejected += value; remove => _events.MessageRejected -= value; }

    /// <summary>
    /// A frame tried to navigate to an address of a scheme the view does not serve (tel:, mailto:,
    /// an app's own scheme); the navigation was cancelled where it could be. Values: the frame's
    /// origin (empty when not known) and the address.
    /// </summary>
    public event Action<string, string>? NavigationBlocked { add => _events.NavigationBlocked += value; remove => _events.NavigationBlocked -= value; }

    /// <summary>
    /// The page kept running scripts but stopped taking input (an input event went unanswered,
    /// the page not paused in a debugger); it is replaced by a fresh page and
    /// <see cref="ContentProcessTerminated"/> follows. The text says what was stuck.
    /// </summary>
    public event Action<string>? Wedged { add => _events.Wedged += value; remove => _events.Wedged -= value; }

    /// <summary>
    /// The page has answered no script for a few seconds (and is not paused in a debugger): the
    /// player should be asked whether to wait (<see cref="KeepWaiting"/>) or reload
    /// (<see cref="ReplacePageAsync"/>). Without an answer it is replaced after a longer time.
    /// </summary>
    public event Action? NotResponding { add => _events.NotResponding += value; remove => _events.NotResponding -= value; }

    /// <summary>The page that was <see cref="NotResponding"/> answers again (or was paused in a debugger): the question is void.</summary>
    public event Action? Responding { add => _events.Responding += value; remove => _events.Responding -= value; }

    /// <summary>
    /// The page is replaced by a fresh one because it answered no script for too long, or the
    /// player chose to reload it; the text says which. <see cref="ContentProcessTerminated"/> follows.
    /// </summary>
    public event Action<string>? GaveUp { add => _events.GaveUp += value; remove => _events.GaveUp -= value; }

    /// <summary>
    /// The page wrote to its console, or an exception or promise rejection went uncaught in it.
    /// Raised for every one, as fast as the page makes them: a listener that writes them somewhere
    /// limits their rate itself.
    /// </summary>
    public event Action<PageConsoleMessage>? ConsoleMessage { add => _events.ConsoleMessage += value; remove => _events.ConsoleMessage -= value; }

    /// <summary>
    /// A decoded screencast frame (raised on the decoding thread). A listener may read the pixels
    /// during the call; where a consumer releases frames (<see cref="ViewFrame.Release"/>) their
    /// buffers are reused, so a listener that keeps pixels past the call copies them.
    /// </summary>
    public event Action<ViewFrame>? FrameReady { add => _events.FrameReady += value; remove => _events.FrameReady -= value; }

    /// <summary>The address the main frame shows now (the failed address while an error page is shown).</summary>
    public string Url => _loads.Url;

    /// <summary>The view whose page opened this one, for a pop-up; otherwise null.</summary>
    public ChromiumView? Opener { get; }

    /// <summary>True for a pop-up that has closed; its operations fail from then on.</summary>
    public bool IsClosed => _closed;

    /// <summary>Whether a debugger holds the page paused now.</summary>
    public bool IsPausedInDebugger => _watch.IsPausedInDebugger;

    /// <summary>Binding name of the direct bridge path, callable by any frame as <c>window.__nativeBridgePost(url)</c>.</summary>
    public static string BridgeFunctionName => PageScripts.PostBinding;

    internal string? TargetId => _target.Live?.TargetId;

    internal FrameDecoder Decoder => _screencast.Decoder;

    internal ChromiumBrowser Owner => _owner;

    internal ViewEvents Events => _events;

    internal bool IsDisposed => _disposed;

    /// <summary>The announcements of the windows this view's page opens.</summary>
    internal WindowAnnouncements Windows => _windows;

    /// <summary>Whether the page may open windows (on a gesture); when not, every window it opens is closed before it runs.</summary>
    internal bool WindowsAllowed => _options.WindowsAllowed;

    /// <summary>A pop-up trusts what its opener was configured with and the origins its opener's page came from.</summary>
    internal List<string> TrustedForPopup() => _trust.ForPopup();

    internal ViewOptions PopupOptions() => _viewport.ForPopup(_options);

    /// <summary>
    /// Starts loading <paramref name="url"/> in the main frame (Page.navigate) and returns without
    /// waiting for the load; its outcome arrives as events. The origin of the address, and the
    /// origin the load ends on after redirects, become trusted bridge senders (replacing those of
    /// the previous load).
    /// </summary>
    public async Task LoadUrlAsync(string url)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out _))
            throw new ArgumentException($"Not an absolute address: '{url}'.", nameof(url));
        var attachment = await _target.ReadyAsync().ConfigureAwait(false);
        Post(() => _trust.BeginLoad(url));
        var navigate = PageTarget.Observed(attachment.Session.SendAsync("Page.navigate", new { url })).WaitAsync(_target.CommandTimeout);
        _ = navigate.ContinueWith(
            t => _owner.Diagnostic($"Chromium: navigation to {url} was refused: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>
    /// Evaluates <paramref name="script"/> in the main frame (Runtime.evaluate). Returns its value
    /// as JSON text, or null for undefined; a script that throws gives a failed task
    /// (<see cref="ChromiumScriptException"/>). While the page is paused in a debugger the script
    /// waits, in order with the others, and runs when the page runs again.
    /// </summary>
    /// <param name="script">The script.</param>
    /// <param name="userGesture">Run it as if the user had just touched the page (it may then open a window).</param>
    public async Task<string?> EvaluateAsync(string script, bool userGesture = false)
    {
        ArgumentNullException.ThrowIfNull(script);
        var attachment = await _target.ReadyAsync().ConfigureAwait(false);
        var response = await _watch.EvaluateOrHold(attachment, new { expression = script, returnByValue = true, awaitPromise = false, userGesture }, script)
            .ConfigureAwait(false);
        if (response.TryGetProperty("exceptionDetails", out var details))
            throw new ChromiumScriptException(DescribeException(details));
        if (!response.TryGetProperty("result", out var result))
            return null;
        if (result.TryGetProperty("value", out var value))
            return value.GetRawText();
        if (result.TryGetProperty("unserializableValue", out var special))
            return special.GetString();
        return null;
    }

    /// <summary>Empties the browser's HTTP cache.</summary>
    public Task ClearCacheAsync() => _target.SendAsync("Network.clearBrowserCache");

    /// <summary>Loads the document shown again; with <paramref name="ignoreCache"/> nothing it loads comes from the HTTP cache.</summary>
    public Task ReloadAsync(bool ignoreCache = false) => _target.SendAsync("Page.reload", new { ignoreCache });

    /// <summary>Changes the viewport (CSS pixels) and the device scale factor.</summary>
    public async Task ResizeAsync(int width, int height, double scale)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (!(scale > 0) || double.IsInfinity(scale))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "The scale must be a positive number.");
        _viewport.Resize(width, height, scale);
        var attachment = await _target.ReadyAsync().ConfigureAwait(false);
        await _target.SendOnAsync(attachment, "Emulation.setDeviceMetricsOverride", _viewport.MetricsArgs()).ConfigureAwait(false);
        if (_screencast.IsOn)
        {
            // A fresh start sends a frame of the new size at once, even if nothing moves.
            await _target.SendOnAsync(attachment, "Page.stopScreencast").ConfigureAwait(false);
            await _target.SendOnAsync(attachment, "Page.startScreencast", Screencast.Args).ConfigureAwait(false);
        }
    }

    /// <summary>Sets the insets the page reads through <c>env(safe-area-inset-*)</c>, in CSS pixels.</summary>
    public Task SetSafeAreaAsync(int top, int right, int bottom, int left)
    {
        if (top < 0 || right < 0 || bottom < 0 || left < 0)
            throw new ArgumentOutOfRangeException(nameof(top), "Safe-area insets cannot be negative.");
        _viewport.SetInsets(new SafeAreaInsets(top, right, bottom, left));
        return _target.SendAsync("Emulation.setSafeAreaInsetsOverride", _viewport.SafeAreaArgs());
    }

    /// <summary>Starts the screencast: <see cref="FrameReady"/> is raised for every frame the page paints.</summary>
    public async Task StartScreencastAsync()
    {
        _screencast.IsOn = true;
        await _target.SendAsync("Page.startScreencast", Screencast.Args).ConfigureAwait(false);
    }

    /// <summary>Stops the screencast.</summary>
    public async Task StopScreencastAsync()
    {
        _screencast.IsOn = false;
        await _target.SendAsync("Page.stopScreencast").ConfigureAwait(false);
    }

    /// <summary>One phase of a single-finger touch at (x, y) in CSS pixels.</summary>
    public Task DispatchTouchAsync(TouchPhase phase, double x, double y) => _input.TouchAsync(phase, x, y);

    /// <summary>Scrolls what is under (x, y) by (dx, dy) CSS pixels, like a mouse wheel.</summary>
    public Task DispatchWheelAsync(double x, double y, double dx, double dy) => _input.WheelAsync(x, y, dx, dy);

    /// <summary>Presses and releases <paramref name="key"/> in the focused element.</summary>
    public Task DispatchKeyAsync(ViewKey key, KeyModifiers modifiers = KeyModifiers.None) => _input.KeyAsync(key, modifiers);

    /// <summary>Types <paramref name="text"/> into the focused element, as an input method commits it.</summary>
    public Task InsertTextAsync(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return _input.InsertTextAsync(text);
    }

    /// <summary>Trusts bridge messages from one more origin (for example "https://pay.example.com").</summary>
    public void AddTrustedOrigin(string origin) => _trust.Add(origin);

    /// <summary>The player chose to wait for a page that is not responding: it gets the longer time again before they are asked again.</summary>
    public void KeepWaiting() => _watch.KeepWaiting();

    /// <summary>
    /// Replaces the page by a fresh one, as after a renderer crash (the player chose to reload a
    /// page that is not responding): <see cref="GaveUp"/>, then <see cref="ContentProcessTerminated"/>.
    /// </summary>
    public Task ReplacePageAsync() => _watch.ReplacePageAsync();

    /// <summary>Closes every pop-up of this view that is still open; <see cref="PopupClosed"/> follows for each.</summary>
    public Task ClosePopupAsync() => _popups.CloseOpenAsync();

    /// <summary>Closes this pop-up's page; <see cref="PopupClosed"/> follows on its opener.</summary>
    internal async Task CloseAsPopupAsync()
    {
        if (_target.Live is not { } attachment)
            return;
        try
        {
            await _target.CloseAsync(attachment).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            if (!attachment.IsDetached)
                throw new ChromiumException($"The pop-up could not be closed: {ex.Message}", ex);
        }
    }

    /// <summary>Makes the page's renderer crash (Page.crash), for the suites that test the recovery.</summary>
    internal async Task CrashRendererForTestAsync()
    {
        var attachment = await _target.ReadyAsync().ConfigureAwait(false);
        // The renderer dies before it could answer.
        await attachment.Session.SendAsync("Page.crash", null, false).ConfigureAwait(false);
    }

    /// <summary>Closes the page (and its pop-ups). Events stop.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_disposed)
            return;
        _disposed = true;
        _owner.Forget(this);
        await _popups.DisposeAllAsync().ConfigureAwait(false);
        var attachment = _target.Live;
        if (attachment is not null && !attachment.IsDetached && !attachment.Browser.IsLost)
        {
            try
            {
                await _target.CloseAsync(attachment).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Gone already.
            }
        }
        _target.End(new ObjectDisposedException(nameof(ChromiumView)));
        _loop.Complete();
        _screencast.Decoder.Complete();
        _watch.Stop();
    }

    // ---- the page target's life, as the browser reports it ------------------------------------

    /// <summary>
    /// Makes <paramref name="attachment"/> this view's page: configures it, then lets it run
    /// (Runtime.runIfWaitingForDebugger: the browser holds every new target until then).
    /// </summary>
    internal async Task AttachAsync(TargetAttachment attachment)
    {
        _target.Live = attachment;
        _watch.Begin(attachment);
        Post(() => _loop.Begin(attachment));
        attachment.Admit = _admission.Admit;
        attachment.Adopt(e => _loop.Enqueue(attachment, e));
        var s = attachment.Session;
        var setup = TargetSetup.Send(s, _options, _viewport, _owner.Languages, _frames);
        var timeout = _target.CommandTimeout;
        try
        {
            await Task.WhenAll(setup).WaitAsync(timeout).ConfigureAwait(false);
            var tree = await s.SendAsync("Page.getFrameTree").WaitAsync(timeout).ConfigureAwait(false);
            var main = tree!.Value.GetProperty("frameTree").GetProperty("frame");
            var mainId = main.GetProperty("id").GetString()!;
            Post(() => { if (_loop.IsCurrent(attachment)) _loads.MainFrameIs(mainId); });
            if (_screencast.IsOn)
                await s.SendAsync("Page.startScreencast", Screencast.Args).WaitAsync(timeout).ConfigureAwait(false);
            await s.SendAsync("Runtime.runIfWaitingForDebugger").WaitAsync(timeout).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            throw new ChromiumException($"The page could not be set up: {ex.Message}", ex);
        }
        _target.MarkReady(attachment);
    }

    /// <summary>The browser died: this view's page is gone until the browser is back.</summary>
    internal void OnBrowserLost()
    {
        _target.MarkGone(Opener is not null ? new ChromiumException("The pop-up closed with the browser.") : null);
        _target.Live = null;
        Post(() =>
        {
            _loop.Forget();
            if (Opener is not null)
            {
                MarkClosed();
                return;
            }
            _popups.CloseWithPage();
            _events.Terminated();
        });
    }

    /// <summary>The browser could not be brought back: operations fail with <paramref name="error"/>.</summary>
    internal void OnRelaunchFailed(Exception error) => _target.MarkGone(error);

    /// <summary>
    /// Takes a window the page opened as this view's pop-up. There is one pop-up at a time: one
    /// already open is closed (its <see cref="PopupClosed"/> follows) when a new one comes.
    /// </summary>
    internal void AdoptPopup(ChromiumView popup) => Post(() => _popups.Adopt(popup));

    /// <summary>Follows a developer's inspector session of this view's page (its debugger's pauses).</summary>
    internal void WatchInspector(ICDPSession session) => _watch.WatchInspector(session);

    /// <summary>Loop: the page target's session ended.</summary>
    internal void OnDetached(TargetAttachment source)
    {
        if (_disposed)
            return;
        if (Opener is not null)
        {
            _target.Live = null;
            MarkClosed();
            return;
        }
        if (source.Browser.IsLost)
            return; // The browser's loss is reported, and the view brought back, by the browser.
        // The page target went away on its own (closed by script): give the view a fresh one.
        _target.MarkGone();
        _target.Live = null;
        _popups.CloseWithPage();
        _events.Terminated();
        _owner.Reattach(this);
    }

    /// <summary>Runs <paramref name="action"/> on the view's event loop, in order with the page's events.</summary>
    internal void Post(Action action) => _loop.Post(action);

    private void MarkClosed()
    {
        if (_closed)
            return;
        _closed = true;
        _target.End(new ChromiumException("The pop-up has closed."));
        _owner.Forget(this);
        Opener?.Post(() => Opener._popups.Gone(this));
        _screencast.Decoder.Complete();
        _watch.Stop();
    }

    private static string DescribeException(JsonElement details)
    {
        if (details.TryGetProperty("exception", out var exception) &&
            exception.TryGetProperty("description", out var description) &&
            description.GetString() is { Length: > 0 } text)
            return text;
        if (details.TryGetProperty("exception", out exception) && exception.TryGetProperty("value", out var value))
            return "Uncaught " + value.GetRawText();
        return details.TryGetProperty("text", out var plain) ? plain.GetString() ?? "Script error" : "Script error";
    }
}
