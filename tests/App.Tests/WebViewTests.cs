// The "?" annotations here say which values may be missing; this test project does not check nullability.
#nullable enable annotations
using App.Common.WebView;
using Engine;
using Engine.Headless;
using WebView;

/// <summary>
/// The web view on the headless backend with a page that records what the view asks of it: how
/// the view is drawn in the window (frame, slides, fades), what its settings make of the page,
/// and what the back key and a resized window do.
/// </summary>
public sealed class WebViewTests : IDisposable
{
    private readonly HeadlessRunner _runner;
    private readonly RecordingPages _pages = new();

    public WebViewTests()
    {
        EngineHost.Current?.Dispose();
        // Resources are registered and the page factory is put into the services before the runner
        // exists, so that views created later find both.
        App.AppScenes.RegisterResources();
        var services = new ServiceContainer();
        services.Add<IWebPageFactory>(_pages);
        _runner = new HeadlessRunner(width: 400, height: 800, services: services);
        _runner.BindMainThread();
    }

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// Settings are applied before Load because the page takes its options when it is made. The
    /// step then lets the view act on the load; the view stays hidden until Show is called.
    /// </summary>
    private WebViewComponent NewView(Action<WebViewComponent>? configure = null)
    {
        var view = new GameObject("View").AddComponent<WebViewComponent>();
        configure?.Invoke(view);
        view.Load("https://game.test/");
        _runner.Step();
        return view;
    }

    /// <summary>Where the view's frames were drawn in the last frame (window pixels from the top-left), or null when not drawn.</summary>
    private RectF? Drawn(WebViewComponent view)
    {
        // Picks out the draw calls that use this view's own texture. A fully transparent one
        // counts as not drawn, so a finished fade-out and a skipped draw look the same to the
        // cases.
        var ops = _runner.Backend.LastFrame.Where(o => o.Kind == "texture" && o.Texture == view.Texture && o.Color.A > 0).ToList();
        return ops.Count == 0 ? null : ops[0].Rect;
    }

    /// <summary>
    /// The offsets are the window's size, 400 by 800: a view entering from the left starts one
    /// window width to the left, one entering from the top a full height above.
    /// </summary>
    public static TheoryData<TransitionEdge, float, float> Edges => new()
    {
        // The edge, and where the view starts (x, y of its top-left corner) when it comes in from it.
        { TransitionEdge.Top, 0, -800 },
        { TransitionEdge.Bottom, 0, 800 },
        { TransitionEdge.Left, -400, 0 },
        { TransitionEdge.Right, 400, 0 },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Show_slides_the_view_in_from_its_edge_and_Hide_slides_it_back_out(TransitionEdge edge, float startX, float startY)
    {
        var view = NewView();
        // Loading alone must not make the view visible.
        Assert.Null(Drawn(view));
        var shown = 0;
        view.Show(false, edge, 0.4f, () => shown++);
        _runner.Step();
        var path = new List<RectF>();
        for (var i = 0; i < 30; i++)
        {
            path.Add(Drawn(view) ?? throw new Xunit.Sdk.XunitException("the view is not drawn while it slides in"));
            _runner.Step();
        }
        // It starts beyond the edge, mostly out of the window, and every frame it is nearer its place.
        var start = MathF.Abs(startX) + MathF.Abs(startY);
        // Distance from the resting place at (0, 0). The slide runs along one axis, so the sum is
        // simply how far is left: at (-300, 0) it is 300.
        float Away(RectF r) => MathF.Abs(r.X) + MathF.Abs(r.Y);
        // A product of zero or more means the view is on the expected side. Coming from the left
        // at x = -300, -300 x -400 is positive and 300 is more than half of 400, so it passes; on
        // the axis with offset 0 the product is always 0.
        Assert.True(path[0].X * startX >= 0 && path[0].Y * startY >= 0 && Away(path[0]) > start / 2, $"the first frame is at {path[0]}");
        for (var i = 1; i < path.Count; i++)
            Assert.True(Away(path[i]) <= Away(path[i - 1]), $"frame {i} at {path[i]} is farther out than the one before, at {path[i - 1]}");
        Assert.Equal(new RectF(0, 0, 400, 800), Drawn(view));
        // The callback must have run once by the time the view rests, not once per frame.
        Assert.Equal(1, shown);

        var hidden = 0;
        view.Hide(false, edge, 0.4f, () => hidden++);
        // Six frames are meant to land in the middle of the slide: the view has left its place but
        // is still drawn.
        _runner.Step(6);
        var leaving = Drawn(view) ?? throw new Xunit.Sdk.XunitException("the view vanished instead of sliding out");
        Assert.True(leaving.X * startX >= 0 && leaving.Y * startY >= 0 && Math.Abs(leaving.X) + Math.Abs(leaving.Y) > 0,
            $"sliding out towards {edge}, the view is at {leaving}");
        // Runs beyond the 0.4 s of the slide, after which the view must be gone and its callback
        // must have run once.
        _runner.StepFor(0.5);
        Assert.Null(Drawn(view));
        Assert.Equal(1, hidden);

        // Shown again without an edge, it is in its place at once.
        view.Show(false, TransitionEdge.None, 0.4f, null);
        _runner.Step();
        Assert.Equal(new RectF(0, 0, 400, 800), Drawn(view));
    }

    [Fact]
    public void A_fade_with_an_edge_slides_and_fades_together_within_the_frame_given()
    {
        // The frame is smaller than the window and away from its corner, so mixing up window and
        // view coordinates would show in the numbers.
        var view = NewView(v => v.Frame = new RectF(50, 100, 200, 300));
        view.Show(true, TransitionEdge.Left, 0.4f, null);
        _runner.Step(6);
        // Reads the draw call directly because Drawn returns only the rectangle, and the colour's
        // alpha is needed here as well.
        var op = _runner.Backend.LastFrame.Single(o => o.Kind == "texture" && o.Texture == view.Texture);
        Assert.InRange(op.Color.A, 0.05f, 0.95f);
        // Below 50 means still left of its final place, while y must stay at 100 throughout since
        // this edge moves x alone.
        Assert.InRange(op.Rect.X, -250f, 49f);
        Assert.Equal(100, op.Rect.Y);
        _runner.StepFor(0.5);
        Assert.Equal(new RectF(50, 100, 200, 300), Drawn(view));
        // The page is made at the size of the view's frame, not at the window's 400 by 800.
        Assert.Equal((200, 300), (_pages.Made[0].Options.Width, _pages.Made[0].Options.Height));
    }

    [Fact]
    public void The_hosts_settings_reach_the_page_it_makes()
    {
        var host = new GameObject("Host").AddComponent<AppWebViewObject>();
        // A callback before the first load waits for the page that load makes, with the settings given by then.
        host.EvaluateJavaScript("early()");
        _runner.Step();
        host.Show("https://game.test/", _ => { }, _ => { }, _ => { }, () => { });
        _runner.Step();
        // Single also proves that the early script and the later Show share one page instead of
        // making two.
        var options = _pages.Made.Single().Options;
        // Anonymous objects compare by value, so one assertion covers the whole set of settings
        // and a failure prints them side by side.
        Assert.Equal(
            new
            {
                Script = true, Windows = true, Zoom = false, Callout = false, Drag = false, Bounces = false,
                ScrollBars = false, TextZoom = 100, ThirdPartyCookies = true, Background = 0x000000FFu, Size = (400, 800),
            },
            new
            {
                Script = options.ScriptEnabled, Windows = options.WindowsAllowed, Zoom = options.ZoomEnabled, Callout = options.CalloutEnabled,
                Drag = options.DragEnabled, Bounces = options.BouncesEnabled, ScrollBars = options.ScrollBarsShown, TextZoom = options.TextZoom,
                ThirdPartyCookies = options.ThirdPartyCookies, Background = options.BackgroundRgba, Size = (options.Width, options.Height),
            });
        Assert.StartsWith("Google/", options.UserAgent);
        // The load may reach the page on another thread, so the case waits in real time and locks
        // the list the page writes to.
        Assert.True(_runner.WaitReal(() => { lock (_pages.Made[0].Loads) return _pages.Made[0].Loads.Count > 0; }, TimeSpan.FromSeconds(20)));
        Assert.Equal(["https://game.test/"], _pages.Made[0].Loads);
        Assert.True(_runner.WaitReal(() => { lock (_pages.Made[0].Scripts) return _pages.Made[0].Scripts.Count > 0; }, TimeSpan.FromSeconds(20)));
        // The early script arrives once, in the wrapped form that the host gives to callbacks.
        Assert.Equal([AppWebViewObject.Wrap("early()")], _pages.Made[0].Scripts);
    }

    [Fact]
    public void A_callback_goes_to_the_page_one_way_and_nothing_of_its_answer_comes_back_to_the_main_thread()
    {
        var host = new GameObject("Host").AddComponent<AppWebViewObject>();
        host.Show("https://game.test/", _ => { }, _ => { }, _ => { }, () => { });
        Assert.True(_runner.WaitReal(() => { lock (_pages.Made) return _pages.Made.Count == 1; }, TimeSpan.FromSeconds(20)));
        var page = _pages.Made[0];
        // Lets the start-up work finish, so that the empty queue checked next is a true baseline
        // and whatever is queued later comes from the callback.
        Settle(host.View, page);
        var queue = EngineHost.Current!.Queue;
        Assert.Equal(0, queue.PendingCount);

        App.Common.Action.ActionCallback.Callback_OnAndroidBack(host);
        // The main thread (this one) runs nothing meanwhile: the line reaches the page without it,
        // and the page's answer, which means nothing, leaves no work for it.
        Assert.True(SpinWait.SpinUntil(() => { lock (page.Scripts) return page.Scripts.Count > 0; }, TimeSpan.FromSeconds(20)));
        // Gives an answer time to come back; checking at once could miss work queued a moment
        // later.
        Thread.Sleep(200);
        Assert.Equal(0, queue.PendingCount);
        Assert.Equal([AppWebViewObject.Wrap("window.nativeBridge.onAndroidBack();")], page.Scripts);
    }

    /// <summary>
    /// The three settings combine as a logical and: each of the last three rows turns one off, and
    /// that alone forbids windows.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void The_page_may_open_windows_only_with_the_switch_and_both_view_settings_on(bool scriptWindows, bool multiple, bool inView, bool allowed)
    {
        // Set before the view is created, because the page's options are read off right after it
        // is made.
        WebViewSwitches.AllowJavaScriptOpenWindow = scriptWindows;
        NewView(v =>
        {
            v.SupportMultipleWindows = multiple;
            v.AllowJavaScriptOpenWindowInView = inView;
        });
        Assert.Equal(allowed, _pages.Made.Single().Options.WindowsAllowed);
    }

    /// <summary>Waits until the view's ordered work has reached a marker script given after what came before.</summary>
    private void Settle(WebViewComponent view, RecordingPage page)
    {
        var marker = "marker " + Guid.NewGuid();
        view.EvaluateJavaScript(marker, null);
        Assert.True(_runner.WaitReal(() => { lock (page.Scripts) return page.Scripts.Contains(marker); }, TimeSpan.FromSeconds(20)));
        lock (page.Scripts) page.Scripts.Remove(marker);
        _runner.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_back_key_takes_the_visible_page_back_only_with_the_back_button_on(bool enabled)
    {
        var view = NewView(v => v.BackButtonEnabled = enabled);
        // The first press comes while the view is still hidden and must leave no trace; two frames
        // let it pass before the view is shown.
        _runner.Backend.PressKey(KeyCode.Escape);
        _runner.Step(2);
        view.Show(false, TransitionEdge.None, 0, null);
        _runner.Backend.PressKey(KeyCode.Escape);
        _runner.Step(2);
        // Without this wait, the empty list expected with the button off could merely mean that
        // the script had not arrived yet.
        Settle(view, _pages.Made[0]);
        // Hidden, the view leaves the key alone; visible, it goes back once per press.
        Assert.Equal(enabled ? ["history.back()"] : [], _pages.Made[0].Scripts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_resized_window_resizes_the_view_only_where_it_follows_the_window(bool follows)
    {
        var view = NewView(v =>
        {
            v.Frame = new RectF(0, 0, 400, 800);
            v.AllowUserResize = follows;
        });
        view.Show(false, TransitionEdge.None, 0, null);
        // The window is resized by changing the backend's size; the frames that follow let the
        // view notice it.
        _runner.Backend.Width = 600;
        _runner.Backend.Height = 1000;
        _runner.Step(2);
        Settle(view, _pages.Made[0]);
        // Following the window gives one resize to 600 by 1000, even though two frames ran;
        // otherwise the page hears nothing and keeps its 400 by 800.
        Assert.Equal(follows ? [(600, 1000)] : [], _pages.Made[0].Resizes);
        Assert.Equal(follows ? new RectF(0, 0, 600, 1000) : new RectF(0, 0, 400, 800), Drawn(view));
    }

    private sealed class RecordingPages : IWebPageFactory
    {
        public List<RecordingPage> Made { get; } = new();

        /// <summary>
        /// Keeps each page with the options it was made from. The list is locked because creation
        /// may run off the test's thread.
        /// </summary>
        public Task<IWebPage> CreateAsync(ViewOptions options)
        {
            var page = new RecordingPage(options);
            lock (Made) Made.Add(page);
            return Task.FromResult<IWebPage>(page);
        }

        public Task ClearCookiesAsync() => Task.CompletedTask;
    }

    /// <summary>A page that records loads, scripts and resizes, and shows one opaque frame of its size.</summary>
    private sealed class RecordingPage(ViewOptions options) : IWebPage
    {
        public ViewOptions Options { get; } = options;
        public List<string> Loads { get; } = new();
        public List<string> Scripts { get; } = new();
        public List<(int, int)> Resizes { get; } = new();

        public string Url => Loads.LastOrDefault() ?? "about:blank";

        /// <summary>
        /// Records and completes at once, so the order in the list is the order in which the view
        /// made its calls.
        /// </summary>
        public Task LoadAsync(string url) { lock (Loads) Loads.Add(url); return Task.CompletedTask; }
        public Task<string?> EvaluateAsync(string script, bool userGesture = false) { lock (Scripts) Scripts.Add(script); return Task.FromResult<string?>(null); }
        public Task ClearCacheAsync() => Task.CompletedTask;
        public Task ClosePopupAsync() => Task.CompletedTask;
        /// <summary>
        /// Only notes the request; the page's frames keep the size given in its options.
        /// </summary>
        public Task ResizeAsync(int width, int height, double scale) { lock (Resizes) Resizes.Add((width, height)); return Task.CompletedTask; }

        public Task StartFramesAsync()
        {
            var (w, h) = (Options.Width, Options.Height);
            // Sends one frame of width x height x 4 bytes, all 255, so it is opaque: 400 by 800
            // takes 1,280,000 bytes. Any transparency found in a draw call therefore comes from
            // the view's fade, not from the page.
            FrameReady?.Invoke(new WebPageFrame(w, h, Enumerable.Repeat((byte)255, w * h * 4).ToArray()));
            return Task.CompletedTask;
        }

        public Task StopFramesAsync() => Task.CompletedTask;
        public Task TouchAsync(TouchPhase phase, double x, double y) => Task.CompletedTask;
        public Task WheelAsync(double x, double y, double dx, double dy) => Task.CompletedTask;
        public Task KeyAsync(ViewKey key) => Task.CompletedTask;
        public Task InsertTextAsync(string text) => Task.CompletedTask;
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;

#pragma warning disable CS0067 // events the view subscribes to; this page raises only frames
        public event Action<string>? Started;
        public event Action<int, string>? Finished;
        public event Action<int, string>? Error;
        public event Action<string, string>? Message;
        public event Action<IWebPage>? PopupOpened;
        public event Action<IWebPage>? PopupClosed;
        public event Action? ProcessTerminated;
#pragma warning restore CS0067
        public event Action<WebPageFrame>? FrameReady;
    }
}
