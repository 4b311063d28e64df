using Engine;
using Platform.Desktop;
using Platform.SystemUI;

namespace Shell;

/// <summary>
/// The page's file chooser on the desktop: the XDG desktop portal's (org.freedesktop.portal.FileChooser)
/// where the session bus has one (asked once, at the first file input), else the shell's own
/// (<see cref="ShellFileChooser"/>), which starts in the player's home folder. A portal that fails
/// (rather than being cancelled) gives way to the shell's chooser for that input, so the player
/// still gets one. The input's <c>accept</c> is the portal's first filter, "All files" the second.
/// </summary>
public sealed class DesktopFileChooser(string? busAddress = null) : IFileChooser, IDisposable
{
    public static string AcceptedFilter => PlayerLanguage.Pick("Accepted files", "対応するファイル");
    public static string AllFilter => PlayerLanguage.Pick("All files", "すべてのファイル");

    private readonly object _gate = new();
    private Task<PortalFileChooser?>? _portal;

    public async Task<IReadOnlyList<string>?> ChooseAsync(bool multiple, string accept, CancellationToken ct = default)
    {
        var host = EngineHost.RequireCurrent();
        var patterns = FileAccept.Parse(accept);
        Task<PortalFileChooser?> connecting;
        lock (_gate) connecting = _portal ??= PortalFileChooser.ConnectAsync(busAddress);
        if (await connecting.ConfigureAwait(false) is { } portal)
        {
            var title = multiple ? ShellFileChooser.TitleMultiple : ShellFileChooser.Title;
            var result = await portal.OpenFileAsync(new FileChooserRequest(title, multiple, Filters(patterns)), ct).ConfigureAwait(false);
            switch (result.Outcome)
            {
                case FileChooserOutcome.Chosen:
                    return result.Paths.Count == 0 ? null : multiple ? result.Paths : [result.Paths[0]];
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
            var chooser = ShellFileChooser.Open(multiple, patterns, string.IsNullOrEmpty(home) ? "/" : home, paths => done.TrySetResult(paths));
            ct.Register(() => host.Queue.Post(() =>
            {
                chooser.Close();
                done.TrySetCanceled(ct);
            }));
        });
        return await done.Task.ConfigureAwait(false);
    }

    /// <summary>The portal's filters for what the input accepts: those patterns first, then every file; none where it accepts everything.</summary>
    internal static IReadOnlyList<FileFilter> Filters(IReadOnlyList<FileAcceptPattern> patterns) =>
        patterns.Count == 0
            ? []
            : [new FileFilter(AcceptedFilter, patterns.Select(p => new FilePattern(p.IsMime, p.Pattern)).ToArray()), new FileFilter(AllFilter, [new FilePattern(false, "*")])];

    public void Dispose()
    {
        Task<PortalFileChooser?>? portal;
        lock (_gate) portal = _portal;
        if (portal is { IsCompletedSuccessfully: true }) portal.Result?.Dispose();
    }
}
