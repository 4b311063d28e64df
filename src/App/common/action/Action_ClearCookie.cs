using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"clearCookie": clears every cookie of every web view of the process.</summary>
    public class Action_ClearCookie : ActionBase
    {
        protected override string name => "clearCookie";

        protected override void Run(AppWebViewObject? webView) => AppWebViewObject.ClearAllCookies();
    }
}
