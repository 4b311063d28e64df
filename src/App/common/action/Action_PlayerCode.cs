using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"playerCode": registers and stores the player code.</summary>
    public class Action_PlayerCode : ActionBase<Action_PlayerCode.Param>
    {
        [Serializable]
        public class Param
        {
            public string code;
        }

        protected override string name => "playerCode";

        protected override void Run(Param prm, AppWebViewObject webView)
        {
        }
    }
}
