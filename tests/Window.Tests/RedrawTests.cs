using System.Diagnostics;
using Engine;
using Engine.RaylibBackend;

/// <summary>
/// The real window draws and swaps a frame only when its picture differs from the one on screen:
/// a still page costs no drawing, and every change (a moved shape, new texture pixels, other
/// text, another clear colour, a resized window, a pending read-back) is drawn in the very next
/// frame; so is the window whose content was lost (unmapped and mapped again); a still picture
/// is drawn again now and then.
/// </summary>
public class RedrawTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarne-redraw-tests", Guid.NewGuid().ToString("N"));
    // No redraw by the clock until the last case: each redraw here has a cause.
    private readonly RaylibBackend _backend = new() { RedrawAtLeastEvery = TimeSpan.FromHours(1) };
    private readonly EngineHost _host;

    // What the frame draws; each change below alters one of these.
    private float _rectX = 10;
    private Color _clear = Color.Black;
    private string _text = "still";
    private readonly Texture _texture = Texture.Solid(Color.White);

    public RedrawTests()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window tests need an X display (the test command runs them under xvfb-run).");
        Log.WriteToStandardError = false;
        _host = new EngineHost(_backend, new EngineOptions
        {
            DataDir = Path.Combine(_root, "data"),
            StateDir = Path.Combine(_root, "state"),
            WindowWidth = 300,
            WindowHeight = 400,
        });
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>One frame of the scene; true when it was drawn and swapped.</summary>
    private bool Frame()
    {
        var shown = _backend.FramesShown;
        var skipped = _backend.FramesSkipped;
        var r = _backend.BeginDraw(_clear);
        r.FillRect(new RectF(_rectX, 10, 50, 50), Color.FromRgb(200, 30, 30));
        r.FillRoundedRect(new RectF(10, 80, 120, 40), 8, Color.FromRgb(30, 200, 30));
        r.DrawTexture(_texture, new RectF(150, 10, 40, 40), Color.White);
        r.DrawText(_text, new RectF(10, 140, 280, 40), 24, Color.White, TextAlign.Left, false);
        _backend.EndDraw();
        var drawn = _backend.FramesShown - shown;
        Assert.Equal(1, drawn + (_backend.FramesSkipped - skipped));
        return drawn == 1;
    }

    /// <summary>Draws still frames until several in a row were not drawn (the window's first exposures are over).</summary>
    private void Settle()
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        var inARow = 0;
        while (inARow < 5 && DateTime.UtcNow < end) inARow = Frame() ? 0 : inARow + 1;
        Assert.True(inARow == 5, "still frames were drawn again and again");
    }

    [Fact]
    public void A_still_frame_is_not_swapped_again_and_each_change_is_drawn_in_the_next_frame()
    {
        Settle();
        var shown = _backend.FramesShown;
        Assert.False(Frame());
        Assert.Equal(shown, _backend.FramesShown);

        var changes = new (string What, Action Change)[]
        {
            ("a moved rectangle", () => _rectX += 1),
            ("a new texture version", () => _texture.SetPixels(4, 4, Texture.Solid(Color.FromRgb(0, 0, 255)).Read())),
            ("the same pixels set again (a new version)", () => _texture.SetPixels(4, 4, Texture.Solid(Color.FromRgb(0, 0, 255)).Read())),
            ("other text", () => _text = "moved"),
            ("text with a glyph the font atlas did not hold", () => _text = "ゑ"),
            ("another clear colour", () => _clear = Color.FromRgb(10, 20, 30)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            Assert.True(Frame(), what + " was not drawn");
            Settle();
        }

        // A pixel read-back draws the frame, still or not, and reads the picture it shows.
        var shot = _backend.CaptureNextFrame();
        Assert.True(Frame(), "the frame read back was not drawn");
        Assert.True(shot.IsCompleted);
        var (w, _, px) = shot.Result;
        var at = (30 * w + (int)_rectX + 25) * 4;
        Assert.True(px[at] > 150 && px[at + 1] < 80, "the read-back does not show the rectangle");
        Settle();

        // A resize: the first frame that sees the new size is drawn.
        Raylib_cs.Raylib.SetWindowSize(320, 420);
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (Raylib_cs.Raylib.GetScreenWidth() != 320 && DateTime.UtcNow < end) Frame();
        Assert.Equal(320, Raylib_cs.Raylib.GetScreenWidth());
        Assert.True(Frame(), "the resized window was not drawn");
        Settle();

        // The window unmapped and mapped again (its content lost, as when uncovered): drawn again.
        var window = XDoTool.Run("search", "--pid", Environment.ProcessId.ToString()).Split('\n')[0];
        Assert.False(string.IsNullOrEmpty(window), "the window was not found");
        XDoTool.Run("windowunmap", "--sync", window);
        XDoTool.Run("windowmap", "--sync", window);
        end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        var redrawn = false;
        while (!redrawn && DateTime.UtcNow < end) redrawn = Frame();
        Assert.True(redrawn, "the exposed window was not drawn again");
        Settle();

        // A still picture is drawn again now and then.
        _backend.RedrawAtLeastEvery = TimeSpan.FromMilliseconds(300);
        var clock = Stopwatch.StartNew();
        while (!Frame() && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(20);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "a still picture was never drawn again");
    }
}

internal static class TexturePixels
{
    /// <summary>The texture's current pixels.</summary>
    public static byte[] Read(this Texture t)
    {
        byte[] result = Array.Empty<byte>();
        t.Read((_, _, px, _) => result = px);
        return result;
    }
}
