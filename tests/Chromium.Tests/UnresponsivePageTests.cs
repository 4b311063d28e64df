using System.Text.Json;
using Chromium.Tests.Support;
using WebView;
using WebView.Chromium;
using PuppeteerSharp;
using Xunit;

namespace Chromium.Tests;

/// <summary>A browser whose views are watched with short times, and a page server.</summary>
public sealed class WatchedBrowserFixture : IAsyncLifetime
{
    private readonly string _profile = Profiles.NewPath();

    /// <summary>Asked after 1.5 s of silence, given up after 4 s; input judged after 1.5 s.</summary>
    internal static readonly WatchdogTimes Times = new()
    {
        ProbeInterval = TimeSpan.FromMilliseconds(250),
        AskAfter = TimeSpan.FromSeconds(1.5),
        GiveUpAfter = TimeSpan.FromSeconds(4),
    };

    public ChromiumBrowser Browser { get; private set; } = null!;
    public TestServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await TestServer.StartAsync();
        Browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions { UserDataDir = _profile, Watchdog = Times, InputTimeout = TimeSpan.FromSeconds(1.5) });
    }

    public async Task DisposeAsync()
    {
        await Browser.DisposeAsync();
        await Server.DisposeAsync();
        Profiles.Delete(_profile);
    }

    public async Task<RecordedView> OpenAsync()
    {
        var rec = new RecordedView(await Browser.CreateViewAsync(new ViewOptions()));
        rec.View.Wedged += what => rec.Add("wedged", what);
        rec.View.GaveUp += what => rec.Add("gaveUp", what);
        rec.View.NotResponding += () => rec.Add("notResponding");
        rec.View.Responding += () => rec.Add("responding");
        return rec;
    }
}

/// <summary>
/// A page whose script never gives its thread back is found by the view, the player is asked,
/// and it is replaced by a fresh page on the player's word or after the longer time; a page that
/// comes back is left alone. A page stopped at a breakpoint is none of these: it is never judged
/// stuck, and the shell's scripts for it wait, in order, until it runs again.
/// </summary>
public sealed class UnresponsivePageTests(WatchedBrowserFixture fixture) : IClassFixture<WatchedBrowserFixture>
{
    private string Page(string onClick) => fixture.Server.A(fixture.Server.Add(
        "<html><head><meta name=viewport content='width=device-width'></head><body style='margin:0'><div style='position:fixed;inset:0'></div><script>" +
        "window.clicks = 0; window.log = []; addEventListener('touchstart', () => {}, { passive: false });" +
        "addEventListener('click', () => { clicks++; " + onClick + " });</script></body></html>"));

    private static async Task TapAsync(ChromiumView view)
    {
        await view.DispatchTouchAsync(TouchPhase.Began, 100, 200);
        await view.DispatchTouchAsync(TouchPhase.Ended, 100, 200);
    }

    /// <summary>A tap whose release runs the click handler that will not return: its answer is not waited for.</summary>
    private static async Task TapIntoHandlerAsync(ChromiumView view)
    {
        await view.DispatchTouchAsync(TouchPhase.Began, 100, 200);
        _ = view.DispatchTouchAsync(TouchPhase.Ended, 100, 200).ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
    }

    [Theory]
    [InlineData("nobody answers the question", "while (true) {}", false, "no script answered for ")]
    [InlineData("the player chooses to reload", "while (true) {}", true, "the player chose to reload it")]
    [InlineData("the page comes back by itself", "const end = performance.now() + 3000; while (performance.now() < end) {}", false, null)]
    public async Task A_page_that_answers_no_script_is_asked_about_and_replaced_unless_it_comes_back(string name, string onClick, bool reload, string? replacedFor)
    {
        await using var rec = await fixture.OpenAsync();
        await rec.LoadAsync(Page(onClick));
        await rec.View.StartScreencastAsync();

        await TapIntoHandlerAsync(rec.View);
        await rec.WaitForAsync("notResponding");
        if (reload)
            await rec.View.ReplacePageAsync();
        if (replacedFor is null)
        {
            await rec.WaitForAsync("responding");
            Assert.Equal("1", await rec.View.EvaluateAsync("clicks"));
            // Past the longer time: still the same page.
            await Task.Delay(WatchedBrowserFixture.Times.GiveUpAfter);
            Assert.Equal("1", await rec.View.EvaluateAsync("clicks"));
            Assert.DoesNotContain(rec.Events, e => e.Kind is "gaveUp" or "wedged" or "terminated");
            return;
        }
        var gaveUp = await rec.WaitForAsync("gaveUp");
        Assert.StartsWith(replacedFor, gaveUp.Values[0], StringComparison.Ordinal);
        await rec.WaitForAsync("terminated");
        Assert.DoesNotContain(rec.Events, e => e.Kind == "wedged");

        // The page is loaded again, as the main scene does after a crash, and takes taps.
        await rec.LoadAsync(Page(""));
        await TapAsync(rec.View);
        Assert.Equal("1", await rec.EvaluateUntilAsync("clicks", v => v == "1"));
        Assert.Single(rec.Events, e => e.Kind == "gaveUp");
    }

    [Theory]
    [InlineData("an inspector session of the browser")]
    [InlineData("DevTools through the shell's endpoint")]
    public async Task A_page_paused_at_a_breakpoint_is_never_replaced_and_the_shells_scripts_run_in_order_when_it_resumes(string debugger)
    {
        await using var rec = await fixture.OpenAsync();
        await rec.LoadAsync(Page("if (clicks === 1) { debugger; } log.push('click ' + clicks);"));
        await rec.View.StartScreencastAsync();
        // A developer's debugger, on.
        await using var client = debugger.StartsWith("DevTools", StringComparison.Ordinal)
            ? await DevToolsClient.ConnectAsync(fixture.Browser)
            : (IDebuggerClient)await InspectorClient.AttachAsync(fixture.Browser, rec.View.TargetId!);
        await client.SendAsync("Debugger.enable");

        await TapIntoHandlerAsync(rec.View);
        await client.Paused.WaitAsync(RecordedView.Patience);
        await WaitUntilAsync(() => rec.View.IsPausedInDebugger);

        // The shell's callbacks (focus, the back key) and a tap, while the page is stopped.
        var callbacks = new[] { "log.push('blur')", "log.push('focus')", "log.push('back')" }.Select(s => rec.View.EvaluateAsync(s)).ToList();
        var press = rec.View.DispatchTouchAsync(TouchPhase.Began, 100, 200);
        // Past every time the watchdog has: input, question and giving up.
        await Task.Delay(WatchedBrowserFixture.Times.GiveUpAfter + TimeSpan.FromSeconds(1.5));

        Assert.DoesNotContain(rec.Events, e => e.Kind is "wedged" or "gaveUp" or "notResponding" or "terminated");
        Assert.All(callbacks, c => Assert.False(c.IsCompleted));
        // None of them ran in the page meanwhile (the debugger may look while it is stopped).
        Assert.Equal("\"\"", (await client.SendAsync("Runtime.evaluate", new { expression = "log.join()", returnByValue = true })).GetProperty("result").GetProperty("value").GetRawText());
        Assert.True(rec.View.IsPausedInDebugger);
        Assert.Contains("paused in the debugger", (await Assert.ThrowsAsync<ChromiumTimeoutException>(() => press)).Message);

        await client.SendAsync("Debugger.resume");
        foreach (var callback in callbacks)
            await callback.WaitAsync(RecordedView.Patience);
        Assert.False(rec.View.IsPausedInDebugger);
        // The press made while paused reached the page; its release makes the second click.
        await rec.View.DispatchTouchAsync(TouchPhase.Ended, 100, 200);
        // The click's handler ends first, then the held callbacks in order, then the tap made while paused.
        Assert.Equal("\"click 1,blur,focus,back,click 2\"", await rec.EvaluateUntilAsync("log.join()", v => v?.Contains("click 2") == true));
        Assert.DoesNotContain(rec.Events, e => e.Kind is "wedged" or "gaveUp" or "terminated");
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + RecordedView.Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not come true");
            await Task.Delay(20);
        }
    }

    /// <summary>A developer's debugger on the page: its commands, and the first pause it saw.</summary>
    private interface IDebuggerClient : IAsyncDisposable
    {
        Task Paused { get; }
        Task<JsonElement> SendAsync(string method, object? args = null);
    }

    /// <summary>A further protocol session of the page, as the browser hands it to an inspector.</summary>
    private sealed class InspectorClient : IDebuggerClient
    {
        private readonly ICDPSession _session;
        private readonly TaskCompletionSource _paused = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private InspectorClient(ICDPSession session)
        {
            _session = session;
            session.MessageReceived += (_, e) => { if (e.MessageID == "Debugger.paused") _paused.TrySetResult(); };
        }

        public static async Task<InspectorClient> AttachAsync(ChromiumBrowser browser, string targetId) => new(await browser.AttachInspectorAsync(targetId));

        public Task Paused => _paused.Task;

        public async Task<JsonElement> SendAsync(string method, object? args = null) => await _session.SendAsync(method, args) ?? default;

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    /// <summary>DevTools as a developer opens them: a WebSocket to the shell's endpoint, on the main page.</summary>
    private sealed class DevToolsClient : IDebuggerClient
    {
        private readonly DevToolsEndpoint _endpoint;
        private readonly System.Net.WebSockets.ClientWebSocket _socket = new();
        private readonly TaskCompletionSource _paused = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly System.Collections.Concurrent.ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _answers = new();
        private int _nextId;

        private DevToolsClient(DevToolsEndpoint endpoint) { _endpoint = endpoint; }

        public static async Task<DevToolsClient> ConnectAsync(ChromiumBrowser browser)
        {
            var client = new DevToolsClient(await browser.StartDevToolsAsync());
            await client._socket.ConnectAsync(new Uri("ws://" + client._endpoint.InspectorAddress.Split("?ws=")[1]), CancellationToken.None).WaitAsync(RecordedView.Patience);
            _ = client.ReadAsync();
            return client;
        }

        public Task Paused => _paused.Task;

        public async Task<JsonElement> SendAsync(string method, object? args = null)
        {
            var id = Interlocked.Increment(ref _nextId);
            var answer = _answers[id] = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
            await _socket.SendAsync(JsonSerializer.SerializeToUtf8Bytes(new { id, method, @params = args ?? new { } }), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
            return await answer.Task.WaitAsync(RecordedView.Patience);
        }

        private async Task ReadAsync()
        {
            var buffer = new byte[1 << 20];
            try
            {
                while (true)
                {
                    var length = 0;
                    System.Net.WebSockets.ValueWebSocketReceiveResult result;
                    do
                    {
                        result = await _socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                        length += result.Count;
                    }
                    while (!result.EndOfMessage);
                    if (result.MessageType == System.Net.WebSockets.WebSocketMessageType.Close)
                        return;
                    using var message = JsonDocument.Parse(buffer.AsMemory(0, length));
                    var root = message.RootElement;
                    if (root.TryGetProperty("id", out var id) && _answers.TryRemove(id.GetInt32(), out var answer))
                        answer.TrySetResult(root.TryGetProperty("result", out var r) ? r.Clone() : default);
                    else if (root.TryGetProperty("method", out var method) && method.GetString() == "Debugger.paused")
                        _paused.TrySetResult();
                }
            }
            catch (Exception)
            {
                // The socket closed under the reader.
            }
        }

        public async ValueTask DisposeAsync()
        {
            _socket.Dispose();
            await _endpoint.DisposeAsync();
        }
    }
}
