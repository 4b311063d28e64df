using System.Text.Json;
using static WebView.Chromium.CdpValues;

namespace WebView.Chromium;

/// <summary>
/// The main frame's loads as the view reports them: the Page and Network events of a load
/// (Page.frameStartedNavigating, Network.requestWillBeSent, Network.responseReceived,
/// Network.loadingFinished, Network.loadingFailed, Page.frameNavigated, Page.loadEventFired;
/// <see href="https://chromedevtools.github.io/devtools-protocol/tot/Network/">DevTools protocol, Network domain</see>)
/// read into plain values for the <see cref="LoadClassifier"/>, and what it reports raised as
/// the view's load events.
/// </summary>
/// <remarks>Thread: the view's event loop; only <see cref="Url"/> is read from any thread.</remarks>
internal sealed class PageLoads(ChromiumView view, LoadClassifier loads, BridgeSenders senders)
{
    private volatile string _url = "about:blank";

    /// <summary>The address the main frame shows now (the failed address while an error page is shown).</summary>
    public string Url => _url;

    public void Reset(string targetId)
    {
        loads.Reset(targetId);
        _url = loads.Url;
    }

    /// <summary>The main frame's id, once the page's frame tree named it.</summary>
    public void MainFrameIs(string frameId) => loads.MainFrameId = frameId;

    public void RendererGone() => loads.RendererGone();

    public void OnStartedNavigating(JsonElement p)
    {
        if (loads.StartedNavigating(Str(p, "frameId"), Str(p, "navigationType"), Str(p, "url")) is not { } report)
            return;
        if (report.Kind == LoadReportKind.Blocked && view.Opener is { } opener)
        {
            // A window opened straight onto an address the view does not serve (tel:, an app's scheme):
            // nothing to show, and the browser would hand it to the system; it is closed at once.
            opener.Post(() => opener.Events.Blocked("", report.Url));
            PageTarget.Observed(view.CloseAsPopupAsync());
            return;
        }
        Report(report);
    }

    public void OnRequestWillBeSent(JsonElement p)
    {
        // Only documents and scripts matter; the addresses of the others are not even read.
        var type = Str(p, "type");
        if (type is "Script" && Str(p, "frameId") is { } scriptFrame && scriptFrame == loads.MainFrameId)
            loads.RequestWillBeSent(scriptFrame, Str(p, "requestId"), Str(p, "loaderId"), "Script", RequestUrl(p), redirected: false);
        else if (type is "Document" &&
            loads.RequestWillBeSent(Str(p, "frameId"), Str(p, "requestId"), Str(p, "loaderId"), type, RequestUrl(p), p.TryGetProperty("redirectResponse", out _)) is { } refused)
            view.Events.Blocked(senders.FrameOrigin(refused.FrameId) ?? "", refused.Url);
    }

    public void OnResponseReceived(JsonElement p)
    {
        var type = Str(p, "type");
        if (type is not ("Document" or "Script"))
            return;
        var response = p.GetProperty("response");
        var status = response.GetProperty("status").GetInt32();
        if (type == "Document")
            loads.ResponseReceived(Str(p, "frameId"), Str(p, "loaderId"), type, status);
        else
            Report(loads.ResponseReceived(Str(p, "frameId"), Str(p, "loaderId"), type, status, Str(p, "requestId"), Str(response, "url")));
    }

    public void OnLoadingFinished(JsonElement p) => loads.LoadingFinished(Str(p, "requestId"));

    public void OnLoadingFailed(JsonElement p)
        => Report(loads.LoadingFailed(Str(p, "requestId"), Str(p, "errorText"), p.TryGetProperty("canceled", out var c) && c.ValueKind == JsonValueKind.True));

    /// <summary>A frame committed a document; for the main frame, returns whether it is an error page (null for another frame).</summary>
    public bool? OnFrameNavigated(JsonElement frame)
    {
        var parentId = Str(frame, "parentId");
        if (parentId is not null)
            return null;
        var unreachable = Str(frame, "unreachableUrl");
        loads.FrameNavigated(Str(frame, "id")!, parentId, Str(frame, "loaderId"), Str(frame, "url"), unreachable);
        _url = loads.Url;
        return unreachable is not null;
    }

    public void OnNavigatedWithinDocument(JsonElement p)
    {
        loads.NavigatedWithinDocument(Str(p, "frameId"), Str(p, "url"));
        _url = loads.Url;
    }

    public void OnLoadEventFired() => Report(loads.LoadEventFired());

    private static string RequestUrl(JsonElement p) => p.GetProperty("request").GetProperty("url").GetString() ?? "";

    /// <summary>Raises what the load rules reported: a start, a finish or an error of the main frame, a script that failed.</summary>
    private void Report(LoadReport? report)
    {
        switch (report)
        {
            case { Kind: LoadReportKind.Started } started:
                view.Events.Started(started.Url);
                break;
            case { Kind: LoadReportKind.Finished } finished:
                view.Events.Finished(finished.Code, finished.Url);
                break;
            case { Kind: LoadReportKind.Failed } failed:
                view.Events.Error(failed.Code, failed.ErrorText ?? "");
                break;
            case { Kind: LoadReportKind.ScriptFailed } script:
                view.Events.Script(script.Url, script.Code, script.ErrorText ?? "");
                break;
        }
    }
}
