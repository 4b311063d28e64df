using PuppeteerSharp;

namespace WebView.Chromium;

public sealed partial class ChromiumBrowser
{
    /// <summary>
    /// Starts a DevTools endpoint for the developer: on 127.0.0.1 only, under a path made for this
    /// run (<see cref="DevToolsEndpoint.BaseAddress"/>), relaying the browser's own DevTools to
    /// the pages over the pipe. Nothing listens unless this is called.
    /// </summary>
    public Task<DevToolsEndpoint> StartDevToolsAsync() => Task.FromResult(DevToolsEndpoint.Start(this));

    /// <summary>The pages an inspector may attach to: the views and their pop-ups, main views first.</summary>
    internal IReadOnlyList<(string TargetId, string Url, bool IsPopup)> InspectablePages()
        => _byTarget
            .Where(p => !p.Value.IsClosed && p.Value.TargetId == p.Key)
            .Select(p => (p.Key, p.Value.Url, p.Value.Opener is not null))
            .OrderBy(p => p.Item3)
            .ToList();

    /// <summary>
    /// A further session on a view's page for a developer's inspector. The view follows its
    /// debugger's pauses, so that a page stopped at a breakpoint is never taken for a stuck one.
    /// </summary>
    internal async Task<ICDPSession> AttachInspectorAsync(string targetId)
    {
        var instance = await ReadyAsync().ConfigureAwait(false);
        var session = await instance.AttachInspectorAsync(targetId).ConfigureAwait(false);
        if (_byTarget.TryGetValue(targetId, out var view))
            view.WatchInspector(session);
        return session;
    }
}
