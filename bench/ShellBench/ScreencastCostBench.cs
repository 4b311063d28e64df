using System.Diagnostics;
using WebView.Chromium;
using WebView;
using static ShellBench.Stats;

namespace ShellBench;

/// <summary>
/// What the browser spends on handing its frames over: a bare headless browser (the shell's
/// switches) with an animating page, its processes' CPU while the screencast runs (each frame
/// captured, JPEG-encoded, base64 in a protocol message, acknowledged) against the same page with
/// the screencast stopped (the page still animates and composites). The difference per frame sent
/// is the browser's capture and encoding; by process, to see where it runs.
/// </summary>
internal static class ScreencastCostBench
{
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(5);

    public static async Task<string> MeasureAsync(string what, Uri address, string profile)
    {
        Console.Error.WriteLine($"bench: the screencast's cost in the browser, {what}");
        var browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions { UserDataDir = profile });
        var pid = browser.ProcessId;
        Reaper.Track(pid);
        try
        {
            var view = await browser.CreateViewAsync(new ViewOptions { Width = 540, Height = 960 });
            long frames = 0;
            view.FrameReady += _ => Interlocked.Increment(ref frames);
            await view.StartScreencastAsync();
            await view.LoadUrlAsync(address.ToString());
            await Task.Delay(3000);

            async Task<(CpuSplit Cpu, double Frames)> SampleAsync()
            {
                var f0 = Interlocked.Read(ref frames);
                var a = CpuSplit.Read(pid);
                await Task.Delay(Window);
                var b = CpuSplit.Read(pid);
                var cpu = CpuSplit.Between(pid, a, b);
                return (cpu, (Interlocked.Read(ref frames) - f0) / cpu.Seconds);
            }

            var on = await SampleAsync();
            await view.StopScreencastAsync();
            await Task.Delay(500);
            var off = await SampleAsync();
            await view.StartScreencastAsync();
            await Task.Delay(500);
            var on2 = await SampleAsync();
            var onKinds = Average(on.Cpu.AllKinds(), on2.Cpu.AllKinds());
            var offKinds = off.Cpu.AllKinds();
            var fps = (on.Frames + on2.Frames) / 2;
            var delta = onKinds.Values.Sum() - offKinds.Values.Sum();
            var perFrame = fps < 0.5 ? "n/a" : F(delta / 100 / fps * 1e6, 0) + " µs";
            var byKind = string.Join(", ", onKinds.Keys.Union(offKinds.Keys).Select(k => (k, d: onKinds.GetValueOrDefault(k) - offKinds.GetValueOrDefault(k)))
                .OrderByDescending(x => x.d).Select(x => $"{x.k} {(fps < 0.5 ? "n/a" : F(x.d / 100 / fps * 1e6, 0))} µs"));
            return $"{what}: screencast on {CpuSplit.Browser(onKinds)} at {F(fps, 1)} frames sent/s, off {CpuSplit.Browser(offKinds)}: " +
                   $"{F(delta, 0)} % of a core, {perFrame} a frame sent ({byKind})";
        }
        finally
        {
            try { await browser.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10)); }
            catch (Exception e) { Console.Error.WriteLine("bench: closing a bare browser failed: " + e.Message); }
            Reaper.KillTree(pid);
        }
    }

    private static Dictionary<string, double> Average(Dictionary<string, double> a, Dictionary<string, double> b) =>
        a.Keys.Union(b.Keys).ToDictionary(k => k, k => (a.GetValueOrDefault(k) + b.GetValueOrDefault(k)) / 2);
}
