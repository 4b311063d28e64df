/*
 * Gives a test a private session bus and owns what is started on it. xunit creates a new instance
 * per test and awaits InitializeAsync before it and DisposeAsync after it. StartServicesAsync and
 * Own put things on a list that DisposeAsync works through.
 */
using Xunit;

namespace Desktop.Tests;

/// <summary>Each test gets its own private bus; the recording services are started on demand.</summary>
public abstract class BusTestBase : IAsyncLifetime
{
    private readonly List<IAsyncDisposable> _owned = new();

    protected PrivateSessionBus Bus { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Bus = await PrivateSessionBus.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // Reverse order, so a client is closed before the services it was connected to; the bus
        // goes last.
        for (int i = _owned.Count - 1; i >= 0; i--)
            await _owned[i].DisposeAsync();
        await Bus.DisposeAsync();
    }

    protected async Task<RecordingDesktopServices> StartServicesAsync(RecordingOptions? options = null)
    {
        var services = await RecordingDesktopServices.StartAsync(Bus.Address, options);
        _owned.Add(services);
        return services;
    }

    protected T Own<T>(T disposable) where T : IDisposable
    {
        _owned.Add(new DisposeAdapter(disposable));
        return disposable;
    }

    private sealed class DisposeAdapter(IDisposable inner) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            inner.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
