namespace Platform.SystemUI;

/// <summary>Lets the player choose files for a page's file input. Called on the main thread; the answer may come on any thread.</summary>
public interface IFileChooser
{
    /// <summary>
    /// The chosen files' absolute paths, or null when the player cancelled (or no chooser could be
    /// shown). <paramref name="accept"/> is the input's <c>accept</c> attribute as it stands.
    /// </summary>
    Task<IReadOnlyList<string>?> ChooseAsync(bool multiple, string accept, CancellationToken ct = default);
}
