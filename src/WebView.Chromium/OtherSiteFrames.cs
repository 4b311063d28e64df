using PuppeteerSharp;

namespace WebView.Chromium;

/// <summary>
/// Frames of other sites. They run in renderer processes of their own and are targets of their
/// own, whose events the page's session does not carry; the view attaches to them
/// (Target.setAutoAttach with flat sessions;
/// <see href="https://chromedevtools.github.io/devtools-protocol/tot/Target/#method-setAutoAttach">DevTools protocol</see>)
/// only to see the windows they open and where they try to navigate. None of the view's scripts
/// or bindings run in them, so they stay untrusted and unable to reach the bridge.
/// </summary>
/// <remarks>
/// Thread: the protocol thread of each frame's session; each frame's origin is that session's
/// alone. Blocked navigations are reported through the view's event loop.
/// </remarks>
internal sealed class OtherSiteFrames(ChromiumView view, WindowAnnouncements windows, TimeSpan commandTimeout)
{
    private static readonly object FrameTargets = new { autoAttach = true, waitForDebuggerOnStart = false, flatten = true, filter = new object[] { new { type = "iframe", exclude = false } } };

    /// <summary>Attaches to every frame of another site that <paramref name="session"/> (a page's or a frame's) gets.</summary>
    public Task WatchAsync(ICDPSession session)
    {
        session.SessionAttached += (_, e) => OnFrameSession(e.Session);
        return session.SendAsync("Target.setAutoAttach", FrameTargets);
    }

    private void OnFrameSession(ICDPSession frame)
    {
        string? origin = null;
        frame.MessageReceived += (_, e) =>
        {
            try
            {
                var p = e.MessageData;
                if (e.MessageID == "Page.windowOpen")
                    windows.NoteWindowOpen(p);
                else if (e.MessageID == "Page.frameNavigated" && origin is null && p.TryGetProperty("frame", out var navigated))
                    origin = CdpValues.Str(navigated, "securityOrigin");
                else if (e.MessageID == "Page.frameRequestedNavigation" && CdpValues.Str(p, "url") is { } url && !LoadClassifier.IsServed(url))
                {
                    var from = origin ?? "";
                    view.Post(() => view.Events.Blocked(from, url));
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or KeyNotFoundException or ObjectDisposedException)
            {
                // A message of another shape: nothing to see.
            }
        };
        _ = Task.Run(async () =>
        {
            try
            {
                await frame.SendAsync("Page.enable").WaitAsync(commandTimeout).ConfigureAwait(false);
                await WatchAsync(frame).WaitAsync(commandTimeout).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The frame went away first.
            }
        });
    }
}
