using System.Collections.Concurrent;
using Engine;

namespace WebView;

/// <summary>
/// The hand-over of a page's decoded frames to the texture the window draws. Decoded frames
/// wait for the window's next frame, which shows the newest of them: a frame kept in reserve
/// would show every browser frame a window frame late. The queue is bounded: when the window's
/// frames fall behind (or stop), the oldest frame is dropped and the newest wins, so its memory
/// stays a few frames whatever the browser sends. Threads: <see cref="Offer"/> runs on the
/// page's decoding thread, <see cref="ShowNewest"/> on the main thread, which alone owns the
/// frame shown; each frame is taken from the queue by exactly one side, which releases it.
/// </summary>
internal sealed class PageFrames
{
    private const int MaxQueuedFrames = 2;
    private readonly ConcurrentQueue<WebPageFrame> _frames = new();
    // The frame whose pixels the texture holds; its buffer goes back to the decoder when a newer
    // frame replaces it.
    private WebPageFrame? _shown;
    private long _received;

    /// <summary>The texture the frames are shown in; opaque (JPEG pictures), so the page alone may go to the window past OpenGL.</summary>
    public Texture Texture { get; } = new() { Opaque = true };

    /// <summary>Frames received from the page so far.</summary>
    public long Received => Interlocked.Read(ref _received);

    /// <summary>A frame from the page (its decoding thread).</summary>
    public void Offer(WebPageFrame frame)
    {
        Interlocked.Increment(ref _received);
        _frames.Enqueue(frame);
        while (_frames.Count > MaxQueuedFrames && _frames.TryDequeue(out var dropped)) dropped.Release();
    }

    /// <summary>Shows the newest frame waiting, if any (main thread).</summary>
    public void ShowNewest()
    {
        if (!_frames.TryDequeue(out var frame)) return;
        while (_frames.TryDequeue(out var newer))
        {
            frame.Release();
            frame = newer;
        }
        Texture.SetPixels(frame.Width, frame.Height, frame.Rgba);
        // The texture no longer refers to the frame it showed before: the renderer reads
        // pixels only under the texture's lock, so that buffer is free for a later frame.
        _shown?.Release();
        _shown = frame;
    }
}
