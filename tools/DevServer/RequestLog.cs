namespace DevServer;

/// <summary>
/// A thread-safe list of recorded requests, in arrival order. An entry is added when a request
/// arrives and may be replaced once its answer is known (<see cref="Update"/>), so a request that
/// is still waiting (a slow or hanging fault) is already visible. Readers get snapshots.
/// At most <see cref="Capacity"/> entries are kept; beyond that the oldest go first, so a
/// server that runs for days under a load test does not grow without end.
/// </summary>
public sealed class RequestLog<T>(int capacity = RequestLog<T>.DefaultCapacity) where T : class
{
    public const int DefaultCapacity = 10_000;

    private readonly object _lock = new();
    private readonly List<(long Id, T Entry)> _entries = new();
    private readonly List<Waiter> _waiters = new();
    private long _nextId;

    public int Capacity { get; } = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity));

    /// <summary>Number of entries currently held.</summary>
    public int Count
    {
        get { lock (_lock) return _entries.Count; }
    }

    /// <summary>Appends an entry and returns the handle that <see cref="Update"/> takes.</summary>
    public long Add(T entry)
    {
        long id;
        lock (_lock)
        {
            id = ++_nextId;
            if (_entries.Count == Capacity) _entries.RemoveAt(0);
            _entries.Add((id, entry));
        }
        Notify(entry);
        return id;
    }

    /// <summary>Replaces the entry added under <paramref name="id"/>; does nothing if it was cleared since.</summary>
    public void Update(long id, Func<T, T> change)
    {
        T? updated = null;
        lock (_lock)
        {
            for (var i = _entries.Count - 1; i >= 0; i--)
            {
                if (_entries[i].Id != id) continue;
                updated = change(_entries[i].Entry);
                _entries[i] = (id, updated);
                break;
            }
        }
        if (updated is not null) Notify(updated);
    }

    public IReadOnlyList<T> Snapshot()
    {
        lock (_lock) return _entries.Select(e => e.Entry).ToArray();
    }

    public void Clear()
    {
        lock (_lock) _entries.Clear();
    }

    /// <summary>
    /// Completes with the first entry, already held or added or updated later, that
    /// <paramref name="match"/> accepts (any entry when null).
    /// </summary>
    public Task<T> WaitForAsync(Func<T, bool>? match = null, CancellationToken ct = default)
    {
        match ??= static _ => true;
        var waiter = new Waiter(match);
        lock (_lock)
        {
            foreach (var (_, entry) in _entries)
            {
                if (match(entry)) return Task.FromResult(entry);
            }
            _waiters.Add(waiter);
        }
        if (ct.CanBeCanceled)
        {
            var registration = ct.Register(() =>
            {
                lock (_lock) _waiters.Remove(waiter);
                waiter.Completion.TrySetCanceled(ct);
            });
            waiter.Completion.Task.ContinueWith(_ => registration.Dispose(), TaskScheduler.Default);
        }
        return waiter.Completion.Task;
    }

    private void Notify(T entry)
    {
        List<Waiter>? done = null;
        lock (_lock)
        {
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (!_waiters[i].Match(entry)) continue;
                (done ??= new()).Add(_waiters[i]);
                _waiters.RemoveAt(i);
            }
        }
        // Completed outside the lock, so nothing a waiter does next can contend for it.
        if (done is null) return;
        foreach (var waiter in done) waiter.Completion.TrySetResult(entry);
    }

    private sealed class Waiter(Func<T, bool> match)
    {
        public Func<T, bool> Match { get; } = match;
        public TaskCompletionSource<T> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
