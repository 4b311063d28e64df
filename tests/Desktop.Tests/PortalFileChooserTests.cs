/*
 * Runs PortalFileChooser against FileChooserPortal, a scripted portal on the private bus that
 * BusTestBase supplies. A test first calls StartAsync, then sets portal.Answer, then opens a file,
 * and finally compares both the result and the call the portal recorded. The portal must be on the
 * bus before the chooser connects, because connecting without one yields null. Waits are bounded
 * by Patience, so a lost reply fails the test instead of hanging it.
 */
using Platform.Desktop;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// The desktop portal's file chooser, spoken to on a private bus with a stand-in portal: the
/// request the portal documents (token, Request path, filters, multiple), the player's choice,
/// a cancel, a chooser closed by the shell, and no portal at all.
/// </summary>
public class PortalFileChooserTests : BusTestBase
{
    /// <summary>
    /// Upper bound for one wait, not for a whole test; WaitAsync throws TimeoutException when it
    /// runs out.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The chooser is handed to Own for the base class to look after, while the portal is returned
    /// for the caller to dispose, which the tests do with await using.
    /// </summary>
    private async Task<(FileChooserPortal Portal, PortalFileChooser Chooser)> StartAsync()
    {
        var portal = await FileChooserPortal.StartAsync(Bus.Address);
        var chooser = await PortalFileChooser.ConnectAsync(Bus.Address);
        Assert.NotNull(chooser);
        Own(chooser);
        return (portal, chooser);
    }

    private static readonly FileFilter[] PngFilters =
    [
        new("Accepted files", [new FilePattern(false, "*.png"), new FilePattern(false, "*.PNG"), new FilePattern(true, "image/*")]),
        new("All files", [new FilePattern(false, "*")]),
    ];

    private static FileChooserRequest Request(bool multiple, FileFilter[] filters) => new("Open", multiple, filters, "x11:1e00004");

    [Fact]
    public async Task A_chosen_file_comes_back_as_its_local_path_and_other_locations_are_left_out()
    {
        var (portal, chooser) = await StartAsync();
        await using var _ = portal;
        // The answer pairs a response code, 0 for success, with the chosen URIs. Of these three,
        // a%20b.png must come back unescaped as "a b.png", and the sftp location must vanish
        // because it has no local path, leaving two paths in their given order.
        portal.Answer = _ => (0, ["file:///tmp/a%20b.png", "sftp://host/remote.png", "file:///home/p/save.json"]);

        var result = await chooser.OpenFileAsync(Request(multiple: true, PngFilters)).WaitAsync(Patience);

        Assert.Equal(FileChooserOutcome.Chosen, result.Outcome);
        Assert.Equal(["/tmp/a b.png", "/home/p/save.json"], result.Paths);
        var call = Assert.Single(portal.Calls);
        Assert.Equal(("x11:1e00004", "Open", true, true), (call.ParentWindow, call.Title, call.Multiple, call.Modal));
        // The caller's token forms the last segment of the request path, which lets a client know
        // the path before the portal replies.
        Assert.EndsWith("/" + call.HandleToken, call.RequestPath);
        Assert.Equal("Accepted files", call.CurrentFilter);
        Assert.Equal([("Accepted files", (IReadOnlyList<string>)["glob:*.png", "glob:*.PNG", "mime:image/*"]), ("All files", ["glob:*"])],
            call.Filters.Select(f => (f.Name, f.Patterns)).ToArray(), new FilterComparer());
    }

    [Theory]
    [InlineData(1u, FileChooserOutcome.Cancelled)]
    [InlineData(2u, FileChooserOutcome.Failed)]
    public async Task A_cancel_is_a_cancel_and_any_other_response_a_failure(uint code, FileChooserOutcome outcome)
    {
        var (portal, chooser) = await StartAsync();
        await using var _ = portal;
        // Even with no URIs the code alone must decide the outcome: 1 gives Cancelled, 2 gives
        // Failed, and neither throws.
        portal.Answer = _ => (code, []);

        var result = await chooser.OpenFileAsync(Request(multiple: false, [])).WaitAsync(Patience);

        Assert.Equal(outcome, result.Outcome);
        Assert.Empty(result.Paths);
        var call = Assert.Single(portal.Calls);
        Assert.False(call.Multiple);
        Assert.Empty(call.Filters);
    }

    [Fact]
    public async Task A_chooser_the_shell_gives_up_on_is_closed_at_the_portal()
    {
        var (portal, chooser) = await StartAsync();
        await using var _ = portal;
        // A null answer leaves the request open, so the call can end only through the cancellation
        // below.
        portal.Answer = _ => null;
        using var cancel = new CancellationTokenSource();

        var open = chooser.OpenFileAsync(Request(multiple: false, PngFilters), cancel.Token);
        // Cancelling must wait until the portal has recorded the call; before that there would be
        // no request to close and no path to look for.
        var call = await portal.NextCallAsync(Patience);
        cancel.Cancel();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => open.WaitAsync(Patience));
        // The close reaches the portal over the bus, possibly after the caller's exception, so it
        // is polled for.
        await WaitUntil(() => portal.Closed.Contains(call.RequestPath));
    }

    [Fact]
    public async Task Without_a_portal_on_the_bus_there_is_no_chooser()
    {
        // Two ways to have no portal: a working bus where none was started, and an address with no
        // bus behind it. Both give null rather than an exception.
        Assert.Null(await PortalFileChooser.ConnectAsync(Bus.Address, TimeSpan.FromSeconds(2)));
        Assert.Null(await PortalFileChooser.ConnectAsync("unix:path=/nonexistent/bus", TimeSpan.FromSeconds(2)));
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// The default tuple equality would compare the pattern lists by reference, so equal filters in
    /// different list objects would not match. This one compares names and then patterns in order.
    /// </summary>
    private sealed class FilterComparer : IEqualityComparer<(string Name, IReadOnlyList<string> Patterns)>
    {
        public bool Equals((string Name, IReadOnlyList<string> Patterns) x, (string Name, IReadOnlyList<string> Patterns) y)
            => x.Name == y.Name && x.Patterns.SequenceEqual(y.Patterns);

        /// <summary>
        /// Hashing the name alone keeps the contract, since equal filters have equal names.
        /// </summary>
        public int GetHashCode((string Name, IReadOnlyList<string> Patterns) obj) => obj.Name.GetHashCode();
    }
}
