using System.Text;

namespace Platform.Desktop.Reminders;

/// <summary>
/// An XDG autostart entry (<c>$XDG_CONFIG_HOME/autostart/&lt;name&gt;.desktop</c>, or
/// <c>~/.config/autostart</c>): the desktop runs its command at each login.
/// </summary>
public static class AutostartEntry
{
    /// <summary><c>$XDG_CONFIG_HOME/autostart</c>, or <c>~/.config/autostart</c>.</summary>
    public static string DefaultFolder()
    {
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "autostart");
    }

    /// <summary>The entry's text: a hidden application that runs <paramref name="program"/> with <paramref name="arguments"/>.</summary>
    public static string Content(string name, string comment, string program, IEnumerable<string> arguments) =>
        new StringBuilder()
            .Append("[Desktop Entry]\n")
            .Append("Type=Application\n")
            .Append("Name=").Append(DesktopEntry.EscapeValue(name)).Append('\n')
            .Append("Comment=").Append(DesktopEntry.EscapeValue(comment)).Append('\n')
            .Append("Exec=").Append(DesktopEntry.ExecLine(program, arguments, "")).Append('\n')
            .Append("NoDisplay=true\n")
            .Append("Terminal=false\n")
            .Append("X-GNOME-Autostart-enabled=true\n")
            .ToString();

    /// <summary>Writes the entry (atomically, so a login never reads half of it) unless it already holds <paramref name="content"/>.</summary>
    public static void Write(string path, string content)
    {
        try
        {
            if (File.Exists(path) && File.ReadAllText(path) == content)
                return;
        }
        catch (IOException) { }
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        File.WriteAllText(temp, content);
        File.Move(temp, path, overwrite: true);
    }

    public static void Remove(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
    }
}
