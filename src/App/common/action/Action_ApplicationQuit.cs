using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"applicationQuit": asks the user whether to quit; quits on OK.</summary>
    public class Action_ApplicationQuit : ActionBase
    {
        protected override string name => "applicationQuit";

        protected override void Run(AppWebViewObject webView)
        {
        }
    }
}
