using App.Common.WebView;
using Engine;

namespace App.Common.Action
{
    /// <summary>"openUrl": hands an address to the system to be opened outside the app; the page stays.</summary>
    public class Action_OpenURL : ActionBase<Action_OpenURL.Param>
    {
        [Serializable]
        public class Param
        {
            public string? url;
        }

        protected override string name => "openUrl";

        protected override void Run(Param prm, AppWebViewObject? webView) => Application.OpenURL(prm.url);
    }
}
