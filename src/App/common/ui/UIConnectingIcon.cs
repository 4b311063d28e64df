using Engine;

/// <summary>A connecting indicator: fades in over one second when it starts and turns clockwise once a second.</summary>
public class UIConnectingIcon : Component
{
    private CanvasGroup _canvasGroup = null!;
    private Image _connectingIcon = null!;

    public void Bind(CanvasGroup canvasGroup, Image connectingIcon)
    {
        _canvasGroup = canvasGroup;
        _connectingIcon = connectingIcon;
    }

    protected override void Start()
    {
        Tweens.Fade(_canvasGroup, 1, 1f).SetLink(GameObject);
    }

    protected override void Update()
    {
        var r = _connectingIcon.Rect;
        r.LocalEulerZ = r.LocalEulerZ - 360f * (float)Time.deltaTime;
    }
}
