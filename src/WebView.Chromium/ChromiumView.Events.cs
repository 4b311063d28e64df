using System.Text.Json;

namespace WebView.Chromium;

// The view's event loop: protocol events of the current page target, handled one at a time in
// arrival order. Each event is read into plain values and handed to the rules that judge it
// (who sent a message and whether it is trusted, whether it is a duplicate, what became of a
// load); the loop raises what they report. Everything here runs on the loop only.
public sealed partial class ChromiumView
{
    private readonly BridgeSenders _senders = new();
    private readonly MessageDeduplicator _duplicates = new();
    private TargetAttachment? _current;
    private bool _restartScreencast;
    private long _frameSequence;

    private async Task RunLoopAsync()
    {
        await foreach (var work in _work.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                if (work.Action is not null)
                    work.Action();
                else if (work.Event is not null && work.Source is not null && ReferenceEquals(work.Source, _current))
                    Handle(work.Source, work.Event);
            }
            catch (Exception ex)
            {
                _owner.Failure($"Chromium: view event {work.Event?.Method ?? "(internal)"} failed: {ex}");
            }
            finally
            {
                if (work.Event is { Weight: > 0 } counted)
                    Settle(counted.Weight);
            }
        }
    }

    private void BeginAttachment(TargetAttachment attachment)
    {
        _current = attachment;
        _senders.Clear();
        _contextOrigins.Clear();
        _loads.Reset(attachment.TargetId);
        _duplicates.Clear();
        _restartScreencast = false;
        _url = _loads.Url;
    }

    /// <summary>
    /// Lets the protocol thread know the origin of an execution context, so that messages of
    /// senders known to be untrusted are dropped before they are copied. Only contexts with an
    /// origin of their own are listed; any other is judged here on the loop.
    /// </summary>
    private void NoteContext(int id, string? origin)
    {
        if (_current is { } source && Origins.IsConcrete(origin))
            _contextOrigins[id] = new ContextOrigin(source, origin!);
    }

    private void Handle(TargetAttachment source, CdpEvent e)
    {
        var p = e.Params;
        switch (e.Method)
        {
            case "Page.frameStartedNavigating":
                OnStartedNavigating(p);
                break;
            case "Network.requestWillBeSent":
                // Only documents and scripts matter; the addresses of the others are not even read.
                if (Str(p, "type") is "Script" && Str(p, "frameId") is { } scriptFrame && scriptFrame == _loads.MainFrameId)
                    _loads.RequestWillBeSent(scriptFrame, Str(p, "requestId"), Str(p, "loaderId"), "Script",
                        p.GetProperty("request").GetProperty("url").GetString() ?? "", redirected: false);
                else if (Str(p, "type") is "Document" and var requestType &&
                    _loads.RequestWillBeSent(
                        Str(p, "frameId"), Str(p, "requestId"), Str(p, "loaderId"), requestType,
                        p.GetProperty("request").GetProperty("url").GetString() ?? "", p.TryGetProperty("redirectResponse", out _)) is { } refused)
                    Raise(NavigationBlocked, _senders.FrameOrigin(refused.FrameId) ?? "", refused.Url);
                break;
            case "Network.responseReceived":
                if (Str(p, "type") is "Document" and var responseType)
                    _loads.ResponseReceived(Str(p, "frameId"), Str(p, "loaderId"), responseType, p.GetProperty("response").GetProperty("status").GetInt32());
                else if (Str(p, "type") is "Script")
                {
                    var response = p.GetProperty("response");
                    Report(_loads.ResponseReceived(Str(p, "frameId"), Str(p, "loaderId"), "Script", response.GetProperty("status").GetInt32(),
                        Str(p, "requestId"), Str(response, "url")));
                }
                break;
            case "Network.loadingFinished":
                _loads.LoadingFinished(Str(p, "requestId"));
                break;
            case "Network.loadingFailed":
                Report(_loads.LoadingFailed(Str(p, "requestId"), Str(p, "errorText"), p.TryGetProperty("canceled", out var c) && c.ValueKind == JsonValueKind.True));
                break;
            case "Page.frameNavigated":
                OnFrameNavigated(source, p.GetProperty("frame"));
                break;
            case "Page.navigatedWithinDocument":
                _loads.NavigatedWithinDocument(Str(p, "frameId"), Str(p, "url"));
                _url = _loads.Url;
                break;
            case "Page.frameAttached":
                if (Str(p, "frameId") is { } attached)
                    _senders.FrameAttached(attached, Str(p, "parentFrameId"));
                break;
            case "Page.frameDetached":
                if (Str(p, "frameId") is { } detached)
                    _senders.FrameDetached(detached, swapped: Str(p, "reason") == "swap");
                break;
            case "Page.loadEventFired":
                Report(_loads.LoadEventFired());
                break;
            case "Runtime.executionContextCreated":
                var context = p.GetProperty("context");
                var frameId = context.TryGetProperty("auxData", out var aux) ? Str(aux, "frameId") : null;
                var contextId = context.GetProperty("id").GetInt32();
                _senders.ContextCreated(contextId, frameId, Str(context, "origin"));
                NoteContext(contextId, Str(context, "origin"));
                break;
            case "Runtime.executionContextDestroyed":
                if (p.TryGetProperty("executionContextId", out var destroyed))
                {
                    _senders.ContextDestroyed(destroyed.GetInt32());
                    _contextOrigins.TryRemove(destroyed.GetInt32(), out _);
                }
                break;
            case "Runtime.executionContextsCleared":
                _senders.ContextsCleared();
                _contextOrigins.Clear();
                break;
            case "Runtime.bindingCalled":
                OnBindingCalled(p);
                break;
            case "Runtime.consoleAPICalled":
            case "Runtime.exceptionThrown":
                OnConsoleEvent(e.Method, p);
                break;
            case "Page.frameRequestedNavigation":
                if (Str(p, "url") is { } requested)
                    OnRequestedNavigation(Str(p, "frameId"), requested);
                break;
            case "Page.javascriptDialogOpening":
                // Nothing can answer a dialog off screen; accepting it keeps the page running.
                var answer = source.Session.SendAsync("Page.handleJavaScriptDialog", new { accept = true });
                answer.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                break;
            case "Page.screencastFrame":
                // The params are the frame's metadata; its image was taken out on arrival.
                var sequence = ++_frameSequence;
                var timestamp = p.ValueKind == JsonValueKind.Object && p.TryGetProperty("timestamp", out var ts) && ts.TryGetDouble(out var t) ? t : 0;
                if (e.Frame is { } image)
                    _decoder.Post(image, sequence, timestamp);
                else
                    _owner.Failure($"Chromium: screencast frame {sequence} came without an image");
                break;
            case "Inspector.targetCrashed":
                OnRendererGone();
                break;
            case CdpEvent.Detached:
                OnDetached(source);
                break;
        }
    }

    private void OnStartedNavigating(JsonElement p)
    {
        if (_loads.StartedNavigating(Str(p, "frameId"), Str(p, "navigationType"), Str(p, "url")) is not { } report)
            return;
        if (report.Kind == LoadReportKind.Blocked && Opener is { } opener)
        {
            // A window opened straight onto an address the view does not serve (tel:, an app's scheme):
            // nothing to show, and the browser would hand it to the system; it is closed at once.
            opener.Post(() => opener.Raise(opener.NavigationBlocked, "", report.Url));
            _ = CloseAsPopupAsync().ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            return;
        }
        Report(report);
    }

    private void OnFrameNavigated(TargetAttachment source, JsonElement frame)
    {
        var id = Str(frame, "id")!;
        var parentId = Str(frame, "parentId");
        var origin = Str(frame, "securityOrigin");
        _senders.FrameNavigated(id, parentId, origin);
        if (parentId is not null)
            return;

        var unreachable = Str(frame, "unreachableUrl");
        _loads.FrameNavigated(id, parentId, Str(frame, "loaderId"), Str(frame, "url"), unreachable);
        _url = _loads.Url;
        _trust.Landed(origin, isErrorPage: unreachable is not null);
        if (_restartScreencast && _screencasting)
        {
            _restartScreencast = false;
            var restart = source.Session.SendAsync("Page.startScreencast", ScreencastArgs());
            restart.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
    }

    /// <summary>Raises what the load rules reported: a start, a finish or an error of the main frame.</summary>
    private void Report(LoadReport? report)
    {
        switch (report)
        {
            case { Kind: LoadReportKind.Started } started:
                Raise(PageStarted, started.Url);
                break;
            case { Kind: LoadReportKind.Finished } finished:
                Raise(PageFinished, finished.Code, finished.Url);
                break;
            case { Kind: LoadReportKind.Failed } failed:
                Raise(PageError, failed.Code, failed.ErrorText ?? "");
                break;
            case { Kind: LoadReportKind.ScriptFailed } script:
                Raise(ScriptFailed, script.Url, script.Code, script.ErrorText ?? "");
                break;
        }
    }

    /// <summary>A navigation request of a frame that the browser saw (the document's own listener did not cancel it).</summary>
    private void OnRequestedNavigation(string? frameId, string url)
    {
        switch (_loads.Classify(url))
        {
            case AddressKind.Unserved:
                // One the document's own listener could not cancel (started by another frame, say):
                // it reaches the browser, which refuses it.
                Raise(NavigationBlocked, _senders.FrameOrigin(frameId) ?? "", url);
                break;
            case AddressKind.Bridge:
                if (_duplicates.IsDuplicate(frameId, url, BridgeRoad.Navigation))
                    break;
                var sender = _senders.OfNavigation(frameId);
                if (sender.ByAnotherFrame)
                    Raise(UntrustedMessage, "(a navigation of " + (sender.Origin ?? "a frame") + " started by another frame)", url);
                else
                    Deliver(sender.Origin, url);
                break;
        }
    }

    private void OnBindingCalled(JsonElement p)
    {
        var name = Str(p, "name");
        if (name is not (PageScripts.PostBinding or PageScripts.NavigateBinding or PageScripts.ReportBinding))
            return;
        var payload = Str(p, "payload") ?? "";
        var sender = _senders.OfCall(p.TryGetProperty("executionContextId", out var id) ? id.GetInt32() : null);
        if (name == PageScripts.ReportBinding)
        {
            OnPageReport(sender.Origin, payload);
            return;
        }
        if (name == PageScripts.NavigateBinding && _duplicates.IsDuplicate(sender.FrameId, payload, BridgeRoad.Script))
            return;
        Deliver(sender.Origin, payload);
    }

    /// <summary>What the document's own script refused: a message too long to send, a navigation to a scheme not served.</summary>
    private void OnPageReport(string? origin, string report)
    {
        if (report.StartsWith(PageScripts.OversizeReport, StringComparison.Ordinal) &&
            long.TryParse(report.AsSpan(PageScripts.OversizeReport.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var length))
            Raise(MessageRejected, origin ?? "", length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters");
        else if (report.StartsWith(PageScripts.BlockedReport, StringComparison.Ordinal))
            Raise(NavigationBlocked, origin ?? "", report[PageScripts.BlockedReport.Length..]);
    }

    private void Deliver(string? origin, string rawUrl)
    {
        if (_trust.IsTrusted(origin))
        {
            Raise(MessageReceived, rawUrl);
            Raise(MessageFromOrigin, origin!, rawUrl);
        }
        else
            Raise(UntrustedMessage, origin ?? "", rawUrl);
    }

    /// <summary>Whether the view loads addresses like this itself (web and local schemes); any other is handed to the system by the browser.</summary>
    internal static bool IsServed(string url) => LoadClassifier.IsServed(url);

    private void OnRendererGone()
    {
        _senders.Clear();
        _contextOrigins.Clear();
        _loads.RendererGone();
        _restartScreencast = true;
        Raise(ContentProcessTerminated);
    }

    private void OnDetached(TargetAttachment source)
    {
        _current = null;
        if (_disposed)
            return;
        if (Opener is not null)
        {
            _live = null;
            MarkClosed();
            return;
        }
        if (source.Browser.IsLost)
            return; // The browser's loss is reported, and the view brought back, by the browser.
        // The page target went away on its own (closed by script): give the view a fresh one.
        lock (_gate)
        {
            if (_ready.Task.IsCompleted)
                _ready = NewReady();
        }
        _live = null;
        ClosePopupsWithPage();
        Raise(ContentProcessTerminated);
        _owner.Reattach(this);
    }

    private void Raise(Action? handler)
    {
        try { handler?.Invoke(); }
        catch (Exception ex) { _owner.Failure($"Chromium: a view listener threw: {ex}"); }
    }

    private void Raise<T>(Action<T>? handler, T value)
    {
        try { handler?.Invoke(value); }
        catch (Exception ex) { _owner.Failure($"Chromium: a view listener threw: {ex}"); }
    }

    private void Raise<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b)
    {
        try { handler?.Invoke(a, b); }
        catch (Exception ex) { _owner.Failure($"Chromium: a view listener threw: {ex}"); }
    }

    private void Raise<T1, T2, T3>(Action<T1, T2, T3>? handler, T1 a, T2 b, T3 c)
    {
        try { handler?.Invoke(a, b, c); }
        catch (Exception ex) { _owner.Failure($"Chromium: a view listener threw: {ex}"); }
    }

    private static string? Str(JsonElement e, string name)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private sealed record ContextOrigin(TargetAttachment Source, string Origin);
}
