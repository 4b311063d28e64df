/*
 * Checks the path from a page's JSON request to the line an SDK writes in its local file. Each
 * test sends a firebaseLogEvent or adjustLogEvent request through AppHost, then reads the
 * analytics or attribution file back and compares it with the expected JSON. Between them lie the
 * conversion of text parameters to typed values, the player code put in front of the page's own
 * parameters, and the rules for revenue. The logging tests also check that the page gets no
 * callback.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using App.Common.User;
using Platform.Sdk;

namespace Sdk.Tests;

public class EventActionTests : IDisposable
{
    private readonly AppHost _app = new();
    public void Dispose() => _app.Dispose();

    /// <summary>
    /// A missing file gives an empty list, which lets a test assert that nothing was recorded. The
    /// time and adid are taken out because the expected text does not hold them. Removing a
    /// property that is absent does nothing, so this serves both event files.
    /// </summary>
    private static List<string> Lines(string path)
    {
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Select(l =>
        {
            var node = JsonNode.Parse(l)!.AsObject();
            node.Remove("time");
            node.Remove("adid");
            return node.ToJsonString();
        }).ToList();
    }

    /// <summary>
    /// Puts the expected text through the same writer as Lines uses, so that the strings can be
    /// compared directly.
    /// </summary>
    private static string Compact(string json) => JsonNode.Parse(json)!.ToJsonString();

    /// <summary>
    /// The type name is case-sensitive: "Long" is not known and its value stays the string "12".
    /// Spaces round a number are allowed, as are group separators and exponents in a double:
    /// "-1,234.5e1" is -1234.5 × 10 = -12345. An empty params list is logged like a missing one, by
    /// name alone.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"ev"}""", """{"name":"ev"}""")]
    [InlineData("""{"name":"ev","params":[]}""", """{"name":"ev"}""")]
    [InlineData("""{"name":"ev","params":[{"paramType":"Long","paramName":"n","paramValue":"12"}]}""", """{"name":"ev","params":[{"name":"n","type":"string","value":"12"}]}""")]
    [InlineData("""{"name":"ev","params":[{"paramType":"long","paramName":"n","paramValue":" -42 "}]}""", """{"name":"ev","params":[{"name":"n","type":"long","value":-42}]}""")]
    [InlineData("""{"name":"ev","params":[{"paramType":"double","paramName":"d","paramValue":"1.5"}]}""", """{"name":"ev","params":[{"name":"d","type":"double","value":1.5}]}""")]
    [InlineData("""{"name":"ev","params":[{"paramType":"double","paramName":"d","paramValue":"-1,234.5e1"}]}""", """{"name":"ev","params":[{"name":"d","type":"double","value":-12345}]}""")]
    [InlineData("""{"name":"ev","params":[{"paramType":"","paramName":"s","paramValue":"x"},{"paramType":"long","paramName":"a","paramValue":"1"},{"paramType":"double","paramName":"b","paramValue":"2"}]}""",
        """{"name":"ev","params":[{"name":"s","type":"string","value":"x"},{"name":"a","type":"long","value":1},{"name":"b","type":"double","value":2}]}""")]
    public void A_firebase_event_is_logged_with_its_typed_parameters_in_order(string prm, string expected)
    {
        // prm is a whole JSON object, so only the brace of the outer request is left to close.
        _app.Request("""{"name":"firebaseLogEvent","params":""" + prm + "}");
        Assert.Equal([Compact(expected)], Lines(Analytics.EventsPath(_app.DataDir)));
        Assert.Empty(_app.Callbacks);
    }

    /// <summary>
    /// 12.5 is not whole, 9223372036854775808 is one more than a long can hold, and neither empty
    /// text nor letters make a number.
    /// </summary>
    [Theory]
    [InlineData("long", "12.5")]
    [InlineData("long", "9223372036854775808")]
    [InlineData("long", "")]
    [InlineData("double", "abc")]
    public void A_value_that_does_not_convert_drops_the_whole_event_with_an_error(string type, string value)
    {
        // A valid parameter comes before the bad one, so an event recorded with just its good part
        // would be caught. The quotes next to the type come from ordinary strings, as a one-line
        // raw literal cannot end in a quote.
        _app.Request("""{"name":"firebaseLogEvent","params":{"name":"ev","params":[{"paramType":"string","paramName":"ok","paramValue":"1"},{"paramType":""" + "\"" + type + "\",\"paramName\":\"bad\",\"paramValue\":\"" + value + "\"}]}}");
        Assert.Empty(Lines(Analytics.EventsPath(_app.DataDir)));
        Assert.NotEmpty(_app.Errors);
        // The next request is served normally.
        _app.Request("""{"name":"firebaseLogEvent","params":{"name":"next"}}""");
        Assert.Equal([Compact("""{"name":"next"}""")], Lines(Analytics.EventsPath(_app.DataDir)));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("ja-JP")]
    [InlineData("fr-FR")]
    public void Numbers_read_the_same_whatever_the_machine_language(string culture)
    {
        // Parsing by the current culture would go wrong here: German takes the dot as a group
        // separator and reads "1.5" as 15, and French has a decimal comma. The old culture is put
        // back even on failure, because the thread goes on to other tests.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            _app.Request("""{"name":"firebaseLogEvent","params":{"name":"ev","params":[{"paramType":"double","paramName":"d","paramValue":"1.5"},{"paramType":"long","paramName":"n","paramValue":"-7"}]}}""");
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
        Assert.Equal([Compact("""{"name":"ev","params":[{"name":"d","type":"double","value":1.5},{"name":"n","type":"long","value":-7}]}""")],
            Lines(Analytics.EventsPath(_app.DataDir)));
    }

    /// <summary>
    /// Without a player code the opensocial_user_id entry is still sent, with an empty value. An
    /// empty currency leaves out both revenue and currency, but a missing price with a currency is
    /// recorded as 0. The price passes through a 32-bit float, so 1.99 is written as
    /// 1.9900000095367432.
    /// </summary>
    [Theory]
    [InlineData("P-7", """{"eventToken":"tok","params":[{"paramName":"a","paramValue":"1"},{"paramName":"b","paramValue":"2"}]}""",
        """{"event_token":"tok","callback_params":[{"key":"opensocial_user_id","value":"P-7"},{"key":"a","value":"1"},{"key":"b","value":"2"}]}""")]
    [InlineData(null, """{"eventToken":"tok"}""", """{"event_token":"tok","callback_params":[{"key":"opensocial_user_id","value":""}]}""")]
    [InlineData("P-7", """{"eventToken":"tok","revenueParam":{"localizedPrice":120,"isoCurrencyCode":"JPY"}}""",
        """{"event_token":"tok","callback_params":[{"key":"opensocial_user_id","value":"P-7"}],"revenue":120,"currency":"JPY"}""")]
    [InlineData("P-7", """{"eventToken":"tok","revenueParam":{"localizedPrice":1.99,"isoCurrencyCode":"USD"}}""",
        """{"event_token":"tok","callback_params":[{"key":"opensocial_user_id","value":"P-7"}],"revenue":1.9900000095367432,"currency":"USD"}""")]
    [InlineData("P-7", """{"eventToken":"tok","revenueParam":{"localizedPrice":120,"isoCurrencyCode":""}}""",
        """{"event_token":"tok","callback_params":[{"key":"opensocial_user_id","value":"P-7"}]}""")]
    [InlineData("P-7", """{"eventToken":"tok","revenueParam":{"isoCurrencyCode":"JPY"}}""",
        """{"event_token":"tok","callback_params":[{"key":"opensocial_user_id","value":"P-7"}],"revenue":0,"currency":"JPY"}""")]
    public void An_adjust_event_carries_the_player_code_first_then_the_page_parameters_and_revenue_only_with_a_currency(string? playerCode, string prm, string expected)
    {
        // A null case leaves the code as the new host has it, rather than setting it to null.
        if (playerCode != null) UserConfig.SetPlayerCode(playerCode);
        _app.Request("""{"name":"adjustLogEvent","params":""" + prm + "}");
        Assert.Equal([Compact(expected)], Lines(Attribution.EventsPath(_app.DataDir)));
        Assert.Empty(_app.Callbacks);
    }
}
