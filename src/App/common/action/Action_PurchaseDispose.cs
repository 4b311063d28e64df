using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"purchaseDispose": forgets the store.</summary>
    public class Action_PurchaseDispose : ActionBase
    {
        protected override string name => "purchaseDispose";

        protected override void Run(AppWebViewObject webView)
        {
        }
    }
}
