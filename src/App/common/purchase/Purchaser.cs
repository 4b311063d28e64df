using App.Common.Util;
using Engine;
using Platform.Store;

namespace App.Common.Purchase
{
    /// <summary>
    /// The app's only contact with the store: registers the products the page names, initializes
    /// the store, starts purchases, confirms pending ones and can ask for a restore. Every purchase
    /// outcome goes to one listener (static, shared by all purchasers of the running engine host).
    /// A successful purchase is always left pending: it is completed only by
    /// <see cref="ConfirmPurchase"/>. The store is the engine host's store service, reached through
    /// <see cref="StandardPurchasingModule.Instance"/>. Called on the main
    /// thread; the store answers there too, except for deferred purchases, whose notice carries the
    /// main thread's context captured at initialization.
    /// </summary>
    public class Purchaser : IDetailedStoreListener
    {
        public enum InitResult
        {
            None = -2,
            Wait = -1,
            Failed = 0,
            Success = 1,
        }

        /// <summary>Receives every purchase outcome the store reports.</summary>
        public interface IPurchaseListener
        {
            /// <summary>A purchase went through; the answer tells the store to complete it now or keep it pending.</summary>
            PurchaseProcessingResult OnPurchaseSuccess(Product product);

            /// <summary>A purchase failed; <paramref name="product"/> is null when the store is not ready or does not know the product.</summary>
            void OnPurchaseFailed(Product? product, PurchaseFailureReason reason);

            /// <summary>A purchase was deferred; may be called off the main thread, with the main thread's context.</summary>
            void OnPurchaseDeferred(Product product, SynchronizationContext? context);
        }

        private InitResult _initResult = InitResult.None;
        private InitializationFailureReason _initFailureReason;
        private IStoreController? _storeController;
        private IExtensionProvider? _extentionProvider;
        private List<string>? _productIDList;

        // The listener and the captured context are shared by every purchaser of the running engine
        // host and end with it, as they end with the process.
        private sealed class Shared
        {
            public volatile IPurchaseListener? Listener;
            public volatile SynchronizationContext? Context;
        }

        private static readonly HostLocal<Shared> S = new(() => new Shared());

        private static IPurchaseListener? _purchaseListener
        {
            get => S.ValueOrNull?.Listener;
            set { if (S.ValueOrNull is { } s) s.Listener = value; }
        }

        private static SynchronizationContext? _synchronizationContext
        {
            get => S.ValueOrNull?.Context;
            set { if (S.ValueOrNull is { } s) s.Context = value; }
        }

        public bool isInit => _storeController != null && _extentionProvider != null;

        /// <summary>
        /// Initializes the store with the given products (any list may be null) and returns the result,
        /// the identifiers available for purchase and the failure reason. While an initialization is
        /// waiting, or once one has succeeded, only the listener is replaced and the current triple
        /// comes back at once. The wait for the store's answer has no time limit.
        /// </summary>
        public async Task<(InitResult result, List<string>? productIDList, InitializationFailureReason reason)> Init(IPurchaseListener listener,
            List<string>? consumableProductIDList, List<string>? nonConsumableProductIDList, List<string>? subscriptionProductIDList)
        {
            _purchaseListener = listener;
            if (isInit || _initResult == InitResult.Wait) return (_initResult, _productIDList, _initFailureReason);

            var builder = ConfigurationBuilder.Instance(StandardPurchasingModule.Instance());
            AddProducts(builder, consumableProductIDList, ProductType.Consumable);
            AddProducts(builder, nonConsumableProductIDList, ProductType.NonConsumable);
            AddProducts(builder, subscriptionProductIDList, ProductType.Subscription);

            var googlePlay = builder.Configure<IGooglePlayConfiguration>();
            googlePlay?.SetDeferredPurchaseListener(OnPurchaseDeferred);

            _initResult = InitResult.Wait;
            _productIDList = new List<string>();
            StorePurchasing.Initialize(this, builder);

            await Frames.WaitWhile(() => _initResult == InitResult.Wait);
            _synchronizationContext = SynchronizationContext.Current;
            return (_initResult, _productIDList, _initFailureReason);
        }

        private static void AddProducts(ConfigurationBuilder builder, List<string>? ids, ProductType type)
        {
            if (ids == null) return;
            foreach (var id in ids) builder.AddProduct(id, type);
        }

        public void BuyProductID(string? productID)
        {
            if (!isInit)
            {
                _purchaseListener?.OnPurchaseFailed(null, PurchaseFailureReason.PurchasingUnavailable);
                return;
            }
            // Initialised: the store controller is there.
            var product = _storeController!.products.WithID(productID);
            if (product != null && product.availableToPurchase)
                _storeController.InitiatePurchase(product);
            else
                _purchaseListener?.OnPurchaseFailed(product, PurchaseFailureReason.ProductUnavailable);
        }

        public void ConfirmPurchase(string? productID)
        {
            if (!isInit) return;
            var product = _storeController!.products.WithID(productID);
            if (product != null && product.availableToPurchase) _storeController.ConfirmPendingPurchase(product);
        }

        /// <summary>Asks the store to hand over again every purchase not yet completed.</summary>
        public void Restore()
        {
            if (_extentionProvider == null) return;
            _extentionProvider.GetExtension<IGooglePlayStoreExtensions>()?.RestoreTransactions(OnRestore);
        }

        private void OnRestore(bool success)
        {
        }

        /// <summary>Forgets the store and the listener; the store itself is not told.</summary>
        public void Dispose()
        {
            _initResult = InitResult.None;
            _storeController = null;
            _extentionProvider = null;
            _purchaseListener = null;
        }

        // ---- store listener ----------------------------------------------------------------

        public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
        {
            _initResult = InitResult.Success;
            _storeController = controller;
            _extentionProvider = extensions;
            _productIDList = new List<string>();
            foreach (var product in controller.products.all)
                if (product.availableToPurchase) _productIDList.Add(product.definition.id);
        }

        public void OnInitializeFailed(InitializationFailureReason error)
        {
        }

        public void OnInitializeFailed(InitializationFailureReason error, string? message)
        {
            _initResult = InitResult.Failed;
            _initFailureReason = error;
        }

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent)
        {
            var listener = _purchaseListener;
            return listener != null ? listener.OnPurchaseSuccess(purchaseEvent.purchasedProduct) : PurchaseProcessingResult.Pending;
        }

        public void OnPurchaseFailed(Product? product, PurchaseFailureReason failureReason)
        {
        }

        public void OnPurchaseFailed(Product? product, PurchaseFailureDescription failureDescription)
        {
            _purchaseListener?.OnPurchaseFailed(product, failureDescription.reason);
        }

        /// <summary>The deferred-purchase notice; it may come on any thread.</summary>
        public static void OnPurchaseDeferred(Product product)
        {
            _purchaseListener?.OnPurchaseDeferred(product, _synchronizationContext);
        }
    }
}
