using System.Diagnostics;
using System.Threading.Channels;
using StbImageSharp;

namespace Platform.Chromium;

/// <summary>
/// Decodes screencast JPEG frames to RGBA on two workers of its own, away from the protocol
/// thread and from the caller (one decode takes most of a 60 Hz frame's time, two keep up).
/// Frames are delivered one at a time and in order: a frame finished after a newer one was
/// delivered is dropped. Only the newest frames wait: when decoding falls behind, the oldest
/// waiting frame is dropped, so what is shown never lags behind the page.
/// </summary>
internal sealed class FrameDecoder
{
    private readonly Channel<Job> _jobs = Channel.CreateBounded<Job>(new BoundedChannelOptions(2)
    {
        FullMode = BoundedChannelFullMode.DropOldest,
    });
    private readonly Action<ViewFrame> _deliver;
    private readonly Action<string> _diagnostics;
    private readonly object _deliveryGate = new();
    private long _lastDelivered;
    private long _decoded;
    private long _decodeTicks;

    public FrameDecoder(Action<ViewFrame> deliver, Action<string> diagnostics)
    {
        _deliver = deliver;
        _diagnostics = diagnostics;
        _ = Task.Run(RunAsync);
        _ = Task.Run(RunAsync);
    }

    /// <summary>Frames decoded so far and the time spent decoding them.</summary>
    public (long Frames, TimeSpan Total) Stats
        => (Interlocked.Read(ref _decoded), TimeSpan.FromTicks(Interlocked.Read(ref _decodeTicks)));

    public void Post(string base64Jpeg, long sequence, double timestamp)
        => _jobs.Writer.TryWrite(new Job(base64Jpeg, sequence, timestamp));

    public void Complete() => _jobs.Writer.TryComplete();

    private async Task RunAsync()
    {
        await foreach (var job in _jobs.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            ViewFrame frame;
            try
            {
                var started = Stopwatch.GetTimestamp();
                var jpeg = Convert.FromBase64String(job.Base64);
                var image = ImageResult.FromMemory(jpeg, ColorComponents.RedGreenBlueAlpha);
                frame = new ViewFrame
                {
                    Width = image.Width,
                    Height = image.Height,
                    Rgba = image.Data,
                    Sequence = job.Sequence,
                    Timestamp = job.Timestamp,
                };
                Interlocked.Add(ref _decodeTicks, Stopwatch.GetElapsedTime(started).Ticks);
                Interlocked.Increment(ref _decoded);
            }
            catch (Exception ex)
            {
                _diagnostics($"Chromium: screencast frame {job.Sequence} could not be decoded: {ex.Message}");
                continue;
            }

            lock (_deliveryGate)
            {
                if (frame.Sequence <= _lastDelivered)
                    continue;
                _lastDelivered = frame.Sequence;
                try
                {
                    _deliver(frame);
                }
                catch (Exception ex)
                {
                    _diagnostics($"Chromium: a FrameReady listener threw: {ex}");
                }
            }
        }
    }

    private readonly record struct Job(string Base64, long Sequence, double Timestamp);
}
