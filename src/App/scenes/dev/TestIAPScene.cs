/*
 * Builds the purchase test screen in code. One canvas holds a heading, a text that starts out
 * unset and a container with a single product button, which is switched off once made. The
 * controller sits on an object of its own outside the canvas and receives the button and the text
 * through Bind, so it need not look them up by name.
 */
using App.Common.UI;
using Engine;

namespace App.Scenes.TestIAP
{
    /// <summary>The purchase development scene's content: a heading, the callback text, the product button template and the controller.</summary>
    public static class TestIAPScene
    {
        public const string Name = "TestIAP";

        public static void Build(Scene scene)
        {
            var canvas = new GameObject("TestIAPCanvas");
            canvas.AddComponent<Canvas>().SortingOrder = 0;
            canvas.AddComponent<Image>().Color = Color.FromRgb(0xF4, 0xF4, 0xF6);

            var heading = new GameObject("Heading", canvas);
            heading.Rect.Set(0, 1, 1, 1, 24, -72, 24, 24);
            var headingLabel = heading.AddComponent<Label>();
            // A literal of its own: changing Name does not change this heading.
            headingLabel.Text = "TestIAP";
            headingLabel.FontSize = 30;
            headingLabel.Color = UiTemplates.Ink;

            var callback = new GameObject("ActionCallbackText", canvas);
            callback.Rect.Set(0, 1, 1, 1, 24, -260, 24, 84);
            var callbackLabel = callback.AddComponent<Label>();
            // No Text is set here; the label is handed to the controller below.
            callbackLabel.FontSize = 15;
            callbackLabel.Color = UiTemplates.Ink;
            callbackLabel.Align = TextAlign.Left;
            callbackLabel.Wrap = true;

            var buttons = new GameObject("Buttons", canvas);
            buttons.Rect.Set(0, 0, 1, 1, 24, 24, 24, 280);

            // The template is off until it is copied: no product button shows before the store is ready.
            var template = GameObject.FromFactory(ProductButton, buttons);
            template.SetActive(false);

            new GameObject("TestIAPController").AddComponent<TestIAPController>()
                .Bind(template.GetComponent<Button>()!, callbackLabel); // the factory below adds it
        }

        /// <summary>
        /// Returns the button still active, so Build has to switch it off. The Button component
        /// must stay on the root object, because Build fetches it from there with GetComponent and
        /// suppresses the null check.
        /// </summary>
        private static GameObject ProductButton(GameObject? parent)
        {
            var obj = new GameObject("ProductButton", parent);
            obj.Rect.Set(0, 1, 1, 1, 0, -64, 0, 0);
            var image = obj.AddComponent<Image>();
            image.Color = UiTemplates.Accent;
            image.CornerRadius = 12;
            obj.AddComponent<Button>();
            var text = new GameObject("Text", obj);
            var label = text.AddComponent<Label>();
            label.Text = "Button";
            label.FontSize = 20;
            label.Color = Color.White;
            return obj;
        }
    }
}
