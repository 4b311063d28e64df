using Engine;

namespace WebView;

/// <summary>
/// A pop-up of the page drawn over it: its own frames below the embedded toolbar; it takes the
/// keys while it is up. Main thread: its widgets are built, resized and destroyed there; the
/// pop-up's frames come on its decoding thread and go straight into its texture, which the
/// renderer reads under its lock.
/// </summary>
internal sealed class PopupLayer
{
    private readonly WebViewComponent _owner;
    private readonly EngineHost _host;
    private readonly ViewLayout _layout;
    private readonly GameObject _root;
    private readonly GameObject _toolbar;
    private readonly Label _doneText;
    private readonly Image _toolbarImage;
    private readonly GameObject _page;
    private readonly Texture _texture = new();

    public IWebPage View { get; }

    public PopupLayer(WebViewComponent owner, IWebPage view, EngineHost host, ViewLayout layout)
    {
        _owner = owner;
        _host = host;
        _layout = layout;
        View = view;
        _root = new GameObject("WebViewPopup", owner.GameObject);
        _root.AddComponent<Canvas>().SortingOrder = WebViewComponent.PopupSortingOrder;
        _root.AddComponent<Image>().Color = Color.White;
        // A modal layer: while the pop-up is up its page has the keys, not the page below,
        // and the back key closes it as its Done button does.
        var modal = _root.AddComponent<ModalLayer>();
        modal.GuardSeconds = 0;
        modal.KeyboardHandler = owner;
        modal.OnBack = owner.DoneButtonPressed;
        _page = new GameObject("PopupPage", _root);
        _page.AddComponent<Image>().Texture = _texture;
        _page.AddComponent<PointerForwarder>().Target = owner;
        _page.GetComponent<PointerForwarder>()!.View = view;
        _toolbar = new GameObject("Toolbar", _root);
        _toolbar.Rect.Set(0, 1, 1, 1, 0, -WebViewComponent.ToolbarHeight, 0, 0);
        _toolbarImage = _toolbar.AddComponent<Image>();
        var done = new GameObject("Done", _toolbar);
        done.Rect.Set(1, 0, 1, 1, -132, 8, 12, 8);
        var doneImage = done.AddComponent<Image>();
        doneImage.Color = Color.FromRgb(0xEE, 0xEE, 0xF2);
        doneImage.CornerRadius = 8;
        done.AddComponent<Button>().AddListener(owner.DoneButtonPressed);
        _doneText = new GameObject("Text", done).AddComponent<Label>();
        _doneText.FontSize = 20;
        _doneText.Color = Color.FromRgb(0x1A, 0x5F, 0xD0);
        view.FrameReady += f =>
        {
            _texture.SetPixels(f.Width, f.Height, f.Rgba);
            host.RequestFrame();
        };
        ApplyToolbar();
        Resize(Screen.width, Screen.height);
        _ = PageInput.Safe(view.StartFramesAsync());
    }

    /// <summary>Shows the toolbar as the host configured it; without it the pop-up takes the whole window.</summary>
    public void ApplyToolbar()
    {
        var bar = _owner.EmbeddedToolbar;
        _toolbar.SetActive(bar.IsShown);
        _toolbarImage.Color = bar.BackgroundColor;
        _doneText.Text = bar.DoneButtonText;
        _page.Rect.Set(0, 0, 1, 1, 0, 0, 0, bar.IsShown ? WebViewComponent.ToolbarHeight : 0);
    }

    /// <summary>Gives the pop-up's page the window's size, less the toolbar.</summary>
    public void Resize(int w, int h)
    {
        // The toolbar's height is in layout units; the window's size in screen pixels.
        var toolbar = _owner.EmbeddedToolbar.IsShown ? WebViewComponent.ToolbarHeight * _host.UiScale : 0;
        var ph = Math.Max(1, h - (int)MathF.Round(toolbar));
        _ = PageInput.Safe(View.ResizeAsync(_layout.CssPixels(w), _layout.CssPixels(ph), _layout.Scale));
    }

    public void Destroy()
    {
        if (_root.IsAlive) GameObject.Destroy(_root);
    }
}
