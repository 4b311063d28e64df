using System.Diagnostics;
using DevServer;
using StbImageSharp;

/// <summary>
/// The bridge inspector of a development run, in the real executable under openbox: F12 shows the
/// overlay over the page with the requests the page sends, and F12 again gives the page back.
/// </summary>
public class InspectorWindowTests : IClassFixture<DesktopSession>, IDisposable
{
    private readonly DesktopSession _desktop;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarne-inspector-tests", Guid.NewGuid().ToString("N"));
    private readonly DevServerHost _server;
    private readonly ShellLauncher _shells = new();
    private Process _shell;

    // The page initialises, then sends a request that names no action every 300 ms: the newest
    // row of the inspector's request list is always one of them, drawn in the "dropped" colour.
    private const string Page = @"<!doctype html><html><head><style>html,body{margin:0;height:100%;background:rgb(34,170,119)}</style><script>
window.nativeBridge = new Proxy({}, { get: (o, name) => () => fetch('/prod?seen=' + name) });
function send(r) { location.href = 'uniwebview://action?json=' + encodeURIComponent(JSON.stringify(r)); }
addEventListener('load', () => {
  setTimeout(() => send({ name: 'onInitialized' }), 50);
  setInterval(() => send({ name: 'inspectorProbe', params: { n: 1 } }), 300);
});
</script></head><body></body></html>";

    public InspectorWindowTests(DesktopSession desktop)
    {
        _desktop = desktop;
        _server = ShellLauncher.ServePage(_root, Page);
    }

    public void Dispose()
    {
        _shells.Dispose();
        ShellLauncher.EndServing(_server, _root);
    }

    private Process Start(params string[] extra) => _shells.Start(_root, new()
    {
        ["DISPLAY"] = _desktop.Display,
        ["TARNE_DEV_SERVER"] = _server.BaseAddress.ToString().TrimEnd('/'),
        ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + Path.Combine(_root, "no-bus"),
    }, extra);

    private ImageResult Shot(string window)
    {
        var png = Path.Combine(_root, "shot.png");
        File.Delete(png);
        _desktop.Run("import", "-window", window, png);
        return File.Exists(png) ? ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue) : null;
    }

    private static (int R, int G, int B) Pixel(ImageResult s, int x, int y)
    {
        var i = (y * s.Width + x) * 3;
        return (s.Data[i], s.Data[i + 1], s.Data[i + 2]);
    }

    private static bool IsPage((int R, int G, int B) p) => Math.Abs(p.R - 34) < 14 && Math.Abs(p.G - 170) < 14 && Math.Abs(p.B - 119) < 14;

    // Pixels of text in the "dropped" colour where the newest request row is drawn (below the header and the list's title).
    private static int DroppedRowPixels(ImageResult s)
    {
        var n = 0;
        for (var y = 50; y < 100 && y < s.Height; y++)
            for (var x = 16; x < 300 && x < s.Width; x++)
            {
                var (r, g, b) = Pixel(s, x, y);
                if (r > 190 && g < 170 && b < 170 && r - g > 60) n++;
            }
        return n;
    }

    [Fact]
    public void F12_shows_the_requests_the_page_sends_over_the_page_and_F12_again_gives_the_page_back()
    {
        _shell = Start("--inspector", "--window", "540x960");
        Assert.True(Wait.Until(() => _server.ReceivedUrlRequests.Any(r => r.RawTarget.EndsWith("seen=setAppVersion", StringComparison.Ordinal)) || _shell.HasExited,
            TimeSpan.FromSeconds(90)), "the page was not initialised");
        Assert.False(_shell.HasExited, "the shell ended early");
        var window = _desktop.WindowOf(_shell.Id, TimeSpan.FromSeconds(20));

        ImageResult shot = null;
        Assert.True(Wait.Until(() => (shot = Shot(window)) != null && IsPage(Pixel(shot, shot.Width / 2, shot.Height / 2)), TimeSpan.FromSeconds(20)),
            "the page did not show");
        Assert.Equal(0, DroppedRowPixels(shot));

        _desktop.Run("xdotool", "windowactivate", "--sync", window);
        _desktop.Run("xdotool", "key", "--window", window, "F12");
        Assert.True(Wait.Until(() => (shot = Shot(window)) != null && DroppedRowPixels(shot) >= 10 && !IsPage(Pixel(shot, shot.Width / 2, shot.Height / 2)),
            TimeSpan.FromSeconds(20)), "F12 did not show the overlay with the page's request");

        _desktop.Run("xdotool", "key", "--window", window, "F12");
        Assert.True(Wait.Until(() => (shot = Shot(window)) != null && DroppedRowPixels(shot) == 0 && IsPage(Pixel(shot, shot.Width / 2, shot.Height / 2)),
            TimeSpan.FromSeconds(20)), "F12 again did not give the page back");
        Assert.False(_shell.HasExited);
    }
}
