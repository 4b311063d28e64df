/*
 * Checks the JSON-lines files that the analytics and attribution calls append to under the app's
 * data folder. Each test makes SDK calls with a TestHost running, then reads the file back from
 * the path the SDK gives for that host's data folder. Tests that compare exact lines go through
 * LinesWithoutTime, which checks and removes the one field that changes from run to run. The rest
 * cover the install adid, concurrent writers, a forced SDK failure, a missing name and a folder
 * that cannot be made.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Sdk;

namespace Sdk.Tests;

public class EventFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each case, so each has its own host. The tests count lines
    /// and expect exact contents, so they depend on a data folder with no events from an earlier
    /// case.
    /// </summary>
    private readonly TestHost _app = new();
    public void Dispose() => _app.Dispose();

    /// <summary>The lines of a JSON-lines file, each checked to carry a UTC time, with that time taken out.</summary>
    private static List<string> LinesWithoutTime(string path)
    {
        var result = new List<string>();
        foreach (var line in File.ReadAllLines(path))
        {
            // JsonObject keeps its properties in the order they were read, so taking out the time
            // leaves the others in file order and a wrong order still fails the comparison.
            var node = JsonNode.Parse(line)!.AsObject();
            var time = node["time"]!.GetValue<string>();
            // The time must have exactly three digits of milliseconds and end in Z; a local offset
            // or a shorter fraction fails here.
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", time);
            node.Remove("time");
            result.Add(node.ToJsonString());
        }
        return result;
    }

    /// <summary>
    /// The first string only labels the case in the test output. Null parameters and an empty array
    /// are different cases: the first must leave "params" out, the second must write it as an empty
    /// list.
    /// </summary>
    public static TheoryData<string, AnalyticsParameter[]?, string> AnalyticsCases => new()
    {
        { "by name alone", null, """{"name":"open"}""" },
        { "with an empty array", [], """{"name":"open","params":[]}""" },
        {
            "typed, in order",
            [new("level", 12L), new("ratio", 0.25), new("where", "shop")],
            """{"name":"open","params":[{"name":"level","type":"long","value":12},{"name":"ratio","type":"double","value":0.25},{"name":"where","type":"string","value":"shop"}]}"""
        },
        { "extreme integers", [new("min", long.MinValue), new("max", long.MaxValue)], """{"name":"open","params":[{"name":"min","type":"long","value":-9223372036854775808},{"name":"max","type":"long","value":9223372036854775807}]}""" },
        { "a whole double stays a double", [new("d", 12.0)], """{"name":"open","params":[{"name":"d","type":"double","value":12}]}""" },
        { "non-finite doubles", [new("a", double.NaN), new("b", double.PositiveInfinity), new("c", double.NegativeInfinity)], """{"name":"open","params":[{"name":"a","type":"double","value":"NaN"},{"name":"b","type":"double","value":"Infinity"},{"name":"c","type":"double","value":"-Infinity"}]}""" },
        { "text as given", [new("s", "ガチャ \"10\"\n"), new("n", (string)null!)], """{"name":"open","params":[{"name":"s","type":"string","value":"ガチャ \"10\"\n"},{"name":"n","type":"string","value":null}]}""" },
    };

    [Theory]
    [MemberData(nameof(AnalyticsCases))]
    public void An_analytics_event_is_one_JSON_line_with_its_parameters_typed_and_in_order(string _, AnalyticsParameter[]? parameters, string expected)
    {
        // Null picks the overload that takes only a name, rather than passing a null array.
        if (parameters == null) Analytics.LogEvent("open");
        else Analytics.LogEvent("open", parameters);
        var line = Assert.Single(LinesWithoutTime(Analytics.EventsPath(_app.DataDir)));
        // The expected text is parsed and written by the same serializer as the line, so a
        // different escaping of the Japanese text or the quotes does not matter, while the order
        // of properties and parameters still does.
        Assert.Equal(JsonNode.Parse(expected)!.ToJsonString(), line);
    }

    /// <summary>
    /// Each action fills an event already made with the token "abc123". The adid is null in these
    /// lines because the test tracks without calling Attribution.Start, and revenue and currency
    /// appear only where SetRevenue was called.
    /// </summary>
    public static TheoryData<string, Action<AttributionEvent>, string> AttributionCases => new()
    {
        { "token only", _ => { }, """{"event_token":"abc123","adid":null,"callback_params":[]}""" },
        {
            "callback parameters in order",
            e => { e.AddCallbackParameter("opensocial_user_id", ""); e.AddCallbackParameter("a", "1"); e.AddCallbackParameter("b", "2"); },
            """{"event_token":"abc123","adid":null,"callback_params":[{"key":"opensocial_user_id","value":""},{"key":"a","value":"1"},{"key":"b","value":"2"}]}"""
        },
        { "revenue of a whole price", e => e.SetRevenue(120f, "JPY"), """{"event_token":"abc123","adid":null,"callback_params":[],"revenue":120,"currency":"JPY"}""" },
        // 1.99 held as a 32-bit number first, then widened: exactly that value is recorded.
        { "revenue widened from 32 bits", e => e.SetRevenue(1.99f, "USD"), """{"event_token":"abc123","adid":null,"callback_params":[],"revenue":1.9900000095367432,"currency":"USD"}""" },
    };

    [Theory]
    [MemberData(nameof(AttributionCases))]
    public void An_attribution_event_is_one_JSON_line_with_its_parameters_in_order(string _, Action<AttributionEvent> fill, string expected)
    {
        var evt = new AttributionEvent("abc123");
        fill(evt);
        Attribution.TrackEvent(evt);
        var line = Assert.Single(LinesWithoutTime(Attribution.EventsPath(_app.DataDir)));
        Assert.Equal(JsonNode.Parse(expected)!.ToJsonString(), line);
    }

    [Fact]
    public void An_event_tracked_after_the_start_carries_the_install_adid()
    {
        // Start has to come before TrackEvent here: the adid is expected on the line because the
        // SDK was already started when the event was tracked.
        Attribution.Start(new AttributionConfig("abcdefghijkl", AttributionEnvironment.Production));
        Attribution.TrackEvent(new AttributionEvent("t"));
        var line = JsonNode.Parse(File.ReadAllLines(Attribution.EventsPath(_app.DataDir)).Single())!;
        Assert.Equal(Attribution.GetAdid(), line["adid"]!.GetValue<string>());
        // The token given to the configuration must not leak into the events file, so the whole
        // text is searched rather than one field.
        Assert.DoesNotContain("abcdefghijkl", File.ReadAllText(Attribution.EventsPath(_app.DataDir)));
    }

    [Fact]
    public void Events_from_many_threads_at_once_are_whole_lines_none_lost()
    {
        // 8 threads with 200 events each must give 1600 lines in each of the two files.
        const int threads = 8, each = 200;
        // Holds the workers back until all are created, so that their writes overlap instead of
        // running one task after another.
        var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            go.Wait();
            for (var i = 0; i < each; i++)
            {
                // The 500 extra characters make the line long, so a write that is split or mixed
                // with another is more likely to show. The thread and loop numbers make each value
                // unique.
                Analytics.LogEvent("e", new AnalyticsParameter("who", $"{t}-{i}-" + new string('x', 500)));
                var evt = new AttributionEvent("t");
                evt.AddCallbackParameter("who", $"{t}-{i}");
                Attribution.TrackEvent(evt);
            }
        })).ToArray();
        go.Set();
        // WaitAll returns false when the time runs out, so a deadlock between writers fails the
        // test instead of hanging it.
        Assert.True(Task.WaitAll(workers, TestHost.Patience));

        var analytics = File.ReadAllLines(Analytics.EventsPath(_app.DataDir));
        var attribution = File.ReadAllLines(Attribution.EventsPath(_app.DataDir));
        Assert.Equal(threads * each, analytics.Length);
        Assert.Equal(threads * each, attribution.Length);
        // A value such as "3-17-xxx" is cut back to "3-17". The line count alone would miss one
        // event written twice in place of another; 1600 distinct values rule that out, and parsing
        // fails on a torn line.
        var who = analytics.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params")[0].GetProperty("value").GetString()!.Split('-')[0..2]).Select(p => p[0] + "-" + p[1]);
        Assert.Equal(threads * each, who.Distinct().Count());
        Assert.All(attribution, l => JsonDocument.Parse(l));
    }

    [Fact]
    public void An_SDK_made_to_fail_refuses_the_call_and_records_nothing()
    {
        // The two SDKs have separate switches, so both are set before either call.
        Analytics.Behaviour.Answer = SdkAnswer.Fail;
        Attribution.TrackBehaviour.Answer = SdkAnswer.Fail;
        Assert.Throws<SdkException>(() => Analytics.LogEvent("x"));
        Assert.Throws<SdkException>(() => Attribution.TrackEvent(new AttributionEvent("t")));
        // No file at all may exist, so the refusal has to come before anything is created or
        // appended.
        Assert.False(File.Exists(Analytics.EventsPath(_app.DataDir)));
        Assert.False(File.Exists(Attribution.EventsPath(_app.DataDir)));
    }

    [Fact]
    public void An_event_without_a_name_is_recorded_with_an_error_line()
    {
        // A missing name is not refused: the event is kept with an empty name and no "params", and
        // the mistake is reported as an error beside it.
        Analytics.LogEvent(null!);
        Assert.Equal("""{"name":""}""", Assert.Single(LinesWithoutTime(Analytics.EventsPath(_app.DataDir))));
        Assert.Contains(_app.Errors, e => e.Message.StartsWith("Analytics: an event without a name"));
    }

    [Fact]
    public void An_events_file_that_cannot_be_written_is_logged_and_the_caller_goes_on()
    {
        // A file where the events folder should be: the folder cannot be made and appending fails.
        // (A folder where the file should be is set aside instead; see PlantedSdkFileTests.)
        var folder = Path.GetDirectoryName(Analytics.EventsPath(_app.DataDir))!;
        // WriteAllText does not create folders, so the parent must exist before the blocking file
        // can be put in place.
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "");
        // That this call returns without throwing is part of the check.
        Analytics.LogEvent("lost_locally");
        Assert.Contains(_app.Errors, e => e.Message.Contains("Analytics: the event \"lost_locally\" could not be written"));
    }
}
