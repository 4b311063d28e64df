/*
 * Runs the game's shop script in Chromium and checks what it writes into the page. Set-up copies
 * the repository's game scripts beside a probe page in a temporary folder and serves that folder.
 * The test then starts a browser with the case's languages and opens the probe. The page publishes
 * its result as JSON text on window.__shop, which the test polls for and compares with the row.
 * The test framework makes a new instance per row, so folder, server and browser are not shared
 * between languages.
 */
using DevServer;
using WebView;
using WebView.Chromium;

/// <summary>
/// The sample game's shop in a real browser started with the player's languages, as the shell
/// starts it: its texts in the player's language (else English), amounts and prices in their number
/// format, and every price in the one currency of their region's storefront.
/// </summary>
public sealed class ShopPageTests : IAsyncLifetime
{
    /// <summary>
    /// The module sets window.__shop last, after shop.init() has finished, so a value there means a
    /// complete shop. If the import or the rendering throws, it stays unset and the test ends in
    /// its "did not render" message.
    /// </summary>
    private const string Probe = """
        <!doctype html><html><body>
        <section id="panel-shop"><h2></h2><div class="body"><p id="store-status"></p><div id="products"></div>
          <div class="section-title"></div><div id="boosts"></div></div></section>
        <script type="module">
        import { createShop } from './game/shop.js';
        // The bridge as the shell answers an initialization that offers every product asked for.
        const bridge = {
          InitResult: { Success: 1 }, PurchaseResult: { Success: 1, Deferred: 2 },
          purchaseInit: async (ids) => ({ result: 1, productIDList: ids, error: '' }),
          on() {}, purchase: async () => {}, purchaseConfirm() {}, firebaseLogEvent() {}, adjustLogEvent() {}, log() {},
        };
        const shop = createShop({ bridge, save: { gems: 0, boosts: {}, granted: [] }, toast() {}, onChange() {} });
        await shop.init();
        const products = [...document.querySelectorAll('#products .product')];
        // Number formats put no-break spaces between groups and before symbols; the cases use plain ones.
        const spaced = (text) => text.replace(/[\u00a0\u202f]/g, ' ');
        window.__shop = JSON.stringify({
          language: navigator.language,
          heading: document.querySelector('#panel-shop h2').textContent,
          name: products[0].querySelector('.name').textContent,
          hoard: spaced(products[7].querySelector('.amount').textContent),
          prices: products.map((b) => spaced(b.querySelector('.price').textContent)),
        });
        </script></body></html>
        """;

    /// <summary>
    /// The GUID keeps the rows' folders apart.
    /// </summary>
    private readonly string _root = Path.Combine(TestFolder.TempBase, "shop-page-" + Guid.NewGuid().ToString("N"));
    private DevServerHost _server;

    public async Task InitializeAsync()
    {
        var web = WebRootLocator.FindRepositoryWebRoot(AppContext.BaseDirectory);
        Directory.CreateDirectory(Path.Combine(_root, "web", "game"));
        // GetFiles takes the top folder only, so scripts in subfolders of "game" do not reach the
        // probe.
        foreach (var file in Directory.GetFiles(Path.Combine(web, "game"), "*.js"))
            File.Copy(file, Path.Combine(_root, "web", "game", Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(_root, "web", "probe.html"), Probe);
        // Port 0 has the system pick a free port; the test must therefore build its address from
        // BaseAddress.
        _server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, WebRoot = Path.Combine(_root, "web") });
    }

    public async Task DisposeAsync()
    {
        // The server stops first, because it serves files from the folder deleted next. A file
        // that is still held leaves the folder behind instead of failing the test.
        await _server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The last two rows are the mixed cases: en-GB is priced in dollars, and fr-FR has English
    /// texts with French number format and euros.
    /// </summary>
    [Theory]
    [InlineData("en-US", "Gem Shop", "Pouch of gems", "5,800", "$0.99", "$69.99")]
    [InlineData("ja-JP", "ジェムショップ", "ジェムの小袋", "5,800", "￥120", "￥10,000")]
    [InlineData("de-DE", "Edelstein-Laden", "Beutel Edelsteine", "5.800", "0,99 €", "69,99 €")]
    [InlineData("en-GB", "Gem Shop", "Pouch of gems", "5,800", "$0.99", "$69.99")]
    [InlineData("fr-FR", "Gem Shop", "Pouch of gems", "5 800", "0,99 €", "69,99 €")]
    public async Task The_shop_follows_the_players_language_number_format_and_storefront(
        string language, string heading, string name, string hoard, string firstPrice, string lastPrice)
    {
        // For "ja-JP" this gives "ja", so the browser is offered ja-JP, ja, en-US, en, in order of
        // preference.
        var bare = language.Split('-')[0];
        var profile = Path.Combine(_root, "profile-" + language);
        await using var browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions
        {
            UserDataDir = profile,
            Languages = [language, bare, "en-US", "en"],
        });
        await using var view = await browser.CreateViewAsync(new ViewOptions());
        await view.LoadUrlAsync(new Uri(_server.BaseAddress, "/game/probe.html").ToString());
        string shop = null;
        // Up to 200 rounds of 50 ms, so at least 10 seconds before giving up. The text "null" is
        // the page's answer while the module is still running.
        for (var i = 0; i < 200 && (shop is null or "null" or ""); i++)
        {
            await Task.Delay(50);
            shop = await view.EvaluateAsync("window.__shop ?? null");
        }
        Assert.False(shop is null or "null" or "", "the probe page did not render the shop");
        // Decoded twice: the evaluation returns the page's string as a JSON literal, and that
        // string is itself JSON.
        using var doc = System.Text.Json.JsonDocument.Parse(System.Text.Json.JsonSerializer.Deserialize<string>(shop));
        var r = doc.RootElement;
        // Checked first, since the later values mean little if the browser did not take the
        // language.
        Assert.Equal(language, r.GetProperty("language").GetString());
        Assert.Equal((heading, name, hoard), (r.GetProperty("heading").GetString(), r.GetProperty("name").GetString(), r.GetProperty("hoard").GetString()));
        var prices = r.GetProperty("prices").EnumerateArray().Select(p => p.GetString()).ToArray();
        Assert.Equal(8, prices.Length);
        Assert.Equal((firstPrice, lastPrice), (prices[0], prices[7]));
        // One currency for the whole shop: every price carries the same symbol.
        var symbol = firstPrice.Trim("0123456789.,  ".ToCharArray());
        // Trim strips digits, separators and spaces from both ends of the first price, so "0,99 €"
        // leaves "€" and "$0.99" leaves "$".
        Assert.All(prices, p => Assert.Contains(symbol, p));
    }
}
