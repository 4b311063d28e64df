using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The main thread's work queue and its <see cref="SynchronizationContext"/>. Continuations of
/// async code started on the main thread, work posted from other threads and platform events all
/// run here, in the order they were posted. Between two frames the loop waits on this queue until
/// the next frame's deadline, so posted work runs as soon as it arrives rather than once a frame.
/// The wait is the queue's own, or one of the window system's (<see cref="RunUntil(Func{TimeSpan}, Action{TimeSpan}, Action)"/>)
/// that ends when a window event arrives: work posted meanwhile then wakes that wait.
/// An exception that escapes posted work is logged as an unhandled error (and handed to
/// <see cref="EngineHost.ComponentFailure"/>) and never stops the loop.
/// </summary>
public sealed class MainThreadQueue : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly ManualResetEventSlim _signal = new(false);
    private int _mainThreadId;
    private string? _mainThreadName;
    // While the main thread blocks in an outside wait: 1, and how to end that wait.
    private int _blocked;
    private Action? _wakeBlocked;

    internal MainThreadQueue()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _mainThreadName = Thread.CurrentThread.Name;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>The managed id of the main thread, and its name (for messages).</summary>
    internal int MainThreadId => _mainThreadId;
    internal string? MainThreadName => _mainThreadName;

    internal void BindToCurrentThread()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _mainThreadName = Thread.CurrentThread.Name;
        SetSynchronizationContext(this);
    }

    public int PendingCount => _queue.Count;

    /// <summary>What becomes of an exception that escapes posted work: the host's <see cref="EngineHost.ComponentFailure"/> road.</summary>
    internal Action<Exception> Failed { get; init; } = Log.Unhandled;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        Wake();
    }

    /// <summary>Posts an action to run on the main thread.</summary>
    public void Post(Action action) => Post(static s => ((Action)s!)(), action);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ => { try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); } }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs every item queued now (and items they queue) until the queue is empty.</summary>
    internal int RunPending(int limit = 100_000)
    {
        ThreadSafety.EnsureThread(_mainThreadId, _mainThreadName, nameof(MainThreadQueue));
        var ran = 0;
        while (ran < limit && _queue.TryDequeue(out var item))
        {
            ran++;
            try { item.Callback(item.State); }
            catch (Exception e) { Failed(e); }
        }
        return ran;
    }

    /// <summary>Runs queued work, and work that arrives, for <paramref name="duration"/> of real time.</summary>
    public void RunFor(TimeSpan duration)
    {
        var end = DateTime.UtcNow + duration;
        RunUntil(() => end - DateTime.UtcNow);
    }

    /// <summary>Runs work as it arrives until <paramref name="remaining"/> says no time is left.</summary>
    public void RunUntil(Func<TimeSpan> remaining) => RunUntil(remaining, null, TimeSpan.Zero);

    /// <summary>
    /// Runs work as it arrives until <paramref name="remaining"/> says no time is left. With
    /// <paramref name="everySlice"/>, no wait lasts longer than <paramref name="slice"/>, and
    /// <paramref name="everySlice"/> runs after each wait (the loop reads window events there).
    /// </summary>
    public void RunUntil(Func<TimeSpan> remaining, Action? everySlice, TimeSpan slice)
    {
        ThreadSafety.EnsureThread(_mainThreadId, _mainThreadName, nameof(MainThreadQueue));
        while (true)
        {
            RunPending();
            var left = remaining();
            if (left <= TimeSpan.Zero) return;
            _signal.Reset();
            if (!_queue.IsEmpty) continue;
            if (everySlice == null)
            {
                _signal.Wait(left);
                continue;
            }
            _signal.Wait(slice < left ? slice : left);
            try { everySlice(); }
            catch (Exception e) { Failed(e); }
        }
    }

    /// <summary>
    /// Runs work as it arrives until <paramref name="remaining"/> says no time is left, blocking
    /// between items in <paramref name="block"/> (given the time left; it returns by then, or
    /// earlier, for example when a window event arrives) rather than on the queue's own signal.
    /// Work posted and <see cref="Wake"/> called meanwhile call <paramref name="wake"/>, which must
    /// end the current <paramref name="block"/> at once, or the next one if none is under way.
    /// </summary>
    public void RunUntil(Func<TimeSpan> remaining, Action<TimeSpan> block, Action wake)
    {
        ThreadSafety.EnsureThread(_mainThreadId, _mainThreadName, nameof(MainThreadQueue));
        Volatile.Write(ref _wakeBlocked, wake);
        while (true)
        {
            RunPending();
            if (remaining() <= TimeSpan.Zero) return;
            // Announce the wait first, then look again: work posted (or a wake) from here on sees
            // the announcement and wakes the wait; anything earlier is seen by the second look.
            Interlocked.Exchange(ref _blocked, 1);
            var left = _queue.IsEmpty ? remaining() : TimeSpan.Zero;
            try
            {
                if (left > TimeSpan.Zero) block(left);
            }
            catch (Exception e) { Failed(e); }
            finally { Interlocked.Exchange(ref _blocked, 0); }
        }
    }

    /// <summary>Ends the current wait of <see cref="RunUntil(Func{TimeSpan})"/> early so that it asks again how long to wait; any thread.</summary>
    public void Wake()
    {
        _signal.Set();
        // The exchange orders this thread's earlier writes (the posted item, a frame request)
        // before the read of the flag, as the waiting side orders its flag before its second look.
        // On the main thread itself the wait is not under way (or it is the wait's own reading
        // that posts): the loop looks at the queue again before it waits.
        if (Interlocked.CompareExchange(ref _blocked, 0, 0) != 0 && !IsMainThread) Volatile.Read(ref _wakeBlocked)?.Invoke();
    }
}
