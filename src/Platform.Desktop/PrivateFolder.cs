namespace Platform.Desktop;

/// <summary>
/// A folder only the current user may enter (mode 0700), for sockets and lock files that
/// another local user must never reach.
/// </summary>
// As the XDG Base Directory standard, "Environment variables", asks of $XDG_RUNTIME_DIR: owned by the user, mode 0700.
public static class PrivateFolder
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Creates <paramref name="path"/> with mode 0700, or checks an existing one: it must be a
    /// real directory (not a symbolic link) owned by the effective user; group and other access
    /// bits on a folder of ours are removed.
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The folder exists but belongs to another user, or is not a directory.</exception>
    public static void Ensure(string path)
    {
        if (OperatingSystem.IsWindows())
            throw new PlatformNotSupportedException("Private runtime folders are a Unix feature.");
        var status = UnixNative.LStat(path);
        if (status is null)
        {
            try
            {
                Directory.CreateDirectory(path, OwnerOnly);
            }
            catch (IOException) when (Directory.Exists(path))
            {
                // Created by a concurrent start in the meantime; checked below.
            }
            status = UnixNative.LStat(path)
                ?? throw new IOException($"The folder '{path}' vanished right after it was created.");
        }

        if (status.Value.FileType != UnixNative.SIfDir)
            throw new UnauthorizedAccessException(
                $"Refusing to use '{path}': it exists but is not a directory{(status.Value.FileType == UnixNative.SIfLnk ? " (it is a symbolic link)" : "")}.");

        uint me = UnixNative.EffectiveUserId;
        if (status.Value.OwnerId != me)
            throw new UnauthorizedAccessException(
                $"Refusing to use '{path}': it is owned by user id {status.Value.OwnerId}, not by the current user ({me}).");

        if ((status.Value.Permissions & 0x3F) != 0 || (status.Value.Permissions & 0x1C0) != 0x1C0)
            File.SetUnixFileMode(path, OwnerOnly);
    }

    /// <summary>True when <paramref name="path"/> is a directory of the effective user that no one else may enter.</summary>
    public static bool IsPrivate(string path)
    {
        try
        {
            var status = UnixNative.LStat(path);
            return status is { FileType: UnixNative.SIfDir } s
                && s.OwnerId == UnixNative.EffectiveUserId
                && (s.Permissions & 0x3F) == 0;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
