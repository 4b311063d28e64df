using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"iOSATT": tracking status and attribution callbacks, then the push-permission request.</summary>
    public class Action_iOSATT : ActionBase
    {
        protected override string name => "iOSATT";

        protected override void Run(AppWebViewObject webView)
        {
        }
    }
}
