using Engine;
using Platform.Store;

/// <summary>One answer of the store as a listener saw it.</summary>
public sealed record StoreEvent(string Kind, string ProductId, string Detail, bool OnMainThread, string Receipt);

/// <summary>
/// A store listener that records every answer, with whether it came on the main thread, and
/// answers purchases with <see cref="ProcessAnswer"/>. Safe to record from any thread.
/// </summary>
public sealed class RecordingListener : IDetailedStoreListener
{
    private readonly List<StoreEvent> _events = new();

    public PurchaseProcessingResult ProcessAnswer { get; set; } = PurchaseProcessingResult.Pending;
    public IStoreController Controller { get; private set; }
    public IExtensionProvider Extensions { get; private set; }

    public IReadOnlyList<StoreEvent> Events { get { lock (_events) return _events.ToList(); } }
    public IReadOnlyList<StoreEvent> Of(string kind) => Events.Where(e => e.Kind == kind).ToList();
    public bool Has(string kind) => Events.Any(e => e.Kind == kind);
    public int Count(string kind) => Events.Count(e => e.Kind == kind);

    private static bool OnMain => EngineHost.Current?.Queue.IsMainThread == true;

    private void Add(string kind, Product product, string detail = "")
    {
        lock (_events) _events.Add(new StoreEvent(kind, product?.definition.id, detail, OnMain, product?.receipt));
    }

    /// <summary>
    /// Starts an initialization of the host's store, <paramref name="store"/>, with consumables,
    /// this listener and a deferred-purchase listener that records too.
    /// </summary>
    public void Initialize(DesktopStore store, params string[] consumables)
    {
        var module = StandardPurchasingModule.Instance();
        Assert.Same(store, module.Store);
        var builder = ConfigurationBuilder.Instance(module);
        foreach (var id in consumables) builder.AddProduct(id, ProductType.Consumable);
        builder.Configure<IGooglePlayConfiguration>()!.SetDeferredPurchaseListener(p => Add("deferred", p));
        StorePurchasing.Initialize(this, builder);
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        Controller = controller;
        Extensions = extensions;
        Add("initialized", null);
    }

    public void OnInitializeFailed(InitializationFailureReason error) => Add("initFailedOld", null, error.ToString());

    public void OnInitializeFailed(InitializationFailureReason error, string message) => Add("initFailed", null, error.ToString());

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent)
    {
        Add("process", purchaseEvent.purchasedProduct, purchaseEvent.purchasedProduct.transactionID);
        return ProcessAnswer;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason) => Add("failedOld", product, failureReason.ToString());

    public void OnPurchaseFailed(Product product, PurchaseFailureDescription failureDescription) =>
        Add("failed", product, failureDescription.reason.ToString());
}
