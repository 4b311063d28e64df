namespace WebView.Chromium;

/// <summary>Finds the Chromium executable to start.</summary>
internal static class ExecutableLocator
{
    /// <summary>
    /// Looked up on PATH in this order. Chromium's headless shell comes first: it renders the same
    /// pages with the same engine and protocol, in fewer processes and about half the memory of
    /// the full browser started headless.
    /// </summary>
    public static readonly string[] Candidates = ["chromium-headless-shell", "chromium", "chromium-browser", "google-chrome"];

    public static string Resolve(string? configured, string? pathVariable)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (!File.Exists(configured))
                throw new ChromiumException($"Chromium executable not found at '{configured}' (ChromiumOptions.ExecutablePath).");
            return Unwrap(configured);
        }

        var folders = (pathVariable ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var name in Candidates)
        {
            foreach (var folder in folders)
            {
                var candidate = Path.Combine(folder, name);
                if (File.Exists(candidate) && IsExecutable(candidate))
                    return Unwrap(candidate);
            }
        }

        throw new ChromiumException(
            "Chromium was not found: none of " + string.Join(", ", Candidates) +
            " is on PATH. Install the 'chromium-headless-shell' (or 'chromium') package or set ChromiumOptions.ExecutablePath.");
    }

    /// <summary>
    /// Whether the executable is Chromium's headless shell (always headless, without the full
    /// browser's --headless switch) rather than the full browser.
    /// </summary>
    public static bool IsHeadlessShell(string executable)
    {
        var name = Path.GetFileName(executable);
        return name.Contains("headless-shell", StringComparison.OrdinalIgnoreCase)
            || name.Contains("headless_shell", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The program a launcher script starts, when the script does nothing but start it with its
    /// own arguments (Debian's /usr/bin/chromium-headless-shell is such a script: a shell that
    /// waits for the browser). The browser must be the process started, so that its process id,
    /// its exit and its pipe are the browser's own. Anything else is returned as it is.
    /// </summary>
    public static string Unwrap(string executable)
    {
        try
        {
            var info = new FileInfo(executable);
            if (info.Length > 4096)
                return executable;
            var lines = File.ReadAllLines(executable)
                .Select(l => l.Trim())
                .Where(l => l.Length > 0 && !l.StartsWith('#'))
                .ToList();
            if (!File.ReadAllText(executable).StartsWith("#!", StringComparison.Ordinal) || lines.Count != 1)
                return executable;
            var line = lines[0];
            if (line.StartsWith("exec ", StringComparison.Ordinal))
                line = line[5..].TrimStart();
            const string passThrough = " \"$@\"";
            if (!line.EndsWith(passThrough, StringComparison.Ordinal))
                return executable;
            var target = line[..^passThrough.Length].Trim();
            if (!Path.IsPathRooted(target) || target.Any(c => char.IsWhiteSpace(c) || c is '$' or '`' or '"' or '\''))
                return executable;
            return File.Exists(target) && IsExecutable(target) ? target : executable;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return executable;
        }
    }

    private static bool IsExecutable(string path)
    {
        if (OperatingSystem.IsWindows())
            return true;
        var mode = File.GetUnixFileMode(path);
        return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }
}
