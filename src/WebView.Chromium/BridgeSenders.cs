namespace WebView.Chromium;

/// <summary>
/// Tells who sent a bridge message: the frames of a page and the script contexts that run in
/// them, each with the origin of its document, kept from the page's frame and context events
/// (a frame's securityOrigin from Page.frameNavigated; a context's origin and its auxData.frameId
/// from Runtime.executionContextCreated;
/// <see href="https://chromedevtools.github.io/devtools-protocol/tot/Runtime/#type-ExecutionContextDescription">DevTools protocol</see>).
/// This is the one map of execution contexts and their origins a view keeps.
/// </summary>
/// <remarks>
/// A call of a binding names the context that made it; its own origin is the calling document's
/// (the frame may already have moved on to another document, whose origin the frame map holds).
/// A bridge navigation the browser reports names only its frame. The frame's own document cancels
/// such navigations in the page, so one the browser does see in a frame that runs scripts was
/// started by another frame (an ad frame steering the page, say), whose origin is not known.
/// Not thread-safe: the view's event loop feeds and asks it.
/// </remarks>
internal sealed class BridgeSenders
{
    private readonly Dictionary<string, FrameInfo> _frames = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ContextInfo> _contexts = [];

    /// <summary>Forgets every frame and context: a new page, or its renderer died.</summary>
    public void Clear()
    {
        _frames.Clear();
        _contexts.Clear();
    }

    /// <summary>A frame was attached; until it shows a document of its own it has its parent's origin.</summary>
    public void FrameAttached(string frameId, string? parentId)
    {
        var inherited = parentId is not null && _frames.TryGetValue(parentId, out var parent) ? parent.Origin : null;
        _frames[frameId] = new FrameInfo(parentId, inherited);
    }

    /// <summary>A frame committed a document of <paramref name="origin"/>.</summary>
    public void FrameNavigated(string frameId, string? parentId, string? origin)
        => _frames[frameId] = new FrameInfo(parentId, origin);

    /// <summary>
    /// A frame was detached. One swapped into another process (<paramref name="swapped"/>) lives
    /// on there and keeps its entry.
    /// </summary>
    public void FrameDetached(string frameId, bool swapped)
    {
        if (!swapped)
            _frames.Remove(frameId);
    }

    public void ContextCreated(int contextId, string? frameId, string? origin)
        => _contexts[contextId] = new ContextInfo(frameId, origin);

    public void ContextDestroyed(int contextId) => _contexts.Remove(contextId);

    public void ContextsCleared() => _contexts.Clear();

    /// <summary>The origin of the document a frame shows, if known.</summary>
    public string? FrameOrigin(string? frameId)
        => frameId is not null && _frames.TryGetValue(frameId, out var frame) ? frame.Origin : null;

    /// <summary>Who called a binding from context <paramref name="contextId"/> (null when the call named none).</summary>
    public Sender OfCall(int? contextId)
    {
        if (contextId is not { } id || !_contexts.TryGetValue(id, out var context))
            return new Sender(null, null, false);
        var origin = Origins.IsConcrete(context.Origin) ? context.Origin : FrameOrigin(context.FrameId);
        return new Sender(context.FrameId, origin, false);
    }

    /// <summary>Who sent a bridge navigation the browser reported for frame <paramref name="frameId"/>.</summary>
    public Sender OfNavigation(string? frameId)
    {
        var runsScripts = _contexts.Values.Any(c => c.FrameId == frameId);
        return new Sender(frameId, FrameOrigin(frameId), runsScripts);
    }

    /// <param name="FrameId">The sending frame, when known.</param>
    /// <param name="Origin">The origin of the sending frame's document, when known.</param>
    /// <param name="ByAnotherFrame">
    /// The navigation was started by another frame than the one it navigates, whose origin is
    /// unknown: never trusted, whatever <paramref name="Origin"/> says.
    /// </param>
    public readonly record struct Sender(string? FrameId, string? Origin, bool ByAnotherFrame);

    private readonly record struct FrameInfo(string? ParentId, string? Origin);

    private readonly record struct ContextInfo(string? FrameId, string? Origin);
}
