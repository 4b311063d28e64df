namespace Platform.SystemUI;

/// <summary>One kind of file a page's file input accepts: a name pattern ("*.png") or a MIME type ("image/*").</summary>
public readonly record struct FileAcceptPattern(bool IsMime, string Pattern);

/// <summary>
/// What an <c>&lt;input type=file accept=...&gt;</c> accepts: extensions as name patterns in
/// both cases (".png" gives "*.png" and "*.PNG"), MIME types and their wildcards ("image/*") as
/// MIME types; anything else in the list is left out. An empty or absent <c>accept</c> accepts
/// every file (no patterns).
/// </summary>
public static class FileAccept
{
    public static IReadOnlyList<FileAcceptPattern> Parse(string? accept)
    {
        var patterns = new List<FileAcceptPattern>();
        foreach (var raw in (accept ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var token = raw.ToLowerInvariant();
            if (token.StartsWith('.') && token.Length > 1 && token.IndexOfAny(['/', '*', '?', '[', ']']) < 0)
            {
                Add(patterns, new FileAcceptPattern(false, "*" + token));
                Add(patterns, new FileAcceptPattern(false, "*" + raw.ToUpperInvariant()));
            }
            else if (IsMimeType(token))
                Add(patterns, new FileAcceptPattern(true, token));
        }
        return patterns;
    }

    /// <summary>Whether a file named <paramref name="name"/> is one <paramref name="patterns"/> accept (every file for none).</summary>
    public static bool Accepts(IReadOnlyList<FileAcceptPattern> patterns, string name)
    {
        if (patterns.Count == 0) return true;
        foreach (var p in patterns)
        {
            if (!p.IsMime)
            {
                if (p.Pattern == "*" || (p.Pattern.StartsWith("*.", StringComparison.Ordinal) && name.EndsWith(p.Pattern[1..], StringComparison.OrdinalIgnoreCase)))
                    return true;
            }
            else if (MimeTypes.Matches(p.Pattern, name))
                return true;
        }
        return false;
    }

    private static void Add(List<FileAcceptPattern> patterns, FileAcceptPattern p)
    {
        if (!patterns.Contains(p)) patterns.Add(p);
    }

    private static bool IsMimeType(string token)
    {
        var slash = token.IndexOf('/');
        if (slash <= 0 || slash == token.Length - 1 || token.IndexOf('/', slash + 1) >= 0) return false;
        var (type, sub) = (token[..slash], token[(slash + 1)..]);
        return char.IsAsciiLetter(type[0]) && type.All(IsTokenChar) && (sub == "*" || sub.All(IsTokenChar));
    }

    private static bool IsTokenChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '+' or '.' or '_';
}
