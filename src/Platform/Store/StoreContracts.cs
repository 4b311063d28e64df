namespace Platform.Store;

/// <summary>
/// Receives the store's answers. Every call arrives on the main thread, after the call that
/// caused it has returned: one initialization answer per <see cref="StorePurchasing.Initialize"/>,
/// then <see cref="ProcessPurchase"/> for every paid purchase not yet completed (also ones left
/// over from an earlier run) and a failure call for every purchase that did not go through.
/// </summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);

    /// <summary>The older form of the failure answer, kept for listeners written against it; this store always calls the form with a message.</summary>
    void OnInitializeFailed(InitializationFailureReason error);

    void OnInitializeFailed(InitializationFailureReason error, string? message);

    /// <summary>A paid purchase. <see cref="PurchaseProcessingResult.Pending"/> keeps it until <see cref="IStoreController.ConfirmPendingPurchase"/>.</summary>
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent);

    /// <summary>The older form of the purchase failure; the store calls it only on listeners that are not <see cref="IDetailedStoreListener"/>.</summary>
    void OnPurchaseFailed(Product? product, PurchaseFailureReason failureReason);
}

/// <summary>A listener that takes purchase failures with a description; the store calls only this form on it.</summary>
public interface IDetailedStoreListener : IStoreListener
{
    void OnPurchaseFailed(Product? product, PurchaseFailureDescription failureDescription);
}

/// <summary>The products of an initialized store and the purchase operations. Main thread only.</summary>
public interface IStoreController
{
    ProductCollection products { get; }

    /// <summary>Starts buying a product; the outcome reaches the listener later.</summary>
    void InitiatePurchase(Product? product);

    void InitiatePurchase(string productId);

    /// <summary>Completes the pending purchase of a product: the store forgets it.</summary>
    void ConfirmPendingPurchase(Product? product);
}

/// <summary>Marker of store-specific extensions.</summary>
public interface IStoreExtension
{
}

/// <summary>Access to store-specific extensions of an initialized store.</summary>
public interface IExtensionProvider
{
    /// <summary>The extension of type <typeparamref name="T"/>, or null when the store has none.</summary>
    T? GetExtension<T>() where T : class, IStoreExtension;
}

/// <summary>The extensions of the Google-Play-like store.</summary>
public interface IGooglePlayStoreExtensions : IStoreExtension
{
    /// <summary>
    /// Hands every paid purchase not yet completed to the listener again (<see cref="IStoreListener.ProcessPurchase"/>),
    /// then calls <paramref name="callback"/> on the main thread with whether that worked.
    /// </summary>
    void RestoreTransactions(Action<bool>? callback);
}

/// <summary>Marker of store-specific parts of a <see cref="ConfigurationBuilder"/>.</summary>
public interface IStoreConfiguration
{
}

/// <summary>The Google-Play-like part of the configuration.</summary>
public interface IGooglePlayConfiguration : IStoreConfiguration
{
    /// <summary>
    /// Called when a purchase is deferred (the player pays later, outside the app). It is called
    /// on a worker thread, not on the main thread: the receiver must hand its work over itself.
    /// </summary>
    void SetDeferredPurchaseListener(Action<Product>? listener);
}
