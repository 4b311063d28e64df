using System.Text.Json;
using PuppeteerSharp;

namespace WebView.Chromium;

/// <summary>
/// The page's screencast (Page.startScreencast, Page.screencastFrame;
/// <see href="https://chromedevtools.github.io/devtools-protocol/tot/Page/">DevTools protocol, Page domain</see>):
/// whether it runs, its restart after a renderer crash, and its frames on their way to the
/// decoder. Each frame is acknowledged on arrival by <see cref="TargetAttachment"/>.
/// </summary>
/// <remarks>
/// Thread: <see cref="IsOn"/> is set by the callers of the view and read anywhere; the frame
/// sequence and the restart are the view's event loop's; decoded frames are raised on the
/// decoder's own thread, one at a time.
/// </remarks>
internal sealed class Screencast(FrameDecoder decoder, Action<string> failure)
{
    /// <summary>JPEG frames of every paint: the decoder's fast path.</summary>
    public static readonly object Args = new { format = "jpeg", quality = 80, everyNthFrame = 1 };

    private volatile bool _on;
    private bool _restart;
    private long _sequence;

    public FrameDecoder Decoder => decoder;

    public bool IsOn
    {
        get => _on;
        set => _on = value;
    }

    /// <summary>Loop: a frame arrived; its params are its metadata, its image was taken out on arrival.</summary>
    public void OnFrame(CdpEvent e)
    {
        var p = e.Params;
        var sequence = ++_sequence;
        var timestamp = p.ValueKind == JsonValueKind.Object && p.TryGetProperty("timestamp", out var ts) && ts.TryGetDouble(out var t) ? t : 0;
        if (e.Frame is { } image)
            decoder.Post(image, sequence, timestamp);
        else
            failure($"Chromium: screencast frame {sequence} came without an image");
    }

    /// <summary>Loop: the renderer died, and with it the screencast; it is started again with the next document.</summary>
    public void RendererGone() => _restart = true;

    /// <summary>Loop: a fresh page target; nothing of the previous one's screencast is owed.</summary>
    public void Reset() => _restart = false;

    /// <summary>Loop: the main frame committed a document; a screencast the crash stopped starts again.</summary>
    public void MainFrameCommitted(ICDPSession session)
    {
        if (!_restart || !_on)
            return;
        _restart = false;
        PageTarget.Observed(session.SendAsync("Page.startScreencast", Args));
    }
}
