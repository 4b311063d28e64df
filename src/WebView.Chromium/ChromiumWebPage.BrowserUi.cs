/*
 * Relays browser UI requests between a Chromium view and whoever listens to the page. Requests
 * come up as view events, which AttachBrowserUi re-raises with the view's own types and kind
 * strings turned into the page's. Answers go down through the task methods, which hand the view's
 * task straight back, so its failures reach the caller untranslated, unlike those of
 * EvaluateAsync.
 */
using Platform.SystemUI;

namespace WebView.Chromium;

// The browser's own UI of the page, handed on from its view: dialogs, file inputs, links,
// the clipboard and the page-side lists.
public sealed partial class ChromiumWebPage : IBrowserUiPage
{
    public event Action<WebDialog>? DialogOpened;
    public event Action? DialogClosed;
    public event Action<WebFileChooser>? FileChooserOpened;
    public event Action<WebLinkRequest>? LinkRequested;
    public event Action<string>? CopyRequested;
    public event Action<int>? ClipboardReadRequested;
    public event Action<bool>? PickerChanged;
    public event Action? PasteRequested;

    /// <summary>
    /// Each handler reads the page's event when it fires, so listeners may subscribe after this
    /// call; with none, the request is dropped here and nothing answers it. Attaching the same view
    /// twice would raise everything twice.
    /// </summary>
    private void AttachBrowserUi(ChromiumView view)
    {
        // An address that yields no origin gives an empty string, never null.
        view.DialogOpened += d => DialogOpened?.Invoke(new WebDialog(DialogKind(d.Kind), d.Message, d.DefaultPrompt, Origins.Of(d.Url) ?? ""));
        view.DialogClosed += () => DialogClosed?.Invoke();
        view.FileChooserOpened += c => FileChooserOpened?.Invoke(new WebFileChooser(c.Multiple, c.Accept, c.BackendNodeId));
        view.LinkRequested += l => LinkRequested?.Invoke(new WebLinkRequest(LinkKindOf(l.Kind), l.Url, l.Gesture, l.Trusted));
        view.CopyRequested += text => CopyRequested?.Invoke(text);
        view.ClipboardReadRequested += id => ClipboardReadRequested?.Invoke(id);
        view.PickerChanged += open => PickerChanged?.Invoke(open);
        view.PasteRequested += () => PasteRequested?.Invoke();
    }

    public Task AnswerDialogAsync(bool accept, string? text) => View.AnswerDialogAsync(accept, text);
    public Task ChooseFilesAsync(WebFileChooser chooser, IReadOnlyList<string> paths) => View.ChooseFilesAsync(chooser.Handle, paths);
    public Task CancelFileChooserAsync(WebFileChooser chooser) => View.CancelFileChooserAsync(chooser.Handle);
    /// <summary>
    /// The id is the one ClipboardReadRequested carried, which ties the answer to its request.
    /// </summary>
    public Task AnswerClipboardReadAsync(int id, string? text) => View.AnswerClipboardReadAsync(id, text);
    public Task FillClipboardAsync(string text) => View.FillClipboardAsync(text);
    public Task ClosePickerAsync() => View.ClosePickerAsync();
    public Task PasteAsync(string? text) => View.PasteAsync(text);

    /// <summary>
    /// Matching is case-sensitive, and any unlisted kind becomes an alert: "prompt" gives Prompt,
    /// "Prompt" gives Alert.
    /// </summary>
    private static PageDialogKind DialogKind(string kind) => kind switch
    {
        "confirm" => PageDialogKind.Confirm,
        "prompt" => PageDialogKind.Prompt,
        "beforeunload" => PageDialogKind.BeforeUnload,
        _ => PageDialogKind.Alert,
    };

    /// <summary>
    /// Any kind but "link" and "open" counts as a plain navigation.
    /// </summary>
    private static LinkKind LinkKindOf(string kind) => kind switch
    {
        "link" => LinkKind.NewWindowLink,
        "open" => LinkKind.ScriptWindow,
        _ => LinkKind.Navigation,
    };
}
