/*
 * Times two things without a window or browser, the saving of the key-value store and one headless
 * engine frame, and adds a table row for each. Each measurement builds its own app process over
 * the given root, binds it to the calling thread and disposes it on return. Early rounds or frames
 * go unrecorded as warm-up. The rest are reported beside a baseline taken in the same run: the
 * same bytes written plainly, or the same frame with its objects inactive.
 */
using System.Diagnostics;
using App;
using App.Common.Util;
using Engine;
using Engine.Headless;
using TestSupport;
using static ShellBench.Stats;

namespace ShellBench;

/// <summary>Figures without a window or browser: the key-value store's save and one headless engine frame.</summary>
internal static class HeadlessBench
{
    private const int Entries = 1000;
    private const int Saves = 30;
    private const int FrameBatches = 5;
    private const int FramesPerBatch = 4000;

    /// <summary>A component that does next to nothing every frame.</summary>
    private sealed class Ticker : Component
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    public static void MeasureSave(Table table, string root)
    {
        Console.Error.WriteLine("bench: key-value store");
        using var app = NewProcess(root);
        var file = Path.Combine(Application.persistentDataPath, "user.txt");
        var saves = new List<double>();
        var sets = new List<double>();
        // Rounds -3 to -1 warm up and are dropped below, so 33 saves run and 30 are counted.
        for (var rep = -3; rep < Saves; rep++)
        {
            var t0 = Stopwatch.GetTimestamp();
            // The round number is part of the value, so each round changes all the entries before
            // the save.
            for (var i = 0; i < Entries; i++) CustomPlayerPrefs.SetStr("bench.entry." + i, $"value {i} of save {rep}, thirty-two+");
            var t1 = Stopwatch.GetTimestamp();
            CustomPlayerPrefs.Save();
            var t2 = Stopwatch.GetTimestamp();
            if (rep < 0) continue;
            sets.Add(Seconds(t0, t1));
            saves.Add(Seconds(t1, t2));
        }
        var bytes = File.ReadAllBytes(file);
        var plain = new List<double>();
        // Lies beside the store's file, so both writes go to the same directory and file system.
        var plainFile = Path.Combine(Path.GetDirectoryName(file)!, "plain.txt");
        for (var rep = -3; rep < Saves; rep++)
        {
            var t0 = Stopwatch.GetTimestamp();
            File.WriteAllBytes(plainFile, bytes);
            var t1 = Stopwatch.GetTimestamp();
            if (rep >= 0) plain.Add(Seconds(t0, t1));
        }
        table.Add(6, $"CustomPlayerPrefs.Save with {Entries} entries ({bytes.Length / 1024} KB file, atomic with fsync, {Saves} saves; ext4 here)",
            $"median {Ms(Median(saves), 2)}, p90 {Ms(Percentile(saves, 0.9), 2)}",
            $"same bytes by File.WriteAllBytes (no fsync, no rename): {Ms(Median(plain), 3)}; SetStr ×{Entries}: {Ms(Median(sets), 2)}");
    }

    public static void MeasureFrame(Table table, string root)
    {
        Console.Error.WriteLine("bench: headless frames");
        using var app = NewProcess(root);
        var runner = app.Runner;
        var holder = new GameObject("BenchObjects");
        for (var i = 0; i < 100; i++) new GameObject("Object" + i, holder).AddComponent<Ticker>();
        runner.Step(10);
        var full = new List<double>();
        var empty = new List<double>();
        // Active and inactive batches alternate, so a slow drift of the machine touches both lists
        // alike; each list ends with 5 × 4000 = 20000 samples.
        for (var batch = 0; batch < FrameBatches; batch++)
        {
            holder.SetActive(true);
            Frames(runner, full);
            holder.SetActive(false);
            Frames(runner, empty);
        }
        table.Add(7, $"one headless engine frame, 100 active objects with a trivial Update ({FrameBatches} × {FramesPerBatch} frames)",
            $"median {F(Median(full) * 1e6, 2)} µs, p99 {F(Percentile(full, 0.99) * 1e6, 2)} µs",
            $"same frame with the objects inactive: median {F(Median(empty) * 1e6, 2)} µs");
    }

    private static void Frames(HeadlessRunner runner, List<double> into)
    {
        // Untimed frames let the engine settle after the objects were switched on or off.
        runner.Step(200);
        for (var i = 0; i < FramesPerBatch; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            runner.Host.RunFrame();
            into.Add(Seconds(t0, Stopwatch.GetTimestamp()));
            // The headless clock is moved on by hand, outside the timed span, so the next frame
            // sees one frame time passed.
            runner.Backend.Now += runner.FrameTime;
        }
    }

    /// <summary>The app process (no scenes) on the headless backend over <paramref name="root"/>, bound to this thread.</summary>
    private static AppProcess NewProcess(string root)
    {
        var app = new AppProcess(new AppProcessOptions { Folder = TestFolder.At(root), AppScenes = false, CaptureLog = false });
        app.BindMainThread();
        return app;
    }
}
