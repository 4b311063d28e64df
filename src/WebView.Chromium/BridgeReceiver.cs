using System.Globalization;
using System.Text.Json;
using static WebView.Chromium.CdpValues;

namespace WebView.Chromium;

/// <summary>
/// Bridge messages as the page sends them, judged once: who sent each (the frames and execution
/// contexts of the page, kept from Page.frameAttached, Page.frameNavigated, Page.frameDetached and
/// the Runtime domain's execution-context events;
/// <see href="https://chromedevtools.github.io/devtools-protocol/tot/Runtime/">DevTools protocol, Runtime domain</see>),
/// whether it is the other road's report of one already taken, and whether its sender's origin
/// is trusted. A trusted message is raised once, with its text and its sender's origin; any other
/// is reported as untrusted and goes nowhere. The bounded inbox that waits for the main thread is
/// the listener's.
/// </summary>
/// <remarks>
/// Messages come by two roads: a call of the page's bindings (Runtime.bindingCalled), or a
/// navigation to the bridge scheme that the browser saw (Page.frameRequestedNavigation).
/// Thread: the view's event loop; the trust it asks may change from any thread.
/// </remarks>
internal sealed class BridgeReceiver(ViewEvents events, BridgeTrust trust, LoadClassifier addresses)
{
    private readonly BridgeSenders _senders = new();
    private readonly MessageDeduplicator _duplicates = new();

    public BridgeSenders Senders => _senders;

    /// <summary>A fresh page: nothing of the previous one's frames, contexts and messages counts.</summary>
    public void Reset()
    {
        _senders.Clear();
        _duplicates.Clear();
    }

    /// <summary>The renderer died: its frames and contexts with it.</summary>
    public void RendererGone() => _senders.Clear();

    public void OnFrameAttached(JsonElement p)
    {
        if (Str(p, "frameId") is { } attached)
            _senders.FrameAttached(attached, Str(p, "parentFrameId"));
    }

    public void OnFrameDetached(JsonElement p)
    {
        if (Str(p, "frameId") is { } detached)
            _senders.FrameDetached(detached, swapped: Str(p, "reason") == "swap");
    }

    /// <summary>A frame committed a document; returns the document's origin.</summary>
    public string? OnFrameNavigated(JsonElement frame)
    {
        var origin = Str(frame, "securityOrigin");
        _senders.FrameNavigated(Str(frame, "id")!, Str(frame, "parentId"), origin);
        return origin;
    }

    /// <summary>The main frame committed a document of <paramref name="origin"/>: where the current load landed, unless an error page.</summary>
    public void MainFrameLanded(string? origin, bool isErrorPage) => trust.Landed(origin, isErrorPage);

    public void OnContextCreated(JsonElement p)
    {
        var context = p.GetProperty("context");
        var frameId = context.TryGetProperty("auxData", out var aux) ? Str(aux, "frameId") : null;
        _senders.ContextCreated(context.GetProperty("id").GetInt32(), frameId, Str(context, "origin"));
    }

    public void OnContextDestroyed(JsonElement p)
    {
        if (p.TryGetProperty("executionContextId", out var destroyed))
            _senders.ContextDestroyed(destroyed.GetInt32());
    }

    public void OnContextsCleared() => _senders.ContextsCleared();

    public void OnBindingCalled(JsonElement p)
    {
        var name = Str(p, "name");
        if (name is not (PageScripts.PostBinding or PageScripts.NavigateBinding or PageScripts.ReportBinding))
            return;
        var payload = Str(p, "payload") ?? "";
        var sender = _senders.OfCall(ContextOf(p));
        if (name == PageScripts.ReportBinding)
        {
            OnPageReport(sender.Origin, payload);
            return;
        }
        if (name == PageScripts.NavigateBinding && _duplicates.IsDuplicate(sender.FrameId, payload, BridgeRoad.Script))
            return;
        Deliver(sender.Origin, payload);
    }

    /// <summary>A message over the size limit, never copied (<see cref="BridgeAdmission"/>): reported with its sender's origin.</summary>
    public void OnOversized(JsonElement p)
    {
        var origin = _senders.OfCall(ContextOf(p)).Origin ?? "";
        events.Rejected(origin, p.GetProperty("bytes").GetInt64().ToString(CultureInfo.InvariantCulture) + " bytes");
    }

    /// <summary>A navigation request of a frame that the browser saw (the document's own listener did not cancel it).</summary>
    public void OnRequestedNavigation(JsonElement p)
    {
        if (Str(p, "url") is not { } url)
            return;
        var frameId = Str(p, "frameId");
        switch (addresses.Classify(url))
        {
            case AddressKind.Unserved:
                // One the document's own listener could not cancel (started by another frame, say):
                // it reaches the browser, which refuses it.
                events.Blocked(_senders.FrameOrigin(frameId) ?? "", url);
                break;
            case AddressKind.Bridge:
                if (_duplicates.IsDuplicate(frameId, url, BridgeRoad.Navigation))
                    break;
                var sender = _senders.OfNavigation(frameId);
                if (sender.ByAnotherFrame)
                    events.Untrusted("(a navigation of " + (sender.Origin ?? "a frame") + " started by another frame)", url);
                else
                    Deliver(sender.Origin, url);
                break;
        }
    }

    /// <summary>What the document's own script refused: a message too long to send, a navigation to a scheme not served.</summary>
    private void OnPageReport(string? origin, string report)
    {
        if (report.StartsWith(PageScripts.OversizeReport, StringComparison.Ordinal) &&
            long.TryParse(report.AsSpan(PageScripts.OversizeReport.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var length))
            events.Rejected(origin ?? "", length.ToString(CultureInfo.InvariantCulture) + " characters");
        else if (report.StartsWith(PageScripts.BlockedReport, StringComparison.Ordinal))
            events.Blocked(origin ?? "", report[PageScripts.BlockedReport.Length..]);
    }

    /// <summary>The one verdict on a message's trust: taken with its origin, or reported untrusted.</summary>
    private void Deliver(string? origin, string rawUrl)
    {
        if (trust.IsTrusted(origin))
            events.Message(origin!, rawUrl);
        else
            events.Untrusted(origin ?? "", rawUrl);
    }

    private static int? ContextOf(JsonElement p)
        => p.TryGetProperty("executionContextId", out var id) && id.ValueKind == JsonValueKind.Number ? id.GetInt32() : null;
}
