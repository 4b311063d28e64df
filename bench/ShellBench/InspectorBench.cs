/*
 * Compares the same work with and without a BridgeInspector registered in the host's services,
 * first per dispatched request and then per headless frame. One recorder serves the whole run and
 * is added to or removed from the services to switch between the two cases, so the order of these
 * calls decides what each list measures. The overlay view and the per-frame feed are attached only
 * after the baseline frames were timed, and stay attached to the end.
 */
using System.Diagnostics;
using App.Common.Action;
using App.Common.WebView;
using Engine;
using Engine.Headless;
using TestSupport;
using static ShellBench.Stats;

namespace ShellBench;

/// <summary>What the development bridge inspector costs: per request through the dispatcher, and per frame while its overlay is hidden.</summary>
internal static class InspectorBench
{
    private const int Batches = 7;
    private const int RequestsPerBatch = 5000;
    private const int FramesPerBatch = 3000;
    private const string Request = "{\"name\":\"getPlayerPrefs\",\"params\":{\"key\":\"bench.key\"}}";

    public static void Measure(Table table, string root)
    {
        Console.Error.WriteLine("bench: bridge inspector");
        using var app = new AppProcess(new AppProcessOptions { Folder = TestFolder.At(root), AppScenes = false, CaptureLog = false });
        app.BindMainThread();
        var runner = app.Runner;
        using var recorder = new BridgeInspector();

        var plain = new List<double>();
        var recorded = new List<double>();
        // Round -1 warms up both paths and is dropped, which leaves seven figures per list; taking
        // a pair in each round spreads drift over both.
        for (var b = -1; b < Batches; b++)
        {
            runner.Host.Services.Remove<BridgeInspector>();
            var p = Requests();
            runner.Host.Services.Add(recorder);
            var r = Requests();
            if (b < 0) continue;
            plain.Add(p);
            recorded.Add(r);
        }
        table.Add(9, $"one \"getPlayerPrefs\" request with its answer through the dispatcher, inspector recording ({Batches} × {RequestsPerBatch})",
            $"median {F(Median(recorded) * 1e6, 2)} µs",
            $"without the inspector: {F(Median(plain) * 1e6, 2)} µs");

        // The last round left the recorder registered, so it must go before the baseline frames.
        runner.Host.Services.Remove<BridgeInspector>();
        var without = new List<double>();
        Frames(runner, without);
        runner.Host.Services.Add(recorder);
        runner.Host.FrameEnded += recorder.FrameEnded;
        BridgeInspectorView.Create(recorder);
        var hidden = new List<double>();
        Frames(runner, hidden);
        table.Add(9, $"one headless engine frame with the inspector's overlay hidden and fed each frame ({FramesPerBatch} frames)",
            $"median {F(Median(hidden) * 1e6, 2)} µs",
            $"without the inspector: {F(Median(without) * 1e6, 2)} µs");
    }

    // Seconds per request, over one batch.
    private static double Requests()
    {
        var t0 = Stopwatch.GetTimestamp();
        for (var i = 0; i < RequestsPerBatch; i++) ActionRunner.Run(Request, null, "http://127.0.0.1:1");
        // Averages over the batch, as one request is short beside the reading of the clock: a
        // batch of 0.05 s gives 10 µs each.
        return Seconds(t0, Stopwatch.GetTimestamp()) / RequestsPerBatch;
    }

    private static void Frames(HeadlessRunner runner, List<double> into)
    {
        runner.Step(200);
        for (var i = 0; i < FramesPerBatch; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            runner.Host.RunFrame();
            into.Add(Seconds(t0, Stopwatch.GetTimestamp()));
            runner.Backend.Now += runner.FrameTime;
        }
    }
}
