using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.IO;

/// <summary>How a guarded read of a file ended.</summary>
public enum GuardedReadStatus
{
    /// <summary>The file does not exist.</summary>
    Missing,
    /// <summary>The file was read whole; <see cref="GuardedRead.Bytes"/> holds it.</summary>
    Read,
    /// <summary>The file is not one to trust or read; <see cref="GuardedRead.Reason"/> says why.</summary>
    Refused,
}

/// <summary>A file <see cref="GuardedFile.Append"/> does not write to; the message says why.</summary>
public sealed class GuardedFileRefusedException(string reason) : IOException(reason);

/// <summary>The result of <see cref="GuardedFile.Read"/>.</summary>
public readonly record struct GuardedRead(GuardedReadStatus Status, byte[] Bytes, string Reason)
{
    public static GuardedRead Missing => new(GuardedReadStatus.Missing, [], "");
    public static GuardedRead Refuse(string reason) => new(GuardedReadStatus.Refused, [], reason);
}

/// <summary>
/// The one careful road by which the shell and its reminder agent read and write their own data
/// files (the key-value store, pending purchases, reminders, SDK files, window placement).
/// A planted file must not hang, exhaust or fool the reader, so a read:
/// <list type="bullet">
/// <item>opens without following a final symbolic link (O_NOFOLLOW) and without blocking
/// (O_NONBLOCK: a FIFO or a device answers the open at once and is then refused);</item>
/// <item>takes regular files only, owned by this user (or root) and not writable by group or
/// others, in a folder of the same kind, as the settings files are checked;</item>
/// <item>reads at most a given number of bytes, whatever the file claims its size is.</item>
/// </list>
/// A refused file is set aside under a time-stamped name (<see cref="SetAside"/>) so that nothing
/// is destroyed and the next write starts afresh. Writes go through a temporary file of mode
/// 0600 that is flushed to disk and renamed over the old one, in a folder of mode 0700.
/// </summary>
public static partial class GuardedFile
{
    private const string LibC = "libc.so.6";

    [LibraryImport(LibC, EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, uint mode);

    [LibraryImport(LibC, EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, byte[] buffer);

    [LibraryImport(LibC, EntryPoint = "write", SetLastError = true)]
    private static partial nint WriteBytes(int fd, byte[] buffer, nint count);

    [LibraryImport(LibC, EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUserId();

    private const int ORdOnly = 0x0;
    private const int OWrOnly = 0x1, OCreat = 0x40, ONoCtty = 0x100, OAppend = 0x400;
    private const int ONonBlock = 0x800;
    private const int OCloExec = 0x80000;
    // O_NOFOLLOW is one of the few flags whose value differs between architectures.
    private static int ONoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxMode = 0x2, StatxUid = 0x8, StatxSize = 0x200;

    private const int ENoEnt = 2, ENxIo = 6, EAcces = 13, EIsDir = 21, ELoop = 40;

    private const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000, SIfLnk = 0xA000, SIfIfo = 0x1000, SIfChr = 0x2000, SIfBlk = 0x6000, SIfSock = 0xC000;

    private readonly record struct Status(uint Owner, int Type, int Mode, long Size);

    /// <summary>
    /// Reads <paramref name="path"/> whole if it is a file this user may trust and at most
    /// <paramref name="maxBytes"/> long; else says why not. Never blocks on a FIFO or device,
    /// never follows a final symbolic link, never allocates more than <paramref name="maxBytes"/> + 1.
    /// </summary>
    public static GuardedRead Read(string path, long maxBytes)
    {
        if (OperatingSystem.IsWindows()) return ReadPlain(path, maxBytes);
        int fd = Open(path, ORdOnly | ONonBlock | OCloExec | ONoFollow, 0);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno switch
            {
                ENoEnt => GuardedRead.Missing,
                ELoop => GuardedRead.Refuse("it is a symbolic link"),
                ENxIo => GuardedRead.Refuse("it is a socket or a device"),
                EAcces => GuardedRead.Refuse("it cannot be opened (permission denied)"),
                _ => GuardedRead.Refuse($"it cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})"),
            };
        }
        using var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        Status file;
        try { file = StatusOf(fd, ""); }
        catch (IOException e) { return GuardedRead.Refuse(e.Message); }
        var distrust = DistrustFile(file) ?? DistrustFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (distrust != null) return GuardedRead.Refuse(distrust);
        if (file.Size > maxBytes) return GuardedRead.Refuse($"it is {file.Size} bytes, more than the {maxBytes} bytes allowed");
        try
        {
            // The size the file claims is not trusted: read to its end, at most one byte past the cap.
            var bytes = new byte[Math.Min(file.Size, maxBytes) + 1];
            var read = 0;
            while (true)
            {
                if (read == bytes.Length)
                {
                    if (bytes.Length > maxBytes) return GuardedRead.Refuse($"it holds more than the {maxBytes} bytes allowed");
                    Array.Resize(ref bytes, (int)Math.Min(maxBytes + 1, Math.Max(4096, (long)bytes.Length * 2)));
                }
                var n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
                if (n == 0) break;
                read += n;
            }
            if (read < bytes.Length) Array.Resize(ref bytes, read);
            return new GuardedRead(GuardedReadStatus.Read, bytes, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return GuardedRead.Refuse($"it cannot be read ({e.Message})");
        }
    }

    /// <summary>
    /// Moves <paramref name="path"/> (whatever it is: a file, a link, a FIFO, a folder) aside as
    /// "name.unreadable-&lt;UTC time&gt;" beside it and returns the new name, or null when it could
    /// not be moved (then <paramref name="error"/> says why). The entry is renamed, never opened,
    /// so a link's target is untouched.
    /// </summary>
    public static string? SetAside(string path, out string error)
    {
        error = "";
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var aside = path + ".unreadable-" + stamp;
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null && Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Reads a file through <see cref="Read"/>; a refused file is set aside and one error line
    /// names it, <paramref name="what"/> and what happens instead (<paramref name="consequence"/>).
    /// Returns the bytes, or null when the file is missing or was refused.
    /// </summary>
    public static byte[]? ReadOrSetAside(string path, long maxBytes, string what, string consequence)
    {
        var result = Read(path, maxBytes);
        switch (result.Status)
        {
            case GuardedReadStatus.Read: return result.Bytes;
            case GuardedReadStatus.Missing: return null;
        }
        var aside = SetAside(path, out var error);
        Log.Error(aside != null
            ? $"{what} {path} is not read ({result.Reason}); it was kept as {Path.GetFileName(aside)} and {consequence}."
            : $"{what} {path} is not read ({result.Reason}) and could not be set aside ({error}); {consequence}.");
        return null;
    }

    /// <summary>
    /// Appends <paramref name="content"/> to <paramref name="path"/> in one write (so lines of
    /// concurrent writers do not interleave), creating it with mode 0600 if missing. The same checks
    /// as <see cref="Read"/> apply: no final symbolic link is followed and a FIFO or device is not
    /// waited on, and only a regular file of this user (or root) that others cannot write is
    /// appended to.
    /// </summary>
    /// <exception cref="GuardedFileRefusedException">The entry at <paramref name="path"/> is not one to append to.</exception>
    /// <exception cref="IOException">The file could not be opened or written.</exception>
    public static void Append(string path, ReadOnlySpan<byte> content)
    {
        if (OperatingSystem.IsWindows())
        {
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            stream.Write(content);
            return;
        }
        int fd = Open(path, OWrOnly | OAppend | OCreat | ONonBlock | ONoCtty | OCloExec | ONoFollow, 0x180); // 0600
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                ELoop => new GuardedFileRefusedException("it is a symbolic link"),
                ENxIo => new GuardedFileRefusedException("it is a FIFO, a socket or a device"),
                EIsDir => new GuardedFileRefusedException("it is a folder"),
                _ => new IOException($"it cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})"),
            };
        }
        using var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        var distrust = DistrustFile(StatusOf(fd, "")) ?? DistrustFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (distrust != null) throw new GuardedFileRefusedException(distrust);
        var bytes = content.ToArray();
        var written = WriteBytes(fd, bytes, bytes.Length);
        if (written < 0) throw new IOException($"it cannot be written ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
        if (written != bytes.Length) throw new IOException($"only {written} of {bytes.Length} bytes could be written");
    }

    /// <summary>
    /// Creates <paramref name="folder"/> (and its parents) if needed and makes it private to this
    /// user (mode 0700) when this user owns it.
    /// </summary>
    public static void EnsurePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(folder); return; }
        if (!Directory.Exists(folder))
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            var status = StatusOf(AtFdCwd, folder, AtSymlinkNoFollow);
            if (status.Type == SIfDir && status.Owner == GetEffectiveUserId() && (status.Mode & 0x3F) != 0)
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The folder {folder} could not be made private: {e.Message}");
        }
    }

    /// <summary>
    /// Writes <paramref name="content"/> so that readers see the old file or the new one, never a
    /// part: a temporary file of mode 0600 beside it, flushed to disk, renamed over the old one,
    /// the folder's entry flushed too. The folder is created private (mode 0700) if missing.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> content, Action<string>? beforeRename = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir)) EnsurePrivateFolder(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
            FlushFolder(dir);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Removes the temporary files that writes interrupted by a crash left beside <paramref name="path"/>.</summary>
    public static void RemoveLeftovers(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir)) return;
        foreach (var leftover in Directory.EnumerateFiles(dir, "." + Path.GetFileName(path) + ".*.tmp"))
        {
            try { File.Delete(leftover); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("A leftover temporary file could not be removed: " + e.Message); }
        }
    }

    private static void FlushFolder(string dir)
    {
        // The rename is durable once the folder's entry is on disk; not every file system allows opening a folder.
        try
        {
            using var handle = File.OpenHandle(dir, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.None);
            RandomAccess.FlushToDisk(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string? DistrustFile(Status file)
    {
        var kind = file.Type switch
        {
            SIfReg => null,
            SIfDir => "it is a folder",
            SIfIfo => "it is a FIFO",
            SIfChr or SIfBlk => "it is a device",
            SIfSock => "it is a socket",
            SIfLnk => "it is a symbolic link",
            _ => "it is not a regular file",
        };
        if (kind != null) return kind;
        var me = GetEffectiveUserId();
        if (file.Owner != me && file.Owner != 0) return $"it is owned by user id {file.Owner}, not by this user ({me})";
        if ((file.Mode & 0x12) != 0) return "other users can write it";
        return null;
    }

    private static string? DistrustFolder(string folder)
    {
        Status dir;
        try { dir = StatusOf(AtFdCwd, folder, 0); }
        catch (IOException e) { return e.Message; }
        var me = GetEffectiveUserId();
        if (dir.Owner != me && dir.Owner != 0) return $"its folder {folder} is owned by user id {dir.Owner}, not by this user ({me})";
        // A sticky folder (like /tmp) stops others from replacing a file in it they do not own.
        const int Sticky = 0x200;
        if ((dir.Mode & 0x12) != 0 && (dir.Mode & Sticky) == 0) return $"its folder {folder} can be written by other users";
        return null;
    }

    private static Status StatusOf(int dirFd, string path, int flags = AtEmptyPath)
    {
        // struct statx is 256 bytes: stx_uid at offset 20, stx_mode (u16) at 28, stx_size (u64) at 40.
        var buffer = new byte[256];
        if (Statx(dirFd, path, flags, StatxType | StatxMode | StatxUid | StatxSize, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException($"its status cannot be read ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        uint uid = BitConverter.ToUInt32(buffer, 20);
        int mode = BitConverter.ToUInt16(buffer, 28);
        long size = (long)BitConverter.ToUInt64(buffer, 40);
        return new Status(uid, mode & SIfMt, mode & 0xFFF, size);
    }

    private static GuardedRead ReadPlain(string path, long maxBytes)
    {
        if (!File.Exists(path)) return GuardedRead.Missing;
        var info = new FileInfo(path);
        if (info.Length > maxBytes) return GuardedRead.Refuse($"it is {info.Length} bytes, more than the {maxBytes} bytes allowed");
        return new GuardedRead(GuardedReadStatus.Read, File.ReadAllBytes(path), "");
    }
}
