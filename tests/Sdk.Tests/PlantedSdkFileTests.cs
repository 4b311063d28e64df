using System.Diagnostics;
using Platform.Sdk;

namespace Sdk.Tests;

/// <summary>
/// Something planted where an SDK file belongs (a FIFO, a link to /dev/zero, a folder, a huge
/// file, another user's file, a file every user may write) is never read or written through: it
/// is set aside with one line, at once, and the SDK goes on with a fresh file of its own.
/// </summary>
public class PlantedSdkFileTests
{
    public enum SdkFile { MessagingToken, Adid, AdvertisingId, AnalyticsEvents }

    private static string PathOf(SdkFile file, string dataDir) => file switch
    {
        SdkFile.MessagingToken => Messaging.TokenPath(dataDir),
        SdkFile.Adid => Attribution.AdidPath(dataDir),
        SdkFile.AdvertisingId => Attribution.AdvertisingIdPath(dataDir),
        _ => Analytics.EventsPath(dataDir),
    };

    /// <summary>Uses the file as the app does; returns what was read or written.</summary>
    private static string Use(TestHost app, SdkFile file)
    {
        switch (file)
        {
            case SdkFile.MessagingToken:
                var token = Messaging.GetTokenAsync();
                app.WaitFor(() => token.IsCompleted, "the token");
                return token.Result;
            case SdkFile.Adid:
                Attribution.Start(new AttributionConfig("abcdefghijkl", AttributionEnvironment.Production));
                return Attribution.GetAdid()!;
            case SdkFile.AdvertisingId:
                string? delivered = null;
                Attribution.GetAdvertisingId(v => Volatile.Write(ref delivered, v));
                app.WaitFor(() => Volatile.Read(ref delivered) != null, "the advertising identifier");
                return delivered!;
            default:
                Analytics.LogEvent("planted_check");
                return "\"name\":\"planted_check\"";
        }
    }

    public static TheoryData<SdkFile, string> Cases()
    {
        var cases = new TheoryData<SdkFile, string>();
        foreach (var file in Enum.GetValues<SdkFile>())
            foreach (var kind in FilePlanter.Kinds)
                // The events file is only appended to, never read: its size is no danger.
                if (!(file == SdkFile.AnalyticsEvents && kind == FilePlanter.Huge)) cases.Add(file, kind);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_planted_file_is_set_aside_at_once_and_a_fresh_one_serves(SdkFile file, string kind)
    {
        if (!FilePlanter.CanPlant(kind)) return;
        using var app = new TestHost();
        var path = PathOf(file, app.DataDir);
        FilePlanter.Plant(path, kind, SdkStorage.MaxIdentifierFileBytes + 1);

        var clock = Stopwatch.StartNew();
        var used = Use(app, file);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the SDK must not hang on the planted file");

        Assert.Contains(used, File.ReadAllText(path));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal((UnixFileMode)0, File.GetUnixFileMode(path) & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        Assert.Single(FilePlanter.SetAside(path));
        var error = Assert.Single(app.Errors);
        Assert.Contains(path, error.Message);
        // Used again, the fresh file serves without another line.
        if (file != SdkFile.AnalyticsEvents) Assert.Equal(used, Use(app, file));
        else Use(app, file);
        Assert.Single(app.Errors);
    }
}

/// <summary>The kept permission answers: a planted file is refused unread, set aside with one line, and counts as no answers.</summary>
public class PlantedPermissionFileTests
{
    public static TheoryData<string> Kinds() => new(FilePlanter.Kinds);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_planted_answers_file_is_set_aside_at_once_and_counts_as_not_asked(string kind)
    {
        if (!FilePlanter.CanPlant(kind)) return;
        using var app = new TestHost();
        var path = Platform.SystemUI.Permissions.StatePath(app.DataDir);
        FilePlanter.Plant(path, kind, 64 * 1024 + 1);

        var clock = Stopwatch.StartNew();
        var state = Platform.SystemUI.Permissions.GetState("android.permission.POST_NOTIFICATIONS");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the read must not hang on the planted file");

        Assert.Equal(Platform.SystemUI.PermissionState.NotAsked, state);
        Assert.Single(FilePlanter.SetAside(path));
        Assert.Contains(path, Assert.Single(app.Errors).Message);
    }
}
