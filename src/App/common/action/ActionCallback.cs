using System.Globalization;
using System.Text;
using App.Build;
using Bridge;
using App.Common.Purchase;
using App.Common.Util;
using App.Common.WebView;
using Engine;

namespace App.Common.Action
{
    /// <summary>
    /// The only way native code speaks to the page: each callback becomes one script line
    /// "window.nativeBridge.&lt;method&gt;(JSON.parse("..."));" evaluated in the page, and is handed to
    /// <see cref="onCallback"/> afterwards. The parameter object is written by this class's own
    /// serializer, whose escaping makes it printable ASCII.
    /// </summary>
    public static class ActionCallback
    {
        private const string NATIVE_BRIDGE = CallbackEncoder.NativeBridge;

        /// <summary>When set, receives every script line after the page has been given it; the running host's, so it ends with the host.</summary>
        public static Action<string>? onCallback
        {
            get => ActionRunner.CurrentOrNull?.OnCallback;
            set
            {
                // Clearing it where no host runs has nothing to clear.
                if (value == null && ActionRunner.CurrentOrNull == null) return;
                ActionRunner.Current.OnCallback = value;
            }
        }

        /// <summary>
        /// Builds the line (the one encoder: <see cref="CallbackEncoder"/>), gives it to the page,
        /// then to the hook and the development inspector. The page's answer is not waited for.
        /// </summary>
        private static void Callback(AppWebViewObject? webView, string method, (string Key, object? Value)[] paramList)
        {
            var line = NATIVE_BRIDGE + "." + method + "(" + CreateParamString(paramList) + ");";
            if (webView != null) webView.EvaluateJavaScript(line);
            var bridge = webView?.PageBridge ?? ActionRunner.CurrentOrNull;
            if (bridge == null) return;
            bridge.OnCallback?.Invoke(line);
            bridge.Inspector?.CallbackSent(method, line);
        }

        /// <summary>Sends a callback for a page method and ordered pairs (deep links use it with the link's host).</summary>
        public static void Callback(AppWebViewObject? webView, string method, IReadOnlyList<KeyValuePair<string, string>> pairs) =>
            Callback(webView, method, pairs.Select(p => (p.Key, (object?)p.Value)).ToArray());

        private static string CreateParamString((string Key, object? Value)[] paramList) => CallbackEncoder.Argument(paramList);

        // ---- named callbacks ---------------------------------------------------------------

        public static void Callback_Log(AppWebViewObject? webView, string? msg) =>
            Callback(webView, "log", new (string, object?)[] { ("msg", msg) });

        public static void Callback_OnPurchaseInit(AppWebViewObject? webView, Purchaser.InitResult result, List<string>? productIDList, string? error) =>
            Callback(webView, "onPurchaseInit", new (string, object?)[] { ("result", (int)result), ("productIDList", productIDList), ("error", error) });

        public static void Callback_OnPurchase(AppWebViewObject? webView, Action_Purchase.PurchaseResult result, string? productID, string? receipt,
            decimal localizedPrice, string? isoCurrencyCode, string? error) =>
            Callback(webView, "onPurchase", new (string, object?)[]
            {
                ("result", (int)result), ("productID", productID), ("receipt", receipt),
                ("localizedPrice", localizedPrice), ("isoCurrencyCode", isoCurrencyCode), ("error", error),
            });

        public static void Callback_SetAppVersion(AppWebViewObject? webView)
        {
            string? version = null, buildNo = null;
            if (Application.platform != RuntimePlatform.IPhonePlayer)
            {
                version = AndroidVersion.GetAppVersion();
                buildNo = AndroidVersion.GetBuildNo();
            }
            var deployGateBuildNo = DeployGateInfo.Load().results.revision.ToString(CultureInfo.InvariantCulture);
            Callback(webView, "setAppVersion", new (string, object?)[] { ("version", version), ("buildNo", buildNo), ("deployGateBuildNo", deployGateBuildNo) });
        }

        /// <summary>Sent by iOS builds only; nothing on this platform.</summary>
        public static void Callback_OnIOSATT(AppWebViewObject? webView)
        {
            if (Application.platform == RuntimePlatform.IPhonePlayer) Callback(webView, "onIOSATT", Array.Empty<(string, object?)>());
        }

        public static void Callback_SetIOSATTStatus(AppWebViewObject? webView) =>
            Callback(webView, "setIOSATTStatus", new (string, object?)[] { ("status", iOSAdvertisingSupport.GetAuthorizationTrackingStatus()) });

        public static void Callback_OnWindowFocus(AppWebViewObject? webView) => Callback(webView, "onWindowFocus", Array.Empty<(string, object?)>());

        public static void Callback_OnWindowBlur(AppWebViewObject? webView) => Callback(webView, "onWindowBlur", Array.Empty<(string, object?)>());

        public static void Callback_OnAndroidBack(AppWebViewObject? webView) => Callback(webView, "onAndroidBack", Array.Empty<(string, object?)>());

        public static void Callback_OnGetPlayerPrefs(AppWebViewObject? webView, string? key) =>
            Callback(webView, "onGetPlayerPrefs", new (string, object?)[] { ("key", key), ("value", CustomPlayerPrefs.GetStr(key, "")) });

        /// <summary>
        /// Reads the attribution device identifier now, asks for the advertising identifier and sends
        /// "setAdjustID" from the first frame that finds it delivered (non-empty). The identifier may
        /// be delivered on any thread: it crosses to the main thread through a volatile slot.
        /// </summary>
        public static void Callback_SetAdjustID(AppWebViewObject? webView) => SetAdjustIdTask(webView).Forget();

        private static async Task SetAdjustIdTask(AppWebViewObject? webView)
        {
            var adjustID = AdUtility.GetAdjustID();
            var holder = new System.Runtime.CompilerServices.StrongBox<string?>("");
            AdUtility.GetAdvertisingID(id => Volatile.Write(ref holder.Value, id));
            while (true)
            {
                var advertisingID = Volatile.Read(ref holder.Value);
                if (!string.IsNullOrEmpty(advertisingID))
                {
                    Callback(webView, "setAdjustID", new (string, object?)[] { ("adjustID", adjustID), ("advertisingID", advertisingID) });
                    return;
                }
                await Frames.NextFrame();
            }
        }


        /// <summary>
        /// Turns a deep link into a page callback: the link's host names the page method, its query
        /// the parameters. Empty links, links without a host and hosts that are not plain names
        /// (ASCII letters, digits, underscores) are ignored; a link that is not an absolute URI fails.
        /// </summary>
        public static void Callback_URLScheme(AppWebViewObject? webView, string url)
        {
            if (string.IsNullOrEmpty(url)) return;
            var uri = new Uri(url, UriKind.Absolute);
            var host = uri.Host;
            if (string.IsNullOrEmpty(host) || !IsPlainName(host)) return;
            Callback(webView, host, ParseQuery(uri.Query));
        }

        private static bool IsPlainName(string s)
        {
            foreach (var c in s)
                if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_')) return false;
            return true;
        }

        /// <summary>Name/value pairs of a query: split at "&amp;" and the first "=", percent-decoded as UTF-8 with "+" as a blank; repeated names joined with ",".</summary>
        internal static List<KeyValuePair<string, string>> ParseQuery(string query)
        {
            var result = new List<KeyValuePair<string, string>>();
            var index = new Dictionary<string, int>(StringComparer.Ordinal);
            if (string.IsNullOrEmpty(query)) return result;
            var q = query[0] == '?' ? query[1..] : query;
            var hash = q.IndexOf('#');
            if (hash >= 0) q = q[..hash];
            foreach (var piece in q.Split('&'))
            {
                if (piece.Length == 0) continue;
                var eq = piece.IndexOf('=');
                var name = Decode(eq < 0 ? piece : piece[..eq]);
                var value = eq < 0 ? "" : Decode(piece[(eq + 1)..]);
                if (index.TryGetValue(name, out var i))
                    result[i] = new KeyValuePair<string, string>(name, result[i].Value + "," + value);
                else
                {
                    index[name] = result.Count;
                    result.Add(new KeyValuePair<string, string>(name, value));
                }
            }
            return result;
        }

        private static string Decode(string s) => System.Web.HttpUtility.UrlDecode(s, Encoding.UTF8);
    }
}
