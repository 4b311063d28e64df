using System.Numerics;
using Engine;
using Platform.Chromium;

namespace Platform.WebView;

/// <summary>
/// The Chromium side of the view: a page target of the process's browser, its screencast frames
/// drawn full-window (with fades) under a canvas of sorting order 0, pointer input sent as touch,
/// the wheel as scrolling, keys and typed text into the page. The page's events come from the
/// browser's threads and are raised here on the main thread, in the order they happened.
/// Operations given before the page exists wait for it, in order.
/// </summary>
public partial class WebViewComponent : IImmediateKeyboardHandler
{
    public const int SortingOrder = 0;
    public const int PopupSortingOrder = 10;
    public const float ToolbarHeight = 56;

    /// <summary>Origins, besides the loaded page's own, whose frames may send bridge messages.</summary>
    public static IReadOnlyList<string> TrustedOrigins { get; set; } = Array.Empty<string>();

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
    private readonly System.Collections.Concurrent.ConcurrentQueue<ViewFrame> _frames = new();
    private const int MaxQueuedFrames = 2;
    private readonly Texture _texture = new();
    // The frame whose pixels the texture holds; its buffer goes back to the decoder when a newer
    // frame replaces it (each frame is taken from the queue by exactly one side, which releases it).
    private ViewFrame? _shown;
    private Task<ChromiumView>? _viewTask;
    private ChromiumView? _view;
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

    /// <summary>The browser page behind the view, once created (diagnostics and tests).</summary>
    public ChromiumView? Page => _view;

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

    private Task<ChromiumView> EnsureView()
    {
        if (_viewTask != null) return _viewTask;
        _width = Math.Max(1, (int)MathF.Round(Frame.Width > 0 ? Frame.Width : Screen.width));
        _height = Math.Max(1, (int)MathF.Round(Frame.Height > 0 ? Frame.Height : Screen.height));
        _scale = ViewScale;
        var device = EngineHost.RequireCurrent().Device;
        var options = new ViewOptions
        {
            Width = CssPixels(_width),
            Height = CssPixels(_height),
            DeviceScaleFactor = _scale,
            UserAgent = UserAgent,
            BackgroundRgba = (uint)(BackgroundColor.R8 << 24 | BackgroundColor.G8 << 16 | BackgroundColor.B8 << 8 | BackgroundColor.A8),
            SafeAreaInsets = new SafeAreaInsets(device.InsetTop, device.InsetRight, device.InsetBottom, device.InsetLeft),
            TrustedOrigins = TrustedOrigins,
            MaxMessageBytes = MaxMessageBytes,
            MaxBacklog = MaxBacklog,
            MaxBacklogBytes = MaxBacklogBytes,
        };
        var host = EngineHost.RequireCurrent();
        _viewTask = CreateAsync(options, host);
        return _viewTask;
    }

    private async Task<ChromiumView> CreateAsync(ViewOptions options, EngineHost host)
    {
        var browser = await BrowserService.Browser.ConfigureAwait(false);
        var view = await browser.CreateViewAsync(options).ConfigureAwait(false);
        Attach(view, host);
        await view.StartScreencastAsync().ConfigureAwait(false);
        _view = view;
        return view;
    }

    private void Attach(ChromiumView view, EngineHost host)
    {
        var queue = host.Queue;
        void OnMain(Action a) => queue.Post(() => { if (!_closed) a(); });
        view.PageStarted += url => OnMain(() => RaisePageStarted(url));
        view.PageFinished += (status, url) => OnMain(() => { RaiseProgress(1f); RaisePageFinished(status, url); });
        view.PageError += (code, message) => OnMain(() => RaisePageError(code, message));
        view.MessageFromOrigin += (origin, raw) => Enqueue(raw, origin, queue);
        view.UntrustedMessage += (origin, raw) => Log.Error("Bridge message from an untrusted origin dropped: " + origin + " sent " + Clip(raw));
        AttachGuards(view);
        view.ContentProcessTerminated += () => OnMain(RaiseProcessTerminated);
        view.ConsoleMessage += PageConsoleLog.Write;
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

    private static string Clip(string s) => s.Length <= 160 ? s : s[..160] + "…";

    /// <summary>Runs an operation on the page once it exists, after the operations given before it.</summary>
    private void OnView(Func<ChromiumView, Task> op, string what)
    {
        var viewTask = EnsureView();
        _work.Run(async () =>
        {
            try
            {
                var view = await viewTask.ConfigureAwait(false);
                await SerialWork.Limit(op(view), what).ConfigureAwait(false);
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
        OnView(v => v.LoadUrlAsync(url), "loading " + url);
    }

    public void Show(bool fade, TransitionEdge edge, float duration, Action? completion) => Fade(true, fade ? duration : 0, completion);

    public void Hide(bool fade, TransitionEdge edge, float duration, Action? completion) => Fade(false, fade ? duration : 0, completion);

    private void Fade(bool visible, float seconds, Action? completion)
    {
        _visible = visible;
        var host = EngineHost.RequireCurrent();
        if (visible) host.KeyboardFocus = this;
        else if (host.KeyboardFocus == this) host.KeyboardFocus = null;
        _group!.BlocksRaycasts = visible;
        _fade?.Kill();
        if (seconds <= 0)
        {
            _group.Alpha = visible ? 1 : 0;
            completion?.Invoke();
            return;
        }
        _fade = Tweens.Fade(_group, visible ? 1 : 0, seconds).SetLink(GameObject);
        if (completion != null) _fade.OnComplete(completion);
    }

    /// <summary>
    /// Evaluates a script in the page; the completion runs on the main thread with the result as JSON
    /// text, or null on failure. When the script throws in the page, <paramref name="scriptError"/>
    /// runs on the main thread, before the completion, with the page's error text.
    /// </summary>
    public void EvaluateJavaScript(string script, Action<string?>? completion, Action<string>? scriptError = null)
    {
        var queue = EngineHost.RequireCurrent().Queue;
        var viewTask = EnsureView();
        _work.Run(async () =>
        {
            ChromiumView view;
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
                if (scriptError != null && t.Exception?.GetBaseException() is ChromiumScriptException thrown)
                    queue.Post(() => scriptError(thrown.Message));
                if (completion != null) queue.Post(() => completion(result));
            }, TaskScheduler.Default);
        });
    }

    public void CleanCache() => OnView(v => v.ClearCacheAsync(), "clearing the cache");

    /// <summary>Closes the page's pop-up window, if one is open.</summary>
    public void ClosePopup() => OnView(v => v.ClosePopupAsync(), "closing the pop-up");

    /// <summary>Removes the view and its page.</summary>
    public void DestroyView() => GameObject.RemoveComponent(this);

    /// <summary>Clears every cookie of every view of the process.</summary>
    public static void ClearCookies()
    {
        _ = Task.Run(async () =>
        {
            try { await (await BrowserService.Browser.ConfigureAwait(false)).ClearAllCookiesAsync().ConfigureAwait(false); }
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
        if (paused) OnView(v => v.StopScreencastAsync(), "stopping the frames");
        else OnView(v => v.StartScreencastAsync(), "starting the frames");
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
        var w = Screen.width;
        var h = Screen.height;
        if (_viewTask != null && (w != _width || h != _height) && w > 0 && h > 0)
        {
            _width = w;
            _height = h;
            var (cw, ch, scale) = (CssPixels(w), CssPixels(h), (double)_scale);
            OnView(v => v.ResizeAsync(cw, ch, scale), "resizing");
            _popup?.Resize(w, h);
        }
    }

    protected override void OnDestroy()
    {
        _closed = true;
        var host = EngineHost.Current;
        if (host?.KeyboardFocus == this) host.KeyboardFocus = null;
        if (_surface != null && _surface.IsAlive) GameObject.Destroy(_surface);
        _popup?.Destroy();
        var viewTask = _viewTask;
        if (viewTask != null)
            _work.Run(async () =>
            {
                try { await (await viewTask.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false); }
                catch (Exception e) { Log.Info("Web view: closing the page failed: " + e.Message); }
            });
    }

    // ---- input ---------------------------------------------------------------------------

    internal void Pointer(PointerPhase phase, Vector2 local, RectF rect, ChromiumView? target)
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
        var touch = phase == PointerPhase.Down ? TouchPhase.Began : TouchPhase.Ended;
        QueueInput(() => Safe(view.DispatchTouchAsync(touch, x, y)));
    }

    // Moves come as often as the window reads events (up to every millisecond while the page
    // holds the pointer). A move that has not gone out yet, with nothing queued after it, takes
    // the newer position instead of queueing another, so moves never crowd out presses and
    // releases, and their order with everything else holds.
    private sealed class PendingMove(ChromiumView view, double x, double y)
    {
        public readonly ChromiumView View = view;
        public double X = x, Y = y;
        public bool Started;
    }

    private PendingMove? _lastMove;

    private void QueueMove(ChromiumView view, double x, double y)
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
            return Safe(move.View.DispatchTouchAsync(TouchPhase.Moved, mx, my));
        }, MaxPendingInput);
    }

    private void QueueInput(Func<Task> work)
    {
        _lastMove = null;
        _input.Run(work, MaxPendingInput);
    }

    internal void Wheel(Vector2 local, Vector2 delta, RectF rect, ChromiumView? target)
    {
        var view = target ?? _view;
        if (view == null || rect.Width <= 0) return;
        var x = local.X * CssPixels(_width) / rect.Width;
        var y = local.Y * CssPixels(_height) / rect.Height;
        QueueInput(() => Safe(view.DispatchWheelAsync(x, y, -delta.X * 100, -delta.Y * 100)));
    }

    public void OnKey(KeyCode key)
    {
        var view = _popup?.View ?? _view;
        if (view == null) return;
        ViewKey? k = key switch
        {
            KeyCode.Backspace => ViewKey.Backspace,
            KeyCode.Delete => ViewKey.Delete,
            KeyCode.Enter => ViewKey.Enter,
            KeyCode.Tab => ViewKey.Tab,
            KeyCode.Left => ViewKey.ArrowLeft,
            KeyCode.Right => ViewKey.ArrowRight,
            KeyCode.Up => ViewKey.ArrowUp,
            KeyCode.Down => ViewKey.ArrowDown,
            KeyCode.Home => ViewKey.Home,
            KeyCode.End => ViewKey.End,
            KeyCode.PageUp => ViewKey.PageUp,
            KeyCode.PageDown => ViewKey.PageDown,
            _ => null,
        };
        if (k is { } vk) QueueInput(() => Safe(view.DispatchKeyAsync(vk)));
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

    private void OpenPopup(ChromiumView popup)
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

    private readonly Dictionary<ChromiumView, string> _popupIds = new();

    private void ClosePopupLayer(ChromiumView popup)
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
        public ChromiumView? View;

        public void OnPointer(PointerPhase phase, Vector2 position) => Target?.Pointer(phase, position, Rect.ScreenRect, View);
        public void OnWheel(Vector2 position, Vector2 delta) => Target?.Wheel(position, delta, Rect.ScreenRect, View);
    }

    /// <summary>A pop-up drawn over the page: its own frames below the embedded toolbar.</summary>
    private sealed class PopupLayer
    {
        private readonly WebViewComponent _owner;
        private readonly GameObject _root;
        private readonly GameObject _toolbar;
        private readonly Label _doneText;
        private readonly Image _toolbarImage;
        private readonly GameObject _page;
        private readonly Texture _texture = new();

        public ChromiumView View { get; }

        public PopupLayer(WebViewComponent owner, ChromiumView view)
        {
            _owner = owner;
            View = view;
            _root = new GameObject("WebViewPopup", owner.GameObject);
            _root.AddComponent<Canvas>().SortingOrder = PopupSortingOrder;
            _root.AddComponent<Image>().Color = Color.White;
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
            _ = Safe(view.StartScreencastAsync());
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
