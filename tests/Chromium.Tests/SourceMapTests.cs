using System.Text.Json;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

/// <summary>Source maps decoded from their VLQ "mappings", and the map comment of a script found.</summary>
public sealed class SourceMapTests
{
    private static readonly Uri MapAddress = new("http://127.0.0.1:8787/game/js/game.js.map");

    // mappings, zero-based generated line and column, expected source index, line and column (-1: none).
    public static TheoryData<string, int, int, int, int, int> HandWritten => new()
    {
        { "AAAA", 0, 0, 0, 0, 0 },
        // A column past the last segment takes the last segment of its line.
        { "AAAA", 0, 99, 0, 0, 0 },
        // Columns, source lines and source columns are relative; "C" is +1, "D" is -1, "gB" is 16, "2H" is 123.
        { "AAAA,CAAC", 0, 1, 0, 0, 1 },
        { "AAAA,gBAAgB", 0, 16, 0, 0, 16 },
        { "AACA;AACA;AADA", 2, 0, 0, 1, 0 },
        { "AA2HA", 0, 5, 0, 123, 0 },
        // The generated column restarts on each line; the source fields carry over.
        { "AAAA,EAAE;EAAE", 1, 2, 0, 0, 4 },
        // A second source.
        { "AAAA;ACAA", 1, 0, 1, 0, 0 },
        // Before the line's first segment, an empty line, a line past the end: nothing.
        { "EAAA", 0, 1, -1, -1, -1 },
        { ";AAAA", 0, 0, -1, -1, -1 },
        { "AAAA", 3, 0, -1, -1, -1 },
        // A one-field segment maps the rest of its line to no source.
        { "AAAA,E", 0, 3, -1, -1, -1 },
        // Segments out of column order are still found.
        { "IAAI,DAAD", 0, 3, 0, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(HandWritten))]
    public void Hand_written_mappings_give_the_original_positions(string mappings, int line, int column, int source, int sourceLine, int sourceColumn)
    {
        var map = SourceMap.Parse(Json(mappings, "a.ts", "b.ts"), MapAddress);

        var found = map.Find(line, column);

        if (source < 0)
            Assert.Null(found);
        else
            Assert.Equal((map.Sources[source], sourceLine, sourceColumn), found);
    }

    [Theory]
    [InlineData(")]}'\n")]
    [InlineData("\uFEFF")]
    public void A_map_behind_a_guard_line_or_a_byte_order_mark_is_read(string prefix)
        => Assert.Equal(("http://127.0.0.1:8787/game/js/a.ts", 0, 0), SourceMap.Parse(prefix + Json("AAAA", "a.ts"), MapAddress).Find(0, 0));

    public static TheoryData<string, string> Malformed => new()
    {
        { "{\"version\":2,\"sources\":[],\"mappings\":\"\"}", "version" },
        { "{\"version\":3,\"sources\":[\"a.ts\"]}", "mappings" },
        { "{\"version\":3,\"sections\":[]}", "index map" },
        { "[1]", "object" },
        { "not json", "JSON" },
        { Json("AA!A", "a.ts"), "base64" },
        { Json("AAA", "a.ts"), "3 fields" },
        { Json("AAAAAA", "a.ts"), "more than 5 fields" },
        { Json("ACAA", "a.ts"), "source 1" },
        { Json("AAg", "a.ts"), "ends inside" },
        { Json("D", "a.ts"), "negative column" },
        { Json("gggggggggB", "a.ts"), "32 bits" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_map_is_refused_with_what_is_wrong(string json, string said)
    {
        var e = Assert.Throws<FormatException>(() => SourceMap.Parse(json, MapAddress));
        Assert.Contains(said, e.Message);
    }

    // A source as written, the sourceRoot, and the address it is written as.
    [Theory]
    [InlineData("../src/game.ts", "", "http://127.0.0.1:8787/game/src/game.ts")]
    [InlineData("/src/main.ts", "", "http://127.0.0.1:8787/src/main.ts")]
    [InlineData("main.ts", "/app/", "http://127.0.0.1:8787/app/main.ts")]
    [InlineData("main.ts", "src", "http://127.0.0.1:8787/game/js/src/main.ts")]
    [InlineData("webpack://game/./src/a.ts", "", "webpack://game/./src/a.ts")]
    [InlineData("http://localhost:5173/src/a.ts", "/ignored/", "http://localhost:5173/src/a.ts")]
    public void Sources_are_resolved_against_the_maps_address_and_its_root(string source, string root, string expected)
        => Assert.Equal(expected, SourceMap.Resolve(MapAddress, root, source));

    [Fact]
    public void A_map_made_by_esbuild_maps_each_token_of_the_script_to_the_same_token_in_the_TypeScript()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "SourceMapPage");
        var script = File.ReadAllLines(Path.Combine(folder, "js", "game.js"));
        var source = File.ReadAllLines(Path.Combine(folder, "src", "game.ts"));
        var map = SourceMap.Parse(File.ReadAllText(Path.Combine(folder, "js", "game.js.map")), MapAddress);

        Assert.Equal(["http://127.0.0.1:8787/game/src/game.ts"], map.Sources);
        // Tokens that appear once in each file: the script's place maps to the source's.
        foreach (var token in new[] { "console.error", "report(score);", "tally(42)", "new Error", "later", "start();", "score.points" })
        {
            var (line, column) = Place(script, token);
            var found = map.Find(line, column);
            Assert.True(found is not null, token);
            Assert.Equal(Place(source, token), (found.Value.Line, found.Value.Column));
        }
    }

    private static (int Line, int Column) Place(string[] lines, string token)
    {
        var hits = lines.Select((text, i) => (i, text.IndexOf(token, StringComparison.Ordinal))).Where(h => h.Item2 >= 0).ToList();
        Assert.True(hits.Count == 1, $"{token} is in {hits.Count} lines");
        return hits[0];
    }

    // A script's end and the map address found in it (null: none).
    [Theory]
    [InlineData("f();\n//# sourceMappingURL=game.js.map\n", "game.js.map")]
    [InlineData("f();\n//# sourceMappingURL=a.map\n//# sourceMappingURL=b.map", "b.map")]
    [InlineData("f();\n//@ sourceMappingURL=old.map\r\n\r\n", "old.map")]
    [InlineData("f();\n//# sourceMappingURL=x.map\n// a comment\n/* another */\n", "x.map")]
    [InlineData("//# sourceMappingURL=x.map\nf();\n", null)]
    [InlineData("var s = '//# sourceMappingURL=x.map';", null)]
    [InlineData("f();", null)]
    [InlineData("", null)]
    public void The_map_comment_is_the_last_one_at_the_scripts_end(string script, string? expected)
        => Assert.Equal(expected, ScriptSourceMaps.SourceMappingUrl(script));

    [Fact]
    public void An_inline_map_of_esbuild_is_read_from_its_data_address()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "SourceMapPage");
        var script = File.ReadAllText(Path.Combine(folder, "js", "inline.js"));
        var reference = ScriptSourceMaps.SourceMappingUrl(script);
        Assert.StartsWith("data:application/json;base64,", reference);

        var map = SourceMap.Parse(ScriptSourceMaps.DecodeDataUrl(reference!), new Uri("http://localhost:5173/js/inline.js"));

        Assert.Equal(["http://localhost:5173/src/inline.ts"], map.Sources);
        var lines = script.Split('\n');
        var (line, column) = Place(lines, "console.warn");
        Assert.Equal((3, 2), (map.Find(line, column)!.Value.Line, map.Find(line, column)!.Value.Column));
    }

    // Addresses the shell may fetch a script or map from: this machine's only.
    [Theory]
    [InlineData("http://127.0.0.1:8787/game/js/game.js", true)]
    [InlineData("http://localhost:5173/src/main.ts?t=1", true)]
    [InlineData("https://[::1]:8443/a.js", true)]
    [InlineData("http://127.1.2.3/a.js", true)]
    [InlineData("https://cdn.example.com/a.js", false)]
    [InlineData("http://localhost.example.com/a.js", false)]
    [InlineData("http://10.0.0.1/a.js", false)]
    [InlineData("file:///tmp/a.js", false)]
    [InlineData("data:text/javascript,f()", false)]
    [InlineData("chrome-extension://abc/a.js", false)]
    public void Only_scripts_of_this_machine_are_fetched(string url, bool fetched)
        => Assert.Equal(fetched, ScriptSourceMaps.MayFetch(url));

    private static string Json(string mappings, params string[] sources)
        => JsonSerializer.Serialize(new { version = 3, sources, names = Array.Empty<string>(), mappings });
}
