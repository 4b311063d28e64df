namespace WebView;

/// <summary>
/// The browser the host's pages are made in, one for the process. The shell's composition starts
/// it before the window opens, so the first page need not wait for it; a page factory whose
/// browser was never started fails to make pages rather than starting one of its own.
/// </summary>
public interface IBrowserService
{
    /// <summary>Starts the browser if it is not running yet (safe to call more than once); completes when it runs, fails when it cannot be started.</summary>
    Task StartAsync();

    /// <summary>Closes the browser and all its processes; a later <see cref="StartAsync"/> starts a new one.</summary>
    Task StopAsync();
}
