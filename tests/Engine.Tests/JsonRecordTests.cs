/*
 * Pins down how JsonRecord maps classes with public fields to JSON and back. The nested classes
 * are the records under test: ToJson writes them, FromJson reads them leniently, and Mismatches
 * reports what that lenient reading would pass over. Expected JSON is compared as exact text, so
 * field order, spacing and escaping are all part of the contract.
 */
using System.Text.Json;
using Engine;

public class JsonRecordTests
{
    public class Inner { public string s; public int n; }

    /// <summary>
    /// One field of each supported kind; the property and the private field are there to show that
    /// neither is written. The order of the fields matters, since the expected JSON follows it.
    /// </summary>
    public class Sample
    {
        public string name;
        public int count;
        public bool flag;
        public double ratio;
        public float price;
        public List<string> items;
        public Inner inner;
        public string Property { get; set; } = "not a field";
        private string _hidden = "private";
        public string Hidden => _hidden;
    }

    /// <summary>
    /// The initial values 7 and "x" show whether a member was left alone. The list and nested
    /// fields start as null, yet must come back as objects after reading.
    /// </summary>
    public class WithDefaults { public int keep = 7; public string text = "x"; public List<Inner> list; public Inner nested; }

    [Fact]
    public void Writes_public_fields_compactly_in_declaration_order()
    {
        // Nulls are not written as null: a text becomes "", and a missing Inner becomes an object
        // with default values. The float must come out as 1.99, not as the longer digits it has
        // when widened to double.
        var json = JsonRecord.ToJson(new Sample { name = null, count = -3, flag = true, ratio = 0.1, price = 1.99f, items = new List<string> { "a", null }, inner = null });
        Assert.Equal("{\"name\":\"\",\"count\":-3,\"flag\":true,\"ratio\":0.1,\"price\":1.99,\"items\":[\"a\",\"\"],\"inner\":{\"s\":\"\",\"n\":0}}", json);
    }

    /// <summary>
    /// Quotes, backslashes and control characters are escaped, while "あ", "+" and "/" stay raw; the
    /// default encoder of System.Text.Json would escape the first two.
    /// </summary>
    [Theory]
    [InlineData("あ+%\"\\/", "{\"s\":\"あ+%\\\"\\\\/\",\"n\":0}")]
    [InlineData("line\nbreak\t", "{\"s\":\"line\\nbreak\\t\",\"n\":0}")]
    public void Writes_text_as_json_strings_with_non_ascii_raw(string text, string expected) =>
        Assert.Equal(expected, JsonRecord.ToJson(new Inner { s = text }));

    /// <summary>
    /// After the JSON come the expected keep, text and list length. In the third row the mistyped
    /// keep stays 7, and the list after it is still read, so one bad member does not stop the rest.
    /// </summary>
    [Theory]
    [InlineData("{\"keep\":1}", 1, "x", 0)]
    [InlineData("{\"unknown\":[1,2,{}],\"text\":\"y\"}", 7, "y", 0)]
    [InlineData("{\"keep\":\"wrong type\",\"list\":[{\"s\":\"a\",\"n\":2}]}", 7, "x", 1)]
    [InlineData("{\"list\":null,\"nested\":null}", 7, "x", 0)]
    public void Reads_by_exact_name_keeping_defaults_for_missing_or_mistyped_members(string json, int keep, string text, int listCount)
    {
        var r = JsonRecord.FromJson<WithDefaults>(json);
        Assert.Equal(keep, r.keep);
        Assert.Equal(text, r.text);
        Assert.NotNull(r.list);
        Assert.Equal(listCount, r.list.Count);
        Assert.NotNull(r.nested);
    }

    [Fact]
    public void Member_names_match_case_sensitively() =>
        Assert.Equal(7, JsonRecord.FromJson<WithDefaults>("{\"Keep\":1}").keep);

    /// <summary>
    /// Empty input gives null, unlike malformed input, which throws; callers must handle both.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Empty_text_yields_no_record(string json) => Assert.Null(JsonRecord.FromJson<Sample>(json));

    /// <summary>
    /// The first two are valid JSON but not objects. ThrowsAny is needed because the parser throws
    /// a type derived from JsonException, which Throws would reject.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("plain words")]
    [InlineData("{\"name\":\"unterminated")]
    public void Text_that_is_not_a_json_object_is_an_error(string json) =>
        Assert.ThrowsAny<JsonException>(() => JsonRecord.FromJson<Sample>(json));

    [Fact]
    public void Round_trips_a_record()
    {
        var a = new Sample { name = "n", count = 42, flag = true, ratio = 1e-7, price = 0.3f, items = new() { "x", "y" }, inner = new Inner { s = "é", n = 5 } };
        var b = JsonRecord.FromJson<Sample>(JsonRecord.ToJson(a));
        // Sample has no value equality, so the two records are compared through their JSON.
        Assert.Equal(JsonRecord.ToJson(a), JsonRecord.ToJson(b));
        Assert.Equal(0.3f, b.price);
    }

    /// <summary>
    /// An empty expectation means no mismatch: null and unknown members are accepted. Paths use a
    /// dot for members and an index for list items, as in items[1]. In the last row ratio is
    /// reported before inner.n although the JSON has inner first.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"a\",\"count\":2,\"items\":[\"x\"],\"inner\":{\"n\":1}}", "")]
    [InlineData("{\"name\":null,\"unknown\":5}", "")]
    [InlineData("{\"count\":\"10\"}", "count: a number (Int32) expected, a text found")]
    [InlineData("{\"count\":1.5}", "count: a number (Int32) expected, the number 1.5 found")]
    [InlineData("{\"flag\":1}", "flag: true or false expected, the number 1 found")]
    [InlineData("{\"name\":7}", "name: a text expected, the number 7 found")]
    [InlineData("{\"items\":\"x\"}", "items: a list expected, a text found")]
    [InlineData("{\"items\":[\"a\",3]}", "items[1]: a text expected, the number 3 found")]
    [InlineData("{\"inner\":[]}", "inner: an object expected, a list found")]
    [InlineData("{\"inner\":{\"n\":\"2\"},\"ratio\":true}", "ratio: a number (Double) expected, true found|inner.n: a number (Int32) expected, a text found")]
    public void Members_of_the_wrong_kind_are_named_with_their_path(string json, string expected)
    {
        var found = JsonRecord.Mismatches(json, typeof(Sample));
        // Splitting an empty string gives one empty item, not none, so that case is handled apart.
        Assert.Equal(expected.Length == 0 ? [] : expected.Split('|'), found);
    }
}
