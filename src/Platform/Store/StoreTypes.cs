namespace Platform.Store;

/// <summary>How a product is sold. The numbers are those of the billing service.</summary>
public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>What the app tells the store after it has been handed a purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>The app has delivered the goods: the store forgets the purchase.</summary>
    Complete = 0,

    /// <summary>The app has not finished yet: the store keeps the purchase and hands it over again until it is confirmed.</summary>
    Pending = 1,
}

/// <summary>Why a purchase failed. Member names reach the page as error texts; the values are fixed.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>Why the store could not be initialized. Member names reach the page as error texts; the values are fixed.</summary>
public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}

/// <summary>A product as the app registers it: an identifier and how it is sold.</summary>
public sealed class ProductDefinition
{
    public ProductDefinition(string id, ProductType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        this.id = id;
        this.type = type;
    }

    public string id { get; }
    public ProductType type { get; }

    public override string ToString() => $"{id} ({type})";
}

/// <summary>What the store's catalogue says about a product, in the player's currency.</summary>
public sealed class ProductMetadata
{
    public ProductMetadata(string localizedTitle, string localizedDescription, decimal localizedPrice, string isoCurrencyCode, string localizedPriceString)
    {
        this.localizedTitle = localizedTitle;
        this.localizedDescription = localizedDescription;
        this.localizedPrice = localizedPrice;
        this.isoCurrencyCode = isoCurrencyCode;
        this.localizedPriceString = localizedPriceString;
    }

    /// <summary>Metadata of a product the catalogue does not hold: no title, price zero, no currency.</summary>
    public static ProductMetadata None { get; } = new("", "", 0m, "", "");

    public string localizedTitle { get; }
    public string localizedDescription { get; }
    public decimal localizedPrice { get; }

    /// <summary>The ISO 4217 code of the price's currency, for example "JPY".</summary>
    public string isoCurrencyCode { get; }

    /// <summary>The price as shown to the player, for example "¥120".</summary>
    public string localizedPriceString { get; }
}

/// <summary>
/// One product of an initialized store: its definition, its catalogue data, whether it can be
/// bought, and the receipt and transaction of the purchase last handed to the app (empty until
/// then). The receipt fields are written on the main thread just before a purchase is reported.
/// </summary>
public sealed class Product
{
    private volatile string? _receipt;
    private volatile string? _transactionID;

    internal Product(ProductDefinition definition, ProductMetadata metadata, bool availableToPurchase)
    {
        this.definition = definition;
        this.metadata = metadata;
        this.availableToPurchase = availableToPurchase;
    }

    public ProductDefinition definition { get; }
    public ProductMetadata metadata { get; }
    public bool availableToPurchase { get; }

    /// <summary>The signed receipt of the last purchase reported for this product, or null.</summary>
    public string? receipt => _receipt;

    /// <summary>The transaction of the last purchase reported for this product, or null.</summary>
    public string? transactionID => _transactionID;

    public bool hasReceipt => !string.IsNullOrEmpty(_receipt);

    internal void SetPurchase(string transactionId, string receiptText)
    {
        _transactionID = transactionId;
        _receipt = receiptText;
    }

    public override string ToString() => definition.id;
}

/// <summary>The products of an initialized store, in the order they were registered.</summary>
public sealed class ProductCollection
{
    private readonly Product[] _all;
    private readonly Dictionary<string, Product> _byId;

    internal ProductCollection(IEnumerable<Product> products)
    {
        _all = products.ToArray();
        _byId = new Dictionary<string, Product>(StringComparer.Ordinal);
        foreach (var p in _all) _byId.TryAdd(p.definition.id, p);
    }

    public Product[] all => (Product[])_all.Clone();

    /// <summary>The product registered under <paramref name="id"/>, or null when there is none.</summary>
    public Product? WithID(string? id) => id != null && _byId.TryGetValue(id, out var p) ? p : null;
}

/// <summary>A purchase the store hands to the app.</summary>
public sealed class PurchaseEventArgs
{
    internal PurchaseEventArgs(Product purchasedProduct) { this.purchasedProduct = purchasedProduct; }

    public Product purchasedProduct { get; }
}

/// <summary>Why a purchase failed, with a message for the log.</summary>
public sealed class PurchaseFailureDescription
{
    public PurchaseFailureDescription(string productId, PurchaseFailureReason reason, string message)
    {
        this.productId = productId;
        this.reason = reason;
        this.message = message;
    }

    public string productId { get; }
    public PurchaseFailureReason reason { get; }
    public string message { get; }
}
