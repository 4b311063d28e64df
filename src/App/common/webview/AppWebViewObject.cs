using App.Common.Action;
using App.Common.Util;
using Engine;
using WebView;

namespace App.Common.WebView
{
    /// <summary>
    /// Owns the main scene's full-window web view: configures it, loads addresses, shows and hides
    /// it, reports the page's life to whoever called <see cref="Show"/>, evaluates script, manages
    /// pop-ups, tells the page about focus and pause, and hands every bridge message to the
    /// action dispatcher.
    /// </summary>
    public class AppWebViewObject : Component
    {
        private static readonly Color BackgroundColor = ConstSetting.AppWebViewObject.BackgroundColor;

        /// <summary>The prefix of every bridge message, removed before the message is dispatched.</summary>
        public const string BRIDGE_PREFIX = WebViewComponent.BridgeScheme + "://action?json=";

        private WebViewComponent _webView = null!;
        private Action<string>? _onStarted;
        private Action<string>? _onError;
        private Action<int>? _onLoaded;
        private System.Action? _onProcessTerminated;
        private bool _isPause;
        private bool _isPopupOpen;
        private bool _isAutoShow;

        public string? Url => _webView?.Url;

        /// <summary>The bridge of the host this view belongs to, found once when the view wakes: its requests and callbacks go through it.</summary>
        internal PageBridge? PageBridge { get; private set; }

        /// <summary>The platform view (tests and the shell's diagnostics).</summary>
        internal WebViewComponent View => _webView;

        protected override void Awake()
        {
            WebViewSwitches.JavaScriptEnabled = true;
            WebViewSwitches.AllowJavaScriptOpenWindow = true;
            _webView = AddWebView();
            PageBridge = ActionRunner.Current;
        }

        /// <summary>A web view component on the host's own object, taking bridge messages up to the build setting's size.</summary>
        private WebViewComponent AddWebView()
        {
            var view = GameObject.AddComponent<WebViewComponent>();
            view.MaxMessageBytes = ConstSetting.AppWebViewObject.MaxMessageBytes;
            return view;
        }

        public void Show(string url, Action<string> onStarted, Action<string> onError, Action<int> onLoaded, System.Action onProcessTerminated)
        {
            _onStarted = onStarted;
            _onError = onError;
            _onLoaded = onLoaded;
            _onProcessTerminated = onProcessTerminated;
            SetupWebView(false);
            _webView.Load(url);
        }

        public void LoadUrl(string url) => _webView.Load(url);

        public void SetVisibility(bool visible)
        {
            if (visible) _webView.Show(true, TransitionEdge.None, 0.4f, null);
            else _webView.Hide(true, TransitionEdge.None, 0.4f, null);
        }

        /// <summary>
        /// Runs the statements in the page, wrapped; the result is not carried back, so nothing
        /// waits for it. A script that threw in the page is a fault of the page that must be seen
        /// in the field: one error line with the page method it called and the page's error text,
        /// written where the page's answer arrives.
        /// </summary>
        public void EvaluateJavaScript(string js) => _webView.SendScript(Wrap(js), error => Log.Error(ScriptErrorLine(js, error)));

        internal static string ScriptErrorLine(string js, string error)
        {
            var method = CalledMethod(js);
            return method != null
                ? "Page callback " + method + " threw: " + error
                : "A script evaluated in the page threw: " + error;
        }

        /// <summary>The page method a callback line calls ("onPurchase" of "window.nativeBridge.onPurchase(...)"), or null.</summary>
        internal static string? CalledMethod(string? js)
        {
            const string prefix = "window.nativeBridge.";
            if (js == null || !js.StartsWith(prefix, StringComparison.Ordinal)) return null;
            var end = js.IndexOf('(', prefix.Length);
            return end > prefix.Length ? js[prefix.Length..end] : null;
        }

        /// <summary>The caller's statements inside an anonymous function that returns the empty string.</summary>
        internal static string Wrap(string js) => "(function() { " + js + "; return ''; })();";

        public void ClearCache() => _webView.CleanCache();

        /// <summary>Clears every cookie of every web view of the process.</summary>
        public static void ClearAllCookies() => WebViewComponent.ClearCookies();

        public void Reset(string url)
        {
            Destroy(_webView);
            _webView = AddWebView();
            SetupWebView(true);
            _webView.Load(url);
        }

        private static void Destroy(WebViewComponent view) => view?.DestroyView();

        private void SetupWebView(bool isAutoShow)
        {
            _webView.Frame = new RectF(0, 0, Screen.width, Screen.height);
            _webView.AllowUserResize = true;
            _webView.SupportMultipleWindows = true;
            _webView.AllowJavaScriptOpenWindowInView = true;
            _webView.AcceptThirdPartyCookies = true;
            _webView.CalloutEnabled = false;
            _webView.DragInteractionEnabled = false;
            _webView.HorizontalScrollBarEnabled = false;
            _webView.VerticalScrollBarEnabled = false;
            _webView.BouncesEnabled = false;
            _webView.ZoomEnabled = false;
            _webView.BackButtonEnabled = false;
            _webView.ContentInsetAdjustment = ContentInsetAdjustmentBehavior.Never;
            _webView.UserAgent = CustomUserAgent.MakeUserAgentString();
            _webView.TextZoom = 100;
            _webView.BackgroundColor = BackgroundColor;
            _webView.OnPageStarted += OnStarted;
            _webView.OnPageFinished += OnLoaded;
            _webView.OnPageProgressChanged += OnProgress;
            _webView.OnMessageReceived += OnCallFromJS;
            _webView.OnPageErrorReceived += OnError;
            _webView.OnMultipleWindowOpened += OnMultipleWindowOpened;
            _webView.OnMultipleWindowClosed += OnMultipleWindowClosed;
            _webView.OnWebContentProcessTerminated += OnWebContentProcessTerminated;
            _isAutoShow = isAutoShow;
        }

        private void OnStarted(WebViewComponent view, string url) => _onStarted?.Invoke(url);

        private void OnLoaded(WebViewComponent view, int statusCode, string url)
        {
            if (_isAutoShow) view.Show(false, TransitionEdge.None, 0.4f, null);
            _onLoaded?.Invoke(statusCode);
            Action_SetSafeArea.ResetSafeArea(this);
        }

        private void OnProgress(WebViewComponent view, float progress) { }

        private void OnError(WebViewComponent view, int errorCode, string message)
        {
            Log.Error(message);
            if (_isPopupOpen) return;
            _onError?.Invoke(string.Format("{0}: {1}", errorCode, message));
        }

        private void OnCallFromJS(WebViewComponent view, WebViewMessage message)
        {
            var rest = message.RawMessage.Replace(BRIDGE_PREFIX, "");
            ActionRunner.Run(rest, this, message.Origin);
        }

        private void OnMultipleWindowOpened(WebViewComponent view, string windowId)
        {
            _isPopupOpen = true;
            view.EmbeddedToolbar.Show();
            view.EmbeddedToolbar.SetBackgroundColor(new Color(1, 1, 1, 1));
            view.EmbeddedToolbar.SetDoneButtonText(LanguageManager.Instance.GetText("CLOSE"));
            view.OnShouldClose += OnShouldClosePopup;
        }

        private void OnMultipleWindowClosed(WebViewComponent view, string windowId)
        {
            _isPopupOpen = false;
            view.EmbeddedToolbar.Hide();
            view.OnShouldClose -= OnShouldClosePopup;
        }

        private bool OnShouldClosePopup(WebViewComponent view)
        {
            view.ClosePopup();
            return false;
        }

        private void OnWebContentProcessTerminated(WebViewComponent view)
        {
            _onProcessTerminated?.Invoke();
            try
            {
                throw new WebViewCrashException("[Crash WebView] URL: " + view.Url);
            }
            catch (WebViewCrashException e)
            {
                ReportNonFatal(e);
            }
        }

        /// <summary>
        /// Hands a non-fatal error to the crash-reporting SDK, and writes it to the log at error
        /// level: a lost page must be seen in the field's log too.
        /// </summary>
        private static void ReportNonFatal(Exception e)
        {
            Log.Error(e.Message);
            Platform.Sdk.CrashReporting.RecordException(e);
        }

        protected override void OnApplicationFocus(bool focused) => GoBackground(!focused);

        protected override void OnApplicationPause(bool paused) => GoBackground(paused);

        private void GoBackground(bool pause)
        {
            if (pause == _isPause) return;
            if (pause)
            {
                ActionCallback.Callback_OnWindowBlur(this);
                Action_Notification.ScheduleNotification();
            }
            else
            {
                ActionCallback.Callback_OnWindowFocus(this);
                Action_Notification.CancelNotification();
            }
            _isPause = pause;
        }
    }

    /// <summary>The web content process died; reported as a non-fatal crash with the address shown.</summary>
    public sealed class WebViewCrashException(string message) : Exception(message);
}
