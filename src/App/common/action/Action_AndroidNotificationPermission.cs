using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"androidNotificationPermission": asks for the notification permission where the system requires it.</summary>
    public class Action_AndroidNotificationPermission : ActionBase
    {
        protected override string name => "androidNotificationPermission";

        protected override void Run(AppWebViewObject webView)
        {
        }
    }
}
