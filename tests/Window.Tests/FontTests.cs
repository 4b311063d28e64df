using Engine;
using Engine.RaylibBackend;

/// <summary>The window's text font as a player reads it: Latin text keeps its backslash, Japanese text its glyphs.</summary>
public class FontTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarne-font-tests", Guid.NewGuid().ToString("N"));
    private readonly RaylibBackend _backend = new();
    private readonly EngineHost _host;
    private string _text = "";

    public FontTests()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window tests need an X display (the test command runs them under xvfb-run).");
        Log.WriteToStandardError = false;
        _host = new EngineHost(_backend, new EngineOptions
        {
            AppName = "tarne",
            DataDir = Path.Combine(_root, "data"),
            StateDir = Path.Combine(_root, "state"),
            WindowWidth = 200,
            WindowHeight = 200,
        });
        _host.Scenes.Register("Text", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<Image>().Color = Color.White;
            var label = new GameObject("Label", canvas).AddComponent<Label>();
            label.Text = _text;
            label.FontSize = 120;
            label.Color = Color.FromRgb(0, 0, 0);
        });
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>The dark pixels of the window showing <paramref name="text"/>, as (x, y) positions.</summary>
    private List<(int X, int Y)> Ink(string text)
    {
        _text = text;
        _host.Scenes.LoadSceneNow("Text");
        _host.RunFrame();
        var shot = _backend.CaptureNextFrame();
        _host.RunFrame();
        Assert.True(shot.IsCompleted);
        var (w, h, px) = shot.Result;
        var ink = new List<(int, int)>();
        for (var i = 0; i < w * h; i++)
            if (px[i * 4] + px[i * 4 + 1] + px[i * 4 + 2] < 3 * 96) ink.Add((i % w, i / w));
        return ink;
    }

    /// <summary>How far the ink of the lowest third lies right of the ink of the top third, in parts of the glyph's height.</summary>
    private static double Slant(List<(int X, int Y)> ink)
    {
        int top = ink.Min(p => p.Y), bottom = ink.Max(p => p.Y), height = bottom - top + 1;
        var upper = ink.Where(p => p.Y < top + height / 3).Average(p => p.X);
        var lower = ink.Where(p => p.Y > bottom - height / 3).Average(p => p.X);
        return (lower - upper) / height;
    }

    [Fact]
    public void A_backslash_is_drawn_as_a_backslash_not_as_a_yen_sign()
    {
        var backslash = Ink("\\");
        var yen = Ink("¥");
        var kana = Ink("あ");
        Assert.True(backslash.Count > 100 && yen.Count > 100 && kana.Count > 100, $"text was not drawn ({backslash.Count}, {yen.Count}, {kana.Count} dark pixels)");
        // A backslash runs from top left to bottom right; a yen sign stands upright over its centre.
        Assert.True(Math.Abs(Slant(yen)) < 0.05, $"the yen sign is not upright ({Slant(yen):F2})");
        Assert.True(Slant(backslash) > 0.1, $"the backslash is drawn upright, like a yen sign ({Slant(backslash):F2})");
    }

    [Fact]
    public void A_label_font_size_is_the_em_so_a_kana_fills_most_of_it_whatever_the_font_line_box()
    {
        // A kana's ink spans about 0.8 to 0.9 em in every Japanese font; drawn with the font's
        // whole line box as the size (Noto Sans CJK's is 1.45 em), it would span about 0.6.
        var kana = Ink("あ");
        Assert.True(kana.Count > 100, "text was not drawn");
        var height = kana.Max(p => p.Y) - kana.Min(p => p.Y) + 1;
        Assert.InRange(height / 120.0, 0.72, 1.0);
    }

    [Fact]
    public void A_glyph_new_to_the_atlas_is_drawn_and_the_glyphs_drawn_before_it_still_are()
    {
        var kana = Ink("あ");
        var kanji = Ink("漢");
        var again = Ink("あ");
        Assert.True(kana.Count > 100 && kanji.Count > 100, $"text was not drawn ({kana.Count}, {kanji.Count} dark pixels)");
        Assert.Equal(kana, again);
    }
}
