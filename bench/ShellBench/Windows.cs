using System.Diagnostics;

namespace ShellBench;

/// <summary>Top-level windows of a process on the benchmark's display, found with xdotool.</summary>
internal static class Windows
{
    public sealed record Window(string Id, int X, int Y, int W, int H)
    {
        public (int X, int Y, int W, int H) Area => (X, Y, W, H);
    }

    /// <summary>
    /// The largest mapped window of the process (its _NET_WM_PID), waiting for it up to
    /// <paramref name="timeout"/>; null when none appeared or the process ended.
    /// </summary>
    public static async Task<Window?> WaitForAsync(int pid, string? name, Func<bool> ended, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout && !ended() && !Reaper.Stopping)
        {
            var ids = (await ToolAsync("xdotool", name == null
                    ? ["search", "--onlyvisible", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]
                    : ["search", "--onlyvisible", "--name", name]))
                .Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var found = new List<Window>();
            foreach (var id in ids)
            {
                if (await GeometryAsync(id) is { W: > 100, H: > 100 } w) found.Add(w);
            }
            if (found.Count > 0) return found.MaxBy(w => w.W * w.H);
            await Task.Delay(100);
        }
        return null;
    }

    public static async Task<Window?> GeometryAsync(string id)
    {
        int x = 0, y = 0, w = 0, h = 0;
        var any = false;
        foreach (var line in (await ToolAsync("xdotool", "getwindowgeometry", "--shell", id)).Split('\n'))
        {
            var kv = line.Split('=');
            if (kv.Length != 2 || !int.TryParse(kv[1], out var v)) continue;
            any = true;
            switch (kv[0]) { case "X": x = v; break; case "Y": y = v; break; case "WIDTH": w = v; break; case "HEIGHT": h = v; break; }
        }
        return any ? new Window(id, x, y, w, h) : null;
    }

    /// <summary>Runs a desktop tool off the calling thread; its standard output ("" when it is not installed).</summary>
    public static Task<string> ToolAsync(string file, params string[] args) => Task.Run(() =>
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            p.WaitForExit(20_000);
            return output.Result.Trim();
        }
        catch (System.ComponentModel.Win32Exception) { return ""; }
    });
}

/// <summary>A window manager for the rows that need one (minimising): openbox, started when the display has none.</summary>
internal static class WindowManager
{
    private static async Task<bool> RunningAsync() =>
        (await Windows.ToolAsync("xprop", "-root", "_NET_SUPPORTING_WM_CHECK")).Contains("window id", StringComparison.Ordinal);

    /// <summary>Starts openbox when no window manager runs; the process started (stop it with <see cref="Stop"/>), or null.</summary>
    public static async Task<Process?> EnsureAsync()
    {
        if (await RunningAsync()) return null;
        Process? openbox;
        try { openbox = Process.Start(new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true }); }
        catch (System.ComponentModel.Win32Exception) { throw new InvalidOperationException("openbox is not installed"); }
        if (openbox == null) throw new InvalidOperationException("openbox did not start");
        Reaper.Track(openbox.Id);
        var clock = Stopwatch.StartNew();
        while (!await RunningAsync() && clock.Elapsed < TimeSpan.FromSeconds(15)) await Task.Delay(100);
        await Task.Delay(500);
        return openbox;
    }

    public static void Stop(Process? openbox)
    {
        if (openbox == null) return;
        try { openbox.Kill(); } catch (InvalidOperationException) { }
        openbox.WaitForExit(5000);
        openbox.Dispose();
    }
}
