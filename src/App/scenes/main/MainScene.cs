using Engine;

namespace App.Scenes.Main
{
    /// <summary>The main scene's content.</summary>
    public static class MainScene
    {
        public const string Name = "Main";

        public static void Build(Scene scene)
        {
            var canvas = new GameObject("MainCanvas");
            canvas.AddComponent<Canvas>().SortingOrder = 0;
            new GameObject("MainController").AddComponent<MainController>();
        }
    }

    /// <summary>Controller of the main scene.</summary>
    public class MainController : Component
    {
    }
}
