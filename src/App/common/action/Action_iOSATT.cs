using App.Common.WebView;
using Engine;
using Platform.Sdk;

namespace App.Common.Action
{
    /// <summary>
    /// "iOSATT": the page's consent step. On this platform it sends the tracking status (-1) at
    /// once, starts the attribution-identifier callback (sent once the advertising identifier
    /// arrives), then asks the push-messaging SDK for its notification permission and waits until
    /// that request has ended, successfully or not; the outcome is not used.
    /// </summary>
    public class Action_iOSATT : ActionBase
    {
        protected override string name => "iOSATT";

        protected override void Run(AppWebViewObject? webView) => Consent(webView).Forget();

        private static async Task Consent(AppWebViewObject? webView)
        {
            ActionCallback.Callback_SetIOSATTStatus(webView);
            ActionCallback.Callback_SetAdjustID(webView);
            // The continuation runs whatever the request's outcome, so a failed request ends the wait
            // too; it reads the failure, which is not used, so that it is not left unobserved and
            // reported later as an unhandled error.
            await Messaging.RequestPermissionAsync().ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
        }
    }
}
