using System.Numerics;
using Engine;

namespace WebView;

/// <summary>A message the page sent through the bridge scheme: the whole address it navigated to.</summary>
public sealed class WebViewMessage(string rawMessage, string? origin = null)
{
    public string RawMessage { get; } = rawMessage;

    /// <summary>The origin of the document that sent the message, when the view knows it.</summary>
    public string? Origin { get; } = origin;
}

/// <summary>The window edge a view slides in from when shown, and out to when hidden.</summary>
public enum TransitionEdge { None, Top, Left, Bottom, Right }

/// <summary>How the view adjusts its content to insets.</summary>
public enum ContentInsetAdjustmentBehavior { Automatic, ScrollableAxes, Never, Always }

/// <summary>
/// Switches of the web view for the whole app, set before a view exists and read when a view
/// makes its page. Kept by the running engine host: a new host starts with the defaults.
/// </summary>
public static class WebViewSwitches
{
    private sealed class State
    {
        public bool JavaScriptEnabled = true;
        public bool AllowJavaScriptOpenWindow;
    }

    private static readonly HostLocal<State> S = new(() => new State());

    /// <summary>Whether pages run script at all.</summary>
    public static bool JavaScriptEnabled { get => S.Value.JavaScriptEnabled; set => S.Value.JavaScriptEnabled = value; }

    /// <summary>Whether script may open windows (still only on the player's gesture, as with a pop-up blocker).</summary>
    public static bool AllowJavaScriptOpenWindow { get => S.Value.AllowJavaScriptOpenWindow; set => S.Value.AllowJavaScriptOpenWindow = value; }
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
    /// <summary>The scheme of the bridge, the only place it is written: the view reports every navigation to it and never loads one.</summary>
    public const string BridgeScheme = "uniwebview";

    // The page's settings are read when the view makes its page (at its first operation);
    // Frame, AllowUserResize and BackButtonEnabled hold from then on too.

    /// <summary>Where the view is drawn, in window pixels from the top-left corner; empty fills the window.</summary>
    public RectF Frame { get; set; }

    /// <summary>When the player resizes the window, the frame follows it in proportion (a full-window view stays full-window).</summary>
    public bool AllowUserResize { get; set; }

    /// <summary>The page may open windows, shown over it as pop-ups (with <see cref="AllowJavaScriptOpenWindowInView"/>).</summary>
    public bool SupportMultipleWindows { get; set; }

    /// <summary>Windows opened by the page's script are allowed (with <see cref="SupportMultipleWindows"/>).</summary>
    public bool AllowJavaScriptOpenWindowInView { get; set; }

    public bool AcceptThirdPartyCookies { get; set; }

    /// <summary>The long-press menu.</summary>
    public bool CalloutEnabled { get; set; } = true;

    /// <summary>Dragging the page's images and links.</summary>
    public bool DragInteractionEnabled { get; set; } = true;

    // Desktop: Chromium shows or hides a page's scroll bars on both axes together: either one on shows both.
    public bool HorizontalScrollBarEnabled { get; set; } = true;
    public bool VerticalScrollBarEnabled { get; set; } = true;

    /// <summary>Overscroll at the document's ends.</summary>
    public bool BouncesEnabled { get; set; } = true;

    /// <summary>Pinch and double-tap zoom.</summary>
    public bool ZoomEnabled { get; set; } = true;

    /// <summary>The back key (Escape) takes the visible page back in its history; off, the key is the app's alone.</summary>
    public bool BackButtonEnabled { get; set; } = true;

    // Desktop: content insets are an iOS scroll-view notion; insets reach the page only as env(safe-area-inset-*). Kept, not read.
    public ContentInsetAdjustmentBehavior ContentInsetAdjustment { get; set; } = ContentInsetAdjustmentBehavior.Automatic;

    public string? UserAgent { get; set; }

    /// <summary>Text size in percent of the default.</summary>
    public int TextZoom { get; set; } = 100;

    public Color BackgroundColor { get; set; } = Color.White;
    public EmbeddedToolbar EmbeddedToolbar { get; } = new();

    public event Action<WebViewComponent, string>? OnPageStarted;
    public event Action<WebViewComponent, int, string>? OnPageFinished;
    public event Action<WebViewComponent, float>? OnPageProgressChanged;
    public event Action<WebViewComponent, int, string>? OnPageErrorReceived;

    /// <summary>A script of the page's document did not load: its address, HTTP status (0 without a response) and error name (empty with a response).</summary>
    public event Action<WebViewComponent, string, int, string>? OnPageScriptFailed;
    public event Action<WebViewComponent, WebViewMessage>? OnMessageReceived;
    public event Action<WebViewComponent, string>? OnMultipleWindowOpened;
    public event Action<WebViewComponent, string>? OnMultipleWindowClosed;
    public event Func<WebViewComponent, bool>? OnShouldClose;
    public event Action<WebViewComponent>? OnWebContentProcessTerminated;

    protected void RaisePageStarted(string url) => OnPageStarted?.Invoke(this, url);
    protected void RaisePageFinished(int status, string url) => OnPageFinished?.Invoke(this, status, url);
    protected void RaiseProgress(float p) => OnPageProgressChanged?.Invoke(this, p);
    protected void RaisePageError(int code, string message) => OnPageErrorReceived?.Invoke(this, code, message);
    protected void RaiseScriptFailed(string url, int status, string error) => OnPageScriptFailed?.Invoke(this, url, status, error);
    protected void RaiseMessage(string raw, string? origin = null) => OnMessageReceived?.Invoke(this, new WebViewMessage(raw, origin));
    protected void RaisePopupOpened(string id) => OnMultipleWindowOpened?.Invoke(this, id);
    protected void RaisePopupClosed(string id) => OnMultipleWindowClosed?.Invoke(this, id);
    protected bool RaiseShouldClose() => OnShouldClose?.Invoke(this) ?? true;
    protected void RaiseProcessTerminated() => OnWebContentProcessTerminated?.Invoke(this);
}
