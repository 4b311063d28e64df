using Engine;
using Engine.RaylibBackend;

/// <summary>Where the window opens and at which scale, from the screen, the remembered placement and the display's settings.</summary>
public class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarne-placement-tests", Guid.NewGuid().ToString("N"));
    private readonly List<LogEntry> _log = new();

    public WindowPlacementTests()
    {
        Directory.CreateDirectory(_dir);
        Log.WriteToStandardError = false;
        Log.Filter = LogLevel.Info;
        Log.Written += OnLog;
    }

    /// <summary>
    /// The list is its own lock: tests must hold it too when they clear or read the entries.
    /// </summary>
    private void OnLog(LogEntry e) { lock (_log) _log.Add(e); }

    public void Dispose()
    {
        Log.Written -= OnLog;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// In the 800 by 600 case the height becomes 600 - 48 = 552, and the width 552 * 540 / 960 =
    /// 310.5, cut to 310.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int> Screens => new()
    {
        // wished size, work area → client size: shrunk to the work area less the frame's room, aspect kept
        { 540, 960, 1366, 768, 405, 720 },
        { 540, 960, 1920, 1050, 540, 960 },
        { 1080, 1920, 3840, 2160, 1080, 1920 },
        { 540, 960, 800, 600, 310, 552 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_window_fits_the_work_area_keeping_the_page_aspect_and_is_centred(int w, int h, int areaW, int areaH, int expectW, int expectH)
    {
        var area = new WindowRect(0, 24, areaW, areaH);
        var r = WindowPlacement.Fit(w, h, area);
        Assert.Equal((expectW, expectH), (r.Width, r.Height));
        Assert.True(r.Height + WindowPlacement.FrameAllowance <= areaH);
        // Integer halves, offset by the area's origin: for 1366 by 768, x is (1366 - 405) / 2 =
        // 480 and y is 24 + 24 = 48.
        Assert.Equal(area.X + (areaW - r.Width) / 2, r.X);
        Assert.Equal(area.Y + (areaH - r.Height) / 2, r.Y);
        // Whole-pixel sizes can't keep the ratio exactly, hence the tolerance: 310 / 552 is about
        // 0.5616 against 0.5625.
        Assert.InRange(Math.Abs((double)r.Width / r.Height - (double)w / h), 0, 0.01);
    }

    public static TheoryData<string, float, int, int, WindowRect> Kept => new()
    {
        // the file kept by a run, the scale and work area of this run → the window's client rectangle (device pixels)
        // A size kept at scale 1 keeps the page's layout size at scale 2: twice the device pixels.
        { """{"x":100,"y":40,"width":600,"height":700,"unit":"logical","scale":1,"state":"normal"}""", 2f, 1920, 2160, new(100, 40, 1200, 1400) },
        // A file of the earlier version (device pixels, no unit) is taken as written at scale 1.
        { """{"x":100,"y":40,"width":600,"height":700}""", 1f, 1366, 768, new(100, 40, 600, 700) },
        { """{"x":100,"y":40,"width":600,"height":700}""", 2f, 3840, 2160, new(100, 40, 1200, 1400) },
        // Larger than the screen at this scale: refitted like a new window, aspect kept, centred.
        { """{"x":100,"y":40,"width":600,"height":700}""", 2f, 1280, 1024, new(222, 24, 836, 976) },
        { """{"x":10,"y":10,"width":540,"height":960,"unit":"logical","scale":2}""", 1f, 1366, 768, new(480, 24, 405, 720) },
        // Kept and used at scale 1.5.
        { """{"x":300,"y":100,"width":300,"height":500,"unit":"logical","scale":1.5}""", 1.5f, 1920, 1080, new(300, 100, 450, 750) },
        // Below the smallest usable size: raised to it.
        { """{"x":100,"y":40,"width":100,"height":100,"unit":"logical","scale":1}""", 1f, 1366, 768, new(100, 40, 240, 320) },
        // Off the screen (a second screen gone, a title bar above the top): moved onto the work area.
        { """{"x":2000,"y":40,"width":400,"height":700,"unit":"logical","scale":1}""", 1f, 1366, 768, new(966, 40, 400, 700) },
        { """{"x":100,"y":-30,"width":400,"height":700,"unit":"logical","scale":1}""", 1f, 1366, 768, new(100, 0, 400, 700) },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void A_kept_placement_opens_at_the_same_logical_size_at_any_scale_refitted_when_it_no_longer_fits(
        string file, float scale, int areaW, int areaH, WindowRect expected)
    {
        var path = Path.Combine(_dir, "window.json");
        File.WriteAllText(path, file);
        var area = new WindowRect(0, 0, areaW, areaH);
        var saved = WindowPlacement.Load(path);
        Assert.NotNull(saved);
        Assert.Equal(expected, WindowPlacement.Restore(saved.Value, scale, area, WindowPlacement.Minimum(scale, area)));
    }

    [Theory]
    [InlineData(1f, WindowShow.Normal)]
    [InlineData(2f, WindowShow.Maximized)]
    [InlineData(1.5f, WindowShow.Fullscreen)]
    public void A_placement_kept_at_one_scale_comes_back_with_its_state_and_logical_size(float scale, WindowShow show)
    {
        var path = Path.Combine(_dir, "window.json");
        WindowPlacement.Save(path, new WindowRect(100, 40, 600, 900), scale, show);
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal(new SavedPlacement(100, 40, 600 / scale, 900 / scale, show), WindowPlacement.Load(path));
    }

    [Fact]
    public void A_damaged_placement_is_ignored_with_a_log_line()
    {
        var file = Path.Combine(_dir, "window.json");
        foreach (var bad in new[]
                 {
                     "{\"x\":1,", "not json", "{\"x\":0,\"y\":0,\"width\":-5,\"height\":10}", "null",
                     "{\"x\":0,\"y\":0,\"width\":500,\"height\":700,\"unit\":\"inch\"}", "{\"x\":0,\"y\":0,\"width\":1e300,\"height\":700}",
                 })
        {
            File.WriteAllText(file, bad);
            lock (_log) _log.Clear();
            Assert.Null(WindowPlacement.Load(file));
            lock (_log) Assert.Contains(_log, e => e.Message.Contains(file, StringComparison.Ordinal));
        }
        // An unknown state loses only the state.
        File.WriteAllText(file, "{\"x\":5,\"y\":6,\"width\":500,\"height\":700,\"unit\":\"logical\",\"state\":\"rolled-up\"}");
        lock (_log) _log.Clear();
        Assert.Equal(new SavedPlacement(5, 6, 500, 700), WindowPlacement.Load(file));
        lock (_log) Assert.Contains(_log, e => e.Message.Contains("rolled-up", StringComparison.Ordinal));
    }

    public static TheoryData<string> PlantedKinds() => new(FilePlanter.Kinds);

    [Theory]
    [MemberData(nameof(PlantedKinds))]
    public void A_planted_placement_file_is_set_aside_unread_and_the_window_opens_at_its_default_place(string kind)
    {
        if (!FilePlanter.CanPlant(kind)) return;
        var file = Path.Combine(_dir, "window.json");
        FilePlanter.Plant(file, kind, 64 * 1024 + 1);
        Assert.Null(WindowPlacement.Load(file));
        Assert.Single(FilePlanter.SetAside(file));
        lock (_log) Assert.Contains(_log, e => e.Level == LogLevel.Error && e.Message.Contains(file, StringComparison.Ordinal));
        // The next save writes a private file of its own.
        WindowPlacement.Save(file, new WindowRect(1, 2, 500, 700), 1);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(new SavedPlacement(1, 2, 500, 700), WindowPlacement.Load(file));
    }

    /// <summary>
    /// The scale is the dpi over 96, so 144 gives 1.5, but 48 gives 1 rather than 0.5. An
    /// unparsable GDK_SCALE falls through to the resources.
    /// </summary>
    public static TheoryData<string, string, float> Scales => new()
    {
        // GDK_SCALE, X resources → scale
        { null, null, 1f },
        { null, "Xft.dpi:\t96\n", 1f },
        { null, "Xcursor.size:\t24\nXft.dpi:\t192\n", 2f },
        { null, "Xft.dpi:\t144\n", 1.5f },
        { "2", "Xft.dpi:\t96\n", 2f },
        { "abc", "Xft.dpi:\t192\n", 2f },
        { null, "Xft.dpi:\t48\n", 1f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_display_scale_comes_from_GDK_SCALE_else_Xft_dpi(string gdkScale, string resources, float expected)
    {
        Assert.Equal(expected, DisplayScale.Detect(gdkScale, () => resources));
    }
}
