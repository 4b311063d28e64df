using App.Common.Util;
using App.Common.WebView;
using Engine;
using Platform.SystemUI;

namespace App.Common.Action
{
    /// <summary>
    /// "androidNotificationPermission": on API level 33 and above, when the app does not hold the
    /// notification permission yet, asks the system for it and waits for the outcome, which is
    /// taken and not used. Nothing reaches the page. The outcome handlers run on the system UI
    /// thread; they only complete a one-shot completion, whose first text counts.
    /// </summary>
    public class Action_AndroidNotificationPermission : ActionBase
    {
        private const string POST_NOTIFICATIONS = "android.permission.POST_NOTIFICATIONS";
        private const int NOTIFICATION_PERMISSION_API_LEVEL = 33;

        protected override string name => "androidNotificationPermission";

        protected override void Run(AppWebViewObject? webView) => RequestPermission().Forget();

        private static async Task RequestPermission()
        {
            if (AndroidVersion.GetApiLevel() < NOTIFICATION_PERMISSION_API_LEVEL) return;
            if (Permissions.HasPermission(POST_NOTIFICATIONS)) return;

            var completion = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            Permissions.RequestPermission(POST_NOTIFICATIONS,
                _ => completion.TrySetResult("PermissionGranted"),
                _ => completion.TrySetResult("PermissionDenied"),
                _ => completion.TrySetResult("PermissionDeniedAndDontAskAgain"));

            // The outcome is taken and not used; the task ends on the main thread like every other.
            await completion.Task;
        }
    }
}
