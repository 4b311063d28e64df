using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.IO;

namespace Platform.Store;

/// <summary>A product catalogue that cannot be used; the message names the source and what is wrong.</summary>
public sealed class CatalogueException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>One product the store sells, as one player sees it: in their language and their storefront's currency.</summary>
/// <param name="Id">The product identifier.</param>
/// <param name="Type">How it is sold.</param>
/// <param name="Title">The title shown on the purchase sheet.</param>
/// <param name="Description">A line about the product.</param>
/// <param name="Price">The price in <paramref name="Currency"/>, exact (for example 1.99).</param>
/// <param name="Currency">ISO 4217 code, three capital letters.</param>
/// <param name="PriceText">The price as shown to the player, in the player's number format.</param>
/// <param name="Available">Whether it can be bought.</param>
public sealed record CatalogueProduct(string Id, ProductType Type, string Title, string Description, decimal Price, string Currency, string PriceText, bool Available);

/// <summary>
/// One product of the catalogue file, in every language and currency it is listed in.
/// A text given as a plain string has the key "" and serves every language.
/// </summary>
public sealed record CatalogueEntry(
    string Id,
    ProductType Type,
    IReadOnlyDictionary<string, string> Titles,
    IReadOnlyDictionary<string, string> Descriptions,
    IReadOnlyDictionary<string, decimal> Prices,
    string PriceText,
    bool Available);

/// <summary>The catalogue as one player sees it: the storefront and currency chosen, the language, and the products.</summary>
public sealed class CatalogueView
{
    private readonly Dictionary<string, CatalogueProduct> _byId;

    internal CatalogueView(ProductCatalogue catalogue, string language, string? storefront, IReadOnlyList<CatalogueProduct> products)
    {
        Catalogue = catalogue;
        Language = language;
        Storefront = storefront;
        Products = products;
        _byId = products.ToDictionary(p => p.Id, StringComparer.Ordinal);
    }

    public ProductCatalogue Catalogue { get; }

    /// <summary>The player's language the texts were chosen for, a BCP 47 tag.</summary>
    public string Language { get; }

    /// <summary>The storefront (a region code such as "JP"), or null for a catalogue of the first format, which has none.</summary>
    public string? Storefront { get; }

    public IReadOnlyList<CatalogueProduct> Products { get; }

    public CatalogueProduct? Find(string id) => _byId.TryGetValue(id, out var p) ? p : null;
}

/// <summary>
/// The products the store offers. The built-in catalogue is the embedded resource
/// "Platform.Store.catalogue.json"; a deployment may name its own file instead (setting
/// "store_catalogue"), read through <see cref="GuardedFile.Read"/> (a regular file of this user or
/// root that others cannot write, at most <see cref="MaxBytes"/>).
/// <para>
/// The file is a JSON object. Its "products" array holds objects with "id", "type"
/// ("consumable", "nonConsumable" or "subscription"), "title", "description" (optional) and
/// "available" (optional, true by default). A text is either a string, for every language, or an
/// object of language tags and texts ({"en": "Gems x60", "ja": "ジェム 60個"}): the player sees the
/// text of their language tag ("de-DE"), else of its bare language ("de"), else the English one,
/// else the first listed.
/// </para>
/// <para>
/// Prices: the object "storefronts" maps region codes to the one currency sold there
/// ({"JP": "JPY", "US": "USD", "DE": "EUR"}) and "defaultStorefront" names the storefront for a
/// player whose region has none (the first listed when absent); every product then has "prices", an
/// object of a price (a JSON number) per currency ({"JPY": 120, "USD": 0.99, "EUR": 0.99}), one for
/// each storefront's currency. The player's storefront is the region of their language ("de-DE":
/// "DE") unless the setting "store_storefront" names another. The price text is made in the
/// player's number format ("$0.99", "0,99 €", "¥120").
/// A catalogue of the first format has no storefronts: each product has one "price" and its
/// "currency" and an optional "priceText" (else "&lt;price&gt; &lt;currency&gt;"), the same for every player.
/// </para>
/// </summary>
public sealed class ProductCatalogue
{
    public const string ResourceName = "Platform.Store.catalogue.json";

    /// <summary>The largest catalogue file read.</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    private readonly Dictionary<string, string> _storefronts;

    public ProductCatalogue(IEnumerable<CatalogueEntry> entries, string source, bool builtIn = false,
        IReadOnlyDictionary<string, string>? storefronts = null, string? defaultStorefront = null)
    {
        Entries = entries.ToArray();
        Source = source;
        IsBuiltIn = builtIn;
        _storefronts = storefronts?.ToDictionary(s => s.Key, s => s.Value, StringComparer.OrdinalIgnoreCase) ?? new(StringComparer.OrdinalIgnoreCase);
        DefaultStorefront = _storefronts.Count == 0 ? null : defaultStorefront ?? storefronts!.First().Key;
    }

    /// <summary>Where the catalogue was read from (a path, or the resource name).</summary>
    public string Source { get; }

    /// <summary>Whether this is the built-in development catalogue (no "store_catalogue" setting).</summary>
    public bool IsBuiltIn { get; }

    public IReadOnlyList<CatalogueEntry> Entries { get; }

    /// <summary>Region code → the currency sold there; empty for a catalogue of the first format.</summary>
    public IReadOnlyDictionary<string, string> Storefronts => _storefronts;

    /// <summary>The storefront of a player whose region has none, or null when there are no storefronts.</summary>
    public string? DefaultStorefront { get; }

    /// <summary>
    /// The catalogue for a player of <paramref name="language"/> (a BCP 47 tag) in
    /// <paramref name="storefront"/> (a region code; null: the region of the language).
    /// A storefront the catalogue does not have gives its default storefront.
    /// </summary>
    public CatalogueView For(string language, string? storefront)
    {
        string? chosen = null;
        string? currency = null;
        if (_storefronts.Count > 0)
        {
            var wanted = storefront ?? RegionOf(language);
            if (wanted != null && _storefronts.TryGetValue(wanted, out var c))
            {
                chosen = wanted.ToUpperInvariant();
                currency = c;
            }
            else
            {
                if (storefront != null)
                    Log.Error($"Store: the catalogue {Source} has no storefront \"{storefront}\" (it has {string.Join(", ", _storefronts.Keys)}); {DefaultStorefront} is used.");
                chosen = DefaultStorefront!;
                currency = _storefronts[chosen];
            }
        }
        var culture = CultureOf(language);
        var products = Entries.Select(e =>
        {
            var price = currency != null ? e.Prices[currency] : e.Prices.Single().Value;
            var code = currency ?? e.Prices.Single().Key;
            var text = currency != null ? FormatPrice(price, code, culture)
                : e.PriceText.Length > 0 ? e.PriceText : price.ToString(CultureInfo.InvariantCulture) + " " + code;
            return new CatalogueProduct(e.Id, e.Type, Pick(e.Titles, language), Pick(e.Descriptions, language), price, code, text, e.Available);
        }).ToArray();
        return new CatalogueView(this, language, chosen, products);
    }

    /// <summary>
    /// <paramref name="price"/> in <paramref name="currency"/> as a player of <paramref name="culture"/>
    /// reads it: the culture's separators and the place of the symbol, the currency's symbol (the
    /// culture's own for its home currency, else the narrow one: "$", "€", "¥") and its number of
    /// decimals; what a browser's Intl.NumberFormat writes with currencyDisplay "narrowSymbol".
    /// </summary>
    public static string FormatPrice(decimal price, string currency, CultureInfo culture)
    {
        var format = (NumberFormatInfo)culture.NumberFormat.Clone();
        // The culture's own currency keeps the culture's symbol ("￥" in Japanese), as a browser writes it.
        format.CurrencySymbol = HomeCurrency(culture) == currency ? format.CurrencySymbol : currency switch
        {
            "USD" or "CAD" or "AUD" or "NZD" or "MXN" => "$",
            "EUR" => "€",
            "JPY" or "CNY" => "¥",
            "GBP" => "£",
            "KRW" => "₩",
            "INR" => "₹",
            _ => currency,
        };
        format.CurrencyDecimalDigits = currency is "JPY" or "KRW" ? 0 : 2;
        return price.ToString("C", format);
    }

    private static string? HomeCurrency(CultureInfo culture)
    {
        try { return culture.IsNeutralCulture || culture.Name.Length == 0 ? null : new RegionInfo(culture.Name).ISOCurrencySymbol; }
        catch (ArgumentException) { return null; }
    }

    /// <summary>The text of <paramref name="texts"/> for <paramref name="language"/>: its tag, its bare language, English, else the first.</summary>
    public static string Pick(IReadOnlyDictionary<string, string> texts, string language)
    {
        if (texts.Count == 0) return "";
        if (texts.TryGetValue("", out var any)) return any;
        var bare = language.Split('-')[0];
        foreach (var key in new[] { language, bare, "en" })
            foreach (var (tag, text) in texts)
                if (string.Equals(tag, key, StringComparison.OrdinalIgnoreCase)) return text;
        foreach (var (tag, text) in texts)
            if (tag.StartsWith("en-", StringComparison.OrdinalIgnoreCase)) return text;
        return texts.First().Value;
    }

    private static string? RegionOf(string language)
    {
        foreach (var part in language.Split('-').Skip(1))
            if (part.Length == 2 && part.All(char.IsAsciiLetterUpper)) return part;
        return null;
    }

    private static CultureInfo CultureOf(string language)
    {
        try { return CultureInfo.GetCultureInfo(language); }
        catch (CultureNotFoundException) { return CultureInfo.GetCultureInfo(PlayerLanguage.Fallback); }
    }

    /// <summary>The catalogue file at <paramref name="path"/>, or the built-in one when it is null.</summary>
    /// <exception cref="CatalogueException">The file or resource cannot be read or is not a valid catalogue.</exception>
    public static ProductCatalogue Load(string? path)
    {
        if (path == null) return LoadBuiltIn();
        GuardedRead read;
        try
        {
            read = GuardedFile.Read(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CatalogueException($"the product catalogue {path} cannot be read: {e.Message}", e);
        }
        return read.Status switch
        {
            GuardedReadStatus.Read => Parse(Encoding.UTF8.GetString(read.Bytes).TrimStart('\uFEFF'), path),
            GuardedReadStatus.Missing => throw new CatalogueException($"the product catalogue {path} cannot be read: it does not exist"),
            _ => throw new CatalogueException($"the product catalogue {path} is not read: {read.Reason}"),
        };
    }

    public static ProductCatalogue LoadBuiltIn()
    {
        using var stream = typeof(ProductCatalogue).Assembly.GetManifestResourceStream(ResourceName)
                           ?? throw new CatalogueException($"the built-in product catalogue (resource {ResourceName}) is missing from the build");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), ResourceName, builtIn: true);
    }

    /// <exception cref="CatalogueException">The text is not a valid catalogue.</exception>
    public static ProductCatalogue Parse(string text, string source, bool builtIn = false)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new CatalogueException($"the product catalogue {source} is not JSON: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("products", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new CatalogueException($"the product catalogue {source} must be an object with a \"products\" array");

            var storefronts = ReadStorefronts(root, source, out var defaultStorefront);
            var currencies = storefronts.Values.Distinct().ToArray();
            var entries = new List<CatalogueEntry>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                var entry = ReadEntry(item, $"{source}, product {index}", currencies);
                if (!seen.Add(entry.Id)) throw new CatalogueException($"{source}: the product \"{entry.Id}\" is listed twice");
                entries.Add(entry);
                index++;
            }
            return new ProductCatalogue(entries, source, builtIn, storefronts, defaultStorefront);
        }
    }

    private static Dictionary<string, string> ReadStorefronts(JsonElement root, string source, out string? defaultStorefront)
    {
        var storefronts = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        defaultStorefront = null;
        if (!root.TryGetProperty("storefronts", out var element) || element.ValueKind == JsonValueKind.Null)
        {
            if (root.TryGetProperty("defaultStorefront", out _))
                throw new CatalogueException($"{source}: \"defaultStorefront\" needs \"storefronts\"");
            return storefronts;
        }
        if (element.ValueKind != JsonValueKind.Object)
            throw new CatalogueException($"{source}: \"storefronts\" must be an object of region codes and currencies, like {{\"JP\": \"JPY\"}}");
        foreach (var property in element.EnumerateObject())
        {
            if (property.Name.Length != 2 || !property.Name.All(char.IsAsciiLetterUpper))
                throw new CatalogueException($"{source}: the storefront \"{property.Name}\" must be a region code of two capital letters");
            var currency = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : "";
            if (!IsCurrency(currency))
                throw new CatalogueException($"{source}: the currency of the storefront {property.Name} must be an ISO 4217 code of three capital letters, not {property.Value.GetRawText()}");
            if (!storefronts.TryAdd(property.Name, currency)) throw new CatalogueException($"{source}: the storefront {property.Name} is listed twice");
        }
        if (storefronts.Count == 0) throw new CatalogueException($"{source}: \"storefronts\" lists none");
        if (root.TryGetProperty("defaultStorefront", out var d))
        {
            if (d.ValueKind != JsonValueKind.String || !storefronts.ContainsKey(d.GetString()!))
                throw new CatalogueException($"{source}: \"defaultStorefront\" must name one of the storefronts ({string.Join(", ", storefronts.Keys)})");
            defaultStorefront = d.GetString()!.ToUpperInvariant();
        }
        return storefronts;
    }

    private static bool IsCurrency(string code) => code.Length == 3 && code.All(char.IsAsciiLetterUpper);

    private static CatalogueEntry ReadEntry(JsonElement item, string where, string[] storefrontCurrencies)
    {
        if (item.ValueKind != JsonValueKind.Object) throw new CatalogueException($"{where}: must be an object");
        var id = RequiredString(item, where, "id");
        var type = RequiredString(item, where, "type") switch
        {
            "consumable" => ProductType.Consumable,
            "nonConsumable" => ProductType.NonConsumable,
            "subscription" => ProductType.Subscription,
            var other => throw new CatalogueException($"{where}: \"type\" must be consumable, nonConsumable or subscription, not \"{other}\""),
        };
        var titles = Texts(item, where, "title", required: true)!;
        var descriptions = Texts(item, where, "description", required: false) ?? new Dictionary<string, string> { [""] = "" };
        var (prices, priceText) = storefrontCurrencies.Length > 0
            ? (StorefrontPrices(item, where, storefrontCurrencies), "")
            : SinglePrice(item, where);
        var available = true;
        if (item.TryGetProperty("available", out var a))
        {
            if (a.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new CatalogueException($"{where}: \"available\" must be true or false");
            available = a.GetBoolean();
        }
        return new CatalogueEntry(id, type, titles, descriptions, prices, priceText, available);
    }

    /// <summary>The prices of a product of a catalogue with storefronts: one in each storefront's currency.</summary>
    private static Dictionary<string, decimal> StorefrontPrices(JsonElement item, string where, string[] storefrontCurrencies)
    {
        var prices = new Dictionary<string, decimal>(StringComparer.Ordinal);
        if (item.TryGetProperty("price", out _) || item.TryGetProperty("currency", out _) || item.TryGetProperty("priceText", out _))
            throw new CatalogueException($"{where}: a catalogue with storefronts gives \"prices\" per currency, not \"price\", \"currency\" or \"priceText\"");
        if (!item.TryGetProperty("prices", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new CatalogueException($"{where}: \"prices\" must be an object of currencies and prices, like {{\"JPY\": 120, \"USD\": 0.99}}");
        foreach (var p in list.EnumerateObject())
        {
            if (!IsCurrency(p.Name)) throw new CatalogueException($"{where}: \"prices\" must be keyed by ISO 4217 codes of three capital letters, not \"{p.Name}\"");
            if (!TryPrice(p.Value, out var price)) throw new CatalogueException($"{where}: the price in {p.Name} must be a number of 0 or more");
            prices[p.Name] = price;
        }
        var missing = storefrontCurrencies.Where(c => !prices.ContainsKey(c)).ToArray();
        if (missing.Length > 0) throw new CatalogueException($"{where}: \"prices\" has no price in {string.Join(", ", missing)}, the currency of a storefront");
        return prices;
    }

    /// <summary>The one price of a product of a catalogue without storefronts, and its price text.</summary>
    private static (Dictionary<string, decimal> Prices, string PriceText) SinglePrice(JsonElement item, string where)
    {
        if (item.TryGetProperty("prices", out _)) throw new CatalogueException($"{where}: \"prices\" needs the catalogue's \"storefronts\"");
        if (!item.TryGetProperty("price", out var priceElement) || !TryPrice(priceElement, out var price))
            throw new CatalogueException($"{where}: \"price\" must be a number of 0 or more");
        var currency = RequiredString(item, where, "currency");
        if (!IsCurrency(currency))
            throw new CatalogueException($"{where}: \"currency\" must be an ISO 4217 code of three capital letters, not \"{currency}\"");
        var prices = new Dictionary<string, decimal>(StringComparer.Ordinal) { [currency] = price };
        return (prices, OptionalString(item, where, "priceText", ""));
    }

    /// <summary>A text: a non-empty string for every language, or an object of language tags and non-empty strings.</summary>
    private static Dictionary<string, string>? Texts(JsonElement item, string where, string name, bool required)
    {
        if (!item.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw new CatalogueException($"{where}: \"{name}\" must be a non-empty string or an object of languages and texts");
            return null;
        }
        var texts = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (v.ValueKind == JsonValueKind.String)
        {
            if (required && string.IsNullOrWhiteSpace(v.GetString())) throw new CatalogueException($"{where}: \"{name}\" must be a non-empty string");
            texts[""] = v.GetString()!;
            return texts;
        }
        if (v.ValueKind != JsonValueKind.Object) throw new CatalogueException($"{where}: \"{name}\" must be a string or an object of languages and texts");
        foreach (var p in v.EnumerateObject())
        {
            if (p.Name.Length == 0 || p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                throw new CatalogueException($"{where}: \"{name}\" must give a language tag and a non-empty text for each language, not \"{p.Name}\": {p.Value.GetRawText()}");
            texts[p.Name] = p.Value.GetString()!;
        }
        if (texts.Count == 0) throw new CatalogueException($"{where}: \"{name}\" gives no language");
        return texts;
    }

    private static string RequiredString(JsonElement item, string where, string name)
    {
        if (!item.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new CatalogueException($"{where}: \"{name}\" must be a non-empty string");
        return v.GetString()!;
    }

    private static string OptionalString(JsonElement item, string where, string name, string fallback)
    {
        if (!item.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw new CatalogueException($"{where}: \"{name}\" must be a string");
        return v.GetString()!;
    }

    private static bool TryPrice(JsonElement v, out decimal price)
    {
        price = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetDecimal(out price) && price >= 0;
    }
}
