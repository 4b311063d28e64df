using App.Common.Purchase;
using App.Common.WebView;
using Engine;

namespace App.Common.Action
{
    /// <summary>
    /// "purchaseInit": prepares the store with the named consumable products. Returns to the
    /// dispatcher at once; "onPurchaseInit" follows from a later frame with the result, the
    /// identifiers available for purchase and, when the store failed, the reason's name. Every
    /// request starts a new store initialization; one that the store never answers gets no callback.
    /// </summary>
    public class Action_PurchaseInit : ActionBase<Action_PurchaseInit.Param>
    {
        [Serializable]
        public class Param
        {
            public List<string> consumableProductIDList = null!;
        }

        protected override string name => "purchaseInit";

        protected override void Run(Param prm, AppWebViewObject? webView) => InitAndAnswer(prm?.consumableProductIDList, webView).Forget();

        private static async Task InitAndAnswer(List<string>? consumableProductIDList, AppWebViewObject? webView)
        {
            var (result, productIDList, reason) = await Action_Purchase.InitPurchase(webView, consumableProductIDList);
            var error = result == Purchaser.InitResult.Failed ? reason.ToString() : "";
            ActionCallback.Callback_OnPurchaseInit(webView, result, productIDList, error);
        }
    }
}
