using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"purchaseDispose": forgets the live purchaser and its listener. No answer is sent.</summary>
    public class Action_PurchaseDispose : ActionBase
    {
        protected override string name => "purchaseDispose";

        protected override void Run(AppWebViewObject? webView) => Action_Purchase.DisposePurchase();
    }
}
