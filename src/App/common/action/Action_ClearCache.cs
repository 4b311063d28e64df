using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"clearCache": clears the cache of the requesting web view.</summary>
    public class Action_ClearCache : ActionBase
    {
        protected override string name => "clearCache";

        protected override void Run(AppWebViewObject? webView) => webView?.ClearCache();
    }
}
