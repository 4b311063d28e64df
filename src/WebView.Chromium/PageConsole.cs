using System.Globalization;
using System.Text;
using System.Text.Json;

namespace WebView.Chromium;

/// <summary>Reads the protocol's console and exception events into <see cref="PageConsoleMessage"/>s.</summary>
internal static class PageConsole
{
    /// <summary>A <c>Runtime.consoleAPICalled</c> event as a message; null for calls that print nothing (console.clear, groupEnd).</summary>
    public static PageConsoleMessage? FromConsoleCall(JsonElement p)
    {
        var type = Str(p, "type") ?? "log";
        var (method, level) = type switch
        {
            "error" => ("error", PageConsoleLevel.Error),
            "assert" => ("assert", PageConsoleLevel.Error),
            "warning" => ("warn", PageConsoleLevel.Warning),
            "debug" => ("debug", PageConsoleLevel.Debug),
            "info" => ("info", PageConsoleLevel.Info),
            "trace" => ("trace", PageConsoleLevel.Info),
            "startGroup" or "startGroupCollapsed" => ("group", PageConsoleLevel.Info),
            "clear" or "endGroup" or "profile" or "profileEnd" => (null, PageConsoleLevel.Info),
            _ => (type, PageConsoleLevel.Info),
        };
        if (method is null)
            return null;
        var args = p.TryGetProperty("args", out var a) && a.ValueKind == JsonValueKind.Array ? a : default;
        var text = FormatArgs(args);
        var frames = Frames(p);
        var top = frames.Count > 0 ? frames[0] : null;
        return new PageConsoleMessage(PageConsoleKind.Console, level, method, text, top?.Url, top?.Line) { Column = top?.Column, Frames = frames };
    }

    /// <summary>A <c>Runtime.exceptionThrown</c> event as a message.</summary>
    public static PageConsoleMessage? FromException(JsonElement p)
    {
        if (!p.TryGetProperty("exceptionDetails", out var d) || d.ValueKind != JsonValueKind.Object)
            return null;
        // "Uncaught" or "Uncaught (in promise)", then what was thrown (its first line: the stack follows).
        var heading = Str(d, "text") ?? "Uncaught";
        var rejection = heading.Contains("(in promise)", StringComparison.Ordinal);
        var thrown = d.TryGetProperty("exception", out var ex) ? FirstLine(Describe(ex)) : "";
        var text = heading.Length > 0 && thrown.Length > 0 ? heading + " " + thrown : heading + thrown;
        var frames = Frames(d);
        var top = frames.Count > 0 ? frames[0] : null;
        string? source = top?.Url;
        int? line = top?.Line, column = top?.Column;
        if (source is null && Str(d, "url") is { Length: > 0 } url)
        {
            // An error with no stack (a syntax error of a script): the details name the place.
            source = ClipSource(url);
            line = Number(d, "lineNumber") + 1;
            column = Number(d, "columnNumber") + 1;
        }
        return new PageConsoleMessage(rejection ? PageConsoleKind.UnhandledRejection : PageConsoleKind.Exception,
            PageConsoleLevel.Error, rejection ? "rejection" : "exception", Clip(text), source, line) { Column = column, Frames = frames };
    }

    /// <summary>
    /// The arguments as the console shows them: a first string's %s, %d, %i, %f, %o, %O and %c
    /// take the following ones. Clipped to <see cref="PageConsoleMessage.MaxTextChars"/>, with
    /// how many characters were left out: a page's argument of megabytes is never copied whole.
    /// </summary>
    internal static string FormatArgs(JsonElement args)
    {
        if (args.ValueKind != JsonValueKind.Array)
            return "";
        const int Max = PageConsoleMessage.MaxTextChars;
        var list = args.EnumerateArray().ToList();
        var sb = new StringBuilder();
        long omitted = 0;
        void Add(string text)
        {
            var room = Math.Max(0, Max + 1 - sb.Length);
            var kept = Math.Min(room, text.Length);
            sb.Append(text, 0, kept);
            omitted += text.Length - kept;
        }
        var next = 0;
        if (list.Count > 0 && Str(list[0], "type") == "string" && list[0].TryGetProperty("value", out var fv) && fv.GetString() is { } format)
        {
            next = 1;
            var i = 0;
            for (; i < format.Length && sb.Length <= Max; i++)
            {
                var c = format[i];
                if (c != '%' || i + 1 >= format.Length)
                {
                    sb.Append(c);
                    continue;
                }
                var conversion = format[i + 1];
                if (conversion == '%')
                {
                    sb.Append('%');
                    i++;
                }
                else if ("sdifoOc".Contains(conversion) && next < list.Count)
                {
                    var arg = list[next++];
                    if (conversion is 'd' or 'i' && arg.TryGetProperty("value", out var num) && num.ValueKind == JsonValueKind.Number)
                        Add(Math.Truncate(num.GetDouble()).ToString(CultureInfo.InvariantCulture));
                    else if (conversion != 'c')
                        Add(Describe(arg));
                    i++;
                }
                else
                    sb.Append(c);
            }
            omitted += format.Length - i;
        }
        for (; next < list.Count; next++)
        {
            if (sb.Length > 0)
                Add(" ");
            Add(Describe(list[next]));
        }
        if (sb.Length <= Max && omitted == 0)
            return sb.ToString();
        return sb.ToString(0, Math.Min(Max, sb.Length)) + $"… ({Math.Max(0, sb.Length - Max) + omitted} more characters)";
    }

    /// <summary>One remote object as text: strings as they are, numbers and booleans by value, objects by their preview or description.</summary>
    internal static string Describe(JsonElement o)
    {
        if (o.ValueKind != JsonValueKind.Object)
            return "";
        var type = Str(o, "type");
        if (o.TryGetProperty("unserializableValue", out var special) && special.GetString() is { } s)
            return s;
        if (o.TryGetProperty("value", out var value))
        {
            return value.ValueKind switch
            {
                JsonValueKind.String => value.GetString() ?? "",
                JsonValueKind.Null => "null",
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
                _ => Clip(value.GetRawText()),
            };
        }
        if (type == "undefined")
            return "undefined";
        // An error's description is its stack; a plain object's preview shows its first properties.
        if (Str(o, "subtype") != "error" && o.TryGetProperty("preview", out var preview) && Preview(preview) is { } shown)
            return shown;
        return Str(o, "description") ?? type ?? "";
    }

    private static string? Preview(JsonElement preview)
    {
        if (!preview.TryGetProperty("properties", out var props) || props.ValueKind != JsonValueKind.Array)
            return null;
        var array = Str(preview, "subtype") == "array";
        var sb = new StringBuilder(array ? "[" : "{");
        var first = true;
        foreach (var prop in props.EnumerateArray())
        {
            if (!first)
                sb.Append(", ");
            first = false;
            var v = Str(prop, "value") ?? Str(prop, "type") ?? "";
            if (Str(prop, "type") == "string")
                v = "'" + v + "'";
            if (!array)
                sb.Append(Str(prop, "name")).Append(": ");
            sb.Append(v);
        }
        if (preview.TryGetProperty("overflow", out var more) && more.ValueKind == JsonValueKind.True)
            sb.Append(first ? "…" : ", …");
        sb.Append(array ? "]" : "}");
        return sb.ToString();
    }

    /// <summary>
    /// The first <see cref="PageConsoleMessage.MaxFrames"/> calls of the stack that name a script
    /// (calls inside the browser's own code name none), with 1-based lines and columns.
    /// </summary>
    private static IReadOnlyList<PageStackFrame> Frames(JsonElement owner)
    {
        if (!owner.TryGetProperty("stackTrace", out var st) || st.ValueKind != JsonValueKind.Object
            || !st.TryGetProperty("callFrames", out var callFrames) || callFrames.ValueKind != JsonValueKind.Array)
            return [];
        var frames = new List<PageStackFrame>();
        foreach (var frame in callFrames.EnumerateArray())
        {
            if (Str(frame, "url") is not { Length: > 0 } url)
                continue;
            var function = Str(frame, "functionName") ?? "";
            frames.Add(new PageStackFrame(function.Length <= MaxFunctionChars ? function : function[..MaxFunctionChars] + "…",
                ClipSource(url)!, (Number(frame, "lineNumber") ?? 0) + 1, (Number(frame, "columnNumber") ?? 0) + 1));
            if (frames.Count == PageConsoleMessage.MaxFrames)
                break;
        }
        return frames;
    }

    private const int MaxFunctionChars = 100;

    private static int? Number(JsonElement e, string name)
        => e.TryGetProperty(name, out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out var value) && value >= 0 ? value : null;

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n');
        return end < 0 ? text : text[..end].TrimEnd('\r');
    }

    /// <summary>A script's address as kept: a data: or blob: address can be as long as the script.</summary>
    private static string? ClipSource(string? source)
        => source is null || source.Length <= MaxSourceChars ? source : source[..MaxSourceChars] + "…";

    private const int MaxSourceChars = 500;

    private static string Clip(string text)
        => text.Length <= PageConsoleMessage.MaxTextChars ? text : text[..PageConsoleMessage.MaxTextChars] + $"… ({text.Length - PageConsoleMessage.MaxTextChars} more characters)";

    private static string? Str(JsonElement e, string name)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
