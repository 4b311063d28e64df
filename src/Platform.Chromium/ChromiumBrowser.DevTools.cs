using PuppeteerSharp;

namespace Platform.Chromium;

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

    internal async Task<ICDPSession> AttachInspectorAsync(string targetId)
    {
        var instance = await ReadyAsync().ConfigureAwait(false);
        return await instance.AttachInspectorAsync(targetId).ConfigureAwait(false);
    }
}
