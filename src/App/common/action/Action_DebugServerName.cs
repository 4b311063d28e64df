/*
 * Passes a server name from a page request to Repository; ActionRunner looks the action up by name
 * and runs it with the request text.
 */
using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"debugServerName": stores the page's preferred server name at once.</summary>
    public class Action_DebugServerName : ActionBase<Action_DebugServerName.Param>
    {
        [Serializable]
        public class Param
        {
            public string? serverName;
        }

        protected override string name => "debugServerName";

        /// <summary>
        /// The value goes on as received, so a null name reaches Repository too.
        /// </summary>
        protected override void Run(Param prm, AppWebViewObject? webView) => Repository.SetDebugServerName(prm.serverName);
    }
}
