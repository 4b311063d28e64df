using System.Diagnostics;

/// <summary>
/// A desktop of its own for the tests that depend on a window manager: a private X server (Xvfb,
/// 1280x1024) with openbox managing it, as on a player's machine. The display is private so that
/// the window manager touches no other test's windows. Both end with the fixture.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    private readonly Process _xvfb;
    private readonly Process _openbox;

    public string Display { get; }

    public DesktopSession()
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var number = _xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not report its display");
        Display = ":" + number.Trim();

        var wm = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        wm.Environment["DISPLAY"] = Display;
        _openbox = Process.Start(wm)!;
        _openbox.OutputDataReceived += (_, _) => { };
        _openbox.ErrorDataReceived += (_, _) => { };
        _openbox.BeginOutputReadLine();
        _openbox.BeginErrorReadLine();
        Assert.True(Wait.Until(() => Run("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id"), TimeSpan.FromSeconds(30)),
            "openbox did not take over the display");
    }

    /// <summary>Runs a desktop tool on this display; returns its standard output, trimmed.</summary>
    public string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = Display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        p.WaitForExit(20_000);
        return output.Result.Trim();
    }

    /// <summary>The top-level window that a process shows (its first one), once it is mapped.</summary>
    public string WindowOf(int pid, TimeSpan timeout)
    {
        string window = null;
        Wait.Until(() =>
        {
            window = Run("xdotool", "search", "--onlyvisible", "--pid", pid.ToString()).Split('\n').FirstOrDefault(l => l.Length > 0);
            return window != null;
        }, timeout);
        Assert.False(string.IsNullOrEmpty(window), "the shell's window was not found");
        return window;
    }

    public void Dispose()
    {
        foreach (var p in new[] { _openbox, _xvfb })
        {
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit(10_000);
            p.Dispose();
        }
    }
}

public static class Wait
{
    /// <summary>Checks <paramref name="condition"/> every 100 ms until it holds or the time is up.</summary>
    public static bool Until(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }
}

/// <summary>Processes as /proc shows them: a process's descendants and its resident memory.</summary>
public static class ProcessTree
{
    public static List<int> Descendants(int root)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            // The command name in parentheses may hold blanks; the parent id is the second field after it.
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (rest.Length > 1 && int.TryParse(rest[1], out var parent))
            {
                if (!children.TryGetValue(parent, out var list)) children[parent] = list = new List<int>();
                list.Add(pid);
            }
        }
        var result = new List<int>();
        var queue = new Queue<int>();
        queue.Enqueue(root);
        while (queue.Count > 0)
            if (children.TryGetValue(queue.Dequeue(), out var list))
                foreach (var c in list) { result.Add(c); queue.Enqueue(c); }
        return result;
    }

    public static bool IsAlive(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // A zombie has ended; only its parent has not collected it yet.
            return stat[(stat.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>VmRSS in kB, or -1 when the process is gone.</summary>
    public static long ResidentKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0]);
        }
        catch (IOException) { }
        return -1;
    }
}
