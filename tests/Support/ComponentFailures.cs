using Engine;

namespace TestSupport;

/// <summary>
/// The exceptions that escaped code an engine host called (components' hooks, widgets' handlers,
/// posted work, ...; see <see cref="EngineHost.ComponentFailure"/>). The product only logs them
/// and runs on; a test records them and fails with them, at its next wait and at its end. A test
/// that makes a component fail on purpose takes what it expects with <see cref="Take"/>.
/// </summary>
public sealed class ComponentFailures
{
    private readonly List<Exception> _seen = new();

    /// <summary>Records what escapes the components of <paramref name="host"/> from now on.</summary>
    public void Watch(EngineHost host) => host.ComponentFailure = Record;

    private void Record(Exception e)
    {
        lock (_seen) _seen.Add(e);
    }

    /// <summary>The exceptions recorded and not taken yet; they no longer fail the test.</summary>
    public IReadOnlyList<Exception> Take()
    {
        lock (_seen)
        {
            var taken = _seen.ToList();
            _seen.Clear();
            return taken;
        }
    }

    /// <summary>Fails with the exceptions recorded and not taken (each is failed once).</summary>
    public void ThrowIfAny()
    {
        var seen = Take();
        if (seen.Count == 0) return;
        throw new ComponentFailedException(seen);
    }
}

/// <summary>Code the engine called in a test threw, and nobody caught it.</summary>
public sealed class ComponentFailedException(IReadOnlyList<Exception> failures)
    : AggregateException(
        $"{failures.Count} exception(s) escaped code the engine called (a component, a handler, posted work); the app would only have logged them. The first: {failures[0]}",
        failures);
