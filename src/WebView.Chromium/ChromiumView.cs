using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace WebView.Chromium;

/// <summary>
/// One page shown off screen: a Chromium page target with a mobile viewport, touch input and the
/// bridge to the shell. The view outlives its target: after the renderer or the whole browser
/// died it raises <see cref="ContentProcessTerminated"/> and stays usable; operations called
/// while the browser is being relaunched wait for the fresh page.
/// </summary>
/// <remarks>
/// Events are raised on a background thread, one at a time per view, in the order Chromium
/// reported what caused them; a caller marshals them to its own thread. <see cref="FrameReady"/>
/// alone comes from a separate decoding thread, also one frame at a time.
/// Bridge messages arrive by two roads, both ending in <see cref="MessageReceived"/> with the
/// same text: a navigation to <c>BridgeScheme:...</c> (cancelled in the page, never loaded, at
/// most 200 per 10 s per frame as Chromium limits navigations), or a direct call of
/// <c>window.__nativeBridgePost(url)</c>, which is not limited.
/// </remarks>
public sealed partial class ChromiumView : IAsyncDisposable
{
    private readonly ChromiumBrowser _owner;
    private readonly Channel<ViewWork> _work = Channel.CreateUnbounded<ViewWork>(new UnboundedChannelOptions { SingleReader = true });
    private readonly FrameDecoder _decoder;
    private readonly object _gate = new();
    private readonly List<ChromiumView> _popups = [];
    private readonly BridgeTrust _trust;
    private readonly LoadClassifier _loads;
    // What the view was made with; the size, scale and insets change later and live below.
    private readonly ViewOptions _options;
    private readonly TimeSpan _commandTimeout;
    private readonly TimeSpan _inputTimeout;
    private TaskCompletionSource<TargetAttachment> _ready = NewReady();
    private volatile TargetAttachment? _live;
    private volatile string _url = "about:blank";
    private volatile bool _disposed;
    private volatile bool _closed;
    private volatile bool _screencasting;
    private int _width;
    private int _height;
    private double _scale;
    private SafeAreaInsets _insets;
    private readonly Timer _dropReporter;
    private readonly ConcurrentDictionary<int, ContextOrigin> _contextOrigins = new();
    private long _backlog;
    private long _backlogBytes;
    private long _dropped;

    internal ChromiumView(ChromiumBrowser owner, ViewOptions options, ChromiumView? opener, IEnumerable<string> trusted)
    {
        _owner = owner;
        Opener = opener;
        _width = options.Width;
        _height = options.Height;
        _scale = options.DeviceScaleFactor;
        _insets = options.SafeAreaInsets;
        _options = options;
        _commandTimeout = owner.CommandTimeout;
        _inputTimeout = owner.InputTimeout;
        _trust = new BridgeTrust(trusted);
        _loads = new LoadClassifier(_options.BridgeScheme, isPopup: opener is not null);
        _decoder = new FrameDecoder(frame => FrameReady?.Invoke(frame), owner.Diagnostic, owner.Failure);
        _dropReporter = new Timer(_ => ReportDrops(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        _watchdog = new PageWatchdog(owner.WatchdogTimes);
        StartWatching();
        _ = Task.Run(RunLoopAsync);
    }

    /// <summary>A main-frame navigation to a new document started, with its address.</summary>
    public event Action<string>? PageStarted;

    /// <summary>The main frame's load event fired: HTTP status of the document (200 where none applies) and its address.</summary>
    public event Action<int, string>? PageFinished;

    /// <summary>The main frame failed to load: Chromium's negative net error code and its name ("net::ERR_CONNECTION_REFUSED").</summary>
    public event Action<int, string>? PageError;

    /// <summary>
    /// A script of the main frame's document (classic or module) did not load: its address, the
    /// HTTP status it got (400 or more; 0 where no response came) and, without a response, the
    /// net error name (empty otherwise).
    /// </summary>
    public event Action<string, int, string>? ScriptFailed;

    /// <summary>A trusted frame sent a bridge message: the whole address text, escaping untouched.</summary>
    public event Action<string>? MessageReceived;

    /// <summary>The same trusted bridge message with the origin of the document that sent it (raised right after <see cref="MessageReceived"/>).</summary>
    public event Action<string, string>? MessageFromOrigin;

    /// <summary>A frame of an untrusted origin sent a bridge message; it went nowhere else.</summary>
    public event Action<string, string>? UntrustedMessage;

    /// <summary>The page opened a window (<c>window.open</c>); it is a view of its own, the same size.</summary>
    public event Action<ChromiumView>? PopupOpened;

    /// <summary>A pop-up of this view closed (by the page, by <see cref="ClosePopupAsync"/> or with the browser).</summary>
    public event Action<ChromiumView>? PopupClosed;

    /// <summary>The page's renderer or the whole browser died. Later loads go into a fresh renderer.</summary>
    public event Action? ContentProcessTerminated;

    /// <summary>
    /// A bridge message longer than <see cref="ViewOptions.MaxMessageBytes"/> was dropped: its
    /// sender's origin (empty when not known) and its length with its unit ("characters" where
    /// the page dropped it, "bytes" where the view did). Raised on a background thread.
    /// </summary>
    public event Action<string, string>? MessageRejected;

    /// <summary>
    /// Bridge messages were dropped because the backlog was full: how many since the last report.
    /// Raised at most about once a second, on a background thread.
    /// </summary>
    public event Action<long>? MessagesDropped;

    /// <summary>
    /// A frame tried to navigate to an address of a scheme the view does not serve (tel:, mailto:,
    /// an app's own scheme); the navigation was cancelled where it could be. Values: the frame's
    /// origin (empty when not known) and the address.
    /// </summary>
    public event Action<string, string>? NavigationBlocked;

    /// <summary>
    /// The page kept running scripts but stopped taking input (an input event went unanswered,
    /// the page not paused in a debugger); it is replaced by a fresh page and
    /// <see cref="ContentProcessTerminated"/> follows. The text says what was stuck.
    /// </summary>
    public event Action<string>? Wedged;

    /// <summary>
    /// A decoded screencast frame (raised on the decoding thread). A listener may read the pixels
    /// during the call; where a consumer releases frames (<see cref="ViewFrame.Release"/>) their
    /// buffers are reused, so a listener that keeps pixels past the call copies them.
    /// </summary>
    public event Action<ViewFrame>? FrameReady;

    /// <summary>The address the main frame shows now (the failed address while an error page is shown).</summary>
    public string Url => _url;

    /// <summary>The view whose page opened this one, for a pop-up; otherwise null.</summary>
    public ChromiumView? Opener { get; }

    /// <summary>True for a pop-up that has closed; its operations fail from then on.</summary>
    public bool IsClosed => _closed;

    /// <summary>Binding name of the direct bridge path, callable by any frame as <c>window.__nativeBridgePost(url)</c>.</summary>
    public static string BridgeFunctionName => PageScripts.PostBinding;

    internal string? TargetId => _live?.TargetId;

    internal FrameDecoder Decoder => _decoder;

    /// <summary>Whether the page may open windows (on a gesture); when not, every window it opens is closed before it runs.</summary>
    internal bool WindowsAllowed => _options.WindowsAllowed;

    /// <summary>A pop-up trusts what its opener was configured with and the origins its opener's page came from.</summary>
    internal List<string> TrustedForPopup() => _trust.ForPopup();

    internal ViewOptions PopupOptions()
    {
        lock (_gate)
        {
            return _options with
            {
                Width = _width,
                Height = _height,
                DeviceScaleFactor = _scale,
                SafeAreaInsets = _insets,
                // A pop-up shows another site's page; one that paints no background is shown on white, as a browser shows it.
                BackgroundRgba = 0xFFFFFFFF,
            };
        }
    }

    /// <summary>
    /// Starts loading <paramref name="url"/> in the main frame and returns without waiting for the
    /// load; its outcome arrives as events. The origin of the address, and the origin the load
    /// ends on after redirects, become trusted bridge senders (replacing those of the previous load).
    /// </summary>
    public async Task LoadUrlAsync(string url)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out _))
            throw new ArgumentException($"Not an absolute address: '{url}'.", nameof(url));
        var attachment = await ReadyAsync().ConfigureAwait(false);
        Post(() => _trust.BeginLoad(url));
        var navigate = Observed(attachment.Session.SendAsync("Page.navigate", new { url })).WaitAsync(_commandTimeout);
        _ = navigate.ContinueWith(
            t => _owner.Diagnostic($"Chromium: navigation to {url} was refused: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>
    /// Evaluates <paramref name="script"/> in the main frame. Returns its value as JSON text,
    /// or null for undefined; a script that throws gives a failed task (<see cref="ChromiumScriptException"/>).
    /// While the page is paused in a debugger the script waits, in order with the others, and
    /// runs when the page runs again.
    /// </summary>
    /// <param name="script">The script.</param>
    /// <param name="userGesture">Run it as if the user had just touched the page (it may then open a window).</param>
    public async Task<string?> EvaluateAsync(string script, bool userGesture = false)
    {
        ArgumentNullException.ThrowIfNull(script);
        var attachment = await ReadyAsync().ConfigureAwait(false);
        var response = await EvaluateOrHold(attachment, new { expression = script, returnByValue = true, awaitPromise = false, userGesture }, script)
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
    public Task ClearCacheAsync() => SendAsync("Network.clearBrowserCache");

    /// <summary>Loads the document shown again; with <paramref name="ignoreCache"/> nothing it loads comes from the HTTP cache.</summary>
    public Task ReloadAsync(bool ignoreCache = false) => SendAsync("Page.reload", new { ignoreCache });

    /// <summary>Changes the viewport (CSS pixels) and the device scale factor.</summary>
    public async Task ResizeAsync(int width, int height, double scale)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (!(scale > 0) || double.IsInfinity(scale))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "The scale must be a positive number.");
        lock (_gate)
        {
            _width = width;
            _height = height;
            _scale = scale;
        }
        var attachment = await ReadyAsync().ConfigureAwait(false);
        await SendOnAsync(attachment, "Emulation.setDeviceMetricsOverride", MetricsArgs()).ConfigureAwait(false);
        if (_screencasting)
        {
            // A fresh start sends a frame of the new size at once, even if nothing moves.
            await SendOnAsync(attachment, "Page.stopScreencast").ConfigureAwait(false);
            await SendOnAsync(attachment, "Page.startScreencast", ScreencastArgs()).ConfigureAwait(false);
        }
    }

    /// <summary>Sets the insets the page reads through <c>env(safe-area-inset-*)</c>, in CSS pixels.</summary>
    public Task SetSafeAreaAsync(int top, int right, int bottom, int left)
    {
        if (top < 0 || right < 0 || bottom < 0 || left < 0)
            throw new ArgumentOutOfRangeException(nameof(top), "Safe-area insets cannot be negative.");
        lock (_gate)
            _insets = new SafeAreaInsets(top, right, bottom, left);
        return SendAsync("Emulation.setSafeAreaInsetsOverride", SafeAreaArgs());
    }

    /// <summary>Starts the screencast: <see cref="FrameReady"/> is raised for every frame the page paints.</summary>
    public async Task StartScreencastAsync()
    {
        _screencasting = true;
        await SendAsync("Page.startScreencast", ScreencastArgs()).ConfigureAwait(false);
    }

    /// <summary>Stops the screencast.</summary>
    public async Task StopScreencastAsync()
    {
        _screencasting = false;
        await SendAsync("Page.stopScreencast").ConfigureAwait(false);
    }

    /// <summary>One phase of a single-finger touch at (x, y) in CSS pixels.</summary>
    public Task DispatchTouchAsync(TouchPhase phase, double x, double y)
    {
        var type = phase switch
        {
            TouchPhase.Began => "touchStart",
            TouchPhase.Moved => "touchMove",
            TouchPhase.Ended => "touchEnd",
            TouchPhase.Cancelled => "touchCancel",
            _ => throw new ArgumentOutOfRangeException(nameof(phase), phase, null),
        };
        object[] points = phase is TouchPhase.Began or TouchPhase.Moved
            ? [new { x, y, id = 0, radiusX = 1, radiusY = 1, force = 1 }]
            : [];
        return SendInputAsync("Input.dispatchTouchEvent", new { type, touchPoints = points });
    }

    /// <summary>Scrolls what is under (x, y) by (dx, dy) CSS pixels, like a mouse wheel.</summary>
    public Task DispatchWheelAsync(double x, double y, double dx, double dy)
        => SendInputAsync("Input.dispatchMouseEvent", new { type = "mouseWheel", x, y, deltaX = dx, deltaY = dy });

    /// <summary>Presses and releases <paramref name="key"/> in the focused element.</summary>
    public async Task DispatchKeyAsync(ViewKey key, KeyModifiers modifiers = KeyModifiers.None)
    {
        var (name, keyCode, text) = KeyInfo(key);
        var attachment = await ReadyAsync().ConfigureAwait(false);
        var mods = (int)modifiers;
        if (text is null)
        {
            await SendInputOnAsync(attachment, "Input.dispatchKeyEvent", new
            {
                type = "rawKeyDown", key = name, code = name, windowsVirtualKeyCode = keyCode, nativeVirtualKeyCode = keyCode, modifiers = mods,
            }).ConfigureAwait(false);
        }
        else
        {
            await SendInputOnAsync(attachment, "Input.dispatchKeyEvent", new
            {
                type = "keyDown", key = name, code = name, windowsVirtualKeyCode = keyCode, nativeVirtualKeyCode = keyCode, modifiers = mods,
                text, unmodifiedText = text,
            }).ConfigureAwait(false);
        }
        await SendInputOnAsync(attachment, "Input.dispatchKeyEvent", new
        {
            type = "keyUp", key = name, code = name, windowsVirtualKeyCode = keyCode, nativeVirtualKeyCode = keyCode, modifiers = mods,
        }).ConfigureAwait(false);
    }

    /// <summary>Types <paramref name="text"/> into the focused element, as an input method commits it.</summary>
    public Task InsertTextAsync(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return SendInputAsync("Input.insertText", new { text });
    }

    /// <summary>Trusts bridge messages from one more origin (for example "https://pay.example.com").</summary>
    public void AddTrustedOrigin(string origin) => _trust.Add(origin);

    /// <summary>Closes every pop-up of this view that is still open; <see cref="PopupClosed"/> follows for each.</summary>
    public async Task ClosePopupAsync()
    {
        List<ChromiumView> popups;
        lock (_gate)
            popups = _popups.Where(p => !p.IsClosed).ToList();
        foreach (var popup in popups)
            await popup.CloseAsPopupAsync().ConfigureAwait(false);
    }

    /// <summary>Closes this pop-up's page; <see cref="PopupClosed"/> follows on its opener.</summary>
    internal async Task CloseAsPopupAsync()
    {
        if (_live is not { } attachment)
            return;
        try
        {
            await Observed(attachment.Browser.CloseTargetAsync(attachment.TargetId)).WaitAsync(_commandTimeout).ConfigureAwait(false);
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
        var attachment = await ReadyAsync().ConfigureAwait(false);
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
        List<ChromiumView> popups;
        lock (_gate)
            popups = [.. _popups];
        foreach (var popup in popups)
            await popup.DisposeAsync().ConfigureAwait(false);
        var attachment = _live;
        if (attachment is not null && !attachment.IsDetached && !attachment.Browser.IsLost)
        {
            try
            {
                await Observed(attachment.Browser.CloseTargetAsync(attachment.TargetId)).WaitAsync(_commandTimeout).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Gone already.
            }
        }
        lock (_gate)
            _ready.TrySetException(new ObjectDisposedException(nameof(ChromiumView)));
        _work.Writer.TryComplete();
        _decoder.Complete();
        _dropReporter.Dispose();
        StopWatching();
    }

    // ---- attachment to a page target ---------------------------------------------------------

    /// <summary>Makes <paramref name="attachment"/> this view's page: configures it, then lets it run.</summary>
    internal async Task AttachAsync(TargetAttachment attachment)
    {
        _live = attachment;
        BeginWatching(attachment);
        Post(() => BeginAttachment(attachment));
        attachment.Admit = (method, data) => Admit(attachment, method, data);
        attachment.Adopt(e => _work.Writer.TryWrite(new ViewWork(attachment, e, null)));
        var s = attachment.Session;
        var setup = new List<Task>
        {
            s.SendAsync("Page.enable"),
            s.SendAsync("Runtime.enable"),
            s.SendAsync("Network.enable"),
            s.SendAsync("Inspector.enable"),
            s.SendAsync("Runtime.addBinding", new { name = PageScripts.PostBinding }),
            s.SendAsync("Runtime.addBinding", new { name = PageScripts.NavigateBinding }),
            s.SendAsync("Runtime.addBinding", new { name = PageScripts.ReportBinding }),
            s.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = PageScripts.Build(_options), runImmediately = true }),
            s.SendAsync("Emulation.setDeviceMetricsOverride", MetricsArgs()),
            s.SendAsync("Emulation.setTouchEmulationEnabled", new { enabled = true, maxTouchPoints = 1 }),
            s.SendAsync("Emulation.setScrollbarsHidden", new { hidden = !_options.ScrollBarsShown }),
            s.SendAsync("Emulation.setFocusEmulationEnabled", new { enabled = true }),
            s.SendAsync("Emulation.setDefaultBackgroundColorOverride", new { color = ColorArgs(_options.BackgroundRgba) }),
            s.SendAsync("Emulation.setSafeAreaInsetsOverride", SafeAreaArgs()),
            WatchFramesOfOtherSites(s),
        };
        var languages = _owner.Languages;
        if (languages.Count > 0)
            // Requests carry the languages weighted, best first, as every browser sends them; the
            // headless shell would send the bare list it was given.
            setup.Add(s.SendAsync("Network.setExtraHTTPHeaders", new { headers = new Dictionary<string, string> { ["Accept-Language"] = WeightedLanguages(languages) } }));
        if (languages.Count > 0)
            // Script's date and number formatting in the player's language, like on their device.
            // The override holds for a whole renderer process, so a pop-up that shares its opener's
            // process is refused a second one ("already in effect") and has it already.
            setup.Add(s.SendAsync("Emulation.setLocaleOverride", new { locale = languages[0] })
                .ContinueWith(t => { _ = t.Exception; }, TaskScheduler.Default));
        if (_options.UserAgent is not null)
            setup.Add(s.SendAsync("Emulation.setUserAgentOverride", new { userAgent = _options.UserAgent }));
        if (!_options.ScriptEnabled)
            setup.Add(s.SendAsync("Emulation.setScriptExecutionDisabled", new { value = true }));
        if (_options.TextZoom != 100)
            // Chromium's defaults (16 px, fixed 13 px) scaled: text sized relative to them follows.
            setup.Add(s.SendAsync("Page.setFontSizes", new { fontSizes = new { standard = (int)Math.Round(16 * _options.TextZoom / 100.0), @fixed = (int)Math.Round(13 * _options.TextZoom / 100.0) } }));
        if (!_options.ThirdPartyCookies)
            setup.Add(s.SendAsync("Network.setCookieControls", new { enableThirdPartyCookieRestriction = true, disableThirdPartyCookieMetadata = true, disableThirdPartyCookieHeuristics = true }));
        try
        {
            await Task.WhenAll(setup).WaitAsync(_commandTimeout).ConfigureAwait(false);
            var tree = await s.SendAsync("Page.getFrameTree").WaitAsync(_commandTimeout).ConfigureAwait(false);
            var main = tree!.Value.GetProperty("frameTree").GetProperty("frame");
            var mainId = main.GetProperty("id").GetString()!;
            Post(() => { if (_current == attachment) _loads.MainFrameId = mainId; });
            if (_screencasting)
                await s.SendAsync("Page.startScreencast", ScreencastArgs()).WaitAsync(_commandTimeout).ConfigureAwait(false);
            await s.SendAsync("Runtime.runIfWaitingForDebugger").WaitAsync(_commandTimeout).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            throw new ChromiumException($"The page could not be set up: {ex.Message}", ex);
        }
        lock (_gate)
        {
            if (!_ready.TrySetResult(attachment))
            {
                _ready = NewReady();
                _ready.TrySetResult(attachment);
            }
        }
    }

    /// <summary>The browser died: this view's page is gone until the browser is back.</summary>
    internal void OnBrowserLost()
    {
        lock (_gate)
        {
            if (_ready.Task.IsCompleted)
                _ready = NewReady();
            if (Opener is not null)
                _ready.TrySetException(new ChromiumException("The pop-up closed with the browser."));
        }
        _live = null;
        Post(() =>
        {
            _current = null;
            if (Opener is not null)
            {
                MarkClosed();
                return;
            }
            ClosePopupsWithPage();
            Raise(ContentProcessTerminated);
        });
    }

    /// <summary>The browser could not be brought back: operations fail with <paramref name="error"/>.</summary>
    internal void OnRelaunchFailed(Exception error)
    {
        lock (_gate)
        {
            if (_ready.Task.IsCompleted)
                _ready = NewReady();
            _ready.TrySetException(error);
        }
    }

    /// <summary>
    /// Takes a window the page opened as this view's pop-up. There is one pop-up at a time: one
    /// already open is closed (its <see cref="PopupClosed"/> follows) when a new one comes.
    /// </summary>
    internal void AdoptPopup(ChromiumView popup) => Post(() =>
    {
        List<ChromiumView> replaced;
        lock (_gate)
        {
            replaced = _popups.Where(p => !p.IsClosed).ToList();
            _popups.Add(popup);
        }
        foreach (var old in replaced)
        {
            _ = old.CloseAsPopupAsync().ContinueWith(
                t => _owner.Diagnostic($"Chromium: a replaced pop-up could not be closed: {t.Exception?.GetBaseException().Message}"),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
        Raise(PopupOpened, popup);
    });

    private void OnPopupGone(ChromiumView popup) => Post(() =>
    {
        bool known;
        lock (_gate)
            known = _popups.Remove(popup);
        if (known)
            Raise(PopupClosed, popup);
    });

    private void ClosePopupsWithPage()
    {
        List<ChromiumView> popups;
        lock (_gate)
        {
            popups = [.. _popups];
            _popups.Clear();
        }
        foreach (var popup in popups)
            Raise(PopupClosed, popup);
    }

    private void MarkClosed()
    {
        if (_closed)
            return;
        _closed = true;
        lock (_gate)
            _ready.TrySetException(new ChromiumException("The pop-up has closed."));
        _owner.Forget(this);
        Opener?.OnPopupGone(this);
        _decoder.Complete();
        _dropReporter.Dispose();
        StopWatching();
    }

    // ---- input and a wedged page -------------------------------------------------------------

    private async Task<JsonElement> SendInputAsync(string method, object args)
    {
        var attachment = await ReadyAsync().ConfigureAwait(false);
        return await SendInputOnAsync(attachment, method, args).ConfigureAwait(false);
    }

    /// <summary>
    /// Sends an input event. One that goes unanswered for <see cref="ChromiumOptions.InputTimeout"/>
    /// fails with a time-out; the watchdog, which knows of every input event on its way, judges
    /// whether the page lost it for good (scripts still run while it stays unanswered) and then
    /// replaces the page. A page paused in a debugger takes its input when it runs again.
    /// </summary>
    private async Task<JsonElement> SendInputOnAsync(TargetAttachment attachment, string method, object args)
    {
        var sent = attachment.Session.SendAsync(method, args);
        WatchInput(attachment, method, sent);
        if (await Task.WhenAny(sent, Task.Delay(_inputTimeout)).ConfigureAwait(false) != sent)
        {
            _ = Observed(sent);
            throw new ChromiumTimeoutException(IsPausedInDebugger
                ? $"{method} waits for the page, which is paused in the debugger."
                : $"{method} got no answer within {_inputTimeout.TotalSeconds:0.#} s.");
        }
        try
        {
            return await sent.ConfigureAwait(false) ?? default;
        }
        catch (Exception ex)
        {
            throw new ChromiumException($"{method} failed: {ex.Message}", ex);
        }
    }

    // ---- bridge messages as they arrive ------------------------------------------------------

    /// <summary>
    /// Runs on the protocol thread for every event of <paramref name="attachment"/>, before the
    /// event is copied: a bridge message that is too long, comes from a context known to be
    /// untrusted, or finds the backlog full goes no further. Returns -1 to drop the event, else
    /// the bytes it adds to the backlog (0 for every other event).
    /// </summary>
    private long Admit(TargetAttachment attachment, string method, JsonElement data)
    {
        if (method == "Page.windowOpen")
        {
            NoteWindowOpen(data);
            return 0;
        }
        if (method != "Runtime.bindingCalled" || data.ValueKind != JsonValueKind.Object)
            return 0;
        if (!data.TryGetProperty("name", out var nameValue) || !data.TryGetProperty("payload", out var payload) ||
            payload.ValueKind != JsonValueKind.String)
            return 0;
        var isReport = nameValue.ValueEquals(PageScripts.ReportBinding);
        if (!isReport && !nameValue.ValueEquals(PageScripts.PostBinding) && !nameValue.ValueEquals(PageScripts.NavigateBinding))
            return 0;
        var raw = JsonMarshal.GetRawUtf8Value(payload);
        long length = raw.Length;
        if (isReport)
            return length > PageScripts.MaxReportLength ? -1 : 0;
        ContextOrigin? known = data.TryGetProperty("executionContextId", out var id) && id.TryGetInt32(out var contextId) &&
            _contextOrigins.TryGetValue(contextId, out var entry) && ReferenceEquals(entry.Source, attachment)
            ? entry
            : null;
        // The escaped form is never shorter than the text, so only a long one needs counting.
        if (length - 2 > _options.MaxMessageBytes && TextBytes(raw) is var textBytes && textBytes > _options.MaxMessageBytes)
        {
            Raise(MessageRejected, known?.Origin ?? "", textBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
            return -1;
        }
        // Judged by the same rules as on the event loop, as they stand now.
        if (known is not null && !_trust.IsTrusted(known.Origin))
        {
            Raise(UntrustedMessage, known.Origin, Prefix(payload));
            return -1;
        }
        // The weight counts the message's bytes and one for the message itself (an empty one still counts).
        var weight = length + 1;
        var count = Interlocked.Increment(ref _backlog);
        var bytes = Interlocked.Add(ref _backlogBytes, weight);
        if (count > _options.MaxBacklog || bytes > _options.MaxBacklogBytes)
        {
            Settle(weight);
            Interlocked.Increment(ref _dropped);
            return -1;
        }
        return weight;
    }

    /// <summary>
    /// The UTF-8 length of the text a raw JSON string token stands for (quotes included in
    /// <paramref name="raw"/>), counted without unescaping it into a copy.
    /// </summary>
    internal static long TextBytes(ReadOnlySpan<byte> raw)
    {
        long bytes = 0;
        for (var i = 1; i < raw.Length - 1; i++)
        {
            if (raw[i] != (byte)'\\')
            {
                bytes++;
                continue;
            }
            if (i + 5 < raw.Length && raw[i + 1] == (byte)'u' &&
                int.TryParse(raw.Slice(i + 2, 4), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var unit))
            {
                // A surrogate half is one half of a four-byte character.
                bytes += unit < 0x80 ? 1 : unit < 0x800 ? 2 : unit is >= 0xD800 and <= 0xDFFF ? 2 : 3;
                i += 5;
            }
            else
            {
                bytes++;
                i++;
            }
        }
        return bytes;
    }

    /// <summary>The event loop is done with a message that was counted in the backlog.</summary>
    private void Settle(long weight)
    {
        Interlocked.Decrement(ref _backlog);
        Interlocked.Add(ref _backlogBytes, -weight);
    }

    private void ReportDrops()
    {
        var dropped = Interlocked.Exchange(ref _dropped, 0);
        if (dropped > 0)
            Raise(MessagesDropped, dropped);
    }

    /// <summary>The first characters of a message, for a log line, without copying a long one whole.</summary>
    private static string Prefix(JsonElement payload)
    {
        var raw = JsonMarshal.GetRawUtf8Value(payload);
        if (raw.Length <= 4096)
            return payload.GetString() ?? "";
        // Still JSON-escaped; enough to tell what it was.
        return Encoding.UTF8.GetString(raw[1..481]);
    }

    // ---- helpers -----------------------------------------------------------------------------

    private async Task<TargetAttachment> ReadyAsync()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Task<TargetAttachment> ready;
        lock (_gate)
            ready = _ready.Task;
        try
        {
            // A relaunch of the browser may take a while; it never takes longer than this.
            return await ready.WaitAsync(_commandTimeout * 6).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new ChromiumTimeoutException($"The page was not ready within {(_commandTimeout * 6).TotalSeconds:0} s.");
        }
    }

    private async Task<JsonElement> SendAsync(string method, object? args = null)
    {
        var attachment = await ReadyAsync().ConfigureAwait(false);
        return await SendOnAsync(attachment, method, args).ConfigureAwait(false);
    }

    private Task<JsonElement> SendOnAsync(TargetAttachment attachment, string method, object? args = null)
        => SendOnAsync(attachment, method, args, _commandTimeout);

    /// <summary>
    /// Sends one command and waits at most <paramref name="timeout"/> for its answer. A command
    /// given up on is left to end on its own; how it ends is observed, never an unobserved fault.
    /// </summary>
    private static async Task<JsonElement> SendOnAsync(TargetAttachment attachment, string method, object? args, TimeSpan timeout)
    {
        Task<JsonElement?>? sent = null;
        try
        {
            sent = attachment.Session.SendAsync(method, args);
            var response = await sent.WaitAsync(timeout).ConfigureAwait(false);
            return response ?? default;
        }
        catch (TimeoutException)
        {
            if (sent is not null)
                _ = Observed(sent);
            throw new ChromiumTimeoutException($"{method} got no answer within {timeout.TotalSeconds:0.#} s.");
        }
        catch (Exception ex) when (ex is not ChromiumException)
        {
            throw new ChromiumException($"{method} failed: {ex.Message}", ex);
        }
    }

    private void Post(Action action) => _work.Writer.TryWrite(new ViewWork(null, null, action));

    /// <summary>Lets <paramref name="task"/> end unwatched: a fault it ends with (the protocol's own late time-out, say) is taken as seen.</summary>
    private static T Observed<T>(T task) where T : Task
    {
        task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return task;
    }

    /// <summary>
    /// An Accept-Language value: the first language unweighted, each later one a tenth less
    /// ("ja-JP,ja;q=0.9,en-US;q=0.8"), never below 0.1.
    /// </summary>
    internal static string WeightedLanguages(IReadOnlyList<string> languages)
    {
        var parts = new List<string>(languages.Count);
        for (var i = 0; i < languages.Count; i++)
            parts.Add(i == 0 ? languages[i] : languages[i] + ";q=0." + Math.Max(10 - i, 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return string.Join(",", parts);
    }

    private object MetricsArgs()
    {
        lock (_gate)
        {
            return new
            {
                width = _width,
                height = _height,
                deviceScaleFactor = _scale,
                mobile = true,
                screenWidth = _width,
                screenHeight = _height,
            };
        }
    }

    private object SafeAreaArgs()
    {
        lock (_gate)
        {
            var i = _insets;
            return new
            {
                insets = new
                {
                    top = i.Top, topMax = i.Top,
                    left = i.Left, leftMax = i.Left,
                    bottom = i.Bottom, bottomMax = i.Bottom,
                    right = i.Right, rightMax = i.Right,
                },
            };
        }
    }

    private object ScreencastArgs()
    {
        lock (_gate)
        {
            return new
            {
                format = "jpeg",
                quality = 80,
                everyNthFrame = 1,
            };
        }
    }

    private static object ColorArgs(uint rgba) => new
    {
        r = (int)(rgba >> 24) & 0xFF,
        g = (int)(rgba >> 16) & 0xFF,
        b = (int)(rgba >> 8) & 0xFF,
        a = (rgba & 0xFF) / 255.0,
    };

    private static (string Name, int KeyCode, string? Text) KeyInfo(ViewKey key) => key switch
    {
        ViewKey.Backspace => ("Backspace", 8, null),
        ViewKey.Tab => ("Tab", 9, null),
        ViewKey.Enter => ("Enter", 13, "\r"),
        ViewKey.PageUp => ("PageUp", 33, null),
        ViewKey.PageDown => ("PageDown", 34, null),
        ViewKey.End => ("End", 35, null),
        ViewKey.Home => ("Home", 36, null),
        ViewKey.ArrowLeft => ("ArrowLeft", 37, null),
        ViewKey.ArrowUp => ("ArrowUp", 38, null),
        ViewKey.ArrowRight => ("ArrowRight", 39, null),
        ViewKey.ArrowDown => ("ArrowDown", 40, null),
        ViewKey.Delete => ("Delete", 46, null),
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, null),
    };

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

    private static TaskCompletionSource<TargetAttachment> NewReady()
        => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private readonly record struct ViewWork(TargetAttachment? Source, CdpEvent? Event, Action? Action);
}
