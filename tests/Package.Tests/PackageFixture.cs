/*
 * Runs scripts/package once, unpacks the resulting Debian package into a temporary root, and
 * offers the tests paths and control fields from it. The constructor goes in order: find the
 * checkout, build, read the package's path from the script's output, unpack; a failure at any step
 * throws. Tool starts the outside programs, captures both output streams and turns a timeout into
 * an exit code of -1, so callers that test for zero treat it as a failure.
 */
using System.Diagnostics;
using System.Text;

/// <summary>
/// The Debian package as scripts/package builds it from this checkout, built once for all cases,
/// and its files unpacked into a throwaway root with dpkg -x (nothing is installed).
/// </summary>
public sealed class PackageFixture : IDisposable
{
    public PackageFixture()
    {
        Root = Directory.CreateTempSubdirectory("tarne-package-tests-").FullName;
        // Climbs from the folder of the test binaries until a parent holds Shell.sln; past the
        // file system's root Parent is null, which ends the loop.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Shell.sln"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("the checkout (Shell.sln) was not found above " + AppContext.BaseDirectory);
        Checkout = dir.FullName;

        var built = Tool.Run(Path.Combine(Checkout, "scripts", "package"), TimeSpan.FromMinutes(8), "--out", Path.Combine(Root, "out"));
        if (built.ExitCode != 0) throw new InvalidOperationException("scripts/package failed: " + built.Output);
        // The last line of standard output is taken as the package's path, so the script may print
        // progress before it but nothing after it.
        Deb = built.Stdout.Trim().Split('\n').Last();
        if (!File.Exists(Deb)) throw new InvalidOperationException("scripts/package named no package file: " + built.Output);

        Unpacked = Path.Combine(Root, "root");
        var unpacked = Tool.Run("dpkg", TimeSpan.FromMinutes(2), "-x", Deb, Unpacked);
        if (unpacked.ExitCode != 0) throw new InvalidOperationException("dpkg -x failed: " + unpacked.Output);
    }

    public string Root { get; }
    public string Checkout { get; }
    public string Deb { get; }
    public string Unpacked { get; }

    /// <summary>A path of the package (as installed, "/usr/...") inside the throwaway root.</summary>
    public string InRoot(string installedPath) => Path.Combine(Unpacked, installedPath.TrimStart('/'));

    /// <summary>A field of the package's control file.</summary>
    public string Field(string name) => Tool.Run("dpkg-deb", TimeSpan.FromMinutes(1), "-f", Deb, name).Stdout.Trim();

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing the tests.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Runs a command line tool to its end and keeps what it printed.</summary>
public static class Tool
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string Output => $"exit {ExitCode}\n{Stdout}\n{Stderr}";
    }

    public static Result Run(string file, TimeSpan timeout, params string[] args) => Run(file, timeout, null, args);

    public static Result Run(string file, TimeSpan timeout, IDictionary<string, string> environment, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Entries are laid over the inherited environment; null leaves it as it is.
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. Waiting first could hang, since a program
        // blocks once a pipe that nobody empties is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            // Kill only asks for the end, so this waits for it before the output collected so far
            // is returned.
            p.WaitForExit();
            return new Result(-1, stdout.Result, stderr.Result + $"\n'{file}' did not end within {timeout.TotalSeconds:0} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The libraries an ELF file names as NEEDED (objdump -p).</summary>
    public static IEnumerable<string> Needed(string elf) =>
        Run("objdump", TimeSpan.FromMinutes(1), "-p", elf).Stdout.Split('\n')
            .Select(l => l.Trim()).Where(l => l.StartsWith("NEEDED", StringComparison.Ordinal))
            .Select(l => l["NEEDED".Length..].Trim());

    public static bool IsElf(string path)
    {
        using var f = File.OpenRead(path);
        var magic = new byte[4];
        // An ELF file begins with the byte 0x7f and the letters E, L, F. A file shorter than four
        // bytes gives false.
        return f.Read(magic, 0, 4) == 4 && magic[0] == 0x7f && Encoding.ASCII.GetString(magic, 1, 3) == "ELF";
    }
}
