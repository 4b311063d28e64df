using Engine;
using Platform.SystemUI;

namespace WebView;

/// <summary>
/// The browser's own UI of the view's pages, drawn or handed over by the shell: a page's
/// JavaScript dialogs as shell dialogs (after its third in a short time with the offer to stop
/// them), its file inputs through the host's <see cref="IFileChooser"/>, the desktop's clipboard
/// for what it copies and reads on the player's gesture, its links through
/// <see cref="LinkPolicy"/> (other sites to the URL opener; the game stays), and its open
/// <c>&lt;select&gt;</c> list, which takes Escape before it becomes the back key.
/// </summary>
public partial class WebViewComponent
{
    /// <summary>Where the layer that holds the keys for an open list is drawn: above the page and its pop-up.</summary>
    public const int PickerSortingOrder = 20;

    private readonly Dictionary<IWebPage, PageDialogFlood> _floods = new();
    private PageDialogView? _dialog;
    private IWebPage? _dialogPage;
    private GameObject? _pickerLayer;
    private IWebPage? _pickerPage;

    /// <summary>The page's JavaScript dialog shown now, or null (tests look at it).</summary>
    public PageDialogView? OpenDialog => _dialog is { IsOpen: true } d ? d : null;

    /// <summary>Whether a list of the page is open (Escape closes it).</summary>
    public bool IsPickerOpen => _pickerLayer != null;

    private void AttachBrowserUi(IWebPage page, EngineHost host)
    {
        if (page is not IBrowserUiPage ui) return;
        var queue = host.Queue;
        void OnMain(Action a) => queue.Post(() => { if (!_closed) a(); });
        page.Started += _ => OnMain(() => { if (_floods.TryGetValue(page, out var f)) f.NewDocument(); });
        ui.DialogOpened += d => OnMain(() => ShowDialog(page, ui, d, host));
        ui.DialogClosed += () => OnMain(() => DialogGone(page));
        ui.FileChooserOpened += c => OnMain(() => ChooseFiles(ui, c, host));
        ui.LinkRequested += r => OnMain(() => FollowLink(page, r));
        ui.CopyRequested += text => OnMain(() => CopyToDesktop(text, host));
        ui.ClipboardReadRequested += id => OnMain(() => AnswerRead(ui, id, host));
        ui.PickerChanged += open => OnMain(() => PickerChanged(page, ui, open));
        ui.PasteRequested += () => OnMain(() => Paste(ui, host));
        page.ProcessTerminated += () => OnMain(() =>
        {
            DialogGone(page);
            PickerChanged(page, ui, false);
        });
    }

    // ---- dialogs -------------------------------------------------------------------------

    private void ShowDialog(IWebPage page, IBrowserUiPage ui, WebDialog d, EngineHost host)
    {
        if (!_floods.TryGetValue(page, out var flood)) _floods[page] = flood = new PageDialogFlood();
        if (flood.Stopped)
        {
            var quiet = PageDialogAnswer.Suppressed(d.Kind);
            Log.Info($"Web view: a {d.Kind} of the page was answered without being shown: the player stopped its dialogs.");
            _ = PageInput.Safe(ui.AnswerDialogAsync(quiet.Accept, null));
            return;
        }
        var offerStop = flood.Opening(host.Backend.Now);
        _dialog?.Close();
        _dialogPage = page;
        _dialog = PageDialogView.Open(new PageDialogRequest(d.Kind, d.Message, d.DefaultText, d.Origin), offerStop, answer =>
        {
            _dialog = null;
            _dialogPage = null;
            if (answer.StopDialogs)
            {
                flood.Stop();
                Log.Info("Web view: the player stopped this page's dialogs.");
            }
            _ = PageInput.Safe(ui.AnswerDialogAsync(answer.Accept, answer.Text));
        });
    }

    private void DialogGone(IWebPage page)
    {
        if (_dialogPage != page) return;
        _dialog?.Close();
        _dialog = null;
        _dialogPage = null;
    }

    // ---- file inputs ---------------------------------------------------------------------

    private void ChooseFiles(IBrowserUiPage ui, WebFileChooser c, EngineHost host)
    {
        var chooser = host.Services.Get<IFileChooser>();
        if (chooser == null)
        {
            Log.Error("Web view: no file chooser is installed; the page's file input is cancelled.");
            _ = PageInput.Safe(ui.CancelFileChooserAsync(c));
            return;
        }
        _ = Task.Run(async () =>
        {
            IReadOnlyList<string>? paths;
            try
            {
                paths = await chooser.ChooseAsync(c.Multiple, c.Accept).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Error("Web view: the file chooser failed: " + e.Message);
                paths = null;
            }
            var existing = paths?.Where(File.Exists).ToArray();
            if (existing is { Length: > 0 })
                await PageInput.Safe(ui.ChooseFilesAsync(c, existing)).ConfigureAwait(false);
            else
                await PageInput.Safe(ui.CancelFileChooserAsync(c)).ConfigureAwait(false);
        });
    }

    // ---- links -----------------------------------------------------------------------------

    private void FollowLink(IWebPage page, WebLinkRequest r)
    {
        var outcome = LinkPolicy.Decide(r.Kind, r.Url, r.Trusted, r.Gesture);
        var shown = r.Url.Length <= 200 ? r.Url : r.Url[..200] + "…";
        switch (outcome)
        {
            case LinkOutcome.ShowInView:
                // A site the page's own script did not know to be the game's, but the view trusts.
                _ = PageInput.Safe(page.LoadAsync(r.Url));
                break;
            case LinkOutcome.HandToDesktop:
            case LinkOutcome.ShowAsPopup:
                Log.Info("Web view: " + shown + " " + LinkPolicy.Describe(LinkOutcome.HandToDesktop, r.Kind, r.Gesture) + ".");
                Application.OpenURL(r.Url);
                break;
            default:
                Log.Info("Web view: " + shown + " " + LinkPolicy.Describe(outcome, r.Kind, r.Gesture) + ".");
                break;
        }
    }

    // ---- the clipboard -------------------------------------------------------------------

    private static void CopyToDesktop(string text, EngineHost host)
    {
        if (host.Backend.Clipboard is not { } clipboard)
        {
            Log.Info("Web view: the page copied text, but this window has no clipboard.");
            return;
        }
        try { clipboard.SetText(text); }
        catch (Exception e) { Log.Error("Web view: the copied text could not be put on the clipboard: " + e.Message); }
    }

    private static void AnswerRead(IBrowserUiPage ui, int id, EngineHost host)
    {
        string? text = null;
        try { text = host.Backend.Clipboard is { } clipboard ? clipboard.GetText() ?? "" : null; }
        catch (Exception e) { Log.Error("Web view: the clipboard could not be read: " + e.Message); }
        _ = PageInput.Safe(ui.AnswerClipboardReadAsync(id, text));
    }

    /// <summary>The player's paste key: the desktop's clipboard is read now (the player's gesture) and pasted into the page.</summary>
    private static void Paste(IBrowserUiPage ui, EngineHost host)
    {
        string? text = null;
        try { text = host.Backend.Clipboard?.GetText(); }
        catch (Exception e) { Log.Error("Web view: the clipboard could not be read: " + e.Message); }
        _ = PageInput.Safe(ui.PasteAsync(text));
    }

    // ---- lists -----------------------------------------------------------------------------

    private void PickerChanged(IWebPage page, IBrowserUiPage ui, bool open)
    {
        if (!open)
        {
            if (_pickerPage != page) return;
            if (_pickerLayer is { IsAlive: true } gone) GameObject.Destroy(gone);
            _pickerLayer = null;
            _pickerPage = null;
            return;
        }
        if (_pickerLayer != null) return;
        // Takes the keys while the list is open: they go on into the page, whose list moves with
        // them, and Escape closes the list instead of being the back key. It draws nothing and
        // catches no pointer, so clicks reach the list in the page.
        _pickerLayer = new GameObject("WebViewPicker", GameObject);
        _pickerLayer.AddComponent<Canvas>().SortingOrder = PickerSortingOrder;
        var modal = _pickerLayer.AddComponent<ModalLayer>();
        modal.GuardSeconds = 0;
        modal.KeyboardHandler = this;
        modal.OnBack = () => _ = PageInput.Safe(ui.ClosePickerAsync());
        _pickerPage = page;
    }
}
