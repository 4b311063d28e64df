/*
 * Builds the notification test screen in code, after making sure a notification manager exists.
 * The canvas gets a title, a hint and two buttons from MakeButton, which are then bound to the
 * controller. A press there runs a request through ActionRunner.
 */
using App.Common.Notification;
using App.Common.UI;
using Engine;

namespace App.Scenes.TestNotification
{
    /// <summary>
    /// The notification development scene: a title and two buttons, "send" and "cancel". It is
    /// opened directly as the first scene of a development run, so boot has not run; the
    /// notification manager is created here as boot would create it when none lives yet.
    /// </summary>
    public static class TestNotificationScene
    {
        public const string Name = "TestNotification";

        public static void Build(Scene scene)
        {
            // An instance that already exists is kept, so building the scene again does not
            // initialise a second one.
            if (NotificationManager.Instance == null)
                NotificationManager.Template().Instantiate().Init();

            var canvas = new GameObject("TestNotificationCanvas");
            canvas.AddComponent<Canvas>().SortingOrder = 0;
            canvas.AddComponent<Image>().Color = Color.FromRgb(0xF4, 0xF4, 0xF7);

            var title = new GameObject("Title", canvas);
            title.Rect.Set(0, 1, 1, 1, 24, -140, 24, 60);
            var titleLabel = title.AddComponent<Label>();
            titleLabel.Text = "Notification test";
            titleLabel.FontSize = 32;
            titleLabel.Color = UiTemplates.Ink;

            var hint = new GameObject("Hint", canvas);
            hint.Rect.Set(0, 1, 1, 1, 32, -220, 32, 140);
            var hintLabel = hint.AddComponent<Label>();
            // The identifier and the delay are repeated from the controller's OnSend (id = 1,
            // seconds = 10); change them together, or the hint misinforms.
            hintLabel.Text = "Send schedules notification 1 to fire in 10 seconds; cancel withdraws it.";
            hintLabel.FontSize = 18;
            hintLabel.Color = Color.FromRgb(0x55, 0x55, 0x60);

            // Only y separates the two in placement: 0.56 for Send and 0.42 for Cancel, with the
            // same x and size.
            var send = MakeButton(canvas, "ButtonSend", "Send", UiTemplates.Accent, Color.White, 0.56f);
            var cancel = MakeButton(canvas, "ButtonCancel", "Cancel", Color.FromRgb(0xE0, 0xE0, 0xE6), UiTemplates.Ink, 0.42f);

            // Both parameters are Buttons, so swapped arguments would still compile and Send would
            // cancel. Bind has to run before the controller's Start, which adds listeners to these
            // fields.
            new GameObject("TestNotificationController").AddComponent<TestNotificationController>().Bind(send, cancel);
        }

        /// <summary>
        /// Returns the Button component rather than its object, since that is what Bind takes.
        /// </summary>
        private static Button MakeButton(GameObject parent, string name, string text, Color fill, Color ink, float y)
        {
            var obj = new GameObject(name, parent);
            obj.Rect.SetCentered(0.5f, y, 320, 88);
            var image = obj.AddComponent<Image>();
            image.Color = fill;
            image.CornerRadius = 14;
            var button = obj.AddComponent<Button>();
            var label = new GameObject("Text", obj).AddComponent<Label>();
            label.Text = text;
            label.FontSize = 26;
            label.Color = ink;
            return button;
        }
    }
}
