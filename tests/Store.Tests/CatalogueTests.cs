/*
 * Checks which products the store offers, from the built-in catalogue and from JSON files written
 * into the test's folder. A file reaches the store through the CataloguePath option or through the
 * setting "store_catalogue", and it must be written before the store is opened. All tests but the
 * first open a store, initialize it with product ids and wait for the answer, which a
 * RecordingListener or the page calls record. A catalogue problem has to show up as a failed
 * initialization with one logged error, not as an exception in the test.
 */
using System.Text;
using System.Text.Json;
using App.Common.Util;
using Platform.Store;

/// <summary>The product catalogue: the built-in one, and files that cannot be used.</summary>
public class CatalogueTests : IDisposable
{
    private readonly StoreTestHost _app = new();
    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_built_in_catalogue_sells_the_eight_development_consumables_in_one_currency_per_storefront()
    {
        var catalogue = ProductCatalogue.LoadBuiltIn();
        Assert.True(catalogue.IsBuiltIn);
        // Comparing sequences checks number and order too: 1 to 8, padded to three digits, gives
        // item001 to item008.
        Assert.Equal(Enumerable.Range(1, 8).Select(i => $"jp.co.tarne.vyk.item{i:000}"), catalogue.Entries.Select(p => p.Id));
        // The language stays en-US in the whole loop, so the currency can only come from the
        // storefront. DE and FR share EUR.
        foreach (var (storefront, currency) in new[] { ("JP", "JPY"), ("US", "USD"), ("DE", "EUR"), ("FR", "EUR") })
        {
            var view = catalogue.For("en-US", storefront);
            Assert.Equal(storefront, view.Storefront);
            Assert.All(view.Products, p =>
            {
                Assert.Equal(ProductType.Consumable, p.Type);
                Assert.True(p.Available);
                Assert.False(string.IsNullOrWhiteSpace(p.Title));
                Assert.False(string.IsNullOrWhiteSpace(p.PriceText));
                Assert.Equal(currency, p.Currency);
            });
        }
        // With a null storefront the language tag picks it: ja-JP gives item001 at 120 JPY, and
        // en-US gives item004 at 1.99 USD.
        Assert.Equal((120m, "JPY"), (catalogue.For("ja-JP", null).Find("jp.co.tarne.vyk.item001")!.Price, catalogue.For("ja-JP", null).Find("jp.co.tarne.vyk.item001")!.Currency));
        Assert.Equal((1.99m, "USD"), (catalogue.For("en-US", null).Find("jp.co.tarne.vyk.item004")!.Price, catalogue.For("en-US", null).Find("jp.co.tarne.vyk.item004")!.Currency));
    }

    /// <summary>
    /// Each case pairs a file's text with words the log line must contain, mostly the quoted name
    /// of the field at fault. Types are strict: the price "1" in quotes and the number 1 for
    /// "available" are both refused, not converted.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("{}", "\"products\" array")]
    [InlineData("{\"products\":[{\"type\":\"consumable\",\"title\":\"t\",\"price\":1,\"currency\":\"JPY\"}]}", "\"id\"")]
    [InlineData("{\"products\":[{\"id\":\"a\",\"type\":\"gift\",\"title\":\"t\",\"price\":1,\"currency\":\"JPY\"}]}", "\"type\"")]
    [InlineData("{\"products\":[{\"id\":\"a\",\"type\":\"consumable\",\"title\":\"t\",\"price\":\"1\",\"currency\":\"JPY\"}]}", "\"price\"")]
    [InlineData("{\"products\":[{\"id\":\"a\",\"type\":\"consumable\",\"title\":\"t\",\"price\":-1,\"currency\":\"JPY\"}]}", "\"price\"")]
    [InlineData("{\"products\":[{\"id\":\"a\",\"type\":\"consumable\",\"title\":\"t\",\"price\":1,\"currency\":\"yen\"}]}", "\"currency\"")]
    [InlineData("{\"products\":[{\"id\":\"a\",\"type\":\"consumable\",\"title\":\"t\",\"price\":1,\"currency\":\"JPY\",\"available\":1}]}", "\"available\"")]
    [InlineData("{\"products\":[{\"id\":\"a\",\"type\":\"consumable\",\"title\":\"t\",\"price\":1,\"currency\":\"JPY\"},{\"id\":\"a\",\"type\":\"consumable\",\"title\":\"t\",\"price\":1,\"currency\":\"JPY\"}]}", "twice")]
    public void A_catalogue_file_that_cannot_be_used_fails_initialization_with_a_clear_log_line(string text, string named)
    {
        var path = Path.Combine(_app.Root, "catalogue.json");
        File.WriteAllText(path, text);
        var store = _app.OpenStore(o => o.CataloguePath = path);
        var listener = new RecordingListener();
        listener.Initialize(store, "a");
        _app.WaitFor(() => listener.Events.Count > 0, "the initialization answer");

        // PurchasingUnavailable says that the catalogue as a whole is unusable; ids that are
        // merely missing from a readable one give NoProductsAvailable, as the last test shows. One
        // bad entry is enough: in the "twice" case the first "a" is well formed, yet nothing is
        // sold.
        Assert.Equal(("initFailed", "PurchasingUnavailable"), (listener.Events[0].Kind, listener.Events[0].Detail));
        var error = Assert.Single(_app.Errors);
        // The line must name both the file and the fault, so that whoever wrote the catalogue can
        // find the mistake.
        Assert.Contains(path, error.Message);
        Assert.Contains(named, error.Message);
    }

    [Fact]
    public void A_catalogue_file_replaces_the_built_in_one_and_its_unavailable_products_are_not_offered()
    {
        var path = Path.Combine(_app.Root, "catalogue.json");
        File.WriteAllText(path, """
            {"products":[
              {"id":"on","type":"consumable","title":"On","price":0.5,"currency":"EUR"},
              {"id":"off","type":"consumable","title":"Off","price":1,"currency":"EUR","available":false}]}
            """);
        var store = _app.OpenStore(o => o.CataloguePath = path);
        var listener = new RecordingListener();
        listener.Initialize(store, "on", "off", "jp.co.tarne.vyk.item001");
        _app.WaitFor(() => listener.Events.Count > 0, "the initialization answer");
        // The listener still sees all three products, in the order asked for. "on" can be bought,
        // "off" is switched off by its own flag, and item001 is unknown because the file replaces
        // the built-in catalogue instead of adding to it.
        Assert.Equal(new[] { true, false, false }, listener.Controller.products.all.Select(p => p.availableToPurchase));
        // The file gives no price text, so it is built from the amount and the currency code.
        Assert.Equal("0.5 EUR", listener.Controller.products.WithID("on").metadata.localizedPriceString);
    }

    [Fact]
    public void The_catalogue_path_and_the_store_key_are_read_from_the_app_settings()
    {
        var path = Path.Combine(_app.Root, "catalogue.json");
        File.WriteAllText(path, """{"products":[{"id":"on","type":"consumable","title":"On","price":3,"currency":"JPY"}]}""");
        File.WriteAllText(Settings.FilePath, JsonSerializer.Serialize(new Dictionary<string, string> { ["store_catalogue"] = path, ["store_key"] = "key-from-settings" }));
        // Must come after the settings file is written and before the store is opened, so that
        // Settings.Get returns the new values.
        Settings.Reload();
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;

        // These options name neither a catalogue nor a key, so both have to come through the
        // Settings lookup.
        var store = _app.OpenStore(new DesktopStoreOptions { DataDirectory = _app.StoreDir, Settings = Settings.Get, Answerer = _app.Answers });
        var listener = new RecordingListener();
        listener.Initialize(store, "on");
        _app.WaitFor(() => listener.Has("initialized"), "the initialization");
        listener.Controller.InitiatePurchase("on");
        _app.WaitFor(() => listener.Has("process"), "the purchase");

        // The signature is recomputed here: HMAC-SHA256 over the UTF-8 bytes of the Payload
        // string, in Base64. Payload is read as a string because the signature covers its exact
        // text. A match proves that the key from the settings signed the receipt.
        using var receipt = JsonDocument.Parse(listener.Of("process").Single().Receipt);
        var payload = receipt.RootElement.GetProperty("Payload").GetString();
        var expected = System.Security.Cryptography.HMACSHA256.HashData(Encoding.UTF8.GetBytes("key-from-settings"), Encoding.UTF8.GetBytes(payload));
        Assert.Equal(Convert.ToBase64String(expected), receipt.RootElement.GetProperty("Signature").GetString());
    }

    [Theory]
    [InlineData("built-in", "the built-in development catalogue")]
    [InlineData("setting", "named by the setting \"store_catalogue\"")]
    [InlineData("options", "named by the store's options")]
    public void An_init_whose_products_are_not_in_the_catalogue_logs_the_ids_asked_for_and_where_the_catalogue_comes_from(string origin, string named)
    {
        var path = Path.Combine(_app.Root, "catalogue.json");
        // gems_200 is in the file but not available, and gems_100 is missing, so one request
        // brings out two different reasons. In the "built-in" case the file is written too, but
        // nothing points to it.
        File.WriteAllText(path, """{"products":[{"id":"gems_200","type":"consumable","title":"t","price":1,"currency":"JPY","available":false}]}""");
        if (origin == "setting")
        {
            File.WriteAllText(Settings.FilePath, JsonSerializer.Serialize(new Dictionary<string, string> { ["store_catalogue"] = path }));
            Settings.Reload();
        }
        // Only the "options" case sets the path here; the "setting" case has already stored it in
        // the settings.
        _app.OpenStore(o => { if (origin == "options") o.CataloguePath = path; });

        _app.Send(App.Common.Action.ActionRunner.GetActionRequestJson(new App.Common.Action.Action_PurchaseInit.Param { consumableProductIDList = ["gems_100", "gems_200"] }));
        _app.WaitFor(() => _app.CallsOf("onPurchaseInit").Count == 1, "onPurchaseInit");
        var answer = _app.CallsOf("onPurchaseInit").Single();
        Assert.Equal((0, "NoProductsAvailable"), (answer.Int("result"), answer.Text("error")));

        // One error line carries everything: the reason, each id asked for and the origin of the
        // catalogue.
        var line = Assert.Single(_app.Errors).Message;
        Assert.Contains("NoProductsAvailable", line);
        Assert.Contains(named, line);
        if (origin == "built-in")
        {
            Assert.Contains("gems_100: not in the catalogue", line);
            Assert.Contains("gems_200: not in the catalogue", line);
            // The built-in case must also name an id that is sold and the setting to use for
            // another catalogue, so the reader learns how to get the wanted ids in.
            Assert.Contains("jp.co.tarne.vyk.item001", line);
            Assert.Contains("store_catalogue", line);
        }
        else
        {
            Assert.Contains("gems_100: not in the catalogue", line);
            Assert.Contains("gems_200: not available", line);
            Assert.Contains(path, line);
            // The list of what the file sells covers its unavailable entry as well, so gems_200
            // appears here.
            Assert.Contains("it sells gems_200", line);
        }
    }
}
