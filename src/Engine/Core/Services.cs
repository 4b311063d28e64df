namespace Engine;

/// <summary>
/// The services of one engine host: the platform's implementations that the program's
/// composition root registers (the browser, the store, the notifier, the URL opener, the
/// screen-sleep inhibitor, ...) and the state kept by static facades (<see cref="HostLocal{T}"/>).
/// They live exactly as long as the host: ending the host disposes the disposable ones, in the
/// reverse order of their registration, and a new host starts with none of them, so a test's new
/// host is a new process. Any thread.
/// </summary>
public sealed class ServiceContainer : IDisposable
{
    private readonly object _gate = new();
    private readonly Dictionary<object, object> _entries = new();
    // Disposable entries in the order they were added; disposed last to first.
    private readonly List<object> _disposables = new();
    private bool _disposed;

    /// <summary>Registers <paramref name="service"/> as the host's <typeparamref name="T"/>, replacing an earlier one (which is not disposed).</summary>
    public void Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_gate) Put(typeof(T), service, owned: true);
    }

    /// <summary>
    /// Registers <paramref name="service"/>, which the caller owns, as the host's <typeparamref name="T"/>:
    /// the host uses it but does not end it (one browser that a test process's hosts share, say).
    /// </summary>
    public void AddBorrowed<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_gate) Put(typeof(T), service, owned: false);
    }

    // Keeps an entry (under the gate), forgetting the one it replaces; an owned disposable one is ended with the host.
    private void Put(object key, object service, bool owned)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_entries.TryGetValue(key, out var old)) _disposables.Remove(old);
        _entries[key] = service;
        if (owned && service is IDisposable or IAsyncDisposable) _disposables.Add(service);
    }

    /// <summary>Removes the host's <typeparamref name="T"/> without disposing it.</summary>
    public void Remove<T>() where T : class
    {
        lock (_gate)
        {
            if (_entries.Remove(typeof(T), out var old)) _disposables.Remove(old);
        }
    }

    /// <summary>The host's <typeparamref name="T"/>, or null when none is registered.</summary>
    public T? Get<T>() where T : class
    {
        lock (_gate) return _entries.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    /// <summary>The host's <typeparamref name="T"/>; a missing one is a wiring fault, reported by name.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered with the engine host.");

    /// <summary>The entry kept under <paramref name="key"/>, made by <paramref name="create"/> on first use.</summary>
    internal T GetOrCreate<T>(object key, Func<T> create) where T : class
    {
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var existing)) return (T)existing;
            ObjectDisposedException.ThrowIf(_disposed, this);
            var made = create();
            Put(key, made, owned: true);
            return made;
        }
    }

    /// <summary>Disposes every disposable service, last registered first; a failing one is logged and the rest still end.</summary>
    public void Dispose()
    {
        object[] toDispose;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            toDispose = _disposables.ToArray();
            _disposables.Clear();
            _entries.Clear();
        }
        for (var i = toDispose.Length - 1; i >= 0; i--)
        {
            try
            {
                if (toDispose[i] is IDisposable d) d.Dispose();
                else if (toDispose[i] is IAsyncDisposable a) a.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                Log.Error($"Ending the service {toDispose[i].GetType().Name} failed: {e.Message}");
            }
        }
    }
}

/// <summary>
/// State that a static facade keeps for the running host rather than for the process: made on
/// first use in each host by the given factory and dropped (disposed, if disposable) when the host
/// ends. A static field of this type is not mutable state of its own.
/// </summary>
public sealed class HostLocal<T> where T : class
{
    private readonly Func<EngineHost, T> _create;

    public HostLocal(Func<T> create) => _create = _ => create();

    /// <summary>State made for the host it belongs to (which the factory is given).</summary>
    public HostLocal(Func<EngineHost, T> create) => _create = create;

    /// <summary>The running host's value; throws where no host runs.</summary>
    public T Value => Of(EngineHost.RequireCurrent());

    /// <summary>The value of <paramref name="host"/>.</summary>
    public T Of(EngineHost host) => host.Services.GetOrCreate(this, () => _create(host));

    /// <summary>The running host's value, or null where no host runs (or the host is ending on another thread).</summary>
    public T? ValueOrNull
    {
        get
        {
            var host = EngineHost.Current;
            if (host == null) return null;
            try { return Of(host); }
            catch (ObjectDisposedException) { return null; }
        }
    }
}
