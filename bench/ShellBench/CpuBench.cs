using System.Diagnostics;
using System.Globalization;
using DevServer;
using Microsoft.Extensions.Logging;
using static ShellBench.Stats;

namespace ShellBench;

/// <summary>
/// What a page costs the player's machine: the real shell executable (and the browser it starts)
/// beside the same page in Chromium's own window (<c>chromium --app</c>, a fresh profile), on the
/// same display, alternating in the same run. For each: CPU from /proc (the shell's process by
/// thread: main thread, frame decoder, GL driver, the rest; each browser by its processes), the
/// frames each window put on the screen (counted from outside by the X server's DAMAGE reports,
/// <see cref="FrameCounter"/>), and the page's own animation frames where the page reports them.
/// The pages: the sample game's menu, the same minimised (under openbox), a light and a heavy
/// WebGL scene (<see cref="GamePages"/>). Per frame shown, the same CPU in µs is where each
/// frame's time goes.
/// </summary>
internal static class CpuBench
{
    private sealed record Case(string Key, string What, int Runs, int Seconds, bool Minimised)
    {
        public bool WebGl => Key is GamePages.Light or GamePages.Heavy;
    }

    private static readonly Case[] Cases =
    [
        new("menu", "the sample game's menu (it animates)", 2, 20, false),
        new("minimised", "the sample game, window minimised (openbox)", 1, 20, true),
        new(GamePages.Light, "a light WebGL scene (one lit cube, full window)", 2, 10, false),
        new(GamePages.Heavy, "a heavy WebGL scene (200 lit cubes, one draw call each, full window)", 2, 10, false),
    ];

    /// <summary>From the page request to the first reading: the splash's end, the view's fade, the page's start.</summary>
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(3);

    internal sealed record Sample(CpuSplit Cpu, double Frames, double? Raf, string? Gl, (int X, int Y, int W, int H) Window, double XServer);

    /// <summary>The measured samples of each case, shell and Chromium's own window, for the rows that follow them.</summary>
    internal static readonly Dictionary<string, (List<Sample> Shell, List<Sample> App)> Results = new();

    public static void Measure(Table table, RepoPaths repo, DevServerHost bench, RequestClock clock, string work)
        => MeasureAsync(table, repo, bench, clock, work).GetAwaiter().GetResult();

    private static async Task MeasureAsync(Table table, RepoPaths repo, DevServerHost bench, RequestClock clock, string work)
    {
        if (!File.Exists(repo.ShellDll)) throw new FileNotFoundException("build the shell first (bench/run does): " + repo.ShellDll);
        var chromium = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/bin/google-chrome" }.FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException("no full Chromium (chromium, chromium-browser, google-chrome) in /usr/bin");
        using var counter = FrameCounter.Open() ?? throw new InvalidOperationException("the display has no DAMAGE extension to count frames with");
        await using var sample = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            WebRoot = Path.Combine(repo.Root, "web"),
            ConfigureLogging = logging => logging.AddProvider(clock),
        });
        var run = 0;
        // BENCH_CPU_CASES=menu,webgl-light: only these cases (for trying them out).
        var only = Environment.GetEnvironmentVariable("BENCH_CPU_CASES")?.Split(',', StringSplitOptions.RemoveEmptyEntries);
        foreach (var c in Cases.Where(c => only == null || only.Contains(c.Key)))
        {
            if (Reaper.Stopping) return;
            var address = c.Key is GamePages.Light or GamePages.Heavy ? new Uri(bench.GameAddress, c.Key + "/") : sample.GameAddress;
            // The shell asks a server of its own for its page: its URL request answers this page's address.
            await using var urlServer = address.Port == sample.Port
                ? null
                : await DevServerHost.StartAsync(new DevServerOptions { Port = 0, ApiAddress = address.ToString() });
            var shellServer = urlServer ?? sample;
            Process? openbox = null;
            try
            {
                if (c.Minimised) openbox = await WindowManager.EnsureAsync();
                var shell = new List<Sample>();
                var app = new List<Sample>();
                for (var i = 0; i < c.Runs; i++)
                {
                    Console.Error.WriteLine($"bench: CPU, {c.Key}, the shell {i + 1}/{c.Runs}");
                    shell.Add(await ShellOnceAsync(repo, c, shellServer, address, clock, counter, Path.Combine(work, $"cpu-{c.Key}-{i}")));
                    Console.Error.WriteLine($"bench: CPU, {c.Key}, chromium --app {i + 1}/{c.Runs}");
                    app.Add(await AppOnceAsync(chromium, c, address, clock, counter, Path.Combine(work, $"cpu-app-{c.Key}-{i}"), run++, c.WebGl ? MachineGl : []));
                }
                Sample? swift = null;
                if (c.WebGl)
                {
                    Console.Error.WriteLine($"bench: CPU, {c.Key}, chromium --app with SwiftShader");
                    swift = await AppOnceAsync(chromium, c, address, clock, counter, Path.Combine(work, $"cpu-app-{c.Key}-swift"), run++, SwiftShader);
                }
                Results[c.Key] = (shell, app);
                Report(table, c, shell, app, swift, Drawing(_firstStarts));
                _firstStarts = 0;
            }
            finally
            {
                WindowManager.Stop(openbox);
            }
        }
        if (Reaper.Stopping || (only != null && !only.Contains("cast"))) return;
        var menu = await ScreencastCostBench.MeasureAsync("the sample game's menu", sample.GameAddress, Path.Combine(work, "cast-menu"));
        var light = await ScreencastCostBench.MeasureAsync("the light WebGL scene", new Uri(bench.GameAddress, GamePages.Light + "/"), Path.Combine(work, "cast-light"));
        table.Add(4, "the browser's capture and encoding of frames (JPEG q80, base64, the protocol message): a bare headless browser with the shell's first-start switches (all on the CPU, --disable-gpu), its processes' CPU with the screencast running against the same page with it stopped (2 × 5 s on, 5 s off)",
            menu, light);
    }

    /// <summary>
    /// The window's GL renderer as the first shell run kept it in its state folder: every later
    /// run starts with it, as a player's second start does (the browser's way of drawing follows it).
    /// </summary>
    private static string? _keptRenderer;

    private static string Drawing(int firstStarts)
    {
        if (_keptRenderer == null) return "as on a first start (nothing kept)";
        var renderer = _keptRenderer.Trim();
        var switches = WebView.Chromium.BrowserInstance.DrawingSwitches(Engine.GraphicsDriver.ForBrowser(renderer));
        var how = switches.Length > 0 ? string.Join(" ", switches) : "the GPU";
        var first = firstStarts > 0 ? $"; {firstStarts} of the runs a first start's (all on the CPU)" : "";
        return $"as the window's GL of a run before says ({renderer}: {how}){first}";
    }

    private static int _firstStarts;

    private static async Task<Sample> ShellOnceAsync(RepoPaths repo, Case c, DevServerHost server, Uri address, RequestClock clock, FrameCounter counter, string root)
    {
        foreach (var d in new[] { "data", "state", "run", "config" }) Directory.CreateDirectory(Path.Combine(root, d));
        const string kept = "gl-renderer.txt";
        if (_keptRenderer != null) File.WriteAllText(Path.Combine(root, "state", kept), _keptRenderer);
        else _firstStarts++;
        var args = new[]
        {
            repo.ShellDll,
            "--data-dir", Path.Combine(root, "data"),
            "--state-dir", Path.Combine(root, "state"),
            "--runtime-dir", Path.Combine(root, "run"),
            "--short-splash",
        };
        var since = Stopwatch.GetTimestamp();
        using var child = Child.Start(ColdStarts.DotnetHost(), args, ColdStarts.ShellEnvironment(server, root));
        try
        {
            string? Gone() => child.HasExited ? "the shell exited: " + child.Tail : null;
            await clock.WaitAsync(a => a.Path == address.AbsolutePath, since, TimeSpan.FromSeconds(30), "the page", Gone);
            var window = await Windows.WaitForAsync(child.Pid, null, () => child.HasExited, TimeSpan.FromSeconds(20))
                ?? throw new TimeoutException("the shell's window did not appear: " + child.Tail);
            await Task.Delay(Settle);
            return await SampleAsync(child.Pid, c, window, clock, counter);
        }
        finally
        {
            await child.StopAsync(TimeSpan.FromSeconds(5));
            var written = Path.Combine(root, "state", kept);
            if (_keptRenderer == null && File.Exists(written)) _keptRenderer = File.ReadAllText(written);
        }
    }

    /// <summary>Chromium's own window on the page, as FirstFrameBench starts it, with <paramref name="switches"/> besides.</summary>
    internal static List<string> AppArguments(Uri address, string profile, int run, params string[] switches) =>
    [
        .. switches,
        "--app=" + address + "?cpu" + run,
        "--user-data-dir=" + profile,
        "--no-first-run", "--no-default-browser-check", "--disable-sync", "--disable-background-networking",
        "--disable-component-update", "--password-store=basic", "--use-mock-keychain",
        "--window-position=0,0", "--window-size=540,960", "--force-device-scale-factor=1",
        .. (Environment.IsPrivilegedProcess ? new[] { "--no-sandbox" } : Array.Empty<string>()),
    ];

    /// <summary>
    /// Chromium's window has no WebGL on a machine whose GL it does not trust (here: Mesa's
    /// software llvmpipe, the only GL there is). For the WebGL pages it is told to use it anyway,
    /// as it would use a GPU; and once more with SwiftShader, the software WebGL the shell's
    /// headless browser draws with (--disable-gpu).
    /// </summary>
    private static readonly string[] MachineGl = ["--ignore-gpu-blocklist"];
    private static readonly string[] SwiftShader = ["--use-angle=swiftshader", "--enable-unsafe-swiftshader"];

    private static async Task<Sample> AppOnceAsync(string chromium, Case c, Uri address, RequestClock clock, FrameCounter counter, string profile, int run, string[] switches)
    {
        Directory.CreateDirectory(profile);
        var since = Stopwatch.GetTimestamp();
        using var child = Child.Start(chromium, AppArguments(address, profile, run, switches), new Dictionary<string, string?>());
        try
        {
            string? Gone() => child.HasExited ? "chromium exited: " + child.Tail : null;
            await clock.WaitAsync(a => a.Path == address.AbsolutePath, since, TimeSpan.FromSeconds(30), "the page from Chromium's window", Gone);
            var window = await Windows.WaitForAsync(child.Pid, null, () => child.HasExited, TimeSpan.FromSeconds(20))
                ?? throw new TimeoutException("Chromium's window did not appear: " + child.Tail);
            await Task.Delay(Settle);
            return await SampleAsync(child.Pid, c, window, clock, counter);
        }
        finally
        {
            await child.StopAsync(TimeSpan.FromSeconds(3));
        }
    }

    private static async Task<Sample> SampleAsync(int pid, Case c, Windows.Window window, RequestClock clock, FrameCounter counter)
    {
        var area = window.Area;
        if (c.Minimised)
        {
            await Windows.ToolAsync("xdotool", "windowminimize", "--sync", window.Id);
            await Task.Delay(2000);
            // Nothing of a minimised window is on the screen: any frame put anywhere counts.
            area = (0, 0, 1 << 15, 1 << 15);
        }
        var x = CpuSplit.XServer();
        var x0 = ProcFs.CpuTicks(x);
        var a = CpuSplit.Read(pid);
        await Task.Delay(TimeSpan.FromSeconds(c.Seconds));
        var b = CpuSplit.Read(pid);
        var x1 = ProcFs.CpuTicks(x);
        var cpu = CpuSplit.Between(pid, a, b);
        var frames = counter.Frames(a.At, b.At, area) / cpu.Seconds;
        var (raf, gl) = PageTicks(clock, a.At, b.At);
        return new Sample(cpu, frames, raf, gl, window.Area, x == 0 ? double.NaN : (x1 - x0) / ProcFs.TicksPerSecond / cpu.Seconds * 100);
    }

    /// <summary>The page's animation frames per second and GL renderer, from its reports between two times (null where it sent none).</summary>
    private static (double? Raf, string? Gl) PageTicks(RequestClock clock, long from, long to)
    {
        var ticks = clock.Since(from).Where(t => t.Path == GamePages.TickPath && t.At < to)
            .Select(t => (t.At, Query: System.Web.HttpUtility.ParseQueryString(t.Query))).ToList();
        if (ticks.Count < 2) return (null, ticks.Count == 1 ? ticks[0].Query["gl"] : null);
        var first = ticks[0];
        var last = ticks[^1];
        var frames = double.Parse(last.Query["raf"] ?? "0", CultureInfo.InvariantCulture) - double.Parse(first.Query["raf"] ?? "0", CultureInfo.InvariantCulture);
        return (frames / Seconds(first.At, last.At), last.Query["gl"]);
    }

    // ---- the rows ------------------------------------------------------------------------------

    private static Dictionary<string, double> Mean(IEnumerable<Dictionary<string, double>> parts)
    {
        var list = parts.ToList();
        var keys = list.SelectMany(p => p.Keys).Distinct();
        return keys.ToDictionary(k => k, k => list.Average(p => p.GetValueOrDefault(k)));
    }

    private static string Runs(IEnumerable<double> v, string unit) => string.Join(" / ", v.Select(x => F(x, 0) + unit));

    private static void Report(Table table, Case c, List<Sample> shell, List<Sample> app, Sample? swift, string drawing)
    {
        var shellThreads = Mean(shell.Select(s => s.Cpu.RootThreads));
        var shellRoot = shell.Average(s => s.Cpu.Root);
        var shellBrowser = Mean(shell.Select(s => s.Cpu.Children));
        var appKinds = Mean(app.Select(s => s.Cpu.AllKinds()));
        var mean = new CpuSplit { Seconds = c.Seconds, Root = shellRoot, RootThreads = shellThreads, Children = shellBrowser };
        string Page(IEnumerable<Sample> s) => s.All(x => x.Raf == null) ? "" : $", page rAF {F(s.Where(x => x.Raf != null).Average(x => x.Raf!.Value), 1)} /s";
        string Gl(IEnumerable<Sample> s) => s.Select(x => x.Gl).FirstOrDefault(g => g != null) is { } g ? $", WebGL on {g}" : "";
        var ratios = shell.Zip(app, (s, a) => a.Cpu.Total > 0.5 ? $"{F(s.Cpu.Total / a.Cpu.Total, 2)}x" : "—");
        var gl = c.WebGl ? $" with {string.Join(" ", MachineGl)} (WebGL on this machine's GL)" : "";
        var swiftLine = swift == null ? "" :
            $"; with {string.Join(" ", SwiftShader)} (SwiftShader, as the shell's browser): {F(swift.Cpu.Total, 0)} %: {CpuSplit.Browser(swift.Cpu.AllKinds())}; frames shown {F(swift.Frames, 1)} /s{Page([swift])}";
        table.Add(4, $"CPU, % of one core: {c.What}; the real tarne-shell and its browser, drawing {drawing} ({c.Runs} × {c.Seconds} s, alternating with Chromium's window; frames shown counted from outside, X DAMAGE)",
            $"{Runs(shell.Select(s => s.Cpu.Total), " %")}: shell process {mean.ShellProcess()}; its browser {CpuSplit.Browser(shellBrowser)}; frames shown {F(shell.Average(s => s.Frames), 1)} /s{Page(shell)}{Gl(shell)}; the X server meanwhile {F(shell.Average(s => s.XServer), 0)} %",
            $"Chromium's own window (--app{gl}, same page): {Runs(app.Select(s => s.Cpu.Total), " %")}: {CpuSplit.Browser(appKinds)}; frames shown {F(app.Average(s => s.Frames), 1)} /s{Page(app)}{Gl(app)}; the X server meanwhile {F(app.Average(s => s.XServer), 0)} %; ratio {string.Join(" / ", ratios)}{swiftLine}");
        if (c.Minimised) return;
        var fps = shell.Average(s => s.Frames);
        var appFps = app.Average(s => s.Frames);
        string Us(double pct, double perSecond) => perSecond < 0.5 ? "n/a" : F(pct / 100 / perSecond * 1e6, 0) + " µs";
        var rest = shellThreads.Where(t => t.Key is not ("main thread" or "decoder" or "llvmpipe")).Sum(t => t.Value);
        table.Add(4, $"the same, per frame shown: where a frame's time goes ({c.What})",
            $"{F(fps, 1)} frames/s: main thread (upload, draw, swap) {Us(shellThreads.GetValueOrDefault("main thread"), fps)}, GL driver threads (rasterising the draw) {Us(shellThreads.GetValueOrDefault("llvmpipe"), fps)}, " +
            $"decoder (base64 + JPEG) {Us(shellThreads.GetValueOrDefault("decoder"), fps)}, the rest (the pipe's reading, the protocol, the engine) {Us(rest, fps)}; " +
            "its browser: " + string.Join(", ", shellBrowser.OrderByDescending(k => k.Value).Select(k => $"{k.Key} {Us(k.Value, fps)}")),
            $"Chromium's own window, {F(appFps, 1)} frames/s: " + string.Join(", ", appKinds.OrderByDescending(k => k.Value).Select(k => $"{k.Key} {Us(k.Value, appFps)}")));
    }
}
