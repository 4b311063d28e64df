using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Platform.Desktop;

/// <summary>Overrides for the desktop tools <see cref="SchemeRegistration"/> runs.</summary>
public sealed record SchemeRegistrationTools
{
    public string XdgMime { get; init; } = "xdg-mime";
    public string UpdateDesktopDatabase { get; init; } = "update-desktop-database";

    /// <summary>Variables set for the tools on top of this process's environment (for example XDG_CONFIG_HOME).</summary>
    public IReadOnlyDictionary<string, string>? Environment { get; init; }

    /// <summary>How long each tool may run before it is stopped.</summary>
    public TimeSpan ToolTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Receives one line per tool that was missing or failed.</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>
/// Registers the app as the desktop's handler of its URL scheme: a hidden .desktop entry whose
/// Exec line starts the app with the link (<c>%u</c>), made the default handler of
/// <c>x-scheme-handler/&lt;scheme&gt;</c> with <c>xdg-mime</c>, and the desktop database refreshed
/// where <c>update-desktop-database</c> exists. Missing tools are reported, not fatal: the entry
/// file is written either way.
/// </summary>
// Desktop Entry standard, "Registering MIME Types" (the MimeType key), and the MIME
// Applications Associations standard (freedesktop.org),
// whose default for x-scheme-handler/<scheme> xdg-mime writes.
public static class SchemeRegistration
{
    /// <summary>
    /// Writes <c>&lt;applicationsDir&gt;/&lt;appName&gt;-url-handler.desktop</c> (default folder:
    /// <c>$XDG_DATA_HOME/applications</c>, or <c>~/.local/share/applications</c>) and registers it.
    /// Returns the file's path.
    /// </summary>
    /// <exception cref="ArgumentException">The scheme, app name or command line cannot be written into an entry.</exception>
    public static string Register(string scheme, string appName, string execPath, string[] execArgs,
        string? applicationsDir = null, SchemeRegistrationTools? tools = null)
    {
        ValidateScheme(scheme);
        ArgumentException.ThrowIfNullOrEmpty(appName);
        if (appName.IndexOfAny(['/', '\0', '\n', '\r']) >= 0 || appName is "." or "..")
            throw new ArgumentException($"'{appName}' cannot be part of a file name.", nameof(appName));
        ArgumentException.ThrowIfNullOrEmpty(execPath);
        ArgumentNullException.ThrowIfNull(execArgs);
        tools ??= new SchemeRegistrationTools();

        string folder = applicationsDir ?? DefaultApplicationsDir();
        Directory.CreateDirectory(folder);
        string fileName = $"{appName}-url-handler.desktop";
        string path = Path.Combine(folder, fileName);
        string mimeType = $"x-scheme-handler/{scheme.ToLowerInvariant()}";

        string content = new StringBuilder()
            .Append("[Desktop Entry]\n")
            .Append("Type=Application\n")
            .Append("Name=").Append(DesktopEntry.EscapeValue(appName)).Append('\n')
            // Desktop Entry standard, "The Exec key": %u is a single URL.
            .Append("Exec=").Append(DesktopEntry.ExecLine(execPath, execArgs, "%u")).Append('\n')
            .Append("MimeType=").Append(mimeType).Append(";\n")
            .Append("NoDisplay=true\n")
            .Append("Terminal=false\n")
            .ToString();

        // Write beside the target and rename, so a desktop scanning the folder never reads half a file.
        string temp = path + ".tmp";
        File.WriteAllText(temp, content, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);

        // xdg-mime takes the entry's desktop file id, which is its name inside an applications folder
        // (Desktop Entry standard, "Desktop File ID").
        RunTool(tools, tools.XdgMime, ["default", fileName, mimeType]);
        RunTool(tools, tools.UpdateDesktopDatabase, [folder]);
        return path;
    }

    public static string DefaultApplicationsDir()
    {
        // XDG Base Directory standard, "Environment variables": unset, empty or relative, $HOME/.local/share.
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "applications");
    }

    private static void ValidateScheme(string scheme)
    {
        ArgumentException.ThrowIfNullOrEmpty(scheme);
        bool valid = char.IsAsciiLetter(scheme[0])
            && scheme.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.');
        if (!valid)
            throw new ArgumentException($"'{scheme}' is not a URL scheme (a letter, then letters, digits, '+', '-' or '.').", nameof(scheme));
    }

    private static void RunTool(SchemeRegistrationTools tools, string command, string[] arguments)
    {
        var start = new ProcessStartInfo(command)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        if (tools.Environment is not null)
            foreach (var (key, value) in tools.Environment)
                start.Environment[key] = value;

        string shown = $"{command} {string.Join(' ', arguments)}";
        try
        {
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(tools.ToolTimeout))
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                process.WaitForExit();
                tools.Log?.Invoke($"'{shown}' did not finish within {tools.ToolTimeout.TotalSeconds:0} s and was stopped.");
                return;
            }
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                string detail = (stderr.Result + stdout.Result).Trim();
                tools.Log?.Invoke($"'{shown}' failed with exit code {process.ExitCode}{(detail.Length > 0 ? ": " + detail : ".")}");
            }
        }
        catch (Win32Exception e) when (e.NativeErrorCode == 2)
        {
            tools.Log?.Invoke($"'{command}' is not installed; skipped '{shown}'.");
        }
        catch (Win32Exception e)
        {
            tools.Log?.Invoke($"'{shown}' could not be started: {e.Message}");
        }
    }
}
