using System.Diagnostics;
using DevServer;
using StbImageSharp;

/// <summary>
/// The real executable as a player starts it: a window under the test's X display, the page of the
/// development server drawn in it, the launch link and a link forwarded by a second start.
/// </summary>
public class ShellProcessTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarne-shell-tests", Guid.NewGuid().ToString("N"));
    private readonly DevServerHost _server;
    private readonly ShellLauncher _shells = new();
    private Process _shell;

    // The page is one known colour; a deep link to "open" makes it ask the server for a marker address,
    // which the server records: that is how the test sees what the page received.
    private const string Page = @"<!doctype html><html><head><style>html,body{margin:0;height:100%;background:rgb(34,170,119)}</style><script>
window.nativeBridge = new Proxy({}, { get: (o, name) => (arg) => { if (name === 'open') fetch('/prod?deeplink=' + encodeURIComponent(arg.x)); } });
addEventListener('load', () => setTimeout(() => location.href = 'uniwebview://action?json=' + encodeURIComponent('{""name"":""onInitialized""}'), 50));
</script></head><body></body></html>";

    public ShellProcessTests()
    {
        _server = ShellLauncher.ServePage(_root, Page);
    }

    public void Dispose()
    {
        _shells.Dispose();
        ShellLauncher.EndServing(_server, _root);
    }

    private Process Start(params string[] extra) =>
        _shells.Start(_root, new() { ["TARNE_DEV_SERVER"] = _server.BaseAddress.ToString().TrimEnd('/') }, extra);

    private bool PageReceived(string value) =>
        _server.ReceivedUrlRequests.Any(r => r.RawTarget.Contains("deeplink=" + value, StringComparison.Ordinal));

    private static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20_000);
        return output.Trim();
    }

    [Fact]
    public void The_page_shows_in_the_window_and_launch_and_forwarded_links_reach_it_once()
    {
        _shell = Start("--window", "540x960", "tarne://open?x=launch");
        Assert.True(Wait.Until(() => PageReceived("launch"), TimeSpan.FromSeconds(90)), "the page did not receive the launch link");

        var window = Run("xdotool", "search", "--pid", _shell.Id.ToString(), "--name", "tarne").Split('\n').FirstOrDefault(l => l.Length > 0);
        Assert.False(string.IsNullOrEmpty(window), "the shell's window was not found");
        var png = Path.Combine(_root, "window.png");
        // The view fades in over 0.4 s after the page reports it is ready.
        Assert.True(Wait.Until(() =>
        {
            Run("import", "-window", window, png);
            if (!File.Exists(png)) return false;
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
            var i = ((image.Height / 2) * image.Width + image.Width / 2) * 3;
            return Math.Abs(image.Data[i] - 34) < 12 && Math.Abs(image.Data[i + 1] - 170) < 12 && Math.Abs(image.Data[i + 2] - 119) < 12;
        }, TimeSpan.FromSeconds(20)), "the page's colour did not appear in the window");

        var second = Start("tarne://open?x=forwarded");
        Assert.True(second.WaitForExit(30_000), "the second start did not exit");
        Assert.Equal(0, second.ExitCode);
        Assert.True(Wait.Until(() => PageReceived("forwarded"), TimeSpan.FromSeconds(30)), "the forwarded link did not reach the page");
        Assert.False(_shell.HasExited);
        Thread.Sleep(500);
        Assert.Single(_server.ReceivedUrlRequests, r => r.RawTarget.Contains("deeplink=forwarded"));
        Assert.Single(_server.ReceivedUrlRequests, r => r.RawTarget.Contains("deeplink=launch"));
    }

    [Fact]
    public void Without_a_display_the_shell_logs_why_the_window_did_not_open_and_exits_1_rather_than_crashing()
    {
        // A display that no X server serves.
        var display = Enumerable.Range(5000, 1000).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        var psi = ShellLauncher.StartInfo(_root, new()
        {
            ["DISPLAY"] = ":" + display,
            ["WAYLAND_DISPLAY"] = null,
            ["TARNE_DEV_SERVER"] = _server.BaseAddress.ToString().TrimEnd('/'),
        });
        var shell = _shells.Keep(Process.Start(psi)!);
        var output = shell.StandardOutput.ReadToEndAsync();
        var errors = shell.StandardError.ReadToEndAsync();
        Assert.True(shell.WaitForExit(60_000), "the shell did not exit");
        var said = output.Result + errors.Result;
        // A crash of the process (SIGSEGV in the window library) shows as exit code 139.
        Assert.Equal(1, shell.ExitCode);
        Assert.Contains($"The window could not be opened: X11: Failed to open display :{display}", said);
    }
}
