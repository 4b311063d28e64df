using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// Puts something other than the shell's own file where a data file belongs, as a hostile or
/// careless hand could: a FIFO, a link to /dev/zero, a folder, a huge (sparse) file, a file of
/// another user, a file every user may write.
/// </summary>
public static class FilePlanter
{
    public const string Fifo = "FIFO";
    public const string LinkToDevZero = "link to /dev/zero";
    public const string Folder = "folder";
    public const string Huge = "huge file";
    public const string OtherOwner = "other owner's";
    public const string WritableByAll = "mode 0666";

    /// <summary>Every kind, for a table of cases.</summary>
    public static readonly string[] Kinds = [Fifo, LinkToDevZero, Folder, Huge, OtherOwner, WritableByAll];

    /// <summary>Whether this kind can be planted by the user running the tests (only root gives a file away).</summary>
    public static bool CanPlant(string kind) => kind != OtherOwner || Environment.UserName == "root";

    /// <summary>Plants <paramref name="kind"/> at <paramref name="path"/>; a huge file is <paramref name="hugeBytes"/> long.</summary>
    public static void Plant(string path, string kind, long hugeBytes = 8L * 1024 * 1024 * 1024)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case Fifo:
                Run("mkfifo", path);
                break;
            case LinkToDevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Folder:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "{}");
                break;
            case Huge:
                using (var stream = new FileStream(path, FileMode.CreateNew)) stream.SetLength(hugeBytes);
                break;
            case OtherOwner:
                File.WriteAllText(path, "{\"purchases\":[]}\n");
                Run("chown", "65534:65534", path);
                break;
            case WritableByAll:
                File.WriteAllText(path, "{\"purchases\":[]}\n");
                File.SetUnixFileMode(path, (UnixFileMode)0x1B6); // 0666
                break;
            default:
                throw new ArgumentException("no such kind of planted file: " + kind, nameof(kind));
        }
    }

    /// <summary>The entries set aside beside <paramref name="path"/> as unreadable.</summary>
    public static string[] SetAside(string path) =>
        Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".unreadable-*");

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {error}");
    }
}
