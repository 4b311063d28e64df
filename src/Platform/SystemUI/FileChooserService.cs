using Engine;
using Platform.Desktop;

namespace Platform.SystemUI;

/// <summary>Lets the player choose files for a page's file input. Called on the main thread; the task ends on any thread.</summary>
public interface IFileChooser
{
    /// <summary>The chosen files' absolute paths, or null when the player cancelled (or no chooser could be shown).</summary>
    Task<IReadOnlyList<string>?> ChooseAsync(bool multiple, string accept, CancellationToken ct = default);
}

/// <summary>
/// The desktop's file chooser where the session bus has a file chooser portal (asked once, at the
/// first file input), else the shell's own (<see cref="ShellFileChooser"/>), which starts in the
/// player's home folder. A portal that fails (rather than being cancelled) gives way to the shell's
/// chooser for that file input, so the player still gets one.
/// </summary>
public sealed class DesktopFileChooser(string? busAddress = null) : IFileChooser, IDisposable
{
    public static string AcceptedFilter => PlayerLanguage.Pick("Accepted files", "対応するファイル");
    public static string AllFilter => PlayerLanguage.Pick("All files", "すべてのファイル");

    private Task<PortalFileChooser?>? _portal;

    public async Task<IReadOnlyList<string>?> ChooseAsync(bool multiple, string accept, CancellationToken ct = default)
    {
        var host = EngineHost.RequireCurrent();
        var filters = AcceptFilters.From(accept, AcceptedFilter, AllFilter);
        var title = multiple ? ShellFileChooser.TitleMultiple : ShellFileChooser.Title;
        _portal ??= PortalFileChooser.ConnectAsync(busAddress);
        var portal = await _portal.ConfigureAwait(false);
        if (portal != null)
        {
            var result = await portal.OpenFileAsync(new FileChooserRequest(title, multiple, filters), ct).ConfigureAwait(false);
            switch (result.Outcome)
            {
                case FileChooserOutcome.Chosen:
                    return result.Paths.Count > 0 ? (multiple ? result.Paths : [result.Paths[0]]) : null;
                case FileChooserOutcome.Cancelled:
                    return null;
                default:
                    Log.Error("File chooser: the desktop's portal failed (" + result.Reason + "); the shell's own chooser is shown instead.");
                    break;
            }
        }
        var done = new TaskCompletionSource<IReadOnlyList<string>?>(TaskCreationOptions.RunContinuationsAsynchronously);
        host.Queue.Post(() =>
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var chooser = ShellFileChooser.Open(multiple, filters, string.IsNullOrEmpty(home) ? "/" : home, paths => done.TrySetResult(paths));
            ct.Register(() => host.Queue.Post(() =>
            {
                chooser.Close();
                done.TrySetCanceled(ct);
            }));
        });
        return await done.Task.ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (_portal is { IsCompletedSuccessfully: true } p) p.Result?.Dispose();
    }
}
