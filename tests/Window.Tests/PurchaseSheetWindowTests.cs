using System.Globalization;
using DevServer;

/// <summary>
/// The purchase sheet in the real executable under openbox, pressed with xdotool as a player
/// would: a page that starts a purchase on pointerdown, right where the sheet's Buy button will
/// appear, is double-tapped with gaps of 0.05 to 0.4 s; none of the double taps buys, Escape
/// cancels each sheet without reaching the page as the back key, and a deliberate press buys, as
/// do Tab and Space.
/// </summary>
public class PurchaseSheetWindowTests : IClassFixture<DesktopSession>, IDisposable
{
    private const string Product = "jp.co.tarne.vyk.item008";

    private readonly DesktopSession _desktop;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarne-sheet-window-tests", Guid.NewGuid().ToString("N"));
    private readonly DevServerHost _server;
    private readonly ShellLauncher _shells = new();

    // Every callback the page receives comes back to the server as "/prod?seen=<name>&arg=<JSON>".
    // The lower half of the page is a "TAP FAST!" button that starts a purchase on pointerdown
    // (and says so as "seen=pointerdown"); a purchase bought is confirmed, so the next one may start.
    private const string Page = @"<!doctype html><html><head><meta name='viewport' content='width=device-width,initial-scale=1'><style>html,body{margin:0;height:100%;background:rgb(34,170,119)}
#tap{position:fixed;left:0;right:0;bottom:0;height:50%;background:rgb(200,30,30);color:#fff;font:bold 48px sans-serif;display:flex;align-items:center;justify-content:center}</style><script>
// Requests go through the shell's direct function where it has one, as the page-side helper sends them.
function send(r) {
  const url = 'uniwebview://action?json=' + encodeURIComponent(JSON.stringify(r));
  if (window.__nativeBridgePost) window.__nativeBridgePost(url); else location.href = url;
}
window.nativeBridge = new Proxy({}, { get: (o, name) => arg => {
  fetch('/prod?seen=' + name + '&arg=' + encodeURIComponent(JSON.stringify(arg === undefined ? null : arg)));
  if (name === 'onPurchase' && arg && arg.result === 1) send({ name: 'purchaseConfirm', params: { productID: arg.productID } });
} });
addEventListener('load', () => {
  setTimeout(() => send({ name: 'onInitialized' }), 50);
  setTimeout(() => send({ name: 'purchaseInit', params: { consumableProductIDList: ['" + Product + @"'] } }), 200);
  document.getElementById('tap').addEventListener('pointerdown', () => { fetch('/prod?seen=pointerdown'); send({ name: 'purchase', params: { productID: '" + Product + @"' } }); });
});
</script></head><body><div id='tap'>TAP FAST!</div></body></html>";

    public PurchaseSheetWindowTests(DesktopSession desktop)
    {
        _desktop = desktop;
        _server = ShellLauncher.ServePage(_root, Page);
    }

    public void Dispose()
    {
        _shells.Dispose();
        ShellLauncher.EndServing(_server, _root);
    }

    /// <summary>The callbacks the page received so far, as (name, argument JSON), in order.</summary>
    private List<(string Name, string Arg)> Seen() => _server.ReceivedUrlRequests
        .Select(r => r.RawTarget.Replace("seen=pointerdown", "seen=pointerdown&arg="))
        .Where(t => t.Contains("seen=", StringComparison.Ordinal))
        .Select(t =>
        {
            var query = t[(t.IndexOf('?') + 1)..].Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? Uri.UnescapeDataString(p[1]) : "");
            return (query["seen"], query.GetValueOrDefault("arg", ""));
        })
        .ToList();

    private int Count(string name, Func<string, bool> arg = null) => Seen().Count(s => s.Name == name && (arg == null || arg(s.Arg)));

    private static bool Bought(string arg) => arg.Contains("\"result\":1,", StringComparison.Ordinal);

    [Fact]
    public void A_double_tap_on_a_page_that_buys_on_pointerdown_never_buys_and_Escape_cancels_the_sheet()
    {
        var shell = _shells.Start(_root, new()
        {
            ["DISPLAY"] = _desktop.Display,
            ["TARNE_DEV_SERVER"] = _server.BaseAddress.ToString().TrimEnd('/'),
            ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + Path.Combine(_root, "no-bus"),
        }, "--window", "540x960");
        Assert.True(Wait.Until(() => Count("onPurchaseInit") > 0 || shell.HasExited, TimeSpan.FromSeconds(90)), "the page did not initialise the store");
        Assert.False(shell.HasExited, "the shell ended early");
        var window = _desktop.WindowOf(shell.Id, TimeSpan.FromSeconds(20));
        _desktop.Run("xdotool", "windowactivate", "--sync", window);
        // The view fades in once the page is initialised.
        Thread.Sleep(1500);
        // Where the sheet's Buy button is drawn in a 540 x 960 window: the middle of the band
        // 156 to 220 pixels above the bottom edge.
        string[] OnBuy(params string[] then) => ["mousemove", "--window", window, "270", "772", .. then];

        var answers = 0;
        foreach (var gap in new[] { 0.05, 0.1, 0.2, 0.4 })
        {
            _desktop.Run("xdotool", OnBuy("click", "1", "sleep", gap.ToString(CultureInfo.InvariantCulture), "click", "1"));
            Assert.True(Wait.Until(() => Count("pointerdown") == answers + 1, TimeSpan.FromSeconds(10)), $"the first tap {gap} s apart did not reach the page");
            // Long enough for a purchase the second tap would have bought to be answered.
            Thread.Sleep(1500);
            Assert.Equal(answers, Count("onPurchase"));
            Assert.Equal(0, Count("onPurchase", Bought));

            _desktop.Run("xdotool", "key", "--window", window, "Escape");
            Assert.True(Wait.Until(() => Count("onPurchase") == answers + 1, TimeSpan.FromSeconds(10)), $"Escape did not cancel the sheet of the double tap {gap} s apart; the page saw: " + string.Join(", ", Seen().Select(x => x.Name + " " + x.Arg)));
            answers++;
            Assert.Equal(0, Count("onPurchase", Bought));
        }
        Assert.Equal(0, Count("onAndroidBack"));

        // A deliberate press, the sheet seen for a while first, buys.
        _desktop.Run("xdotool", OnBuy("click", "1"));
        Assert.True(Wait.Until(() => Count("pointerdown") == answers + 1, TimeSpan.FromSeconds(10)), "the tap did not reach the page");
        Thread.Sleep(1200);
        _desktop.Run("xdotool", OnBuy("click", "1"));
        Assert.True(Wait.Until(() => Count("onPurchase", Bought) == 1, TimeSpan.FromSeconds(10)), "a deliberate press on Buy did not buy");

        // The keyboard: the sheet starts on Cancel, Tab moves to Buy and Space presses it.
        Thread.Sleep(1000);
        _desktop.Run("xdotool", OnBuy("click", "1"));
        Assert.True(Wait.Until(() => Count("pointerdown") == answers + 2, TimeSpan.FromSeconds(10)), "the last tap did not reach the page");
        Thread.Sleep(1200);
        _desktop.Run("xdotool", "key", "--window", window, "Tab", "space");
        Assert.True(Wait.Until(() => Count("onPurchase", Bought) == 2, TimeSpan.FromSeconds(10)), "Tab and Space on the sheet did not buy");
        Assert.Equal(0, Count("onAndroidBack"));
        Assert.False(shell.HasExited);
    }
}
