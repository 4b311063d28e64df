using System.Diagnostics;
using System.Text.Json;
using DevServer;
using WebView.Chromium;
using PuppeteerSharp;
using StbImageSharp;
using static ShellBench.Stats;

namespace ShellBench;

/// <summary>
/// Image quality of the screencast against its cost. A still picture (<c>picture.js</c>) in the
/// browser the shell uses, with the shell's switches: a lossless PNG screenshot is the reference;
/// screencast frames at several JPEG qualities are compared with it (PSNR over R, G and B), with
/// their size and their decoding time by the shell's decoder. The shell's own shown frame of the
/// same picture (read back from its window) is compared with the same reference.
/// </summary>
internal static class QualityBench
{
    private static readonly int[] Qualities = [50, 60, 70, 80, 90, 95];
    private const int DecodeRepeats = 40;

    /// <summary>The shell's window pixels showing the picture (set by the window phase).</summary>
    public static (int Width, int Height, byte[] Rgba)? ShellShown { get; set; }

    public static void Measure(Table table, DevServerHost server, string profile)
        => MeasureAsync(table, server, profile).GetAwaiter().GetResult();

    private static async Task MeasureAsync(Table table, DevServerHost server, string profile)
    {
        Console.Error.WriteLine("bench: screencast image quality");
        var options = new ChromiumOptions { UserDataDir = profile };
        var executable = ExecutableLocator.Resolve(null, Environment.GetEnvironmentVariable("PATH"));
        Directory.CreateDirectory(profile);
        var browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = executable,
            Pipe = true,
            Headless = true,
            IgnoreDefaultArgs = true,
            Args = BrowserInstance.BuildArguments(options, Environment.IsPrivilegedProcess, ExecutableLocator.IsHeadlessShell(executable)).ToArray(),
            DefaultViewport = null,
        });
        var pid = browser.Process.Id;
        Reaper.Track(pid);
        try
        {
            var page = await browser.NewPageAsync();
            await page.SetViewportAsync(new ViewPortOptions { Width = 540, Height = 960, DeviceScaleFactor = 1 });
            await page.GoToAsync(new Uri(server.GameAddress, "picture.html").ToString());
            await page.WaitForFunctionAsync("() => document.title === 'picture'");
            await Task.Delay(300);
            var png = await page.ScreenshotDataAsync(new ScreenshotOptions { Type = ScreenshotType.Png });
            var reference = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

            var dump = Environment.GetEnvironmentVariable("BENCH_DUMP");
            if (!string.IsNullOrEmpty(dump))
            {
                File.WriteAllBytes(Path.Combine(dump, "reference.rgba"), reference.Data);
                if (ShellShown is { } s) File.WriteAllBytes(Path.Combine(dump, $"shown-{s.Width}x{s.Height}.rgba"), s.Rgba);
            }
            var rows = new List<string>();
            var managed = new List<double>();
            var turboAt80 = double.NaN;
            using var turbo = TurboJpeg.TryCreate();
            foreach (var q in Qualities)
            {
                var jpeg = await ScreencastFrameAsync(page, q);
                var (w, h) = turbo != null ? turbo.ReadSize(jpeg) : (0, 0);
                var rgba = new byte[w * h * 4];
                var times = new List<double>();
                for (var i = 0; i < DecodeRepeats && turbo != null; i++)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    turbo.DecodeRgba(jpeg, rgba, w, h);
                    times.Add(Seconds(t0, Stopwatch.GetTimestamp()) * 1000);
                }
                var psnr = Psnr(reference.Width, reference.Height, reference.Data, w, h, rgba);
                rows.Add($"q{q}: {F(psnr, 1)} dB, {F(jpeg.Length / 1024.0, 0)} KB, decode {F(Median(times), 2)} ms");
                if (q == 80)
                {
                    // The managed decoder the frames went through before, on the same frame.
                    for (var i = 0; i < DecodeRepeats / 4; i++)
                    {
                        var t0 = Stopwatch.GetTimestamp();
                        ImageResult.FromMemory(jpeg, ColorComponents.RedGreenBlueAlpha);
                        managed.Add(Seconds(t0, Stopwatch.GetTimestamp()) * 1000);
                    }
                    turboAt80 = Median(times);
                }
            }
            table.Add(4, "screencast JPEG of a still game-like 540x960 picture vs a lossless PNG screenshot (PSNR over RGB; frame size; libjpeg-turbo decode, median of 40)",
                string.Join("; ", rows), "the shell uses q80");
            table.Add(4, "decoding the q80 frame of that picture to RGBA (median)",
                $"libjpeg-turbo {F(turboAt80, 2)} ms", $"StbImageSharp (the decoder before), same frame: {F(Median(managed), 2)} ms ({DecodeRepeats / 4} runs)");
            if (ShellShown is { } shown)
                table.Add(4, "the shell's shown frame of the same picture (window read back) vs the lossless screenshot",
                    $"{F(Psnr(reference.Width, reference.Height, reference.Data, shown.Width, shown.Height, shown.Rgba), 1)} dB", "the q80 frame itself: see the row above");
        }
        finally
        {
            try { await browser.CloseAsync().WaitAsync(TimeSpan.FromSeconds(10)); }
            catch (Exception e) { Console.Error.WriteLine("bench: closing the quality browser failed: " + e.Message); }
            Reaper.KillTree(pid);
        }
    }

    /// <summary>The first screencast frame at the given quality (the browser sends one at the start).</summary>
    private static async Task<byte[]> ScreencastFrameAsync(IPage page, int quality)
    {
        var first = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnMessage(object? sender, MessageEventArgs e)
        {
            if (e.MessageID != "Page.screencastFrame") return;
            var data = e.MessageData.GetProperty("data").GetString()!;
            var session = e.MessageData.GetProperty("sessionId").GetInt32();
            _ = page.Client.SendAsync("Page.screencastFrameAck", new { sessionId = session });
            first.TrySetResult(Convert.FromBase64String(data));
        }
        page.Client.MessageReceived += OnMessage;
        try
        {
            await page.Client.SendAsync("Page.startScreencast", new { format = "jpeg", quality, everyNthFrame = 1 });
            // A still page sends its first frame once something is drawn: nudge it with an invisible change.
            await page.EvaluateExpressionAsync("document.body.style.outline = document.body.style.outline ? '' : '0px solid transparent'");
            return await first.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }
        finally
        {
            page.Client.MessageReceived -= OnMessage;
            await page.Client.SendAsync("Page.stopScreencast");
        }
    }

    /// <summary>Peak signal-to-noise ratio over R, G and B of two RGBA pictures of the same size, in dB.</summary>
    public static double Psnr(int w1, int h1, byte[] a, int w2, int h2, byte[] b)
    {
        if (w1 != w2 || h1 != h2 || w1 <= 0) return double.NaN;
        double sum = 0;
        var n = (long)w1 * h1;
        for (long i = 0; i < n; i++)
        {
            for (var c = 0; c < 3; c++)
            {
                var d = a[i * 4 + c] - b[i * 4 + c];
                sum += d * d;
            }
        }
        var mse = sum / (n * 3);
        return mse == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse);
    }
}
