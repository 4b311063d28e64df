using App.Common;
using App.Common.Notification;
using App.Common.Util;
using App.Common.WebView;
using Engine;
using Platform.Sdk;

namespace App.Scenes.Boot
{
    /// <summary>
    /// Brings the app up once per process while the splash plays: key-value store, language
    /// table, UI manager, the three SDKs (guarded block A), notification and deep-link managers,
    /// the entry URL (guarded block B), then loads "Main" once the splash has finished.
    /// </summary>
    public class BootController : Component
    {
        private CanvasGroup _splash = null!;
        private Template<NotificationManager> _prefNotificationManager = null!;
        private Template<LanguageManager> _prefLanguageManager = null!;
        private Template<UIManager> _prefUIManager = null!;
        private Template<DeepLinkManager> _prefDeepLinkManager = null!;
        private Sequence? _sequence;

        /// <summary>
        /// Must be called before Start, since RunBoot uses all five values without checking them.
        /// </summary>
        public void Bind(CanvasGroup splash, Template<NotificationManager> notificationManager, Template<LanguageManager> languageManager,
            Template<UIManager> uiManager, Template<DeepLinkManager> deepLinkManager)
        {
            _splash = splash;
            _prefNotificationManager = notificationManager;
            _prefLanguageManager = languageManager;
            _prefUIManager = uiManager;
            _prefDeepLinkManager = deepLinkManager;
        }

        /// <summary>
        /// How long the splash stays fully shown, in seconds: a development run may shorten it (the
        /// shell's --short-splash) so that a restart shows the page sooner; a player's is always 2 s.
        /// </summary>
        public sealed record SplashHold(float Seconds);

        private float SplashHoldSeconds => Host.Services.Get<SplashHold>()?.Seconds ?? 2f;

        private sealed class Result { public BootOutcome Outcome = BootOutcome.Running; }

        private static readonly HostLocal<Result> S = new(() => new Result());

        /// <summary>How the boot routine of the running host ended, for the shell's own reporting.</summary>
        public static BootOutcome Outcome
        {
            // Reads as Running when nothing has been stored for this host yet.
            get => S.ValueOrNull?.Outcome ?? BootOutcome.Running;
            private set => S.Value.Outcome = value;
        }

        protected override void Start()
        {
            // Clears the result of an earlier boot in the same host before the new one begins.
            Outcome = BootOutcome.Running;
            RunBoot().Forget();
        }

        private async Task RunBoot()
        {
            var uiReady = false;
            try
            {
                Application.targetFrameRate = 60;
                Log.Filter = LogLevel.Error;

                _sequence = Tweens.Sequence();
                _sequence.OnStart(() => _splash.Alpha = 0);
                _sequence.Append(Tweens.Fade(_splash, 1, 0.2f));
                _sequence.AppendInterval(SplashHoldSeconds);
                _sequence.Append(Tweens.Fade(_splash, 0, 0.2f));
                _sequence.SetLink(GameObject);

                CustomPlayerPrefs.Load();

                _prefLanguageManager.Instantiate().Init();
                _prefUIManager.Instantiate();
                uiReady = true;

                try
                {
                    await InitFirebase();
                    await InitUnityGamingService();
                    InitAdjust();
                }
                catch (Exception e)
                {
                    Fail(e);
                    return;
                }

                _prefNotificationManager.Instantiate().Init();
                _prefDeepLinkManager.Instantiate();

                try
                {
                    await Repository.UpdateWebViewURL();
                }
                catch (Exception e)
                {
                    Fail(e);
                    return;
                }

                await Frames.WaitWhile(() => _sequence.IsActive && _sequence.IsPlaying);
                Outcome = BootOutcome.MainLoaded;
                Host.Scenes.LoadScene("Main");
            }
            catch (Exception e)
            {
                // Outside the guarded blocks: the error is logged as unhandled; where the dialogs exist the
                // user is told too, so the app does not sit on a blank screen.
                Outcome = BootOutcome.Failed;
                Log.Unhandled(e);
                if (uiReady && UIManager.Instance != null && LanguageManager.Instance != null)
                    UIManager.Instance.ShowCommonErrorModal();
            }
        }

        /// <summary>
        /// Records and logs the error and tells the user, but does not stop the routine: the caller
        /// must return afterwards.
        /// </summary>
        private void Fail(Exception e)
        {
            Outcome = BootOutcome.Failed;
            Log.Exception(e);
            UIManager.Instance.ShowCommonErrorModal();
        }

        private static async Task InitFirebase()
        {
            // If the check itself fails, task.Result throws inside the continuation, and the await
            // carries the error to the guarded block. A status other than Available is only
            // logged, and the boot continues.
            await CrashAnalyticsApp.CheckAndFixDependenciesAsync().ContinueWith(task =>
            {
                var status = task.Result;
                if (status == DependencyStatus.Available)
                    _ = CrashAnalyticsApp.DefaultInstance;
                else
                    Log.Error(string.Format("Could not resolve all Firebase dependencies: {0}", status));
            });
        }

        private static async Task InitUnityGamingService()
        {
            var options = new InitializationOptions().SetEnvironmentName("production");
            await OnlineServices.InitializeAsync(options);
        }

        private static void InitAdjust()
        {
            var config = new AttributionConfig(AdjustApplicationConfig.AppToken, (AttributionEnvironment)AdjustApplicationConfig.Enviroment);
            config.LogLevel = (AttributionLogLevel)AdjustApplicationConfig.LogLevel;
            Attribution.Start(config);
        }
    }

    /// <summary>
    /// Running is the zero value and also covers a boot that has not begun.
    /// </summary>
    public enum BootOutcome { Running, MainLoaded, Failed }
}
