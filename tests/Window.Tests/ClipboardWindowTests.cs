using System.Diagnostics;
using DevServer;

/// <summary>
/// The clipboard through the real executable in a window under openbox: what the page copies on
/// the player's click is read from the X server by another program (xclip), and what another
/// program copied is what the page reads on the player's click.
/// </summary>
public class ClipboardWindowTests : IClassFixture<DesktopSession>, IDisposable
{
    private readonly DesktopSession _desktop;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarne-clipboard-window-tests", Guid.NewGuid().ToString("N"));
    private readonly DevServerHost _server;
    private readonly ShellLauncher _shells = new();

    // The left half copies the invite code on a click; the right half reads the clipboard on a
    // click and reports what it read to the server.
    private const string Page = @"<!doctype html><html><head><meta name=viewport content='width=device-width'><style>html,body{margin:0;height:100%}</style><script>
window.nativeBridge = new Proxy({}, { get: (o, name) => () => fetch('/prod?seen=' + name) });
function send(r) { location.href = 'uniwebview://action?json=' + encodeURIComponent(JSON.stringify(r)); }
addEventListener('load', () => setTimeout(() => send({ name: 'onInitialized' }), 50));
</script></head><body>
<input id=code value='invite-CODE-123' style='position:absolute;left:0;bottom:0'>
<div style='position:absolute;left:0;top:0;width:50%;height:90%' onclick=""document.getElementById('code').select(); document.execCommand('copy'); fetch('/prod?copied=1')""></div>
<div style='position:absolute;left:50%;top:0;width:50%;height:90%' onclick=""navigator.clipboard.readText().then(t => fetch('/prod?read=' + encodeURIComponent(t)), e => fetch('/prod?read=' + e.name))""></div>
</body></html>";

    public ClipboardWindowTests(DesktopSession desktop)
    {
        _desktop = desktop;
        _server = ShellLauncher.ServePage(_root, Page);
    }

    public void Dispose()
    {
        _shells.Dispose();
        ShellLauncher.EndServing(_server, _root);
    }

    private string Log()
    {
        var file = Path.Combine(_root, "state", "shell.log");
        return File.Exists(file) ? string.Join(" | ", File.ReadAllLines(file).TakeLast(15)) : "(none)";
    }

    private bool Seen(string query) => _server.ReceivedUrlRequests.Any(r => r.RawTarget.Contains(query, StringComparison.Ordinal));

    /// <summary>What another program reads from the CLIPBOARD selection now ("" when nobody holds text).</summary>
    private string Paste()
    {
        var psi = new ProcessStartInfo("xclip") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = _desktop.Display;
        foreach (var a in new[] { "-o", "-selection", "clipboard" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000))
        {
            p.Kill();
            Assert.Fail("xclip -o did not finish");
        }
        return output.Wait(5_000) ? output.Result : "";
    }

    /// <summary>
    /// Another program copies <paramref name="text"/>: xclip holds the selection in the foreground
    /// and serves one request (the page's read through the shell), then ends.
    /// </summary>
    private Process Copy(string text)
    {
        var psi = new ProcessStartInfo("xclip") { UseShellExecute = false, RedirectStandardInput = true };
        psi.Environment["DISPLAY"] = _desktop.Display;
        foreach (var a in new[] { "-i", "-selection", "clipboard", "-quiet", "-loops", "1" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.StandardInput.Write(text);
        p.StandardInput.Close();
        return p;
    }

    [Fact]
    public void A_copy_in_the_page_reaches_another_program_and_what_another_program_copied_reaches_the_page()
    {
        var shell = _shells.Start(_root, new()
        {
            ["DISPLAY"] = _desktop.Display,
            ["TARNE_DEV_SERVER"] = _server.BaseAddress.ToString().TrimEnd('/'),
            ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + Path.Combine(_root, "no-bus"),
        }, "--window", "400x600");
        Assert.True(Wait.Until(() => Seen("seen=setAppVersion") || shell.HasExited, TimeSpan.FromSeconds(90)), "the page was not initialised");
        Assert.False(shell.HasExited, "the shell ended early");
        var window = _desktop.WindowOf(shell.Id, TimeSpan.FromSeconds(20));
        _desktop.Run("xdotool", "windowactivate", "--sync", window);

        // The page's copy, on the player's click, goes to the X server's CLIPBOARD.
        Assert.True(Wait.Until(() =>
        {
            if (!Seen("copied=1")) _desktop.Run("xdotool", "mousemove", "--window", window, "100", "300", "click", "1");
            return Paste() == "invite-CODE-123";
        }, TimeSpan.FromSeconds(30)), "the copied text did not reach the X server's clipboard");

        // Another program copies; the page reads it on the player's click.
        using var other = Copy("gift-42");
        Thread.Sleep(300);
        Assert.True(Wait.Until(() =>
        {
            if (!Seen("read=")) _desktop.Run("xdotool", "mousemove", "--window", window, "300", "300", "click", "1");
            return Seen("read=");
        }, TimeSpan.FromSeconds(30)), "the page's read did not come back; the log: " + Log());
        Assert.True(Seen("read=gift-42"), "the page read: " + string.Join(", ", _server.ReceivedUrlRequests.Select(r => r.RawTarget).Where(t => t.Contains("read="))));
        Assert.True(other.WaitForExit(10_000), "the other program was never asked for its text");
        Assert.False(shell.HasExited);
    }
}
