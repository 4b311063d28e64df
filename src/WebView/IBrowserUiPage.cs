using Platform.SystemUI;

namespace WebView;

/// <summary>A JavaScript dialog a page opened: its kind, text, the prompt's default and the origin of the frame that asked.</summary>
public sealed record WebDialog(PageDialogKind Kind, string Message, string DefaultText, string Origin);

/// <summary>A file input the player clicked: one file or several, its <c>accept</c>, and the page's handle on it.</summary>
public sealed record WebFileChooser(bool Multiple, string Accept, int Handle);

/// <summary>Somewhere the page asked to go that the view does not take it itself (the game stays).</summary>
public sealed record WebLinkRequest(LinkKind Kind, string Url, bool Gesture, bool Trusted);

/// <summary>
/// The browser's own UI of a page, which the shell draws or hands over: JavaScript dialogs, file
/// choosers, the page-side lists of its <c>&lt;select&gt;</c> elements, the clipboard and links
/// that leave the game. A page that draws these itself does not offer it. Events come on the
/// page's threads, like those of <see cref="IWebPage"/>.
/// </summary>
public interface IBrowserUiPage
{
    /// <summary>The page opened a dialog; its script waits for <see cref="AnswerDialogAsync"/>.</summary>
    event Action<WebDialog>? DialogOpened;

    /// <summary>The dialog is over without the shell's answer (the page went away meanwhile).</summary>
    event Action? DialogClosed;

    /// <summary>OK (with a prompt's text) or Cancel.</summary>
    Task AnswerDialogAsync(bool accept, string? text);

    /// <summary>The player clicked a file input; it waits for <see cref="ChooseFilesAsync"/> or <see cref="CancelFileChooserAsync"/>.</summary>
    event Action<WebFileChooser>? FileChooserOpened;

    Task ChooseFilesAsync(WebFileChooser chooser, IReadOnlyList<string> paths);

    Task CancelFileChooserAsync(WebFileChooser chooser);

    /// <summary>The page asked to go elsewhere: another site, a new window, another scheme.</summary>
    event Action<WebLinkRequest>? LinkRequested;

    /// <summary>The page copied text on the player's gesture.</summary>
    event Action<string>? CopyRequested;

    /// <summary>The page reads the clipboard on the player's gesture; answer with <see cref="AnswerClipboardReadAsync"/>.</summary>
    event Action<int>? ClipboardReadRequested;

    /// <summary>The clipboard's text for a read (null: refused).</summary>
    Task AnswerClipboardReadAsync(int id, string? text);

    /// <summary>Puts the desktop's text where the page's next paste finds it.</summary>
    Task FillClipboardAsync(string text);

    /// <summary>The player pressed the paste key; finish it with <see cref="PasteAsync"/>.</summary>
    event Action? PasteRequested;

    /// <summary>Pastes the desktop's <paramref name="text"/> (null: it holds none) where the player's paste key was pressed.</summary>
    Task PasteAsync(string? text);

    /// <summary>A list of the page opened (true) or closed (false).</summary>
    event Action<bool>? PickerChanged;

    /// <summary>Closes the page's open list, as Escape does in a browser.</summary>
    Task ClosePickerAsync();
}
