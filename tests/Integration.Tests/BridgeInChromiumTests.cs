/*
 * Boots the shell in process with real Chromium on pages served by a dev server, and checks what
 * passes between page and shell: bridge requests, callbacks, deep links, keys, focus, safe-area
 * values, quitting and pointer input. A test hands its HTML to InProcessShell, waits for Ready,
 * acts by script, backend input or an engine event, then waits with Until or WaitForCall before it
 * asserts. The order matters where a test proves that something did not happen: a marker request,
 * a logged line or some extra steps come first, so the unwanted effect has had time to show. The
 * tests of a class share one server fixture, while each makes and disposes its own shell.
 */
using System.Text.Json;
using App.Common.Util;
using DevServer.Faults;
using Engine;

/// <summary>The page and the shell talking through real Chromium: requests, callbacks, deep links, the back key.</summary>
public class BridgeInChromiumTests : IClassFixture<DevServerFixture>
{
    /// <summary>
    /// xUnit makes one fixture for the class and a new test object for each test, so this server
    /// outlives the single tests while the shells do not.
    /// </summary>
    private readonly DevServerFixture _server;
    public BridgeInChromiumTests(DevServerFixture server) { _server = server; }

    /// <summary>
    /// The style and the body go in unescaped, so a caller passes finished CSS and HTML. The style
    /// element stands before the page script, so custom properties set there are already declared
    /// when that script runs.
    /// </summary>
    private static string Page(string body = "", string style = "") =>
        "<!doctype html><html><head><meta name=viewport content='width=device-width'><style>" + style + "</style>" +
        InProcessShell.PageScript + "</head><body>" + body + "</body></html>";

    [Fact]
    public void Initialisation_sends_the_version_and_identifiers_and_shows_the_view()
    {
        // The using declaration disposes the shell at the end of the test, also when an assertion
        // throws.
        using var shell = new InProcessShell(_server, Page()).Ready();
        var version = shell.WaitForCall("setAppVersion").Arg;
        Assert.Equal("1.0.0", version.GetProperty("version").GetString());
        Assert.Equal("1", version.GetProperty("buildNo").GetString());
        // Only the form is checked here: the number must arrive as a JSON string of digits, since
        // GetString throws on a JSON number.
        Assert.Matches("^[0-9]+$", version.GetProperty("deployGateBuildNo").GetString());
        // One main load means that the start did not navigate or reload the page a second time.
        Assert.Equal(1, shell.MainLoads);
    }

    [Fact]
    public void Utility_actions_answer_in_the_page_by_both_roads()
    {
        using var shell = new InProcessShell(_server, Page()).Ready();
        // Two layers of escapes are at work: C# turns the four backslashes into two, and the
        // page's JavaScript turns those into one. The space, the plus sign and the percent sign
        // would come back changed if the request were encoded and decoded by different rules.
        shell.Eval("send({ name: 'log', params: { msg: 'quote \" back \\\\ 日本語 +%' } })");
        var log = shell.WaitForCall("log").Arg;
        Assert.Equal("quote \" back \\ 日本語 +%", log.GetProperty("msg").GetString());

        // Both requests leave in one script, so the read gives the new value only if the shell
        // handles them in the order sent. The space in '4 2' also has to survive the trip.
        shell.Eval("post({ name: 'setPlayerPrefs', params: { key: 'best', value: '4 2' } }); post({ name: 'getPlayerPrefs', params: { key: 'best' } });");
        var prefs = shell.WaitForCall("onGetPlayerPrefs").Arg;
        Assert.Equal("4 2", prefs.GetProperty("value").GetString());
        // Looks at the shell's own store, so an answer that merely echoed the request would not be
        // enough.
        Assert.Equal("4 2", CustomPlayerPrefs.GetStr("best", ""));

        shell.Eval("send({ name: 'debugServerName', params: { serverName: 'staging' } })");
        // Waits on the store itself instead of a callback in the page; the request's
        // debugServerName ends up under the key debug_server_name.
        shell.Until(() => CustomPlayerPrefs.GetStr("debug_server_name", "") == "staging", "debug server name stored");
    }

    [Fact]
    public void A_burst_through_the_direct_road_arrives_complete_and_in_order()
    {
        using var shell = new InProcessShell(_server, Page()).Ready();
        shell.Eval("for (let i = 0; i < 500; i++) post({ name: 'log', params: { msg: String(i) } });");
        // The count has to be exactly 500 when it is polled; lost messages end in the wait's time
        // limit, not in the comparison below.
        shell.Until(() => shell.Calls().Count(c => c.Name == "log") == 500, "500 log answers", 60);
        var order = shell.Calls().Where(c => c.Name == "log").Select(c => int.Parse(c.Arg.GetProperty("msg").GetString())).ToList();
        // Compares the whole sequence 0 to 499, so two swapped messages fail even though the count
        // is right.
        Assert.Equal(Enumerable.Range(0, 500), order);
    }

    [Fact]
    public void Cookies_are_cleared_for_every_view()
    {
        using var shell = new InProcessShell(_server, Page()).Ready();
        shell.Eval("document.cookie = 'session=abc; max-age=3600'");
        // Proves the cookie was really set; without this the wait below could succeed on a page
        // that never had one.
        Assert.Contains("session=abc", shell.Eval("document.cookie"));
        shell.Eval("send({ name: 'clearCookie' })");
        // Eval gives the result as JSON text, so an empty cookie string is the two quote
        // characters and not an empty C# string.
        shell.Until(() => shell.Eval("document.cookie") == "\"\"", "cookies cleared");
    }

    [Fact]
    public void The_back_key_and_deep_links_reach_the_page_and_the_launch_link_is_replayed()
    {
        // The link is given before the shell starts, so the page can learn of it only if the shell
        // keeps it until the page is able to take calls.
        using var shell = new InProcessShell(_server, Page(), launchLink: "tarne://open?panel=shop").Ready();
        Assert.Equal("shop", shell.WaitForCall("open").Arg.GetProperty("panel").GetString());

        shell.App.Runner.Backend.PressKey(KeyCode.Escape);
        shell.WaitForCall("onAndroidBack");

        Application.RaiseDeepLinkActivated("tarne://reward?x=1&x=2");
        // A key that occurs twice in the query arrives as one string joined by a comma, so x=1&x=2
        // gives "1,2".
        Assert.Equal("1,2", shell.WaitForCall("reward").Arg.GetProperty("x").GetString());

        // The hyphen keeps this host from being passed on as a call. The log request sent next
        // marks a moment after the link was raised, which gives the check for absence its meaning.
        Application.RaiseDeepLinkActivated("tarne://bad-host?x=1");
        shell.Eval("send({ name: 'log', params: { msg: 'after' } })");
        shell.WaitForCall("log");
        // Searches for a part of the name, so a call under a shortened or altered form of bad-host
        // would be found too.
        Assert.DoesNotContain(shell.Calls(), c => c.Name.Contains("bad"));
    }

    [Fact]
    public void Safe_area_insets_reach_the_page_and_are_written_into_the_next_document()
    {
        // The four properties take their values from the browser's env() insets, which the notch
        // profile makes non-zero at the top and the bottom.
        const string style = ":root { --sat: env(safe-area-inset-top); --sar: env(safe-area-inset-right); --sab: env(safe-area-inset-bottom); --sal: env(safe-area-inset-left); }";
        using var shell = new InProcessShell(_server, Page(style: style), device: "notch").Ready();
        // Loads the same address again to get a new document, because the values reported by the
        // first one are written into the next.
        shell.WebViewObject.LoadUrl(shell.WebViewObject.Url);
        // The line lists top, right, bottom and left, the order of --sat, --sar, --sab and --sal:
        // 47px above, 34px below and nothing at the sides.
        shell.Until(() => shell.App.Errors.Any(e => e.Message == "SetSafeArea 47px, 0px, 34px, 0px"), "safe area written back");
        // Reads the inline style of the root element and not the computed one, so the stylesheet's
        // own env() value cannot satisfy the check.
        shell.Until(() => shell.Eval("document.documentElement.style.getPropertyValue('--sat')") == "\"47px\"", "inline --sat");
    }

    [Fact]
    public void A_bridge_message_from_an_untrusted_frame_is_dropped_with_an_error_line()
    {
        // The iframe comes from the same host on another port: another origin, which the shell does not trust.
        using var other = new DevServerFixture();
        // The frame sends its request by navigating itself as soon as its script runs, so no tap
        // or call from the test is needed.
        File.WriteAllText(Path.Combine(other.WebRoot, "index.html"),
            "<script>location.href='uniwebview://action?json=' + encodeURIComponent(JSON.stringify({name:'log',params:{msg:'from the ad'}}));</script>");
        var page = Page("<iframe src='" + other.Server.GameAddress + "'></iframe>");
        using var shell = new InProcessShell(_server, page).Ready();
        // The drop line shows that the message did reach the shell; only after it does the missing
        // log call prove a refusal and not a frame that failed to load.
        shell.Until(() => shell.App.Errors.Any(e => e.Message.StartsWith("Bridge message from an untrusted origin dropped")), "untrusted message logged");
        Assert.DoesNotContain(shell.Calls(), c => c.Name == "log");
    }
}

/// <summary>The web view host's events with the real browser: errors, pop-ups, focus and pause.</summary>
public class WebViewHostInChromiumTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;
    public WebViewHostInChromiumTests(DevServerFixture server) { _server = server; }

    private const string Page = "<!doctype html><html><head>" + InProcessShell.PageScript + "</head><body>page</body></html>";

    /// <summary>
    /// Gives a loopback port on which nothing listens. Port 0 lets the system pick a free one,
    /// which must be read before Stop while the listener is still bound; once it is stopped, a
    /// connection to that port is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void An_unreachable_address_after_the_first_load_gives_a_negative_code_and_the_network_error_modal()
    {
        using var shell = new InProcessShell(_server, Page).Ready();
        // Ready has already seen the first page load, so this failure meets a running shell and
        // not one that is still starting.
        shell.WebViewObject.LoadUrl($"http://127.0.0.1:{ClosedPort()}/");
        shell.Until(() => UIManager.Instance.CurrentModal != null, "network error modal");
        Assert.Contains(shell.App.Errors, e => e.Message == "net::ERR_CONNECTION_REFUSED");
        Assert.Equal(LanguageManager.Instance.GetText("NETWORK_ERROR_TITLE"), UIManager.Instance.CurrentModal.TitleText);
        // The web view is hidden while the modal is up, so the browser's own error page is not
        // what the player sees.
        Assert.False(shell.View.IsVisible);
    }

    [Fact]
    public void A_popup_shows_the_toolbar_labelled_close_and_silences_page_errors_until_it_closes()
    {
        using var shell = new InProcessShell(_server, Page).Ready();
        // Windows open on a gesture only: the script runs as a player's tap would run it.
        var opened = shell.View.Page.EvaluateAsync("void window.open('" + _server.Server.GameAddress + "?popup')", userGesture: true);
        // The void in the script makes its result undefined, so the window object that open
        // returns does not have to be passed back to the test.
        shell.Until(() => opened.IsCompleted, "window.open");
        shell.Until(() => shell.View.EmbeddedToolbar.IsShown, "toolbar");
        Assert.Equal(LanguageManager.Instance.GetText("CLOSE"), shell.View.EmbeddedToolbar.DoneButtonText);

        // Fails a load in the main view beneath the pop-up, the same failure that raises the
        // network error modal when no pop-up is up.
        shell.WebViewObject.LoadUrl($"http://127.0.0.1:{ClosedPort()}/");
        shell.Until(() => shell.App.Errors.Any(e => e.Message == "net::ERR_CONNECTION_REFUSED"), "error logged");
        // The error is logged by now; the extra half second gives a modal the time to appear
        // before its absence is checked.
        shell.App.Runner.StepFor(0.5);
        Assert.Null(UIManager.Instance.CurrentModal);

        shell.View.ClosePopup();
        shell.Until(() => !shell.View.EmbeddedToolbar.IsShown, "toolbar hidden");
    }

    [Fact]
    public void While_a_popup_is_up_the_page_below_gets_neither_typed_text_nor_the_back_key()
    {
        const string withInput = "<!doctype html><html><head>" + InProcessShell.PageScript + "</head><body><input id='t'></body></html>";
        using var shell = new InProcessShell(_server, withInput).Ready();
        // The field has the focus before the pop-up opens, so any typed text that leaked through
        // would land in it and be seen.
        shell.Eval("document.getElementById('t').focus()");
        var opened = shell.View.Page.EvaluateAsync("void window.open('" + _server.Server.GameAddress + "?popup')", userGesture: true);
        shell.Until(() => opened.IsCompleted, "window.open");
        shell.Until(() => shell.View.EmbeddedToolbar.IsShown, "toolbar");
        var backend = shell.App.Runner.Backend;

        backend.TypeText("abc");
        shell.App.Runner.Step();
        backend.PressKey(KeyCode.Escape);
        shell.App.Runner.Step(5);
        // The marker goes to the page below after the keys, so when it comes back an onAndroidBack
        // sent for the Escape should be in the list already.
        shell.Eval("send({ name: 'log', params: { msg: 'marker' } })");
        shell.WaitForCall("log");
        Assert.Equal("\"\"", shell.Eval("document.getElementById('t').value"));
        Assert.DoesNotContain(shell.Calls(), c => c.Name == "onAndroidBack");

        shell.View.ClosePopup();
        shell.Until(() => !shell.View.EmbeddedToolbar.IsShown, "toolbar hidden");
        shell.App.Runner.Step(2);
        // The field is not focused again: the text reaches it only if it kept its focus under the
        // pop-up. This and the Escape below also show that the earlier silence was not due to dead
        // input.
        backend.TypeText("x");
        shell.Until(() => shell.Eval("document.getElementById('t').value") == "\"x\"", "the text typed once the popup was gone");
        backend.PressKey(KeyCode.Escape);
        shell.WaitForCall("onAndroidBack");
    }

    /// <summary>
    /// Four changes of state must give two callbacks. A step follows each change so that the shell
    /// sees them one by one; set together, they could cancel out before being noticed.
    /// </summary>
    [Fact]
    public void Losing_focus_then_pausing_sends_one_blur_and_coming_back_one_focus()
    {
        using var shell = new InProcessShell(_server, Page).Ready();
        var backend = shell.App.Runner.Backend;
        backend.IsFocused = false;
        shell.App.Runner.Step();
        backend.IsMinimized = true;
        shell.App.Runner.Step();
        backend.IsMinimized = false;
        shell.App.Runner.Step();
        backend.IsFocused = true;
        shell.App.Runner.Step();
        shell.Eval("send({ name: 'log', params: { msg: 'marker' } })");
        shell.WaitForCall("log");
        // The filter keeps the order of arrival, so the comparison below checks the number of the
        // events as well as blur coming before focus.
        var names = shell.Calls().Select(c => c.Name).Where(n => n is "onWindowBlur" or "onWindowFocus").ToList();
        Assert.Equal(new[] { "onWindowBlur", "onWindowFocus" }, names);
    }
}

/// <summary>Stored safe-area texts reach later documents exactly as they were sent.</summary>
public class SafeAreaTextInChromiumTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;
    public SafeAreaTextInChromiumTests(DevServerFixture server) { _server = server; }

    // The page records what the shell passes to setProperty, before any CSS parsing.
    private const string Page = "<!doctype html><html><head><script>window.__props = []; const set = CSSStyleDeclaration.prototype.setProperty;" +
        "CSSStyleDeclaration.prototype.setProperty = function (n, v) { window.__props.push([n, v]); return set.call(this, n, v); };</script>" +
        InProcessShell.PageScript + "</head><body></body></html>";

    [Fact]
    public void A_value_with_a_quote_a_backslash_and_a_line_break_is_written_back_character_for_character()
    {
        using var shell = new InProcessShell(_server, Page).Ready();
        // Each special character would end or change a JavaScript string literal if it were pasted
        // in raw: the apostrophe, the backslash, the line feed and, in older engines, the line
        // separator U+2028.
        const string value = "a'b\\c\nd\u2028e";
        // The page's own reading script reports its (empty) values by navigation first; a log sent the
        // same way after it has come back once that report is stored.
        shell.Eval("send({ name: 'log', params: { msg: 'after the reading script' } })");
        shell.WaitForCall("log");
        // JSON escapes carry the apostrophe past the dispatcher's quote conversion.
        var request = System.Text.Json.JsonSerializer.Serialize(new { name = "setSafeArea", @params = new { sat = value, sar = "1px", sab = "", sal = "0" } });
        Assert.DoesNotContain("'", request);
        // Serializing the request a second time turns its JSON text into a JavaScript string
        // literal, which the page then encodes for the address.
        shell.Eval("window.__nativeBridgePost('uniwebview://action?json=' + encodeURIComponent(" + System.Text.Json.JsonSerializer.Serialize(request) + "))");
        shell.Until(() => shell.Eval("1") != null, "request handled");
        shell.WebViewObject.LoadUrl(shell.WebViewObject.Url);
        // Waits for --sal because it is the last of the four to be written; once it is there, the
        // other three are recorded too.
        shell.Until(() => shell.Eval("JSON.stringify(window.__props)")?.Contains("--sal") == true, "values written into the new document");
        // Decodes twice: Eval returns JSON, and the value inside it is the string that
        // JSON.stringify made in the page.
        var props = System.Text.Json.JsonSerializer.Deserialize<string[][]>(System.Text.Json.JsonSerializer.Deserialize<string>(shell.Eval("JSON.stringify(window.__props)")));
        // Index 0 is the first write in the new document, since each document starts its own
        // __props array. An empty value is still written, and a plain 0 gets no unit.
        Assert.Equal(new[] { "--sat", value }, props[0]);
        Assert.Equal(new[] { "--sar", "1px" }, props[1]);
        Assert.Equal(new[] { "--sab", "" }, props[2]);
        Assert.Equal(new[] { "--sal", "0" }, props[3]);
    }
}

/// <summary>The quit confirmation asked for by a page in real Chromium.</summary>
public class QuitInChromiumTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;
    public QuitInChromiumTests(DevServerFixture server) { _server = server; }

    private const string Page = "<!doctype html><html><head>" + InProcessShell.PageScript + "</head><body></body></html>";

    [Fact]
    public void The_page_asks_to_quit_the_dialog_shows_and_cancel_keeps_the_shell_running()
    {
        using var shell = new InProcessShell(_server, Page).Ready();
        // Three requests over both roads arrive close together, and the check for a single view
        // below proves that they do not stack up dialogs.
        shell.Eval("send({ name: 'applicationQuit' }); send({ name: 'applicationQuit' }); post({ name: 'applicationQuit' })");
        shell.Until(() => Platform.SystemUI.SystemDialogLayer.Find()?.Topmost != null, "quit dialog");
        var layer = Platform.SystemUI.SystemDialogLayer.Find();
        Assert.Single(layer.Views);
        Assert.Equal(LanguageManager.Instance.GetText("APP_QUIT_TITLE"), layer.Topmost.Title);
        shell.App.Runner.Backend.PressKey(Engine.KeyCode.Escape);
        shell.App.Runner.Step(3);
        // Escape leaves this dialog open; it has to be answered by one of its buttons.
        Assert.Single(layer.Views);
        var cancel = layer.GameObject.GetComponentsInChildren<Engine.Label>().First(l => l.Text == LanguageManager.Instance.GetText("CANCEL")).GameObject;
        // The label may sit on the button's own object or on a child of it, so the parent is taken
        // when the label's object has no Button.
        var button = cancel.GetComponent<Engine.Button>() != null ? cancel : cancel.Parent;
        // The backend takes clicks measured from the top left, so the engine's rectangle is
        // converted with the screen height before its centre is worked out.
        var r = button.Rect.ScreenRect.ToTopLeft(shell.App.Host.ScreenHeight);
        shell.App.WaitForModalGuard();
        shell.App.Runner.Backend.Click(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        shell.Until(() => layer.Topmost == null, "dialog closed");
        // A few more steps after the dialog has gone let a late quit request show itself before
        // the flag is read.
        shell.App.Runner.Step(5);
        Assert.False(shell.App.Host.QuitRequested);
    }
}

/// <summary>Pointer input through the window's widgets reaches the page: as a mouse on the desktop, as a finger on a phone's profile.</summary>
public class PointerInChromiumTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;
    public PointerInChromiumTests(DevServerFixture server) { _server = server; }

    /// <summary>
    /// The listener adds to the same __calls list that the shell's calls are read from, so
    /// WaitForCall can wait for a pointer event as for any callback. With no margin, page
    /// coordinates start at the view's corner.
    /// </summary>
    private const string Page = "<!doctype html><html><head>" + InProcessShell.PageScript +
        "<script>addEventListener('pointerdown', e => window.__calls.push({ name: 'pointerdown', arg: { type: e.pointerType, x: e.clientX, y: e.clientY } }));</script>" +
        "</head><body style='height:100vh;margin:0'></body></html>";

    /// <summary>
    /// The device profile decides the pointer type the page sees; the click made by the test is the
    /// same in both cases.
    /// </summary>
    [Theory]
    [InlineData("desktop", "mouse")]
    [InlineData("notch", "touch")]
    public void A_click_in_the_window_reaches_the_page_at_the_same_place_as_the_devices_pointer_while_no_dialog_is_up(string device, string pointer)
    {
        using var shell = new InProcessShell(_server, Page, device: device).Ready();
        shell.App.Runner.StepFor(0.5);
        shell.App.Runner.Backend.Click(new System.Numerics.Vector2(200, 300));
        shell.App.Runner.Step(2);
        var down = shell.WaitForCall("pointerdown").Arg;
        Assert.Equal(pointer, down.GetProperty("type").GetString());
        // A click at x 200 may arrive between 198 and 202, which leaves two pixels for rounding
        // but fails on a wrong scale or offset.
        Assert.InRange(down.GetProperty("x").GetDouble(), 198, 202);
        Assert.InRange(down.GetProperty("y").GetDouble(), 298, 302);
    }
}
