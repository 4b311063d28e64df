using System.Numerics;
using Engine;

namespace Platform.SystemUI;

/// <summary>
/// A page's JavaScript dialog drawn by the shell over the page, in the look of the system
/// dialogs (<see cref="SystemDialogLayer"/>): the title names the origin that asks, then the
/// page's message, a text field for a prompt, and OK and Cancel (Leave or Reload for a
/// <c>beforeunload</c>). It is a <see cref="ModalLayer"/>: the page gets no input while it is up.
/// Enter accepts (in a prompt's field too), Escape cancels (closes an alert), Tab and the arrows
/// move the focus among the buttons; no button takes a press or a key before the dialog has been
/// on screen for <see cref="ModalLayer.DefaultGuardSeconds"/>, so a dialog that opens under the
/// player's finger is not answered by it. A click outside the card does nothing, as in a browser.
/// With <c>offerStop</c> a check box lets the player stop this page's dialogs along with the
/// answer. The answer runs once, on the main thread; <see cref="Close"/> takes the dialog away
/// without one (the page went away meanwhile).
/// </summary>
public sealed class PageDialogView
{
    private static readonly Color Scrim = new(0, 0, 0, 0.5f);
    private static readonly Color CardColor = Color.FromRgb(0xFA, 0xFA, 0xFC);
    private static readonly Color TitleColor = Color.FromRgb(0x1C, 0x1B, 0x1F);
    private static readonly Color MessageColor = Color.FromRgb(0x49, 0x45, 0x4F);
    private static readonly Color ButtonFill = Color.FromRgb(0xE8, 0xEE, 0xF6);
    private static readonly Color ButtonInk = Color.FromRgb(0x1A, 0x5F, 0xB4);
    private static readonly Color FieldBorder = Color.FromRgb(0x79, 0x74, 0x7E);
    private static readonly Color FieldFocus = Color.FromRgb(0x1A, 0x5F, 0xB4);

    /// <summary>The longest message shown; a longer one is cut with an ellipsis.</summary>
    public const int MaxMessageLength = 1200;

    /// <summary>The longest text the prompt's field takes.</summary>
    public const int MaxTextLength = 4096;

    private readonly PageDialogRequest _request;
    private readonly Action<PageDialogAnswer> _answered;
    private readonly List<(string Label, Button Button)> _buttons = new();
    private GameObject _root = null!;
    private ModalLayer _modal = null!;
    private Label? _fieldText;
    private Image? _fieldBorder;
    private Image? _checkMark;
    private Button? _check;
    private string _text;
    private int _caret;
    private bool _open = true;

    private PageDialogView(PageDialogRequest request, bool offerStop, Action<PageDialogAnswer> answered)
    {
        _request = request;
        _answered = answered;
        OffersStop = offerStop;
        _text = request.Kind == PageDialogKind.Prompt ? Clip(request.DefaultText, MaxTextLength) : "";
        _caret = _text.Length;
    }

    public PageDialogKind Kind => _request.Kind;
    public string Title { get; private set; } = "";
    public string Message { get; private set; } = "";
    public IReadOnlyList<string> ButtonLabels => _buttons.Select(b => b.Label).ToArray();

    /// <summary>The prompt's text as the player has typed it (empty for the other kinds).</summary>
    public string Text => _text;

    /// <summary>Whether the dialog offers to stop this page's dialogs, and whether the player ticked it.</summary>
    public bool OffersStop { get; }
    public bool StopChecked { get; private set; }

    /// <summary>The label of the focused button, or null (for a prompt: the field has the keys).</summary>
    public string? FocusedLabel => _buttons.FirstOrDefault(b => b.Button == _modal.Focused).Label;

    public ModalLayer Modal => _modal;

    /// <summary>On the screen: neither answered nor closed.</summary>
    public bool IsOpen => _open && _root.IsAlive;

    /// <summary>The centre of a button (or of the check box, by <see cref="PageDialogTexts.StopLabel"/>) in window pixels from the top-left corner.</summary>
    public Vector2 PointOf(string label)
    {
        if (label == PageDialogTexts.StopLabel && _check != null) return Centre(_check.GameObject);
        var button = _buttons.FirstOrDefault(b => b.Label == label).Button
            ?? throw new ArgumentException($"The dialog has no button \"{label}\".", nameof(label));
        return Centre(button.GameObject);
    }

    private static Vector2 Centre(GameObject obj)
    {
        var host = EngineHost.RequireCurrent();
        var r = obj.Rect.ScreenRect.ToTopLeft(host.ScreenHeight);
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>Shows the dialog (main thread); <paramref name="answered"/> runs once with the player's answer.</summary>
    public static PageDialogView Open(PageDialogRequest request, bool offerStop, Action<PageDialogAnswer> answered)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(answered);
        var host = EngineHost.RequireCurrent();
        var view = new PageDialogView(request, offerStop, answered);
        view.Build(SystemDialogLayer.Require(host));
        return view;
    }

    /// <summary>Takes the dialog away without an answer (main thread).</summary>
    public void Close()
    {
        if (!_open) return;
        _open = false;
        foreach (var (_, b) in _buttons) b.Interactable = false;
        if (_root.IsAlive) GameObject.Destroy(_root);
    }

    /// <summary>Accepts as OK (Leave, Reload) does, with the field's text for a prompt.</summary>
    public void Accept() => Answer(true);

    /// <summary>Cancels as Cancel or Escape does; an alert is simply closed.</summary>
    public void Cancel() => Answer(_request.Kind == PageDialogKind.Alert);

    private void Answer(bool accept)
    {
        if (!IsOpen) return;
        var text = accept && _request.Kind == PageDialogKind.Prompt ? _text : null;
        var stop = OffersStop && StopChecked;
        Close();
        try { _answered(new PageDialogAnswer(accept, text, stop)); }
        catch (Exception e) { Log.Unhandled(e); }
    }

    private void Build(SystemDialogLayer layer)
    {
        var (title, message) = _request.Kind == PageDialogKind.BeforeUnload
            ? (_request.IsReload ? PageDialogTexts.ReloadTitle : PageDialogTexts.LeaveTitle, PageDialogTexts.UnsavedMessage)
            : (PageDialogTexts.Says(_request.Origin), Clip(_request.Message, MaxMessageLength));
        Title = title;
        Message = message;

        _root = new GameObject("PageDialog", layer.GameObject);
        _modal = _root.AddComponent<ModalLayer>();
        _modal.OnBack = Cancel;
        var host = EngineHost.RequireCurrent();

        // Full-screen blocker: the page below is out of reach while the dialog is up.
        var blocker = new GameObject("Blocker", _root);
        blocker.AddComponent<Image>().Color = Scrim;
        blocker.AddComponent<Button>();

        var prompt = _request.Kind == PageDialogKind.Prompt;
        var cardWidth = host.ScreenWidth / host.UiScale * 0.86f;
        var messageHeight = MessageHeight(message, cardWidth - 48);
        var height = 24f + 48f + messageHeight + (prompt ? 60f : 0f) + (OffersStop ? 44f : 0f) + 60f + 12f;

        var card = new GameObject("Card", _root);
        card.Rect.Set(0.07f, 0.5f, 0.93f, 0.5f, 0, -height / 2, 0, -height / 2);
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = CardColor;
        cardImage.CornerRadius = 20;

        var y = 24f;
        AddLabel(card, "Title", title, 24, TitleColor, y, 48);
        y += 48;
        AddLabel(card, "Message", message, 19, MessageColor, y, messageHeight);
        y += messageHeight;

        if (prompt)
        {
            var field = new GameObject("Field", card);
            field.Rect.Set(0, 1, 1, 1, 24, -(y + 48), 24, y + 4);
            _fieldBorder = field.AddComponent<Image>();
            _fieldBorder.CornerRadius = 8;
            field.AddComponent<Button>().AddListener(() => _modal.SetFocusOrder(_buttons.Select(b => b.Button), null));
            var inner = new GameObject("Inner", field);
            inner.Rect.Set(0, 0, 1, 1, 2, 2, 2, 2);
            var innerImage = inner.AddComponent<Image>();
            innerImage.Color = Color.White;
            innerImage.CornerRadius = 7;
            innerImage.RaycastTarget = false;
            var text = new GameObject("Text", inner);
            text.Rect.Set(0, 0, 1, 1, 12, 4, 12, 4);
            _fieldText = text.AddComponent<Label>();
            _fieldText.FontSize = 19;
            _fieldText.Color = TitleColor;
            _fieldText.Align = TextAlign.Left;
            _fieldText.Wrap = false;
            field.AddComponent<Caret>().View = this;
            _modal.KeyboardHandler = new FieldKeys(this);
            y += 60;
        }

        if (OffersStop)
        {
            var row = new GameObject("Stop", card);
            row.Rect.Set(0, 1, 1, 1, 20, -(y + 40), 24, y + 4);
            row.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
            _check = row.AddComponent<Button>();
            _check.AddListener(() => { if (IsOpen) StopChecked = !StopChecked; ShowCheck(); });
            var box = new GameObject("Box", row);
            box.Rect.Set(0, 0.5f, 0, 0.5f, 4, -11, -26, -11);
            var boxImage = box.AddComponent<Image>();
            boxImage.Color = FieldBorder;
            boxImage.CornerRadius = 4;
            boxImage.RaycastTarget = false;
            var mark = new GameObject("Mark", box);
            mark.Rect.Set(0, 0, 1, 1, 2, 2, 2, 2);
            _checkMark = mark.AddComponent<Image>();
            _checkMark.CornerRadius = 3;
            _checkMark.RaycastTarget = false;
            var label = new GameObject("Label", row);
            label.Rect.Set(0, 0, 1, 1, 38, 0, 0, 0);
            var l = label.AddComponent<Label>();
            l.Text = PageDialogTexts.StopLabel;
            l.FontSize = 17;
            l.Color = MessageColor;
            l.Align = TextAlign.Left;
            ShowCheck();
            y += 44;
        }

        var labels = _request.Kind switch
        {
            PageDialogKind.Alert => new[] { (PageDialogTexts.OkLabel, true) },
            PageDialogKind.BeforeUnload => new[] { (PageDialogTexts.CancelLabel, false), (_request.IsReload ? PageDialogTexts.ReloadLabel : PageDialogTexts.LeaveLabel, true) },
            _ => new[] { (PageDialogTexts.CancelLabel, false), (PageDialogTexts.OkLabel, true) },
        };
        for (var i = 0; i < labels.Length; i++)
        {
            var (label, accept) = labels[i];
            var obj = new GameObject("Button " + label, card);
            var fromRight = 16f + (labels.Length - 1 - i) * 152f;
            obj.Rect.Set(1, 0, 1, 0, -(fromRight + 144), 12, fromRight, -60);
            var img = obj.AddComponent<Image>();
            img.Color = ButtonFill;
            img.CornerRadius = 22;
            var button = obj.AddComponent<Button>();
            button.AddListener(() => Answer(accept));
            var text = new GameObject("Text", obj);
            var textLabel = text.AddComponent<Label>();
            textLabel.Text = label;
            textLabel.FontSize = 19;
            textLabel.Color = ButtonInk;
            var ring = obj.AddComponent<FocusRing>();
            ring.RingColor = FieldFocus;
            ring.GapColor = CardColor;
            _buttons.Add((label, button));
        }
        var order = _buttons.Select(b => b.Button).ToList();
        if (_check != null) order.Insert(0, _check);
        // As in a browser, Enter answers OK: the focus starts on it (the prompt's field has the keys first).
        _modal.SetFocusOrder(order, prompt ? null : _buttons[^1].Button);
        ShowField();
    }

    private static void AddLabel(GameObject card, string name, string text, float size, Color color, float top, float height)
    {
        var obj = new GameObject(name, card);
        obj.Rect.Set(0, 1, 1, 1, 24, -(top + height), 24, top);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Align = TextAlign.Left;
    }

    /// <summary>A message's height in layout units: its lines at about half an em a character, at least one line, at most half the window.</summary>
    private static float MessageHeight(string message, float width)
    {
        if (message.Length == 0) return 8;
        const float Size = 19, Line = 26;
        var host = EngineHost.RequireCurrent();
        var perLine = Math.Max(8, (int)(width / (Size * 0.55f)));
        var lines = 0;
        foreach (var part in message.Split('\n'))
        {
            // East Asian characters take a whole em each.
            var ems = part.Sum(c => c >= 0x2E80 ? 2 : 1);
            lines += Math.Max(1, (ems + perLine - 1) / perLine);
        }
        var max = host.ScreenHeight / host.UiScale * 0.5f;
        return Math.Min(max, lines * Line + 8);
    }

    private static string Clip(string? text, int max)
    {
        text ??= "";
        return text.Length <= max ? text : text[..max] + "…";
    }

    private void ShowCheck()
    {
        if (_checkMark != null) _checkMark.Color = StopChecked ? FieldFocus : Color.White;
    }

    private bool _caretShown = true;

    private void ShowField()
    {
        if (_fieldText == null) return;
        var editing = _modal.Focused == null;
        _fieldBorder!.Color = editing ? FieldFocus : FieldBorder;
        _fieldText.Text = editing && _caretShown ? _text.Insert(_caret, "|") : _text;
    }

    private void Insert(string typed)
    {
        var room = MaxTextLength - _text.Length;
        if (room <= 0) return;
        var add = new string(typed.Where(c => c != '\n' && c != '\r').ToArray());
        if (add.Length > room) add = add[..room];
        _text = _text.Insert(_caret, add);
        _caret += add.Length;
        ShowField();
    }

    /// <summary>The prompt's keys: the field edits its text while no button is focused; Enter accepts once the guard has passed.</summary>
    private sealed class FieldKeys(PageDialogView view) : IKeyboardHandler
    {
        public void OnKey(KeyCode key)
        {
            var modal = view._modal;
            var editing = modal.Focused == null;
            switch (key)
            {
                case KeyCode.Tab or KeyCode.Down: modal.MoveFocus(1); break;
                case KeyCode.Up: modal.MoveFocus(-1); break;
                case KeyCode.Enter when !editing:
                case KeyCode.Space when !editing:
                    modal.PressFocused();
                    break;
                case KeyCode.Enter:
                    if (modal.IsArmed) view.Accept();
                    else Log.Info("PageDialog: Enter came before the dialog had been shown for a moment; it is not taken.");
                    break;
                case KeyCode.Left when editing: view._caret = Math.Max(0, view._caret - 1); break;
                case KeyCode.Right when editing: view._caret = Math.Min(view._text.Length, view._caret + 1); break;
                case KeyCode.Left or KeyCode.Right: modal.MoveFocus(key == KeyCode.Right ? 1 : -1); break;
                case KeyCode.Home when editing: view._caret = 0; break;
                case KeyCode.End when editing: view._caret = view._text.Length; break;
                case KeyCode.Backspace when editing && view._caret > 0:
                    view._text = view._text.Remove(view._caret - 1, 1);
                    view._caret--;
                    break;
                case KeyCode.Delete when editing && view._caret < view._text.Length:
                    view._text = view._text.Remove(view._caret, 1);
                    break;
            }
            view.ShowField();
        }

        public void OnText(string text)
        {
            if (view._modal.Focused == null && view.IsOpen) view.Insert(text);
        }
    }

    /// <summary>Blinks the field's caret about twice a second, as text fields do.</summary>
    private sealed class Caret : Component
    {
        public PageDialogView? View;

        protected override void Update()
        {
            if (View == null || EngineHost.Current is not { } host) return;
            var shown = (int)(host.Backend.Now * 2) % 2 == 0;
            if (shown == View._caretShown) return;
            View._caretShown = shown;
            View.ShowField();
        }
    }
}
