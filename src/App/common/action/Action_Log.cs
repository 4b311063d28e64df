using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"log": sends the page's own message back through its "log" method.</summary>
    public class Action_Log : ActionBase<Action_Log.Param>
    {
        [Serializable]
        public class Param
        {
            public string? msg;
        }

        protected override string name => "log";

        protected override void Run(Param prm, AppWebViewObject? webView) => ActionCallback.Callback_Log(webView, prm.msg);
    }
}
