/*
 * Exercises device and build helpers plus the store review flow against the headless engine, with
 * xUnit making a new test object for each case. The safe area cases build their own HeadlessRunner
 * with a device profile, while the build and review cases hold an AppProcess whose Root, Runner
 * and LogEntries they write to, step and read. Several of the things set here are process-wide:
 * the current engine host, the current directory, the ReviewManager answers and the action
 * callback. They therefore have to be set before the call under test, and the directory and
 * callback are put back in finally blocks.
 */
using App.Build;
using App.Common.Util;
using Engine;
using Engine.Headless;
using Platform.Review;

public class SafeAreaAdjusterTests
{
    /// <summary>
    /// Anchors are fractions of the screen measured from the bottom: the lower one is 63 / 2400 =
    /// 0.02625 and the upper one (63 + 2253) / 2400 = 0.965. The profile has no side insets, so
    /// switching left and right on gives the same numbers as leaving them off.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, 0f, 0f, 1f, 1f)]
    [InlineData(false, false, true, true, 0f, 0.02625f, 1f, 0.965f)]
    [InlineData(true, true, true, true, 0f, 0.02625f, 1f, 0.965f)]
    public void Anchors_follow_the_safe_area_on_the_sides_that_are_switched_on(bool left, bool right, bool top, bool bottom,
        float minX, float minY, float maxX, float maxY)
    {
        // The current engine host is static, so one left by an earlier test is disposed before
        // this runner takes its place.
        EngineHost.Current?.Dispose();
        // A 1080 x 2400 screen whose safe area is x 0, y 63, w 1080, h 2253 (top inset 84, bottom 63).
        using var run = new HeadlessRunner(new EngineOptions { DeviceProfile = "insets:84,0,63,0" }, 1080, 2400);
        var panel = new GameObject("panel");
        panel.AddComponent<SafeAreaAdjuster>().Configure(left, right, top, bottom);
        // The anchors are read only after a frame has run, which gives the component its chance to
        // apply them.
        run.Step();
        Assert.Equal(minX, panel.Rect.AnchorMin.X, 5);
        Assert.Equal(minY, panel.Rect.AnchorMin.Y, 5);
        Assert.Equal(maxX, panel.Rect.AnchorMax.X, 5);
        Assert.Equal(maxY, panel.Rect.AnchorMax.Y, 5);
    }
}

public class BuildInformationTests : IDisposable
{
    private readonly AppProcess _app = new();
    public void Dispose() => _app.Dispose();

    [Fact]
    public void Version_name_and_code_come_from_the_build_and_the_api_level_from_the_device()
    {
        Assert.Equal("1.0.0", AndroidVersion.GetAppVersion());
        Assert.Equal("1", AndroidVersion.GetBuildNo());
        Assert.Equal(34, AndroidVersion.GetApiLevel());
        Assert.True(DeployGateInfo.Load().results.revision > 0);
    }

    [Fact]
    public void Save_writes_one_line_of_compact_json_that_reads_back_equal()
    {
        // Save is given no path and its result is looked for below the current directory, so that
        // is pointed at the test's own root. It belongs to the whole process, hence the finally.
        var previous = Environment.CurrentDirectory;
        Environment.CurrentDirectory = _app.Root;
        try
        {
            DeployGateInfo.Save(new DeployGateInfo { results = new DeployGateInfo.Results { revision = 57 } });
        }
        finally { Environment.CurrentDirectory = previous; }
        var bytes = File.ReadAllBytes(Path.Combine(_app.Root, "Assets", "Resources", "deploygate-info.txt"));
        Assert.Equal("{\"results\":{\"revision\":57}}\n", System.Text.Encoding.UTF8.GetString(bytes));
        // 0xEF is the first byte of a UTF-8 byte order mark, which must not precede the JSON.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(57, JsonRecord.FromJson<DeployGateInfo>(System.Text.Encoding.UTF8.GetString(bytes)).results.revision);
    }

    /// <summary>
    /// Each backslash is replaced singly and doubled ones are not merged: two in a row become two
    /// slashes, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData("a\\b\\c", "a/b/c")]
    [InlineData("a/b", "a/b")]
    [InlineData("\\\\server\\\\share", "//server//share")]
    public void Paths_come_back_with_slashes_only(string path, string expected) => Assert.Equal(expected, PathUtility.ReplaceDelimiter(path));

    [Fact]
    public void Combine_and_listings_use_slashes()
    {
        Assert.Equal("Assets/Resources/deploygate-info.txt", PathUtility.Combine("Assets/Resources", "deploygate-info.txt"));
        File.WriteAllText(Path.Combine(_app.Root, "x.txt"), "");
        Assert.All(PathUtility.GetFiles(_app.Root), f => Assert.DoesNotContain('\\', f));
        // The expected ending is the path of this very source file, so moving or renaming it
        // breaks the assertion.
        Assert.EndsWith("tests/App.Tests/DeviceAndBuildTests.cs", PathUtility.GetSelfPath());
    }
}

public class StoreReviewTests : IDisposable
{
    private readonly AppProcess _app = new();

    public StoreReviewTests()
    {
        ReviewManager.ShowPrompt = false;
    }

    public void Dispose()
    {
        _app.Dispose();
    }

    [Theory]
    [InlineData(ReviewErrorCode.PlayStoreNotFound, ReviewErrorCode.NoError, "requestFlowOperation Error : PlayStoreNotFound")]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow, "launchFlowOperation Error : ErrorLaunchingFlow")]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.NoError, null)]
    public void Review_failures_leave_one_information_line_and_nothing_else(ReviewErrorCode request, ReviewErrorCode launch, string line)
    {
        // Both answers are static and set in every row, so nothing carries over from the row
        // before.
        ReviewManager.RequestAnswer = request;
        ReviewManager.LaunchAnswer = launch;
        var host = new GameObject("host").AddComponent<Probe>();
        var sent = new List<string>();
        App.Common.Action.ActionCallback.onCallback = sent.Add;
        try
        {
            new StoreReview().RequestReview(host);
            _app.Runner.Step(5);
        }
        finally { App.Common.Action.ActionCallback.onCallback = null; }
        // The filter matches the request and the launch message alike, so a second line from
        // either step would fail the comparison. A null line stands for no message at all.
        var lines = _app.LogEntries.Where(e => e.Message.Contains("FlowOperation Error")).Select(e => e.Message).ToList();
        Assert.Equal(line == null ? Array.Empty<string>() : new[] { line }, lines);
        Assert.Empty(sent);
    }

    private sealed class Probe : Component { }
}
