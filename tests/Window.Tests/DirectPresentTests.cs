/*
 * Draws real frames through the window backend and judges them by its counter of directly
 * presented frames and by the pixels read back with Xlib. xUnit builds a new instance for each
 * case, so each gets its own backend, host and temporary folder, and even the byte-swap cases need
 * a display. The picture generator supplies both the texture and the expected screen, which agree
 * only when given the same seed.
 */
using System.Runtime.InteropServices;
using Engine;
using Engine.RaylibBackend;

/// <summary>
/// A frame that is one opaque picture of the window's size drawn at 1:1 (the page alone) goes
/// into the window past OpenGL; the screen then holds exactly the picture's pixels, in their
/// colours. Any other frame (a picture that may be transparent, a tinted one during a fade,
/// something drawn over it, a smaller one) is drawn with OpenGL as before.
/// </summary>
public partial class DirectPresentTests : IDisposable
{
    private const int W = 300, H = 400;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarne-direct-tests", Guid.NewGuid().ToString("N"));
    private readonly RaylibBackend _backend = new() { RedrawAtLeastEvery = TimeSpan.FromHours(1) };
    private readonly EngineHost _host;

    public DirectPresentTests()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window tests need an X display (the test command runs them under xvfb-run).");
        Log.WriteToStandardError = false;
        _host = new EngineHost(_backend, new EngineOptions
        {
            DataDir = Path.Combine(_root, "data"),
            StateDir = Path.Combine(_root, "state"),
            WindowWidth = W,
            WindowHeight = H,
        });
    }

    public void Dispose()
    {
        _host.Dispose();
        // Deletion is best effort: an IOException, which includes a folder that was never created,
        // does not fail the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>A picture whose red, green and blue differ everywhere (a swapped byte order shows), opaque.</summary>
    private static byte[] Picture(int w, int h, byte seed)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 4;
            // The casts keep the low byte, so red and green wrap while blue stays between 51 and
            // 200 at this width. With seed 29, the pixel at x 10, y 100 is 39, 44 (300 - 256),
            // 195.
            px[i] = (byte)(x + seed);
            px[i + 1] = (byte)(y * 3);
            px[i + 2] = (byte)(200 - x / 2);
            px[i + 3] = 255;
        }
        return px;
    }

    /// <summary>
    /// The test compares these texts literally to set up each case, so a changed wording must be
    /// changed there too.
    /// </summary>
    public static TheoryData<string> Frames => new() { "opaque, full window, 1:1", "not known to be opaque", "tinted (a fade)", "something drawn over it", "smaller than the window" };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Only_the_page_alone_goes_past_OpenGL_and_the_screen_shows_its_pixels(string frame)
    {
        var texture = new Texture(frame == "smaller than the window" ? W - 20 : W, H, Picture(frame == "smaller than the window" ? W - 20 : W, H, 7))
        {
            Opaque = frame != "not known to be opaque",
        };
        var direct = frame == "opaque, full window, 1:1";
        var tint = frame == "tinted (a fade)" ? new Color(1, 1, 1, 0.5f) : Color.White;
        long presented = 0;
        // The window's first frames (its mapping, exposures) settle before the frame that counts.
        for (var i = 0; i < 30; i++)
        {
            texture.SetPixels(texture.Width, H, Picture(texture.Width, H, (byte)i));
            // Read anew before each frame, so the difference after the loop covers the last frame
            // alone.
            presented = _backend.FramesPresentedDirectly;
            var r = _backend.BeginDraw(Color.Black);
            // This fill lies under the picture; a full-window opaque picture covers it and the
            // frame still has to count as direct.
            r.FillRect(new RectF(0, 0, W, H), Color.FromRgb(10, 20, 30));
            r.DrawTexture(texture, new RectF(0, 0, texture.Width, H), tint);
            if (frame == "something drawn over it") r.FillRect(new RectF(20, 20, 40, 40), Color.FromRgb(250, 0, 0));
            _backend.EndDraw();
            Thread.Sleep(10);
        }
        Assert.Equal(direct ? 1 : 0, _backend.FramesPresentedDirectly - presented);
        if (!direct) return;

        var screen = WindowPixels();
        // 29 is the seed of the loop's last round; an earlier frame left on the screen would
        // differ in red.
        var expected = Picture(W, H, 29);
        for (var y = 0; y < H; y += 7)
        for (var x = 0; x < W; x += 5)
        {
            var i = (y * W + x) * 4;
            Assert.True(screen[i] == expected[i] && screen[i + 1] == expected[i + 1] && screen[i + 2] == expected[i + 2],
                $"at {x},{y} the screen shows {screen[i]},{screen[i + 1]},{screen[i + 2]}, the picture {expected[i]},{expected[i + 1]},{expected[i + 2]}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(17)]
    [InlineData(1000)]
    public unsafe void Red_and_blue_are_swapped_for_every_pixel_whatever_the_count(int pixels)
    {
        var source = new byte[pixels * 4];
        for (var i = 0; i < source.Length; i++) source[i] = (byte)(i * 7 + 1);
        // One spare pixel follows the target, and its last byte must still be 0 afterwards, which
        // catches a write of one whole pixel too many.
        var target = new byte[source.Length + 4];
        fixed (byte* s = source)
        fixed (byte* t = target)
            DirectPresenter.SwapRedBlue(s, t, pixels);
        for (var p = 0; p < pixels; p++)
        {
            var i = p * 4;
            // The first source pixel 1, 8, 15, 22 must become 15, 8, 1, 22: green and alpha stay
            // in place.
            Assert.Equal((source[i + 2], source[i + 1], source[i], source[i + 3]), (target[i], target[i + 1], target[i + 2], target[i + 3]));
        }
        Assert.Equal(0, target[^1]);
    }

    /// <summary>The window's pixels as the X server holds them (RGBA, top row first).</summary>
    private unsafe byte[] WindowPixels()
    {
        var display = Glfw.X11Display;
        var window = Glfw.X11Window((IntPtr)Raylib_cs.Raylib.GetWindowHandle());
        var image = XGetImage(display, window, 0, 0, W, H, ~0UL, 2 /* ZPixmap */);
        Assert.True(image != IntPtr.Zero, "the window could not be read");
        try
        {
            // Offsets 16 and 44 are the data pointer and bytes_per_line of XImage where pointers
            // take 8 bytes.
            var data = *(byte**)((byte*)image + 16);
            var stride = *(int*)((byte*)image + 44);
            var rgba = new byte[W * H * 4];
            for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                // Rows are stepped by the image's own stride, which may exceed W * 4. Each pixel
                // is read as four bytes in the order blue, green, red, unused.
                var s = data + y * stride + x * 4;
                var d = (y * W + x) * 4;
                rgba[d] = s[2];
                rgba[d + 1] = s[1];
                rgba[d + 2] = s[0];
                rgba[d + 3] = 255;
            }
            return rgba;
        }
        finally
        {
            XDestroy(image);
        }
    }

    private static unsafe void XDestroy(IntPtr image)
    {
        // The data pointer is stored inside the image structure, so it is read and its buffer
        // freed before the structure itself.
        var data = *(IntPtr*)((byte*)image + 16);
        if (data != IntPtr.Zero) XFree(data);
        XFree(image);
    }

    /// <summary>
    /// Drawable and plane mask are C unsigned longs, 8 bytes on 64-bit Linux, which ulong matches.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
