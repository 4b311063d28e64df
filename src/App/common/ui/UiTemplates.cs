using System.Numerics;
using App.Common.Util;
using Engine;

namespace App.Common.UI
{
    /// <summary>The look of the native UI: templates of the UI manager with its dialog, and of the connecting icon.</summary>
    public static class UiTemplates
    {
        public const int ModalSortingOrder = 100;
        public static readonly Color Accent = Color.FromRgb(0xE8, 0x5D, 0x3F);
        public static readonly Color Ink = Color.FromRgb(0x22, 0x22, 0x2A);

        public static Template<UIManager> UIManager() => new(parent =>
        {
            var root = new GameObject("UIManager", parent);
            root.AddComponent<Canvas>().SortingOrder = ModalSortingOrder;
            var manager = root.AddComponent<UIManager>();
            var modal = GameObject.FromFactory(MessageModal, root);
            manager.MessageModal = modal.GetComponent<UICommonMessageModal>()!; // the factory below adds it
            // The template itself is never shown: kept off, it neither draws nor catches the pointer.
            modal.SetActive(false);
            return root;
        });

        /// <summary>The dialog: a dimmed full-screen blocker with a centred card, title, message and a button row.</summary>
        public static GameObject MessageModal(GameObject? parent)
        {
            var obj = new GameObject("UICommonMessageModal", parent);
            var group = obj.AddComponent<CanvasGroup>();
            group.Alpha = 0;
            group.Interactable = false;
            // Clicks outside the card land on the blocker and do nothing.
            obj.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);

            var card = new GameObject("Card", obj);
            card.Rect.Set(0.08f, 0.5f, 0.92f, 0.5f, 0, -150, 0, -150);
            var cardImage = card.AddComponent<Image>();
            cardImage.Color = Color.White;
            cardImage.CornerRadius = 18;

            var title = new GameObject("Title", card);
            title.Rect.Set(0, 1, 1, 1, 24, -84, 24, 24);
            var titleLabel = title.AddComponent<Label>();
            titleLabel.FontSize = 28;
            titleLabel.Color = Ink;

            var message = new GameObject("Message", card);
            message.Rect.Set(0, 0, 1, 1, 28, 96, 28, 88);
            var messageLabel = message.AddComponent<Label>();
            messageLabel.FontSize = 21;
            messageLabel.Color = Color.FromRgb(0x55, 0x55, 0x60);

            var row = new GameObject("Buttons", card);
            row.Rect.Set(0, 0, 1, 0, 24, 20, 24, -84);
            var yes = MakeButton(row, "Yes", Accent, Color.White, 0.5f, 1f, out var yesText);
            var no = MakeButton(row, "No", Color.FromRgb(0xE6, 0xE6, 0xEA), Ink, 0f, 0.5f, out var noText);

            obj.AddComponent<UICommonMessageModal>().Bind(group, titleLabel, messageLabel, row, yes, no, yesText, noText);
            return obj;
        }

        private static Button MakeButton(GameObject row, string name, Color fill, Color ink, float x0, float x1, out Label text)
        {
            var b = new GameObject(name, row);
            b.Rect.Set(x0, 0, x1, 1, 6, 0, 6, 0);
            var img = b.AddComponent<Image>();
            img.Color = fill;
            img.CornerRadius = 12;
            var button = b.AddComponent<Button>();
            var label = new GameObject("Text", b);
            text = label.AddComponent<Label>();
            text.FontSize = 22;
            text.Color = ink;
            return button;
        }

        /// <summary>A spinning ring that scene content may place where a wait is shown.</summary>
        public static Template<UIConnectingIcon> ConnectingIcon() => new(parent =>
        {
            var obj = new GameObject("UIConnectingIcon", parent);
            obj.Rect.SetCentered(0.5f, 0.5f, 72, 72);
            var group = obj.AddComponent<CanvasGroup>();
            group.Alpha = 0;
            group.BlocksRaycasts = false;
            var image = new GameObject("Icon", obj);
            var img = image.AddComponent<Image>();
            // Drawn at 72 layout units: rendered for the display's scale, so it stays sharp above 1.
            img.Texture = Artwork.Ring((int)MathF.Ceiling(72 * obj.Host.UiScale), Accent);
            obj.AddComponent<UIConnectingIcon>().Bind(group, img);
            return obj;
        });
    }
}
