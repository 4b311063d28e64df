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
public partial class WebViewComponent : IImmediateKeyboardHandler
{
    public const int SortingOrder = 0;
    public const int PopupSortingOrder = 10;
    public const float ToolbarHeight = 56;

    // Loads, scripts, resizes and pop-up closes run in order on one lane; input on its own, so
    // that neither waits behind the other.
    private readonly SerialWork _work = new();
    private readonly SerialWork _input = new();

    // Decoded frames wait here for the window's next frame, which shows the newest of them: a
    // frame kept in reserve would show every browser frame a window frame late. Each decoded
    // frame asks the loop for a frame at once, so the window's frames follow the browser's and
    // a still page's answer is drawn without waiting for the frame deadline. The queue is
    // bounded: when the window's frames fall behind (or stop), the oldest frame is dropped and
    // the newest wins, so its memory stays a few frames whatever the browser sends.
    private readonly System.Collections.Concurrent.ConcurrentQueue<WebPageFrame> _frames = new();
    private const int MaxQueuedFrames = 2;
    private readonly Texture _texture = new();
    // The frame whose pixels the texture holds; its buffer goes back to the decoder when a newer
    // frame replaces it (each frame is taken from the queue by exactly one side, which releases it).
    private WebPageFrame? _shown;
    // The page is made by the first load, when the host has given the view its settings;
    // operations given before that wait for it, in order.
    private Task<IWebPage>? _viewTask;
    private readonly TaskCompletionSource<IWebPage> _page = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private IWebPage? _view;
    private GameObject? _surface;
    private CanvasGroup? _group;
    private Tween? _fade;
    private bool _visible;
    private bool _closed;
    private int _width, _height;
    private PopupLayer? _popup;

    /// <summary>The address the view currently shows.</summary>
    public string? Url => _view?.Url ?? _requestedUrl;
    private string? _requestedUrl;

    public bool IsVisible => _visible;

    /// <summary>The frames shown (tests look at them).</summary>
    public Texture Texture => _texture;

    /// <summary>Frames received from the browser so far.</summary>
    public long FramesReceived => Interlocked.Read(ref _framesReceived);
    private long _framesReceived;

    /// <summary>The page behind the view, once made (diagnostics and tests).</summary>
    public IWebPage? Page => _view;

    protected override void Awake()
    {
        _surface = new GameObject("WebViewSurface", GameObject);
        _surface.AddComponent<Canvas>().SortingOrder = SortingOrder;
        _group = _surface.AddComponent<CanvasGroup>();
        _group.Alpha = 0;
        _group.BlocksRaycasts = false;
        var image = _surface.AddComponent<Image>();
        image.Texture = _texture;
        _surface.AddComponent<PointerForwarder>().Target = this;
    }

    private void EnsureView()
    {
        if (_viewTask != null) return;
        var host = EngineHost.RequireCurrent();
        _placed = FrameOrWindow();
        _width = Math.Max(1, (int)MathF.Round(_placed.Width));
        _height = Math.Max(1, (int)MathF.Round(_placed.Height));
        _windowWidth = Screen.width;
        _windowHeight = Screen.height;
        _scale = ViewScale;
        var device = host.Device;
        var options = new WebPageOptions
        {
            Width = CssPixels(_width),
            Height = CssPixels(_height),
            Scale = _scale,
            UserAgent = UserAgent,
            BackgroundColor = BackgroundColor,
            InsetTop = device.InsetTop,
            InsetRight = device.InsetRight,
            InsetBottom = device.InsetBottom,
            InsetLeft = device.InsetLeft,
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
            MaxBacklog = _maxBacklog = MaxBacklog,
            MaxBacklogBytes = _maxBacklogBytes = MaxBacklogBytes,
        };
        _viewTask = CreateAsync(PageFactory(host), options, host);
        _viewTask.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) _page.TrySetResult(t.Result);
            else _page.TrySetException(t.Exception?.InnerExceptions ?? [new OperationCanceledException()]);
        }, TaskScheduler.Default);
        Place();
    }

    private async Task<IWebPage> CreateAsync(IWebPageFactory factory, WebPageOptions options, EngineHost host)
    {
        var view = await factory.CreateAsync(options).ConfigureAwait(false);
        Attach(view, host);
        await view.StartFramesAsync().ConfigureAwait(false);
        _view = view;
        return view;
    }

    private void Attach(IWebPage view, EngineHost host)
    {
        var queue = host.Queue;
        void OnMain(Action a) => queue.Post(() => { if (!_closed) a(); });
        view.Started += url => OnMain(() => RaisePageStarted(url));
        view.Finished += (status, url) => OnMain(() => { RaiseProgress(1f); RaisePageFinished(status, url); });
        view.Error += (code, message) => OnMain(() => RaisePageError(code, message));
        view.ScriptFailed += (url, status, error) => OnMain(() => RaiseScriptFailed(url, status, error));
        view.Message += (origin, raw) => Enqueue(raw, origin, queue);
        view.MessagesDropped += CountDropped;
        view.ProcessTerminated += () => OnMain(() =>
        {
            WithdrawQuestion();
            RaiseProcessTerminated();
        });
        view.NotResponding += () => OnMain(() => AskWaitOrReload(view, queue));
        view.Responding += () => OnMain(WithdrawQuestion);
        view.PopupOpened += popup => OnMain(() => OpenPopup(popup));
        view.PopupClosed += popup => OnMain(() => ClosePopupLayer(popup));
        view.FrameReady += frame =>
        {
            Interlocked.Increment(ref _framesReceived);
            _frames.Enqueue(frame);
            while (_frames.Count > MaxQueuedFrames && _frames.TryDequeue(out var dropped)) dropped.Release();
            if (!_closed) host.RequestFrame();
        };
    }

    /// <summary>Runs an operation on the page once it exists, after the operations given before it.</summary>
    private void OnView(Func<IWebPage, Task> op, string what)
    {
        var viewTask = _page.Task;
        _work.Run(async () =>
        {
            try
            {
                var view = await viewTask.ConfigureAwait(false);
                await SerialWork.Limit(op(view), what).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (viewTask.IsCanceled)
            {
                // The view was removed before it ever loaded a page: there is nothing to do it on.
            }
            catch (Exception e)
            {
                Log.Error("Web view: " + what + " failed: " + e.Message);
            }
        });
    }

    public void Load(string url)
    {
        _requestedUrl = url;
        EnsureView();
        OnView(v => v.LoadAsync(url), "loading " + url);
    }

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
        var host = EngineHost.RequireCurrent();
        if (visible) host.KeyboardFocus = this;
        else if (host.KeyboardFocus == this) host.KeyboardFocus = null;
        _group!.BlocksRaycasts = visible;
        _fade?.Kill();
        _slide?.Kill();
        _fade = _slide = null;
        if (duration <= 0 || (!fade && edge == TransitionEdge.None))
        {
            _group.Alpha = visible ? 1 : 0;
            _offset = 0;
            Place();
            completion?.Invoke();
            return;
        }
        if (fade) _fade = Tweens.Fade(_group, visible ? 1 : 0, duration).SetLink(GameObject);
        else if (visible) _group.Alpha = 1;
        if (edge != TransitionEdge.None)
        {
            // A view that was out of sight comes in from the edge; one partly slid keeps its place.
            if (visible && (!wasVisible || _edge != edge)) _offset = 1;
            else if (!visible && _edge != edge) _offset = 0;
            _edge = edge;
            Place();
            _slide = Tweens.To(() => _offset, v => { _offset = v; Place(); }, visible ? 0 : 1, duration).SetLink(GameObject);
        }
        else if (visible && _offset != 0)
        {
            _offset = 0;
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

    // ---- where the view is drawn ---------------------------------------------------------

    private Tween? _slide;
    private TransitionEdge _edge;
    // How far the view is slid out towards _edge: 0 in its frame, 1 just beyond the window's edge.
    private float _offset;
    // The frame the page was made for (window pixels, from the top-left), and the window's size then.
    private RectF _placed;
    private int _windowWidth, _windowHeight;

    /// <summary>The rectangle where the view is drawn now, in window pixels from the top-left, slide included.</summary>
    public RectF DrawnFrame
    {
        get
        {
            var f = _viewTask != null ? _placed : FrameOrWindow();
            var (w, h) = (Screen.width, Screen.height);
            var (dx, dy) = _edge switch
            {
                TransitionEdge.Top => (0f, -(f.Y + f.Height)),
                TransitionEdge.Bottom => (0f, h - f.Y),
                TransitionEdge.Left => (-(f.X + f.Width), 0f),
                TransitionEdge.Right => (w - f.X, 0f),
                _ => (0f, 0f),
            };
            return new RectF(f.X + dx * _offset, f.Y + dy * _offset, f.Width, f.Height);
        }
    }

    private RectF FrameOrWindow() =>
        Frame.Width > 0 && Frame.Height > 0 ? Frame : new RectF(0, 0, Screen.width, Screen.height);

    /// <summary>Lays the surface out on <see cref="DrawnFrame"/> (layout units, from the bottom-left).</summary>
    private void Place()
    {
        if (_surface == null) return;
        var host = EngineHost.RequireCurrent();
        var s = host.UiScale;
        var f = DrawnFrame;
        var rect = _surface.Rect;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = new Vector2(f.X / s, (host.ScreenHeight - f.Y - f.Height) / s);
        rect.OffsetMax = new Vector2((f.X + f.Width) / s, (host.ScreenHeight - f.Y) / s);
    }

    /// <summary>
    /// When the window's size changes: a view that follows the window (<see cref="AllowUserResize"/>)
    /// scales its frame with it and gives its page the new size; otherwise it keeps its frame.
    /// </summary>
    private void FollowWindow()
    {
        var (w, h) = (Screen.width, Screen.height);
        if (_viewTask == null || w <= 0 || h <= 0 || (w == _windowWidth && h == _windowHeight)) return;
        if (AllowUserResize && _windowWidth > 0 && _windowHeight > 0)
        {
            var (sx, sy) = ((float)w / _windowWidth, (float)h / _windowHeight);
            _placed = new RectF(_placed.X * sx, _placed.Y * sy, _placed.Width * sx, _placed.Height * sy);
            Frame = _placed;
            var (pw, ph) = (Math.Max(1, (int)MathF.Round(_placed.Width)), Math.Max(1, (int)MathF.Round(_placed.Height)));
            if (pw != _width || ph != _height)
            {
                _width = pw;
                _height = ph;
                var (cw, ch, scale) = (CssPixels(pw), CssPixels(ph), (double)_scale);
                OnView(v => v.ResizeAsync(cw, ch, scale), "resizing");
            }
        }
        _windowWidth = w;
        _windowHeight = h;
        _popup?.Resize(w, h);
        Place();
    }

    /// <summary>
    /// Evaluates a script in the page; the completion runs on the main thread with the result as JSON
    /// text, or null on failure. When the script throws in the page, <paramref name="scriptError"/>
    /// runs on the main thread, before the completion, with the page's error text.
    /// </summary>
    public void EvaluateJavaScript(string script, Action<string?>? completion, Action<string>? scriptError = null)
    {
        var queue = EngineHost.RequireCurrent().Queue;
        var viewTask = _page.Task;
        _work.Run(async () =>
        {
            IWebPage view;
            try
            {
                view = await viewTask.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Info("Web view: script evaluation failed: " + e.Message);
                if (completion != null) queue.Post(() => completion(null));
                return;
            }
            // Not awaited in order with later work: a long script must not hold back loads or input.
            if (!BeginEvaluation())
            {
                if (completion != null) queue.Post(() => completion(null));
                return;
            }
            _ = view.EvaluateAsync(script).ContinueWith(t =>
            {
                EndEvaluation();
                var result = t.IsCompletedSuccessfully ? t.Result : null;
                // Read whether or not anyone listens: a failure (the page went away meanwhile, say) is seen, never left unobserved.
                var failure = t.Exception?.GetBaseException();
                if (scriptError != null && failure is WebPageScriptException thrown)
                    queue.Post(() => scriptError(thrown.Message));
                else if (failure is not null and not WebPageScriptException)
                    // The page did not take it (no answer in time, the page went away): one line, no trace.
                    Log.Info("Web view: a script for the page was not run: " + failure.Message);
                if (completion != null) queue.Post(() => completion(result));
            }, TaskScheduler.Default);
        });
    }

    public void CleanCache() => OnView(v => v.ClearCacheAsync(), "clearing the cache");

    /// <summary>Loads the page shown again; with <paramref name="ignoreCache"/> bypassing the HTTP cache (the outcome comes as the page's events).</summary>
    public void Reload(bool ignoreCache) => OnView(v => v.ReloadAsync(ignoreCache), ignoreCache ? "reloading without the cache" : "reloading");

    /// <summary>Closes the page's pop-up window, if one is open.</summary>
    public void ClosePopup() => OnView(v => v.ClosePopupAsync(), "closing the pop-up");

    /// <summary>Removes the view and its page.</summary>
    public void DestroyView() => GameObject.RemoveComponent(this);

    /// <summary>The host's maker of pages. A host without one was composed wrongly: that is an error, not another browser.</summary>
    private static IWebPageFactory PageFactory(EngineHost? host) =>
        (host ?? throw new InvalidOperationException("A web view needs a running engine host."))
        .Services.Get<IWebPageFactory>()
        ?? throw new InvalidOperationException("The engine host has no web page factory (IWebPageFactory) registered; the shell's composition registers one.");

    /// <summary>Clears every cookie of every view of the app.</summary>
    public static void ClearCookies()
    {
        var factory = PageFactory(EngineHost.Current);
        _ = Task.Run(async () =>
        {
            try { await factory.ClearCookiesAsync().ConfigureAwait(false); }
            catch (Exception e) { Log.Error("Clearing cookies failed: " + e.Message); }
        });
    }

    // The view is sized in CSS pixels (window pixels over the display's scale) and renders at the
    // display's scale, so its frames come at the window's own pixel size and stay sharp.
    private float _scale = 1;
    private static float ViewScale => Screen.scale > 0 && float.IsFinite(Screen.scale) ? Screen.scale : 1;
    private int CssPixels(int windowPixels) => Math.Max(1, (int)MathF.Round(windowPixels / _scale));

    // While the app is paused (its window minimised) nobody sees the page: the screencast stops,
    // so the browser sends no frames, and starts again on resume with a fresh frame.
    private bool _screencastPaused;

    protected override void OnApplicationPause(bool paused)
    {
        if (_viewTask == null || paused == _screencastPaused) return;
        _screencastPaused = paused;
        if (paused) OnView(v => v.StopFramesAsync(), "stopping the frames");
        else OnView(v => v.StartFramesAsync(), "starting the frames");
    }

    protected override void Update()
    {
        PumpBridge();
        if (_frames.TryDequeue(out var frame))
        {
            while (_frames.TryDequeue(out var newer))
            {
                frame.Release();
                frame = newer;
            }
            _texture.SetPixels(frame.Width, frame.Height, frame.Rgba);
            // The texture no longer refers to the frame it showed before: the renderer reads
            // pixels only under the texture's lock, so that buffer is free for a later frame.
            _shown?.Release();
            _shown = frame;
        }
        FollowWindow();
        if (BackButtonEnabled && _visible && _view != null && Input.GetKeyDown(KeyCode.Escape))
            OnView(v => v.EvaluateAsync("history.back()"), "going back");
    }

    // ---- a page that is not responding -----------------------------------------------------

    // The question shown to the player, while it is open (main thread).
    private Platform.SystemUI.PageNotRespondingDialog? _question;

    /// <summary>
    /// Asks the player, as browsers do, whether to wait for a page that answers nothing or to
    /// reload it. Reloading replaces the page as a renderer crash does, so the page's host
    /// recovers it the way it recovers from a crash.
    /// </summary>
    private void AskWaitOrReload(IWebPage page, MainThreadQueue queue)
    {
        if (_question != null) return;
        Platform.SystemUI.PageNotRespondingDialog? asked = null;
        void Answered() => queue.Post(() => { if (_question == asked) _question = null; });
        asked = Platform.SystemUI.PageNotRespondingDialog.Show(
            onWait: () =>
            {
                Log.Info("Web view: the player chose to wait for the page.");
                page.KeepWaiting();
                Answered();
            },
            onReload: () =>
            {
                Log.Info("Web view: the player chose to reload the page.");
                _ = Safe(page.ReplaceAsync());
                Answered();
            });
        _question = asked;
    }

    private void WithdrawQuestion()
    {
        _question?.Withdraw();
        _question = null;
    }

    protected override void OnDestroy()
    {
        WithdrawQuestion();
        _closed = true;
        var host = EngineHost.Current;
        if (host?.KeyboardFocus == this) host.KeyboardFocus = null;
        if (_surface != null && _surface.IsAlive) GameObject.Destroy(_surface);
        _popup?.Destroy();
        var viewTask = _viewTask;
        if (viewTask == null) _page.TrySetCanceled();
        else
            _work.Run(async () =>
            {
                try { await (await viewTask.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false); }
                catch (Exception e) { Log.Info("Web view: closing the page failed: " + e.Message); }
            });
    }

    // ---- input ---------------------------------------------------------------------------

    internal void Pointer(PointerPhase phase, Vector2 local, RectF rect, IWebPage? target)
    {
        var view = target ?? _view;
        if (view == null || rect.Width <= 0 || rect.Height <= 0) return;
        var x = local.X * (view == _view ? CssPixels(_width) : rect.Width / _scale) / rect.Width;
        var y = local.Y * (view == _view ? CssPixels(_height) : rect.Height / _scale) / rect.Height;
        if (phase == PointerPhase.Move)
        {
            QueueMove(view, x, y);
            return;
        }
        var touch = phase == PointerPhase.Down ? WebTouchPhase.Began : WebTouchPhase.Ended;
        QueueInput(() => Safe(view.TouchAsync(touch, x, y)));
    }

    // Moves come as often as the window reads events (up to every millisecond while the page
    // holds the pointer). A move that has not gone out yet, with nothing queued after it, takes
    // the newer position instead of queueing another, so moves never crowd out presses and
    // releases, and their order with everything else holds.
    private sealed class PendingMove(IWebPage view, double x, double y)
    {
        public readonly IWebPage View = view;
        public double X = x, Y = y;
        public bool Started;
    }

    private PendingMove? _lastMove;

    private void QueueMove(IWebPage view, double x, double y)
    {
        if (_lastMove is { } last && last.View == view)
            lock (last)
            {
                if (!last.Started)
                {
                    last.X = x;
                    last.Y = y;
                    return;
                }
            }
        var move = new PendingMove(view, x, y);
        _lastMove = move;
        _input.Run(() =>
        {
            double mx, my;
            lock (move)
            {
                move.Started = true;
                (mx, my) = (move.X, move.Y);
            }
            return Safe(move.View.TouchAsync(WebTouchPhase.Moved, mx, my));
        }, MaxPendingInput);
    }

    private void QueueInput(Func<Task> work)
    {
        _lastMove = null;
        _input.Run(work, MaxPendingInput);
    }

    internal void Wheel(Vector2 local, Vector2 delta, RectF rect, IWebPage? target)
    {
        var view = target ?? _view;
        if (view == null || rect.Width <= 0) return;
        var x = local.X * CssPixels(_width) / rect.Width;
        var y = local.Y * CssPixels(_height) / rect.Height;
        QueueInput(() => Safe(view.WheelAsync(x, y, -delta.X * 100, -delta.Y * 100)));
    }

    public void OnKey(KeyCode key)
    {
        var view = _popup?.View ?? _view;
        if (view == null) return;
        WebKey? k = key switch
        {
            KeyCode.Backspace => WebKey.Backspace,
            KeyCode.Delete => WebKey.Delete,
            KeyCode.Enter => WebKey.Enter,
            KeyCode.Tab => WebKey.Tab,
            KeyCode.Left => WebKey.ArrowLeft,
            KeyCode.Right => WebKey.ArrowRight,
            KeyCode.Up => WebKey.ArrowUp,
            KeyCode.Down => WebKey.ArrowDown,
            KeyCode.Home => WebKey.Home,
            KeyCode.End => WebKey.End,
            KeyCode.PageUp => WebKey.PageUp,
            KeyCode.PageDown => WebKey.PageDown,
            _ => null,
        };
        if (k is { } vk) QueueInput(() => Safe(view.KeyAsync(vk)));
    }

    public void OnText(string text)
    {
        var view = _popup?.View ?? _view;
        if (view != null) QueueInput(() => Safe(view.InsertTextAsync(text)));
    }

    private static async Task Safe(Task t)
    {
        try { await t.ConfigureAwait(false); }
        catch (Exception e) { Log.Info("Web view input failed: " + e.Message); }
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
        _popup = new PopupLayer(this, popup);
        var id = popup.GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture);
        _popupIds[popup] = id;
        RaisePopupOpened(id);
        _popup.ApplyToolbar();
    }

    private readonly Dictionary<IWebPage, string> _popupIds = new();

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

    /// <summary>Sends pointer input of the surface to its view.</summary>
    private sealed class PointerForwarder : Component, IImmediatePointerHandler
    {
        public WebViewComponent? Target;
        public IWebPage? View;

        public void OnPointer(PointerPhase phase, Vector2 position) => Target?.Pointer(phase, position, Rect.ScreenRect, View);
        public void OnWheel(Vector2 position, Vector2 delta) => Target?.Wheel(position, delta, Rect.ScreenRect, View);
    }

    /// <summary>A pop-up drawn over the page: its own frames below the embedded toolbar; it takes the keys while it is up.</summary>
    private sealed class PopupLayer
    {
        private readonly WebViewComponent _owner;
        private readonly GameObject _root;
        private readonly GameObject _toolbar;
        private readonly Label _doneText;
        private readonly Image _toolbarImage;
        private readonly GameObject _page;
        private readonly Texture _texture = new();

        public IWebPage View { get; }

        public PopupLayer(WebViewComponent owner, IWebPage view)
        {
            _owner = owner;
            View = view;
            _root = new GameObject("WebViewPopup", owner.GameObject);
            _root.AddComponent<Canvas>().SortingOrder = PopupSortingOrder;
            _root.AddComponent<Image>().Color = Color.White;
            // A modal layer: while the pop-up is up its page has the keys, not the page below,
            // and the back key closes it as its Done button does.
            var modal = _root.AddComponent<ModalLayer>();
            modal.GuardSeconds = 0;
            modal.KeyboardHandler = owner;
            modal.OnBack = owner.DoneButtonPressed;
            _page = new GameObject("PopupPage", _root);
            _page.AddComponent<Image>().Texture = _texture;
            _page.AddComponent<PointerForwarder>().Target = owner;
            _page.GetComponent<PointerForwarder>()!.View = view;
            _toolbar = new GameObject("Toolbar", _root);
            _toolbar.Rect.Set(0, 1, 1, 1, 0, -ToolbarHeight, 0, 0);
            _toolbarImage = _toolbar.AddComponent<Image>();
            var done = new GameObject("Done", _toolbar);
            done.Rect.Set(1, 0, 1, 1, -132, 8, 12, 8);
            var doneImage = done.AddComponent<Image>();
            doneImage.Color = Color.FromRgb(0xEE, 0xEE, 0xF2);
            doneImage.CornerRadius = 8;
            done.AddComponent<Button>().AddListener(owner.DoneButtonPressed);
            _doneText = new GameObject("Text", done).AddComponent<Label>();
            _doneText.FontSize = 20;
            _doneText.Color = Color.FromRgb(0x1A, 0x5F, 0xD0);
            var host = EngineHost.RequireCurrent();
            view.FrameReady += f =>
            {
                _texture.SetPixels(f.Width, f.Height, f.Rgba);
                host.RequestFrame();
            };
            ApplyToolbar();
            Resize(Screen.width, Screen.height);
            _ = Safe(view.StartFramesAsync());
        }

        /// <summary>Shows the toolbar as the host configured it; without it the pop-up takes the whole window.</summary>
        public void ApplyToolbar()
        {
            var bar = _owner.EmbeddedToolbar;
            _toolbar.SetActive(bar.IsShown);
            _toolbarImage.Color = bar.BackgroundColor;
            _doneText.Text = bar.DoneButtonText;
            _page.Rect.Set(0, 0, 1, 1, 0, 0, 0, bar.IsShown ? ToolbarHeight : 0);
        }

        public void Resize(int w, int h)
        {
            // The toolbar's height is in layout units; the window's size in screen pixels.
            var toolbar = _owner.EmbeddedToolbar.IsShown ? ToolbarHeight * EngineHost.RequireCurrent().UiScale : 0;
            var ph = Math.Max(1, h - (int)MathF.Round(toolbar));
            _ = Safe(View.ResizeAsync(_owner.CssPixels(w), _owner.CssPixels(ph), _owner._scale));
        }

        public void Destroy()
        {
            if (_root.IsAlive) GameObject.Destroy(_root);
        }
    }
}
