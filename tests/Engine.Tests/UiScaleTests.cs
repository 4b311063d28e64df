using System.Numerics;
using Engine;
using Engine.Headless;

/// <summary>
/// The engine's own UI on a display scaled above 1: the same tree on a window twice as large at
/// scale 2 must look the same, only twice as sharp, not half its size.
/// </summary>
public class UiScaleTests
{
    private sealed record Drawn(List<HeadlessBackend.RecordingRenderer.Op> Ops, RectF SafeArea, bool Clicked);

    /// <summary>A dialog as the shell builds them: a full-screen scrim, a card with fixed-height offsets, a title, a rounded button with its label.</summary>
    private static Drawn Show(float scale)
    {
        Log.WriteToStandardError = false;
        using var run = new HeadlessRunner(new EngineOptions { DeviceProfile = "notch" }, (int)(540 * scale), (int)(960 * scale));
        run.Backend.Scale = scale;
        var clicked = false;
        run.Host.Scenes.Register("Dialog", _ =>
        {
            var root = new GameObject("Root");
            root.AddComponent<Canvas>();
            root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
            var card = new GameObject("Card", root);
            card.Rect.Set(0.1f, 0.5f, 0.9f, 0.5f, 0, -120, 0, -120);
            card.AddComponent<Image>().CornerRadius = 18;
            var title = new GameObject("Title", card);
            title.Rect.Set(0, 1, 1, 1, 24, -72, 24, 24);
            title.AddComponent<Label>().Text = "Title";
            title.GetComponent<Label>()!.FontSize = 26;
            var button = new GameObject("Button", card);
            button.Rect.SetCentered(0.5f, 0, 160, 48, 0, 40);
            button.AddComponent<Image>().CornerRadius = 12;
            button.AddComponent<Button>().AddListener(() => clicked = true);
        });
        run.Host.Scenes.LoadSceneNow("Dialog");
        run.Step();
        var ops = run.Backend.LastFrame.ToList();

        // Where the button is drawn is where a click lands on it: 40 layout units above the card's bottom.
        var buttonOp = ops[^1];
        run.Backend.Click(new Vector2(buttonOp.Rect.X + buttonOp.Rect.Width / 2, buttonOp.Rect.Y + buttonOp.Rect.Height / 2));
        run.Step(2);
        return new Drawn(ops, run.Host.SafeArea, clicked);
    }

    [Fact]
    public void At_scale_2_on_a_window_twice_as_large_every_offset_font_size_radius_and_inset_is_doubled()
    {
        var one = Show(1);
        var two = Show(2);

        Assert.Equal(new[] { "rect", "rect", "text", "rect" }, one.Ops.Select(o => o.Kind));
        Assert.Equal(one.Ops.Select(o => o.Kind), two.Ops.Select(o => o.Kind));
        for (var i = 0; i < one.Ops.Count; i++)
        {
            RectF a = one.Ops[i].Rect, b = two.Ops[i].Rect;
            Assert.Equal(new[] { a.X * 2, a.Y * 2, a.Width * 2, a.Height * 2 }, new[] { b.X, b.Y, b.Width, b.Height });
            Assert.Equal(one.Ops[i].Size * 2, two.Ops[i].Size);
        }
        // Sizes given in layout units: the card's 240 units, the title's 26, the button's radius 12.
        Assert.Equal(480, two.Ops[1].Rect.Height);
        Assert.Equal(52, two.Ops[2].Size);
        Assert.Equal(24, two.Ops[3].Size);

        // The notch profile's insets (top 47, bottom 34) are layout units, as the page gets them in CSS pixels.
        Assert.Equal(new RectF(0, 34, 540, 960 - 47 - 34), one.SafeArea);
        Assert.Equal(new RectF(0, 68, 1080, 1920 - 94 - 68), two.SafeArea);

        Assert.True(one.Clicked && two.Clicked, "a click on the drawn button did not reach it");
    }
}
