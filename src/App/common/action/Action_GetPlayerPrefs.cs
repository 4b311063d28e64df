/*
 * Hands the requested key and the requesting web view to ActionCallback, which produces the
 * answer; this class neither reads the store nor checks the key.
 */
using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"getPlayerPrefs": answers with the stored text through "onGetPlayerPrefs".</summary>
    public class Action_GetPlayerPrefs : ActionBase<Action_GetPlayerPrefs.Param>
    {
        [Serializable]
        public class Param
        {
            public string? key;
        }

        protected override string name => "getPlayerPrefs";

        protected override void Run(Param prm, AppWebViewObject? webView) => ActionCallback.Callback_OnGetPlayerPrefs(webView, prm.key);
    }
}
