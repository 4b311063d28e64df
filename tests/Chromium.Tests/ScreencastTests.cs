/*
 * Checks the frames that a view's screencast delivers: their colour, size and sharpness. Each test
 * loads a page from the test server, subscribes to FrameReady and only then starts the screencast.
 * The handler completes a TaskCompletionSource on the first frame that looks as expected, so
 * earlier frames that do not match are passed over, and the test fails if none comes within
 * RecordedView.Patience. Three tests share the fixture's browser; the last launches its own,
 * because it needs another device scale.
 */
using Chromium.Tests.Support;
using WebView;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

public sealed class ScreencastTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    private TestServer Server => fixture.Server;

    [Theory]
    [InlineData("#ff0000", 255, 0, 0)]
    [InlineData("#2080ff", 32, 128, 255)]
    [InlineData("#ffffff", 255, 255, 255)]
    public async Task Frames_show_the_colour_the_page_paints(string css, int r, int g, int b)
    {
        await using var rec = await fixture.OpenAsync(new ViewOptions { Width = 180, Height = 320 });
        await rec.LoadAsync(Server.A(Server.Add($"<html><body style='margin:0;background:{css}'></body></html>")));
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // FrameReady handler that completes the task.
        var painted = new TaskCompletionSource<ViewFrame>(TaskCreationOptions.RunContinuationsAsynchronously);
        rec.View.FrameReady += f =>
        {
            // The centre and a point near the corner must both match, so a partly painted frame is
            // not taken. TrySetResult is needed because later frames match too, and SetResult
            // would throw on the second.
            if (Pixels.At(f, f.Width / 2, f.Height / 2).IsNear(r, g, b) && Pixels.At(f, 2, 2).IsNear(r, g, b))
                painted.TrySetResult(f);
        };

        await rec.View.StartScreencastAsync();

        var frame = await painted.Task.WaitAsync(RecordedView.Patience);
        await rec.View.StopScreencastAsync();
        Assert.Equal(180, frame.Width);
        Assert.Equal(320, frame.Height);
        Assert.Equal(frame.Width * frame.Height * 4, frame.Rgba.Length);
    }

    [Fact]
    public async Task A_page_without_a_background_shows_the_views_background_colour()
    {
        // Red is the highest byte and alpha the lowest: 0x336699FF is 0x33, 0x66, 0x99, opaque.
        await using var rec = await fixture.OpenAsync(new ViewOptions { Width = 100, Height = 100, BackgroundRgba = 0x336699FF });
        await rec.LoadAsync(Server.A(Server.Add("<html><body></body></html>")));
        var painted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        rec.View.FrameReady += f => { if (Pixels.At(f, 50, 50).IsNear(0x33, 0x66, 0x99)) painted.TrySetResult(); };

        await rec.View.StartScreencastAsync();

        await painted.Task.WaitAsync(RecordedView.Patience);
    }

    [Fact]
    public async Task Frames_follow_a_resize()
    {
        await using var rec = await fixture.OpenAsync(new ViewOptions { Width = 100, Height = 100 });
        await rec.LoadAsync(Server.A(Server.Add(
            "<html><head><meta name=viewport content='width=device-width'></head><body style='background:#00ff00'></body></html>")));
        var resized = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Frames of the old 100 by 100 size are ignored. The new ones are expected at 120 by 80,
        // not multiplied by the 1.5 scale, which shows only in devicePixelRatio.
        rec.View.FrameReady += f => { if (f.Width == 120 && f.Height == 80) resized.TrySetResult(); };
        await rec.View.StartScreencastAsync();

        await rec.View.ResizeAsync(120, 80, 1.5);

        await resized.Task.WaitAsync(RecordedView.Patience);
        Assert.Equal("[120,80,1.5]", await rec.View.EvaluateAsync("[innerWidth, innerHeight, devicePixelRatio]"));
    }

    [Fact]
    public async Task At_the_browsers_scale_frames_have_one_pixel_per_device_pixel()
    {
        var profile = Profiles.NewPath();
        try
        {
            await using var browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions { UserDataDir = profile, DeviceScaleFactor = 2 });
            await using var rec = new RecordedView(await browser.CreateViewAsync(new ViewOptions { Width = 180, Height = 320, DeviceScaleFactor = 2 }));
            // Stripes half a CSS pixel wide: only a sharp 2x frame shows them pixel by pixel.
            await rec.LoadAsync(Server.A(Server.Add(
                "<html><head><meta name=viewport content='width=device-width'></head>" +
                "<body style='margin:0;background:repeating-linear-gradient(90deg,#000 0,#000 0.5px,#fff 0.5px,#fff 1px)'></body></html>")));
            var got = new TaskCompletionSource<ViewFrame>(TaskCreationOptions.RunContinuationsAsynchronously);
            rec.View.FrameReady += f => { if (Pixels.At(f, 1, 10).R > 200) got.TrySetResult(f); };

            await rec.View.StartScreencastAsync();

            var frame = await got.Task.WaitAsync(RecordedView.Patience);
            Assert.Equal((360, 640), (frame.Width, frame.Height));
            // At scale 2, pixel 0 covers CSS 0 to 0.5 (black) and pixel 1 covers 0.5 to 1 (white),
            // and so on. An enlarged 1x frame would blend each pair to grey and miss both bounds.
            for (var x = 0; x < 16; x++)
                Assert.True(x % 2 == 0 ? Pixels.At(frame, x, 10).R < 60 : Pixels.At(frame, x, 10).R > 200, $"pixel {x}: {Pixels.At(frame, x, 10)}");
            Assert.Equal("[180,320,2]", await rec.View.EvaluateAsync("[innerWidth, innerHeight, devicePixelRatio]"));
        }
        finally
        {
            // Runs after both await using variables are disposed, so the browser has let go of the
            // profile.
            Profiles.Delete(profile);
        }
    }
}
