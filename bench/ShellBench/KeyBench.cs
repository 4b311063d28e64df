using System.Runtime.InteropServices;
using System.Text.Json;
using DevServer;
using WebView.Chromium;
using static ShellBench.Stats;

namespace ShellBench;

/// <summary>
/// Keys through the X server (XTest), as a player types them: a key press in the window → the
/// page's keydown (the wall-clock moment the page saw it), beside the mouse press's row; and a key
/// held for 2 s with the X server's key repeat: in how many of the page's animation frames the page
/// saw it down, its repeats and releases. The same in Chromium's own window (<c>chromium --app</c>)
/// on a page of the same listeners, which reports to the development server.
/// </summary>
internal static class KeyBench
{
    private const int Presses = 40;
    private const uint KeysymA = 0x61, KeysymRight = 0xFF53;

    // The listeners, in the shell's page (evaluated) and in Chromium's own window's page.
    private const string Listeners = """
        window.__keys = { downs: [], ups: 0, repeats: 0, held: false, frames: 0, seen: 0, since: 0, span: 0 };
        addEventListener('keydown', function (e) {
          var k = window.__keys;
          if (e.repeat) k.repeats++; else { k.downs.push({ at: performance.timeOrigin + performance.now(), key: e.key }); k.since = k.frames; }
          k.held = true;
        }, true);
        addEventListener('keyup', function () { var k = window.__keys; k.ups++; k.held = false; k.span = k.frames - k.since; }, true);
        (function frame() { var k = window.__keys; k.frames++; if (k.held) k.seen++; requestAnimationFrame(frame); })();
        """;

    private const string AppPage = "<!doctype html><html><head><title>keybench</title></head><body style='margin:0;background:#234'><script>" + Listeners + """
        function report() { fetch('/prod?call=keybench&arg=' + encodeURIComponent(JSON.stringify(window.__keys)), { keepalive: true }); }
        addEventListener('keyup', function () { setTimeout(report, 50); }, true);
        </script></body></html>
        """;

    private sealed record Counts(List<double> Latencies, int Arrived, int Frames, int Seen, int Repeats, int Ups);

    private static Counts? _shell, _app;
    private static string? _shellProblem, _appProblem;

    private sealed record Keys(List<Down> downs, int ups, int repeats, int frames, int seen, int span);
    private sealed record Down(double at, string key);

    /// <summary>In the shell's window (named "tarne"), its page given: the presses, then the held key.</summary>
    public static async Task MeasureShellAsync(ChromiumView page, Table table)
    {
        Console.Error.WriteLine("bench: key presses");
        using var x = XTest.Open();
        if (x == null) { _shellProblem = "not measured: no XTest on this display"; return; }
        var (wx, wy, ww, wh) = x.WindowOf("tarne");
        await Task.Run(() => x.Move(wx + ww / 2, wy + wh / 2));
        await page.EvaluateAsync(Listeners);
        async Task<Keys> Read() => JsonSerializer.Deserialize<Keys>(JsonSerializer.Deserialize<string>(await page.EvaluateAsync("JSON.stringify(window.__keys)") ?? "\"{}\"")!)!;
        var sent = await PressAsync(x);
        var pressed = await Read();
        await page.EvaluateAsync("window.__keys.frames = 0; window.__keys.seen = 0; window.__keys.repeats = 0; window.__keys.ups = 0");
        await HoldAsync(x);
        var held = await Read();
        _shell = Summarise(sent, pressed, held);
    }

    /// <summary>In Chromium's own window on the same listeners (a page served by <paramref name="server"/>).</summary>
    public static void MeasureAppWindow(DevServerHost server, string work)
    {
        Console.Error.WriteLine("bench: key presses in Chromium's own window (--app)");
        using var x = XTest.Open();
        if (x == null) { _appProblem = "not measured: no XTest on this display"; return; }
        File.WriteAllText(Path.Combine(server.Options.WebRoot!, "keybench.html"), AppPage);
        using var app = new TestSupport.ChromiumApp(new Uri(server.GameAddress, "keybench.html").ToString(), "keybench");
        Reaper.Refresh();
        Thread.Sleep(1500);
        var (wx, wy, ww, wh) = x.WindowOf("keybench");
        x.Move(wx + ww / 2, wy + wh / 2);
        Thread.Sleep(300);
        var before = Reports(server).Count;
        var sent = PressAsync(x).GetAwaiter().GetResult();
        if (!WaitFor(() => Reports(server).Count >= before + Presses)) { _appProblem = "the page's reports did not arrive"; return; }
        var pressed = Reports(server)[^1];
        var mark = Reports(server).Count;
        HoldAsync(x).GetAwaiter().GetResult();
        if (!WaitFor(() => Reports(server).Count > mark)) { _appProblem = "the held key's report did not arrive"; return; }
        var after = Reports(server)[^1];
        // The page's counters run on: the held key's figures are the difference.
        var held = new Keys(after.downs, after.ups - pressed.ups, after.repeats - pressed.repeats, after.span, after.seen - pressed.seen, after.span);
        _app = Summarise(sent, pressed, held);
    }

    private static bool WaitFor(Func<bool> condition)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    private static List<Keys> Reports(DevServerHost server) =>
        server.ReceivedUrlRequests.Where(r => r.Get("call") == "keybench").Select(r => JsonSerializer.Deserialize<Keys>(r.Get("arg") ?? "{}")!).ToList();

    private static async Task<List<double>> PressAsync(XTest x)
    {
        var sent = new List<double>();
        for (var i = 0; i < Presses; i++)
        {
            sent.Add(await Task.Run(() => x.Key(KeysymA, true)));
            await Task.Delay(40);
            await Task.Run(() => x.Key(KeysymA, false));
            await Task.Delay(60);
        }
        await Task.Delay(300);
        return sent;
    }

    private static async Task HoldAsync(XTest x)
    {
        await Task.Run(() => x.Key(KeysymRight, true));
        await Task.Delay(2000);
        await Task.Run(() => x.Key(KeysymRight, false));
        await Task.Delay(300);
    }

    private static Counts Summarise(List<double> sent, Keys pressed, Keys held)
    {
        var downs = pressed.downs.Where(d => d.key == "a").ToList();
        var latencies = new List<double>();
        for (var i = 0; i < Math.Min(downs.Count, sent.Count); i++) latencies.Add(downs[i].at - sent[i]);
        return new Counts(latencies, downs.Count, held.span, held.seen, held.repeats, held.ups);
    }

    /// <summary>The two rows, the shell's figures with Chromium's own window's as their baseline.</summary>
    public static void Report(Table table)
    {
        static string Press(Counts? c, string? problem) => c is null ? problem ?? "not measured"
            : c.Latencies.Count == 0 ? "no keydown arrived" : $"p50 {F(Median(c.Latencies), 1)} ms, p95 {F(Percentile(c.Latencies, 0.95), 1)} ms; {c.Arrived} of {Presses} arrived";
        static string Held(Counts? c, string? problem) => c is null ? problem ?? "not measured"
            : $"down in {c.Seen} of the {c.Frames} frames from its press to its release; {c.Repeats} repeats, {c.Ups} keyup";
        table.Add(4, $"key press in the window (XTest, {Presses} presses of A) → keydown in the page", Press(_shell, _shellProblem),
            $"Chromium's own window (--app): {Press(_app, _appProblem)}; goal p95 ≤ 8 ms, as the mouse press");
        table.Add(4, "a key held 2 s in the window (XTest, the X server's repeat) → the page's frames that saw it down", Held(_shell, _shellProblem),
            $"Chromium's own window (--app): {Held(_app, _appProblem)}");
    }
}

/// <summary>Key presses through XTest.</summary>
internal sealed partial class XTest
{
    /// <summary>Presses or releases the key of <paramref name="keysym"/>; returns the wall-clock time it was sent, in ms since 1970.</summary>
    public double Key(uint keysym, bool press)
    {
        var code = XKeysymToKeycode(_display, keysym);
        XTestFakeKeyEvent(_display, code, press ? 1 : 0, 0);
        var at = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        XFlush(_display);
        return at;
    }

    [LibraryImport("libX11.so.6")]
    private static partial uint XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}
