using App.Common.Purchase;
using App.Common.WebView;
using Engine;
using Platform.Store;

namespace App.Common.Action
{
    /// <summary>
    /// "purchase": buys one product. The one instance of this action is also the purchaser's
    /// listener: it owns the live <see cref="Purchaser"/> (made anew by every "purchaseInit") and
    /// turns every purchase outcome into an "onPurchase" callback to the web view that last sent
    /// "purchaseInit" or "purchase". A successful purchase is left pending in the store until
    /// "purchaseConfirm" names its product.
    /// </summary>
    public class Action_Purchase : ActionBase<Action_Purchase.Param>, Purchaser.IPurchaseListener
    {
        public enum PurchaseResult
        {
            Failed = 0,
            Success = 1,
            Deferred = 2,
        }

        [Serializable]
        public class Param
        {
            public string? productID;
        }

        /// <summary>
        /// The one instance of the running host: the entry of its action table. The purchaser's
        /// listener, and the owner of the live purchaser and of the page that hears the outcomes.
        /// </summary>
        private static Action_Purchase instance =>
            ActionRunner.Current.Actions.First<Action_Purchase>() ?? throw new InvalidOperationException("The action table has no purchase action.");

        // The live purchaser: made by every "purchaseInit", dropped by "purchaseDispose".
        private Purchaser? _purchaser;

        // Where purchase outcomes are sent: the web view of the latest "purchaseInit" or "purchase".
        private AppWebViewObject? _webView;

        /// <summary>The live purchaser of the running host, if any.</summary>
        private static Purchaser? purchaser
        {
            get => ActionRunner.CurrentOrNull?.Actions.First<Action_Purchase>()?._purchaser;
            set => instance._purchaser = value;
        }

        protected override string name => "purchase";

        protected override void Run(Param prm, AppWebViewObject? webView)
        {
            _webView = webView;
            if (_purchaser != null) _purchaser.BuyProductID(prm?.productID);
            else SendUnavailable(webView, PurchaseFailureReason.PurchasingUnavailable);
        }

        /// <summary>Makes a new live purchaser and initializes it with the consumable products; the earlier one is dropped untold.</summary>
        public static Task<(Purchaser.InitResult result, List<string>? productIDList, InitializationFailureReason reason)> InitPurchase(
            AppWebViewObject? webView, List<string>? consumableProductIDList)
        {
            instance._webView = webView;
            purchaser = new Purchaser();
            return purchaser.Init(instance, consumableProductIDList, null, null);
        }

        /// <summary>Whether a live purchaser exists and its store is initialized.</summary>
        public static bool IsInitPurchase() => purchaser != null && purchaser.isInit;

        public static void ConfirmPurchase(string? productID)
        {
            if (purchaser != null) purchaser.ConfirmPurchase(productID);
        }

        public static void DisposePurchase()
        {
            if (purchaser == null) return;
            purchaser.Dispose();
            purchaser = null;
        }

        public PurchaseProcessingResult OnPurchaseSuccess(Product product)
        {
            ActionCallback.Callback_OnPurchase(_webView, PurchaseResult.Success, product.definition.id, product.receipt,
                product.metadata.localizedPrice, product.metadata.isoCurrencyCode, "");
            return PurchaseProcessingResult.Pending;
        }

        public void OnPurchaseFailed(Product? product, PurchaseFailureReason reason)
        {
            if (product == null)
            {
                SendUnavailable(_webView, reason);
                return;
            }
            ActionCallback.Callback_OnPurchase(_webView, PurchaseResult.Failed, product.definition.id, "",
                product.metadata.localizedPrice, product.metadata.isoCurrencyCode, reason.ToString());
        }

        /// <summary>May be called off the main thread: the callback is posted to the main thread and reads <see cref="_webView"/> when it runs there.</summary>
        public void OnPurchaseDeferred(Product product, SynchronizationContext? context)
        {
            // Before any initialization has finished there is no captured context; the engine's main-thread queue serves as well.
            var target = context ?? EngineHost.Current?.Queue;
            if (target == null)
            {
                Log.Error("Deferred purchase of " + product?.definition.id + " dropped: no main thread to report it on.");
                return;
            }
            target.Post(_ => ActionCallback.Callback_OnPurchase(_webView, PurchaseResult.Deferred, product.definition.id, product.receipt,
                product.metadata.localizedPrice, product.metadata.isoCurrencyCode, ""), null);
        }

        /// <summary>The answer when there is no product to speak of: no identifier, receipt "{}", no price.</summary>
        private static void SendUnavailable(AppWebViewObject? webView, PurchaseFailureReason reason) =>
            ActionCallback.Callback_OnPurchase(webView, PurchaseResult.Failed, "", "{}", 0m, "", reason.ToString());
    }
}
