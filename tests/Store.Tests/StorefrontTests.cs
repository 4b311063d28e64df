/*
 * Checks how product texts and prices depend on two separate inputs: the UI culture, which decides
 * language and number format, and the storefront, which decides the currency. Initialize sets the
 * culture, opens a store for the storefront and waits for its answer; the tests then read the
 * product metadata or the drawn purchase sheet. A null storefront leaves the choice to the
 * setting, or else to the culture's region. The last two tests cover catalogue text itself, in the
 * first format and with faults.
 */
using System.Globalization;
using System.Text.Json;
using App.Common.Action;
using App.Common.Purchase;
using App.Common.Util;
using Engine;
using Platform.Store;

/// <summary>
/// What the player sees of a product: the title and description in their language (else English)
/// and the price in their storefront's one currency, written in their number format; the purchase
/// sheet shows the same. A catalogue of the first format (one price per product) is still read.
/// </summary>
public class StorefrontTests : IDisposable
{
    private const string Sixty = "jp.co.tarne.vyk.item001";
    private const string Hundred = "jp.co.tarne.vyk.item004";

    /// <summary>
    /// Taken when the test object is built, before a test changes the culture, so that Dispose can
    /// put it back for whatever runs next on this thread.
    /// </summary>
    private readonly CultureInfo _before = CultureInfo.CurrentUICulture;
    private readonly StoreTestHost _app = new();

    public void Dispose()
    {
        CultureInfo.CurrentUICulture = _before;
        _app.Dispose();
    }

    /// <summary>
    /// The culture is set before the store is opened and initialized, so it is in force whenever
    /// the store reads it. The storefront always replaces the test host's "US", even when it is
    /// null. Callers get the listener after its first event, whether that is a success or a
    /// failure.
    /// </summary>
    private RecordingListener Initialize(string culture, string storefront, params string[] ids)
    {
        CultureInfo.CurrentUICulture = culture.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(culture);
        var store = _app.OpenStore(o => o.Storefront = storefront);
        var listener = new RecordingListener();
        listener.Initialize(store, ids);
        _app.WaitFor(() => listener.Events.Count > 0, "the initialization answer");
        return listener;
    }

    /// <summary>
    /// Language, region and storefront are varied independently. With de-DE and "JP", for instance,
    /// the texts stay German, the price becomes the yen price of 120, and the German format puts
    /// the symbol last: "120 ¥". The lower-case "us" row shows that the storefront's case does not
    /// matter.
    /// </summary>
    [Theory]
    // The storefront of the player's own region.
    [InlineData("ja-JP", null, "ジェム 60個", "ゲーム内で使えるジェム 60個", "￥120", 120, "JPY")]
    [InlineData("en-US", null, "Gems x60", "60 gems to spend in the game", "$0.99", 0.99, "USD")]
    [InlineData("de-DE", null, "Edelsteine x60", "60 Edelsteine für das Spiel", "0,99 €", 0.99, "EUR")]
    [InlineData("de-AT", null, "Edelsteine x60", "60 Edelsteine für das Spiel", "€ 0,99", 0.99, "EUR")]
    // A region without a storefront: the default one (US); a language without texts: English.
    [InlineData("en-GB", null, "Gems x60", "60 gems to spend in the game", "$0.99", 0.99, "USD")]
    [InlineData("fr-CA", null, "Gems x60", "60 gems to spend in the game", "0,99 $", 0.99, "USD")]
    [InlineData("", null, "Gems x60", "60 gems to spend in the game", "$0.99", 0.99, "USD")]
    // Another storefront than the region's: its currency, in the player's own number format.
    [InlineData("en-US", "JP", "Gems x60", "60 gems to spend in the game", "¥120", 120, "JPY")]
    [InlineData("de-DE", "JP", "Edelsteine x60", "60 Edelsteine für das Spiel", "120 ¥", 120, "JPY")]
    [InlineData("ja-JP", "DE", "ジェム 60個", "ゲーム内で使えるジェム 60個", "€0.99", 0.99, "EUR")]
    [InlineData("ja-JP", "US", "ジェム 60個", "ゲーム内で使えるジェム 60個", "$0.99", 0.99, "USD")]
    [InlineData("de-DE", "us", "Edelsteine x60", "60 Edelsteine für das Spiel", "0,99 $", 0.99, "USD")]
    public void A_product_speaks_the_players_language_and_costs_the_storefronts_currency(
        string culture, string storefront, string title, string description, string priceText, double price, string currency)
    {
        var listener = Initialize(culture, storefront, Sixty, Hundred);
        var metadata = listener.Controller.products.WithID(Sixty).metadata;
        // Attributes cannot hold a decimal, so the row's price is a double. The cast rounds to
        // about 15 significant digits, which turns 0.99 into exactly 0.99m.
        Assert.Equal((title, description, priceText, (decimal)price, currency),
            (metadata.localizedTitle, metadata.localizedDescription, Spaced(metadata.localizedPriceString), metadata.localizedPrice, metadata.isoCurrencyCode));
        // Every product of one storefront is sold in its one currency.
        Assert.Equal(currency, listener.Controller.products.WithID(Hundred).metadata.isoCurrencyCode);
    }

    [Fact]
    public void The_purchase_sheet_shows_the_localized_title_description_and_price()
    {
        var listener = Initialize("de-DE", null, Sixty);
        listener.Controller.InitiatePurchase(Sixty);
        // Two steps are needed: the first lets the sheet open, the second draws a frame with the
        // sheet in it. Reading LastFrame any earlier could miss its texts.
        _app.Runner.Step();
        var sheet = Assert.IsType<PurchaseSheet>(_app.Store.OpenSheet);
        _app.Runner.Step();
        var texts = _app.Runner.Backend.LastFrame.Where(op => op.Kind == "text").Select(op => Spaced(op.Text)).ToList();
        Assert.Contains("Edelsteine x60", texts);
        Assert.Contains("60 Edelsteine für das Spiel", texts);
        Assert.Contains("0,99 €", texts);
        // Catches a mixture, such as a German title beside a yen or dollar price.
        Assert.DoesNotContain(texts, t => t.Contains("ジェム") || t.Contains('¥') || t.Contains('$'));
        Assert.Equal("Edelsteine x60", sheet.TitleLabel.Text);
    }

    [Fact]
    public void The_storefront_setting_chooses_the_currency_and_an_unknown_one_falls_back_with_a_line()
    {
        // Written to the test host's own settings file. Reload is needed before the store is
        // opened, or the new value would not be seen.
        File.WriteAllText(Settings.FilePath, JsonSerializer.Serialize(new Dictionary<string, string> { [StoreSettings.StorefrontSetting] = "JP" }));
        Settings.Reload();
        // The culture's region alone would give US dollars, and no storefront option is passed, so
        // JPY shows that the setting outranks the region.
        var listener = Initialize("en-US", null, Sixty);
        // Makes sure the log is empty, so that the single error below belongs to the unknown
        // storefront.
        Assert.Empty(_app.Errors);
        Assert.Equal("JPY", listener.Controller.products.WithID(Sixty).metadata.isoCurrencyCode);

        // The setting still says "JP", yet an unknown storefront passed as an option leads to
        // dollars and not to the setting's yen.
        var unknown = Initialize("en-US", "ZZ", Sixty);
        Assert.Equal("USD", unknown.Controller.products.WithID(Sixty).metadata.isoCurrencyCode);
        Assert.Contains("\"ZZ\"", Assert.Single(_app.Errors).Message);
    }

    [Fact]
    public void A_catalogue_file_of_the_first_format_is_read_as_before()
    {
        var path = Path.Combine(_app.Root, "catalogue.json");
        File.WriteAllText(path, """
            {"products":[
              {"id":"jp.co.tarne.vyk.item001","type":"consumable","title":"ジェム 60個","description":"ゲーム内で使えるジェム 60個","price":120,"currency":"JPY","priceText":"¥120","available":true},
              {"id":"jp.co.tarne.vyk.item004","type":"consumable","title":"Gems x100","price":1.99,"currency":"USD"}]}
            """);
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("de-DE");
        // This catalogue has no storefronts, so clearing the option and using a German culture
        // must change nothing: texts and prices come out as the file gives them.
        var store = _app.OpenStore(o => { o.CataloguePath = path; o.Storefront = null; });
        var listener = new RecordingListener();
        listener.Initialize(store, Sixty, Hundred);
        _app.WaitFor(() => listener.Has("initialized"), "the initialization");
        var sixty = listener.Controller.products.WithID(Sixty).metadata;
        var hundred = listener.Controller.products.WithID(Hundred).metadata;
        Assert.Equal(("ジェム 60個", "¥120", 120m, "JPY"), (sixty.localizedTitle, sixty.localizedPriceString, sixty.localizedPrice, sixty.isoCurrencyCode));
        // Without a "priceText" the text is built from price and currency code, "1.99 USD", with a
        // point even under the German culture.
        Assert.Equal(("Gems x100", "1.99 USD", 1.99m, "USD"), (hundred.localizedTitle, hundred.localizedPriceString, hundred.localizedPrice, hundred.isoCurrencyCode));
    }

    /// <summary>
    /// Each row pairs a catalogue with a fragment its error must contain. In the first, US sells in
    /// USD but the product has just a JPY price; in the second, the older "price" and "currency"
    /// pair is mixed with storefronts; in the sixth, the default storefront is not among those
    /// listed.
    /// </summary>
    [Theory]
    [InlineData("""{"storefronts":{"JP":"JPY","US":"USD"},"products":[{"id":"a","type":"consumable","title":"t","prices":{"JPY":1}}]}""", "no price in USD")]
    [InlineData("""{"storefronts":{"JP":"JPY"},"products":[{"id":"a","type":"consumable","title":"t","price":1,"currency":"JPY"}]}""", "\"prices\" per currency")]
    [InlineData("""{"products":[{"id":"a","type":"consumable","title":"t","prices":{"JPY":1}}]}""", "needs the catalogue's \"storefronts\"")]
    [InlineData("""{"storefronts":{"Japan":"JPY"},"products":[]}""", "region code")]
    [InlineData("""{"storefronts":{"JP":"yen"},"products":[]}""", "ISO 4217")]
    [InlineData("""{"storefronts":{"JP":"JPY"},"defaultStorefront":"US","products":[]}""", "\"defaultStorefront\"")]
    [InlineData("""{"storefronts":{"JP":"JPY"},"products":[{"id":"a","type":"consumable","title":{"en":""},"prices":{"JPY":1}}]}""", "\"title\"")]
    [InlineData("""{"storefronts":{"JP":"JPY"},"products":[{"id":"a","type":"consumable","title":{},"prices":{"JPY":1}}]}""", "\"title\"")]
    [InlineData("""{"storefronts":{"JP":"JPY"},"products":[{"id":"a","type":"consumable","title":"t","prices":{"JPY":-1}}]}""", "price in JPY")]
    public void A_catalogue_with_storefronts_that_cannot_be_used_is_refused_with_what_is_wrong(string text, string named)
    {
        // The catalogue is passed as text, and "test.json" serves as its name in messages. The
        // error must give both the name and the fault, so that a bad file can be found and
        // corrected.
        var error = Assert.Throws<CatalogueException>(() => ProductCatalogue.Parse(text, "test.json"));
        Assert.Contains("test.json", error.Message);
        Assert.Contains(named, error.Message);
    }

    // Number formats put a no-break space between a price and its symbol; the cases are written with plain spaces.
    private static string Spaced(string text) => text.Replace('\u00A0', ' ').Replace('\u202F', ' ');
}
