using System.Globalization;
using System.Text.Json;

namespace Platform.Store;

/// <summary>A product catalogue that cannot be used; the message names the source and what is wrong.</summary>
public sealed class CatalogueException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>One product the store sells.</summary>
/// <param name="Id">The product identifier.</param>
/// <param name="Type">How it is sold.</param>
/// <param name="Title">The title shown on the purchase sheet.</param>
/// <param name="Description">A line about the product.</param>
/// <param name="Price">The price in <paramref name="Currency"/>, exact (for example 1.99).</param>
/// <param name="Currency">ISO 4217 code, three capital letters.</param>
/// <param name="PriceText">The price as shown to the player.</param>
/// <param name="Available">Whether it can be bought.</param>
public sealed record CatalogueProduct(string Id, ProductType Type, string Title, string Description, decimal Price, string Currency, string PriceText, bool Available);

/// <summary>
/// The products the store offers. The built-in catalogue is the embedded resource
/// "Platform.Store.catalogue.json"; a deployment may name its own file instead (setting
/// "store_catalogue"). The format is a JSON object whose "products" array holds objects with
/// "id", "type" ("consumable", "nonConsumable" or "subscription"), "title", "description"
/// (optional), "price" (a JSON number), "currency", "priceText" (optional) and "available"
/// (optional, true by default).
/// </summary>
public sealed class ProductCatalogue
{
    public const string ResourceName = "Platform.Store.catalogue.json";

    private readonly Dictionary<string, CatalogueProduct> _byId;

    public ProductCatalogue(IEnumerable<CatalogueProduct> products, string source)
    {
        Products = products.ToArray();
        Source = source;
        _byId = Products.ToDictionary(p => p.Id, StringComparer.Ordinal);
    }

    /// <summary>Where the catalogue was read from (a path, or the resource name).</summary>
    public string Source { get; }

    public IReadOnlyList<CatalogueProduct> Products { get; }

    public CatalogueProduct? Find(string id) => _byId.TryGetValue(id, out var p) ? p : null;

    /// <summary>The catalogue file at <paramref name="path"/>, or the built-in one when it is null.</summary>
    /// <exception cref="CatalogueException">The file or resource cannot be read or is not a valid catalogue.</exception>
    public static ProductCatalogue Load(string? path)
    {
        if (path == null) return LoadBuiltIn();
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CatalogueException($"the product catalogue {path} cannot be read: {e.Message}", e);
        }
        return Parse(text, path);
    }

    public static ProductCatalogue LoadBuiltIn()
    {
        using var stream = typeof(ProductCatalogue).Assembly.GetManifestResourceStream(ResourceName)
                           ?? throw new CatalogueException($"the built-in product catalogue (resource {ResourceName}) is missing from the build");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), ResourceName);
    }

    /// <exception cref="CatalogueException">The text is not a valid catalogue.</exception>
    public static ProductCatalogue Parse(string text, string source)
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

            var products = new List<CatalogueProduct>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                var product = ReadProduct(item, $"{source}, product {index}");
                if (!seen.Add(product.Id)) throw new CatalogueException($"{source}: the product \"{product.Id}\" is listed twice");
                products.Add(product);
                index++;
            }
            return new ProductCatalogue(products, source);
        }
    }

    private static CatalogueProduct ReadProduct(JsonElement item, string where)
    {
        if (item.ValueKind != JsonValueKind.Object) throw new CatalogueException($"{where}: must be an object");

        string RequiredString(string name)
        {
            if (!item.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                throw new CatalogueException($"{where}: \"{name}\" must be a non-empty string");
            return v.GetString()!;
        }

        string OptionalString(string name, string fallback)
        {
            if (!item.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
            if (v.ValueKind != JsonValueKind.String) throw new CatalogueException($"{where}: \"{name}\" must be a string");
            return v.GetString()!;
        }

        var id = RequiredString("id");
        var type = RequiredString("type") switch
        {
            "consumable" => ProductType.Consumable,
            "nonConsumable" => ProductType.NonConsumable,
            "subscription" => ProductType.Subscription,
            var other => throw new CatalogueException($"{where}: \"type\" must be consumable, nonConsumable or subscription, not \"{other}\""),
        };
        var title = RequiredString("title");
        var description = OptionalString("description", "");

        if (!item.TryGetProperty("price", out var priceElement) || priceElement.ValueKind != JsonValueKind.Number || !priceElement.TryGetDecimal(out var price) || price < 0)
            throw new CatalogueException($"{where}: \"price\" must be a number of 0 or more");

        var currency = RequiredString("currency");
        if (currency.Length != 3 || !currency.All(c => c is >= 'A' and <= 'Z'))
            throw new CatalogueException($"{where}: \"currency\" must be an ISO 4217 code of three capital letters, not \"{currency}\"");

        var priceText = OptionalString("priceText", "");
        if (priceText.Length == 0) priceText = price.ToString(CultureInfo.InvariantCulture) + " " + currency;

        var available = true;
        if (item.TryGetProperty("available", out var a))
        {
            if (a.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new CatalogueException($"{where}: \"available\" must be true or false");
            available = a.GetBoolean();
        }
        return new CatalogueProduct(id, type, title, description, price, currency, priceText, available);
    }
}
