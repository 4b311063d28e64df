using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"purchaseConfirm": completes the pending purchase of a product in the store. No answer is sent.</summary>
    public class Action_PurchaseConfirm : ActionBase<Action_PurchaseConfirm.Param>
    {
        [Serializable]
        public class Param
        {
            public string? productID;
        }

        protected override string name => "purchaseConfirm";

        protected override void Run(Param prm, AppWebViewObject? webView) => Action_Purchase.ConfirmPurchase(prm?.productID);
    }
}
