/*
 * Checks how handed-over reminders are stored, first as a JSON schedule file and then through the
 * hand-over object that keeps that file and an autostart entry in step. The file tests put text or
 * entries at a path and call ReminderSchedule.Read, which gives null for a missing file and a
 * list, possibly empty, for an existing one. The hand-over tests call Update and then Flush before
 * they look at the disk. A plain list takes the log lines so that they can be counted. xUnit
 * creates the class anew for each test case, so cases do not share the temporary folder.
 */
using System.Text;
using Platform.Desktop.Reminders;
using Xunit;

namespace Desktop.Tests;

/// <summary>The schedule file of handed-over reminders: what it keeps, and what it does with files it cannot fully read.</summary>
public sealed class ReminderScheduleTests : IDisposable
{
    private readonly TempFolder _folder = new("rs-");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// LargeIcon stays null so that a round trip covers a null beside set values. The time carries
    /// 250 milliseconds: a format that kept whole seconds only would make the entry read back
    /// unequal.
    /// </summary>
    private static ReminderEntry Entry(int id, string title = "t") => new()
    {
        Id = id,
        Title = title,
        Text = "text",
        FireTime = new DateTimeOffset(2027, 3, 1, 9, 30, 15, 250, TimeSpan.FromHours(9)),
        SmallIcon = "icon_small",
        LargeIcon = null,
        Number = 1,
        ChannelId = "vyk_default",
        ChannelName = "タルネ",
        ChannelDescription = "お知らせ",
        ChannelImportance = 4,
    };

    /// <summary>
    /// Good1 has little more than the id, time and channel that the rows below show to be required;
    /// Good2 adds a text and an importance. They are mixed with bad entries to show that a bad
    /// neighbour does not cost the good ones.
    /// </summary>
    private const string Good1 = """{"id":1,"title":"a","fireTime":"2027-03-01T09:30:15.0000000+09:00","channelId":"c"}""";
    private const string Good2 = """{"id":2,"title":"b","text":"x","fireTime":"2027-03-01T10:00:00.0000000+09:00","channelId":"c","channelImportance":3}""";

    /// <summary>
    /// Joins the entries unparsed, so a row can include something that is not even an object, such
    /// as 42.
    /// </summary>
    private static string Schedule(params string[] entries) =>
        """{"format":"tarne-reminders","version":1,"reminders":[""" + string.Join(",", entries) + "]}";

    /// <summary>
    /// Where the outer shape is wrong, nothing is kept, even with a good entry inside. Where it is
    /// right, entries are judged singly and the log counts the losses: one without id, one without
    /// fireTime and one without channelId make "3 of 5" and leave ids 1 and 2. The id 4294967296 is
    /// 2 to the power of 32 and would wrap to 0 if cut to 32 bits, so its row shows that it is
    /// dropped instead.
    /// </summary>
    public static TheoryData<string, string, int[], string?> BadFiles => new()
    {
        // case, file text, ids kept, start of the one log line (null: none)
        { "not JSON", "{\"format\":\"tarne-rem", [], "is not JSON" },
        { "empty file", "", [], "is not JSON" },
        { "binary", "\u0001\u0002\u00ff", [], "is not JSON" },
        { "array at the top", "[" + Good1 + "]", [], "is not a version-1 schedule" },
        { "another app's format", """{"format":"other","version":1,"reminders":[""" + Good1 + "]}", [], "is not a version-1 schedule" },
        { "a newer version", """{"format":"tarne-reminders","version":2,"reminders":[""" + Good1 + "]}", [], "is not a version-1 schedule" },
        { "no list", """{"format":"tarne-reminders","version":1}""", [], "is not a version-1 schedule" },
        { "entries without id, time or channel", Schedule("""{"title":"no id","fireTime":"2027-03-01T09:30:15.0000000+09:00","channelId":"c"}""",
            Good1, """{"id":3,"channelId":"c"}""", """{"id":4,"fireTime":"2027-03-01T09:30:15.0000000+09:00"}""", Good2), [1, 2], "3 of 5 entries" },
        { "entries with values of the wrong kind", Schedule("""{"id":"5","fireTime":"2027-03-01T09:30:15.0000000+09:00","channelId":"c"}""",
            """{"id":6,"title":7,"fireTime":"2027-03-01T09:30:15.0000000+09:00","channelId":"c"}""",
            """{"id":8,"fireTime":"tomorrow","channelId":"c"}""", """{"id":9,"fireTime":"2027-03-01T09:30:15.0000000+09:00","channelId":"c","channelImportance":9}""",
            "42", Good2), [2], "5 of 6 entries" },
        { "an id past 32 bits", Schedule("""{"id":4294967296,"fireTime":"2027-03-01T09:30:15.0000000+09:00","channelId":"c"}""", Good1), [1], "1 of 2 entries" },
        { "unknown members and nulls", Schedule("""{"id":1,"title":null,"fireTime":"2027-03-01T09:30:15.0000000+09:00","channelId":"c","later":{"x":1}}"""), [1], null },
        { "a byte order mark", "\uFEFF" + Schedule(Good1), [1], null },
        { "the same id twice: the later entry wins", Schedule(Good1, Good2, """{"id":1,"title":"again","fireTime":"2027-03-01T11:00:00.0000000+09:00","channelId":"c"}"""), [1, 2], null },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_it_cannot_fully_read_costs_one_log_line_and_only_what_cannot_be_read(string name, string text, int[] kept, string? logged)
    {
        // The case name only labels the row in test output; the discard keeps the parameter from
        // counting as unused.
        _ = name;
        var path = _folder.Combine("reminders.json");
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
        var log = new List<string>();

        var entries = ReminderSchedule.Read(path, log.Add);

        // A file that exists but cannot be read gives an empty list; null would mean that there is
        // no file.
        Assert.NotNull(entries);
        Assert.Equal(kept, entries.Select(e => e.Id).ToArray());
        if (logged == null)
            Assert.Empty(log);
        else
            Assert.Contains(logged, Assert.Single(log));
    }

    [Fact]
    public void Written_entries_read_back_the_same_and_no_file_is_no_schedule()
    {
        var path = _folder.Combine("sub", "reminders.json");
        var log = new List<string>();
        Assert.Null(ReminderSchedule.Read(path, log.Add));

        // A negative id, an empty text, quotes, a backslash and Japanese text are all values that
        // must survive the JSON escaping.
        var entries = new[] { Entry(1, "イベント開始"), Entry(-7, "\"quoted\" \\ text") with { Text = "" } };
        ReminderSchedule.Write(path, entries);

        // Compares element by element, in order, using the entries' own equality.
        Assert.Equal(entries, ReminderSchedule.Read(path, log.Add));
        Assert.Empty(log);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(["reminders.json"], Directory.GetFiles(_folder.Combine("sub")).Select(Path.GetFileName)); // no temporary file left
    }

    [Fact]
    public void A_hand_over_that_cannot_write_logs_once_and_keeps_working_when_it_can_again()
    {
        var data = _folder.Combine("data");
        var log = new List<string>();
        var handOver = new AgentHandOver(new AgentSetup
        {
            DataDir = data,
            Program = "/bin/true",
            Arguments = ["--reminder-agent"],
            AutostartFile = _folder.Combine("autostart", "app-reminders.desktop"),
            Log = log.Add,
        });
        // A plain file at the folder's path makes creating the folder fail for any user, root
        // included, which taking away permissions would not.
        File.WriteAllText(data, "a file where the data folder should be");

        handOver.Update([Entry(1)]);
        handOver.Flush();
        // The list differs from the first one, so there is something new to write and a second
        // failure; the log must still hold one line.
        handOver.Update([Entry(1), Entry(2)]);
        handOver.Flush();
        Assert.Single(log);

        // With the obstacle gone the same object has to recover by itself: the next flush creates
        // the folder, the schedule and the autostart entry.
        File.Delete(data);
        handOver.Update([Entry(3)]);
        handOver.Update([Entry(2)]); // only the latest change counts
        handOver.Flush();
        Assert.Equal([2], ReminderSchedule.Read(Path.Combine(data, AgentHandOver.ScheduleFileName), log.Add)!.Select(e => e.Id));
        Assert.Contains("--reminder-agent", File.ReadAllText(_folder.Combine("autostart", "app-reminders.desktop")));

        // An empty list means nothing is left to remind of, so both files go away and no empty
        // schedule stays behind.
        handOver.Update([]);
        handOver.Flush();
        Assert.False(File.Exists(Path.Combine(data, AgentHandOver.ScheduleFileName)));
        Assert.False(File.Exists(_folder.Combine("autostart", "app-reminders.desktop")));
        Assert.Single(log);
    }

    [Fact]
    public void Taking_back_on_a_first_start_without_a_data_folder_logs_nothing_and_removes_a_stale_autostart_entry()
    {
        // Only the autostart entry exists here, not the data folder, so the clean-up must treat a
        // missing schedule as normal and still go on to the entry.
        var autostart = _folder.Combine("autostart", "app-reminders.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(autostart)!);
        File.WriteAllText(autostart, "[Desktop Entry]\n");
        var log = new List<string>();
        var handOver = new AgentHandOver(new AgentSetup
        {
            DataDir = _folder.Combine("no-data-yet"),
            Program = "/bin/true",
            Arguments = ["--reminder-agent"],
            AutostartFile = autostart,
            Log = log.Add,
        });

        handOver.TakeBack();

        Assert.Empty(log);
        Assert.False(File.Exists(autostart));
    }
}
