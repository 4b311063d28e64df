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
        }

        private async Task Show(string url, bool isReload)
        {
            _isInitialized = false;
            var begin = Time.time;
            var watch = new LoadWatch();
            _webView.Show(url,
                ResetWebview,
                text =>
                {
                    watch.isError = true;
                    ShowErrorModal();
                },
                code =>
                {
                    if (code < 200 || code >= 400)
                    {
                        watch.isError = true;
                        ShowErrorModal();
                    }
                    else watch.isLoaded = true;
                },
                ReloadMypage);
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
        internal static float InitializeHintSeconds => EngineHost.Current?.Services.Get<InitializeHint>()?.Seconds ?? 5;

        /// <summary>Another wait before the hint, registered with the host's services.</summary>
        internal sealed record InitializeHint(float Seconds);

        /// <summary>
        /// A page that loaded but never reports itself initialised stays hidden, as it must; one
        /// line then tells its developer what the shell waits for (in a development run also on
        /// the terminal). The view's visibility is left alone.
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
            Platform.WebView.DevelopmentRun.Write(LogLevel.Warning, string.Format(CultureInfo.InvariantCulture,
                "The page {0} has loaded but has not sent \"onInitialized\" after {1} s: the shell keeps it hidden until it does. " +
                "The page sends it by navigating to " + AppWebViewObject.BRIDGE_PREFIX + "{{\"name\":\"onInitialized\"}} or by calling ready() of the page-side helper.",
                _webView.Url, InitializeHintSeconds));
        }

        private static string GetEntryURL(string baseUrl) =>
            string.Format("{0}?{1}", baseUrl, DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));

        private void ReloadScene(bool _) => EngineHost.RequireCurrent().Scenes.LoadScene(MainScene.Name);

        private void ReloadMypage()
        {
            if (!IsAlive) return;
            _webView.LoadUrl(GetEntryURL(Repository.entryPointURL + "mypage"));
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
