using System.Text.Json;
using System.Threading.Channels;

namespace Platform.Chromium;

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
    private readonly List<string> _configuredTrusted = [];
    private readonly string? _userAgent;
    private readonly uint _background;
    private readonly string _scheme;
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

    internal ChromiumView(ChromiumBrowser owner, ViewOptions options, ChromiumView? opener, IEnumerable<string> trusted)
    {
        _owner = owner;
        Opener = opener;
        _width = options.Width;
        _height = options.Height;
        _scale = options.DeviceScaleFactor;
        _insets = options.SafeAreaInsets;
        _userAgent = options.UserAgent;
        _background = options.BackgroundRgba;
        _scheme = options.BridgeScheme;
        foreach (var origin in trusted)
        {
            _trusted.Add(origin);
            _configuredTrusted.Add(origin);
        }
        _decoder = new FrameDecoder(frame => FrameReady?.Invoke(frame), owner.Diagnostic);
        _ = Task.Run(RunLoopAsync);
    }

    /// <summary>A main-frame navigation to a new document started, with its address.</summary>
    public event Action<string>? PageStarted;

    /// <summary>The main frame's load event fired: HTTP status of the document (200 where none applies) and its address.</summary>
    public event Action<int, string>? PageFinished;

    /// <summary>The main frame failed to load: Chromium's negative net error code and its name ("net::ERR_CONNECTION_REFUSED").</summary>
    public event Action<int, string>? PageError;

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

    /// <summary>A decoded screencast frame (raised on the decoding thread).</summary>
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

    /// <summary>A pop-up trusts what its opener was configured with and the origins its opener's page came from.</summary>
    internal List<string> TrustedForPopup()
    {
        lock (_gate)
        {
            var origins = new List<string>(_configuredTrusted);
            if (_loadOrigin is { } loaded)
                origins.Add(loaded);
            if (_landedOrigin is { } landed)
                origins.Add(landed);
            return origins;
        }
    }

    internal ViewOptions PopupOptions()
    {
        lock (_gate)
        {
            return new ViewOptions
            {
                Width = _width,
                Height = _height,
                DeviceScaleFactor = _scale,
                UserAgent = _userAgent,
                BackgroundRgba = _background,
                SafeAreaInsets = _insets,
                BridgeScheme = _scheme,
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
        Post(() => BeginLoad(url));
        var navigate = attachment.Session.SendAsync("Page.navigate", new { url });
        _ = navigate.ContinueWith(
            t => _owner.Diagnostic($"Chromium: navigation to {url} was refused: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>
    /// Evaluates <paramref name="script"/> in the main frame. Returns its value as JSON text,
    /// or null for undefined; a script that throws gives a failed task (<see cref="ChromiumScriptException"/>).
    /// </summary>
    public async Task<string?> EvaluateAsync(string script)
    {
        ArgumentNullException.ThrowIfNull(script);
        var response = await SendAsync("Runtime.evaluate", new { expression = script, returnByValue = true, awaitPromise = false })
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
        return SendAsync("Input.dispatchTouchEvent", new { type, touchPoints = points });
    }

    /// <summary>Scrolls what is under (x, y) by (dx, dy) CSS pixels, like a mouse wheel.</summary>
    public Task DispatchWheelAsync(double x, double y, double dx, double dy)
        => SendAsync("Input.dispatchMouseEvent", new { type = "mouseWheel", x, y, deltaX = dx, deltaY = dy });

    /// <summary>Presses and releases <paramref name="key"/> in the focused element.</summary>
    public async Task DispatchKeyAsync(ViewKey key, KeyModifiers modifiers = KeyModifiers.None)
    {
        var (name, keyCode, text) = KeyInfo(key);
        var attachment = await ReadyAsync().ConfigureAwait(false);
        var mods = (int)modifiers;
        if (text is null)
        {
            await SendOnAsync(attachment, "Input.dispatchKeyEvent", new
            {
                type = "rawKeyDown", key = name, code = name, windowsVirtualKeyCode = keyCode, nativeVirtualKeyCode = keyCode, modifiers = mods,
            }).ConfigureAwait(false);
        }
        else
        {
            await SendOnAsync(attachment, "Input.dispatchKeyEvent", new
            {
                type = "keyDown", key = name, code = name, windowsVirtualKeyCode = keyCode, nativeVirtualKeyCode = keyCode, modifiers = mods,
                text, unmodifiedText = text,
            }).ConfigureAwait(false);
        }
        await SendOnAsync(attachment, "Input.dispatchKeyEvent", new
        {
            type = "keyUp", key = name, code = name, windowsVirtualKeyCode = keyCode, nativeVirtualKeyCode = keyCode, modifiers = mods,
        }).ConfigureAwait(false);
    }

    /// <summary>Types <paramref name="text"/> into the focused element, as an input method commits it.</summary>
    public Task InsertTextAsync(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return SendAsync("Input.insertText", new { text });
    }

    /// <summary>Trusts bridge messages from one more origin (for example "https://pay.example.com").</summary>
    public void AddTrustedOrigin(string origin)
    {
        var normalized = Origins.Of(origin)
            ?? throw new ArgumentException($"Not an origin: '{origin}' (expected scheme://host[:port]).", nameof(origin));
        lock (_gate)
            _configuredTrusted.Add(normalized);
        Post(() => _trusted.Add(normalized));
    }

    /// <summary>Closes the most recently opened pop-up of this view, if any; <see cref="PopupClosed"/> follows.</summary>
    public async Task ClosePopupAsync()
    {
        ChromiumView? popup;
        lock (_gate)
            popup = _popups.LastOrDefault(p => !p.IsClosed);
        if (popup?._live is { } attachment)
        {
            try
            {
                await attachment.Browser.CloseTargetAsync(attachment.TargetId).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                if (!attachment.IsDetached)
                    throw new ChromiumException($"The pop-up could not be closed: {ex.Message}", ex);
            }
        }
    }

    /// <summary>Makes the page's renderer crash (Page.crash), to test recovery.</summary>
    public async Task CrashRendererForTestAsync()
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
                await attachment.Browser.CloseTargetAsync(attachment.TargetId).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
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
    }

    // ---- attachment to a page target ---------------------------------------------------------

    /// <summary>Makes <paramref name="attachment"/> this view's page: configures it, then lets it run.</summary>
    internal async Task AttachAsync(TargetAttachment attachment)
    {
        _live = attachment;
        Post(() => BeginAttachment(attachment));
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
            s.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = PageScripts.Build(_scheme), runImmediately = true }),
            s.SendAsync("Emulation.setDeviceMetricsOverride", MetricsArgs()),
            s.SendAsync("Emulation.setTouchEmulationEnabled", new { enabled = true, maxTouchPoints = 1 }),
            s.SendAsync("Emulation.setScrollbarsHidden", new { hidden = true }),
            s.SendAsync("Emulation.setFocusEmulationEnabled", new { enabled = true }),
            s.SendAsync("Emulation.setDefaultBackgroundColorOverride", new { color = ColorArgs(_background) }),
            s.SendAsync("Emulation.setSafeAreaInsetsOverride", SafeAreaArgs()),
        };
        var languages = _owner.Languages;
        if (languages.Count > 0)
            // Script's date and number formatting in the player's language, like on their device.
            // The override holds for a whole renderer process, so a pop-up that shares its opener's
            // process is refused a second one ("already in effect") and has it already.
            setup.Add(s.SendAsync("Emulation.setLocaleOverride", new { locale = languages[0] })
                .ContinueWith(t => { _ = t.Exception; }, TaskScheduler.Default));
        if (_userAgent is not null)
            setup.Add(s.SendAsync("Emulation.setUserAgentOverride", new { userAgent = _userAgent }));
        try
        {
            await Task.WhenAll(setup).ConfigureAwait(false);
            var tree = await s.SendAsync("Page.getFrameTree").ConfigureAwait(false);
            var main = tree!.Value.GetProperty("frameTree").GetProperty("frame");
            var mainId = main.GetProperty("id").GetString()!;
            Post(() => { if (_current == attachment) _mainFrameId = mainId; });
            if (_screencasting)
                await s.SendAsync("Page.startScreencast", ScreencastArgs()).ConfigureAwait(false);
            await s.SendAsync("Runtime.runIfWaitingForDebugger").ConfigureAwait(false);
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

    internal void AdoptPopup(ChromiumView popup) => Post(() =>
    {
        lock (_gate)
            _popups.Add(popup);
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
    }

    // ---- helpers -----------------------------------------------------------------------------

    private async Task<TargetAttachment> ReadyAsync()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Task<TargetAttachment> ready;
        lock (_gate)
            ready = _ready.Task;
        return await ready.ConfigureAwait(false);
    }

    private async Task<JsonElement> SendAsync(string method, object? args = null)
    {
        var attachment = await ReadyAsync().ConfigureAwait(false);
        return await SendOnAsync(attachment, method, args).ConfigureAwait(false);
    }

    private static async Task<JsonElement> SendOnAsync(TargetAttachment attachment, string method, object? args = null)
    {
        try
        {
            var response = await attachment.Session.SendAsync(method, args).ConfigureAwait(false);
            return response ?? default;
        }
        catch (Exception ex) when (ex is not ChromiumException)
        {
            throw new ChromiumException($"{method} failed: {ex.Message}", ex);
        }
    }

    private void Post(Action action) => _work.Writer.TryWrite(new ViewWork(null, null, action));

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
