using System.Text.Json;

namespace WebView.Chromium;

/// <summary>
/// A source map (revision 3: "version", "sources", "sourceRoot", "mappings" in base64 VLQ) read
/// into per-line tables, to turn a position in a served script into the position in the file it
/// was built from. Sectioned (index) maps are not read.
/// </summary>
public sealed class SourceMap
{
    // Per generated line: the segments' generated columns (ascending) and, at the same index,
    // their source index (-1: a segment that maps to no source), source line and source column.
    private readonly int[][] _columns;
    private readonly int[][] _sources;
    private readonly int[][] _lines;
    private readonly int[][] _sourceColumns;

    /// <summary>The sources as absolute addresses where they resolve (the map's address, its sourceRoot), else as written.</summary>
    public IReadOnlyList<string> Sources { get; }

    private SourceMap(string[] sources, int[][] columns, int[][] srcs, int[][] lines, int[][] sourceColumns)
    {
        Sources = sources;
        _columns = columns;
        _sources = srcs;
        _lines = lines;
        _sourceColumns = sourceColumns;
    }

    /// <summary>
    /// The original position of the zero-based <paramref name="line"/> and
    /// <paramref name="column"/> of the served script: the segment at or before the column on
    /// that line. Null where the map says nothing of it.
    /// </summary>
    public (string Source, int Line, int Column)? Find(int line, int column)
    {
        if (line < 0 || line >= _columns.Length)
            return null;
        var cols = _columns[line];
        int lo = 0, hi = cols.Length - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            if (cols[mid] <= column) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        if (found < 0 || _sources[line][found] < 0)
            return null;
        return (Sources[_sources[line][found]], _lines[line][found], _sourceColumns[line][found]);
    }

    /// <summary>Reads a map; <paramref name="address"/> (the map's own, or the script's for an inline map) resolves relative sources.</summary>
    /// <exception cref="FormatException">Not a source map of revision 3 with a well-formed "mappings".</exception>
    public static SourceMap Parse(string json, Uri? address)
    {
        JsonDocument doc;
        json = json.TrimStart('\uFEFF');
        // A map may begin with a line that keeps it from being run as a script (")]}'").
        if (json.StartsWith(")]}", StringComparison.Ordinal))
            json = json.IndexOf('\n') is var end and >= 0 ? json[(end + 1)..] : "";
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException("a source map that is not JSON: " + e.Message, e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("a source map that is not a JSON object");
            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out var version) || version != 3)
                throw new FormatException("a source map of a version other than 3");
            if (root.TryGetProperty("sections", out _))
                throw new FormatException("an index map (\"sections\") is not read");
            if (!root.TryGetProperty("mappings", out var m) || m.ValueKind != JsonValueKind.String)
                throw new FormatException("a source map without \"mappings\"");
            var sourceRoot = root.TryGetProperty("sourceRoot", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() ?? "" : "";
            var sources = root.TryGetProperty("sources", out var s) && s.ValueKind == JsonValueKind.Array
                ? s.EnumerateArray().Select(e => Resolve(address, sourceRoot, e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "")).ToArray()
                : [];
            return Decode(m.GetString()!, sources);
        }
    }

    /// <summary>A source's address: sourceRoot joined to it, resolved against the map's address.</summary>
    internal static string Resolve(Uri? address, string sourceRoot, string source)
    {
        var joined = sourceRoot.Length == 0 || Uri.TryCreate(source, UriKind.Absolute, out _)
            ? source
            : sourceRoot.EndsWith('/') ? sourceRoot + source : sourceRoot + "/" + source;
        if (Uri.TryCreate(joined, UriKind.Absolute, out var absolute) && absolute.Scheme != Uri.UriSchemeFile)
            return joined;
        if (address is { IsAbsoluteUri: true } && address.Scheme is "http" or "https" && Uri.TryCreate(address, joined, out var resolved))
            return resolved.ToString();
        return joined;
    }

    private static SourceMap Decode(string mappings, string[] sources)
    {
        var table = new SegmentTable();
        // All fields but the generated column are relative to the previous segment's across lines.
        int source = 0, sourceLine = 0, sourceColumn = 0;
        Span<int> fields = stackalloc int[5];
        var column = 0;
        var i = 0;
        while (i < mappings.Length)
        {
            var c = mappings[i];
            if (c == ';')
            {
                table.EndLine();
                column = 0;
                i++;
                continue;
            }
            if (c == ',')
            {
                i++;
                continue;
            }
            var n = 0;
            while (i < mappings.Length && mappings[i] is not (',' or ';'))
            {
                if (n == 5)
                    throw new FormatException($"a segment of more than 5 fields at character {i} of \"mappings\"");
                fields[n++] = ReadVlq(mappings, ref i);
            }
            if (n is not (1 or 4 or 5))
                throw new FormatException($"a segment of {n} fields before character {i} of \"mappings\"");
            column += fields[0];
            if (column < 0)
                throw new FormatException($"a negative column before character {i} of \"mappings\"");
            if (n == 1)
            {
                table.Add(column, -1, 0, 0);
                continue;
            }
            source += fields[1];
            sourceLine += fields[2];
            sourceColumn += fields[3];
            if (source < 0 || source >= sources.Length || sourceLine < 0 || sourceColumn < 0)
                throw new FormatException($"a segment naming source {source} line {sourceLine} column {sourceColumn} before character {i} of \"mappings\"");
            table.Add(column, source, sourceLine, sourceColumn);
        }
        table.EndLine();
        return new SourceMap(sources, table.Columns.ToArray(), table.Sources.ToArray(), table.Lines.ToArray(), table.SourceColumns.ToArray());
    }

    /// <summary>The decoded segments, a row of arrays per generated line, built a line at a time.</summary>
    private sealed class SegmentTable
    {
        public readonly List<int[]> Columns = [], Sources = [], Lines = [], SourceColumns = [];
        private readonly List<int> _columns = [], _sources = [], _lines = [], _sourceColumns = [];

        public void Add(int column, int source, int line, int sourceColumn)
        {
            _columns.Add(column);
            _sources.Add(source);
            _lines.Add(line);
            _sourceColumns.Add(sourceColumn);
        }

        public void EndLine()
        {
            // Segments should come in column order; sort if a producer did not keep to it.
            var order = Enumerable.Range(0, _columns.Count).ToArray();
            for (var k = 1; k < _columns.Count; k++)
            {
                if (_columns[k] < _columns[k - 1])
                {
                    order = [.. order.OrderBy(n => _columns[n])];
                    break;
                }
            }
            Columns.Add([.. order.Select(n => _columns[n])]);
            Sources.Add([.. order.Select(n => _sources[n])]);
            Lines.Add([.. order.Select(n => _lines[n])]);
            SourceColumns.Add([.. order.Select(n => _sourceColumns[n])]);
            _columns.Clear();
            _sources.Clear();
            _lines.Clear();
            _sourceColumns.Clear();
        }
    }

    /// <summary>One base64 VLQ value: 5 bits a digit, low bits first, bit 6 continues; the lowest bit of the value is its sign.</summary>
    internal static int ReadVlq(string text, ref int i)
    {
        long value = 0;
        var shift = 0;
        while (true)
        {
            if (i >= text.Length)
                throw new FormatException("\"mappings\" ends inside a value");
            var digit = Base64(text[i]);
            if (digit < 0)
                throw new FormatException($"'{text[i]}' at character {i} of \"mappings\" is no base64 digit");
            i++;
            value |= (long)(digit & 31) << shift;
            if ((digit & 32) == 0)
                break;
            shift += 5;
            if (shift > 31)
                throw new FormatException($"a value of more than 32 bits before character {i} of \"mappings\"");
        }
        var magnitude = value >> 1;
        if (magnitude > int.MaxValue)
            throw new FormatException($"a value of more than 32 bits before character {i} of \"mappings\"");
        return (value & 1) != 0 ? -(int)magnitude : (int)magnitude;
    }

    private static int Base64(char c) => c switch
    {
        >= 'A' and <= 'Z' => c - 'A',
        >= 'a' and <= 'z' => c - 'a' + 26,
        >= '0' and <= '9' => c - '0' + 52,
        '+' => 62,
        '/' => 63,
        _ => -1,
    };
}
