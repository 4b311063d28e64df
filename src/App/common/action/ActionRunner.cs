using WebView;
using System.Text;
using App.Common.WebView;
using Engine;

namespace App.Common.Action
{
    /// <summary>
    /// Decodes a bridge request and runs its action from the fixed table of 23 actions. The text
    /// is URL-unescaped (only when it holds "%" or "+"), single quotes become double quotes, the
    /// name is read, then the action reads its own parameters from the same text. A request that
    /// is not a JSON object, or makes the action fail, is dropped with one log line; one that names
    /// no known action is dropped silently (a development run writes a warning). Nothing reaches the page and later requests are not
    /// affected.
    /// </summary>
    public static class ActionRunner
    {
        [Serializable]
        private class Request
        {
            public string? name;
        }

        private static readonly Dictionary<string, IAction> actions;

        static ActionRunner()
        {
            var list = new IAction[23];
            list[0] = new Action_Log();
            list[1] = new Action_OnInitialized();
            list[2] = new Action_Purchase();
            list[3] = new Action_PurchaseConfirm();
            list[4] = new Action_PurchaseInit();
            list[5] = new Action_PurchaseDispose();
            list[6] = new Action_Notification();
            list[7] = new Action_NotificationCancel();
            list[8] = new Action_iOSATT();
            list[9] = new Action_DebugServerName();
            list[10] = new Action_OpenURL();
            list[11] = new Action_PlayerCode();
            list[12] = new Action_ApplicationQuit();
            list[13] = new Action_FirebaseLogEvent();
            list[14] = new Action_AdjustLogEvent();
            list[15] = new Action_ClearCache();
            list[16] = new Action_ClearCookie();
            list[17] = new Action_SetSafeArea();
            list[18] = new Action_AndroidNotificationPermission();
            list[19] = new Action_SetPlayerPrefs();
            list[20] = new Action_GetPlayerPrefs();
            list[21] = new Action_RequestStoreReview();
            list[22] = new Action_ScreenSleep();
            Table = list;
            actions = CreateActionList(list);
        }

        private static readonly IAction[] Table; // filled by the static constructor; the actions keep no state of their own

        /// <summary>The action names in table order (tests).</summary>
        internal static string[] GetTableNamesForTests() => Table.Select(a => a.actionName).ToArray();

        public static void Run(string json, AppWebViewObject? webView) => Run(json, webView, null);

        /// <summary>Runs a request; <paramref name="origin"/> is the sending document's origin when the web view knows it (shown by the development inspector only).</summary>
        public static void Run(string json, AppWebViewObject? webView, string? origin)
        {
            // The development inspector, when the shell runs with it, only observes.
            var inspector = EngineHost.Current?.Services.Get<BridgeInspector>();
            string text;
            string? name;
            try
            {
                text = Unescape(json ?? "").Replace('\'', '"');
                name = JsonRecord.FromJson<Request>(text)?.name;
            }
            catch (Exception e)
            {
                inspector?.RequestSeen(null, json, origin, BridgeRequestOutcome.Dropped, "not a request: " + e.Message);
                Log.Error("Bridge request dropped (" + e.GetType().Name + ": " + e.Message + "): " + Clip(json));
                return;
            }
            var action = GetAction(name);
            if (action == null)
            {
                var reason = name == null ? "no action name" : "no such action";
                inspector?.RequestSeen(name, text, origin, BridgeRequestOutcome.Dropped, reason);
                // The contract drops it silently; a developer is told, since a typo in a name is otherwise invisible.
                DevelopmentRun.Write(LogLevel.Warning,
                    $"Bridge request dropped ({reason}{(name == null ? "" : ": \"" + Clip(name) + "\"")}{(origin == null ? "" : ", from " + origin)}): {Clip(text)}");
                return;
            }
            var seq = inspector?.RequestSeen(name, text, origin, BridgeRequestOutcome.Run) ?? 0;
            try
            {
                action.RunAction(text, webView);
            }
            catch (Exception e)
            {
                inspector?.RequestFailed(seq, e.GetType().Name + ": " + e.Message);
                Log.Unhandled(e);
            }
        }

        private static string Clip(string s) => s == null ? "" : s.Length <= 200 ? s : s[..200] + "…";

        /// <summary>
        /// URL-unescapes like a form decoder over UTF-8 bytes: "+" becomes a blank; "%" with at least
        /// two bytes after it takes the byte its two hexadecimal digits spell (a "%" that is not followed
        /// by two hexadecimal digits is copied as it is). Text without "%" and "+" is returned unchanged.
        /// </summary>
        internal static string Unescape(string s)
        {
            if (s.IndexOf('%') < 0 && s.IndexOf('+') < 0) return s;
            var bytes = Encoding.UTF8.GetBytes(s);
            var output = new byte[bytes.Length];
            var n = 0;
            for (var i = 0; i < bytes.Length; i++)
            {
                var b = bytes[i];
                if (b == (byte)'+') output[n++] = (byte)' ';
                else if (b == (byte)'%' && i + 2 < bytes.Length && Hex(bytes[i + 1]) >= 0 && Hex(bytes[i + 2]) >= 0)
                {
                    output[n++] = (byte)(Hex(bytes[i + 1]) * 16 + Hex(bytes[i + 2]));
                    i += 2;
                }
                else output[n++] = b;
            }
            return Encoding.UTF8.GetString(output, 0, n);
        }

        private static int Hex(byte c) => c switch
        {
            >= (byte)'0' and <= (byte)'9' => c - '0',
            >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
            _ => -1,
        };

        private static IAction? GetAction(string? name) =>
            name != null && actions.TryGetValue(name, out var action) ? action : null;

        private static Dictionary<string, IAction> CreateActionList(IAction[] list)
        {
            var dict = new Dictionary<string, IAction>(list.Length, StringComparer.Ordinal);
            foreach (var a in list) dict.Add(a.actionName, a);
            return dict;
        }

        /// <summary>The request text for a parameter record: of the first action in table order taking that record.</summary>
        public static string GetActionRequestJson<T>(T prm) where T : class, new()
        {
            foreach (var a in Table)
                if (a is ActionBase<T> action) return action.GetRequestJson(prm);
            return "";
        }

        /// <summary>The request text of the first action in table order that is a <typeparamref name="T"/>.</summary>
        public static string GetActionRequestJson<T>() where T : ActionBase
        {
            foreach (var a in Table)
                if (a is T action) return action.GetRequestJson();
            return "";
        }
    }
}
