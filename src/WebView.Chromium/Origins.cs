namespace WebView.Chromium;

/// <summary>Origins in the form Chromium reports them: "scheme://host[:port]", default ports left out.</summary>
internal static class Origins
{
    /// <summary>
    /// The origin of an absolute address or of an origin text; null when it has none
    /// (not absolute, no host, or opaque).
    /// </summary>
    public static string? Of(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri))
            return null;
        if (string.IsNullOrEmpty(uri.Host))
            return null;
        var scheme = uri.Scheme.ToLowerInvariant();
        var host = uri.Host.ToLowerInvariant();
        return uri.IsDefaultPort || uri.Port < 0 ? $"{scheme}://{host}" : $"{scheme}://{host}:{uri.Port}";
    }

    /// <summary>Whether a reported origin stands for a real site (not opaque, not an error page).</summary>
    public static bool IsConcrete(string? origin)
        => !string.IsNullOrEmpty(origin) && origin != "null" && origin != "://" && origin.Contains("://", StringComparison.Ordinal);
}
