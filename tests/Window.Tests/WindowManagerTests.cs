using System.Diagnostics;
using DevServer;
using Xunit.Abstractions;

/// <summary>
/// The real executable under a window manager (openbox), driven as a player does: the title
/// bar's close request, minimising and restoring, quick clicks. The page reports what it receives
/// by fetching marker addresses from the development server, which records them.
/// </summary>
public class WindowManagerTests : IClassFixture<DesktopSession>, IDisposable
{
    private readonly DesktopSession _desktop;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarne-wm-tests", Guid.NewGuid().ToString("N"));
    private readonly DevServerHost _server;
    private readonly ShellLauncher _shells = new();

    // Every native call and every click becomes a request "/prod?seen=<what>"; the view is made
    // visible by "onInitialized", as the sample game does.
    private const string Page = @"<!doctype html><html><head><style>html,body{margin:0;height:100%;background:rgb(34,170,119)}</style><script>
function seen(what) { fetch('/prod?seen=' + encodeURIComponent(what)); }
window.nativeBridge = new Proxy({}, { get: (o, name) => (arg) => seen(name + (arg && arg.x ? ':' + arg.x : '')) });
let clicks = 0;
addEventListener('click', () => seen('click' + (++clicks)));
addEventListener('load', () => setTimeout(() => location.href = 'uniwebview://action?json=' + encodeURIComponent('{""name"":""onInitialized""}'), 50));
</script></head><body></body></html>";

    private readonly ITestOutputHelper _output;

    public WindowManagerTests(DesktopSession desktop, ITestOutputHelper output)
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

    private Process Start(string run, string devServer, params string[] extra) => _shells.Start(Path.Combine(_root, run), new()
    {
        ["DISPLAY"] = _desktop.Display,
        ["TARNE_DEV_SERVER"] = devServer,
        ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + Path.Combine(_root, "no-bus"),
    }, extra);

    private string DevServer => _server.BaseAddress.ToString().TrimEnd('/');

    private int Seen(string what) =>
        _server.ReceivedUrlRequests.Count(r => r.RawTarget.EndsWith("seen=" + Uri.EscapeDataString(what), StringComparison.Ordinal));

    /// <summary>Starts the shell on the page and waits until the page is shown; returns the process and its window.</summary>
    private (Process Shell, string Window) StartOnPage(string run)
    {
        var shell = Start(run, DevServer);
        Assert.True(Wait.Until(() => Seen("setAppVersion") > 0 || shell.HasExited, TimeSpan.FromSeconds(90)), "the page was not initialised");
        Assert.False(shell.HasExited, "the shell ended early");
        var window = _desktop.WindowOf(shell.Id, TimeSpan.FromSeconds(20));
        // The view fades in over 0.4 s once the page is initialised.
        Thread.Sleep(1000);
        return (shell, window);
    }

    /// <summary>What is on screen, and how the player (or the session) asks the shell to end.</summary>
    public static TheoryData<string, string> Endings => new()
    {
        { "page", "close button" },
        { "boot error dialog", "close button" },
        { "page", "SIGTERM" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void One_request_to_end_ends_the_shell_and_every_process_it_started_and_keeps_the_window_placement(string screen, string how)
    {
        Process shell;
        string window;
        var run = screen == "page" ? "end-page-" + how.Replace(' ', '-') : "end-error";
        var placement = Path.Combine(_root, run, "state", "window.json");
        if (screen == "page") (shell, window) = StartOnPage(run);
        else
        {
            // The entry-URL request goes to a closed port: boot ends on the common error dialog, which has no button.
            var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            closed.Start();
            var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
            closed.Stop();
            shell = Start(run, $"http://127.0.0.1:{port}");
            window = _desktop.WindowOf(shell.Id, TimeSpan.FromSeconds(60));
            var log = Path.Combine(_root, run, "state", "shell.log");
            Assert.True(Wait.Until(() => File.Exists(log) && File.ReadAllText(log).Contains("UpdateWebViewURL Error", StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
                "boot did not fail on the entry-URL request");
            Thread.Sleep(1000);
        }
        // Let the browser's processes come up in full before the tree is taken.
        Assert.True(Wait.Until(() => ProcessTree.Descendants(shell.Id).Count >= 3, TimeSpan.FromSeconds(30)), "the browser did not start");
        var tree = ProcessTree.Descendants(shell.Id);

        Assert.False(File.Exists(placement), "the window placement was written before the end");

        if (how == "SIGTERM") _desktop.Run("kill", "-TERM", shell.Id.ToString());
        else _desktop.Run("wmctrl", "-i", "-c", window);

        Assert.True(shell.WaitForExit(30_000), $"one request ({how}) did not end the shell");
        Assert.Equal(0, shell.ExitCode);
        Assert.True(File.Exists(placement), "the window placement was not kept");
        Assert.Contains("\"width\"", File.ReadAllText(placement));
        Assert.True(Wait.Until(() => !tree.Any(ProcessTree.IsAlive), TimeSpan.FromSeconds(20)),
            "processes of the shell outlived it: " + string.Join(", ", tree.Where(ProcessTree.IsAlive)));
    }

    [Fact]
    public void Minimised_for_30_s_the_shell_runs_on_with_flat_memory_and_the_page_hears_blur_and_focus_once_each()
    {
        var (shell, window) = StartOnPage("minimise");
        _desktop.Run("xdotool", "windowactivate", "--sync", window);
        var shownKb = ProcessTree.ResidentKb(shell.Id);
        var blurBefore = Seen("onWindowBlur");
        var focusBefore = Seen("onWindowFocus");

        _desktop.Run("xdotool", "windowminimize", "--sync", window);
        Assert.True(Wait.Until(() => Seen("onWindowBlur") == blurBefore + 1, TimeSpan.FromSeconds(20)), "the page did not hear onWindowBlur");
        Thread.Sleep(2000);
        var atStart = ProcessTree.ResidentKb(shell.Id);
        Assert.True(atStart > 0);

        // While minimised the loop still runs: a link handed over by a second start reaches the page.
        Thread.Sleep(10_000);
        var second = Start("minimise", DevServer, "tarne://open?x=minimised");
        Assert.True(second.WaitForExit(30_000), "the second start did not end");
        Assert.True(Wait.Until(() => Seen("open:minimised") == 1, TimeSpan.FromSeconds(15)), "a link did not reach the page while the window was minimised");
        var samples = new List<long>();
        while (samples.Count < 18)
        {
            Thread.Sleep(1000);
            samples.Add(ProcessTree.ResidentKb(shell.Id));
        }
        Assert.False(shell.HasExited);
        var growthMb = (samples.Max() - atStart) / 1024.0;
        _output.WriteLine($"RSS of the shell: shown {shownKb / 1024} MB; minimised {atStart / 1024} MB at 2 s, {samples.Max() / 1024} MB at most over 30 s");
        Assert.True(growthMb < 60, $"memory grew by {growthMb:F0} MB while minimised (from {atStart / 1024} MB)");

        _desktop.Run("wmctrl", "-i", "-a", window);
        Assert.True(Wait.Until(() => Seen("onWindowFocus") == focusBefore + 1, TimeSpan.FromSeconds(20)), "the page did not hear onWindowFocus on restore");
        Thread.Sleep(2000);
        Assert.Equal(blurBefore + 1, Seen("onWindowBlur"));
        Assert.Equal(focusBefore + 1, Seen("onWindowFocus"));
    }

    [Fact]
    public void Clicks_whose_press_and_release_come_together_reach_the_page_each_time()
    {
        var (_, window) = StartOnPage("click");
        _desktop.Run("xdotool", "windowactivate", "--sync", window);
        for (var i = 1; i <= 5; i++)
        {
            // xdotool sends the press and the release at once: both fall into one reading of events.
            _desktop.Run("xdotool", "mousemove", "--window", window, "100", (100 + 40 * i).ToString(), "click", "1");
            var n = i;
            Assert.True(Wait.Until(() => Seen("click" + n) == 1, TimeSpan.FromSeconds(10)), $"click {i} did not reach the page");
        }
    }
}
