using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// The few libc calls that .NET has no managed equivalent for: the effective user id,
/// the owner and type of a file (statx, whose layout is the same on every architecture),
/// and advisory whole-file locks (flock).
/// </summary>
internal static unsafe partial class UnixNative
{
    private const string LibC = "libc.so.6";

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const uint StatxMode = 0x2;
    private const uint StatxUid = 0x8;

    internal const int LockExclusive = 2;
    internal const int LockNonBlocking = 4;
    internal const int LockUnlock = 8;

    internal const int EWouldBlock = 11;
    internal const int ENoEnt = 2;

    private const int SIfMt = 0xF000;
    internal const int SIfDir = 0x4000;
    internal const int SIfLnk = 0xA000;
    internal const int SIfSock = 0xC000;
    internal const int SIfReg = 0x8000;

    [LibraryImport(LibC, EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUserIdNative();

    [LibraryImport(LibC, EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport(LibC, EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, uint mode);

    [LibraryImport(LibC, EntryPoint = "flock", SetLastError = true)]
    private static partial int FLock(int fd, int operation);

    internal static uint EffectiveUserId => GetEffectiveUserIdNative();

    /// <summary>Owner and type of a path, not following a final symbolic link.</summary>
    internal readonly record struct FileStatus(uint OwnerId, int FileType, int Permissions);

    /// <summary>Returns the status of <paramref name="path"/>, or null when it does not exist.</summary>
    internal static FileStatus? LStat(string path)
    {
        // struct statx is 256 bytes; stx_uid is at offset 20, stx_mode (u16) at offset 28.
        byte* buffer = stackalloc byte[256];
        if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType | StatxMode | StatxUid, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENoEnt)
                return null;
            throw new IOException($"Cannot read the status of '{path}': {Marshal.GetPInvokeErrorMessage(errno)} (errno {errno}).");
        }
        uint uid = *(uint*)(buffer + 20);
        int mode = *(ushort*)(buffer + 28);
        return new FileStatus(uid, mode & SIfMt, mode & 0x1FF);
    }

    /// <summary>
    /// Opens (creating with mode 0600) a file for locking. Opened directly rather than through
    /// FileStream, whose own advisory locks would clash with the lock taken here.
    /// </summary>
    internal static Microsoft.Win32.SafeHandles.SafeFileHandle OpenLockFile(string path)
    {
        const int ReadWrite = 0x2, Create = 0x40, CloseOnExec = 0x80000;
        // O_NOFOLLOW is one of the few flags whose value differs between architectures.
        int noFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
        while (true)
        {
            int fd = Open(path, ReadWrite | Create | noFollow | CloseOnExec, 0x180);
            if (fd >= 0)
                return new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
            int errno = Marshal.GetLastPInvokeError();
            if (errno != 4) // EINTR: try again
                throw new IOException($"Cannot open the lock file '{path}': {Marshal.GetPInvokeErrorMessage(errno)} (errno {errno}).");
        }
    }

    /// <summary>
    /// Releases a lock taken with <see cref="TryLockExclusive"/>. Closing the descriptor alone is
    /// not enough: a child forked at that moment holds a copy until it executes its program, and
    /// the lock belongs to the open file, not to one descriptor.
    /// </summary>
    internal static void Unlock(SafeHandle handle)
    {
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            FLock((int)handle.DangerousGetHandle(), LockUnlock);
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
    }

    /// <summary>Tries to take an exclusive lock without waiting. False when another open file holds it.</summary>
    internal static bool TryLockExclusive(SafeHandle handle)
    {
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            int fd = (int)handle.DangerousGetHandle();
            while (true)
            {
                if (FLock(fd, LockExclusive | LockNonBlocking) == 0)
                    return true;
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EWouldBlock)
                    return false;
                if (errno != 4) // EINTR: try again
                    throw new IOException($"Cannot lock the instance lock file: {Marshal.GetPInvokeErrorMessage(errno)} (errno {errno}).");
            }
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
    }
}
