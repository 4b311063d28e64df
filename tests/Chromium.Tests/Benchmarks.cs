using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Chromium.Tests.Support;
using WebView;
using WebView.Chromium;
using Xunit;
using Xunit.Abstractions;

namespace Chromium.Tests;

/// <summary>Runs only with CHROMIUM_BENCH=1; prints figures, asserts nothing about speed.</summary>
public sealed class BenchmarkFactAttribute : FactAttribute
{
    public BenchmarkFactAttribute()
    {
        // xUnit reports a test as skipped when Skip is non-null, so leaving it unset is what lets
        // the benchmark run. Only the exact text 1 enables it; "true" still skips.
        if (Environment.GetEnvironmentVariable("CHROMIUM_BENCH") != "1")
            Skip = "benchmark: run with CHROMIUM_BENCH=1 and --logger \"console;verbosity=detailed\"";
    }
}

public sealed class Benchmarks(BrowserFixture fixture, ITestOutputHelper output) : IClassFixture<BrowserFixture>
{
    private TestServer Server => fixture.Server;

    [BenchmarkFact]
    public async Task Screencast_of_an_animating_canvas()
    {
        await using var rec = await fixture.OpenAsync(new ViewOptions { Width = 540, Height = 960 });
        await rec.LoadAsync(Server.A(Server.Add(
            "<html><head><meta name=viewport content='width=device-width'></head><body style='margin:0'>" +
            "<canvas id=c width=540 height=960></canvas><script>" +
            "const g = document.getElementById('c').getContext('2d'); let n = 0;" +
            "(function draw() { n++; g.fillStyle = `hsl(${n % 360},80%,50%)`; g.fillRect(0, 0, 540, 960);" +
            "g.fillStyle = '#fff'; g.fillRect((n * 7) % 500, (n * 5) % 900, 40, 60); requestAnimationFrame(draw); })();" +
            "</script></body></html>")));
        long delivered = 0, lastSequence = 0, bytes = 0;
        rec.View.FrameReady += f => { Interlocked.Increment(ref delivered); Interlocked.Exchange(ref lastSequence, f.Sequence); Interlocked.Add(ref bytes, f.Rgba.Length); };
        await rec.View.StartScreencastAsync();
        await Task.Delay(1000); // warm-up
        var (decodedBefore, decodeBefore) = rec.View.Decoder.Stats;
        var deliveredBefore = Interlocked.Read(ref delivered);
        var sequenceBefore = Interlocked.Read(ref lastSequence);
        var clock = Stopwatch.StartNew();
        await Task.Delay(5000);
        var seconds = clock.Elapsed.TotalSeconds;
        var (decodedAfter, decodeAfter) = rec.View.Decoder.Stats;
        await rec.View.StopScreencastAsync();

        var fps = (Interlocked.Read(ref delivered) - deliveredBefore) / seconds;
        var received = (Interlocked.Read(ref lastSequence) - sequenceBefore) / seconds;
        var perFrame = (decodeAfter - decodeBefore).TotalMilliseconds / Math.Max(1, decodedAfter - decodedBefore);
        Report($"screencast 540x960: {fps:F1} frames/s delivered, {received:F1} frames/s sent by Chromium, decode {perFrame:F2} ms/frame (JPEG -> RGBA)");
    }

    [BenchmarkFact]
    public async Task A_burst_of_1000_messages_by_navigation_and_by_binding()
    {
        foreach (var lifted in new[] { true, false })
        {
            var profile = Profiles.NewPath();
            try
            {
                await using var browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions { UserDataDir = profile, LiftNavigationRateLimit = lifted });
                foreach (var road in new[] { "location", "binding" })
                {
                    await using var rec = new RecordedView(await browser.CreateViewAsync(new ViewOptions()));
                    await rec.LoadAsync(Server.A(Server.Add("<html><body>burst</body></html>")));
                    var send = road == "location" ? "location.href = u" : $"window.{ChromiumView.BridgeFunctionName}(u)";
                    var from = rec.Events.Count;
                    // 1000 messages spread over about one second.
                    await rec.View.EvaluateAsync(
                        $"(() => {{ let i = 0; const t = setInterval(() => {{ for (let k = 0; k < 10 && i < 1000; k++, i++) {{ const u = 'uniwebview://burst?' + i; {send}; }} if (i >= 1000) clearInterval(t); }}, 10); }})()");
                    await Task.Delay(4000);
                    var arrived = rec.Events.Skip(from).Count(e => e.Kind == "message" && e.Values[0].StartsWith("uniwebview://burst?", StringComparison.Ordinal));
                    Report($"burst of 1000 in ~1 s by {road} (navigation limit {(lifted ? "lifted" : "kept")}): {arrived} arrived");
                }
            }
            finally
            {
                Profiles.Delete(profile);
            }
        }
    }

    [BenchmarkFact]
    public async Task Round_trip_page_to_shell_to_page()
    {
        const int samples = 150; // below the navigation limit of 200 per 10 s
        foreach (var road in new[] { "location", "binding" })
        {
            await using var rec = await fixture.OpenAsync();
            await rec.LoadAsync(Server.A(Server.Add("<html><body>rt</body></html>")));
            rec.View.MessageFromOrigin += (origin, url) =>
            {
                if (url.StartsWith("uniwebview://rt", StringComparison.Ordinal))
                    _ = rec.View.EvaluateAsync("window.__ack()");
            };
            var send = road == "location" ? "location.href = u" : $"window.{ChromiumView.BridgeFunctionName}(u)";
            await rec.View.EvaluateAsync(
                "(() => { window.rt = []; let t0 = 0;" +
                $"window.__next = () => {{ if (rt.length < {samples}) {{ t0 = performance.now(); const u = 'uniwebview://rt?' + rt.length; {send}; }} }};" +
                "window.__ack = () => { rt.push(performance.now() - t0); setTimeout(__next, 5); }; __next(); })()");
            var json = await rec.EvaluateUntilAsync($"rt.length >= {samples} ? JSON.stringify(rt) : null", v => v != "null");
            var times = JsonSerializer.Deserialize<double[]>(RecordedView.Text(json)!)!.Order().ToArray();
            Report($"round trip by {road}: p50 {Percentile(times, 0.50):F2} ms, p99 {Percentile(times, 0.99):F2} ms ({samples} samples)");
        }
    }

    private static double Percentile(double[] sorted, double p)
        => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private void Report(string line)
    {
        output.WriteLine(line);
        Console.WriteLine(line);
    }
}
