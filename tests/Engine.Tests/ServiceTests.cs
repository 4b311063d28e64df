/*
 * Checks the lifetime of services and host-local values by starting and disposing real
 * HeadlessRunner hosts and looking at what is left afterwards.
 */
using Engine;
using Engine.Headless;
using Xunit;

/// <summary>The host's services: owned by the host, ended with it, and fresh in every new host.</summary>
public class ServiceTests
{
    private sealed class Recorder(List<string> ended, string name) : IDisposable
    {
        public void Dispose() => ended.Add(name);
    }

    private sealed class Throwing : IDisposable
    {
        public void Dispose() => throw new IOException("disk gone");
    }

    /// <summary>
    /// One static holder for all tests, yet its list belongs to the current host: the factory runs
    /// anew for the next one.
    /// </summary>
    private static readonly HostLocal<List<string>> Kept = new(() => new List<string>());

    [Fact]
    public void Ending_the_host_ends_its_services_last_registered_first_even_when_one_fails()
    {
        var ended = new List<string>();
        var services = new ServiceContainer();
        services.Add<IDisposable>(new Recorder(ended, "browser"));
        services.Add(new Throwing());
        using (var runner = new HeadlessRunner(services: services))
        {
            // Added last, so it ends first. The throwing service sits between the two recorders:
            // "browser" in the list shows that its failure neither stopped the rest nor escaped
            // the using block.
            runner.Host.Services.Add(new Recorder(ended, "store"));
            Assert.Same(services, runner.Host.Services);
        }
        Assert.Equal(["store", "browser"], ended);
        Assert.Null(services.Get<Recorder>());
    }

    [Fact]
    public void Host_local_state_is_fresh_in_every_host_and_a_missing_service_is_named()
    {
        using (new HeadlessRunner())
        {
            Kept.Value.Add("first run");
            Assert.Single(Kept.Value);
        }
        // With no host running, ValueOrNull gives null where Value throws.
        Assert.Null(Kept.ValueOrNull);
        Assert.Throws<InvalidOperationException>(() => Kept.Value);
        using var second = new HeadlessRunner();
        Assert.Empty(Kept.Value);
        var missing = Assert.Throws<InvalidOperationException>(() => second.Host.Services.Require<IFormatProvider>());
        Assert.Contains("IFormatProvider", missing.Message);
    }
}
