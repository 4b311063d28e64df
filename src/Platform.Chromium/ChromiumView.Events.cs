using System.Diagnostics;
using System.Text.Json;

namespace Platform.Chromium;

// The view's event loop: protocol events of the current page target, handled one at a time in
// arrival order. Everything here runs on the loop only, so its state needs no locks.
public sealed partial class ChromiumView
{
    private static readonly long DuplicateWindow = Stopwatch.Frequency * 2;

    private readonly HashSet<string> _trusted = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FrameInfo> _frames = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ContextInfo> _contexts = [];
    private readonly Dictionary<string, string> _documentRequests = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _documentStatus = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failedLoaders = new(StringComparer.Ordinal);
    private readonly List<RecentMessage> _recentMessages = [];
    private TargetAttachment? _current;
    private string? _mainFrameId;
    private string? _documentLoader;
    private bool _documentIsErrorPage;
    private bool _documentFinished;
    private volatile string? _loadOrigin;
    private volatile string? _landedOrigin;
    private bool _awaitingLanding;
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
        _mainFrameId = attachment.TargetId;
        _frames.Clear();
        _contexts.Clear();
        _contextTrust.Clear();
        _documentRequests.Clear();
        _documentStatus.Clear();
        _failedLoaders.Clear();
        _recentMessages.Clear();
        _documentLoader = null;
        _documentIsErrorPage = false;
        _documentFinished = false;
        _restartScreencast = false;
        _url = "about:blank";
    }

    private void BeginLoad(string url)
    {
        _loadOrigin = Origins.Of(url);
        _landedOrigin = null;
        _awaitingLanding = true;
        RefreshContextTrust();
    }

    /// <summary>
    /// Keeps the protocol thread's view of which execution contexts are trusted in step with the
    /// loop's, so that messages of known untrusted senders are dropped before they are copied.
    /// Only contexts with an origin of their own are listed; any other is judged here on the loop.
    /// </summary>
    private void NoteContext(int id, string? origin)
    {
        if (_current is { } source && Origins.IsConcrete(origin))
            _contextTrust[id] = new ContextTrust(source, origin!, IsTrusted(origin));
    }

    private void RefreshContextTrust()
    {
        foreach (var (id, entry) in _contextTrust)
            _contextTrust[id] = entry with { Trusted = IsTrusted(entry.Origin) };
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
                if (Str(p, "type") == "Document" && p.TryGetProperty("redirectResponse", out _) &&
                    p.GetProperty("request").GetProperty("url").GetString() is { } redirected && !IsServed(redirected))
                {
                    // A server sent a frame on to tel:, the bridge scheme or an app's scheme: the browser refuses it.
                    Raise(NavigationBlocked, FrameOrigin(Str(p, "frameId")) ?? "", redirected);
                }
                if (Str(p, "type") == "Document" && Str(p, "frameId") == _mainFrameId && Str(p, "requestId") == Str(p, "loaderId"))
                {
                    _documentRequests[Str(p, "requestId")!] = p.GetProperty("request").GetProperty("url").GetString() ?? "";
                    Trim(_documentRequests);
                }
                break;
            case "Network.responseReceived":
                if (Str(p, "type") == "Document" && Str(p, "frameId") == _mainFrameId && Str(p, "loaderId") is { } loader)
                {
                    _documentStatus[loader] = p.GetProperty("response").GetProperty("status").GetInt32();
                    Trim(_documentStatus);
                }
                break;
            case "Network.loadingFinished":
                if (Str(p, "requestId") is { } finished)
                    _documentRequests.Remove(finished);
                break;
            case "Network.loadingFailed":
                OnLoadingFailed(p);
                break;
            case "Page.frameNavigated":
                OnFrameNavigated(source, p.GetProperty("frame"));
                break;
            case "Page.navigatedWithinDocument":
                if (Str(p, "frameId") == _mainFrameId && Str(p, "url") is { } sameDocumentUrl)
                    _url = sameDocumentUrl;
                break;
            case "Page.frameAttached":
                if (Str(p, "frameId") is { } attached)
                {
                    var parent = Str(p, "parentFrameId");
                    var inherited = parent is not null && _frames.TryGetValue(parent, out var parentFrame) ? parentFrame.Origin : null;
                    _frames[attached] = new FrameInfo(parent, inherited);
                }
                break;
            case "Page.frameDetached":
                if (Str(p, "frameId") is { } detached && Str(p, "reason") != "swap")
                    _frames.Remove(detached);
                break;
            case "Page.loadEventFired":
                OnLoadEvent();
                break;
            case "Runtime.executionContextCreated":
                var context = p.GetProperty("context");
                var frameId = context.TryGetProperty("auxData", out var aux) ? Str(aux, "frameId") : null;
                var contextId = context.GetProperty("id").GetInt32();
                _contexts[contextId] = new ContextInfo(frameId, Str(context, "origin"));
                NoteContext(contextId, Str(context, "origin"));
                break;
            case "Runtime.executionContextDestroyed":
                if (p.TryGetProperty("executionContextId", out var destroyed))
                {
                    _contexts.Remove(destroyed.GetInt32());
                    _contextTrust.TryRemove(destroyed.GetInt32(), out _);
                }
                break;
            case "Runtime.executionContextsCleared":
                _contexts.Clear();
                _contextTrust.Clear();
                break;
            case "Runtime.bindingCalled":
                OnBindingCalled(p);
                break;
            case "Runtime.consoleAPICalled":
            case "Runtime.exceptionThrown":
                OnConsoleEvent(e.Method, p);
                break;
            case "Page.frameRequestedNavigation":
                if (Str(p, "url") is { } foreign && !IsBridge(foreign) && !IsServed(foreign))
                {
                    // A navigation the document's own listener could not cancel (one started by another
                    // frame, say): it reaches the browser, which refuses it.
                    Raise(NavigationBlocked, FrameOrigin(Str(p, "frameId")) ?? "", foreign);
                }
                else if (Str(p, "url") is { } requested && IsBridge(requested))
                {
                    var requester = Str(p, "frameId");
                    if (IsDuplicate(requester, requested, viaScript: false))
                        break;
                    // The frame's own document cancels its bridge navigations in its navigate listener,
                    // so the browser never sees them. One the browser does see in a document that runs
                    // scripts was started by another frame (an ad frame steering the page with user
                    // activation, say), whose origin the protocol does not tell: it is not trusted.
                    if (_contexts.Values.Any(c => c.FrameId == requester))
                        Raise(UntrustedMessage, "(a navigation of " + (FrameOrigin(requester) ?? "a frame") + " started by another frame)", requested);
                    else
                        Deliver(FrameOrigin(requester), requested);
                }
                break;
            case "Page.javascriptDialogOpening":
                // Nothing can answer a dialog off screen; accepting it keeps the page running.
                var answer = source.Session.SendAsync("Page.handleJavaScriptDialog", new { accept = true });
                answer.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                break;
            case "Page.screencastFrame":
                var sequence = ++_frameSequence;
                var metadata = p.GetProperty("metadata");
                var timestamp = metadata.TryGetProperty("timestamp", out var ts) ? ts.GetDouble() : 0;
                _decoder.Post(p.GetProperty("data").GetString()!, sequence, timestamp);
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
        if (Str(p, "frameId") != _mainFrameId)
            return;
        var kind = Str(p, "navigationType");
        if (kind is "sameDocument" or "historySameDocument")
            return;
        var url = Str(p, "url") ?? "";
        if (!IsServed(url) && Opener is not null)
        {
            // A window opened straight onto an address the view does not serve (tel:, an app's scheme):
            // nothing to show, and the browser would hand it to the system; it is closed at once.
            var opener = Opener;
            opener.Post(() => opener.Raise(opener.NavigationBlocked, "", url));
            _ = CloseAsPopupAsync().ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            return;
        }
        if (IsBridge(url) || !IsServed(url))
            return;
        Raise(PageStarted, url);
    }

    private void OnLoadingFailed(JsonElement p)
    {
        var requestId = Str(p, "requestId");
        if (requestId is null || !_documentRequests.Remove(requestId, out var url))
            return;
        if (IsBridge(url))
            return;
        var errorText = Str(p, "errorText") ?? "net::ERR_FAILED";
        var canceled = p.TryGetProperty("canceled", out var c) && c.ValueKind == JsonValueKind.True;
        // A navigation replaced by another one, a download, a 204: not a failure of the page.
        if (canceled || errorText == "net::ERR_ABORTED")
            return;
        // An HTTP error with an empty body: reported as finished with its status when its error page loads.
        if (errorText == "net::ERR_HTTP_RESPONSE_CODE_FAILURE" && _documentStatus.ContainsKey(requestId))
            return;
        _failedLoaders.Add(requestId);
        Raise(PageError, NetErrors.CodeOf(errorText), errorText);
    }

    private void OnFrameNavigated(TargetAttachment source, JsonElement frame)
    {
        var id = Str(frame, "id")!;
        var parentId = Str(frame, "parentId");
        var origin = Str(frame, "securityOrigin");
        _frames[id] = new FrameInfo(parentId, origin);
        if (parentId is not null)
            return;

        _mainFrameId = id;
        var loader = Str(frame, "loaderId");
        var unreachable = Str(frame, "unreachableUrl");
        _documentLoader = loader;
        _documentIsErrorPage = unreachable is not null;
        _documentFinished = false;
        _url = unreachable ?? Str(frame, "url") ?? "";
        if (_awaitingLanding && !_documentIsErrorPage && Origins.IsConcrete(origin))
        {
            _landedOrigin = origin;
            _awaitingLanding = false;
            RefreshContextTrust();
        }
        KeepOnly(_documentStatus, loader);
        _failedLoaders.RemoveWhere(l => l != loader);
        if (_restartScreencast && _screencasting)
        {
            _restartScreencast = false;
            var restart = source.Session.SendAsync("Page.startScreencast", ScreencastArgs());
            restart.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
    }

    private void OnLoadEvent()
    {
        if (_documentLoader is null || _documentFinished)
            return;
        _documentFinished = true;
        if (_failedLoaders.Contains(_documentLoader))
            return;
        int? status = _documentStatus.TryGetValue(_documentLoader, out var s) ? s : null;
        if (_documentIsErrorPage && status is null)
            Raise(PageError, NetErrors.Failed, "net::ERR_FAILED");
        else
            Raise(PageFinished, status ?? 200, _url);
    }

    private void OnBindingCalled(JsonElement p)
    {
        var name = Str(p, "name");
        if (name is not (PageScripts.PostBinding or PageScripts.NavigateBinding or PageScripts.ReportBinding))
            return;
        var payload = Str(p, "payload") ?? "";
        ContextInfo? context = p.TryGetProperty("executionContextId", out var id) && _contexts.TryGetValue(id.GetInt32(), out var known)
            ? known
            : null;
        // The calling context's own origin is the document that made the call; the frame map may
        // still hold the origin of the document the frame showed before it navigated.
        var origin = context?.Origin is { Length: > 0 } own && Origins.IsConcrete(own)
            ? own
            : context?.FrameId is { } frameId ? FrameOrigin(frameId) : null;
        if (name == PageScripts.ReportBinding)
        {
            OnPageReport(origin, payload);
            return;
        }
        if (name == PageScripts.NavigateBinding && IsDuplicate(context?.FrameId, payload, viaScript: true))
            return;
        Deliver(origin, payload);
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
        if (IsTrusted(origin))
        {
            Raise(MessageReceived, rawUrl);
            Raise(MessageFromOrigin, origin!, rawUrl);
        }
        else
            Raise(UntrustedMessage, origin ?? "", rawUrl);
    }

    private bool IsTrusted(string? origin)
        => Origins.IsConcrete(origin) && (origin == _loadOrigin || origin == _landedOrigin || _trusted.Contains(origin!));

    /// <summary>
    /// A bridge navigation is normally seen by exactly one road (cancelled in the page, or
    /// reported by the browser); should both report the same one, the second is dropped.
    /// </summary>
    private bool IsDuplicate(string? frameId, string url, bool viaScript)
    {
        var now = Stopwatch.GetTimestamp();
        _recentMessages.RemoveAll(m => now - m.At > DuplicateWindow);
        var twin = _recentMessages.FindIndex(m => m.ViaScript != viaScript && m.FrameId == frameId && m.Url == url);
        if (twin >= 0)
        {
            _recentMessages.RemoveAt(twin);
            return true;
        }
        _recentMessages.Add(new RecentMessage(frameId, url, viaScript, now));
        return false;
    }

    private string? FrameOrigin(string? frameId)
        => frameId is not null && _frames.TryGetValue(frameId, out var frame) ? frame.Origin : null;

    private bool IsBridge(string url)
        => url.Length > _scheme.Length && url[_scheme.Length] == ':' && url.StartsWith(_scheme, StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether the view loads addresses like this itself (web and local schemes); any other is handed to the system by the browser.</summary>
    internal static bool IsServed(string url)
    {
        var colon = url.IndexOf(':');
        if (colon <= 0)
            return true; // Not an absolute address: relative to the document, which is served.
        var scheme = url.AsSpan(0, colon);
        foreach (var served in PageScripts.ServedSchemes)
        {
            if (scheme.Equals(served, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    private void OnRendererGone()
    {
        _frames.Clear();
        _contexts.Clear();
        _contextTrust.Clear();
        _documentRequests.Clear();
        _documentLoader = null;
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

    private static string? Str(JsonElement e, string name)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static void Trim<T>(Dictionary<string, T> map)
    {
        if (map.Count > 256)
            map.Clear();
    }

    private static void KeepOnly(Dictionary<string, int> map, string? key)
    {
        foreach (var k in map.Keys.ToList())
        {
            if (k != key)
                map.Remove(k);
        }
    }

    private readonly record struct FrameInfo(string? ParentId, string? Origin);

    private readonly record struct ContextInfo(string? FrameId, string? Origin);

    private sealed record ContextTrust(TargetAttachment Source, string Origin, bool Trusted);

    private readonly record struct RecentMessage(string? FrameId, string Url, bool ViaScript, long At);
}
