using System.Numerics;
using Engine;

namespace Platform.WebView;

/// <summary>A message the page sent through the bridge scheme: the whole address it navigated to.</summary>
public sealed class WebViewMessage(string rawMessage, string? origin = null)
{
    public string RawMessage { get; } = rawMessage;

    /// <summary>The origin of the document that sent the message, when the view knows it.</summary>
    public string? Origin { get; } = origin;
}

/// <summary>Edge a view slides in from when shown (this platform only fades).</summary>
public enum TransitionEdge { None, Top, Left, Bottom, Right }

/// <summary>How the view adjusts its content to insets.</summary>
public enum ContentInsetAdjustmentBehavior { Automatic, ScrollableAxes, Never, Always }

/// <summary>Process-wide switches of the web view, set before a view exists.</summary>
public static class WebViewSwitches
{
    public static bool JavaScriptEnabled { get; set; } = true;
    public static bool AllowJavaScriptOpenWindow { get; set; }
    public static bool EnableKeyboardAvoidance { get; set; } = true;
    public static bool WebContentsDebuggingEnabled { get; set; }
    public static bool LimitsNavigationsToAppBoundDomains { get; set; }
    public static bool AllowInlinePlay { get; set; }
    public static bool AllowAutoPlay { get; set; }
}

/// <summary>The embedded toolbar shown over a pop-up: background colour and done button text.</summary>
public sealed class EmbeddedToolbar
{
    public bool IsShown { get; private set; }
    public Color BackgroundColor { get; private set; } = Color.White;
    public string DoneButtonText { get; private set; } = "Done";
    public void Show() => IsShown = true;
    public void Hide() => IsShown = false;
    public void SetBackgroundColor(Color c) => BackgroundColor = c;
    public void SetDoneButtonText(string text) => DoneButtonText = text ?? "";
}

/// <summary>
/// The platform web view as the host component uses it: a full-window browser view with its
/// settings, loading, visibility with fades, script evaluation, pop-ups with an embedded toolbar
/// and the page's events, all delivered on the main thread.
/// </summary>
public partial class WebViewComponent : Component
{
    public RectF Frame { get; set; }
    public bool AllowUserResize { get; set; }
    public bool SupportMultipleWindows { get; set; }
    public bool AllowJavaScriptOpenWindowInView { get; set; }
    public bool AcceptThirdPartyCookies { get; set; }
    public bool CalloutEnabled { get; set; } = true;
    public bool DragInteractionEnabled { get; set; } = true;
    public bool HorizontalScrollBarEnabled { get; set; } = true;
    public bool VerticalScrollBarEnabled { get; set; } = true;
    public bool BouncesEnabled { get; set; } = true;
    public bool ZoomEnabled { get; set; } = true;
    public bool BackButtonEnabled { get; set; } = true;
    public ContentInsetAdjustmentBehavior ContentInsetAdjustment { get; set; } = ContentInsetAdjustmentBehavior.Automatic;
    public string? UserAgent { get; set; }
    public int TextZoom { get; set; } = 100;
    public Color BackgroundColor { get; set; } = Color.White;
    public EmbeddedToolbar EmbeddedToolbar { get; } = new();

    public event Action<WebViewComponent, string>? OnPageStarted;
    public event Action<WebViewComponent, int, string>? OnPageFinished;
    public event Action<WebViewComponent, float>? OnPageProgressChanged;
    public event Action<WebViewComponent, int, string>? OnPageErrorReceived;
    public event Action<WebViewComponent, WebViewMessage>? OnMessageReceived;
    public event Action<WebViewComponent, string>? OnMultipleWindowOpened;
    public event Action<WebViewComponent, string>? OnMultipleWindowClosed;
    public event Func<WebViewComponent, bool>? OnShouldClose;
    public event Action<WebViewComponent>? OnWebContentProcessTerminated;

    protected void RaisePageStarted(string url) => OnPageStarted?.Invoke(this, url);
    protected void RaisePageFinished(int status, string url) => OnPageFinished?.Invoke(this, status, url);
    protected void RaiseProgress(float p) => OnPageProgressChanged?.Invoke(this, p);
    protected void RaisePageError(int code, string message) => OnPageErrorReceived?.Invoke(this, code, message);
    protected void RaiseMessage(string raw, string? origin = null) => OnMessageReceived?.Invoke(this, new WebViewMessage(raw, origin));
    protected void RaisePopupOpened(string id) => OnMultipleWindowOpened?.Invoke(this, id);
    protected void RaisePopupClosed(string id) => OnMultipleWindowClosed?.Invoke(this, id);
    protected bool RaiseShouldClose() => OnShouldClose?.Invoke(this) ?? true;
    protected void RaiseProcessTerminated() => OnWebContentProcessTerminated?.Invoke(this);
}
