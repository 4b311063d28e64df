using WebView;
using System.Globalization;
using App.Common.Action;
using App.Common.WebView;
using Engine;

namespace App.Scenes.Main
{
    /// <summary>
    /// The main scene: loads the web application from the entry URL, watches the first load for
    /// 30 s of frame time, answers failures with the network-error and time-out dialogs, forwards
    /// the back key and deep links to the page, and reloads "mypage" after a renderer crash.
    /// In a development run a page that fails is shown as it is (the development server's own
    /// error page or overlay) with a line naming the failed load, and F5 / Ctrl+R reload it
    /// (Ctrl+Shift+R, Shift+F5 and Ctrl+F5 without the cache).
    /// </summary>
    public class MainController : Component
    {
        private const int TIMEOUT_SEC = 30;

        private AppWebViewObject _webView = null!;
        private bool _isInitialized;

        public void Bind(AppWebViewObject webView) => _webView = webView;

        private sealed class LoadWatch
        {
            public bool isError;
            public bool isLoaded;
        }

        protected override void Start()
        {
            DeepLinkManager.AddDeepLinkActivated(OnDeepLinkActivated);
            Show(GetEntryURL(Repository.entryPointURL), false).Forget();
        }

        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) ActionCallback.Callback_OnAndroidBack(_webView);
            FollowView();
            if (DevelopmentRun.Enabled && ReloadKey() is { } ignoreCache) ReloadForDeveloper(ignoreCache);
        }

        // ---- failed loads of the document shown ----------------------------------------------

        // The view whose script failures are followed (the host may replace its view).
        private WebViewComponent? _followed;
        // The first failed load of the document shown, as a phrase for a log line, and how many more failed.
        private string? _failure;
        private int _moreFailures;

        private void FollowView()
        {
            var view = _webView.View;
            if (view == _followed) return;
            if (_followed != null)
            {
                _followed.OnPageStarted -= OnDocumentStarted;
                _followed.OnPageScriptFailed -= OnScriptFailed;
            }
            _followed = view;
            if (view == null) return;
            view.OnPageStarted += OnDocumentStarted;
            view.OnPageScriptFailed += OnScriptFailed;
        }

        private void OnDocumentStarted(WebViewComponent view, string url)
        {
            _failure = null;
            _moreFailures = 0;
        }

        private void OnScriptFailed(WebViewComponent view, string url, int status, string error) =>
            NoteFailure(status > 0
                ? string.Format(CultureInfo.InvariantCulture, "the script {0} answered HTTP {1}", url, status)
                : string.Format(CultureInfo.InvariantCulture, "the script {0} failed to load ({1})", url, error));

        private void NoteFailure(string what)
        {
            if (_failure == null) _failure = what;
            else _moreFailures++;
        }

        /// <summary>The failed loads of the document shown, as the end of a sentence ("; the script ... answered HTTP 500"), or "".</summary>
        private string FailureText()
        {
            if (_failure == null) return "";
            var more = _moreFailures switch
            {
                0 => "",
                1 => " (and 1 more failed load)",
                _ => string.Format(CultureInfo.InvariantCulture, " (and {0} more failed loads)", _moreFailures),
            };
            return "; " + _failure + more;
        }

        /// <summary>
        /// In a development run a document answered with an HTTP error is shown as it is: the
        /// developer sees the server's error page, and one line says which address failed.
        /// </summary>
        private void ShowFailedDocument()
        {
            DevelopmentRun.Write(LogLevel.Warning, string.Format(CultureInfo.InvariantCulture,
                "The page {0} failed to load{1}; this development run shows it as it is.", _webView.Url, FailureText()));
            _webView.SetVisibility(true);
        }

        // ---- reloads -------------------------------------------------------------------------

        // The address of a reload whose outcome has not been written yet.
        private string? _reloading;

        /// <summary>The reload key of a development run, if pressed this frame: whether it bypasses the cache; null when not pressed.</summary>
        private static bool? ReloadKey()
        {
            var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
            var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            // As in browsers: F5 and Ctrl+R reload; with Shift (or Ctrl+F5) nothing comes from the cache.
            if (Input.GetKeyDown(KeyCode.F5)) return shift || ctrl;
            if (ctrl && Input.GetKeyDown(KeyCode.R)) return shift;
            return null;
        }

        private void ReloadForDeveloper(bool ignoreCache)
        {
            var url = _webView.Url ?? "";
            BeginReload(url, ignoreCache ? " without the cache" : "");
            _webView.View.Reload(ignoreCache);
        }

        /// <summary>One line naming the address about to be reloaded; its outcome follows in <see cref="EndReload"/>.</summary>
        private void BeginReload(string url, string how)
        {
            _reloading = url;
            WriteReloadLine("Web view: reloading " + url + how + ".");
        }

        /// <summary>The outcome of the reload under way, once known: the HTTP status it got, or the load's error.</summary>
        private void EndReload(string outcome)
        {
            if (_reloading is not { } url) return;
            _reloading = null;
            WriteReloadLine("Web view: the reload of " + url + " got " + outcome + FailureText() + ".");
        }

        // A reload after a lost page or a failed load follows an error line of the field log; its
        // lines pass the log's error-only filter too, so the log tells what the player got back.
        private static void WriteReloadLine(string text) => Log.Write(LogLevel.Warning, text, evenIfFiltered: true);

        private async Task Show(string url, bool isReload)
        {
            _isInitialized = false;
            var begin = Time.time;
            var watch = new LoadWatch();
            _webView.Show(url,
                ResetWebview,
                text =>
                {
                    EndReload("the error " + text);
                    watch.isError = true;
                    ShowErrorModal();
                },
                code =>
                {
                    EndReload("HTTP " + code.ToString(CultureInfo.InvariantCulture));
                    if (code < 200 || code >= 400)
                    {
                        if (DevelopmentRun.Enabled)
                        {
                            // The server's own error page is what its developer needs to see; the
                            // document's status is named first, before any of its scripts'.
                            if (_failure != null) _moreFailures++;
                            _failure = string.Format(CultureInfo.InvariantCulture, "the document {0} answered HTTP {1}", _webView.Url, code);
                            watch.isLoaded = true;
                            if (_isInitialized) ShowFailedDocument();
                            return;
                        }
                        watch.isError = true;
                        ShowErrorModal();
                    }
                    else watch.isLoaded = true;
                },
                ReloadMypage);
            FollowView();
            if (isReload) _webView.SetVisibility(false);

            while (!watch.isError && !watch.isLoaded)
            {
                if (Time.time - begin >= TIMEOUT_SEC) break;
                await Frames.NextFrame();
                if (!IsAlive) return;
            }

            // After an error its path has shown the modal already; nothing more to do here.
            if (!watch.isError && !watch.isLoaded)
            {
                _webView.SetVisibility(false);
                UIManager.Instance.ShowTimeoutErrorModal(ReloadScene);
            }
            else if (!watch.isError && isReload)
            {
                _webView.SetVisibility(true);
            }
            _isInitialized = true;
            if (watch.isLoaded && !watch.isError) HintIfNeverInitialized(watch).Forget();
        }

        /// <summary>
        /// Frame-clock seconds after the first load before the shell says that it still waits for
        /// "onInitialized": five, unless the host's services hold an <see cref="InitializeHint"/>.
        /// </summary>
        private float InitializeHintSeconds => Host.Services.Get<InitializeHint>()?.Seconds ?? 5;

        /// <summary>Another wait before the hint, registered with the host's services.</summary>
        internal sealed record InitializeHint(float Seconds);

        /// <summary>
        /// A page that loaded but never reports itself initialised stays hidden, as it must; one
        /// line then tells its developer what the shell waits for and which of the document's
        /// loads failed. When one of them did, the page will not start, and the player gets the
        /// connection-error dialog with its retry instead of a black window. In a development run the line also reaches the terminal, and the page is
        /// shown anyway, so that the development server's error overlay (or whatever the page
        /// drew) is seen rather than a black window.
        /// </summary>
        private async Task HintIfNeverInitialized(LoadWatch watch)
        {
            var begin = Time.time;
            while (Time.time - begin < InitializeHintSeconds)
            {
                await Frames.NextFrame();
                if (!IsAlive || watch.isError || _webView.View.IsVisible) return;
            }
            if (watch.isError || _webView.View.IsVisible) return;
            var shown = DevelopmentRun.Enabled;
            // A page some of whose scripts failed to load will not start: rather than a black window
            // for ever, the player gets the connection-error dialog, whose retry loads it again.
            var broken = !shown && _failure != null;
            DevelopmentRun.Write(broken ? LogLevel.Error : LogLevel.Warning, string.Format(CultureInfo.InvariantCulture,
                "The page {0} has loaded but has not sent \"onInitialized\" after {1} s{2}: {3}. " +
                "The page sends it by navigating to " + AppWebViewObject.BRIDGE_PREFIX + "{{\"name\":\"onInitialized\"}} or by calling ready() of the page-side helper.",
                _webView.Url, InitializeHintSeconds, FailureText(),
                shown ? "this development run shows it anyway"
                : broken ? "the player is shown the connection-error dialog"
                : "the shell keeps it hidden until it does"));
            if (shown) _webView.SetVisibility(true);
            else if (broken) ShowErrorModal();
        }

        private static string GetEntryURL(string baseUrl) =>
            string.Format("{0}?{1}", baseUrl, DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));

        private void ReloadScene(bool _) => Host.Scenes.LoadScene(MainScene.Name);

        private void ReloadMypage()
        {
            if (!IsAlive) return;
            var url = GetEntryURL(Repository.entryPointURL + "mypage");
            BeginReload(url, "");
            _webView.LoadUrl(url);
        }

        private void ResetWebview(string url) { }

        private void ShowErrorModal()
        {
            _webView.SetVisibility(false);
            Action<bool> retry = _isInitialized ? _ => ReloadMypage() : ReloadScene;
            UIManager.Instance.ShowNetworkErrorModal(retry);
        }

        private void OnDeepLinkActivated(string url) => ActionCallback.Callback_URLScheme(_webView, url);

        /// <summary>The entry URL as built now (tests).</summary>
        internal static string EntryUrlFor(string baseUrl) => GetEntryURL(baseUrl);
    }
}
