/*
 * Handles the page's ready report in one pass, without waiting for any reply. Run does not receive
 * the safe-area values itself: the script makes the page send a separate "setSafeArea" request,
 * whose values Action_SetSafeArea keeps for later documents.
 */
using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>
    /// "onInitialized": the page is ready. Sends the version and attribution callbacks, runs the
    /// safe-area reading script, shows the web view and replays the launch link.
    /// </summary>
    public class Action_OnInitialized : ActionBase
    {
        /// <summary>
        /// Reads four CSS variables and puts them in a bridge request, so a --sat of 44px travels
        /// as "sat": "44px". The request name and the four keys must match Action_SetSafeArea and
        /// its Param fields.
        /// </summary>
        internal const string SafeAreaScript =
            "\n" +
            "var sat = getComputedStyle(document.documentElement).getPropertyValue('--sat');\n" +
            "var sar = getComputedStyle(document.documentElement).getPropertyValue('--sar');\n" +
            "var sab = getComputedStyle(document.documentElement).getPropertyValue('--sab');\n" +
            "var sal = getComputedStyle(document.documentElement).getPropertyValue('--sal');\n" +
            "\n" +
            "location.href = '" + AppWebViewObject.BRIDGE_PREFIX + "{ \"name\": \"setSafeArea\", \"params\": { \"sat\": \"' + sat + '\", \"sar\": \"' + sar + '\", \"sab\": \"' + sab + '\", \"sal\": \"' + sal + '\" }}'\n" +
            "            ";

        protected override string name => "onInitialized";

        protected override void Run(AppWebViewObject? webView)
        {
            ActionCallback.Callback_SetAppVersion(webView);
            ActionCallback.Callback_OnIOSATT(webView);
            ActionCallback.Callback_SetAdjustID(webView);
            SetSafeArea(webView);
            // Without a web view, this step and the script are skipped, but the callbacks are
            // still called with null.
            webView?.SetVisibility(true);
            ActionCallback.Callback_URLScheme(webView, DeepLinkManager.absoluteURL);
        }

        private static void SetSafeArea(AppWebViewObject? webView) => webView?.EvaluateJavaScript(SafeAreaScript);
    }
}
