using System.Globalization;

namespace WebView.Chromium;

/// <summary>What became of a load of the main frame, or of a navigation the view refused.</summary>
internal enum LoadReportKind
{
    /// <summary>A navigation of the main frame to a new document started (<see cref="LoadReport.Url"/>).</summary>
    Started,

    /// <summary>The document's load event fired: its HTTP status (<see cref="LoadReport.Code"/>, 200 where none applies) and address.</summary>
    Finished,

    /// <summary>The load failed: Chromium's negative net error code and its name (<see cref="LoadReport.ErrorText"/>).</summary>
    Failed,

    /// <summary>A frame was sent to an address of a scheme the view does not serve (<see cref="LoadReport.Url"/>, <see cref="LoadReport.FrameId"/>).</summary>
    Blocked,

    /// <summary>
    /// A script of the main frame's document (a classic script or a module) did not load: its
    /// address, the HTTP status it got (<see cref="LoadReport.Code"/>, 0 where no response came)
    /// and, without a response, the net error name (<see cref="LoadReport.ErrorText"/>).
    /// </summary>
    ScriptFailed,
}

internal readonly record struct LoadReport(LoadReportKind Kind, string Url, int Code = 0, string? ErrorText = null, string? FrameId = null)
{
    public static LoadReport Started(string url) => new(LoadReportKind.Started, url);

    public static LoadReport Finished(int status, string url) => new(LoadReportKind.Finished, url, status);

    public static LoadReport Failed(int code, string errorText) => new(LoadReportKind.Failed, "", code, errorText);

    public static LoadReport Blocked(string url, string? frameId) => new(LoadReportKind.Blocked, url, FrameId: frameId);

    public static LoadReport ScriptFailed(string url, int status, string? errorText = null) => new(LoadReportKind.ScriptFailed, url, status, errorText);

    public override string ToString() => Kind switch
    {
        LoadReportKind.Started => "started " + Url,
        LoadReportKind.Finished => "finished " + Code.ToString(CultureInfo.InvariantCulture) + " " + Url,
        LoadReportKind.Failed => "error " + Code.ToString(CultureInfo.InvariantCulture) + " " + ErrorText,
        LoadReportKind.ScriptFailed => "script failed " + (ErrorText ?? Code.ToString(CultureInfo.InvariantCulture)) + " " + Url,
        _ => "blocked " + Url,
    };
}

/// <summary>How a view treats an address a frame is sent to.</summary>
internal enum AddressKind
{
    /// <summary>Web and local schemes, and addresses relative to the document: loaded by the view.</summary>
    Served,

    /// <summary>The bridge scheme: a message to the shell, never loaded.</summary>
    Bridge,

    /// <summary>Any other scheme (tel:, mailto:, an app's own): the browser would hand it to the system.</summary>
    Unserved,
}

/// <summary>
/// Turns the main frame's navigation, network and lifecycle events (the Page and Network domains
/// of the <see href="https://chromedevtools.github.io/devtools-protocol/">DevTools protocol</see>)
/// into what a web view reports
/// of its page: a load started (its address), finished (the document's HTTP status and address),
/// or failed (a net error code and name), each load at most once finished or failed.
/// </summary>
/// <remarks>
/// The rules, in the browser's order of events:
/// <list type="bullet">
/// <item>Started: a navigation of the main frame to another document at a served address.
/// Same-document navigations, bridge addresses and unserved schemes start nothing; in a pop-up a
/// start to an unserved address is reported as blocked (there is nothing to show).</item>
/// <item>The document request of the main frame is followed from request to response (its
/// status, past redirects) to its end. A redirect of any frame to an unserved address is
/// reported as blocked.</item>
/// <item>Failed: the document request failed with a net error. Not a failure: a cancelled or
/// aborted request (replaced by a newer load, a download, a 204), a bridge address, and an HTTP
/// error whose response was seen (it is reported as finished with its status when its error page
/// loads).</item>
/// <item>Finished: the load event of the committed document, once, with the status of its
/// response (200 where there was none, as for about: or data:); nothing for a document whose
/// request failed, and a failure (-2) for an error page that had no response.</item>
/// <item>Script failed: a script request of the main frame (classic or module) answered with an
/// HTTP status of 400 or more, or failed with a net error (not cancelled or aborted). Only script
/// requests are followed, and only their ids and addresses are kept until they end.</item>
/// </list>
/// Not thread-safe: the view's event loop feeds it.
/// </remarks>
internal sealed class LoadClassifier
{
    /// <summary>Beyond this many entries a map of requests in flight is emptied: they are lost requests, never finished.</summary>
    internal const int MaxTracked = 256;

    private readonly string _bridgeScheme;
    private readonly bool _isPopup;
    private readonly Dictionary<string, string> _documentRequests = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _documentStatus = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failedLoaders = new(StringComparer.Ordinal);
    private readonly ScriptLoads _scripts = new();
    private string? _documentLoader;
    private bool _documentIsErrorPage;
    private bool _documentFinished;

    /// <param name="bridgeScheme">The bridge's scheme, whose addresses are messages, never loads.</param>
    /// <param name="isPopup">Whether the view is a pop-up, which has nothing to show for an address it does not serve.</param>
    public LoadClassifier(string bridgeScheme, bool isPopup)
    {
        _bridgeScheme = bridgeScheme;
        _isPopup = isPopup;
    }

    /// <summary>The main frame's id: the page target's id, corrected by what the frame events tell.</summary>
    public string? MainFrameId { get; set; }

    /// <summary>The address the main frame shows (the failed address while an error page is shown).</summary>
    public string Url { get; private set; } = "about:blank";

    /// <summary>A fresh page whose main frame is <paramref name="mainFrameId"/>: everything of the previous page is forgotten.</summary>
    public void Reset(string? mainFrameId)
    {
        MainFrameId = mainFrameId;
        _documentRequests.Clear();
        _documentStatus.Clear();
        _failedLoaders.Clear();
        _scripts.Clear();
        _documentLoader = null;
        _documentIsErrorPage = false;
        _documentFinished = false;
        Url = "about:blank";
    }

    /// <summary>How the view treats <paramref name="url"/>.</summary>
    public AddressKind Classify(string url)
        => IsBridge(url) ? AddressKind.Bridge : IsServed(url) ? AddressKind.Served : AddressKind.Unserved;

    /// <summary>Whether <paramref name="url"/> is of the bridge scheme.</summary>
    public bool IsBridge(string url)
        => url.Length > _bridgeScheme.Length && url[_bridgeScheme.Length] == ':' && url.StartsWith(_bridgeScheme, StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether the view loads addresses like this itself (web and local schemes); any other is handed to the system by the browser.</summary>
    public static bool IsServed(string url)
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

    /// <summary>A frame started navigating (<c>navigationType</c> as the browser names it).</summary>
    public LoadReport? StartedNavigating(string? frameId, string? navigationType, string? url)
    {
        if (frameId != MainFrameId || navigationType is "sameDocument" or "historySameDocument")
            return null;
        url ??= "";
        if (!IsServed(url))
            // A pop-up opened straight onto such an address has nothing to show.
            return _isPopup ? LoadReport.Blocked(url, frameId) : null;
        return IsBridge(url) ? null : LoadReport.Started(url);
    }

    /// <summary>A request is about to go out; <paramref name="redirected"/> when it follows a redirect response.</summary>
    public LoadReport? RequestWillBeSent(string? frameId, string? requestId, string? loaderId, string? type, string url, bool redirected)
    {
        if (type == "Script")
        {
            if (frameId == MainFrameId && requestId is not null)
                _scripts.Requested(requestId, url);
            return null;
        }
        if (type != "Document")
            return null;
        if (frameId == MainFrameId && requestId is not null && requestId == loaderId)
        {
            _documentRequests[requestId] = url;
            Trim(_documentRequests);
        }
        // A server sent a frame on to tel:, the bridge scheme or an app's scheme: the browser refuses it.
        return redirected && !IsServed(url) ? LoadReport.Blocked(url, frameId) : null;
    }

    /// <summary>
    /// A response arrived (the last one of a redirect chain carries the document's status). A
    /// script of the main frame answered with an HTTP error is reported (<paramref name="url"/>,
    /// the response's address), once: it is followed no further.
    /// </summary>
    public LoadReport? ResponseReceived(string? frameId, string? loaderId, string? type, int status, string? requestId = null, string? url = null)
    {
        if (type == "Document" && frameId == MainFrameId && loaderId is not null)
        {
            _documentStatus[loaderId] = status;
            Trim(_documentStatus);
        }
        else if (type == "Script" && requestId is not null)
            return _scripts.Answered(requestId, status, url);
        return null;
    }

    public void LoadingFinished(string? requestId)
    {
        if (requestId is not null && !_documentRequests.Remove(requestId))
            _scripts.Finished(requestId);
    }

    /// <summary>A request failed with a net error name (<paramref name="errorText"/>); <paramref name="canceled"/> as the browser says.</summary>
    public LoadReport? LoadingFailed(string? requestId, string? errorText, bool canceled)
    {
        if (requestId is null)
            return null;
        if (_scripts.Failed(requestId, errorText, canceled, out var scriptReport))
            return scriptReport;
        if (!_documentRequests.Remove(requestId, out var url) || IsBridge(url))
            return null;
        errorText ??= "net::ERR_FAILED";
        if (!IsPageFailure(requestId, errorText, canceled))
            return null;
        _failedLoaders.Add(requestId);
        return LoadReport.Failed(NetErrors.CodeOf(errorText), errorText);
    }

    /// <summary>Whether a document request that failed so is a failure of the page.</summary>
    private bool IsPageFailure(string requestId, string errorText, bool canceled)
    {
        // A navigation replaced by another one, a download, a 204: not a failure of the page.
        if (IsAborted(errorText, canceled))
            return false;
        // An HTTP error with an empty body: reported as finished with its status when its error page loads.
        return !(errorText == "net::ERR_HTTP_RESPONSE_CODE_FAILURE" && _documentStatus.ContainsKey(requestId));
    }

    /// <summary>A request the browser gave up on itself (cancelled, aborted): no failure of what asked for it.</summary>
    private static bool IsAborted(string? errorText, bool canceled) => canceled || errorText == "net::ERR_ABORTED";

    /// <summary>
    /// A frame committed a document. For the main frame (no parent): the document of
    /// <paramref name="loaderId"/> is now the one whose load event counts, an error page when
    /// <paramref name="unreachableUrl"/> is given.
    /// </summary>
    public void FrameNavigated(string frameId, string? parentId, string? loaderId, string? url, string? unreachableUrl)
    {
        if (parentId is not null)
            return;
        MainFrameId = frameId;
        _documentLoader = loaderId;
        _documentIsErrorPage = unreachableUrl is not null;
        _documentFinished = false;
        Url = unreachableUrl ?? url ?? "";
        foreach (var loader in _documentStatus.Keys.Where(k => k != loaderId).ToList())
            _documentStatus.Remove(loader);
        _failedLoaders.RemoveWhere(l => l != loaderId);
    }

    /// <summary>A frame moved within its document (history API, fragment).</summary>
    public void NavigatedWithinDocument(string? frameId, string? url)
    {
        if (frameId == MainFrameId && url is not null)
            Url = url;
    }

    /// <summary>The main frame's load event fired.</summary>
    public LoadReport? LoadEventFired()
    {
        if (_documentLoader is null || _documentFinished)
            return null;
        _documentFinished = true;
        if (_failedLoaders.Contains(_documentLoader))
            return null;
        int? status = _documentStatus.TryGetValue(_documentLoader, out var s) ? s : null;
        if (_documentIsErrorPage && status is null)
            return LoadReport.Failed(NetErrors.Failed, "net::ERR_FAILED");
        return LoadReport.Finished(status ?? 200, Url);
    }

    /// <summary>The renderer died: its requests in flight and its document are gone.</summary>
    public void RendererGone()
    {
        _documentRequests.Clear();
        _scripts.Clear();
        _documentLoader = null;
    }

    private static void Trim<T>(Dictionary<string, T> map)
    {
        if (map.Count > MaxTracked)
            map.Clear();
    }

    /// <summary>
    /// The main frame's script requests in flight, by request id with their addresses: each is
    /// followed until it ends, and reported once when it fails.
    /// </summary>
    private sealed class ScriptLoads
    {
        private readonly Dictionary<string, string> _requests = new(StringComparer.Ordinal);

        public void Clear() => _requests.Clear();

        public void Requested(string requestId, string url)
        {
            _requests[requestId] = url;
            Trim(_requests);
        }

        /// <summary>A response came: an HTTP error (400 or more) is the script's failure, at the response's address when known.</summary>
        public LoadReport? Answered(string requestId, int status, string? url)
            => _requests.Remove(requestId, out var requested) && status >= 400 ? LoadReport.ScriptFailed(url ?? requested, status) : null;

        public void Finished(string requestId) => _requests.Remove(requestId);

        /// <summary>Whether <paramref name="requestId"/> was a script's; if so, <paramref name="report"/> is its failure (null when aborted).</summary>
        public bool Failed(string requestId, string? errorText, bool canceled, out LoadReport? report)
        {
            report = null;
            if (!_requests.Remove(requestId, out var url))
                return false;
            if (!IsAborted(errorText, canceled))
                report = LoadReport.ScriptFailed(url, 0, errorText ?? "net::ERR_FAILED");
            return true;
        }
    }
}
