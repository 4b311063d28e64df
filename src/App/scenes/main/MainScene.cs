using App.Common.WebView;
using Engine;

namespace App.Scenes.Main
{
    /// <summary>The main scene's content: the web view host and the scene controller that drives it.</summary>
    public static class MainScene
    {
        public const string Name = "Main";

        public static void Build(Scene scene)
        {
            var host = new GameObject("AppWebViewObject");
            var webView = host.AddComponent<AppWebViewObject>();
            var controller = new GameObject("MainController");
            controller.AddComponent<MainController>().Bind(webView);
        }
    }
}
