using Engine;

/// <summary>
/// The native message dialog: title, message and up to two buttons, faded in and out over
/// <see cref="FADE_SEC"/>. Clicks are ignored until the fade-in ends; a click locks the dialog,
/// fades it out, then calls the stored callback once and destroys the dialog.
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
}
