using App.Common.Util;
using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"requestStoreReview": starts the store's in-app review flow; the page is told nothing.</summary>
    public class Action_RequestStoreReview : ActionBase
    {
        protected override string name => "requestStoreReview";

        protected override void Run(AppWebViewObject? webView) => new StoreReview().RequestReview(webView);
    }
}
