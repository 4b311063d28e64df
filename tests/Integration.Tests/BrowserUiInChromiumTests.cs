/*
 * Plays the player against the whole shell in real Chromium and checks the parts a browser
 * normally draws or decides itself: dialogs, select lists, file choosing, clipboard, outside links
 * and the pop-up. Start boots a page whose handlers write their outcome to window.log, Tap and the
 * backend's keys act on it, and Log reads the outcome back. Other results are read from the shell:
 * its open dialog, opened addresses, clipboard and calls. Input has effect some steps later, so a
 * test waits for the expected state before it goes on, and lets time pass before it checks that
 * something stayed away.
 */
#nullable enable annotations
using System.Numerics;
using System.Text.Json;
using Engine;
using Platform.SystemUI;
using WebView;

/// <summary>
/// The browser's own UI through the whole shell with the real browser: a page's dialogs shown by
/// the shell and answered by a click and by a key, a page that opens dialogs in a loop stopped, a
/// select chosen by a click, a file chosen through a file chooser portal on a private session bus,
/// the clipboard both ways, links handed to the URL opener while the game stays, and Escape taken
/// by a list or a pop-up before it is the back key.
/// </summary>
public class BrowserUiInChromiumTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;

    public BrowserUiInChromiumTests(DevServerFixture server) { _server = server; }

    /// <summary>
    /// Covers the area from 0,0 to 540,300, whose centre is 270,150, the point Tap uses when it is
    /// given none.
    /// </summary>
    private const string Full = "position:absolute;left:0;top:0;width:540px;height:300px;display:block";

    /// <summary>
    /// The log array is made after the body, so scripts in the body may use log only in handlers
    /// that run later, not while the page is parsed. beforeBoot runs before the shell starts and is
    /// the place to add services.
    /// </summary>
    private InProcessShell Start(string body, Action<InProcessShell>? beforeBoot = null) =>
        new InProcessShell(_server, InProcessShell.Page(body + "<script>window.log = [];</script>"), beforeBoot: beforeBoot).Ready();

    /// <summary>
    /// Eval returns JSON and the page's value is itself JSON text, hence two decodings. Each call
    /// reads the page afresh, so it can be polled inside Until.
    /// </summary>
    private static string[] Log(InProcessShell shell)
        => JsonSerializer.Deserialize<string[]>(JsonSerializer.Deserialize<string>(shell.Eval("JSON.stringify(window.log)"))!)!;

    /// <summary>
    /// The two steps after the click let the shell pass it on; the page's reaction may come later,
    /// so callers still wait for it.
    /// </summary>
    private static void Tap(InProcessShell shell, float x = 270, float y = 150)
    {
        shell.Runner.Backend.Click(new Vector2(x, y));
        shell.Runner.Step(2);
    }

    /// <summary>
    /// Returns the very dialog that ended the wait, so a caller can later tell it from the next
    /// one. The modal guard is waited out before returning, so callers can answer at once.
    /// </summary>
    private static PageDialogView WaitForDialog(InProcessShell shell)
    {
        PageDialogView? dialog = null;
        shell.Until(() => (dialog = shell.View.OpenDialog) != null, "the page's dialog");
        shell.WaitForModalGuard();
        return dialog!;
    }

    [Theory]
    [InlineData("click:OK", "true")]
    [InlineData("click:Cancel", "false")]
    [InlineData("Enter", "true")]
    [InlineData("Escape", "false")]
    public void A_confirm_is_asked_by_the_shell_and_the_page_gets_the_players_answer(string answer, string result)
    {
        // confirm blocks the page's script until it is answered, so the log stays empty while the
        // dialog is open.
        using var shell = Start($"<div style='{Full}' onclick=\"log.push('answer ' + confirm('Delete the save?'))\"></div>");
        Tap(shell);

        var dialog = WaitForDialog(shell);
        Assert.Equal("Delete the save?", dialog.Message);
        Assert.EndsWith(" says", dialog.Title);
        // The prefix "click:" has six characters, so answer[6..] leaves the button's label:
        // "click:Cancel" gives "Cancel". Any other answer has to be the name of a KeyCode, or
        // Enum.Parse throws.
        if (answer.StartsWith("click:", StringComparison.Ordinal))
            shell.Runner.Backend.Click(dialog.PointOf(answer[6..]));
        else
            shell.Runner.Backend.PressKey(Enum.Parse<KeyCode>(answer));
        shell.Until(() => Log(shell).Length > 0, "the page's answer");

        Assert.Equal(["answer " + result], Log(shell));
        Assert.Null(shell.View.OpenDialog);
        // Matters for the Escape case: the key that answered the dialog must not reach the page as
        // the back key as well.
        Assert.DoesNotContain(shell.Calls(), c => c.Name == "onAndroidBack");
    }

    [Fact]
    public void A_prompt_starts_with_its_default_and_gives_the_page_what_the_player_typed()
    {
        using var shell = Start($"<div style='{Full}' onclick=\"log.push(prompt('Your name?', 'Hero'))\"></div>");
        Tap(shell);
        var dialog = WaitForDialog(shell);
        Assert.Equal("Hero", dialog.Text);

        // Typing "ine" after "Hero" gives "Heroine" only if the caret starts at the end with
        // nothing selected; a selected default would be replaced.
        shell.Runner.Backend.TypeText("ine");
        // The step lets the dialog take the text before Enter answers it.
        shell.Runner.Step();
        shell.Runner.Backend.PressKey(KeyCode.Enter);
        shell.Until(() => Log(shell).Length > 0, "the page's answer");
        Assert.Equal(["Heroine"], Log(shell));
    }

    [Fact]
    public void A_page_that_opens_dialogs_in_a_loop_is_offered_to_stop_from_the_third_and_then_goes_on_without_them()
    {
        // Six confirms in one handler: each opens only after the one before has been answered, and
        // 'done' is logged when the loop is through.
        using var shell = Start($"<div style='{Full}' onclick=\"for (let i = 0; i < 6; i++) log.push(i + ' ' + confirm('again ' + i)); log.push('done')\"></div>");
        Tap(shell);
        for (var i = 0; i < 2; i++)
        {
            var plain = WaitForDialog(shell);
            Assert.False(plain.OffersStop);
            shell.Runner.Backend.Click(plain.PointOf("OK"));
            // Waits for a different dialog, not just for any, because the one just answered may
            // still be the open one for a moment and would be returned by the next WaitForDialog.
            shell.Until(() => shell.View.OpenDialog != plain && shell.View.OpenDialog != null, "the next dialog");
        }
        var third = WaitForDialog(shell);
        Assert.True(third.OffersStop);
        // This click only marks the wish to stop. The dialog stays open and still needs its own
        // answer, which is why the third confirm gives true and the refusals begin with the
        // fourth.
        shell.Runner.Backend.Click(third.PointOf(PageDialogTexts.StopLabel));
        shell.Runner.Step(2);
        shell.Runner.Backend.Click(third.PointOf("OK"));
        shell.Until(() => Log(shell).Contains("done"), "the page to go on");

        // The dialogs after the player stopped them are cancelled without being shown, as a browser does.
        Assert.Equal(["0 true", "1 true", "2 true", "3 false", "4 false", "5 false", "done"], Log(shell));
        Assert.Null(shell.View.OpenDialog);
    }

    [Fact]
    public void A_page_with_a_dialog_open_is_waiting_for_the_player_not_hung()
    {
        using var shell = Start($"<div style='{Full}' onclick=\"alert('Level up!')\"></div>");
        Tap(shell);
        var dialog = WaitForDialog(shell);
        // Longer than the watchdog gives a page that answers no script.
        shell.RunFor(7);
        Assert.True(dialog.IsOpen);
        // No system dialog has come up over the alert, as one could if the blocked script were
        // taken for a hung page.
        Assert.Null(SystemDialogLayer.Find()?.Topmost);
        Assert.DoesNotContain(shell.LogEntries, e => e.Message.Contains("not responding"));
        shell.Runner.Backend.Click(dialog.PointOf("OK"));
        shell.Until(() => shell.View.OpenDialog == null, "the dialog answered");
        // Eval answers again once the alert is closed, so the page's script was released.
        Assert.Equal("2", shell.Eval("1 + 1"));
    }

    [Fact]
    public void A_select_is_chosen_by_a_click_on_the_list_and_Escape_closes_an_open_list_before_it_is_the_back_key()
    {
        using var shell = Start("<select id=s style='position:absolute;left:20px;top:20px;width:300px;height:40px;font-size:16px'>" +
            "<option>Apple</option><option>Banana</option><option>Cherry</option></select>" +
            "<script>document.getElementById('s').addEventListener('change', e => log.push('change ' + e.target.value));</script>");

        // The select spans 20 to 320 across and 20 to 60 down, so 100,40 lies inside it at mid
        // height.
        Tap(shell, 100, 40);
        shell.Until(() => shell.View.IsPickerOpen, "the list");
        // Below the select (top 62 + 4 px of padding), one row of about 31 px each: Banana is the second.
        Tap(shell, 100, 62 + 4 + 31 + 15);
        shell.Until(() => Log(shell).Length > 0, "the change");
        Assert.Equal(["change Banana"], Log(shell));
        shell.Until(() => !shell.View.IsPickerOpen, "the list closed");

        Tap(shell, 100, 40);
        shell.Until(() => shell.View.IsPickerOpen, "the list again");
        shell.Runner.Backend.PressKey(KeyCode.Escape);
        shell.Until(() => !shell.View.IsPickerOpen, "the list closed by Escape");
        // Gives a back-key call time to arrive before its absence is checked.
        shell.RunFor(0.5);
        Assert.DoesNotContain(shell.Calls(), c => c.Name == "onAndroidBack");
        // The log still holds one entry, so closing the list by Escape neither changed the choice
        // nor raised a second change event.
        Assert.Equal(["change Banana"], Log(shell));

        // With no list open, the same key now goes through to the page as the back key.
        shell.Runner.Backend.PressKey(KeyCode.Escape);
        shell.WaitForCall("onAndroidBack");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_file_input_gets_the_file_chosen_in_the_desktops_chooser_or_a_cancel(bool choose)
    {
        // The private bus keeps the test away from the desktop's own portal. The portal is
        // declared after the bus and so is disposed before it.
        await using var bus = await PrivateSessionBus.StartAsync();
        await using var portal = await FileChooserPortal.StartAsync(bus.Address);
        var file = Path.Combine(Path.GetTempPath(), "save-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllTextAsync(file, "{\"level\":3}");
        portal.Answer = _ => choose ? (0, [new Uri(file).AbsoluteUri]) : (1, []);
        try
        {
            // The chooser is registered before boot, so the shell's file dialogs go to the private
            // bus from the start. The change handler reads the file's content, which proves that
            // the page got the file and not only its name.
            using var shell = Start($"<input id=f type=file accept='.json' style='{Full}'>" +
                "<script>const f = document.getElementById('f');" +
                "f.addEventListener('change', async () => log.push('change ' + f.files[0].name + ' ' + await f.files[0].text()));" +
                "f.addEventListener('cancel', () => log.push('cancel'));</script>",
                s => s.Host.Services.Add<IFileChooser>(new Shell.DesktopFileChooser(bus.Address)));

            Tap(shell);
            shell.Until(() => Log(shell).Length > 0, "the file input's outcome");

            Assert.Equal([choose ? $"change {Path.GetFileName(file)} {{\"level\":3}}" : "cancel"], Log(shell));
            var call = Assert.Single(portal.Calls);
            Assert.False(call.Multiple);
            // The accept attribute's .json has to arrive as the portal pattern *.json in the first
            // filter.
            Assert.Contains("glob:*.json", call.Filters[0].Patterns);
        }
        finally
        {
            // Runs after a failed assertion too, and the shell declared inside the try block is
            // already disposed by then.
            File.Delete(file);
        }
    }

    [Fact]
    public void What_the_page_copies_on_a_click_reaches_the_clipboard_and_a_read_on_a_click_gets_its_text()
    {
        // The page has two tap areas: the upper one, down to 300, copies the field's text, and the
        // one from 600 to 800 reads the clipboard. A refused read logs the name of its error.
        using var shell = Start($"<input id=i value='invite-CODE-123' style='position:absolute;left:0;top:400px'>" +
            $"<div style='{Full}' onclick=\"document.getElementById('i').select(); document.execCommand('copy')\"></div>" +
            "<div style='position:absolute;left:0;top:600px;width:540px;height:200px' onclick=\"navigator.clipboard.readText().then(t => log.push('read ' + t), e => log.push(e.name))\"></div>");
        var clipboard = shell.Runner.Backend.Clipboard;
        clipboard.SetText("gift-42");

        // Without the player's gesture the page reads nothing (before the first tap: a gesture's activation lasts a few seconds).
        shell.Eval("navigator.clipboard.readText().then(t => log.push('read ' + t), e => log.push(e.name))");
        shell.Until(() => Log(shell).Length > 0, "the refused read");

        // 270,700 is the centre of the reading area. This tap gives the page the gesture that the
        // read before it lacked.
        Tap(shell, 270, 700);
        shell.Until(() => Log(shell).Length > 1, "the read");
        // The order shows that the same call was refused without a gesture and answered with one.
        Assert.Equal(["NotAllowedError", "read gift-42"], Log(shell));

        Tap(shell);
        shell.Until(() => clipboard.GetText() == "invite-CODE-123", "the copied text on the clipboard");
    }

    [Fact]
    public void The_players_paste_key_pastes_what_the_desktops_clipboard_holds()
    {
        using var shell = Start("<textarea id=t style='position:absolute;left:0;top:0'></textarea>" +
            "<script>addEventListener('paste', e => log.push('paste ' + e.clipboardData.getData('text/plain'))); document.getElementById('t').focus();</script>");
        // Set on the window's clipboard and not in the page, so the text can reach the page only
        // through the shell.
        shell.Runner.Backend.Clipboard.SetText("gift-42");

        // Ctrl+V as the window hands it to the page.
        var sent = ((WebView.Chromium.ChromiumWebPage)shell.View.Page!).View.Ui.SendPasteKeyAsync();
        // A finished task alone does not show that the page handled the key, so the logged paste
        // event is awaited too.
        shell.Until(() => sent.IsCompleted && Log(shell).Length > 0, "the paste");

        Assert.Equal(["paste gift-42"], Log(shell));
        // The event's data alone would not prove an insertion; the text area's value shows that
        // the browser's default paste ran.
        Assert.Equal("\"gift-42\"", shell.Eval("document.getElementById('t').value"));
    }

    /// <summary>
    /// Four ways out of the game: a link for a new window, one in the same window, a mail address
    /// and window.open from a click. MemberData needs this to be public and static.
    /// </summary>
    public static TheoryData<string, string> Links => new()
    {
        // the link the player taps, what the URL opener gets
        { "<a href='https://example.com/news' target=_blank style='" + Full + "'>news</a>", "https://example.com/news" },
        { "<a href='https://example.com/away' style='" + Full + "'>away</a>", "https://example.com/away" },
        { "<a href='mailto:support@game.example?subject=Hi' style='" + Full + "'>mail</a>", "mailto:support@game.example?subject=Hi" },
        { "<div style='" + Full + "' onclick=\"window.open('https://example.com/offer')\"></div>", "https://example.com/offer" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_outside_the_game_goes_to_the_URL_opener_and_the_game_stays(string link, string opened)
    {
        using var shell = Start(link);
        var game = shell.View.Url;

        Tap(shell);
        shell.Until(() => shell.OpenedUrls.Opened.Count > 0, "the URL opener");
        // Another second lets a second opening, a navigation or a pop-up show itself, so the
        // checks below judge a settled state.
        shell.RunFor(1);

        // Compares the whole list, so an address that was opened twice fails as well.
        Assert.Equal([opened], shell.OpenedUrls.Opened);
        Assert.Equal(game, shell.View.Url);
        Assert.True(shell.View.IsVisible);
        Assert.False(shell.View.EmbeddedToolbar.IsShown);
        Assert.Equal(1, shell.MainLoads);
    }

    [Fact]
    public void A_tel_link_and_a_link_without_the_players_gesture_stay_refused()
    {
        using var shell = Start("<a href='tel:+81312345678' style='" + Full + "'>call</a>");
        var game = shell.View.Url;
        // Before any gesture of the player's (a gesture's activation lasts a few seconds).
        shell.Eval("location.href = 'https://example.com/redirect'; window.open('https://example.com/popunder'); location.href = 'mailto:a@example.com'");
        // Lets the attempts made by script run their course before the tap below, whose gesture
        // could otherwise count for them.
        shell.RunFor(1);
        Tap(shell);
        shell.RunFor(1.5);
        // One check covers both halves: the three attempts without a gesture and the tapped tel
        // link must all have left the list empty.
        Assert.Empty(shell.OpenedUrls.Opened);
        Assert.Equal(game, shell.View.Url);
    }

    [Fact]
    public void Escape_closes_the_games_pop_up_before_it_is_the_back_key()
    {
        // The address is the game's own with a query added, so it opens as a pop-up in the shell
        // and is not handed to the URL opener.
        using var shell = Start($"<div style='{Full}' onclick=\"window.open(location.href + '?popup')\"></div>");
        Tap(shell);
        shell.Until(() => shell.View.EmbeddedToolbar.IsShown, "the pop-up");
        shell.WaitForModalGuard();
        shell.Runner.Backend.PressKey(KeyCode.Escape);
        shell.Until(() => !shell.View.EmbeddedToolbar.IsShown, "the pop-up closed by Escape");
        // Half a second for a back-key call to arrive, since the key that closed the pop-up must
        // not count a second time.
        shell.RunFor(0.5);
        Assert.DoesNotContain(shell.Calls(), c => c.Name == "onAndroidBack");
    }
}
