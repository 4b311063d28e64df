/*
 * Sends the bridge's purchase requests from a page in Chromium and checks both what the page is
 * called back with and what the store still holds. A test posts a request with Eval, waits for the
 * callback or the sheet, and then injects a click or a key through the backend. Order matters:
 * purchaseInit comes before purchase, and purchaseConfirm comes last, because a bought item stays
 * in PendingPurchases until the page confirms it.
 */
using System.Numerics;
using System.Text.Json;
using App.Common.Util;
using Engine;
using Platform.Store;

/// <summary>
/// A page buying through the desktop store in real Chromium, the player pressing Buy on the
/// purchase sheet, with the receipt checked by the development server.
/// </summary>
public class PurchaseInChromiumTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;
    public PurchaseInChromiumTests(DevServerFixture server) { _server = server; }

    private const string Item = "jp.co.tarne.vyk.item001";
    private const string Page = "<!doctype html><html><head>" + InProcessShell.PageScript + "</head><body>shop</body></html>";

    [Fact]
    public void A_page_buys_receives_the_exact_purchase_object_verifies_the_receipt_and_confirms()
    {
        // The store as the program makes it, in the Japanese storefront whatever the machine's locale.
        using var shell = new InProcessShell(new ShellOptions
        {
            Server = _server,
            Page = Page,
            Store = host => new DesktopStore(host, new DesktopStoreOptions { Settings = Settings.Get, Storefront = "JP" }),
        }).Ready();
        var store = (DesktopStore)shell.Host.Services.Require<IStoreService>();
        // One ID the store knows and one it does not: the unknown one is left out of
        // productIDList, while result stays 1 and error stays empty.
        shell.Eval($"post({{ name: 'purchaseInit', params: {{ consumableProductIDList: ['{Item}', 'not.in.store'] }} }})");
        var init = shell.WaitForCall("onPurchaseInit").Arg;
        Assert.Equal(1, init.GetProperty("result").GetInt32());
        Assert.Equal(new[] { Item }, init.GetProperty("productIDList").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("", init.GetProperty("error").GetString());

        shell.Eval($"post({{ name: 'purchase', params: {{ productID: '{Item}' }} }})");
        shell.Until(() => store.OpenSheet != null, "the purchase sheet");
        shell.App.WaitForModalGuard();
        // The backend takes clicks from the top left, so the rectangle is converted with the
        // screen height, and the click goes to its centre: X 100 and Width 60 give 130.
        var buy = store.OpenSheet.BuyButton.Rect.ScreenRect.ToTopLeft(Screen.height);
        shell.App.Runner.Backend.Click(new Vector2(buy.X + buy.Width / 2, buy.Y + buy.Height / 2));
        var bought = shell.WaitForCall("onPurchase").Arg;
        // Names are compared in order, so an added, missing or reordered property fails here.
        Assert.Equal(new[] { "result", "productID", "receipt", "localizedPrice", "isoCurrencyCode", "error" }, bought.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, bought.GetProperty("result").GetInt32());
        Assert.Equal(Item, bought.GetProperty("productID").GetString());
        // GetDecimal throws on a JSON string, so this also holds the price to being a number.
        Assert.Equal(120, bought.GetProperty("localizedPrice").GetDecimal());
        Assert.Equal("JPY", bought.GetProperty("isoCurrencyCode").GetString());
        Assert.Equal("", bought.GetProperty("error").GetString());
        var receipt = bought.GetProperty("receipt").GetString();
        Assert.Single(store.PendingPurchases);

        // The page hands the receipt to the operator for checking, as the sample game does.
        shell.Eval("window.__verify = null; fetch('/receipt/verify', { method: 'POST', body: " + JsonSerializer.Serialize(receipt) + " }).then(r => window.__verify = r.status)");
        // The variable stays null until the fetch resolves, so any other status shows up as a
        // time-out here.
        shell.Until(() => shell.Eval("window.__verify") == "200", "receipt verified");

        shell.Eval($"post({{ name: 'purchaseConfirm', params: {{ productID: '{Item}' }} }})");
        shell.Until(() => store.PendingPurchases.Count == 0, "purchase confirmed");
    }

    [Fact]
    public void Escape_on_the_sheet_is_Cancel_and_reaches_the_page_as_the_back_key_only_once_the_sheet_is_gone()
    {
        using var shell = new InProcessShell(_server, Page).Ready();
        // The shell's own store.
        var store = (DesktopStore)shell.Host.Services.Require<IStoreService>();
        shell.Eval($"post({{ name: 'purchaseInit', params: {{ consumableProductIDList: ['{Item}'] }} }})");
        shell.WaitForCall("onPurchaseInit");
        shell.Eval($"post({{ name: 'purchase', params: {{ productID: '{Item}' }} }})");
        shell.Until(() => store.OpenSheet != null, "the purchase sheet");

        shell.App.Runner.Backend.PressKey(KeyCode.Escape);
        var cancelled = shell.WaitForCall("onPurchase").Arg;
        Assert.NotEqual(1, cancelled.GetProperty("result").GetInt32());
        Assert.Null(store.OpenSheet);
        Assert.Empty(store.PendingPurchases);
        // Five more steps give a wrongly forwarded Escape time to reach the page before its
        // absence is checked.
        shell.App.Runner.Step(5);
        Assert.DoesNotContain(shell.Calls(), c => c.Name == "onAndroidBack");

        shell.App.Runner.Backend.PressKey(KeyCode.Escape);
        shell.WaitForCall("onAndroidBack");
        // Counts over both presses, so the one that closed the sheet must not have arrived late
        // either.
        Assert.Single(shell.Calls(), c => c.Name == "onAndroidBack");
    }
}
