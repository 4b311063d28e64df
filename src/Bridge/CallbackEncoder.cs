using System.Collections;
using System.Globalization;
using System.Text;

namespace Bridge;

/// <summary>
/// The one writer of the page's callbacks: a method of <c>window.nativeBridge</c> and ordered
/// name/value pairs become one script line, "window.nativeBridge.M();" without pairs and
/// "window.nativeBridge.M(JSON.parse(L));" with them, where L is the pairs' JSON object written
/// once more as a JSON string. Its JSON escapes every code unit outside U+0020..U+007E, so the
/// object is printable ASCII whatever the values hold.
/// </summary>
public static class CallbackEncoder
{
    /// <summary>The page object whose methods the callbacks call.</summary>
    public const string NativeBridge = "window.nativeBridge";

    /// <summary>The script line calling <paramref name="method"/> with the pairs as one object (none: no argument).</summary>
    public static string Line(string method, ReadOnlySpan<(string Key, object? Value)> pairs) =>
        NativeBridge + "." + method + "(" + Argument(pairs) + ");";

    /// <summary>The text between the method's parentheses: empty without pairs, else "JSON.parse(" + the object as a string + ")".</summary>
    public static string Argument(ReadOnlySpan<(string Key, object? Value)> pairs) =>
        pairs.Length == 0 ? "" : "JSON.parse(" + JsonString(WriteObject(pairs)) + ")";

    /// <summary>
    /// The pairs as a JSON object, members in pair order, no blanks. A null key, or a key given
    /// twice, is an error (<see cref="ArgumentException"/>) and nothing is written.
    /// </summary>
    public static string WriteObject(ReadOnlySpan<(string Key, object? Value)> pairs)
    {
        var sb = new StringBuilder();
        WriteObject(sb, pairs);
        return sb.ToString();
    }

    private static void WriteObject(StringBuilder sb, ReadOnlySpan<(string Key, object? Value)> pairs)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        sb.Append('{');
        for (var i = 0; i < pairs.Length; i++)
        {
            var key = pairs[i].Key ?? throw new ArgumentException("A callback parameter has no key.");
            if (!seen.Add(key)) throw new ArgumentException($"The callback parameter '{key}' is given twice.");
            if (i > 0) sb.Append(',');
            AppendString(sb, key);
            sb.Append(':');
            WriteValue(sb, pairs[i].Value);
        }
        sb.Append('}');
    }

    // Values by kind, tested in this order: null, text, boolean, map, list, character, integer,
    // 32-bit float, 64-bit float or decimal, and anything else as its text.
    private static void WriteValue(StringBuilder sb, object? v)
    {
        switch (v)
        {
            case null: sb.Append("null"); return;
            case string s: AppendString(sb, s); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            case IDictionary map:
                {
                    var pairs = new List<(string, object?)>();
                    // A key without a text form stays null here and is refused by WriteObject.
                    foreach (DictionaryEntry e in map) pairs.Add((e.Key?.ToString()!, e.Value));
                    WriteObject(sb, pairs.ToArray());
                    return;
                }
            case IEnumerable list:
                {
                    sb.Append('[');
                    var first = true;
                    foreach (var item in list)
                    {
                        if (!first) sb.Append(',');
                        first = false;
                        WriteValue(sb, item);
                    }
                    sb.Append(']');
                    return;
                }
            case char c: AppendString(sb, c.ToString()); return;
            case int or long or uint or ulong or short or ushort or byte or sbyte:
                sb.Append(Convert.ToString(v, CultureInfo.InvariantCulture)); return;
            case float f: sb.Append(f.ToString("R", CultureInfo.InvariantCulture)); return;
            case double d: sb.Append(d.ToString("R", CultureInfo.InvariantCulture)); return;
            case decimal m: sb.Append(((double)m).ToString("R", CultureInfo.InvariantCulture)); return;
            default: AppendString(sb, v.ToString() ?? ""); return;
        }
    }

    /// <summary>A JSON string of printable ASCII: every code unit outside U+0020..U+007E is escaped, as \u with four lower-case hex digits where no short escape exists.</summary>
    public static string JsonString(string s)
    {
        var sb = new StringBuilder(s.Length + 2);
        AppendString(sb, s);
        return sb.ToString();
    }

    private static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (ch < 0x20 || ch > 0x7E) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        sb.Append('"');
    }
}
