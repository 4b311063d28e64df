/*
 * Exercises GuardedFile against a real temporary folder, using Unix file modes, links, pipes and
 * owners. xUnit makes a new instance for each test case, so each case has its own folder, which
 * Dispose removes. For a planted file the path is Plant, then Read, which must refuse with a
 * reason, then SetAside, which must free the name. The other tests cover a normal write and read
 * back, and the modes of private folders.
 */
using System.Diagnostics;
using Engine.IO;

/// <summary>
/// Files planted where the shell keeps its data must not hang, exhaust or fool the reader: each
/// kind of planted file is refused at once with a reason, a refused file is set aside under a
/// time-stamped name, and a regular private file is read whole.
/// </summary>
public sealed class GuardedFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarne-guarded-").FullName;
    private string FilePath => Path.Combine(_dir, "data.json");

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The first text selects a case in Plant and must match it exactly: an unknown kind plants
    /// nothing, and the read would then find no file to refuse. The second is a part of the reason
    /// the refusal must give.
    /// </summary>
    public static TheoryData<string, string> Planted => new()
    {
        { "fifo", "FIFO" },
        { "link to /dev/zero", "symbolic link" },
        { "link to a file", "symbolic link" },
        { "folder", "folder" },
        { "writable by others", "other users can write" },
        { "too large", "more than the 1024 bytes" },
        { "owned by another user", "owned by user id 65534" },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_planted_file_is_refused_at_once_and_set_aside(string kind, string reason)
    {
        if (kind == "owned by another user" && Environment.UserName != "root") return; // only root can give a file away
        Plant(kind);
        // Opening a FIFO to read normally waits for a writer, and /dev/zero has no end, so a
        // reader that simply opened and read the path would not come back in time.
        var clock = Stopwatch.StartNew();
        var result = GuardedFile.Read(FilePath, 1024);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "the read must not block");
        Assert.Equal(GuardedReadStatus.Refused, result.Status);
        Assert.Contains(reason, result.Reason);

        var aside = GuardedFile.SetAside(FilePath, out var error);
        Assert.True(aside != null, error);
        // The planted thing may be a file, folder, pipe or link, so any kind of path counts as
        // still there, and LinkTarget asks about the link itself.
        Assert.False(Path.Exists(FilePath) || new FileInfo(FilePath).LinkTarget != null);
        Assert.StartsWith("data.json.unreadable-", Path.GetFileName(aside));
    }

    [Fact]
    public void A_private_regular_file_is_read_whole_and_a_missing_one_is_missing()
    {
        Assert.Equal(GuardedReadStatus.Missing, GuardedFile.Read(FilePath, 1024).Status);
        // Exactly the limit of 1024 bytes, which must still be accepted; the "too large" case has
        // 1025 and is refused.
        var content = new byte[1024];
        Random.Shared.NextBytes(content);
        GuardedFile.WriteAtomic(FilePath, content);
        var result = GuardedFile.Read(FilePath, 1024);
        Assert.Equal(GuardedReadStatus.Read, result.Status);
        Assert.Equal(content, result.Bytes);
        // Mode 0600: only the owner may read or write what WriteAtomic made.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.Empty(Directory.GetFiles(_dir, ".*.tmp"));
    }

    [Fact]
    public void A_private_folder_is_made_with_mode_0700_and_an_open_one_is_closed()
    {
        // Neither level exists yet, so the call must create the parent as well; the mode is
        // checked on the inner folder.
        var made = Path.Combine(_dir, "made", "deeper");
        GuardedFile.EnsurePrivateFolder(made);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(made));
        var open = Path.Combine(_dir, "open");
        Directory.CreateDirectory(open);
        File.SetUnixFileMode(open, (UnixFileMode)0x1ED); // 0755
        GuardedFile.EnsurePrivateFolder(open);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(open));
    }

    private void Plant(string kind)
    {
        switch (kind)
        {
            case "fifo":
                Run("mkfifo", FilePath);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                break;
            case "link to a file":
                // The target is a small ordinary file, so the refusal can only be due to the link.
                File.WriteAllText(Path.Combine(_dir, "elsewhere"), "{}");
                File.CreateSymbolicLink(FilePath, Path.Combine(_dir, "elsewhere"));
                break;
            case "folder":
                Directory.CreateDirectory(FilePath);
                break;
            case "writable by others":
                File.WriteAllText(FilePath, "{}");
                // Set after the file is made, because the process's umask usually strips the write
                // bit for others at creation.
                File.SetUnixFileMode(FilePath, (UnixFileMode)0x1B6); // 0666
                break;
            case "too large":
                File.WriteAllBytes(FilePath, new byte[1025]);
                break;
            case "owned by another user":
                File.WriteAllText(FilePath, "{}");
                Run("chown", "65534", FilePath);
                break;
        }
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program);
        // ArgumentList passes each argument on as it is, so a path with spaces needs no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        // A failed mkfifo or chown stops the test here, before it could be mistaken for a wrong
        // answer from GuardedFile.
        Assert.Equal(0, p.ExitCode);
    }
}
