namespace Platform.Store;

/// <summary>
/// The platform's in-app purchase service, as the purchasing API reaches it
/// (<see cref="StandardPurchasingModule"/>, <see cref="ConfigurationBuilder"/>,
/// <see cref="StorePurchasing"/>). The program registers one with the engine host's services;
/// the desktop implementation is <see cref="DesktopStore"/>.
/// </summary>
public interface IStoreService
{
    /// <summary>Whether configuration builders offer the Google-Play-like part (<see cref="IGooglePlayConfiguration"/>).</summary>
    bool OffersGooglePlayConfiguration { get; }

    /// <summary>
    /// Starts an initialization for <paramref name="listener"/> with the registered products (in
    /// registration order) and the deferred-purchase listener, if any. Returns at once; every answer
    /// comes later, on the main thread, as <see cref="IStoreListener"/> describes.
    /// </summary>
    void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products, Action<Product>? deferredPurchaseListener);
}
