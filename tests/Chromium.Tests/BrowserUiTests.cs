/*
 * Drives the view through the parts of browser UI that a host has to draw or answer itself, and
 * checks both sides: the event the view raises and what the page's script then sees. The class
 * fixture shares one server and browser setup among the tests, while OpenAsync gives each its own
 * view with recording attached before its page loads. A test usually acts by a touch or a script,
 * waits for the recorded event, answers through the view and reads back a log that the page keeps.
 * Positions are in page pixels and depend on the absolute layout in each test's markup.
 */
using Chromium.Tests.Support;
using WebView;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

/// <summary>
/// The browser's own UI, which the headless browser leaves to the view: JavaScript dialogs that
/// wait for an answer, file inputs, the page-side select lists, the clipboard's hooks, and the
/// links and windows that leave the game, each on a real page in the real browser.
/// </summary>
public sealed class BrowserUiTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    private TestServer Server => fixture.Server;

    /// <summary>
    /// Leaves body open, so content is appended and closed by the caller. The zero margin makes
    /// page coordinates start at the view's corner, which the tap positions rely on.
    /// </summary>
    private const string Head = "<html><head><meta name=viewport content='width=device-width'></head><body style='margin:0;font:16px sans-serif'>";

    /// <summary>
    /// Two touches at one point with no move between them, which the page sees as a tap. It also
    /// counts as the user's gesture where the browser demands one.
    /// </summary>
    private static async Task TapAsync(ChromiumView view, double x, double y)
    {
        await view.DispatchTouchAsync(TouchPhase.Began, x, y);
        await view.DispatchTouchAsync(TouchPhase.Ended, x, y);
    }

    /// <summary>
    /// Turns the view's events into recorded entries whose values are strings in a fixed order.
    /// Tests read them by index, so a new value belongs at the end: for a dialog, 0 is the kind, 1
    /// the message and 2 the default prompt.
    /// </summary>
    private static void Record(RecordedView rec)
    {
        rec.View.DialogOpened += d => rec.Add("dialog", d.Kind, d.Message, d.DefaultPrompt);
        rec.View.DialogClosed += () => rec.Add("dialogClosed");
        rec.View.FileChooserOpened += c => rec.Add("chooser", c.BackendNodeId.ToString(), c.Multiple.ToString(), c.Accept);
        rec.View.LinkRequested += l => rec.Add("link", l.Kind, l.Url, l.Gesture.ToString(), l.Trusted.ToString());
        rec.View.CopyRequested += text => rec.Add("copy", text);
        rec.View.ClipboardReadRequested += id => rec.Add("read", id.ToString());
        rec.View.PickerChanged += open => rec.Add("picker", open.ToString());
        rec.View.PasteRequested += () => rec.Add("paste");
    }

    /// <summary>
    /// Listeners are attached before the load, so nothing the page does while loading is missed.
    /// The caller owns the returned view and has to dispose it.
    /// </summary>
    private async Task<RecordedView> OpenAsync(string body)
    {
        var rec = await fixture.OpenAsync(new ViewOptions { Width = 400, Height = 600 });
        Record(rec);
        await rec.LoadAsync(Server.A(Server.Add(Head + body + "</body></html>")));
        return rec;
    }

    /// <summary>
    /// The last column is JSON as evaluation returns it. A prompt accepted with Villain gives
    /// "Villain" in quotes, while a cancelled one gives null.
    /// </summary>
    public static TheoryData<string, bool, string?, string> Dialogs => new()
    {
        // the page's call, OK or Cancel, the prompt's text, what the call gives the page
        { "alert('saved')", true, null, "null" },
        { "confirm('delete save?')", true, null, "true" },
        { "confirm('delete save?')", false, null, "false" },
        { "prompt('name?', 'Hero')", true, "Hero", "\"Hero\"" },
        { "prompt('name?', 'Hero')", true, "Villain", "\"Villain\"" },
        { "prompt('name?', 'Hero')", false, null, "null" },
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public async Task A_dialog_waits_for_the_answer_and_the_page_gets_it(string call, bool accept, string? text, string result)
    {
        await using var rec = await OpenAsync("<script>window.answer = 'pending';</script>");
        // The timer lets this evaluation return before the dialog opens. The dialog then blocks
        // the page's script until it is answered, so the task is deliberately not awaited.
        _ = rec.View.EvaluateAsync($"setTimeout(() => {{ window.answer = {call}; }}, 0)");

        var opened = await rec.WaitForAsync("dialog");
        // The expected kind is the function's name, the text before the parenthesis:
        // "alert('saved')" gives "alert".
        Assert.Equal(call[..call.IndexOf('(')], opened.Values[0]);
        Assert.True(rec.View.IsDialogOpen);
        if (call.StartsWith("prompt", StringComparison.Ordinal))
            Assert.Equal("Hero", opened.Values[2]);
        // A fixed wait, since there is no event for a dialog that stays open.
        await Task.Delay(300);
        // Nothing answered it meanwhile: the page's script still waits.
        Assert.True(rec.View.IsDialogOpen);

        await rec.View.AnswerDialogAsync(accept, text);
        await rec.WaitForAsync("dialogClosed");
        // Alert returns undefined, which has no JSON form, so it is mapped to null. The initial
        // 'pending' tells a call that has not returned from one that returned null.
        Assert.Equal(result, await rec.EvaluateUntilAsync("window.answer === undefined ? null : window.answer", v => v != "\"pending\""));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Leaving_a_page_with_a_beforeunload_handler_asks_first_and_Cancel_keeps_it(bool leave)
    {
        // The fixed element covers the whole view and gives the tap below something to land on.
        await using var rec = await OpenAsync("<div style='position:fixed;inset:0'></div><script>addEventListener('beforeunload', e => { e.preventDefault(); });</script>");
        var first = rec.View.Url;
        await TapAsync(rec.View, 100, 100); // the page has been used: browsers ask only then
        var next = Server.A(Server.Add(Head + "next</body></html>"));
        // Only starts the navigation. Waiting for a finished load here would hang, because the
        // page cannot be left until the dialog has been answered.
        await rec.View.LoadUrlAsync(next);

        var asked = await rec.WaitForAsync("dialog");
        Assert.Equal("beforeunload", asked.Values[0]);
        await rec.View.AnswerDialogAsync(leave, null);
        await rec.WaitForAsync("dialogClosed");
        if (leave)
            await rec.WaitForAsync(e => e.Kind == "finished" && e.Values[1] == next);
        else
        {
            // Staying has no event of its own, so the page gets half a second in which a wrong
            // navigation would show.
            await Task.Delay(500);
            Assert.Equal(first, rec.View.Url);
        }
    }

    [Fact]
    public async Task A_file_input_asks_for_files_with_its_accept_and_gets_the_chosen_ones_or_a_cancel()
    {
        // The random name keeps parallel runs apart. The content is 5 bytes long, the size the
        // page logs further down.
        var file = Path.Combine(Path.GetTempPath(), "pick-" + Guid.NewGuid().ToString("N") + ".txt");
        await File.WriteAllTextAsync(file, "hello");
        try
        {
            await using var rec = await OpenAsync("<input id=f type=file accept='.txt,image/*' multiple style='position:absolute;left:0;top:0;width:300px;height:80px'>" +
                "<script>window.log = []; const f = document.getElementById('f');" +
                "f.addEventListener('change', () => log.push('change ' + [...f.files].map(x => x.name + ':' + x.size).join(',')));" +
                "f.addEventListener('cancel', () => log.push('cancel'));</script>");

            await TapAsync(rec.View, 50, 40);
            var asked = await rec.WaitForAsync("chooser");
            // The first value is the input's node id, which differs between runs, so the
            // comparison starts at the second.
            Assert.Equal(["True", ".txt,image/*"], asked.Values[1..]);
            // The id from the event says which input receives the files; the same id is needed for
            // a cancel.
            await rec.View.ChooseFilesAsync(int.Parse(asked.Values[0]), [file]);
            await rec.EvaluateUntilAsync("log.length", v => v == "1");

            // Without this index the wait would be satisfied by the chooser event of the first
            // tap.
            var from = rec.Events.Count;
            await TapAsync(rec.View, 50, 40);
            var again = await rec.WaitForAsync("chooser", from);
            await rec.View.CancelFileChooserAsync(int.Parse(again.Values[0]));
            await rec.EvaluateUntilAsync("log.length", v => v == "2");

            Assert.Equal($"[\"change {Path.GetFileName(file)}:5\",\"cancel\"]", await rec.View.EvaluateAsync("log"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task A_select_opens_the_page_side_list_and_a_tap_on_an_option_chooses_it()
    {
        await using var rec = await OpenAsync("<select id=s style='position:absolute;left:10px;top:10px;width:200px;height:30px;font-size:16px'>" +
            "<option>Apple</option><option>Banana</option><option>Cherry</option></select>" +
            "<script>window.log = []; const s = document.getElementById('s');" +
            "s.addEventListener('input', () => log.push('input ' + s.value)); s.addEventListener('change', () => log.push('change ' + s.value));</script>");

        // The select spans x 10 to 210 and y 10 to 40, so this point is inside it at half its
        // height.
        await TapAsync(rec.View, 60, 25);
        await rec.WaitForAsync(e => e.Kind == "picker" && e.Values[0] == "True");
        // The list opens below the select: Apple, then Banana about 31 px further down.
        await TapAsync(rec.View, 60, 42 + 4 + 31 + 15);
        await rec.WaitForAsync(e => e.Kind == "picker" && e.Values[0] == "False");

        // Both events have to fire, input before change as with a native select, and both must
        // already see the new value.
        Assert.Equal("[\"input Banana\",\"change Banana\"]", await rec.EvaluateUntilAsync("log", v => v != "[]"));

        // Escape in the shell closes an open list through the view, without a choice.
        await TapAsync(rec.View, 60, 25);
        // Starts one entry back because the opening may already be recorded by now. If it is not,
        // that last entry is the earlier close, which the condition rejects.
        var open = await rec.WaitForAsync(e => e.Kind == "picker" && e.Values[0] == "True", rec.Events.Count - 1);
        var from = rec.Events.ToList().IndexOf(open) + 1;
        await rec.View.ClosePickerAsync();
        await rec.WaitForAsync(e => e.Kind == "picker" && e.Values[0] == "False", from);
        // Closing without a choice leaves the value from the first round untouched.
        Assert.Equal("\"Banana\"", await rec.View.EvaluateAsync("s.value"));
    }

    [Fact]
    public async Task A_colour_input_and_a_date_inputs_calendar_open_the_page_side_pickers_and_a_tap_chooses()
    {
        await using var rec = await OpenAsync("<input id=d type=date value='2026-03-15' style='position:absolute;left:10px;top:10px;width:200px;height:30px'>" +
            "<input id=c type=color style='position:absolute;left:10px;top:400px;width:60px;height:30px'>" +
            "<script>window.log = []; for (const id of ['d', 'c']) { const e = document.getElementById(id);" +
            "e.addEventListener('change', () => log.push(id + ' ' + e.value)); }</script>");

        // The colour input: the palette below it, ten swatches a row, red the tenth of the second row.
        await TapAsync(rec.View, 30, 415);
        await rec.WaitForAsync(e => e.Kind == "picker" && e.Values[0] == "True");
        // Nine steps of 28 px from the first swatch at x = 28 give x = 280, the tenth in its row.
        await TapAsync(rec.View, 28 + 28 * 9, 452);
        await rec.EvaluateUntilAsync("log.length", v => v == "1");

        // The date input's calendar button: March 2026, its first day a Sunday; the 19th is in the third row, fifth column.
        var from = rec.Events.Count;
        // The input ends at x = 210, so this tap falls on the button at its right end and not on
        // the date's text fields.
        await TapAsync(rec.View, 200, 25);
        await rec.WaitForAsync(e => e.Kind == "picker" && e.Values[0] == "True", from);
        // With the 1st on a Sunday the rows begin with 1, 8 and 15, so the 19th is four columns
        // after the 15th.
        await TapAsync(rec.View, 188, 200);
        await rec.EvaluateUntilAsync("log.length", v => v == "2");

        Assert.Equal("[\"c #ff0000\",\"d 2026-03-19\"]", await rec.View.EvaluateAsync("log"));
    }

    [Fact]
    public async Task A_title_shows_as_a_tooltip_while_the_pointer_rests_on_its_element_and_goes_with_a_press()
    {
        await using var rec = await OpenAsync("<div id=t title='Daily bonus: 50 gems' style='position:absolute;left:0;top:0;width:200px;height:100px'></div>" +
            "<style>html,body{background:#000;height:100%}</style>");
        // Both numbers are written by the frame callback and read by the test, possibly on
        // different threads, hence the interlocked writes and volatile reads.
        var light = 0;
        var frames = 0;
        rec.View.FrameReady += f =>
        {
            // 20 px below the pointer at (20, 20) the tooltip begins: its top padding, above the text, is its light face.
            Interlocked.Exchange(ref light, Pixels.At(f, 60, 43).IsNear(0xFA, 0xFA, 0xFC, 24) ? 1 : 0);
            Interlocked.Increment(ref frames);
        };
        await rec.View.StartScreencastAsync();
        // Until a frame has arrived, light is zero merely because it starts that way, and the
        // assertion after this would prove nothing.
        await WaitUntil(() => Volatile.Read(ref frames) > 0, "a frame");
        Assert.Equal(0, Volatile.Read(ref light));

        // The pointer comes to rest on the element.
        await rec.View.EvaluateAsync("document.getElementById('t').dispatchEvent(new MouseEvent('mousemove', { clientX: 20, clientY: 20, bubbles: true, composed: true }))");
        await WaitUntil(() => Volatile.Read(ref light) == 1, "the tooltip");

        await rec.View.EvaluateAsync("document.getElementById('t').dispatchEvent(new MouseEvent('mousedown', { clientX: 20, clientY: 20, bubbles: true }))");
        await WaitUntil(() => Volatile.Read(ref light) == 0, "the tooltip gone");
    }

    /// <summary>
    /// Polls every 50 ms and checks the condition first, so one that already holds returns at once.
    /// On timeout the exception names what was awaited.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + RecordedView.Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("timed out waiting for " + what);
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task The_players_paste_key_is_held_until_the_desktops_text_is_on_the_browsers_clipboard_and_then_pastes_it()
    {
        await using var rec = await OpenAsync("<textarea id=t></textarea><script>window.log = [];" +
            "addEventListener('keydown', e => { if (e.key === 'v') log.push('keydown'); });" +
            "addEventListener('paste', e => log.push('paste ' + e.clipboardData.getData('text/plain')));" +
            "document.getElementById('t').focus();</script>");

        await rec.View.Ui.SendPasteKeyAsync();
        await rec.WaitForAsync("paste");
        // The page has seen neither the key nor a paste: the key press so far reached the view
        // alone.
        Assert.Equal("[]", await rec.View.EvaluateAsync("log"));

        // Supplies the text and lets the held key through, so the page receives its keydown first
        // and the paste after it.
        await rec.View.PasteAsync("gift-42 ✓");

        // Compared after parsing, so it does not matter whether the JSON carries the check mark as
        // it is or escaped.
        Assert.Equal(["keydown", "paste gift-42 ✓"], System.Text.Json.JsonSerializer.Deserialize<string[]>(await rec.EvaluateUntilAsync("log", v => v != "[]") ?? "[]") ?? []);
        Assert.Equal("gift-42 ✓", System.Text.Json.JsonSerializer.Deserialize<string>(await rec.View.EvaluateAsync("document.getElementById('t').value") ?? "null"));
    }

    [Fact]
    public async Task Copies_and_clipboard_reads_on_a_gesture_reach_the_view_and_none_without_one()
    {
        await using var rec = await OpenAsync("<input id=i value='invite-CODE-123'><script>window.log = [];</script>");

        // Before the player's first gesture (whose activation lasts a few seconds) the page reads nothing.
        await rec.View.EvaluateAsync("navigator.clipboard.readText().then(t => log.push('read ' + t), e => log.push(e.name))");
        Assert.Equal("[\"NotAllowedError\"]", await rec.EvaluateUntilAsync("log", v => v != "[]"));
        // The refusal comes from the browser itself, so the view must not have been asked.
        Assert.DoesNotContain(rec.Events, e => e.Kind == "read");

        await rec.View.EvaluateAsync("document.getElementById('i').select(); document.execCommand('copy')", userGesture: true);
        Assert.Equal("invite-CODE-123", (await rec.WaitForAsync("copy")).Values[0]);
        await rec.View.EvaluateAsync("void navigator.clipboard.writeText('gift-42')", userGesture: true);
        // The first copy is also in the record, so the kind alone would match too early; the text
        // picks out the second.
        await rec.WaitForAsync(e => e.Kind == "copy" && e.Values[0] == "gift-42");

        await rec.View.EvaluateAsync("void navigator.clipboard.readText().then(t => log.push('read ' + t), e => log.push(e.name))", userGesture: true);
        // The page's promise stays pending until the answer with this id arrives.
        var read = await rec.WaitForAsync("read");
        await rec.View.AnswerClipboardReadAsync(int.Parse(read.Values[0]), "from the desktop");
        // The log already holds the earlier refusal, so waiting for it to be non-empty would
        // return too soon.
        Assert.Equal("[\"NotAllowedError\",\"read from the desktop\"]", await rec.EvaluateUntilAsync("log", v => v!.Contains("read ")));
    }

    /// <summary>
    /// The placeholders are filled in by the test, because the server's origins are known only at
    /// run time. The second row shows that a new window counts as leaving even on the page's own
    /// origin.
    /// </summary>
    public static TheoryData<string, string, string> Links => new()
    {
        // the link tapped, the request's kind, its address (A: the page's own origin, B: another)
        { "<a href='{B}/away' target=_blank>", "link", "{B}/away" },
        { "<a href='{A}/own' target=_blank>", "link", "{A}/own" },
        { "<a href='{B}/away'>", "leave", "{B}/away" },
        { "<a href='mailto:support@game.example'>", "scheme", "mailto:support@game.example" },
        { "<a href='#' onclick=\"window.open('{B}/offer'); return false\">", "open", "{B}/offer" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public async Task A_link_that_leaves_the_game_is_handed_to_the_view_and_the_game_stays(string link, string kind, string url)
    {
        string Fill(string s) => s.Replace("{A}", Server.OriginA).Replace("{B}", Server.OriginB);
        // Puts the style into the opening tag by replacing its closing bracket. This works because
        // no row contains another one; a row with a second bracket would be given the style twice.
        await using var rec = await OpenAsync(Fill(link).Replace(">", " style='position:absolute;left:0;top:0;width:300px;height:80px;display:block'>") + "go</a>");
        var game = rec.View.Url;

        await TapAsync(rec.View, 50, 40);

        var asked = await rec.WaitForAsync("link");
        // The third value is the gesture flag, true because a tap caused the request. The fourth,
        // Trusted, is not compared.
        Assert.Equal([kind, Fill(url), "True"], asked.Values[..3]);
        await Task.Delay(500);
        Assert.Equal(game, rec.View.Url);
        Assert.Empty(rec.Popups);
        // Checks the history as well as the current address: a navigation that began and was then
        // undone would still have left a started event.
        Assert.DoesNotContain(rec.Events, e => e.Kind is "started" && e.Values[0] != game);
    }

    [Fact]
    public async Task A_window_of_the_games_own_origin_opened_without_an_opener_is_set_up_and_shown()
    {
        // Such a window (target=_blank, or noopener) gets a renderer of its own only once it may run.
        await using var rec = await OpenAsync("game");
        var own = Server.A(Server.Add(Head + "own window</body></html>"));

        await rec.View.EvaluateAsync($"void window.open('{own}', '_blank', 'noopener')", userGesture: true);

        await rec.WaitForAsync("popupOpened");
        var popup = new RecordedView(Assert.Single(rec.Popups));
        // Yields false until the document is complete and its text from then on, so the wait also
        // covers a popup that is still loading.
        await popup.EvaluateUntilAsync("document.readyState === 'complete' && document.body.textContent", v => v == "\"own window\"");
        await rec.View.ClosePopupAsync();
    }
}
