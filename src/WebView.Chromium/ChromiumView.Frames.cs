using System.Text.Json;
using PuppeteerSharp;

namespace WebView.Chromium;

// Frames of other sites run in renderer processes of their own and are targets of their own,
// whose events the page's session does not carry. The view attaches to them only to see where
// they try to navigate: none of its scripts or bindings run in them, so they stay untrusted and
// unable to reach the bridge.
public sealed partial class ChromiumView
{
    private static readonly object FrameTargets = new { autoAttach = true, waitForDebuggerOnStart = false, flatten = true, filter = new object[] { new { type = "iframe", exclude = false } } };

    /// <summary>Attaches to every frame of another site that <paramref name="session"/> (a page's or a frame's) gets.</summary>
    private Task WatchFramesOfOtherSites(ICDPSession session)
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
                    NoteWindowOpen(p);
                else if (e.MessageID == "Page.frameNavigated" && origin is null && p.TryGetProperty("frame", out var navigated))
                    origin = Str(navigated, "securityOrigin");
                else if (e.MessageID == "Page.frameRequestedNavigation" && Str(p, "url") is { } url && !IsServed(url))
                {
                    var from = origin ?? "";
                    Post(() => Raise(NavigationBlocked, from, url));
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
                await frame.SendAsync("Page.enable").WaitAsync(_commandTimeout).ConfigureAwait(false);
                await WatchFramesOfOtherSites(frame).WaitAsync(_commandTimeout).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The frame went away first.
            }
        });
    }
}
