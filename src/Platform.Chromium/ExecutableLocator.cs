/*
 * Yields the path of the browser binary: a configured path is only checked for existence,
 * otherwise the folders of the given PATH string are searched, and failure on either route throws
 * ChromiumException.
 */
namespace Platform.Chromium;

/// <summary>Finds the Chromium executable to start.</summary>
internal static class ExecutableLocator
{
    public static readonly string[] Candidates = ["chromium", "chromium-browser", "google-chrome"];

    public static string Resolve(string? configured, string? pathVariable)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            // A missing configured file throws instead of falling back to PATH.
            if (!File.Exists(configured))
                throw new ChromiumException($"Chromium executable not found at '{configured}' (ChromiumOptions.ExecutablePath).");
            return configured;
        }

        // Empty entries are dropped because combining one with a name would probe the current
        // directory.
        var folders = (pathVariable ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        // Name order beats folder order: with /a:/b, /b/chromium wins over /a/google-chrome.
        foreach (var name in Candidates)
        {
            foreach (var folder in folders)
            {
                var candidate = Path.Combine(folder, name);
                if (File.Exists(candidate) && IsExecutable(candidate))
                    return candidate;
            }
        }

        throw new ChromiumException(
            "Chromium was not found: none of " + string.Join(", ", Candidates) +
            " is on PATH. Install the 'chromium' package or set ChromiumOptions.ExecutablePath.");
    }

    private static bool IsExecutable(string path)
    {
        // GetUnixFileMode throws on Windows, so this must come first.
        if (OperatingSystem.IsWindows())
            return true;
        var mode = File.GetUnixFileMode(path);
        // One execute bit of the three is enough: 0644 fails, 0755 passes.
        return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }
}
