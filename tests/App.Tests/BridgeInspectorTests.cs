using System.Numerics;
using App.Common.Action;
using App.Common.WebView;
using Engine;

/// <summary>The development bridge inspector: its recorder, the dispatcher's hooks and the F12 overlay.</summary>
public class BridgeInspectorTests : IDisposable
{
    private readonly AppProcess _app = new();
    private double _now;

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_recorder_keeps_the_newest_entries_in_order_and_pairs_each_answer_with_the_oldest_open_request()
    {
        using var rec = new BridgeInspector(() => _now, listenToLog: false);

        _now = 1; rec.RequestSeen("getPlayerPrefs", "{\"name\":\"getPlayerPrefs\"}", "http://a", BridgeRequestOutcome.Run);
        _now = 2; rec.RequestSeen("getPlayerPrefs", "{\"name\":\"getPlayerPrefs\"}", "http://a", BridgeRequestOutcome.Run);
        _now = 3; rec.RequestSeen("purchase", "{}", "http://a", BridgeRequestOutcome.Run);
        _now = 3.5; rec.RequestSeen("log", "{}", "http://a", BridgeRequestOutcome.Run);
        // A dropped request has no answer to wait for.
        rec.RequestSeen("purchase", "{}", "http://a", BridgeRequestOutcome.Dropped, "no such action");
        _now = 5;
        foreach (var m in new[] { "onPurchase", "onGetPlayerPrefs", "onGetPlayerPrefs", "onGetPlayerPrefs", "onPurchase", "onWindowFocus", "log" })
            rec.CallbackSent(m, "window.nativeBridge." + m + "();");

        var rtts = rec.Callbacks().Select(c => (c.Method, c.RoundTripSeconds)).ToArray();
        Assert.Equal(new (string, double?)[]
        {
            ("onPurchase", 2), ("onGetPlayerPrefs", 4), ("onGetPlayerPrefs", 3), ("onGetPlayerPrefs", null),
            ("onPurchase", null), ("onWindowFocus", null), ("log", 1.5),
        }, rtts);

        // Bounded: the oldest make room, the order stays.
        for (var i = 0; i < 100; i++) rec.RequestSeen("n" + i, "", null, BridgeRequestOutcome.Run);
        for (var i = 0; i < 100; i++) rec.CallbackSent("m" + i, new string('x', i));
        for (var i = 0; i < 100; i++) rec.OnLogWritten(new LogEntry(LogLevel.Error, "e" + i, DateTime.UtcNow));
        Assert.Equal(Enumerable.Range(100 - BridgeInspector.RequestCapacity, BridgeInspector.RequestCapacity).Select(i => "n" + i), rec.Requests().Select(r => r.Name));
        Assert.Equal(Enumerable.Range(100 - BridgeInspector.CallbackCapacity, BridgeInspector.CallbackCapacity).Select(i => "m" + i), rec.Callbacks().Select(c => c.Method));
        Assert.Equal("e99", rec.LogLines()[^1].Text);
        Assert.Equal(BridgeInspector.LogCapacity, rec.LogLines().Length);

        // The page's lines at every level, the shell's only from errors up.
        rec.OnLogWritten(new LogEntry(LogLevel.Info, "[page] console.log hello", DateTime.UtcNow));
        rec.OnLogWritten(new LogEntry(LogLevel.Info, "shell chatter", DateTime.UtcNow));
        Assert.Equal((true, "[page] console.log hello"), (rec.LogLines()[^1].FromPage, rec.LogLines()[^1].Text));
    }

    [Fact]
    public void The_dispatcher_reports_requests_with_their_origin_and_outcome_and_the_answers_with_their_bytes()
    {
        var rec = new BridgeInspector();
        _app.Host.Services.Add(rec);
        var lines = new List<string>();
        ActionCallback.onCallback = lines.Add;
        try
        {
            ActionRunner.Run("{\"name\":\"getPlayerPrefs\",\"params\":{\"key\":\"k1\"}}", null, "http://127.0.0.1:9");
            ActionRunner.Run("{\"name\":\"nosuchaction\"}", null, "http://127.0.0.1:9");
            ActionRunner.Run("not json", null);
            Log.Info("[page] console.error boom");
        }
        finally
        {
            ActionCallback.onCallback = null;
            rec.Dispose();
        }

        var requests = rec.Requests();
        Assert.Equal(new[] { ("getPlayerPrefs", "http://127.0.0.1:9", BridgeRequestOutcome.Run), ("nosuchaction", "http://127.0.0.1:9", BridgeRequestOutcome.Dropped), ("", null, BridgeRequestOutcome.Dropped) },
            requests.Select(r => (r.Name, r.Origin, r.Outcome)));
        Assert.Equal("{\"key\":\"k1\"}", BridgeInspectorView.ParamsOf(requests[0].Text));
        var answer = Assert.Single(rec.Callbacks());
        Assert.Equal("onGetPlayerPrefs", answer.Method);
        Assert.Equal(Assert.Single(lines).Length, answer.Bytes);
        Assert.NotNull(answer.RoundTripSeconds);
        Assert.Contains(rec.LogLines(), l => l.FromPage && l.Text.Contains("boom"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_request_naming_no_action_is_one_warning_in_a_development_run_and_silent_otherwise(bool development)
    {
        if (development) _app.Host.Services.Add(new Platform.WebView.DevelopmentRun.Marker());
        var filter = Log.Filter;
        Log.Filter = LogLevel.Error; // as after boot
        try
        {
            ActionRunner.Run("{\"name\":\"noSuchAction\"}", null, "http://127.0.0.1:9");
            ActionRunner.Run("{\"params\":{}}", null, "http://127.0.0.1:9");
        }
        finally { Log.Filter = filter; }
        var warnings = _app.LogEntries.Where(e => e.Message.StartsWith("Bridge request dropped", StringComparison.Ordinal)).ToList();
        if (!development)
        {
            Assert.Empty(warnings);
            return;
        }
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Equal(LogLevel.Warning, w.Level));
        Assert.Contains("no such action: \"noSuchAction\", from http://127.0.0.1:9", warnings[0].Message);
        Assert.Contains("no action name", warnings[1].Message);
    }

    [Fact]
    public void F12_shows_the_overlay_with_a_sent_request_and_the_overlay_never_takes_the_pointer()
    {
        using var rec = new BridgeInspector();
        _app.Host.Services.Add(rec);
        var view = BridgeInspectorView.Create(rec);
        // A full-window button stands for the page beneath.
        var page = new GameObject("Page");
        page.AddComponent<Canvas>().SortingOrder = 0;
        page.AddComponent<Image>();
        var clicks = 0;
        page.AddComponent<Button>().AddListener(() => clicks++);
        var runner = _app.Runner;

        ActionRunner.Run("{\"name\":\"setPlayerPrefs\",\"params\":{\"key\":\"probe\",\"value\":\"v\"}}", null, "http://127.0.0.1:9");
        runner.Step();
        string[] Texts() => runner.Backend.LastFrame.Where(o => o.Kind == "text").Select(o => o.Text).ToArray();
        Assert.Empty(Texts());
        runner.Backend.Click(new Vector2(270, 480));
        runner.Step(2);
        Assert.Equal(1, clicks);

        runner.Backend.PressKey(KeyCode.F12);
        runner.Step();
        Assert.True(view.IsShown);
        Assert.Contains(Texts(), t => t.Contains("setPlayerPrefs") && t.Contains("http://127.0.0.1:9") && t.Contains("probe"));
        Assert.Contains(Texts(), t => t.StartsWith("Bridge inspector") && t.Contains("fps"));
        runner.Backend.Click(new Vector2(270, 150));
        runner.Step(2);
        Assert.Equal(2, clicks);

        runner.Backend.PressKey(KeyCode.F12);
        runner.Step();
        Assert.False(view.IsShown);
        Assert.Empty(Texts());
        runner.Backend.Click(new Vector2(270, 150));
        runner.Step(2);
        Assert.Equal(3, clicks);
    }
}
