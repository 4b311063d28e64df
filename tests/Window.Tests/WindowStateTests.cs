/*
 * Runs the real shell on a test X display and compares three views of its window: what the window
 * manager's tools report, what the served page says its layout size is, and what window.json holds
 * after exit. The page's reports arrive as requests in the server's list, which Seen and PageSize
 * read back. StartOnPage launches a shell in a named run folder, and Close ends it so the state
 * file can be read. Starting again under the same run name hands the kept state to the next
 * process, so each run must be closed before its file is read or its folder reused.
 */
using System.Diagnostics;
using Engine.RaylibBackend;
using System.Text.RegularExpressions;
using DevServer;
using Xunit.Abstractions;

/// <summary>
/// The window's state across runs of the real executable under a window manager (openbox): a
/// window left maximised or full screen comes back so, and returns to its normal size from there;
/// a size kept at one display scale keeps the page's layout size at another. The page reports its
/// layout size (CSS pixels) by fetching marker addresses from the development server.
/// </summary>
public class WindowStateTests : IClassFixture<DesktopSession>, IDisposable
{
    private readonly DesktopSession _desktop;
    private readonly ITestOutputHelper _output;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarne-state-tests", Guid.NewGuid().ToString("N"));
    private readonly DevServerHost _server;
    private readonly ShellLauncher _shells = new();

    /// <summary>
    /// The Proxy turns every call on nativeBridge into a report of the method's name, so the shell
    /// calling setAppVersion shows up as "seen=setAppVersion". Sizes are sent only when they
    /// change, checked on resize and also every 200 ms. The onInitialized message is sent 50 ms
    /// after load by navigating to a uniwebview address.
    /// </summary>
    private const string Page = @"<!doctype html><html><head><meta name=""viewport"" content=""width=device-width,initial-scale=1""><style>html,body{margin:0;height:100%;background:rgb(34,170,119)}</style><script>
function seen(what) { fetch('/prod?seen=' + encodeURIComponent(what)); }
window.nativeBridge = new Proxy({}, { get: (o, name) => (arg) => seen(name) });
let reported = '';
function report() { const s = innerWidth + 'x' + innerHeight; if (s !== reported) { reported = s; seen('size:' + s); } }
addEventListener('resize', report);
setInterval(report, 200);
addEventListener('load', () => { report(); setTimeout(() => location.href = 'uniwebview://action?json=' + encodeURIComponent('{""name"":""onInitialized""}'), 50); });
</script></head><body></body></html>";

    public WindowStateTests(DesktopSession desktop, ITestOutputHelper output)
    {
        _desktop = desktop;
        _output = output;
        _server = ShellLauncher.ServePage(_root, Page);
    }

    public void Dispose()
    {
        _shells.Dispose();
        ShellLauncher.EndServing(_server, _root);
    }

    /// <summary>
    /// Counts over the server's whole life, earlier runs included, so a caller waiting for a new
    /// report must compare with a count taken beforehand.
    /// </summary>
    private int Seen(string what) =>
        _server.ReceivedUrlRequests.Count(r => r.RawTarget.EndsWith("seen=" + Uri.EscapeDataString(what), StringComparison.Ordinal));

    /// <summary>The page's latest layout size, CSS pixels.</summary>
    private (int Width, int Height)? PageSize()
    {
        // Requests are in arrival order, so the last match is the newest. Unescaping comes first
        // because the page sends the colon encoded, as "size%3A540x960". After a restart this is
        // still the previous run's size until the new page reports, hence the polling in the
        // tests.
        var last = _server.ReceivedUrlRequests.Select(r => Uri.UnescapeDataString(r.RawTarget))
            .LastOrDefault(t => t.Contains("seen=size:", StringComparison.Ordinal));
        if (last == null) return null;
        var m = Regex.Match(last, @"size:(\d+)x(\d+)$");
        return m.Success ? (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value)) : null;
    }

    private (Process Shell, string Window) StartOnPage(string run, Dictionary<string, string> environment = null)
    {
        var env = new Dictionary<string, string>
        {
            ["DISPLAY"] = _desktop.Display,
            ["TARNE_DEV_SERVER"] = _server.BaseAddress.ToString().TrimEnd('/'),
            ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + Path.Combine(_root, "no-bus"),
            ["GDK_SCALE"] = "1",
        };
        // Applied last, so a test's own value replaces a default, as GDK_SCALE "2" replaces "1".
        foreach (var (k, v) in environment ?? new()) env[k] = v;
        // Taken before the launch: on a second run the list already holds the first run's report,
        // and only a higher count proves that this shell initialised its page.
        var initialised = Seen("setAppVersion");
        var shell = _shells.Start(Path.Combine(_root, run), env);
        // An early exit also ends the wait, so a crash fails at the next assertion instead of
        // after 90 seconds.
        Assert.True(Wait.Until(() => Seen("setAppVersion") > initialised || shell.HasExited, TimeSpan.FromSeconds(90)), "the page was not initialised");
        Assert.False(shell.HasExited, "the shell ended early");
        var window = _desktop.WindowOf(shell.Id, TimeSpan.FromSeconds(20));
        // Callers measure the window straight after this returns and use the result as their
        // baseline, so a size still changing would spoil later comparisons.
        Thread.Sleep(1000);
        return (shell, window);
    }

    private void Close(Process shell, string window)
    {
        _desktop.Run("wmctrl", "-i", "-c", window);
        Assert.True(shell.WaitForExit(30_000), "the close request did not end the shell");
        Assert.Equal(0, shell.ExitCode);
    }

    private string States(string window) => _desktop.Run("xprop", "-id", window, "_NET_WM_STATE");

    /// <summary>The client size of the window, device pixels.</summary>
    private (int Width, int Height) ClientSize(string window)
    {
        var info = _desktop.Run("xwininfo", "-id", window);
        // The match is case-sensitive, so "Border width" is not taken for "Width". A missing field
        // leaves an empty group and int.Parse throws.
        int Field(string name) => int.Parse(Regex.Match(info, name + @":\s+(\d+)").Groups[1].Value);
        return (Field("Width"), Field("Height"));
    }

    [Theory]
    [InlineData("maximised", "_NET_WM_STATE_MAXIMIZED_VERT", "maximized")]
    [InlineData("full screen", "_NET_WM_STATE_FULLSCREEN", "fullscreen")]
    public void A_window_left_maximised_or_full_screen_comes_back_so_and_returns_to_its_normal_size(string how, string wmState, string kept)
    {
        var run = how.Replace(' ', '-');
        var (shell, window) = StartOnPage(run);
        var normal = ClientSize(window);
        // Without this, a window that opened large would satisfy the wait below before anything
        // was done to it.
        Assert.DoesNotContain(wmState, States(window));

        _desktop.Run("xdotool", "windowactivate", "--sync", window);
        if (how == "maximised") _desktop.Run("wmctrl", "-i", "-r", window, "-b", "add,maximized_vert,maximized_horz");
        else _desktop.Run("xdotool", "key", "--window", window, "F11");
        Assert.True(Wait.Until(() => States(window).Contains(wmState, StringComparison.Ordinal), TimeSpan.FromSeconds(10)), $"the window was not {how}: {States(window)}");
        // The state property can change before the resize is finished, and the size read next is
        // what the second run must reproduce.
        Thread.Sleep(1000);
        var large = ClientSize(window);
        _output.WriteLine($"normal {normal}, {how} {large}");
        Assert.True(large.Width > normal.Width, $"the {how} window is no wider than the normal one ({large} against {normal})");
        Close(shell, window);
        var file = File.ReadAllText(Path.Combine(_root, run, "state", "window.json"));
        _output.WriteLine(file);
        Assert.Contains($"\"state\":\"{kept}\"", file);

        (shell, window) = StartOnPage(run);
        Assert.True(Wait.Until(() => States(window).Contains(wmState, StringComparison.Ordinal), TimeSpan.FromSeconds(10)), $"the window did not come back {how}: {States(window)}");
        // Polled separately from the state, since the size may follow it later.
        Assert.True(Wait.Until(() => ClientSize(window) == large, TimeSpan.FromSeconds(10)), $"the window came back at {ClientSize(window)}, not {large}");
        // The page is laid out at the whole window.
        Assert.True(Wait.Until(() => PageSize() == large, TimeSpan.FromSeconds(10)), $"the page is laid out at {PageSize()}, the window is {large}");

        if (how == "maximised") _desktop.Run("wmctrl", "-i", "-r", window, "-b", "remove,maximized_vert,maximized_horz");
        else
        {
            _desktop.Run("xdotool", "windowactivate", "--sync", window);
            _desktop.Run("xdotool", "key", "--window", window, "F11");
        }
        Assert.True(Wait.Until(() => !States(window).Contains(wmState, StringComparison.Ordinal), TimeSpan.FromSeconds(10)), $"the window stayed {how}");
        // This process opened large and never had the normal size on screen, so that size can only
        // have come through the kept file.
        Assert.True(Wait.Until(() => ClientSize(window) == normal, TimeSpan.FromSeconds(10)), $"the window returned to {ClientSize(window)}, not to its normal {normal}");
        Assert.True(Wait.Until(() => PageSize() == normal, TimeSpan.FromSeconds(10)), $"the page is laid out at {PageSize()}, the window is {normal}");
        Close(shell, window);
        Assert.Contains("\"state\":\"normal\"", File.ReadAllText(Path.Combine(_root, run, "state", "window.json")));
    }

    [Fact]
    public void A_size_kept_at_scale_1_by_the_earlier_version_keeps_its_page_size_at_scale_2_refitted_to_the_screen()
    {
        // 600x700 device pixels at scale 1, as the earlier version kept it (no unit). At scale 2
        // that is 1200x1400, taller than the 1024 pixels of the screen: refitted like a new window.
        Directory.CreateDirectory(Path.Combine(_root, "scaled", "state"));
        // Written before the launch, so the shell finds it as if a previous run had left it.
        File.WriteAllText(Path.Combine(_root, "scaled", "state", "window.json"), """{"x":100,"y":40,"width":600,"height":700}""");
        var (shell, window) = StartOnPage("scaled", new() { ["GDK_SCALE"] = "2" });
        var size = ClientSize(window);
        _output.WriteLine($"window {size}, page {PageSize()}");
        // A work area of 1280x1024 gives 836x976: the height loses the frame allowance of 48 and
        // the width follows the 600:700 shape. The lower bound rejects a window left at 700 high.
        Assert.True(size.Height <= 1024 - WindowPlacement.FrameAllowance && size.Height > 900, $"the window is {size}");
        Assert.InRange((double)size.Width / size.Height, 600 / 700.0 - 0.01, 600 / 700.0 + 0.01);
        // The page has the window's size in CSS pixels: half its device pixels, not 300x350.
        Assert.True(Wait.Until(() => PageSize() == (size.Width / 2, size.Height / 2), TimeSpan.FromSeconds(10)),
            $"the page is laid out at {PageSize()} CSS pixels in a window of {size}");
        Close(shell, window);

        // Kept again, in logical pixels with the scale it was written at.
        var kept = File.ReadAllText(Path.Combine(_root, "scaled", "state", "window.json"));
        _output.WriteLine(kept);
        Assert.Contains("\"unit\":\"logical\"", kept);
        // Half the device width, with a fraction only when it is odd: 836 gives 418, 835 gives
        // 417.5.
        Assert.Contains($"\"width\":{size.Width / 2.0:0.##}", kept);
    }
}
