using Engine;

namespace Platform.Notifications;

/// <summary>
/// Notifications drawn inside the app's window, for desktops without a notification server:
/// a canvas above everything else (the web view and the native dialogs included) with up to
/// <see cref="MaxCards"/> cards stacked from the top, newest first. A card fades in, stays for
/// the hold time, fades out and is removed; a new notification with the same identifier takes
/// the place of the earlier card. Banners never catch the pointer, so the game stays usable
/// beneath them. Main thread only.
/// </summary>
public sealed class NotificationBannerLayer : Component
{
    public const int SortingOrder = 300;
    public const int MaxCards = 3;
    public const float FadeInSeconds = 0.2f;
    public const float FadeOutSeconds = 0.6f;

    private const float CardHeight = 92;
    private const float Margin = 12;
    private const float Gap = 8;

    private static readonly Color CardColor = new(0.11f, 0.12f, 0.19f, 0.97f);
    private static readonly Color TextColor = new(0.82f, 0.83f, 0.88f);

    private readonly List<Card> _cards = new();

    private sealed class Card
    {
        public required int Id;
        public required GameObject Object;
        public required CanvasGroup Group;
        public required Label Title;
        public required Label Text;
        public Tween? Life;
    }

    /// <summary>Creates the layer as an object kept across scene loads.</summary>
    public static NotificationBannerLayer Create()
    {
        var root = new GameObject("NotificationBanners");
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        root.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        GameObject.DontDestroyOnLoad(root);
        return root.AddComponent<NotificationBannerLayer>();
    }

    /// <summary>The cards on screen, newest first: identifier, title and text.</summary>
    public IReadOnlyList<(int Id, string Title, string Text)> Visible =>
        _cards.Where(c => c.Object.IsAlive).Select(c => (c.Id, c.Title.Text, c.Text.Text)).ToArray();

    /// <summary>Shows a card for notification <paramref name="id"/> (with the icon when there is one), replacing an earlier card with that identifier.</summary>
    public void Show(int id, string title, string text, Texture? icon, TimeSpan hold)
    {
        int earlier = _cards.FindIndex(c => c.Id == id);
        if (earlier >= 0)
            Remove(_cards[earlier]);
        while (_cards.Count >= MaxCards)
            Remove(_cards[^1]);

        var card = Build(id, title, text, icon);
        _cards.Insert(0, card);
        Layout();

        var life = Tweens.Sequence();
        life.Append(new ValueTween(() => card.Group.Alpha, a => card.Group.Alpha = a, 1f, FadeInSeconds))
            .AppendInterval((float)hold.TotalSeconds)
            .Append(new ValueTween(() => card.Group.Alpha, a => card.Group.Alpha = a, 0f, FadeOutSeconds));
        life.OnComplete(() => Remove(card));
        life.SetLink(card.Object);
        card.Life = life;
    }

    /// <summary>Removes every card at once.</summary>
    public void HideAll()
    {
        foreach (var card in _cards.ToArray())
            Remove(card);
    }

    private Card Build(int id, string title, string text, Texture? iconTexture)
    {
        var obj = new GameObject($"Banner {id}", GameObject);
        var group = obj.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        var background = obj.AddComponent<Image>();
        background.Color = CardColor;
        background.CornerRadius = 14;

        float textLeft = 16;
        if (iconTexture != null)
        {
            var icon = new GameObject("Icon", obj);
            icon.Rect.SetCentered(0, 0.5f, 60, 60, dx: 14 + 30);
            var image = icon.AddComponent<Image>();
            image.Texture = iconTexture;
            image.PreserveAspect = true;
            textLeft = 88;
        }

        var titleObj = new GameObject("Title", obj);
        titleObj.Rect.Set(0, 0.5f, 1, 1, textLeft, 0, 14, 10);
        var titleLabel = titleObj.AddComponent<Label>();
        titleLabel.Text = title;
        titleLabel.FontSize = 22;
        titleLabel.Color = Color.White;
        titleLabel.Align = TextAlign.Left;
        titleLabel.Wrap = false;

        var textObj = new GameObject("Text", obj);
        textObj.Rect.Set(0, 0, 1, 0.5f, textLeft, 10, 14, 0);
        var textLabel = textObj.AddComponent<Label>();
        textLabel.Text = text;
        textLabel.FontSize = 18;
        textLabel.Color = TextColor;
        textLabel.Align = TextAlign.Left;

        return new Card { Id = id, Object = obj, Group = group, Title = titleLabel, Text = textLabel };
    }

    private void Layout()
    {
        var host = Host;
        // The safe area is in screen pixels; offsets are in layout units.
        float safeTop = Math.Max(0, host.ScreenHeight - host.SafeArea.YMax) / host.UiScale;
        for (int i = 0; i < _cards.Count; i++)
        {
            float top = safeTop + Margin + i * (CardHeight + Gap);
            _cards[i].Object.Rect.Set(0, 1, 1, 1, Margin, -(top + CardHeight), Margin, top);
        }
    }

    private void Remove(Card card)
    {
        if (!_cards.Remove(card))
            return;
        card.Life?.Kill();
        GameObject.Destroy(card.Object);
        Layout();
    }
}
