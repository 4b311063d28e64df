/*
 * Exercises the Chromium page factory and the console log without launching a browser. One case
 * builds a service and a factory by hand and checks that both factory calls throw and leave the
 * service unstarted. The other drives PageConsoleLog with ConsolePage, a stub that raises events
 * on demand: the log is attached to one page and must follow PopupOpened to the rest. The
 * constructor sets up a headless engine for each case and Dispose tears it down.
 */
#nullable enable
using Engine;
using Engine.Headless;
using WebView;
using WebView.Chromium;

/// <summary>
/// The Chromium adapters as the composition wires them, without a browser process: a factory
/// whose browser was never started makes no page (and starts no browser), and the console lines
/// of a page and of the pop-ups it opens reach the shell's log through the page interface.
/// </summary>
public sealed class PageAdapterTests : IDisposable
{
    private readonly HeadlessRunner _runner;

    public PageAdapterTests()
    {
        // EngineHost.Current is static, so a host left by an earlier test is disposed before the
        // new runner is built; with none there, the null check makes this a no-op.
        EngineHost.Current?.Dispose();
        _runner = new HeadlessRunner(width: 400, height: 800, services: new ServiceContainer());
        _runner.BindMainThread();
    }

    public void Dispose() => _runner.Dispose();

    [Fact]
    public async Task A_factory_whose_browser_was_not_started_fails_clearly_and_starts_none()
    {
        // The GUID gives a profile folder name that no earlier run can have used, so the case does
        // not depend on what is on disk.
        using var browser = new ChromiumBrowserService(new BrowserServiceOptions { ProfileDir = Path.Combine(Path.GetTempPath(), "never-" + Guid.NewGuid().ToString("N")) });
        var factory = new ChromiumPageFactory(browser, ["https://game.test"]);
        // The call is asynchronous, so the exception arrives through the awaited task; the message
        // is checked below because other causes could raise the same type.
        var made = await Assert.ThrowsAsync<InvalidOperationException>(() => factory.CreateAsync(new ViewOptions()));
        Assert.Contains("has not been started", made.Message);
        await Assert.ThrowsAsync<InvalidOperationException>(factory.ClearCookiesAsync);
        // Asking did not start it: the browser is still the composition's to start.
        Assert.True(browser.Browser.IsFaulted);
        Assert.Null(browser.DevToolsEndpoint);
    }

    [Fact]
    public void The_console_lines_of_a_page_and_of_its_pop_ups_reach_the_log_through_the_page()
    {
        var written = new List<string>();
        // The handler and the final comparison take the same lock, so the list is not read while a
        // line is being added.
        PageConsoleLog.Written += (_, line) => { lock (written) written.Add(line); };
        var page = new ConsolePage();
        var popup = new ConsolePage();
        var popupOfPopup = new ConsolePage();
        // Only the outermost page is watched by hand. Each pop-up is opened before it speaks, so
        // its line can arrive only if the log subscribed to it on PopupOpened, and the third line
        // needs that to work one level deeper.
        PageConsoleLog.Watch(page);

        page.Say("from the page");
        page.Open(popup);
        popup.Say("from its pop-up");
        popup.Open(popupOfPopup);
        popupOfPopup.Say("from the pop-up's pop-up");

        lock (written)
            Assert.Equal(
                ["[page] console.error from the page (https://game.test/app.js:3)", "[page] console.error from its pop-up (https://game.test/app.js:3)",
                 "[page] console.error from the pop-up's pop-up (https://game.test/app.js:3)"],
                written);
    }

    /// <summary>A page that writes console lines and opens pop-ups when told.</summary>
    private sealed class ConsolePage : IWebPage
    {
        public void Say(string text) => ConsoleMessage?.Invoke(new PageConsoleMessage(PageConsoleKind.Console, PageConsoleLevel.Error, "error", text, "https://game.test/app.js", 3));
        /// <summary>
        /// With no subscriber this does nothing, so a page must be watched before it opens a
        /// pop-up.
        /// </summary>
        public void Open(IWebPage popup) => PopupOpened?.Invoke(popup);

        public event Action<PageConsoleMessage>? ConsoleMessage;
        public event Action<IWebPage>? PopupOpened;

        public string Url => "about:blank";
        public Task LoadAsync(string url) => Task.CompletedTask;
        public Task<string?> EvaluateAsync(string script, bool userGesture = false) => Task.FromResult<string?>(null);
        public Task ClearCacheAsync() => Task.CompletedTask;
        public Task ClosePopupAsync() => Task.CompletedTask;
        public Task ResizeAsync(int width, int height, double scale) => Task.CompletedTask;
        public Task StartFramesAsync() => Task.CompletedTask;
        public Task StopFramesAsync() => Task.CompletedTask;
        public Task TouchAsync(TouchPhase phase, double x, double y) => Task.CompletedTask;
        public Task WheelAsync(double x, double y, double dx, double dy) => Task.CompletedTask;
        public Task KeyAsync(ViewKey key) => Task.CompletedTask;
        public Task InsertTextAsync(string text) => Task.CompletedTask;
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;

#pragma warning disable CS0067 // the console's path raises none of these
        public event Action<string>? Started;
        public event Action<int, string>? Finished;
        public event Action<int, string>? Error;
        public event Action<string, string>? Message;
        public event Action<IWebPage>? PopupClosed;
        public event Action? ProcessTerminated;
        public event Action<WebPageFrame>? FrameReady;
#pragma warning restore CS0067
    }
}
