using System.Globalization;
using Bridge;

public class CallbackEncoderTests
{
    [Fact]
    public void The_contract_example_is_written_byte_for_byte()
    {
        Assert.Equal("window.nativeBridge.log(JSON.parse(\"{\\\"msg\\\":\\\"Hi \\\\\\\"\\\\u3042\\\\\\\"\\\"}\"));",
            CallbackEncoder.Line("log", [("msg", "Hi \"\u3042\"")]));
        Assert.Equal("window.nativeBridge.onAndroidBack();", CallbackEncoder.Line("onAndroidBack", []));
    }

    public static TheoryData<object, string> Values() => new()
    {
        { null, "null" },
        { "", "\"\"" },
        { "a/b", "\"a/b\"" },
        { "\"\\\b\f\n\r\t", "\"\\\"\\\\\\b\\f\\n\\r\\t\"" },
        { "\u000b\u001f\u007f\u00e9\u3042\ud83d\ude00", "\"\\u000b\\u001f\\u007f\\u00e9\\u3042\\ud83d\\ude00\"" },
        { " ~", "\" ~\"" },
        { true, "true" },
        { false, "false" },
        { 'x', "\"x\"" },
        { '\n', "\"\\n\"" },
        { -2, "-2" },
        { long.MinValue, "-9223372036854775808" },
        { ulong.MaxValue, "18446744073709551615" },
        { (short)-7, "-7" },
        { (byte)255, "255" },
        { (sbyte)-1, "-1" },
        { 1.5f, "1.5" },
        { 0.1f, "0.1" },
        { 1.99, "1.99" },
        { 120.0, "120" },
        { 1.99m, "1.99" },
        { 0m, "0" },
        { 120m, "120" },
        { new List<string> { "a", null }, "[\"a\",null]" },
        { Array.Empty<int>(), "[]" },
        { new Dictionary<string, object> { ["k"] = 1, ["l"] = new[] { true } }, "{\"k\":1,\"l\":[true]}" },
        { DayOfWeek.Monday, "\"Monday\"" },
        { new Uri("https://a.example/x?y=1"), "\"https://a.example/x?y=1\"" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_kind_of_value_has_its_one_form(object value, string written) =>
        Assert.Equal("{\"v\":" + written + "}", CallbackEncoder.WriteObject([("v", value)]));

    [Fact]
    public void Numbers_use_a_dot_whatever_the_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal("{\"a\":1.99,\"b\":0.5,\"c\":2.25,\"d\":-1000000}", CallbackEncoder.WriteObject([("a", 1.99m), ("b", 0.5), ("c", 2.25f), ("d", -1000000)]));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void The_object_is_printable_ascii_so_its_literal_only_escapes_backslashes_and_quotes()
    {
        var o = CallbackEncoder.WriteObject([("msg", "\t\u3042\"\\"), ("n", 1)]);
        Assert.All(o, c => Assert.InRange(c, ' ', '~'));
        Assert.Equal("JSON.parse(\"" + o.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\")", CallbackEncoder.Argument([("msg", "\t\u3042\"\\"), ("n", 1)]));
    }

    [Fact]
    public void Members_keep_their_order()
    {
        Assert.Equal("{\"result\":1,\"productID\":\"p\",\"receipt\":\"{}\",\"localizedPrice\":0,\"isoCurrencyCode\":\"\",\"error\":\"\"}",
            CallbackEncoder.WriteObject([("result", 1), ("productID", "p"), ("receipt", "{}"), ("localizedPrice", 0m), ("isoCurrencyCode", ""), ("error", "")]));
    }

    public static TheoryData<(string, object)[]> BadKeys() => new()
    {
        new (string, object)[] { (null, 1) },
        new (string, object)[] { ("a", 1), ("a", 2) },
        new (string, object)[] { ("m", new Dictionary<object, object> { ["a"] = 1, [new Key()] = 2 }) },
    };

    private sealed class Key { public override string ToString() => "a"; }

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_missing_or_repeated_key_is_an_error_and_nothing_is_written((string, object)[] pairs) =>
        Assert.Throws<ArgumentException>(() => CallbackEncoder.Line("m", pairs));
}
