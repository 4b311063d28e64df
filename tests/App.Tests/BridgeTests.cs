/*
 * Feeds request texts to ActionRunner and compares the scripts that ActionCallback would send to
 * the page, covering both directions of the bridge. The constructor points the static onCallback
 * hook at a list, so an action's answer can be read right after Run returns. Other tests call the
 * callbacks directly, build request texts, or check the action table, stored preferences and deep
 * links. A second class covers two text formats that need no running app.
 */
using System.Globalization;
using App.Common.Action;
using App.Common.Util;
using App.Common.WebView;
using Engine;

public class BridgeTests : IDisposable
{
    private readonly AppProcess _app = new();
    /// <summary>
    /// The scripts sent to the page, in order. xUnit creates a new instance for each test case, so
    /// the list starts empty every time.
    /// </summary>
    private readonly List<string> _lines = new();

    public BridgeTests()
    {
        ActionCallback.onCallback = _lines.Add;
    }

    public void Dispose()
    {
        _app.Dispose();
    }

    /// <summary>
    /// The answer expected for the message "a b". The JSON sits inside a script string literal, so
    /// its quotes carry one backslash in the script and more in this C# literal.
    /// </summary>
    private const string Log1 = "window.nativeBridge.log(JSON.parse(\"{\\\"msg\\\":\\\"a b\\\"}\"));";

    /// <summary>
    /// Five spellings of one request. The plus decodes to a space, and the unknown "extra" member
    /// is ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"log\",\"params\":{\"msg\":\"a b\"}}")]
    [InlineData("%7B%22name%22%3A%22log%22%2C%22params%22%3A%7B%22msg%22%3A%22a%20b%22%7D%7D")]
    [InlineData("{'name':'log','params':{'msg':'a b'}}")]
    [InlineData("{\"name\":\"log\",\"params\":{\"msg\":\"a+b\"}}")]
    [InlineData("{ \"name\": \"log\", \"params\": { \"msg\": \"a b\" }, \"extra\": [1] }")]
    public void Raw_encoded_and_single_quoted_requests_run_the_same_action(string request)
    {
        ActionRunner.Run(request, null);
        Assert.Equal(new[] { Log1 }, _lines);
    }

    /// <summary>
    /// The three bytes E3 81 82 are one UTF-8 character, U+3042, which the writer escapes again. A
    /// percent sign without two hex digits after it stays as it is, so "%zz+" changes only in its
    /// plus.
    /// </summary>
    [Theory]
    [InlineData("%2B", "+")]
    [InlineData("%25", "%")]
    [InlineData("%E3%81%82", "\\\\u3042")]
    [InlineData("50%", "50%")]
    [InlineData("%4", "%4")]
    [InlineData("%zz+", "%zz ")]
    public void Escapes_in_values_decode_to_their_characters(string sent, string expectedInLine)
    {
        ActionRunner.Run("{\"name\":\"log\",\"params\":{\"msg\":\"" + sent + "\"}}", null);
        Assert.Equal("window.nativeBridge.log(JSON.parse(\"{\\\"msg\\\":\\\"" + expectedInLine + "\\\"}\"));", Assert.Single(_lines));
    }

    [Fact]
    public void Text_without_escapes_passes_byte_for_byte()
    {
        var raw = "{\"name\":\"log\",\"params\":{\"msg\":\"é\\\\ü\"}}";
        // Same, not Equal: a text with nothing to decode must come back as the very same string
        // object.
        Assert.Same(raw, Bridge.BridgeDecoder.Unescape(raw));
    }

    /// <summary>
    /// Among the cases: an apostrophe inside a value, an array instead of an object, "Log" in the
    /// wrong case, a missing name and a name that is a number. The good request afterwards shows
    /// that a dropped one leaves nothing behind.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("plain words")]
    [InlineData("{\"name\":\"log\",\"params\":{\"msg\":\"it's\"}}")]
    [InlineData("[1,2]")]
    [InlineData("{\"name\":\"Log\",\"params\":{\"msg\":\"x\"}}")]
    [InlineData("{\"params\":{\"msg\":\"x\"}}")]
    [InlineData("{\"name\":7}")]
    public void Malformed_or_unknown_requests_are_dropped_and_the_next_one_runs(string bad)
    {
        ActionRunner.Run(bad, null);
        ActionRunner.Run("{\"name\":\"log\",\"params\":{\"msg\":\"a b\"}}", null);
        Assert.Equal(new[] { Log1 }, _lines);
    }

    [Fact]
    public void Only_undecodable_requests_leave_a_log_line()
    {
        ActionRunner.Run("not json", null);
        ActionRunner.Run("{\"name\":\"nosuchaction\"}", null);
        // Two bad requests, one matching error: the text that is not JSON logs it, the unknown
        // action name does not.
        Assert.Single(_app.Errors, e => e.Message.StartsWith("Bridge request dropped"));
    }

    [Fact]
    public void Parameterless_actions_ignore_params_and_missing_params_read_as_defaults()
    {
        ActionRunner.Run("{\"name\":\"getPlayerPrefs\"}", null);
        ActionRunner.Run("{\"name\":\"screenSleep\",\"params\":{\"isNeverSleep\":true}}", null);
        // Read before the next request, because the one without params sets the timeout back to
        // the system setting.
        var sleep = Screen.sleepTimeout;
        ActionRunner.Run("{\"name\":\"screenSleep\"}", null);
        Assert.Equal(SleepTimeout.NeverSleep, sleep);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
        // With no params the key reads as null, and the value for it is empty. The screenSleep
        // requests send no answer, so this is the only line.
        Assert.Equal("window.nativeBridge.onGetPlayerPrefs(JSON.parse(\"{\\\"key\\\":null,\\\"value\\\":\\\"\\\"}\"));", Assert.Single(_lines));
    }

    [Fact]
    public void The_table_holds_the_23_actions_in_order()
    {
        // The comparison includes order, so adding, removing or moving an action means changing
        // this list as well.
        Assert.Equal(new[]
        {
            "log", "onInitialized", "purchase", "purchaseConfirm", "purchaseInit", "purchaseDispose", "notification", "notificationCancel",
            "iOSATT", "debugServerName", "openUrl", "playerCode", "applicationQuit", "firebaseLogEvent", "adjustLogEvent", "clearCache",
            "clearCookie", "setSafeArea", "androidNotificationPermission", "setPlayerPrefs", "getPlayerPrefs", "requestStoreReview", "screenSleep",
        }, ActionRunner.GetTableNamesForTests());
    }

    [Fact]
    public void Request_texts_are_built_for_records_and_action_classes()
    {
        // The action name is found from the parameter type, or from the action class when it takes
        // no parameters; a type that belongs to no action gives an empty text. Default values such
        // as timeAdjust are written out, and Japanese text stays unescaped, unlike in callbacks.
        Assert.Equal("{\"name\":\"screenSleep\",\"params\":{\"isNeverSleep\":true}}", ActionRunner.GetActionRequestJson(new Action_ScreenSleep.Param { isNeverSleep = true }));
        Assert.Equal("{\"name\":\"purchase\",\"params\":{\"productID\":\"\"}}", ActionRunner.GetActionRequestJson(new Action_Purchase.Param()));
        Assert.Equal("{\"name\":\"applicationQuit\"}", ActionRunner.GetActionRequestJson<Action_ApplicationQuit>());
        Assert.Equal("", ActionRunner.GetActionRequestJson(new UnusedRecord()));
        Assert.Equal("{\"name\":\"notification\",\"params\":{\"notifications\":[{\"id\":1,\"title\":\"Test\",\"text\":\"テストです\",\"seconds\":10,\"now\":true,\"timeAdjust\":false}]}}",
            ActionRunner.GetActionRequestJson(new Action_Notification.Param
            {
                notifications = new() { new Action_Notification.Param.Notification { id = 1, title = "Test", text = "テストです", seconds = 10, now = true } },
            }));
    }

    public class UnusedRecord { public int x; }

    [Fact]
    public void A_request_built_with_a_plus_is_altered_when_fed_back()
    {
        // The builder leaves the plus alone and the decoder reads it as a space, so "1+1" arrives
        // as "1 1". A plus survives only when sent as %2B.
        ActionRunner.Run(ActionRunner.GetActionRequestJson(new Action_Log.Param { msg = "1+1" }), null);
        Assert.Contains("1 1", Assert.Single(_lines));
    }

    [Fact]
    public void The_callback_writer_escapes_everything_outside_printable_ascii()
    {
        ActionCallback.Callback_Log(null, "Hi \"\u3042\"");
        // Covers short escapes, control characters and a character beyond U+FFFF, which is written
        // as its two surrogates. The slash stays as it is. Each JSON backslash is doubled again
        // for the script string around it.
        ActionCallback.Callback_Log(null, "\t\n\u000b\u00e9/\\\b\f\r\u007f\ud83d\ude00");
        ActionCallback.Callback_Log(null, null);
        ActionCallback.Callback_OnAndroidBack(null);
        Assert.Equal(new[]
        {
            "window.nativeBridge.log(JSON.parse(\"{\\\"msg\\\":\\\"Hi \\\\\\\"\\\\u3042\\\\\\\"\\\"}\"));",
            "window.nativeBridge.log(JSON.parse(\"{\\\"msg\\\":\\\"\\\\t\\\\n\\\\u000b\\\\u00e9/\\\\\\\\\\\\b\\\\f\\\\r\\\\u007f\\\\ud83d\\\\ude00\\\"}\"));",
            "window.nativeBridge.log(JSON.parse(\"{\\\"msg\\\":null}\"));",
            "window.nativeBridge.onAndroidBack();",
        }, _lines);
    }

    [Theory]
    [InlineData("0", "0")]
    [InlineData("1.99", "1.99")]
    [InlineData("120", "120")]
    [InlineData("0.1", "0.1")]
    public void Prices_are_written_as_the_shortest_text_with_a_dot_whatever_the_culture(string price, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes decimals with a comma, so a price formatted by the current culture would
        // come out as 1,99 and break the JSON.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // The parse names the invariant culture because under de-DE the dot separates groups
            // and "1.99" would read as 199.
            ActionCallback.Callback_OnPurchase(null, Action_Purchase.PurchaseResult.Success, "p", "r", decimal.Parse(price, CultureInfo.InvariantCulture), "JPY", "");
        }
        finally { CultureInfo.CurrentCulture = culture; }
        // The comma after the number marks its end, so extra digits such as 1.990 would fail.
        Assert.Contains("\\\"localizedPrice\\\":" + expected + ",", Assert.Single(_lines));
    }

    [Fact]
    public void Purchase_init_lists_are_arrays_or_null()
    {
        // A null list must be written as null, not as an empty array. Wait is sent as -1.
        ActionCallback.Callback_OnPurchaseInit(null, App.Common.Purchase.Purchaser.InitResult.Wait, null, "");
        ActionCallback.Callback_OnPurchaseInit(null, App.Common.Purchase.Purchaser.InitResult.Success, new List<string> { "a", "b" }, "");
        Assert.Equal("window.nativeBridge.onPurchaseInit(JSON.parse(\"{\\\"result\\\":-1,\\\"productIDList\\\":null,\\\"error\\\":\\\"\\\"}\"));", _lines[0]);
        Assert.Contains("\\\"productIDList\\\":[\\\"a\\\",\\\"b\\\"]", _lines[1]);
    }

    [Fact]
    public void Stored_texts_come_back_and_never_stored_keys_answer_empty()
    {
        ActionRunner.Run("{\"name\":\"setPlayerPrefs\",\"params\":{\"key\":\"best\",\"value\":\"42\"}}", null);
        ActionRunner.Run("{\"name\":\"getPlayerPrefs\",\"params\":{\"key\":\"best\"}}", null);
        ActionRunner.Run("{\"name\":\"getPlayerPrefs\",\"params\":{\"key\":\"never\"}}", null);
        // Storing sends no answer, so the first line already belongs to the first getPlayerPrefs.
        Assert.Contains("\\\"value\\\":\\\"42\\\"", _lines[0]);
        Assert.Contains("\\\"value\\\":\\\"\\\"", _lines[1]);
        // Restarting and loading again shows that the value was saved and not merely held in
        // memory.
        _app.Restart();
        CustomPlayerPrefs.Load();
        Assert.Equal("42", CustomPlayerPrefs.GetStr("best", ""));
    }

    /// <summary>
    /// The host becomes the method name and the query a JSON object of texts: a repeated key joins
    /// its values with a comma, a bare key gives an empty text, and the fragment is left out.
    /// Without a query the method is called with no argument. An empty host, or one with a dash or
    /// a dot, sends nothing, since it could not stand as a method name.
    /// </summary>
    [Theory]
    [InlineData("tarne://open?id=12&tab=info", "window.nativeBridge.open(JSON.parse(\"{\\\"id\\\":\\\"12\\\",\\\"tab\\\":\\\"info\\\"}\"));")]
    [InlineData("tarne://open?x=1&x=2", "window.nativeBridge.open(JSON.parse(\"{\\\"x\\\":\\\"1,2\\\"}\"));")]
    [InlineData("tarne://show_shop?name=a+b%26c&empty=&bare#frag", "window.nativeBridge.show_shop(JSON.parse(\"{\\\"name\\\":\\\"a b&c\\\",\\\"empty\\\":\\\"\\\",\\\"bare\\\":\\\"\\\"}\"));")]
    [InlineData("tarne://ping", "window.nativeBridge.ping();")]
    [InlineData("tarne:///path?x=1", null)]
    [InlineData("tarne://bad-host?x=1", null)]
    [InlineData("tarne://bad.host?x=1", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Deep_links_call_the_page_method_named_by_their_host(string link, string expected)
    {
        ActionCallback.Callback_URLScheme(null, link);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, _lines);
    }

    /// <summary>
    /// Null and empty links are ignored without a sound, but other text that is not an absolute URI
    /// throws, so callers have to expect the exception.
    /// </summary>
    [Fact]
    public void A_link_that_is_not_an_absolute_uri_fails_to_the_caller() =>
        Assert.ThrowsAny<UriFormatException>(() => ActionCallback.Callback_URLScheme(null, "not a link"));

    /// <summary>
    /// Quotes, backslashes and line breaks, including U+2028 and U+2029, could end or alter a
    /// script string, so each is escaped. The result has no quotes around it, and null becomes
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData("47px", "47px")]
    [InlineData("a'b\\c\nd\re\u2028f\u2029", "a\\'b\\\\c\\nd\\re\\u2028f\\u2029")]
    [InlineData(null, "")]
    public void Safe_area_values_are_written_as_the_content_of_their_script_strings(string value, string written) =>
        Assert.Equal(written, Action_SetSafeArea.Escape(value));
}

/// <summary>
/// Checks two pure text functions, so no app process is started.
/// </summary>
public class WebViewHostTextTests
{
    /// <summary>
    /// The function keeps the script's variables out of the page's global scope and gives the
    /// evaluation a fixed result, whatever the script itself yields.
    /// </summary>
    [Fact]
    public void Scripts_are_wrapped_in_a_function_returning_the_empty_string() =>
        Assert.Equal("(function() { a(); return ''; })();", App.Common.WebView.AppWebViewObject.Wrap("a()"));

    [Fact]
    public void The_user_agent_is_built_from_version_system_model_and_processor() =>
        Assert.Equal("Google/1.0.3 (Android 14/Phone X/ARM64)", App.Common.Util.CustomUserAgent.Format("1.0.3", "Android 14", "Phone X", "ARM64"));
}
