using System.Diagnostics;

/// <summary>
/// A small memory file system mounted over a folder (root only), to make a data folder full or
/// read-only for real. Disposing unmounts it; the folder's own content shows again.
/// </summary>
public sealed class Tmpfs : IDisposable
{
    private Tmpfs(string path) { Path = path; }

    public string Path { get; }

    /// <summary>Why tmpfs mounts cannot be made here, or null when they can.</summary>
    public static readonly string Unavailable = Probe();

    public static Tmpfs Mount(string path, string size)
    {
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", "size=" + size + ",mode=0755", "tmpfs", path);
        return new Tmpfs(path);
    }

    public void ReadOnly() => Run("mount", "-o", "remount,ro", Path);

    public void ReadWrite() => Run("mount", "-o", "remount,rw", Path);

    /// <summary>Fills the file system with one file until no byte more fits; returns the file's path.</summary>
    public string Fill()
    {
        var filler = System.IO.Path.Combine(Path, "filler.bin");
        var block = new byte[4096];
        try
        {
            using var fs = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough);
            while (true) fs.Write(block);
        }
        catch (IOException) { }
        // What a partial block could still take.
        try
        {
            using var fs = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
            while (true) fs.Write(block, 0, 1);
        }
        catch (IOException) { }
        return filler;
    }

    public void Dispose()
    {
        if (Run("umount", Path) != 0) Run("umount", "-l", Path);
    }

    private static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 && file == "mount") throw new IOException($"{file} {string.Join(' ', args)} failed: {error.Trim()}");
        return p.ExitCode;
    }

    private static string Probe()
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs mounts need Linux";
        if (Environment.UserName != "root" && !File.Exists("/proc/self/uid_map")) return "tmpfs mounts need root";
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tarne-fault-tests", "probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (Mount(dir, "64k")) { }
            return null;
        }
        catch (Exception e) { return "a tmpfs cannot be mounted here (mount -t tmpfs needs root): " + e.Message; }
        finally { try { Directory.Delete(dir); } catch (IOException) { } }
    }
}

/// <summary>A theory that is skipped, with the reason, where tmpfs mounts cannot be made.</summary>
public sealed class TmpfsTheoryAttribute : TheoryAttribute
{
    public TmpfsTheoryAttribute()
    {
        if (Tmpfs.Unavailable != null) Skip = Tmpfs.Unavailable;
    }
}
