using System.Text;
using Engine.IO;

namespace Platform.Desktop.Reminders;

/// <summary>
/// An XDG autostart entry (<c>$XDG_CONFIG_HOME/autostart/&lt;name&gt;.desktop</c>, or
/// <c>~/.config/autostart</c>): the desktop runs its command at each login (Desktop Application
/// Autostart standard, freedesktop.org).
/// </summary>
public static class AutostartEntry
{
    /// <summary><c>$XDG_CONFIG_HOME/autostart</c>, or <c>~/.config/autostart</c>.</summary>
    public static string DefaultFolder()
    {
        // XDG Base Directory standard, "Environment variables": unset, empty or relative, $HOME/.config.
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "autostart");
    }

    /// <summary>The largest existing entry that is read back to compare it with a new one.</summary>
    private const long MaxEntryBytes = 64 * 1024;

    /// <summary>
    /// The entry's text: a hidden application that runs <paramref name="program"/> with
    /// <paramref name="arguments"/>. TryExec names the program too: the freedesktop desktop-entry
    /// standard lets the desktop ignore an entry whose TryExec file is missing or not
    /// executable, so an entry left behind by an uninstalled app starts nothing at the next login.
    /// </summary>
    // Desktop Entry standard, "Recognized desktop entry keys" (TryExec, NoDisplay); Autostart standard, "Application Autostart".
    public static string Content(string name, string comment, string program, IEnumerable<string> arguments) =>
        new StringBuilder()
            .Append("[Desktop Entry]\n")
            .Append("Type=Application\n")
            .Append("Name=").Append(DesktopEntry.EscapeValue(name)).Append('\n')
            .Append("Comment=").Append(DesktopEntry.EscapeValue(comment)).Append('\n')
            .Append("TryExec=").Append(DesktopEntry.EscapeValue(program)).Append('\n')
            .Append("Exec=").Append(DesktopEntry.ExecLine(program, arguments, "")).Append('\n')
            .Append("NoDisplay=true\n")
            .Append("Terminal=false\n")
            .Append("X-GNOME-Autostart-enabled=true\n")
            .ToString();

    /// <summary>
    /// Writes the entry (atomically, so a login never reads half of it) unless it already holds
    /// <paramref name="content"/>. What stands there is read carefully: anything but a plain file
    /// of this user's is not read, and is replaced.
    /// </summary>
    public static void Write(string path, string content)
    {
        var existing = GuardedFile.Read(path, MaxEntryBytes);
        if (existing.Status == GuardedReadStatus.Read && existing.Bytes.AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(content)))
            return;
        if (existing.Status == GuardedReadStatus.Refused && Directory.Exists(path) && GuardedFile.SetAside(path, out string error) == null)
            throw new IOException($"{path} is a folder that cannot be moved aside ({error})");
        GuardedFile.WriteAtomic(path, Encoding.UTF8.GetBytes(content));
    }

    /// <summary>Removes the entry; a link is removed, never its target, and a folder in its place is set aside.</summary>
    public static void Remove(string path)
    {
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null)
            GuardedFile.SetAside(path, out _);
        else
        {
            try { File.Delete(path); }
            catch (DirectoryNotFoundException) { }
        }
    }
}
