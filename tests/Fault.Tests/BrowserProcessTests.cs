using System.Diagnostics;

/// <summary>
/// The real executable's browser, as a player's terminal and folders treat it: the shell ended by
/// Ctrl+C in the terminal it was started from (SIGINT to the terminal's whole foreground process
/// group) and by SIGKILL, which gives it no chance to end anything, and started on a data folder
/// whose name a command shell would run. No end leaves a browser process behind; Ctrl+C ends the
/// shell as a close does, with no error line; no part of a folder's name is ever run.
/// </summary>
[Collection(InProcessShellCollection.Name)]
public class BrowserProcessTests
{
    private const int SIGINT = 2, SIGKILL = 9;

    [Theory]
    [InlineData("Ctrl+C")]
    [InlineData("SIGKILL")]
    public void The_browser_ends_with_the_shell(string how)
    {
        using var shell = RealShell.StartAfter(s => s.OwnProcessGroup = true);
        var browser = ProcTree.Descendants(shell.ProcessId).Single(p => ProcTree.Stat(p)?.Parent == shell.ProcessId && Command(p).Contains("--remote-debugging-pipe"));
        // Its child processes (zygotes, renderer, utility processes) too.
        Assert.True(Until(() => ProcTree.Descendants(browser).Count >= 2, TimeSpan.FromSeconds(30)), "the browser has no child processes");
        var tree = new[] { browser }.Concat(ProcTree.Descendants(browser)).ToList();
        var started = shell.LogLines().Length;

        if (how == "Ctrl+C") shell.SignalGroup(SIGINT);
        else Process.GetProcessById(shell.ProcessId).Kill();

        var code = shell.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(code != null, $"{how} did not end the shell; its last lines: {string.Join(" | ", shell.LogLines().TakeLast(15))} || output: {string.Join(" | ", shell.Output.Split('\n').TakeLast(15))}");
        Assert.True(Until(() => !tree.Any(ProcTree.IsRunning), TimeSpan.FromSeconds(20)),
            $"browser processes outlived the shell: {string.Join(", ", tree.Where(ProcTree.IsRunning).Select(p => $"{p} {Command(p)[..Math.Min(80, Command(p).Length)]}"))}");
        if (how != "Ctrl+C") return;

        Assert.Equal(0, code);
        var after = shell.LogLines().Skip(started - 1).ToList();
        Assert.DoesNotContain(after, l => l.Contains("[error]") || l.Contains("died") || l.Contains("disposed"));
        Assert.DoesNotContain("[Crash WebView]", shell.Output);
        Assert.DoesNotContain("Cannot access a disposed object", shell.Output);
        Assert.DoesNotContain("being restarted", shell.Output);
    }

    // The data folder holds the browser's profile, which the browser is started with.
    [Fact]
    public void A_data_folder_whose_name_a_shell_would_run_starts_the_game_and_runs_nothing()
    {
        string mark = "PWNED-" + Guid.NewGuid().ToString("N")[..8], cwd = null;
        using var shell = RealShell.StartAfter(s =>
        {
            s.DataDir = Path.Combine(s.Root, "home sp", "x$(touch${IFS}" + mark + ")`touch " + mark + "`", "data");
            cwd = s.StartInfo().WorkingDirectory;
        });

        var browser = ProcTree.Descendants(shell.ProcessId).Single(p => ProcTree.Stat(p)?.Parent == shell.ProcessId && Command(p).Contains("--remote-debugging-pipe"));
        Assert.Contains("--user-data-dir=" + Path.Combine(shell.DataDir, "browser"), File.ReadAllText($"/proc/{browser}/cmdline").Split('\0'));
        Assert.Empty(Directory.EnumerateFiles(cwd, mark + "*").Concat(Directory.EnumerateFiles(shell.Root, mark, SearchOption.AllDirectories)));
    }

    private static string Command(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
        catch (IOException) { return ""; }
    }

    private static bool Until(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout) return false;
            Thread.Sleep(50);
        }
        return true;
    }
}
