using System.Buffers;
using System.Buffers.Text;
using System.Diagnostics;
using StbImageSharp;

namespace WebView.Chromium;

/// <summary>
/// Decodes screencast JPEG frames to RGBA on a thread of its own, away from the protocol thread
/// and from the caller (a thread that sleeps until a frame is posted: no pool worker is woken or
/// spins for each frame), with libjpeg-turbo (about 2 ms for a 540 x 960 frame; the managed decoder
/// is the fallback where the library is missing). Frames are delivered one at a time and in order.
/// Only the newest frames wait: when decoding falls behind, the oldest waiting frame is dropped,
/// so what is shown never lags behind the page.
/// </summary>
internal sealed class FrameDecoder
{
    private const int Waiting = 2;
    private readonly object _gate = new();
    private readonly Queue<Job> _jobs = new(Waiting);
    private bool _completed;
    private readonly FramePool _pool = new();
    private readonly Action<ViewFrame> _deliver;
    private readonly Action<string> _diagnostics;
    private readonly Action<string> _failures;
    private long _lastDelivered;
    private long _decoded;
    private long _decodeTicks;

    public FrameDecoder(Action<ViewFrame> deliver, Action<string> diagnostics, Action<string>? failures = null)
    {
        _deliver = deliver;
        _diagnostics = diagnostics;
        _failures = failures ?? diagnostics;
        new Thread(Run) { IsBackground = true, Name = "Frame decoder" }.Start();
    }

    /// <summary>Frames decoded so far and the time spent decoding them (base64 and JPEG).</summary>
    public (long Frames, TimeSpan Total) Stats
        => (Interlocked.Read(ref _decoded), TimeSpan.FromTicks(Interlocked.Read(ref _decodeTicks)));

    /// <summary>Which decoder runs: "libjpeg-turbo" or the managed fallback.</summary>
    public static string DecoderName => TurboJpeg.Unavailable == null ? "libjpeg-turbo" : "StbImageSharp";

    /// <summary>Queues a frame; the decoder owns <paramref name="base64Jpeg"/> from here on.</summary>
    public void Post(EncodedFrame base64Jpeg, long sequence, double timestamp)
    {
        var job = new Job(base64Jpeg, sequence, timestamp, Stopwatch.GetTimestamp());
        Job? dropped = null;
        lock (_gate)
        {
            if (_completed)
            {
                dropped = job;
            }
            else
            {
                if (_jobs.Count == Waiting)
                    dropped = _jobs.Dequeue();
                _jobs.Enqueue(job);
                if (_jobs.Count == 1)
                    Monitor.Pulse(_gate);
            }
        }
        dropped?.Data.Return();
    }

    /// <summary>Ends the decoder's thread once the frames already waiting are decoded.</summary>
    public void Complete()
    {
        lock (_gate)
        {
            _completed = true;
            Monitor.Pulse(_gate);
        }
    }

    private bool TryTake(out Job job)
    {
        lock (_gate)
        {
            while (_jobs.Count == 0)
            {
                if (_completed)
                {
                    job = default;
                    return false;
                }
                Monitor.Wait(_gate);
            }
            job = _jobs.Dequeue();
            return true;
        }
    }

    private void Run()
    {
        try
        {
            RunFrames();
        }
        catch (Exception ex)
        {
            // Nothing may escape a thread of its own: that would end the process.
            try { _failures($"Chromium: the frame decoder stopped: {ex}"); }
            catch (Exception) { }
        }
    }

    private void RunFrames()
    {
        using var turbo = TurboJpeg.TryCreate();
        if (turbo == null)
            _diagnostics($"Chromium: screencast frames are decoded by the slower managed decoder: {TurboJpeg.Unavailable}");
        while (TryTake(out var job))
        {
            if (job.Sequence <= _lastDelivered)
            {
                job.Data.Return();
                continue;
            }
            ViewFrame frame;
            var started = Stopwatch.GetTimestamp();
            try
            {
                frame = Decode(turbo, job, started, _pool);
            }
            catch (Exception ex)
            {
                _failures($"Chromium: screencast frame {job.Sequence} could not be decoded: {ex.Message}");
                continue;
            }
            finally
            {
                job.Data.Return();
            }
            Interlocked.Add(ref _decodeTicks, Stopwatch.GetElapsedTime(started).Ticks);
            Interlocked.Increment(ref _decoded);

            _lastDelivered = frame.Sequence;
            try
            {
                _deliver(frame);
            }
            catch (Exception ex)
            {
                _failures($"Chromium: a FrameReady listener threw: {ex}");
            }
        }
    }

    private static ViewFrame Decode(TurboJpeg? turbo, Job job, long started, FramePool pool)
    {
        // The base64 text becomes the JPEG bytes in its own buffer (they are shorter).
        var text = job.Data.Buffer.AsSpan(0, job.Data.Length);
        if (Base64.DecodeFromUtf8InPlace(text, out var length) != OperationStatus.Done)
            throw new InvalidDataException("the frame is not valid base64");
        ReadOnlySpan<byte> bytes = text[..length];
        int width, height;
        byte[] rgba;
        FramePool? owner = null;
        if (turbo != null)
        {
            (width, height) = turbo.ReadSize(bytes);
            if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
                throw new InvalidDataException($"implausible frame size {width} x {height}");
            // A reused buffer is one whose frame its consumer released: nobody reads it any more.
            rgba = pool.Rent(width * height * 4);
            try
            {
                turbo.DecodeRgba(bytes, rgba, width, height);
            }
            catch
            {
                pool.Return(rgba);
                throw;
            }
            owner = pool;
        }
        else
        {
            var image = ImageResult.FromMemory(bytes.ToArray(), ColorComponents.RedGreenBlueAlpha);
            (width, height, rgba) = (image.Width, image.Height, image.Data);
        }
        return new ViewFrame
        {
            Width = width,
            Height = height,
            Rgba = rgba,
            Pool = owner,
            Sequence = job.Sequence,
            Timestamp = job.Timestamp,
            ReceivedAt = job.ReceivedAt,
            DecodeStartedAt = started,
            DecodedAt = Stopwatch.GetTimestamp(),
        };
    }

    private readonly record struct Job(EncodedFrame Data, long Sequence, double Timestamp, long ReceivedAt);
}
