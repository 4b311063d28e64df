using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// Chromium's own window on a page, as a web developer opens it beside the shell:
/// <c>chromium --app=ADDRESS</c> with a profile of its own, on the X display of the test
/// (<paramref name="display"/> or the test command's). The page is found by its title; what it
/// measured it reports itself (to the development server, for one). Ends with the process tree,
/// and the profile is removed.
/// </summary>
public sealed class ChromiumApp : IDisposable
{
    private readonly Process _process;
    private readonly string _profile;
    private readonly List<string> _output = new();

    public ChromiumApp(string address, string title, int width = 540, int height = 960, string? display = null, IReadOnlyDictionary<string, string>? environment = null, params string[] extraArgs)
    {
        var chromium = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/bin/google-chrome" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("No full Chromium (chromium, chromium-browser, google-chrome) in /usr/bin: scripts/ensure-packages installs it.");
        _profile = Path.Combine(InProcessShell.TempRoot, "chromium-app-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path.Combine(_profile, "Default"));
        // The window manager's title bar, not Chromium's own drawn into the window: the page then
        // starts at the window's top-left corner, as the shell's does.
        File.WriteAllText(Path.Combine(_profile, "Default", "Preferences"), "{\"browser\":{\"custom_chrome_frame\":false}}");
        var psi = new ProcessStartInfo(chromium) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     "--app=" + address, "--user-data-dir=" + _profile, "--no-first-run", "--no-default-browser-check", "--disable-sync",
                     "--disable-background-networking", "--disable-component-update", "--password-store=basic", "--use-mock-keychain",
                     "--window-position=0,0", $"--window-size={width},{height}", "--force-device-scale-factor=1",
                 })
            psi.ArgumentList.Add(a);
        if (Environment.IsPrivilegedProcess) psi.ArgumentList.Add("--no-sandbox");
        foreach (var a in extraArgs) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.Environment["TMPDIR"] = _profile;
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.Add(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        Display = display ?? Environment.GetEnvironmentVariable("DISPLAY") ?? ":0";
        var clock = Stopwatch.StartNew();
        string? window;
        while ((window = Find(title)) == null)
        {
            if (_process.HasExited) throw new InvalidOperationException($"Chromium ended ({_process.ExitCode}) before its window showed: {Tail()}");
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("Chromium's window titled '" + title + "' did not show: " + Tail());
            Thread.Sleep(200);
        }
        Window = window;
    }

    /// <summary>The X display it runs on.</summary>
    public string Display { get; }

    /// <summary>Its window (an X window id, decimal, as xdotool prints it).</summary>
    public string Window { get; }

    public int ProcessId => _process.Id;

    private string? Find(string title)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "search", "--onlyvisible", "--name", title }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
    }

    public string Tail() { lock (_output) return string.Join(" | ", _output.TakeLast(10)); }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit(20_000);
        _process.Dispose();
        ProcTree.KillLeftovers(_profile);
        Folders.Delete(_profile);
    }
}
