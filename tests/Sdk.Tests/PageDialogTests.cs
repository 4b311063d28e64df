/*
 * Opens JavaScript dialogs through PageDialogView on a TestHost and checks the answers that come
 * back. Open shows a dialog with a callback that adds to the shared answer list; a test then waits
 * for the guard, sends clicks or keys, and reads the list. Most tests expect exactly one answer or
 * none, so both a lost and a doubled answer fail. The last two need no view: they check the flood
 * counter that decides when to offer a stop, and the answers given in place of dialogs that are
 * suppressed.
 */
using Engine;
using Platform.SystemUI;

namespace Sdk.Tests;

/// <summary>
/// A page's JavaScript dialog as the shell draws it: each kind answered by a click and by the
/// keyboard, a prompt's field edited from its default, nothing taken before the guard, and the
/// offer to stop a page that opens dialogs in a loop.
/// </summary>
public class PageDialogTests : IDisposable
{
    private readonly TestHost _app = new();
    /// <summary>
    /// Filled by the view's callback in the order the answers come. A test that opens a second
    /// dialog clears it first, since Assert.Single would otherwise count the earlier answer too.
    /// </summary>
    private readonly List<PageDialogAnswer> _answers = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Binds the main thread before opening, because the view is opened straight from the test's
    /// own thread, then runs one frame so the dialog has been processed before its state is read.
    /// It does not wait for the guard; tests that need an answer from keys do that themselves.
    /// </summary>
    private PageDialogView Open(PageDialogKind kind, string message = "delete save?", string defaultText = "", bool offerStop = false, bool reload = false)
    {
        _app.BindMainThread();
        var view = PageDialogView.Open(new PageDialogRequest(kind, message, defaultText, "http://127.0.0.1:5173", reload), offerStop, _answers.Add);
        _app.Runner.Step();
        return view;
    }

    /// <summary>
    /// Each key gets a frame of its own, so in "Tab Enter" the focus has moved before Enter presses
    /// the button. The names must be members of KeyCode, or Enum.Parse throws.
    /// </summary>
    private void Keys(string keys)
    {
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            _app.Backend.PressKey(Enum.Parse<KeyCode>(key));
            _app.Runner.Step();
        }
    }

    /// <summary>
    /// The rows also fix the starting focus. A confirm starts on its accepting button, so Enter
    /// accepts, while Tab or Left moves to Cancel. A prompt starts in its field with the caret at
    /// the end: two Backspaces turn "Hero" into "He", Home then Delete gives "ero", and Tab leaves
    /// the field for Cancel. Escape refuses, except on an alert, which has nothing to refuse.
    /// </summary>
    public static TheoryData<PageDialogKind, string, bool, string?> Answers => new()
    {
        // kind, what the player does ("click:<label>" or keys), accepted, prompt text
        { PageDialogKind.Alert, "click:OK", true, null },
        { PageDialogKind.Alert, "Enter", true, null },
        { PageDialogKind.Alert, "Escape", true, null },
        { PageDialogKind.Confirm, "click:OK", true, null },
        { PageDialogKind.Confirm, "click:Cancel", false, null },
        { PageDialogKind.Confirm, "Enter", true, null },
        { PageDialogKind.Confirm, "Escape", false, null },
        { PageDialogKind.Confirm, "Tab Enter", false, null },
        { PageDialogKind.Confirm, "Left Space", false, null },
        { PageDialogKind.Prompt, "click:OK", true, "Hero" },
        { PageDialogKind.Prompt, "Enter", true, "Hero" },
        { PageDialogKind.Prompt, "click:Cancel", false, null },
        { PageDialogKind.Prompt, "Escape", false, null },
        { PageDialogKind.Prompt, "Backspace Backspace Enter", true, "He" },
        { PageDialogKind.Prompt, "Home Delete Enter", true, "ero" },
        { PageDialogKind.Prompt, "Tab Enter", false, null },
        { PageDialogKind.BeforeUnload, "click:Leave", true, null },
        { PageDialogKind.BeforeUnload, "click:Cancel", false, null },
        { PageDialogKind.BeforeUnload, "Escape", false, null },
        { PageDialogKind.BeforeUnload, "Enter", true, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_dialog_is_answered_once_by_a_click_or_a_key_after_the_guard(PageDialogKind kind, string gesture, bool accepted, string? text)
    {
        // The default text is passed for every kind, which shows that only an accepted prompt
        // gives text back; the others must answer null.
        var view = Open(kind, defaultText: "Hero");
        _app.WaitForModalGuard();
        if (gesture.StartsWith("click:", StringComparison.Ordinal))
            _app.Click(view.PointOf(gesture["click:".Length..]));
        else
            Keys(gesture);
        _app.Runner.Step(2);

        var answer = Assert.Single(_answers);
        Assert.Equal(accepted, answer.Accept);
        Assert.Equal(text, answer.Text);
        Assert.False(answer.StopDialogs);
        Assert.False(view.IsOpen);
        // The modal layer has to go with the dialog, or it would stay on top after the answer.
        Assert.Null(_app.Host.TopmostModalLayer);
    }

    [Theory]
    [InlineData(PageDialogKind.Alert, new[] { "OK" })]
    [InlineData(PageDialogKind.Confirm, new[] { "Cancel", "OK" })]
    [InlineData(PageDialogKind.Prompt, new[] { "Cancel", "OK" })]
    [InlineData(PageDialogKind.BeforeUnload, new[] { "Cancel", "Leave" })]
    public void The_title_names_the_origin_and_the_buttons_are_the_browsers(PageDialogKind kind, string[] buttons)
    {
        var view = Open(kind);
        Assert.Equal(buttons, view.ButtonLabels);
        // An unload dialog shows a fixed message, so the page's "delete save?" must not appear.
        // The other kinds show it under a title made of the host and port, without the scheme.
        if (kind == PageDialogKind.BeforeUnload)
            Assert.Equal(("Leave site?", PageDialogTexts.UnsavedMessage), (view.Title, view.Message));
        else
            Assert.Equal(("127.0.0.1:5173 says", "delete save?"), (view.Title, view.Message));
    }

    [Fact]
    public void A_reload_asks_to_reload_and_Japanese_players_read_Japanese()
    {
        var culture = System.Globalization.CultureInfo.CurrentUICulture;
        // Set before opening, since the texts depend on the culture, and put back in the finally
        // block so that later tests on this thread do not get Japanese labels.
        System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo("ja-JP");
        try
        {
            var reload = Open(PageDialogKind.BeforeUnload, reload: true);
            Assert.Equal(["キャンセル", "再読み込み"], reload.ButtonLabels);
            Assert.Equal("このサイトを再読み込みしますか？", reload.Title);
            // Closes the first dialog without an answer, so that the confirm is the only one open.
            reload.Close();
            var confirm = Open(PageDialogKind.Confirm);
            Assert.Equal("127.0.0.1:5173 の内容", confirm.Title);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentUICulture = culture;
        }
    }

    [Fact]
    public void A_prompt_starts_with_its_default_in_the_field_and_takes_typed_text_at_the_caret()
    {
        var view = Open(PageDialogKind.Prompt, defaultText: "ab");
        // No button has the focus at the start, because the keys go to the text field.
        Assert.Null(view.FocusedLabel);
        Assert.Equal("ab", view.Text);
        _app.WaitForModalGuard();
        // The caret starts after "b"; one step left puts it between the letters, so typing XY
        // gives "aXYb" rather than "abXY".
        Keys("Left");
        _app.Backend.TypeText("XY");
        _app.Runner.Step();
        Assert.Equal("aXYb", view.Text);
        Keys("Enter");
        Assert.Equal("aXYb", Assert.Single(_answers).Text);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("click")]
    public void Nothing_is_taken_before_the_dialog_has_been_seen_for_the_guard(string gesture)
    {
        var view = Open(PageDialogKind.Confirm);
        if (gesture == "Enter") Keys("Enter");
        else
        {
            // Clicks through the backend without waiting for the guard, so the click arrives while
            // the dialog must still ignore it.
            _app.Backend.Click(view.PointOf("OK"));
            _app.Runner.Step(2);
        }
        Assert.Empty(_answers);
        Assert.True(view.IsOpen);
    }

    [Fact]
    public void The_offer_to_stop_comes_with_the_answer_only_when_ticked()
    {
        var view = Open(PageDialogKind.Alert, offerStop: true);
        // Ticking the box must not answer the dialog; the choice travels with the later click on
        // OK.
        _app.Click(view.PointOf(PageDialogTexts.StopLabel));
        Assert.True(view.StopChecked);
        _app.Click(view.PointOf("OK"));
        Assert.True(Assert.Single(_answers).StopDialogs);

        _answers.Clear();
        var plain = Open(PageDialogKind.Alert, offerStop: false);
        Assert.False(plain.OffersStop);
        _app.Click(plain.PointOf("OK"));
        Assert.False(Assert.Single(_answers).StopDialogs);
    }

    [Fact]
    public void A_dialog_closed_by_the_shell_gives_no_answer()
    {
        var view = Open(PageDialogKind.Confirm);
        view.Close();
        _app.Runner.Step(2);
        // Back is pressed after the close to show that a closed dialog no longer turns it into a
        // cancel answer.
        _app.PressBack();
        Assert.Empty(_answers);
        Assert.Null(_app.Host.TopmostModalLayer);
    }

    [Theory]
    // seconds of each opening; from the third within 10 s on the dialog offers to stop
    [InlineData(new[] { 0.0, 1.0, 2.0, 3.0 }, new[] { false, false, true, true })]
    [InlineData(new[] { 0.0, 11.0, 22.0, 23.0 }, new[] { false, false, false, false })]
    [InlineData(new[] { 0.0, 9.0, 10.0, 25.0 }, new[] { false, false, true, false })]
    public void A_page_offers_to_stop_from_its_third_dialog_in_a_short_time(double[] openings, bool[] offered)
    {
        // The counter remembers earlier openings, so each case needs its own and the times must be
        // passed in order. With 0, 9, 10 and 25, the opening at 10 is the third within ten
        // seconds, the one exactly ten seconds old still counting, so it offers a stop; by 25 the
        // earlier ones are too old.
        var flood = new PageDialogFlood();
        Assert.Equal(offered, openings.Select(flood.Opening).ToArray());
    }

    [Fact]
    public void Stopped_dialogs_are_answered_as_a_browser_does_until_the_next_document()
    {
        var flood = new PageDialogFlood();
        flood.Stop();
        Assert.True(flood.Stopped);
        // The answer depends on the kind alone: alert and unload are accepted so the page can go
        // on, confirm and prompt are refused, and a suppressed prompt gives no text.
        Assert.Equal(new PageDialogAnswer(true, null, false), PageDialogAnswer.Suppressed(PageDialogKind.Alert));
        Assert.Equal(new PageDialogAnswer(false, null, false), PageDialogAnswer.Suppressed(PageDialogKind.Confirm));
        Assert.Equal(new PageDialogAnswer(false, null, false), PageDialogAnswer.Suppressed(PageDialogKind.Prompt));
        Assert.Equal(new PageDialogAnswer(true, null, false), PageDialogAnswer.Suppressed(PageDialogKind.BeforeUnload));
        // A new document lifts the stop, so one page's flood does not silence the next page.
        flood.NewDocument();
        Assert.False(flood.Stopped);
    }
}
