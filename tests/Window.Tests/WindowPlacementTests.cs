/*
 * Checks the window's opening size, position and scale by calling the placement and scale
 * functions with made-up screens and settings, so no window is opened. Two theories take their
 * cases from the tables above them, while the save and load test works on a real file in a
 * directory unique to the test instance. The constructor hooks the static log before a test runs
 * and Dispose unhooks it, so a test can look in the collected entries for the line it expects.
 */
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

    [Fact]
    public void The_last_placement_comes_back_when_it_fits_and_bad_or_off_screen_ones_are_ignored_with_a_log_line()
    {
        var file = Path.Combine(_dir, "window.json");
        var area = new WindowRect(0, 0, 1366, 768);
        var minimum = WindowPlacement.Minimum(1, area);
        WindowPlacement.Save(file, new WindowRect(100, 40, 400, 700));
        Assert.False(File.Exists(file + ".tmp"));
        Assert.Equal(new WindowRect(100, 40, 400, 700), WindowPlacement.Usable(WindowPlacement.Load(file), area, minimum));

        // Left on a larger or second screen, too small, or with its title bar above the screen: not used.
        foreach (var off in new[] { new WindowRect(2000, 40, 400, 700), new WindowRect(100, 40, 150, 120), new WindowRect(100, -30, 400, 700), new WindowRect(0, 0, 1400, 900) })
            Assert.Null(WindowPlacement.Usable(off, area, minimum));

        foreach (var bad in new[] { "{\"x\":1,", "not json", "{\"x\":0,\"y\":0,\"width\":-5,\"height\":10}", "null" })
        {
            File.WriteAllText(file, bad);
            // Each bad text goes to the same path, so without clearing, an earlier text's entry
            // would satisfy the check below.
            lock (_log) _log.Clear();
            Assert.Null(WindowPlacement.Load(file));
            lock (_log) Assert.Contains(_log, e => e.Message.Contains(file, StringComparison.Ordinal));
        }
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
