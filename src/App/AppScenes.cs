using App.Scenes.Boot;
using App.Scenes.Main;
using App.Scenes.TestIAP;
using App.Scenes.TestNotification;
using Engine;

namespace App
{
    /// <summary>The app's scenes by name, and what the engine needs to know of the app.</summary>
    public static class AppScenes
    {
        public const string AppName = "tarne";

        /// <summary>The desktop's name for the app: desktop entry, icon, window class.</summary>
        public const string AppId = "jp.co.tarne.Tarne";

        /// <summary>The game's name as players see it (window title, notifications).</summary>
        public const string DisplayName = "Tarne";

        public static void Register(SceneManager scenes)
        {
            scenes.Register(BootScene.Name, BootScene.Build);
            scenes.Register(MainScene.Name, MainScene.Build);
            scenes.Register(TestNotificationScene.Name, TestNotificationScene.Build);
            scenes.Register(TestIAPScene.Name, TestIAPScene.Build);
        }

        /// <summary>Makes the app's built-in resources and package information known to the engine and platform.</summary>
        public static void RegisterResources()
        {
            Resources.AddAssembly(typeof(AppScenes).Assembly);
            Platform.Device.PackageManager.AppAssembly = typeof(AppScenes).Assembly;
        }
    }
}
