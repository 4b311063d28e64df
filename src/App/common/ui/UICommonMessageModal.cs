using Engine;

/// <summary>
/// The native message dialog: title, message and up to two buttons, faded in and out over
/// <see cref="FADE_SEC"/>. Clicks are ignored until the fade-in ends; a click locks the dialog,
/// fades it out, then calls the stored callback once and destroys the dialog. It is a
/// <see cref="ModalLayer"/> whose guard is its fade-in: while it is up Tab and the arrows move the
/// focus ring between its buttons and Enter and Space press the focused one (the negative button
/// when both are shown), once the buttons take clicks; other keys and text reach nothing below.
/// Escape stays the app's back key, which the main scene hands to the page also while a modal is
/// on screen.
/// </summary>
public class UICommonMessageModal : Component
{
    public const float FADE_SEC = 0.5f;

    private CanvasGroup _canvasGroup = null!;
    private Label _title = null!;
    private Label _message = null!;
    private GameObject _buttonParent = null!;
    private Button _buttonYes = null!;
    private Button _buttonNo = null!;
    private Label _buttonYesText = null!;
    private Label _buttonNoText = null!;
    private Action<bool>? _onClick;
    private Tween? _fade;
    private ModalLayer _modal = null!;

    /// <summary>Wires the references a template sets.</summary>
    public void Bind(CanvasGroup canvasGroup, Label title, Label message, GameObject buttonParent,
        Button buttonYes, Button buttonNo, Label buttonYesText, Label buttonNoText)
    {
        _canvasGroup = canvasGroup;
        _title = title;
        _message = message;
        _buttonParent = buttonParent;
        _buttonYes = buttonYes;
        _buttonNo = buttonNo;
        _buttonYesText = buttonYesText;
        _buttonNoText = buttonNoText;
    }

    protected override void Awake()
    {
        _buttonYes.AddListener(() => OnClick(true));
        _buttonNo.AddListener(() => OnClick(false));
        _modal = GameObject.AddComponent<ModalLayer>();
        _modal.GuardSeconds = 0;
        _modal.BackKeyPassesThrough = true;
    }

    public void Show(string title, string msg, string yesText, string noText, Action<bool>? onClick)
    {
        _title.Text = title;
        _message.Text = msg;
        _onClick = onClick;
        _buttonParent.SetActive(!(string.IsNullOrEmpty(yesText) && string.IsNullOrEmpty(noText)));
        _buttonYes.GameObject.SetActive(!string.IsNullOrEmpty(yesText));
        _buttonYesText.Text = yesText ?? "";
        _buttonNo.GameObject.SetActive(!string.IsNullOrEmpty(noText));
        _buttonNoText.Text = noText ?? "";
        // Left to right as laid out; the keyboard starts on the negative answer when there is one.
        _modal.SetFocusOrder([_buttonNo, _buttonYes], !string.IsNullOrEmpty(noText) ? _buttonNo : !string.IsNullOrEmpty(yesText) ? _buttonYes : null);
        _fade?.Kill();
        _canvasGroup.Alpha = 0;
        _canvasGroup.Interactable = false;
        _fade = Tweens.Fade(_canvasGroup, 1, FADE_SEC).SetLink(GameObject).OnComplete(() => _canvasGroup.Interactable = true);
    }

    private void OnClick(bool yes)
    {
        // The canvas group blocks clicks while not interactable; this guards calls made directly.
        if (!_canvasGroup.Interactable) return;
        _canvasGroup.Interactable = false;
        _fade?.Kill();
        _fade = Tweens.Fade(_canvasGroup, 0, FADE_SEC).SetLink(GameObject).OnComplete(() =>
        {
            _onClick?.Invoke(yes);
            GameObject.Destroy(GameObject);
        });
    }

    /// <summary>Presses a button as a user would (tests); ignored like a click while not interactable.</summary>
    internal void PressForTests(bool yes)
    {
        if (!_canvasGroup.Interactable) return;
        (yes ? _buttonYes : _buttonNo).Click();
    }

    internal string TitleText => _title.Text;
    internal string MessageText => _message.Text;
    internal bool ButtonRowShown => _buttonParent.ActiveSelf;
    internal bool YesShown => _buttonYes.GameObject.ActiveSelf;
    internal bool NoShown => _buttonNo.GameObject.ActiveSelf;
    internal string YesText => _buttonYesText.Text;
    internal bool IsInteractable => _canvasGroup.Interactable;
    internal float Alpha => _canvasGroup.Alpha;
    internal ModalLayer Modal => _modal;
}
