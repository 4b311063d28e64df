using Engine;

namespace WebView;

/// <summary>
/// Runs asynchronous work one piece after another, in the order given, off the main thread.
/// A piece may hold up the ones after it for at most <see cref="StepLimit"/>: then they go
/// ahead, and the late piece finishes (or fails) on its own.
/// </summary>
internal sealed class SerialWork
{
    /// <summary>The longest one piece of work holds up the next (above the browser's start-up limit, so the first load keeps its place).</summary>
    public static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(45);

    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;
    private int _pending;

    /// <summary>Pieces given and not yet finished (or given up on).</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Queues <paramref name="work"/>; with <paramref name="maxPending"/>, drops it (false) when that many are waiting.</summary>
    public bool Run(Func<Task> work, int maxPending = int.MaxValue)
    {
        if (Interlocked.Increment(ref _pending) > maxPending)
        {
            Interlocked.Decrement(ref _pending);
            return false;
        }
        lock (_gate)
        {
            _tail = _tail.ContinueWith(async _ =>
            {
                try { await Limit(work(), "queued work").ConfigureAwait(false); }
                catch (Exception e) { Log.Error("Web view: queued work failed: " + e.Message); }
                finally { Interlocked.Decrement(ref _pending); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
        return true;
    }

    /// <summary>Waits for <paramref name="task"/> at most <see cref="StepLimit"/>; a late one is logged and left to finish.</summary>
    public static async Task Limit(Task task, string what)
    {
        if (await Task.WhenAny(task, Task.Delay(StepLimit)).ConfigureAwait(false) == task)
        {
            await task.ConfigureAwait(false);
            return;
        }
        _ = task.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        Log.Error("Web view: " + what + " took longer than " + StepLimit.TotalSeconds + " s; the work after it goes ahead.");
    }
}
