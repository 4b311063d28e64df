using System.Text.Json;
using System.Threading.Channels;

namespace WebView.Chromium;

/// <summary>
/// The view's event loop: protocol events of the current page target, handled one at a time in
/// arrival order, each by the handler its method names
/// (<see href="https://chromedevtools.github.io/devtools-protocol/">DevTools protocol</see>
/// events of the Page, Network, Runtime and Inspector domains). The handlers read each event into
/// plain values and hand them to the rules that judge them: <see cref="PageLoads"/> (what became
/// of a load), <see cref="BridgeReceiver"/> (who sent a bridge message, whether it is trusted, a
/// duplicate), <see cref="Screencast"/> (frames). Work of the view's own (a fresh attachment, an
/// event to raise in order) is posted to the same loop.
/// </summary>
/// <remarks>
/// Thread: its own (one task reading the queue); every field, and every field of the handlers it
/// calls, is the loop's alone. The queue is written from any thread.
/// </remarks>
internal sealed class ViewEventLoop
{
    private readonly Channel<Work> _work = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Dictionary<string, Action<TargetAttachment, CdpEvent>> _handlers;
    private readonly ChromiumView _view;
    private readonly PageLoads _loads;
    private readonly BridgeReceiver _bridge;
    private readonly Screencast _screencast;
    private TargetAttachment? _current;

    public ViewEventLoop(ChromiumView view, PageLoads loads, BridgeReceiver bridge, Screencast screencast)
    {
        _view = view;
        _loads = loads;
        _bridge = bridge;
        _screencast = screencast;
        _handlers = new(StringComparer.Ordinal)
        {
            ["Page.frameStartedNavigating"] = (_, e) => _loads.OnStartedNavigating(e.Params),
            ["Network.requestWillBeSent"] = (_, e) => _loads.OnRequestWillBeSent(e.Params),
            ["Network.responseReceived"] = (_, e) => _loads.OnResponseReceived(e.Params),
            ["Network.loadingFinished"] = (_, e) => _loads.OnLoadingFinished(e.Params),
            ["Network.loadingFailed"] = (_, e) => _loads.OnLoadingFailed(e.Params),
            ["Page.frameNavigated"] = OnFrameNavigated,
            ["Page.navigatedWithinDocument"] = (_, e) => _loads.OnNavigatedWithinDocument(e.Params),
            ["Page.loadEventFired"] = (_, _) => _loads.OnLoadEventFired(),
            ["Page.frameAttached"] = (_, e) => _bridge.OnFrameAttached(e.Params),
            ["Page.frameDetached"] = (_, e) => _bridge.OnFrameDetached(e.Params),
            ["Runtime.executionContextCreated"] = (_, e) => _bridge.OnContextCreated(e.Params),
            ["Runtime.executionContextDestroyed"] = (_, e) => _bridge.OnContextDestroyed(e.Params),
            ["Runtime.executionContextsCleared"] = (_, _) => _bridge.OnContextsCleared(),
            ["Runtime.bindingCalled"] = (_, e) => _bridge.OnBindingCalled(e.Params),
            [BridgeAdmission.Oversized] = (_, e) => _bridge.OnOversized(e.Params),
            ["Page.frameRequestedNavigation"] = (_, e) => _bridge.OnRequestedNavigation(e.Params),
            ["Runtime.consoleAPICalled"] = (_, e) => OnConsole(e),
            ["Runtime.exceptionThrown"] = (_, e) => OnConsole(e),
            ["Page.javascriptDialogOpening"] = OnDialogOpening,
            ["Page.screencastFrame"] = (_, e) => _screencast.OnFrame(e),
            ["Inspector.targetCrashed"] = (_, _) => OnRendererGone(),
            [CdpEvent.Detached] = (source, _) => OnDetached(source),
        };
        _ = Task.Run(RunAsync);
    }

    /// <summary>Runs <paramref name="action"/> on the loop, after what is queued.</summary>
    public void Post(Action action) => _work.Writer.TryWrite(new Work(null, null, action));

    /// <summary>Queues an event of <paramref name="source"/>; it is handled only while that is the view's current page.</summary>
    public void Enqueue(TargetAttachment source, CdpEvent e) => _work.Writer.TryWrite(new Work(source, e, null));

    public void Complete() => _work.Writer.TryComplete();

    /// <summary>Loop: <paramref name="attachment"/> is the view's page from now on; what was known of the previous one is forgotten.</summary>
    public void Begin(TargetAttachment attachment)
    {
        _current = attachment;
        _bridge.Reset();
        _loads.Reset(attachment.TargetId);
        _screencast.Reset();
    }

    /// <summary>Loop: whether <paramref name="attachment"/> is the view's page now.</summary>
    public bool IsCurrent(TargetAttachment attachment) => ReferenceEquals(_current, attachment);

    /// <summary>Loop: the view has no page (the browser is gone).</summary>
    public void Forget() => _current = null;

    private async Task RunAsync()
    {
        await foreach (var work in _work.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                if (work.Action is not null)
                    work.Action();
                else if (work.Event is not null && work.Source is not null && ReferenceEquals(work.Source, _current) &&
                    _handlers.TryGetValue(work.Event.Method, out var handle))
                    handle(work.Source, work.Event);
            }
            catch (Exception ex)
            {
                _view.Owner.Failure($"Chromium: view event {work.Event?.Method ?? "(internal)"} failed: {ex}");
            }
        }
    }

    private void OnFrameNavigated(TargetAttachment source, CdpEvent e)
    {
        var frame = e.Params.GetProperty("frame");
        var origin = _bridge.OnFrameNavigated(frame);
        // Null for a child frame; for the main frame, whether it shows an error page.
        if (_loads.OnFrameNavigated(frame) is { } isErrorPage)
        {
            _bridge.MainFrameLanded(origin, isErrorPage);
            _screencast.MainFrameCommitted(source.Session);
        }
    }

    private void OnConsole(CdpEvent e)
    {
        if (!_view.Events.HasConsoleListener)
            return;
        var message = e.Method == "Runtime.exceptionThrown" ? PageConsole.FromException(e.Params) : PageConsole.FromConsoleCall(e.Params);
        if (message is not null)
            _view.Events.Console(message);
    }

    private static void OnDialogOpening(TargetAttachment source, CdpEvent e)
    {
        // Nothing can answer a dialog off screen; accepting it (Page.handleJavaScriptDialog) keeps the page running.
        PageTarget.Observed(source.Session.SendAsync("Page.handleJavaScriptDialog", new { accept = true }));
    }

    private void OnRendererGone()
    {
        _bridge.RendererGone();
        _loads.RendererGone();
        _screencast.RendererGone();
        _view.Events.Terminated();
    }

    private void OnDetached(TargetAttachment source)
    {
        _current = null;
        _view.OnDetached(source);
    }

    private readonly record struct Work(TargetAttachment? Source, CdpEvent? Event, Action? Action);
}
