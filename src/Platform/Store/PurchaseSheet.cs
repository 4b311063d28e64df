using Engine;

namespace Platform.Store;

/// <summary>What the player chose on the purchase sheet.</summary>
public enum PurchaseSheetChoice
{
    Buy,
    Cancel,
    PayLater,
}

/// <summary>
/// The player's answerer of the desktop store: every initialization goes on at once with the
/// catalogue, and every purchase is asked on the <see cref="PurchaseSheet"/>.
/// </summary>
public sealed class PurchaseSheetAnswerer : IStoreAnswerer
{
    public void Initialize(StoreInitialization initialization) => initialization.Proceed();

    public IPurchaseQuestion Ask(Product product, Action<PurchaseAnswer> answer) =>
        PurchaseSheet.Show(product, choice => answer(choice switch
        {
            PurchaseSheetChoice.Buy => PurchaseAnswer.Buy,
            PurchaseSheetChoice.PayLater => PurchaseAnswer.PayLater,
            _ => PurchaseAnswer.Cancel,
        }));
}

/// <summary>
/// The store's purchase sheet: a panel at the bottom of the window over everything the app draws
/// (canvas sorting order <see cref="SortingOrder"/>, above the web view and the app's dialogs),
/// with the product's title, description and price and the buttons Buy, Pay later and Cancel (in
/// Japanese for a Japanese-speaking player). A
/// dimmed full-window backdrop keeps clicks from reaching what is below. The first button pressed
/// answers; the sheet then closes itself. It survives scene loads, so a purchase in progress is
/// never dropped by one.
///
/// <para>It takes only a deliberate answer. The sheet is a <see cref="ModalLayer"/>: a button counts
/// only a press that went down on it <see cref="ModalLayer.DefaultGuardSeconds"/> or more after the
/// sheet was first drawn and was released on it, so the tap that started the purchase, or a
/// second tap of it, cannot buy. While it is up it takes every key, and none reaches the page:
/// Escape is Cancel, Tab and the arrows move the focus ring, Enter and Space press the focused
/// button, which is Cancel when the sheet opens (and only after the same guard).</para>
/// </summary>
public sealed class PurchaseSheet : Component, IPurchaseQuestion
{
    public const int SortingOrder = 150;

    private static readonly Color Ink = Color.FromRgb(0x20, 0x21, 0x24);
    private static readonly Color Muted = Color.FromRgb(0x5F, 0x63, 0x68);
    private static readonly Color Accent = Color.FromRgb(0x01, 0x87, 0x5F);
    private static readonly Color Secondary = Color.FromRgb(0xE8, 0xEA, 0xED);

    private Action<PurchaseSheetChoice>? _answer;

    public Button BuyButton { get; private set; } = null!;
    public Button PayLaterButton { get; private set; } = null!;
    public Button CancelButton { get; private set; } = null!;
    public Label TitleLabel { get; private set; } = null!;
    public Label PriceLabel { get; private set; } = null!;

    /// <summary>The sheet's modal layer: its keys, focus and guard.</summary>
    public ModalLayer Modal { get; private set; } = null!;

    /// <summary>True until a button has been pressed or the sheet was closed.</summary>
    public bool IsOpen => _answer != null && IsAlive;

    /// <summary>Shows the sheet for a product; <paramref name="answer"/> is called once, on the main thread, with the player's choice.</summary>
    public static PurchaseSheet Show(Product product, Action<PurchaseSheetChoice> answer)
    {
        ArgumentNullException.ThrowIfNull(product);
        ArgumentNullException.ThrowIfNull(answer);

        var root = new GameObject("PurchaseSheet");
        GameObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);

        var panel = new GameObject("Panel", root);
        panel.Rect.Set(0, 0, 1, 0, 0, 0, 0, -430);
        var panelImage = panel.AddComponent<Image>();
        panelImage.Color = Color.White;
        panelImage.CornerRadius = 20;

        AddLabel(panel, "Store", PlayerLanguage.Pick("Desktop Store", "デスクトップストア"), 18, Muted, 24, 50, 16, TextAlign.Left);
        var title = AddLabel(panel, "Title", string.IsNullOrEmpty(product.metadata.localizedTitle) ? product.definition.id : product.metadata.localizedTitle,
            28, Ink, 24, 104, 58, TextAlign.Left);
        AddLabel(panel, "Description", product.metadata.localizedDescription, 18, Muted, 24, 144, 106, TextAlign.Left);
        var price = AddLabel(panel, "Price", product.metadata.localizedPriceString, 30, Ink, 24, 196, 150, TextAlign.Left);

        var sheet = root.AddComponent<PurchaseSheet>();
        sheet._answer = answer;
        sheet.TitleLabel = title;
        sheet.PriceLabel = price;
        sheet.BuyButton = AddButton(panel, "Buy", PlayerLanguage.Pick("Buy", "購入"), Accent, Color.White, 0f, 1f, 156, 220);
        sheet.PayLaterButton = AddButton(panel, "PayLater", PlayerLanguage.Pick("Pay later", "後で支払う"), Secondary, Ink, 0f, 0.5f, 72, 136);
        sheet.CancelButton = AddButton(panel, "Cancel", PlayerLanguage.Pick("Cancel", "キャンセル"), Secondary, Ink, 0.5f, 1f, 72, 136);
        sheet.BuyButton.AddListener(() => sheet.Choose(PurchaseSheetChoice.Buy));
        sheet.PayLaterButton.AddListener(() => sheet.Choose(PurchaseSheetChoice.PayLater));
        sheet.CancelButton.AddListener(() => sheet.Choose(PurchaseSheetChoice.Cancel));

        var modal = root.AddComponent<ModalLayer>();
        modal.OnBack = () => sheet.Choose(PurchaseSheetChoice.Cancel);
        modal.SetFocusOrder([sheet.BuyButton, sheet.PayLaterButton, sheet.CancelButton], sheet.CancelButton);
        foreach (var b in modal.FocusOrder)
        {
            var ring = b.GetComponent<FocusRing>()!;
            ring.RingColor = Accent;
            ring.GapColor = Color.White;
        }
        sheet.Modal = modal;
        return sheet;
    }

    /// <summary>Closes the sheet without an answer (the store is going away).</summary>
    public void Close()
    {
        _answer = null;
        if (IsAlive) GameObject.Destroy(GameObject);
    }

    private void Choose(PurchaseSheetChoice choice)
    {
        var answer = _answer;
        if (answer == null) return;
        _answer = null;
        GameObject.Destroy(GameObject);
        answer(choice);
    }

    protected override void OnDestroy()
    {
        // Destroyed from outside (the app quit, the host shut down): the player chose nothing.
        _answer = null;
    }

    /// <summary>A label across the panel, <paramref name="fromTop"/> to <paramref name="toTop"/> pixels below its top edge.</summary>
    private static Label AddLabel(GameObject panel, string name, string text, float size, Color color, float inset, float fromTop, float toTop, TextAlign align)
    {
        var obj = new GameObject(name, panel);
        obj.Rect.Set(0, 1, 1, 1, inset, -fromTop, inset, toTop);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Align = align;
        return label;
    }

    /// <summary>A button between the horizontal fractions <paramref name="x0"/>..<paramref name="x1"/> of the panel, <paramref name="y0"/>..<paramref name="y1"/> pixels above its bottom.</summary>
    private static Button AddButton(GameObject panel, string name, string text, Color fill, Color ink, float x0, float x1, float y0, float y1)
    {
        var obj = new GameObject(name, panel);
        obj.Rect.Set(x0, 0, x1, 0, x0 == 0 ? 24 : 8, y0, x1 == 1 ? 24 : 8, -y1);
        var image = obj.AddComponent<Image>();
        image.Color = fill;
        image.CornerRadius = 12;
        var button = obj.AddComponent<Button>();
        var labelObj = new GameObject("Text", obj);
        var label = labelObj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 22;
        label.Color = ink;
        return button;
    }
}
