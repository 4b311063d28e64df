#nullable disable
using System.Diagnostics;
using DevServer;

namespace TestSupport;

/// <summary>
/// The built executable (tarne-shell.dll) started as a player starts it, with its folders under a
/// test's own root and the environment the test gives. Its output is read and dropped so that a
/// full pipe never stops it; every process started or handed over here is ended, with its whole
/// tree, on <see cref="Dispose"/>.
/// </summary>
public sealed class ShellLauncher : IDisposable
{
    private readonly List<Process> _started = new();

    /// <summary>The built executable (tarne-shell.dll) of the solution this test runs from, of this test's configuration first.</summary>
    public static string Dll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Shell.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var own = AppContext.BaseDirectory.Contains("/Release/") ? "Release" : "Debug";
        var candidates = new[] { own, own == "Release" ? "Debug" : "Release" }
            .Select(c => new FileInfo(Path.Combine(dir.FullName, "src", "Shell", "bin", c, "net10.0", "tarne-shell.dll")))
            .Where(f => f.Exists).ToList();
        Assert.True(candidates.Count > 0, "build the solution first: the shell executable was not found");
        return candidates[0].FullName;
    }

    /// <summary>A development server whose page is <paramref name="page"/>, served from "web" below <paramref name="root"/>.</summary>
    public static DevServerHost ServePage(string root, string page)
    {
        Directory.CreateDirectory(Path.Combine(root, "web"));
        File.WriteAllText(Path.Combine(root, "web", "index.html"), page);
        return Task.Run(() => DevServerHost.StartAsync(new DevServerOptions { Port = 0, WebRoot = Path.Combine(root, "web") })).GetAwaiter().GetResult();
    }

    /// <summary>Stops <paramref name="server"/> (if one was started) and removes the test's root.</summary>
    public static void EndServing(DevServerHost server, string root)
    {
        if (server != null) Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The shell with "--data-dir", "--state-dir" and "--runtime-dir" at "data", "state" and "run"
    /// below <paramref name="folders"/>, then <paramref name="args"/>, working in "cwd" below them
    /// (whatever the shell might write into its working directory stays in the test's folders, not
    /// in the build's). Each entry of <paramref name="environment"/> is set; one whose value is null
    /// is taken away.
    /// </summary>
    public static ProcessStartInfo StartInfo(string folders, Dictionary<string, string> environment, params string[] args) =>
        StartInfo(Path.Combine(folders, "data"), Path.Combine(folders, "state"), Path.Combine(folders, "run"), environment, args);

    /// <summary>
    /// The shell with these data, state and runtime folders (no "--runtime-dir" when
    /// <paramref name="runtimeDir"/> is null), then <paramref name="args"/>, its output redirected,
    /// working in "cwd" beside the state folder.
    /// Each entry of <paramref name="environment"/> is set; one whose value is null is taken away.
    /// </summary>
    public static ProcessStartInfo StartInfo(string dataDir, string stateDir, string runtimeDir, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
            WorkingDirectory = Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(stateDir))!, "cwd")).FullName,
        };
        psi.ArgumentList.Add(Dll());
        psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add("--state-dir"); psi.ArgumentList.Add(stateDir);
        if (runtimeDir != null) { psi.ArgumentList.Add("--runtime-dir"); psi.ArgumentList.Add(runtimeDir); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        return psi;
    }

    /// <summary>Starts the shell as <see cref="StartInfo"/> describes it, its output drained.</summary>
    public Process Start(string folders, Dictionary<string, string> environment, params string[] args)
    {
        var p = Process.Start(StartInfo(folders, environment, args))!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return Keep(p);
    }

    /// <summary>Another process of the test (one the shell would have started) to be ended with the shells.</summary>
    public Process Keep(Process p)
    {
        _started.Add(p);
        return p;
    }

    public void Dispose()
    {
        foreach (var p in _started)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(10_000);
            p.Dispose();
        }
        _started.Clear();
    }
}
