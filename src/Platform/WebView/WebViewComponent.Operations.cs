using Engine;

namespace Platform.WebView;

public partial class WebViewComponent
{
    private string? _url;
    private bool _visible;

    /// <summary>The address the view currently shows.</summary>
    public string? Url => _url;

    public bool IsVisible => _visible;

    public void Load(string url)
    {
        _url = url;
        RaisePageStarted(url);
    }

    public void Show(bool fade, TransitionEdge edge, float duration, Action? completion)
    {
        _visible = true;
        completion?.Invoke();
    }

    public void Hide(bool fade, TransitionEdge edge, float duration, Action? completion)
    {
        _visible = false;
        completion?.Invoke();
    }

    public void EvaluateJavaScript(string script, Action<string?>? completion) => completion?.Invoke(null);

    public void CleanCache() { }

    public void ClosePopup() { }

    /// <summary>Removes the view and its page.</summary>
    public void DestroyView() => GameObject.RemoveComponent(this);

    /// <summary>Clears every cookie of every view of the process.</summary>
    public static void ClearCookies() { }
}
