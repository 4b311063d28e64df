using Bridge;
using WebView;
using App.Common.WebView;
using Engine;

namespace App.Common.Action
{
    /// <summary>
    /// The page bridge of one engine host (one run of the app): the action table with one
    /// instance of each action, which keeps whatever state its action keeps for as long as the
    /// host runs; the callback hook; and the dispatch of a request through the table. Main thread.
    /// The host's services are asked once per request, for the development inspector, and the
    /// callbacks an action sends while its request runs are recorded with that same inspector.
    /// </summary>
    internal sealed class PageBridge
    {
        /// <summary>The actions in the contract's table order, each under the name it gives itself.</summary>
        public readonly ActionTable<IAction> Actions = new(a => a.actionName,
            new Action_Log(),
            new Action_OnInitialized(),
            new Action_Purchase(),
            new Action_PurchaseConfirm(),
            new Action_PurchaseInit(),
            new Action_PurchaseDispose(),
            new Action_Notification(),
            new Action_NotificationCancel(),
            new Action_iOSATT(),
            new Action_DebugServerName(),
            new Action_OpenURL(),
            new Action_PlayerCode(),
            new Action_ApplicationQuit(),
            new Action_FirebaseLogEvent(),
            new Action_AdjustLogEvent(),
            new Action_ClearCache(),
            new Action_ClearCookie(),
            new Action_SetSafeArea(),
            new Action_AndroidNotificationPermission(),
            new Action_SetPlayerPrefs(),
            new Action_GetPlayerPrefs(),
            new Action_RequestStoreReview(),
            new Action_ScreenSleep());

        /// <summary>Receives every callback line after the page has been given it.</summary>
        public Action<string>? OnCallback;

        // The inspector of the request being dispatched (main thread), so that its answers are
        // recorded without asking the host again.
        private BridgeInspector? _inspector;
        private int _dispatching;

        /// <summary>The development inspector, when the shell runs with one: the request's while one runs, else the host's.</summary>
        public BridgeInspector? Inspector => _dispatching > 0 ? _inspector : EngineHost.Current?.Services.Get<BridgeInspector>();

        /// <summary>Decodes <paramref name="json"/> once and runs its action; every failure ends here as a log line.</summary>
        public void Dispatch(string? json, AppWebViewObject? webView, string? origin)
        {
            // The development inspector, when the shell runs with it, only observes.
            var inspector = EngineHost.Current?.Services.Get<BridgeInspector>();
            BridgeRequest request;
            try
            {
                request = BridgeDecoder.Decode(json, origin);
            }
            catch (Exception e)
            {
                inspector?.RequestSeen(null, json, origin, BridgeRequestOutcome.Dropped, "not a request: " + e.Message);
                Log.Error("Bridge request dropped (" + e.GetType().Name + ": " + e.Message + "): " + Clip(json));
                return;
            }
            using (request)
            {
                var name = request.Name;
                var action = Actions.Find(name);
                if (action == null)
                {
                    var reason = name == null ? "no action name" : "no such action";
                    inspector?.RequestSeen(name, request.Text, origin, BridgeRequestOutcome.Dropped, reason);
                    // The contract drops it silently; a developer is told, since a typo in a name is otherwise invisible.
                    DevelopmentRun.Write(LogLevel.Warning,
                        $"Bridge request dropped ({reason}{(name == null ? "" : ": \"" + Clip(name) + "\"")}{(origin == null ? "" : ", from " + origin)}): {Clip(request.Text)}");
                    return;
                }
                var seq = inspector?.RequestSeen(name, request.Text, origin, BridgeRequestOutcome.Run) ?? 0;
                var (outerInspector, outer) = (_inspector, _dispatching);
                _inspector = inspector;
                _dispatching++;
                try
                {
                    action.RunAction(request, webView);
                }
                catch (Exception e)
                {
                    inspector?.RequestFailed(seq, e.GetType().Name + ": " + e.Message);
                    Log.Unhandled(e);
                }
                finally
                {
                    (_inspector, _dispatching) = (outerInspector, outer);
                }
            }
        }

        private static string Clip(string? s) => s == null ? "" : s.Length <= 200 ? s : s[..200] + "…";
    }
}
