using App.Common.Notification;
using App.Common.UI;
using App.Common.WebView;
using Engine;

namespace App.Scenes.Boot
{
    /// <summary>The boot scene's content: the splash and the boot controller with its four templates.</summary>
    public static class BootScene
    {
        public const string Name = "Boot";

        public static void Build(Scene scene)
        {
            var canvas = new GameObject("SplashCanvas");
            canvas.AddComponent<Canvas>().SortingOrder = 50;
            var splash = canvas.AddComponent<CanvasGroup>();
            splash.Alpha = 0;
            splash.BlocksRaycasts = false;
            canvas.AddComponent<Image>().Texture = Artwork.VerticalGradient(Artwork.SplashTop, Artwork.SplashBottom);

            var emblem = new GameObject("Emblem", canvas);
            emblem.Rect.SetCentered(0.5f, 0.56f, 220, 220);
            emblem.AddComponent<Image>().Texture = Artwork.SplashEmblem(256);

            var title = new GameObject("Title", canvas);
            title.Rect.SetCentered(0.5f, 0.38f, 440, 64);
            var label = title.AddComponent<Label>();
            label.Text = PlayerLanguage.Pick(AppScenes.DisplayName, "タルネ");
            label.FontSize = 44;
            label.Color = Color.White;

            // While boot still waits once the splash has played (the URL request of a slow network),
            // the player sees that the game is connecting rather than a blank window.
            var wait = new GameObject("WaitCanvas");
            wait.AddComponent<Canvas>().SortingOrder = 40;
            wait.AddComponent<BootWaitIndicator>().Bind(splash, UiTemplates.ConnectingIcon());

            var controller = new GameObject("BootController");
            controller.AddComponent<BootController>().Bind(splash,
                NotificationManager.Template(), LanguageTemplates.LanguageManager(), UiTemplates.UIManager(), DeepLinkManager.Template());
        }
    }

    /// <summary>
    /// Content of the boot scene: places the connecting indicator once the splash has faded in and
    /// out again while boot has not ended, and takes it away when boot ends (the main scene is
    /// loading, or a dialog says why the game could not start).
    /// </summary>
    public sealed class BootWaitIndicator : Component
    {
        private CanvasGroup _splash = null!;
        private Template<UIConnectingIcon> _icon = null!;
        private UIConnectingIcon? _shown;
        private bool _splashSeen;

        public void Bind(CanvasGroup splash, Template<UIConnectingIcon> icon)
        {
            _splash = splash;
            _icon = icon;
        }

        /// <summary>The indicator on screen now, or null.</summary>
        internal UIConnectingIcon? Shown => _shown != null && _shown.IsAlive ? _shown : null;

        protected override void Update()
        {
            if (BootController.Outcome != BootOutcome.Running)
            {
                if (Shown != null) GameObject.Destroy(_shown!.GameObject);
                _shown = null;
                return;
            }
            if (_splash.Alpha >= 0.99f) _splashSeen = true;
            if (_shown == null && _splashSeen && _splash.Alpha <= 0.01f) _shown = _icon.Instantiate(GameObject);
        }
    }
}
