namespace Platform.Desktop.Reminders;

/// <summary>What became of the program a long-running process was started from.</summary>
public enum ProgramState
{
    /// <summary>Its files are as they were at the start.</summary>
    Present,

    /// <summary>Its executable or one of its files is gone (the app was uninstalled).</summary>
    Removed,

    /// <summary>Its files were replaced by others (the app was upgraded); the new program can take over.</summary>
    Replaced,
}

/// <summary>
/// Watches the files of the running program: the executable (through /proc/self/exe, which the
/// kernel marks "(deleted)" once the file it was started from is unlinked) and the program's own
/// files (by existence, size and time of change). A process that outlives its starter, such as
/// the reminder agent, asks before each wake whether it may go on: code that is gone or replaced
/// cannot be loaded any more, and a removed app has nothing left to start.
/// </summary>
public sealed class ProgramWatch
{
    private const string DeletedMark = " (deleted)";

    private readonly string _selfExe;
    private readonly (string Path, long Length, DateTime Changed)[] _files;

    /// <param name="files">The program's files besides the executable (its main assembly when it runs under dotnet).</param>
    /// <param name="selfExe">The link to the running executable; /proc/self/exe.</param>
    public ProgramWatch(IEnumerable<string> files, string selfExe = "/proc/self/exe")
    {
        _selfExe = selfExe;
        _files = files.Select(f => (f, Length(f), File.GetLastWriteTimeUtc(f))).ToArray();
    }

    /// <summary>The executable's path as it was started, without the kernel's mark; null when it cannot be read.</summary>
    public string? Executable => Target() is { } target && target.EndsWith(DeletedMark, StringComparison.Ordinal) ? target[..^DeletedMark.Length] : Target();

    /// <summary>Looks at the files now; with <paramref name="what"/> naming the file that changed.</summary>
    public ProgramState Check(out string what)
    {
        string? target = Target();
        if (target != null && target.EndsWith(DeletedMark, StringComparison.Ordinal))
        {
            what = target[..^DeletedMark.Length];
            return File.Exists(what) ? ProgramState.Replaced : ProgramState.Removed;
        }
        foreach (var (path, length, changed) in _files)
        {
            what = path;
            if (!File.Exists(path))
                return ProgramState.Removed;
            if (Length(path) != length || File.GetLastWriteTimeUtc(path) != changed)
                return ProgramState.Replaced;
        }
        what = "";
        return ProgramState.Present;
    }

    private string? Target()
    {
        try
        {
            return new FileInfo(_selfExe).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static long Length(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }
}
