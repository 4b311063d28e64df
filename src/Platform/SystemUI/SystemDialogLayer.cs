using System.Numerics;
using Engine;

namespace Platform.SystemUI;

/// <summary>How a system dialog's buttons are laid out: side by side at the bottom right, or stacked full width.</summary>
internal enum DialogButtonLayout { Row, Column }

/// <summary>What a system dialog shows and what its parts do; every handler runs on the main thread.</summary>
internal sealed class DialogContent
{
    public string? Title;
    public string? Message;
    public DialogButtonLayout Layout = DialogButtonLayout.Row;

    /// <summary>Buttons in layout order: left to right in a row, top to bottom in a column.</summary>
    public readonly List<(string Label, Action OnClick)> Buttons = new();

    /// <summary>Run for the back key while this dialog is the topmost one; null: the key does nothing.</summary>
    public Action? OnBack;

    /// <summary>Run for a click outside the card; null: the click does nothing.</summary>
    public Action? OnOutsideClick;

    /// <summary>
    /// The index in <see cref="Buttons"/> of the button focused when the dialog opens: the safe
    /// answer, never one that grants something; null: none until Tab or an arrow key moves the focus.
    /// </summary>
    public int? DefaultFocus;
}

/// <summary>
/// The main-thread side of system dialogs: one persistent object ("SystemUI", kept across scene
/// loads, made on first need) whose canvas is drawn over everything else in the window
/// (<see cref="SortingOrder"/> 1000; the web view is at 0, the app's own dialogs at 100). Each
/// open dialog is a full-screen blocker, so clicks outside its card reach nothing below, with a
/// card on top; the most recently opened dialog is the topmost. Each dialog is a
/// <see cref="ModalLayer"/>: while one is open the keys belong to the topmost dialog (the back
/// key, Escape, runs its back action and never reaches the app; Tab and the arrows move the focus
/// ring among its buttons; Enter and Space press the focused one), and its buttons take a press
/// only once it has been on screen for <see cref="ModalLayer.DefaultGuardSeconds"/>.
/// </summary>
public sealed class SystemDialogLayer : Component
{
    public const int SortingOrder = 1000;
    public const string ObjectName = "SystemUI";

    // The running host's layer, once found or made.
    private sealed class Cache { public SystemDialogLayer? Layer; }
    private static readonly HostLocal<Cache> Cached = new(() => new Cache());
    private readonly List<SystemDialogView> _views = new();

    /// <summary>The open dialogs, the topmost last (main thread).</summary>
    public IReadOnlyList<SystemDialogView> Views => _views;

    /// <summary>The topmost open dialog, or null (main thread).</summary>
    public SystemDialogView? Topmost => _views.Count > 0 ? _views[^1] : null;

    /// <summary>The layer of the running host, or null while none has been made (main thread).</summary>
    public static SystemDialogLayer? Find()
    {
        if (Cached.ValueOrNull is not { } cache) return null;
        if (cache.Layer is { IsAlive: true }) return cache.Layer;
        return cache.Layer = FindObjectOfType<SystemDialogLayer>();
    }

    /// <summary>The layer of the running host, made on first need (main thread).</summary>
    internal static SystemDialogLayer Require(EngineHost host)
    {
        if (!host.Queue.IsMainThread) throw new InvalidOperationException("System dialogs are drawn from the main thread.");
        var layer = Find();
        if (layer != null) return layer;
        var root = new GameObject(ObjectName);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        GameObject.DontDestroyOnLoad(root);
        layer = root.AddComponent<SystemDialogLayer>();
        Cached.Value.Layer = layer;
        return layer;
    }

    internal SystemDialogView Open(DialogContent content)
    {
        var view = SystemDialogView.Build(this, content);
        _views.Add(view);
        return view;
    }

    internal void Remove(SystemDialogView view) => _views.Remove(view);

    protected override void OnDestroy()
    {
        if (Cached.ValueOrNull is { } cache && ReferenceEquals(cache.Layer, this)) cache.Layer = null;
    }
}

/// <summary>One open system dialog as drawn: its texts and buttons (main thread).</summary>
public sealed class SystemDialogView
{
    private static readonly Color Scrim = new(0, 0, 0, 0.5f);
    private static readonly Color CardColor = Color.FromRgb(0xFA, 0xFA, 0xFC);
    private static readonly Color TitleColor = Color.FromRgb(0x1C, 0x1B, 0x1F);
    private static readonly Color MessageColor = Color.FromRgb(0x49, 0x45, 0x4F);
    private static readonly Color ButtonFill = Color.FromRgb(0xE8, 0xEE, 0xF6);
    private static readonly Color ButtonInk = Color.FromRgb(0x1A, 0x5F, 0xB4);
    private static readonly Color FocusColor = Color.FromRgb(0x1A, 0x5F, 0xB4);

    private readonly SystemDialogLayer _layer;
    private readonly DialogContent _content;
    private readonly List<(string Label, Button Button)> _buttons = new();
    private GameObject _root = null!;
    private ModalLayer _modal = null!;

    private SystemDialogView(SystemDialogLayer layer, DialogContent content)
    {
        _layer = layer;
        _content = content;
    }

    public string? Title => _content.Title;
    public string? Message => _content.Message;
    public IReadOnlyList<string> ButtonLabels => _buttons.Select(b => b.Label).ToArray();
    /// <summary>On the screen: not closed, and its layer (and engine host) still alive.</summary>
    public bool IsOpen => _open && _layer.IsAlive;

    private bool _open = true;

    /// <summary>The label of the button the keyboard focus is on (Enter and Space press it), or null.</summary>
    public string? FocusedLabel => _buttons.FirstOrDefault(b => b.Button == _modal.Focused).Label;

    /// <summary>The dialog's modal layer: its keys, focus and guard.</summary>
    public ModalLayer Modal => _modal;

    /// <summary>The button labelled <paramref name="label"/>, or null.</summary>
    public Button? GetButton(string label) => _buttons.FirstOrDefault(b => b.Label == label).Button;

    /// <summary>The centre of a button in window pixels from the top-left corner (where a click lands on it).</summary>
    public Vector2 PointOf(string label)
    {
        var button = GetButton(label) ?? throw new ArgumentException($"The dialog has no button \"{label}\".", nameof(label));
        return Centre(button.GameObject);
    }

    /// <summary>A point on the blocker outside the card (its top-left region), in window pixels from the top-left corner.</summary>
    public Vector2 OutsidePoint => new(4, 4);

    /// <summary>A point on the card away from its buttons (the title's centre), where a click hits the dialog but no button.</summary>
    public Vector2 CardPoint => Centre(_root.Find("Card")!.Find("Title")!);

    private static Vector2 Centre(GameObject obj)
    {
        var host = EngineHost.RequireCurrent();
        var r = obj.Rect.ScreenRect.ToTopLeft(host.ScreenHeight);
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    internal void Back() => _content.OnBack?.Invoke();

    /// <summary>Takes the dialog off the screen (main thread); its handlers never run afterwards.</summary>
    internal void Close()
    {
        if (!_open) return;
        _open = false;
        foreach (var (_, b) in _buttons) b.Interactable = false;
        GameObject.Destroy(_root);
        _layer.Remove(this);
    }

    internal static SystemDialogView Build(SystemDialogLayer layer, DialogContent content)
    {
        var view = new SystemDialogView(layer, content);
        view.BuildObjects();
        return view;
    }

    private void BuildObjects()
    {
        _root = new GameObject("SystemDialog", _layer.GameObject);
        _modal = _root.AddComponent<ModalLayer>();
        _modal.OnBack = () =>
        {
            if (IsOpen) Back();
        };
        BuildBlocker();

        var column = _content.Layout == DialogButtonLayout.Column;
        var hasMessage = !string.IsNullOrEmpty(_content.Message);
        var buttonsHeight = column ? _content.Buttons.Count * 56f : _content.Buttons.Count > 0 ? 60f : 8f;
        var height = 24f + 48f + (hasMessage ? 112f : 0f) + buttonsHeight + 12f;

        var card = new GameObject("Card", _root);
        card.Rect.Set(0.07f, 0.5f, 0.93f, 0.5f, 0, -height / 2, 0, -height / 2);
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = CardColor;
        cardImage.CornerRadius = 20;
        BuildTexts(card, hasMessage);
        for (var i = 0; i < _content.Buttons.Count; i++)
            BuildButton(card, i, column);
        FocusButtons();
    }

    /// <summary>The full-screen blocker: everything below is out of reach while the dialog is open.</summary>
    private void BuildBlocker()
    {
        var blocker = new GameObject("Blocker", _root);
        blocker.AddComponent<Image>().Color = Scrim;
        blocker.AddComponent<Button>().AddListener(() =>
        {
            if (IsOpen) _content.OnOutsideClick?.Invoke();
        });
    }

    /// <summary>The title at the top of the card, and the message below it.</summary>
    private void BuildTexts(GameObject card, bool hasMessage)
    {
        var title = new GameObject("Title", card);
        title.Rect.Set(0, 1, 1, 1, 24, -72, 24, 24);
        var titleLabel = title.AddComponent<Label>();
        titleLabel.Text = _content.Title ?? "";
        titleLabel.FontSize = 24;
        titleLabel.Color = TitleColor;
        titleLabel.Align = TextAlign.Left;

        var message = new GameObject("Message", card);
        message.Rect.Set(0, 1, 1, 1, 24, -(72 + (hasMessage ? 112f : 0f)), 24, 72);
        var messageLabel = message.AddComponent<Label>();
        messageLabel.Text = _content.Message ?? "";
        messageLabel.FontSize = 19;
        messageLabel.Color = MessageColor;
        messageLabel.Align = TextAlign.Left;
    }

    /// <summary>The button <paramref name="i"/> of the content, stacked in a column or side by side at the bottom.</summary>
    private void BuildButton(GameObject card, int i, bool column)
    {
        var (label, onClick) = _content.Buttons[i];
        var obj = new GameObject("Button " + label, card);
        if (column)
        {
            // Stacked, the first at the top.
            var fromBottom = 12f + (_content.Buttons.Count - 1 - i) * 56f;
            obj.Rect.Set(0, 0, 1, 0, 24, fromBottom, 24, -(fromBottom + 48));
        }
        else
        {
            // Side by side at the bottom right, the last at the far right.
            var fromRight = 16f + (_content.Buttons.Count - 1 - i) * 152f;
            obj.Rect.Set(1, 0, 1, 0, -(fromRight + 144), 12, fromRight, -60);
        }
        var img = obj.AddComponent<Image>();
        img.Color = ButtonFill;
        img.CornerRadius = 22;
        var button = obj.AddComponent<Button>();
        button.AddListener(() =>
        {
            if (IsOpen) onClick();
        });
        var text = new GameObject("Text", obj);
        var textLabel = text.AddComponent<Label>();
        textLabel.Text = label;
        textLabel.FontSize = 19;
        textLabel.Color = ButtonInk;
        _buttons.Add((label, button));
    }

    /// <summary>Rings the buttons for keyboard focus and gives the modal layer their order and the one focused first.</summary>
    private void FocusButtons()
    {
        foreach (var (_, b) in _buttons)
        {
            var ring = b.GameObject.AddComponent<FocusRing>();
            ring.RingColor = FocusColor;
            ring.GapColor = CardColor;
        }
        var initial = _content.DefaultFocus is { } at && at >= 0 && at < _buttons.Count ? _buttons[at].Button : null;
        _modal.SetFocusOrder(_buttons.Select(b => b.Button), initial);
    }
}
