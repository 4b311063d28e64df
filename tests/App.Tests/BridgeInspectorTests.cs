/*
 * Checks the bridge inspector at three levels: the recorder fed by hand, the recorder fed by the
 * dispatcher and callbacks, and the overlay that draws what was recorded. A recorder has to be
 * added to the host's services before ActionRunner and ActionCallback report to it. The overlay
 * tests send keys, clicks and scrolling to the runner's backend, step some frames, and then read
 * the texts drawn in the last frame. The helpers Overlay, Browse, Key, ClickText and Texts carry
 * that cycle for the browsing tests.
 */
using WebView;
using System.Numerics;
using App.Common.Action;
using App.Common.WebView;
using Engine;

/// <summary>The development bridge inspector: its recorder, the dispatcher's hooks and the F12 overlay.</summary>
public class BridgeInspectorTests : IDisposable
{
    private readonly AppProcess _app = new();
    /// <summary>
    /// The recorder's clock, in seconds. Tests that pass it in set it by hand, which makes round
    /// trips exact.
    /// </summary>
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
        // All answers come at 5. The first onPurchase pairs with the request at 3 and gives 2; the
        // second finds only the dropped one and gives null. The first two onGetPlayerPrefs take
        // the requests at 1 and 2, giving 4 and 3, and the third has none left. "log" answers
        // under its own name, without the "on" prefix: 5 - 3.5 = 1.5.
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
        // With capacity N, the names left must run from n(100 - N) to n99, oldest first. The
        // earlier entries of this test are pushed out too.
        Assert.Equal(Enumerable.Range(100 - BridgeInspector.RequestCapacity, BridgeInspector.RequestCapacity).Select(i => "n" + i), rec.Requests().Select(r => r.Name));
        Assert.Equal(Enumerable.Range(100 - BridgeInspector.CallbackCapacity, BridgeInspector.CallbackCapacity).Select(i => "m" + i), rec.Callbacks().Select(c => c.Method));
        Assert.Equal("e99", rec.LogLines()[^1].Text);
        Assert.Equal(BridgeInspector.LogCapacity, rec.LogLines().Length);

        // The page's lines at every level, the shell's only from errors up.
        rec.OnLogWritten(new LogEntry(LogLevel.Info, "[page] console.log hello", DateTime.UtcNow));
        rec.OnLogWritten(new LogEntry(LogLevel.Info, "shell chatter", DateTime.UtcNow));
        // The page line is still the last one although a shell line at the same level came after
        // it, which shows that the shell line was not kept.
        Assert.Equal((true, "[page] console.log hello"), (rec.LogLines()[^1].FromPage, rec.LogLines()[^1].Text));
    }

    [Fact]
    public void The_dispatcher_reports_requests_with_their_origin_and_outcome_and_the_answers_with_their_bytes()
    {
        // Built with its defaults, this recorder also hears the log, so the Log.Info call below
        // reaches it without a direct call to OnLogWritten.
        var rec = new BridgeInspector();
        _app.Host.Services.Add(rec);
        var lines = new List<string>();
        // Captures the script sent to the page, so its length can be compared with the recorded
        // size. The hook is static and would outlive the test, hence the reset in the finally
        // block.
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
        // A request that cannot be decoded is still recorded, with an empty name. Its origin is
        // null because that call passes none.
        Assert.Equal(new[] { ("getPlayerPrefs", "http://127.0.0.1:9", BridgeRequestOutcome.Run), ("nosuchaction", "http://127.0.0.1:9", BridgeRequestOutcome.Dropped), ("", null, BridgeRequestOutcome.Dropped) },
            requests.Select(r => (r.Name, r.Origin, r.Outcome)));
        Assert.Equal("{\"key\":\"k1\"}", BridgeInspectorView.ParamsOf(requests[0].Text));
        var answer = Assert.Single(rec.Callbacks());
        Assert.Equal("onGetPlayerPrefs", answer.Method);
        // Characters and bytes agree here because the callback writer escapes everything outside
        // printable ASCII.
        Assert.Equal(Assert.Single(lines).Length, answer.Bytes);
        Assert.NotNull(answer.RoundTripSeconds);
        Assert.Contains(rec.LogLines(), l => l.FromPage && l.Text.Contains("boom"));
    }

    /// <summary>
    /// The same three bad requests run with and without the development marker; the marker alone
    /// decides whether they leave warnings.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_request_naming_no_action_or_with_parameters_of_the_wrong_kind_is_one_warning_in_a_development_run_and_silent_otherwise(bool development)
    {
        if (development) _app.Host.Services.Add(new DevelopmentRun.Marker());
        var filter = Log.Filter;
        // The filter is static, so it is put back in the finally block. In a development run the
        // warnings must be logged even though the filter stands at Error.
        Log.Filter = LogLevel.Error; // as after boot
        try
        {
            ActionRunner.Run("{\"name\":\"noSuchAction\"}", null, "http://127.0.0.1:9");
            ActionRunner.Run("{\"params\":{}}", null, "http://127.0.0.1:9");
            ActionRunner.Run("{\"name\":\"notification\",\"params\":{\"notifications\":[{\"id\":\"1\",\"title\":\"t\",\"text\":\"x\",\"seconds\":\"10\"}]}}", null, "http://127.0.0.1:9");
        }
        finally { Log.Filter = filter; }
        var warnings = _app.LogEntries.Where(e => e.Message.StartsWith("Bridge request", StringComparison.Ordinal)).ToList();
        if (!development)
        {
            Assert.Empty(warnings);
            return;
        }
        Assert.Equal(3, warnings.Count);
        Assert.All(warnings, w => Assert.Equal(LogLevel.Warning, w.Level));
        Assert.Contains("no such action: \"noSuchAction\", from http://127.0.0.1:9", warnings[0].Message);
        Assert.Contains("no action name", warnings[1].Message);
        // Both "1" and "10" are sent as texts where numbers belong. One warning names both fields
        // by their path, with the expected type, rather than one warning for each field.
        Assert.Equal("Bridge request \"notification\": parameters of the wrong kind are taken as their defaults: "
            + "params.notifications[0].id: a number (Int32) expected, a text found; params.notifications[0].seconds: a number (Double) expected, a text found",
            warnings[2].Message);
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
        // The page button carries no text, so any text in the last frame belongs to the overlay
        // and an empty result means that it is hidden.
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
        // Clicks while the overlay is shown. The count must still rise, since the passive overlay
        // lets the pointer through to the page.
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

    // ---- kept texts: bounded, secrets masked ------------------------------------------------

    private const string Secret = "Zq9+xK/2é\"vP";

    /// <summary>
    /// Each case pairs a label with a function that brings the secret into the recorder by one
    /// route and returns the text that was kept. The secret holds a quote, an é, a plus and a
    /// slash, so its plain, JSON-escaped and percent-encoded forms differ, and masking has to
    /// recognise each form.
    /// </summary>
    public static TheoryData<string, Func<BridgeInspector, string>> SecretCases => new()
    {
        // The page echoes the key in a request, as it stands and JSON-escaped.
        { "a request as sent", r => { r.RequestSeen("log", "{\"name\":\"log\",\"params\":{\"msg\":\"" + Secret.Replace("\"", "\\\"") + "\"}}", null, BridgeRequestOutcome.Run); return r.Requests()[^1].Text; } },
        { "a request's failure", r => { var seq = r.RequestSeen("log", "{}", null, BridgeRequestOutcome.Run); r.RequestFailed(seq, "bad key " + Secret); return r.Requests()[^1].Reason!; } },
        // The callback serializer escapes the quote and writes the é as \u00e9.
        { "a callback's payload", r => { ActionCallback.Callback_Log(null, "token=" + Secret); return r.Callbacks()[^1].Payload; } },
        { "a log line", r => { r.OnLogWritten(new LogEntry(LogLevel.Error, "request to https://x/?k=" + Uri.EscapeDataString(Secret) + " failed", DateTime.UtcNow)); return r.LogLines()[^1].Text; } },
        // A secret at the clipping bound is masked whole, not cut into a visible head.
        { "a text clipped where the secret stands", r => { r.RequestSeen("x", new string('a', BridgeInspector.MaxTextChars - 4) + Secret + "tail", null, BridgeRequestOutcome.Run); return r.Requests()[^1].Text; } },
    };

    [Theory]
    [MemberData(nameof(SecretCases))]
    public void The_recorder_never_keeps_a_secret_settings_value(string where, Func<BridgeInspector, string> record)
    {
        // An empty value and an unrelated one stand beside the real secret, so masking must cope
        // with a list in which just one entry matches.
        using var rec = new BridgeInspector(() => _now, listenToLog: false, secrets: new[] { "", Secret, "other-secret" });
        // The callback case goes through ActionCallback, which finds the recorder by way of the
        // services; the other cases call it directly.
        _app.Host.Services.Add(rec);
        var kept = record(rec);
        // The first four characters reveal an unmasked head even when the rest was cut. The next
        // check looks for the JSON-escaped é, which would betray a partly masked tail.
        Assert.False(kept.Contains(Secret[..4], StringComparison.Ordinal), $"{where}: {kept}");
        Assert.DoesNotContain("2\\u00e9", kept);
        // Three characters of the mask are enough: in the clipping case it starts four characters
        // before the bound, so its end may be cut off.
        Assert.Contains(BridgeInspector.SecretMask[..3], kept);
    }

    [Fact]
    public void The_recorder_keeps_texts_up_to_a_bound_and_notes_what_it_clipped()
    {
        using var rec = new BridgeInspector(() => _now, listenToLog: false, secrets: Array.Empty<string>());
        _app.Host.Services.Add(rec);
        // Far longer than the bounds, so the request, the callback and the log line must each be
        // clipped.
        var big = new string('p', 100_000);
        rec.RequestSeen("setPlayerPrefs", big, null, BridgeRequestOutcome.Run);
        ActionCallback.Callback_Log(null, big);
        rec.OnLogWritten(new LogEntry(LogLevel.Error, big, DateTime.UtcNow));
        ActionCallback.Callback_OnWindowFocus(null);

        var lengths = new[] { rec.Requests()[0].Text.Length, rec.Callbacks()[0].Payload.Length, rec.LogLines()[0].Text.Length };
        var note = BridgeInspector.ClippedNote.Length;
        // The note is added after the clipped text, so a kept text may exceed its bound by the
        // note's length. Log lines have a bound of their own, MaxLineChars.
        Assert.Equal(new[] { BridgeInspector.MaxTextChars + note, BridgeInspector.MaxTextChars + note, BridgeInspector.MaxLineChars + note }, lengths);
        Assert.EndsWith(BridgeInspector.ClippedNote, rec.Callbacks()[0].Payload);
        // A callback without an argument has no payload; one with an argument keeps its JSON as the page gets it.
        Assert.Equal("", rec.Callbacks()[1].Payload);
        // Parsing the payload back proves that it is valid JSON and that the quotes and the é
        // survive the escaping.
        ActionCallback.Callback_Log(null, "a \"quoted\" é");
        Assert.Equal("a \"quoted\" é", System.Text.Json.JsonDocument.Parse(rec.Callbacks()[2].Payload).RootElement.GetProperty("msg").GetString());
    }

    // ---- the overlay, browsing -----------------------------------------------------------

    /// <summary>Stands for the page's back key: counts the Escape presses that reach the frame.</summary>
    private sealed class BackKeyProbe : Component
    {
        /// <summary>
        /// Rises by one for each frame in which Escape is seen as newly pressed; it stays unchanged
        /// when the overlay takes the key.
        /// </summary>
        public int Presses;
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) Presses++;
        }
    }

    /// <summary>
    /// Builds a recorder that masks Secret, its view, and a full-window page that counts clicks and
    /// Escape presses. The click count comes back as a function because it changes after this
    /// method returns. The caller disposes the recorder.
    /// </summary>
    private (BridgeInspector Rec, BridgeInspectorView View, BackKeyProbe Back, Func<int> Clicks) Overlay()
    {
        var rec = new BridgeInspector(secrets: new[] { Secret });
        _app.Host.Services.Add(rec);
        var view = BridgeInspectorView.Create(rec);
        var page = new GameObject("Page");
        page.AddComponent<Canvas>().SortingOrder = 0;
        page.AddComponent<Image>();
        var clicks = 0;
        page.AddComponent<Button>().AddListener(() => clicks++);
        var back = page.AddComponent<BackKeyProbe>();
        return (rec, view, back, () => clicks);
    }

    /// <summary>
    /// The texts drawn in the last frame, in drawing order. Step at least one frame after a change,
    /// or this still gives the old picture.
    /// </summary>
    private string[] Texts() => _app.Runner.Backend.LastFrame.Where(o => o.Kind == "text").Select(o => o.Text!).ToArray();

    /// <summary>
    /// Opens the overlay in browsing mode with Shift+F12; F12 alone opens it in passive mode. Shift
    /// goes down before F12 and is let go afterwards, so that later keys come without it.
    /// </summary>
    private void Browse()
    {
        var b = _app.Runner.Backend;
        b.HoldKey(KeyCode.LeftShift, true);
        b.PressKey(KeyCode.F12);
        b.HoldKey(KeyCode.LeftShift, false);
        _app.Runner.Step(4);
    }

    /// <summary>
    /// Presses a key and runs two frames, so the effect is in the last frame when the test reads
    /// it.
    /// </summary>
    private void Key(KeyCode key)
    {
        _app.Runner.Backend.PressKey(key);
        _app.Runner.Step(2);
    }

    /// <summary>
    /// Clicks the first drawn text that matches, 40 units in from its left edge and at half its
    /// height. First throws when nothing matches, so the wanted row must be in sight.
    /// </summary>
    private void ClickText(Func<string, bool> which)
    {
        var op = _app.Runner.Backend.LastFrame.First(o => o.Kind == "text" && which(o.Text!));
        _app.Runner.Backend.Click(new Vector2(op.Rect.X + 40, op.Rect.Y + op.Rect.Height / 2));
        _app.Runner.Step(3);
    }

    [Theory]
    [InlineData("wheel")]
    [InlineData("PageDown")]
    [InlineData("End")]
    [InlineData("Down")]
    public void Browsing_scrolls_a_list_to_its_oldest_entries(string how)
    {
        var (rec, view, _, _) = Overlay();
        using var _r = rec;
        // The two-digit numbers keep the searches exact: "req05" cannot be mistaken for "req59",
        // as a bare "req5" would be.
        for (var i = 0; i < 60; i++) rec.RequestSeen("req" + i.ToString("00"), "{\"name\":\"req\"}", "http://127.0.0.1:9", BridgeRequestOutcome.Run);
        Browse();
        Assert.True(view.IsInteractive);
        Assert.Contains(Texts(), t => t.Contains("req59"));
        Assert.DoesNotContain(Texts(), t => t.Contains("req00"));
        // Newest entries come first, so at the start the title's range begins at 1 and req59 is in
        // view while req00 is not.
        var title = Texts().First(t => t.Contains("Requests (60 kept"));
        Assert.Contains("1-", title);

        // Taken once, before scrolling, because req59 leaves the view later while the pointer has
        // to stay over the requests list.
        var requestRow = _app.Runner.Backend.LastFrame.First(o => o.Kind == "text" && o.Text!.Contains("req59")).Rect;
        // Repeats the input until the oldest entry is in sight. The limit of 80 exceeds the 60
        // entries, which leaves room for a key that moves one row at a time, and it ends the loop
        // if scrolling does not work.
        for (var n = 0; n < 80 && !Texts().Any(t => t.Contains("req00")); n++)
        {
            switch (how)
            {
                case "wheel": _app.Runner.Backend.Scroll(new Vector2(200, requestRow.Y + 5), new Vector2(0, -1)); _app.Runner.Step(2); break;
                // The case names are also KeyCode names, so a new key needs only another
                // InlineData line.
                default: Key(Enum.Parse<KeyCode>(how)); break;
            }
        }
        Assert.Contains(Texts(), t => t.Contains("req00"));
        Assert.DoesNotContain(Texts(), t => t.Contains("req59"));
        Assert.Contains(Texts(), t => t.Contains("Requests (60 kept") && t.Contains("-60 shown"));
    }

    [Fact]
    public void Selecting_an_entry_shows_its_whole_parameters_or_payload_with_secrets_masked()
    {
        var (rec, view, _, _) = Overlay();
        using var _r = rec;
        // The value is long enough to be cut in the list and wrapped in the detail pane, and
        // "-END" marks whether its end is visible.
        var longParams = "{\"key\":\"save\",\"value\":\"" + new string('v', 900) + "-END\",\"token\":\"" + Secret.Replace("\"", "\\\"") + "\"}";
        // Percent-encoded as the page puts it in the bridge address.
        ActionRunner.Run(Uri.EscapeDataString("{\"name\":\"setPlayerPrefs\",\"params\":" + longParams + "}"), null, "http://127.0.0.1:9");
        ActionCallback.Callback_OnPurchase(null, Action_Purchase.PurchaseResult.Failed, "gem_100", null, 0, null, "UserCancelled");
        _app.Runner.Step();
        Browse();
        // The list shows the start of each; the payload's end is not in sight.
        Assert.DoesNotContain(Texts(), t => t.Contains("UserCancelled") && !t.Contains("onPurchase"));
        Assert.DoesNotContain(Texts(), t => t.Contains("-END"));

        // The list row starts with the method name, while the detail's heading starts with
        // "Callback", so this prefix picks the row.
        ClickText(t => t.StartsWith("onPurchase"));
        Assert.True(view.Selected >= 0);
        var texts = Texts();
        Assert.Contains(texts, t => t.StartsWith("Callback onPurchase"));
        Assert.Contains(texts, t => t.Trim() == "\"error\": \"UserCancelled\"");
        Assert.Contains(texts, t => t.Trim() == "\"productID\": \"gem_100\",");

        // Up/Down and Enter in the requests list: the parameters indented, whole (wrapped), the secret masked.
        ClickText(t => t.Contains("Requests ("));
        Key(KeyCode.Down);
        Key(KeyCode.Enter);
        texts = Texts();
        Assert.Contains(texts, t => t.StartsWith("Request setPlayerPrefs"));
        Assert.Contains(texts, t => t.Trim() == "\"key\": \"save\",");
        Assert.Contains(texts, t => t.Contains("-END\","));
        // Wrapped at the pane's width, the lines of the detail give the value back whole.
        var detail = string.Concat(texts.SkipWhile(t => !t.Contains("Detail")).Skip(1));
        Assert.Contains("\"value\": \"" + new string('v', 900) + "-END\"", detail);
        Assert.Contains(texts, t => t.Trim() == "\"token\": \"" + BridgeInspector.SecretMask + "\"");
        Assert.DoesNotContain(texts, t => t.Contains(Secret[..4]));
    }

    /// <summary>
    /// Keys 1 to 4 stand for everything, requests, callbacks and console. The last case clicks the
    /// label that contains "3 Callbacks" and must give the same result as key 3.
    /// </summary>
    [Theory]
    [InlineData("1", true, true, true)]
    [InlineData("2", true, false, false)]
    [InlineData("3", false, true, false)]
    [InlineData("4", false, false, true)]
    [InlineData("click 3 Callbacks", false, true, false)]
    public void The_filter_lists_one_kind(string how, bool requests, bool callbacks, bool console)
    {
        var (rec, view, _, _) = Overlay();
        using var _r = rec;
        // One entry of each kind, so a missing section can be put down to the filter and not to an
        // empty list.
        rec.RequestSeen("getPlayerPrefs", "{}", null, BridgeRequestOutcome.Run);
        ActionCallback.Callback_OnWindowFocus(null);
        rec.OnPageLine(LogLevel.Info, "[page] console.log hi");
        Browse();
        if (how.StartsWith("click ", StringComparison.Ordinal)) ClickText(t => t.Contains(how[6..]));
        else
        {
            _app.Runner.Backend.TypeText(how);
            _app.Runner.Step(2);
        }
        var texts = Texts();
        // A kind counts as listed only when both its title and its entry are drawn.
        Assert.Equal((requests, callbacks, console), (
            texts.Any(t => t.Contains("Requests (")) && texts.Any(t => t.Contains("getPlayerPrefs")),
            texts.Any(t => t.Contains("Callbacks to the page (")) && texts.Any(t => t.StartsWith("onWindowFocus")),
            texts.Any(t => t.Contains("Page console")) && texts.Any(t => t.Contains("console.log hi"))));
    }

    [Fact]
    public void Browsing_takes_the_pointer_and_the_keys_and_Escape_leaves_it_without_reaching_the_page()
    {
        var (rec, view, back, clicks) = Overlay();
        using var _r = rec;
        var runner = _app.Runner;
        rec.RequestSeen("getPlayerPrefs", "{}", null, BridgeRequestOutcome.Run);

        // Passive: the page keeps its pointer and its back key.
        Key(KeyCode.F12);
        Assert.True(view.IsShown);
        Assert.False(view.IsInteractive);
        runner.Backend.Click(new Vector2(270, 300));
        runner.Step(3);
        Key(KeyCode.Escape);
        Assert.Equal((1, 1), (clicks(), back.Presses));
        Assert.True(view.IsShown);

        // Browsing: neither reaches the page; Escape only leaves the mode.
        Browse();
        Assert.True(view.IsInteractive);
        Assert.Contains(Texts(), t => t.Contains("Esc or F12: leave"));
        // The same point as before, so the unchanged count comes from the mode and not from the
        // place clicked.
        runner.Backend.Click(new Vector2(270, 300));
        runner.Step(3);
        _app.Runner.Backend.TypeText("2");
        runner.Step(2);
        Assert.Equal(InspectorFilter.Requests, view.Filter);
        Key(KeyCode.Escape);
        // Still (1, 1): the click and the Escape sent while browsing were kept from the page, and
        // the overlay stays on screen.
        Assert.Equal((1, 1), (clicks(), back.Presses));
        Assert.False(view.IsInteractive);
        Assert.True(view.IsShown);

        // Passive again: the page has both back.
        runner.Backend.Click(new Vector2(270, 300));
        runner.Step(3);
        Key(KeyCode.Escape);
        Assert.Equal((2, 2), (clicks(), back.Presses));

        // F12 leaves browsing as well, and then hides.
        Browse();
        // The first F12 drops back to the passive overlay and only the second hides it, so leaving
        // browsing by key takes the same path as Escape.
        Key(KeyCode.F12);
        Assert.Equal((true, false), (view.IsShown, view.IsInteractive));
        Key(KeyCode.F12);
        Assert.False(view.IsShown);
        Assert.Empty(Texts());
    }
}
