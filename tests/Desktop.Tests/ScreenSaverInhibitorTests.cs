/*
 * Checks that a wish to keep the screen awake becomes D-Bus calls to a screen saver service.
 * ConnectAsync in this class starts a recording service on the test bus, then connects an
 * inhibitor to it; the tests switch SetNeverSleepAsync on and off and compare the recorded calls
 * and open inhibitions. The rule behind them is that one inhibitor holds at most one inhibition
 * and gives it back with the cookie it received.
 */
using Platform.Desktop;
using Xunit;

namespace Desktop.Tests;

public sealed class ScreenSaverInhibitorTests : BusTestBase
{
    /// <summary>
    /// Without arguments the service is offered at the standard path only. The recorder is returned
    /// too, since the tests judge by what reached the service and not just by the inhibitor's own
    /// state.
    /// </summary>
    private async Task<(ScreenSaverInhibitor Inhibitor, RecordingDesktopServices Services)> ConnectAsync(params string[] paths)
    {
        var services = await StartServicesAsync(new RecordingOptions
        {
            ScreenSaverPaths = paths.Length > 0 ? paths : ["/org/freedesktop/ScreenSaver"],
        });
        var inhibitor = await ScreenSaverInhibitor.ConnectAsync(Bus.Address, "タルネ", "playing");
        Assert.NotNull(inhibitor);
        return (Own(inhibitor!), services);
    }

    [Theory]
    [InlineData("/org/freedesktop/ScreenSaver")]
    [InlineData("/ScreenSaver")]
    public async Task Repeated_requests_inhibit_once_and_uninhibit_once_with_the_same_cookie(string servedPath)
    {
        var (inhibitor, services) = await ConnectAsync(servedPath);

        // Only changes of state may reach the bus: three times true gives one Inhibit, two times
        // false one UnInhibit, and the rest repeats the pair, so eight requests make four calls.
        foreach (bool never in new[] { true, true, true, false, false, true, false, false })
            await inhibitor.SetNeverSleepAsync(never);

        // Filtering by path leaves out attempts at a path where the service is not offered.
        var calls = services.Calls.Where(c => c.Interface == RecordingDesktopServices.ScreenSaverName && c.Path == servedPath).ToList();
        Assert.Equal(["Inhibit", "UnInhibit", "Inhibit", "UnInhibit"], calls.Select(c => c.Member));
        Assert.Equal(["タルネ", "playing"], calls[0].Args);
        // The second release must carry the second cookie; an inhibitor that held on to the first
        // would send the same one twice.
        Assert.NotEqual(calls[1].Args[0], calls[3].Args[0]);
        Assert.Empty(services.ActiveInhibitions);
        Assert.False(inhibitor.IsInhibiting);
    }

    [Fact]
    public async Task The_cookie_released_is_the_one_the_service_gave()
    {
        var (inhibitor, services) = await ConnectAsync();

        await inhibitor.SetNeverSleepAsync(true);
        uint cookie = Assert.Single(services.ActiveInhibitions);
        Assert.True(inhibitor.IsInhibiting);
        await inhibitor.SetNeverSleepAsync(false);

        Assert.Equal([cookie], Assert.Single(services.CallsOf("UnInhibit")).Args);
    }

    [Fact]
    public async Task Turning_sleep_back_on_without_an_inhibition_calls_nothing()
    {
        var (inhibitor, services) = await ConnectAsync();

        await inhibitor.SetNeverSleepAsync(false);

        Assert.Empty(services.CallsOf("UnInhibit"));
        Assert.Empty(services.CallsOf("Inhibit"));
    }

    [Fact]
    public async Task Concurrent_requests_from_many_threads_hold_one_inhibition()
    {
        var (inhibitor, services) = await ConnectAsync();

        // Task.Run spreads the 32 calls over pool threads so that they can overlap. Without a
        // guard around checking and calling, several could see no inhibition and each ask for one.
        await Task.WhenAll(Enumerable.Range(0, 32).Select(_ => Task.Run(() => inhibitor.SetNeverSleepAsync(true))));

        Assert.Single(services.CallsOf("Inhibit"));
        Assert.Single(services.ActiveInhibitions);
    }

    [Fact]
    public async Task Dispose_releases_a_held_inhibition()
    {
        var (inhibitor, services) = await ConnectAsync();
        await inhibitor.SetNeverSleepAsync(true);

        // No request for false comes first, so the release has to come from DisposeAsync itself.
        await inhibitor.DisposeAsync();

        Assert.Single(services.CallsOf("UnInhibit"));
        Assert.Empty(services.ActiveInhibitions);
        await Assert.ThrowsAsync<ObjectDisposedException>(() => inhibitor.SetNeverSleepAsync(true));
    }

    [Fact]
    public async Task A_service_at_no_known_path_fails_clearly_and_holds_nothing()
    {
        // Connecting succeeds because the service name is on the bus; the missing path shows only
        // at the first request, which must then leave no inhibition marked as held.
        var (inhibitor, _) = await ConnectAsync("/somewhere/else");

        var error = await Assert.ThrowsAsync<DesktopServiceException>(() => inhibitor.SetNeverSleepAsync(true));
        Assert.Contains("/ScreenSaver", error.Message);
        Assert.False(inhibitor.IsInhibiting);
    }

    [Theory]
    [InlineData("no service")]
    [InlineData("unreachable")]
    public async Task ConnectAsync_returns_null_without_a_screen_saver_service(string situation)
    {
        // Either the bus runs but nobody offers the service, or the address names a socket that
        // does not exist. Both must give null and not an exception, so callers can go on without
        // the feature.
        string address = Bus.Address;
        if (situation == "no service")
            await StartServicesAsync(new RecordingOptions { ScreenSaver = false });
        else
            address = $"unix:path={Path.Combine(Bus.Folder, "no-such-bus")}";

        Assert.Null(await ScreenSaverInhibitor.ConnectAsync(address));
    }
}
