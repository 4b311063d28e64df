using System.Collections.Concurrent;
using PuppeteerSharp;

namespace WebView.Chromium;

internal sealed partial class BrowserInstance
{
    private readonly ConcurrentDictionary<string, TaskCompletionSource<ICDPSession>> _inspecting = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _inspectGate = new(1, 1);

    /// <summary>
    /// Opens a further session on a page target that a view already drives, for a developer's
    /// inspector (Target.attachToTarget with a flat session; a target takes several sessions at
    /// once: <see href="https://chromedevtools.github.io/devtools-protocol/tot/Target/#method-attachToTarget">DevTools protocol</see>). It is the inspector's alone: no view adopts it, and it is not let go like a
    /// target nobody asked for.
    /// </summary>
    public async Task<ICDPSession> AttachInspectorAsync(string targetId)
    {
        await _inspectGate.WaitAsync().ConfigureAwait(false);
        var waiter = new TaskCompletionSource<ICDPSession>(TaskCreationOptions.RunContinuationsAsynchronously);
        _inspecting[targetId] = waiter;
        try
        {
            // The attach event (which hands over the session) arrives before the command's answer.
            await _root.SendAsync("Target.attachToTarget", new { targetId, flatten = true }).ConfigureAwait(false);
            return await waiter.Task.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not ChromiumException)
        {
            throw new ChromiumException($"The inspector could not attach to the page: {ex.Message}", ex);
        }
        finally
        {
            _inspecting.TryRemove(targetId, out _);
            _inspectGate.Release();
        }
    }

    private bool ClaimInspector(string targetId, ICDPSession session)
        => _inspecting.TryGetValue(targetId, out var waiter) && waiter.TrySetResult(session);
}
