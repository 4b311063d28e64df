using System.Numerics;
using Engine;

namespace WebView;

/// <summary>
/// The view's page (made by the host's <see cref="IWebPageFactory"/>), its frames drawn in the
/// view's frame (with fades and slides) under a canvas of sorting order 0, pointer input sent as
/// touch, the wheel as scrolling, keys and typed text into the page. The page's events come from
/// its threads and are raised here on the main thread, in the order they happened. Operations
/// given before the page exists wait for it, in order.
/// </summary>
/// <remarks>
/// This part holds the view's life on the main thread: making its page, the transitions, the
/// frame hooks and the pop-ups shown. The rest is in classes of their own, each with the thread
/// that owns it: <see cref="PageLanes"/> (the work and scripts given to the page),
/// <see cref="PageInput"/> (input and its coalescing), <see cref="PageFrames"/> (frames from the
/// decoding thread), <see cref="ViewLayout"/>, <see cref="PopupLayer"/> and
/// <see cref="NotRespondingQuestion"/> (main thread). Fields here are the main thread's, except
/// <c>_view</c> (set once on the thread that made the page) and <c>_closed</c> (read by the
/// page's threads to stop raising events).
/// </remarks>
public partial class WebViewComponent : IImmediateKeyboardHandler
{
    public const int SortingOrder = 0;
    public const int PopupSortingOrder = 10;
    public const float ToolbarHeight = 56;

    private readonly PageLanes _lanes;
    private readonly PageInput _input = new(MaxPendingInput);
    private readonly PageFrames _frames = new();
    private readonly ViewLayout _layout = new();
    private readonly NotRespondingQuestion _question = new();
    // The page is made by the first load, when the host has given the view its settings;
    // operations given before that wait for it, in order.
    private Task<IWebPage>? _viewTask;
    private IWebPage? _view;
    private GameObject? _surface;
    private CanvasGroup? _group;
    private Tween? _fade;
    private Tween? _slide;
    private bool _visible;
    private bool _closed;
    private PopupLayer? _popup;
    private readonly Dictionary<IWebPage, string> _popupIds = new();
    // While the app is paused (its window minimised) nobody sees the page: the screencast stops,
    // so the browser sends no frames, and starts again on resume with a fresh frame.
    private bool _screencastPaused;

    public WebViewComponent() => _lanes = new PageLanes(BeginEvaluation, EndEvaluation);

    /// <summary>The address the view currently shows.</summary>
    public string? Url => _view?.Url ?? _requestedUrl;
    private string? _requestedUrl;

    public bool IsVisible => _visible;

    /// <summary>The frames shown (tests look at them).</summary>
    public Texture Texture => _frames.Texture;

    /// <summary>Frames received from the browser so far.</summary>
    public long FramesReceived => _frames.Received;

    /// <summary>The page behind the view, once made (diagnostics and tests).</summary>
    public IWebPage? Page => _view;

    /// <summary>The rectangle where the view is drawn now, in window pixels from the top-left, slide included.</summary>
    public RectF DrawnFrame => _layout.Drawn(Frame);

    protected override void Awake()
    {
        _surface = new GameObject("WebViewSurface", GameObject);
        _surface.AddComponent<Canvas>().SortingOrder = SortingOrder;
        _group = _surface.AddComponent<CanvasGroup>();
        _group.Alpha = 0;
        _group.BlocksRaycasts = false;
        var image = _surface.AddComponent<Image>();
        image.Texture = _frames.Texture;
        _surface.AddComponent<PointerForwarder>().Target = this;
    }

    // ---- making the page ------------------------------------------------------------------

    private void EnsureView()
    {
        if (_viewTask != null) return;
        var host = Host;
        var factory = PageFactory(host);
        _layout.MakePage(Frame);
        var device = host.Device;
        var options = new ViewOptions
        {
            Width = _layout.CssPixels(_layout.Width),
            Height = _layout.CssPixels(_layout.Height),
            DeviceScaleFactor = _layout.Scale,
            UserAgent = UserAgent,
            BackgroundRgba = Rgba(BackgroundColor),
            SafeAreaInsets = new SafeAreaInsets(device.InsetTop, device.InsetRight, device.InsetBottom, device.InsetLeft),
            ScriptEnabled = WebViewSwitches.JavaScriptEnabled,
            WindowsAllowed = WebViewSwitches.AllowJavaScriptOpenWindow && SupportMultipleWindows && AllowJavaScriptOpenWindowInView,
            ZoomEnabled = ZoomEnabled,
            CalloutEnabled = CalloutEnabled,
            DragEnabled = DragInteractionEnabled,
            BouncesEnabled = BouncesEnabled,
            ScrollBarsShown = HorizontalScrollBarEnabled || VerticalScrollBarEnabled,
            TextZoom = TextZoom,
            ThirdPartyCookies = AcceptThirdPartyCookies,
            MaxMessageBytes = MaxMessageBytes,
        };
        _viewTask = CreateAsync(factory, options, host);
        _lanes.Made(_viewTask);
        Place();
    }

    private static uint Rgba(Color c) => (uint)(c.R8 << 24 | c.G8 << 16 | c.B8 << 8 | c.A8);

    private async Task<IWebPage> CreateAsync(IWebPageFactory factory, ViewOptions options, EngineHost host)
    {
        var view = await factory.CreateAsync(options).ConfigureAwait(false);
        Attach(view, host);
        await view.StartFramesAsync().ConfigureAwait(false);
        _view = view;
        return view;
    }

    /// <summary>Raises the page's events on the main thread, in the order they came; frames go to the texture's queue at once.</summary>
    private void Attach(IWebPage view, EngineHost host)
    {
        var queue = host.Queue;
        void OnMain(Action a) => queue.Post(() => { if (!_closed) a(); });
        view.Started += url => OnMain(() => RaisePageStarted(url));
        view.Finished += (status, url) => OnMain(() => { RaiseProgress(1f); RaisePageFinished(status, url); });
        view.Error += (code, message) => OnMain(() => RaisePageError(code, message));
        view.ScriptFailed += (url, status, error) => OnMain(() => RaiseScriptFailed(url, status, error));
        view.Message += (origin, raw) => Enqueue(origin, raw, queue);
        view.ProcessTerminated += () => OnMain(() =>
        {
            _question.Withdraw();
            RaiseProcessTerminated();
        });
        view.NotResponding += () => OnMain(() => _question.Ask(view, queue));
        view.Responding += () => OnMain(_question.Withdraw);
        view.PopupOpened += popup => OnMain(() => OpenPopup(popup));
        view.PopupClosed += popup => OnMain(() => ClosePopupLayer(popup));
        view.FrameReady += frame =>
        {
            // Each decoded frame asks the loop for a frame at once, so the window's frames follow
            // the browser's and a still page's answer is drawn without waiting for the frame deadline.
            _frames.Offer(frame);
            if (!_closed) host.RequestFrame();
        };
    }

    /// <summary>The host's maker of pages. A host without one was composed wrongly: that is an error, not another browser.</summary>
    private static IWebPageFactory PageFactory(EngineHost? host) =>
        (host ?? throw new InvalidOperationException("A web view needs a running engine host."))
        .Services.Get<IWebPageFactory>()
        ?? throw new InvalidOperationException("The engine host has no web page factory (IWebPageFactory) registered; the shell's composition registers one.");

    // ---- operations ------------------------------------------------------------------------

    public void Load(string url)
    {
        _requestedUrl = url;
        EnsureView();
        _lanes.Run(v => v.LoadAsync(url), "loading " + url);
    }

    /// <summary>
    /// Evaluates a script in the page; the completion runs on the main thread with the result as JSON
    /// text, or null on failure. When the script throws in the page, <paramref name="scriptError"/>
    /// runs on the main thread, before the completion, with the page's error text.
    /// </summary>
    public void EvaluateJavaScript(string script, Action<string?>? completion, Action<string>? scriptError = null)
        => _lanes.Evaluate(script, completion, scriptError, Host.Queue);

    public void CleanCache() => _lanes.Run(v => v.ClearCacheAsync(), "clearing the cache");

    /// <summary>Loads the page shown again; with <paramref name="ignoreCache"/> bypassing the HTTP cache (the outcome comes as the page's events).</summary>
    public void Reload(bool ignoreCache) => _lanes.Run(v => v.ReloadAsync(ignoreCache), ignoreCache ? "reloading without the cache" : "reloading");

    /// <summary>Closes the page's pop-up window, if one is open.</summary>
    public void ClosePopup() => _lanes.Run(v => v.ClosePopupAsync(), "closing the pop-up");

    /// <summary>Removes the view and its page.</summary>
    public void DestroyView() => GameObject.RemoveComponent(this);

    /// <summary>Clears every cookie of every view of the app (the running host's).</summary>
    public static void ClearCookies()
    {
        var factory = PageFactory(EngineHost.Current);
        _ = Task.Run(async () =>
        {
            try { await factory.ClearCookiesAsync().ConfigureAwait(false); }
            catch (Exception e) { Log.Error("Clearing cookies failed: " + e.Message); }
        });
    }

    // ---- showing and hiding ----------------------------------------------------------------

    /// <summary>
    /// Makes the view visible: with <paramref name="fade"/> its alpha rises from where it is to 1,
    /// with an <paramref name="edge"/> it slides in from beyond that edge of the window to its
    /// frame, both over <paramref name="duration"/> seconds; with neither (or no duration) at once.
    /// <paramref name="completion"/> runs when the transition has ended (not when another one
    /// replaces it first).
    /// </summary>
    public void Show(bool fade, TransitionEdge edge, float duration, Action? completion) => Transition(true, fade, edge, duration, completion);

    /// <summary>Hides the view: the reverse of <see cref="Show"/>, fading out and sliding out to beyond the edge.</summary>
    public void Hide(bool fade, TransitionEdge edge, float duration, Action? completion) => Transition(false, fade, edge, duration, completion);

    private void Transition(bool visible, bool fade, TransitionEdge edge, float duration, Action? completion)
    {
        var wasVisible = _visible;
        _visible = visible;
        var host = Host;
        if (visible) host.KeyboardFocus = this;
        else if (host.KeyboardFocus == this) host.KeyboardFocus = null;
        _group!.BlocksRaycasts = visible;
        _fade?.Kill();
        _slide?.Kill();
        _fade = _slide = null;
        if (duration <= 0 || (!fade && edge == TransitionEdge.None))
        {
            _group.Alpha = visible ? 1 : 0;
            _layout.Offset = 0;
            Place();
            completion?.Invoke();
            return;
        }
        if (fade) _fade = Tweens.Fade(_group, visible ? 1 : 0, duration).SetLink(GameObject);
        else if (visible) _group.Alpha = 1;
        if (edge != TransitionEdge.None)
        {
            // A view that was out of sight comes in from the edge; one partly slid keeps its place.
            if (visible && (!wasVisible || _layout.Edge != edge)) _layout.Offset = 1;
            else if (!visible && _layout.Edge != edge) _layout.Offset = 0;
            _layout.Edge = edge;
            Place();
            _slide = Tweens.To(() => _layout.Offset, v => { _layout.Offset = v; Place(); }, visible ? 0 : 1, duration).SetLink(GameObject);
        }
        else if (visible && _layout.Offset != 0)
        {
            _layout.Offset = 0;
            Place();
        }
        var last = _slide ?? _fade!;
        last.OnComplete(() =>
        {
            // Slid out without a fade: out of sight, and back in place for the next show.
            if (!visible && !fade) _group.Alpha = 0;
            completion?.Invoke();
        });
    }

    /// <summary>Lays the surface out on <see cref="DrawnFrame"/>.</summary>
    private void Place() => _layout.Place(_surface, Host, Frame);

    /// <summary>
    /// When the window's size changes: a view that follows the window (<see cref="AllowUserResize"/>)
    /// scales its frame with it and gives its page the new size; otherwise it keeps its frame.
    /// </summary>
    private void FollowWindow()
    {
        var (w, h) = (Screen.width, Screen.height);
        if (_layout.FollowWindow(w, h, AllowUserResize) is not { } change) return;
        if (change.Frame is { } frame) Frame = frame;
        if (change.PageSize is var (cw, ch))
        {
            var scale = (double)_layout.Scale;
            _lanes.Run(v => v.ResizeAsync(cw, ch, scale), "resizing");
        }
        _popup?.Resize(w, h);
        Place();
    }

    // ---- frame hooks -----------------------------------------------------------------------

    protected override void OnApplicationPause(bool paused)
    {
        if (_viewTask == null || paused == _screencastPaused) return;
        _screencastPaused = paused;
        if (paused) _lanes.Run(v => v.StopFramesAsync(), "stopping the frames");
        else _lanes.Run(v => v.StartFramesAsync(), "starting the frames");
    }

    protected override void Update()
    {
        PumpBridge();
        _frames.ShowNewest();
        FollowWindow();
        if (BackButtonEnabled && _visible && _view != null && Input.GetKeyDown(KeyCode.Escape))
            _lanes.Run(v => v.EvaluateAsync("history.back()"), "going back");
    }

    protected override void OnDestroy()
    {
        _question.Withdraw();
        _closed = true;
        var host = Host;
        if (host.KeyboardFocus == this) host.KeyboardFocus = null;
        if (_surface != null && _surface.IsAlive) GameObject.Destroy(_surface);
        _popup?.Destroy();
        _lanes.Close(_viewTask);
    }

    // ---- input (main thread; sent by PageInput) ------------------------------------------

    internal void Pointer(PointerPhase phase, Vector2 local, RectF rect, IWebPage? target)
    {
        var view = target ?? _view;
        if (view == null || rect.Width <= 0 || rect.Height <= 0) return;
        var (x, y) = _layout.PagePoint(local, rect, ownPage: view == _view);
        if (phase == PointerPhase.Move)
        {
            _input.Move(view, x, y);
            return;
        }
        _input.Touch(view, phase == PointerPhase.Down ? TouchPhase.Began : TouchPhase.Ended, x, y);
    }

    internal void Wheel(Vector2 local, Vector2 delta, RectF rect, IWebPage? target)
    {
        var view = target ?? _view;
        if (view == null || rect.Width <= 0) return;
        var (x, y) = _layout.WheelPoint(local, rect);
        _input.Wheel(view, x, y, delta);
    }

    public void OnKey(KeyCode key)
    {
        if ((_popup?.View ?? _view) is { } view) _input.Key(view, key);
    }

    public void OnText(string text)
    {
        if ((_popup?.View ?? _view) is { } view) _input.Text(view, text);
    }

    // ---- pop-ups -------------------------------------------------------------------------

    private void OpenPopup(IWebPage popup)
    {
        if (_popup != null)
        {
            // One pop-up at a time: the page's new window replaces the one shown, whose window the view closes.
            _popup.Destroy();
            if (_popupIds.Remove(_popup.View, out var replaced)) RaisePopupClosed(replaced);
        }
        _popup = new PopupLayer(this, popup, Host, _layout);
        var id = popup.GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture);
        _popupIds[popup] = id;
        RaisePopupOpened(id);
        _popup.ApplyToolbar();
    }

    private void ClosePopupLayer(IWebPage popup)
    {
        if (_popup?.View == popup)
        {
            _popup.Destroy();
            _popup = null;
        }
        if (_popupIds.Remove(popup, out var id)) RaisePopupClosed(id);
    }

    /// <summary>The toolbar's done button asks whether the view may close; the host answers.</summary>
    internal void DoneButtonPressed() => RaiseShouldClose();
}
