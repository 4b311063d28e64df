using Engine;
using Engine.IO;

namespace Platform.Notifications;

/// <summary>
/// Turns icon resource names into files the notification server can read: each resource is
/// written once into the icon folder (again only when its bytes changed) and its path is
/// remembered for the rest of the run. A missing resource or a folder that cannot be written is
/// logged once; the notification then goes out without that icon.
/// </summary>
internal sealed class NotificationIcons
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly string _folder;
    private readonly Dictionary<string, string?> _paths = new(StringComparer.Ordinal);

    public NotificationIcons(string folder) { _folder = folder; }

    public string Folder => _folder;

    /// <summary>The icon's file path, or null when there is none. Called by one thread at a time.</summary>
    public string? PathOf(string? resourceName)
    {
        if (string.IsNullOrEmpty(resourceName))
            return null;
        if (_paths.TryGetValue(resourceName, out var known))
            return known;
        string? path = Write(resourceName);
        _paths[resourceName] = path;
        return path;
    }

    private string? Write(string resourceName)
    {
        if (resourceName.IndexOfAny(['/', '\\', '\0']) >= 0 || resourceName is "." or "..")
        {
            Log.Error($"Notification icon '{resourceName}' is not a plain resource name; the notification goes out without it.");
            return null;
        }
        byte[]? bytes = Resources.LoadBytes(resourceName);
        if (bytes == null)
        {
            Log.Error($"Notification icon resource '{resourceName}' does not exist; the notification goes out without it.");
            return null;
        }
        string path = Path.Combine(_folder, bytes.AsSpan().StartsWith(PngSignature) ? resourceName + ".png" : resourceName);
        try
        {
            // Read carefully: what stands there may be anything (a FIFO would hang a plain read).
            var existing = GuardedFile.Read(path, bytes.Length);
            if (existing.Status == GuardedReadStatus.Read && existing.Bytes.AsSpan().SequenceEqual(bytes))
                return path;
            if (existing.Status == GuardedReadStatus.Refused && Directory.Exists(path))
                GuardedFile.SetAside(path, out _);
            // Written beside the target and renamed over it, so the server never reads half a file.
            GuardedFile.WriteAtomic(path, bytes);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Notification icon '{resourceName}' cannot be written to {_folder} ({e.Message}); the notification goes out without it.");
            return null;
        }
    }
}
