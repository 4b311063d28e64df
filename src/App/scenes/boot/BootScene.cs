/*
 * Builds the boot scene in code: a splash canvas and a separate object whose BootController fades
 * that canvas and runs the start-up.
 */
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
            // Starts fully transparent, so nothing shows until the controller's sequence fades the
            // group in. The emblem and title are children of this canvas and fade with it.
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

            var controller = new GameObject("BootController");
            // Bind follows at once so the fields are filled before Start needs them. The templates
            // are only passed on here; RunBoot instantiates each when its turn comes.
            controller.AddComponent<BootController>().Bind(splash,
                NotificationManager.Template(), LanguageTemplates.LanguageManager(), UiTemplates.UIManager(), DeepLinkManager.Template());
        }
    }
}
