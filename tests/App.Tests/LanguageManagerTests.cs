/*
 * Checks how LanguageManager turns quoted CSV text into a key and text table, which lines it
 * rejects and how it answers for a key it lacks. Load attaches the component to a new object,
 * hands it the text and calls Init, after which tests read back through GetText and compare the
 * rejected lines logged in the AppProcess. The text must be assigned before Init, since Init does
 * the parsing.
 */
using Engine;

public class LanguageManagerTests : IDisposable
{
    private readonly AppProcess _app = new();
    public void Dispose() => _app.Dispose();

    private LanguageManager Load(string csv)
    {
        var obj = new GameObject("lm");
        var lm = obj.AddComponent<LanguageManager>();
        lm.StringsData = new TextAsset("test", csv);
        lm.Init();
        return lm;
    }

    private string[] CsvErrors => _app.Errors.Where(e => e.Message.StartsWith("CSV Error!: [")).Select(e => e.Message).ToArray();

    /// <summary>
    /// The rows cover all three line endings, a blank line (logged with empty brackets), and
    /// separators other than a comma: semicolon, space, even a letter. Three fields or an unquoted
    /// key lose only that line. In the escape row \x41 (hex) and \101 (octal) are both 65, the
    /// letter A.
    /// </summary>
    [Theory]
    [InlineData("\"A\",\"a\"\n\"B\",\"b\"\n", "A=a|B=b", new string[0])]
    [InlineData("\"A\",\"a\"\r\n\"B\",\"b\"\r\n", "A=a|B=b", new string[0])]
    [InlineData("\"A\",\"a\"\r\"B\",\"b\"", "A=a|B=b", new string[0])]
    [InlineData("\"A\",\"a\"\n\n\"B\",\"b\"", "A=a|B=b", new[] { "CSV Error!: []" })]
    [InlineData("\"A\";\"a\"\n\"B\" \"b\"\n\"C\"x\"c\"", "A=a|B=b|C=c", new string[0])]
    [InlineData("\"A\",\"a\",\"x\"\n\"B\",\"b\"", "B=b", new[] { "CSV Error!: [\"A\",\"a\",\"x\"]" })]
    [InlineData("A,\"a\"\n\"B\",\"b\"", "B=b", new[] { "CSV Error!: [A,\"a\"]" })]
    [InlineData("\"E\",\"\"", "E=", new string[0])]
    [InlineData("\"N\",\"one\\ntwo\\t\\u3042\\x41\\101\\\\\"", "N=one\ntwo\t\u3042AA\\", new string[0])]
    public void Reads_two_quoted_fields_per_line_with_escapes(string csv, string expected, string[] errors)
    {
        var lm = Load(csv);
        foreach (var pair in expected.Split('|'))
        {
            // Only the first equals sign splits the pair, so "E=" expects an empty text and not
            // the key.
            var i = pair.IndexOf('=');
            Assert.Equal(pair[(i + 1)..], lm.GetText(pair[..i]));
        }
        Assert.Equal(errors, CsvErrors);
    }

    [Theory]
    [InlineData("\"A\",\"a\"\n\"A\",\"again\"\n\"B\",\"b\"")]
    [InlineData("\"A\",\"a\"\n\"Q\",\"bad \\q escape\"\n\"B\",\"b\"")]
    public void A_repeated_key_or_bad_escape_stops_the_load_keeping_earlier_lines(string csv)
    {
        var obj = new GameObject("lm");
        var lm = obj.AddComponent<LanguageManager>();
        lm.StringsData = new TextAsset("test", csv);
        Assert.ThrowsAny<Exception>(lm.Init);
        Assert.Equal("a", lm.GetText("A"));
        // A missing key reads as itself, so "B" in capitals proves that the line after the failure
        // was not loaded; a loaded one would give "b".
        Assert.Equal("B", lm.GetText("B"));
    }

    [Fact]
    public void A_missing_key_reads_as_the_key_itself() => Assert.Equal("RETRY", Load("\"A\",\"a\"").GetText("RETRY"));

    [Theory]
    [InlineData("strings_en")]
    [InlineData("strings_ja")]
    public void Shipped_tables_hold_all_twelve_keys_without_errors(string resource)
    {
        var csv = Resources.Load(resource).text;
        var lm = Load(csv);
        foreach (var key in new[] { "COMMON_ERROR_TITLE", "COMMON_ERROR_MESSAGE", "NETWORK_ERROR_TITLE", "NETWORK_ERROR_MESSAGE", "TIMEOUT_ERROR_TITLE", "TIMEOUT_ERROR_MESSAGE", "RETRY", "CLOSE", "APP_QUIT_TITLE", "APP_QUIT_MESSAGE", "OK", "CANCEL" })
        {
            // GetText alone cannot reveal a missing key, because it would return the key, which is
            // not blank. The raw text is therefore searched as well.
            Assert.Contains("\"" + key + "\",", csv);
            Assert.False(string.IsNullOrWhiteSpace(lm.GetText(key)));
        }
        Assert.Empty(CsvErrors);
    }
}
