using System.Diagnostics;
using System.Text.RegularExpressions;
using DevServer;
using static ShellBench.Stats;

namespace ShellBench;

/// <summary>
/// Process start to the page's first frame on screen, as a player starts the game: the command of
/// the package's desktop entry ("tarne", the launcher that runs the installed program), with fresh
/// folders each run. Beside it, in the same run and alternating with it, Chromium's own window
/// (--app) on the same page. The screen is read where the page will be (the centre of the window,
/// whose place is known: the shell's is centred on the screen, Chromium's is put at 0,0), every
/// millisecond, and each change of that pixel is kept with its time. The server's request log
/// gives the shell's steps in between: the URL request (the splash plays), the page request (the
/// splash is over and "Main" loads the page) and the page's marker fetch ("onInitialized" handled,
/// the view is about to be shown).
/// </summary>
internal static class FirstFrameBench
{
    private const int Runs = 5;

    /// <summary>The benchmark page's background (#183048), which fills the centre of its window.</summary>
    internal const int PageColour = 0x183048;

    /// <summary>How far a channel of the page's colour may be off when it is shown: the shell draws it from a JPEG frame.</summary>
    internal const int Exact = 3;

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    private sealed record ShellRun(double Window, double UrlRequest, double Main, double Visible, double PageFirst, double PageShown);

    public static void Measure(Table table, RepoPaths repo, DevServerHost server, RequestClock clock, string work)
    {
        var (launcher, program) = DesktopCommand(repo, Path.Combine(work, "bin"));
        var chromium = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/bin/google-chrome" }.FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException("no full Chromium (chromium, chromium-browser, google-chrome) in /usr/bin");
        using var screen = XTest.Open() ?? throw new InvalidOperationException("the display cannot be read");
        var shell = new List<ShellRun>();
        var app = new List<double>();
        for (var i = 0; i < Runs; i++)
        {
            Console.Error.WriteLine($"bench: first frame, desktop entry's command {i + 1}/{Runs}");
            shell.Add(ShellOnceAsync(launcher, screen, server, clock, Path.Combine(work, $"first-{i}")).GetAwaiter().GetResult());
            Console.Error.WriteLine($"bench: first frame, chromium --app {i + 1}/{Runs}");
            app.Add(AppOnceAsync(chromium, screen, server, Path.Combine(work, $"first-app-{i}"), i).GetAwaiter().GetResult());
        }

        string Range(IEnumerable<double> v) => $"{F(Median(v), 2)} s ({F(v.Min(), 2)}–{F(v.Max(), 2)})";
        double M(Func<ShellRun, double> f) => Median(shell.Select(f));
        table.Add(1, $"process start → the page's first frame shown, in the page's colour (each channel within {Exact}) (desktop entry's command: \"tarne\" → {program}; {Runs} cold runs; the screen read every ms)",
            Range(shell.Select(r => r.PageShown)) + $"; its first pixels (the view's fade begins) {Range(shell.Select(r => r.PageFirst))}",
            $"chromium --app on the same page, alternating with it: {Range(app)}");
        var window = M(r => r.Window);
        var main = M(r => r.Main);
        var visible = M(r => r.Visible);
        var first = M(r => r.PageFirst);
        var shown = M(r => r.PageShown);
        table.Add(1, "the shell's start from the desktop entry's command, step by step (medians of the same runs)",
            $"window's first frame (the splash starts) {F(window, 2)} s; URL request {F(M(r => r.UrlRequest), 2)} s; splash over, page requested {F(main, 2)} s; " +
            $"page loaded and initialised, view shown {F(visible, 2)} s; the view's fade: first pixels {F(first, 2)} s, the page's colour {F(shown, 2)} s",
            $"the contract's 2.40 s splash and 0.40 s fade; besides them: {F(window, 2)} s to the first frame, {F(main - window - 2.4, 2)} s " +
            $"from the splash's frames to the page request, {F(visible - main, 2)} s for the page, {F(first - visible, 2)} s to the fade's first frame; " +
            $"the fade reaches the page's colour after {F(shown - first, 2)} s of its 0.40 s");
    }

    /// <summary>
    /// The desktop entry's command ("tarne %u" without its field code) as the package installs it:
    /// the launcher of packaging/ with the install folder replaced by the self-contained program
    /// that bench/run publishes as scripts/package does (BENCH_PACKAGED_PROGRAM); without one, the
    /// build's own executable.
    /// </summary>
    private static (string Launcher, string Program) DesktopCommand(RepoPaths repo, string bin)
    {
        var entry = File.ReadAllLines(Path.Combine(repo.Root, "packaging", "jp.co.tarne.Tarne.desktop"));
        var exec = entry.First(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        var command = Regex.Replace(exec, @"\s*%[a-zA-Z]", "").Trim();
        var template = Path.Combine(repo.Root, "packaging", command);
        if (command.Contains(' ') || !File.Exists(template))
            throw new InvalidOperationException($"the desktop entry's command '{exec}' is not the launcher of packaging/");
        var packaged = Environment.GetEnvironmentVariable("BENCH_PACKAGED_PROGRAM");
        var program = !string.IsNullOrEmpty(packaged) && File.Exists(packaged)
            ? packaged
            : Path.Combine(repo.Root, "src", "Shell", "bin", "Release", "net10.0", "tarne-shell");
        if (!File.Exists(program)) throw new FileNotFoundException("build the shell first (bench/run does): " + program);
        var script = File.ReadAllText(template);
        if (!script.Contains("/usr/lib/tarne/tarne-shell", StringComparison.Ordinal))
            throw new InvalidOperationException("the launcher no longer runs /usr/lib/tarne/tarne-shell");
        Directory.CreateDirectory(bin);
        var launcher = Path.Combine(bin, command);
        File.WriteAllText(launcher, script.Replace("/usr/lib/tarne/tarne-shell", program, StringComparison.Ordinal));
        File.SetUnixFileMode(launcher, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var what = program == packaged ? "its launcher → the self-contained tarne-shell, as packaged" : "its launcher → the build's tarne-shell (no packaged program)";
        return (launcher, what);
    }

    private static async Task<ShellRun> ShellOnceAsync(string launcher, XTest screen, DevServerHost server, RequestClock clock, string root)
    {
        var runtime = Directory.CreateDirectory(Path.Combine(root, "run"));
        File.SetUnixFileMode(runtime.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var env = ColdStarts.ShellEnvironment(server, root);
        env["XDG_RUNTIME_DIR"] = runtime.FullName;
        // The window opens centred on the screen (no window manager, nothing kept from a last run).
        var (cx, cy) = ScreenCentre();
        var before = screen.PixelAt(cx, cy);
        var since = Stopwatch.GetTimestamp();
        using var child = Child.Start(launcher, [], env);
        try
        {
            var watch = Watch(screen, cx, cy, before, () => child.HasExited);
            string? Gone() => child.HasExited ? "the shell exited: " + child.Tail : null;
            var prod = await clock.WaitAsync(a => a.Path == "/prod", since, Timeout, "the URL request", Gone);
            var main = await clock.WaitAsync(a => a.Path == "/game/", since, Timeout, "the page", Gone);
            var visible = await clock.WaitAsync(a => a.Path == BenchPage.VisibleMarker, since, Timeout, "the marker after onInitialized", Gone);
            var changes = await watch;
            var window = changes.FirstOrDefault();
            var shown = changes.FirstOrDefault(c => Near(c.Pixel, PageColour, Exact));
            if (window.At == 0 || shown.At == 0) throw new TimeoutException("the page did not appear at the centre of the screen");
            // The fade's first frame: the first change once the page asked to be shown.
            var first = changes.First(c => c.At >= visible.At);
            return new ShellRun(Seconds(since, window.At), Seconds(since, prod.At), Seconds(since, main.At), Seconds(since, visible.At),
                Seconds(since, first.At), Seconds(since, shown.At));
        }
        finally
        {
            await child.StopAsync(TimeSpan.FromSeconds(5));
        }
    }

    internal static async Task<double> AppOnceAsync(string chromium, XTest screen, DevServerHost server, string profile, int run)
    {
        Directory.CreateDirectory(profile);
        var args = new List<string>
        {
            "--app=" + server.GameAddress + "?app" + run,
            "--user-data-dir=" + profile,
            "--no-first-run", "--no-default-browser-check", "--disable-sync", "--disable-background-networking",
            "--disable-component-update", "--password-store=basic", "--use-mock-keychain",
            "--window-position=0,0", "--window-size=540,960", "--force-device-scale-factor=1",
        };
        if (Environment.IsPrivilegedProcess) args.Add("--no-sandbox");
        var (cx, cy) = (270, 480);
        var before = screen.PixelAt(cx, cy);
        var since = Stopwatch.GetTimestamp();
        using var child = Child.Start(chromium, args, new Dictionary<string, string?>());
        try
        {
            var changes = await Watch(screen, cx, cy, before, () => child.HasExited);
            var shown = changes.FirstOrDefault(c => Near(c.Pixel, PageColour, Exact));
            if (shown.At == 0) throw new TimeoutException("the page did not appear in Chromium's window: " + child.Tail);
            return Seconds(since, shown.At);
        }
        finally
        {
            await child.StopAsync(TimeSpan.FromSeconds(3));
        }
    }

    internal readonly record struct Change(long At, int Pixel);

    /// <summary>
    /// Reads the screen's pixel at (x, y) every millisecond, on a thread of its own, until it has
    /// been the page's colour for 100 ms (or the time is up, or the process ended); every change
    /// from <paramref name="before"/> on, with its time.
    /// </summary>
    internal static Task<List<Change>> Watch(XTest screen, int x, int y, int before, Func<bool> ended, TimeSpan? timeout = null) => Task.Factory.StartNew(() =>
    {
        var changes = new List<Change>();
        var last = before;
        var start = Stopwatch.GetTimestamp();
        long pageSince = 0;
        var limit = timeout ?? Timeout;
        while (Stopwatch.GetElapsedTime(start) < limit && !ended() && !Reaper.Stopping)
        {
            var pixel = screen.PixelAt(x, y);
            var now = Stopwatch.GetTimestamp();
            if (pixel != last)
            {
                changes.Add(new Change(now, pixel));
                last = pixel;
            }
            if (!Near(pixel, PageColour, Exact)) pageSince = 0;
            else if (pageSince == 0) pageSince = now;
            else if (Stopwatch.GetElapsedTime(pageSince) > TimeSpan.FromMilliseconds(100)) break;
            Thread.Sleep(1);
        }
        return changes;
    }, TaskCreationOptions.LongRunning);

    internal static bool Near(int a, int b, int tolerance) =>
        Math.Abs((a >> 16 & 0xFF) - (b >> 16 & 0xFF)) <= tolerance && Math.Abs((a >> 8 & 0xFF) - (b >> 8 & 0xFF)) <= tolerance
        && Math.Abs((a & 0xFF) - (b & 0xFF)) <= tolerance;

    internal static (int X, int Y) ScreenCentre()
    {
        // xdpyinfo: "  dimensions:    1280x1024 pixels (...)"
        var psi = new ProcessStartInfo("xdpyinfo") { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var m = Regex.Match(output, @"dimensions:\s+(\d+)x(\d+)");
        return m.Success ? (int.Parse(m.Groups[1].Value) / 2, int.Parse(m.Groups[2].Value) / 2) : (640, 512);
    }
}
