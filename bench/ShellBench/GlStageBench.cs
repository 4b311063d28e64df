using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Raylib_cs;
using static ShellBench.Stats;

namespace ShellBench;

/// <summary>
/// The window's part of a browser frame, stage by stage, on this display's GL driver: in a window
/// of the page's size (540x960), a new 540x960 picture each frame is uploaded into the texture
/// (glTexSubImage2D), drawn full-window as the shell draws the page, and swapped. Each stage ends
/// with glFinish, so its time is its own. Run in a child process (one window per process), once per
/// way of doing it: as the shell does it (RGBA upload, bilinear filtering), without filtering, and
/// with the picture uploaded as BGRA (the X visual's order). Figures per frame: wall time of each
/// stage (median) and the CPU of the whole process (the driver's threads too) per frame.
/// </summary>
internal static partial class GlStageBench
{
    public const string Flag = "--gl-stages";
    private const string ResultPrefix = "GLSTAGES ";
    private const int Width = 540, Height = 960, Frames = 240, WarmUp = 30;

    internal sealed record Result(string Way, double Upload, double Draw, double Swap, double CpuPerFrame, double MainPerFrame, string Renderer);

    /// <summary>A way of putting the picture on the screen; <c>Threads</c>: llvmpipe's LP_NUM_THREADS (null: the driver's default, one a core).</summary>
    private sealed record Way(string Key, string What, string? Threads = null);

    private static readonly Way[] Ways =
    [
        new("rgba-bilinear", "RGBA upload, bilinear filtering (as the shell does)"),
        new("rgba-point", "RGBA upload, no filtering (1:1)"),
        new("rgba-point-opaque", "the same, without the clear and without blending (the page is opaque)"),
        new("bgra-point", "BGRA upload (the X visual's order), no filtering"),
        new("rgba-bilinear", "as the shell does, LP_NUM_THREADS=2", "2"),
        new("rgba-point-opaque", "1:1, opaque, LP_NUM_THREADS=2", "2"),
        new("rgba-point-opaque", "1:1, opaque, LP_NUM_THREADS=0 (drawn on the main thread)", "0"),
        new("direct", "past OpenGL: red and blue swapped into X shared memory, XShmPutImage, XSync (DirectPresenter)"),
    ];

    internal static readonly List<Result> Measured = new();

    public static void Measure(Table table, string work)
    {
        foreach (var way in Ways)
        {
            Console.Error.WriteLine($"bench: GL stages, {way.What}");
            Measured.Add(OnceAsync(way).GetAwaiter().GetResult());
        }
        string Line(Result r) => r.Way == "direct"
            ? $"put into the window and awaited (the X server's copy included) {F(r.Draw * 1000, 0)} µs; CPU {F(r.CpuPerFrame * 1000, 0)} µs a frame, all on the main thread"
            : $"upload {F(r.Upload * 1000, 0)} µs, draw {F(r.Draw * 1000, 0)} µs, swap {F(r.Swap * 1000, 0)} µs; CPU {F(r.CpuPerFrame * 1000, 0)} µs a frame (main thread {F(r.MainPerFrame * 1000, 0)} µs)";
        var shell = Measured[0];
        table.Add(4, $"the window's part of a frame on this GL driver ({shell.Renderer}): a new 540x960 picture uploaded, drawn full-window and swapped, each stage ended by glFinish ({Frames} frames, medians; the CPU of the process, driver threads included)",
            $"{Ways[0].What}: {Line(shell)}",
            string.Join("; ", Measured.Skip(1).Select((r, i) => $"{Ways[i + 1].What}: {Line(r)}")));
    }

    private static async Task<Result> OnceAsync(Way way)
    {
        var args = new[] { typeof(GlStageBench).Assembly.Location, Flag, way.Key };
        using var child = Child.Start(ColdStarts.DotnetHost(), args, new Dictionary<string, string?> { ["LP_NUM_THREADS"] = way.Threads });
        try
        {
            if (!await child.WaitForExitAsync(TimeSpan.FromSeconds(60))) throw new TimeoutException("the GL stage run did not end: " + child.Tail);
            var line = child.StandardOutput.LastOrDefault(l => l.StartsWith(ResultPrefix, StringComparison.Ordinal))
                       ?? throw new InvalidOperationException($"the GL stage run failed (exit {child.ExitCode}): {child.Tail}");
            return JsonSerializer.Deserialize<Result>(line[ResultPrefix.Length..])!;
        }
        finally
        {
            await child.StopAsync(TimeSpan.FromSeconds(3));
        }
    }

    private const int GlTexture2D = 0x0DE1, GlRgba = 0x1908, GlBgra = 0x80E1, GlUnsignedByte = 0x1401, GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glTexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, void* pixels);

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(int name);

    /// <summary>The child's side: one window, one way, one result line.</summary>
    public static unsafe int RunChild(string way)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(Width, Height, "gl stages");
        Raylib.SetTargetFPS(0);
        try
        {
            var renderer = Marshal.PtrToStringUTF8(glGetString(GlRenderer)) ?? "?";
            var pixels = new byte[Width * Height * 4];
            var img = Raylib.GenImageColor(Width, Height, Color.Black);
            var texture = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(texture, way.EndsWith("bilinear", StringComparison.Ordinal) ? TextureFilter.Bilinear : TextureFilter.Point);
            var opaque = way.EndsWith("opaque", StringComparison.Ordinal);
            using var direct = way == "direct"
                ? Engine.RaylibBackend.DirectPresenter.ForRaylibWindow((IntPtr)Raylib.GetWindowHandle(), out var why) ?? throw new InvalidOperationException("no direct presentation: " + why)
                : null;
            var format = way.StartsWith("bgra", StringComparison.Ordinal) ? GlBgra : GlRgba;
            var upload = new List<double>();
            var draw = new List<double>();
            var swap = new List<double>();
            long cpu0 = 0, main0 = 0, fillTicks = 0;
            var tid = ProcFs.Self;
            for (var i = 0; i < WarmUp + Frames; i++)
            {
                if (i == WarmUp)
                {
                    cpu0 = ProcFs.CpuTicks(ProcFs.Self);
                    main0 = ProcFs.ThreadTicks(ProcFs.Self).GetValueOrDefault(tid).Ticks;
                }
                // A picture that differs each frame everywhere (the decoder writes every pixel too);
                // its making is not a stage: its time (one thread, so its CPU) is taken out below.
                var f0 = Stopwatch.GetTimestamp();
                var shade = (byte)(i * 3);
                for (var p = 0; p < pixels.Length; p += 4)
                {
                    pixels[p] = shade; pixels[p + 1] = (byte)(p >> 10); pixels[p + 2] = (byte)(p >> 14); pixels[p + 3] = 255;
                }
                if (i >= WarmUp) fillTicks += Stopwatch.GetTimestamp() - f0;
                if (direct != null)
                {
                    var d0 = Stopwatch.GetTimestamp();
                    if (!direct.Present(Width, Height, pixels)) throw new InvalidOperationException("a frame could not be presented");
                    var d1 = Stopwatch.GetTimestamp();
                    Raylib.PollInputEvents();
                    if (i < WarmUp) continue;
                    upload.Add(0);
                    draw.Add(Seconds(d0, d1));
                    swap.Add(0);
                    continue;
                }
                var t0 = Stopwatch.GetTimestamp();
                glBindTexture(GlTexture2D, texture.Id);
                fixed (byte* px = pixels) glTexSubImage2D(GlTexture2D, 0, 0, 0, Width, Height, format, GlUnsignedByte, px);
                glFinish();
                var t1 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                if (opaque) Rlgl.DisableColorBlend();
                else Raylib.ClearBackground(Color.Black);
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, Width, Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0, Color.White);
                Rlgl.DrawRenderBatchActive();
                if (opaque) Rlgl.EnableColorBlend();
                glFinish();
                var t2 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                glFinish();
                var t3 = Stopwatch.GetTimestamp();
                if (i < WarmUp) continue;
                upload.Add(Seconds(t0, t1));
                draw.Add(Seconds(t1, t2));
                swap.Add(Seconds(t2, t3));
            }
            var cpu = (ProcFs.CpuTicks(ProcFs.Self) - cpu0) / ProcFs.TicksPerSecond / Frames;
            var main = (ProcFs.ThreadTicks(ProcFs.Self).GetValueOrDefault(tid).Ticks - main0) / ProcFs.TicksPerSecond / Frames;
            Raylib.UnloadTexture(texture);
            var fillSeconds = fillTicks / (double)Stopwatch.Frequency / Frames;
            var result = new Result(way, Median(upload) * 1000, Median(draw) * 1000, Median(swap) * 1000,
                (cpu - fillSeconds) * 1000, (main - fillSeconds) * 1000, renderer);
            Console.WriteLine(ResultPrefix + JsonSerializer.Serialize(result));
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
