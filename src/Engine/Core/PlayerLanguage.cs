using System.Globalization;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// The player's language: the user-interface culture, which the runtime takes from the desktop's
/// locale variables (LC_ALL, then LC_MESSAGES, then LANG; "ja_JP.UTF-8" is Japanese in Japan).
/// The page receives it as its browser language, and the shell's own texts follow it. Read when
/// asked, so a culture set on the current thread (a test's) counts.
/// </summary>
public static partial class PlayerLanguage
{
    /// <summary>The language tag used when the locale names no language (C, POSIX, unset).</summary>
    public const string Fallback = "en-US";

    /// <summary>The player's language as a BCP 47 tag, for example "ja-JP"; <see cref="Fallback"/> for none.</summary>
    public static string Tag => TagOf(CultureInfo.CurrentUICulture);

    /// <summary>True when the player's language is Japanese.</summary>
    public static bool IsJapanese => Tag.StartsWith("ja", StringComparison.Ordinal) && (Tag.Length == 2 || Tag[2] == '-');

    /// <summary>The Japanese text for a Japanese-speaking player, the English text for everyone else.</summary>
    public static string Pick(string english, string japanese) => IsJapanese ? japanese : english;

    /// <summary>
    /// The languages a browser should prefer, best first: the player's tag, its bare language, then
    /// English as the common fallback ("ja-JP", "ja", "en-US", "en").
    /// </summary>
    public static IReadOnlyList<string> Preferred()
    {
        var list = new List<string> { Tag };
        var bare = Tag.Split('-')[0];
        if (!list.Contains(bare)) list.Add(bare);
        foreach (var english in new[] { "en-US", "en" })
            if (!list.Contains(english)) list.Add(english);
        return list;
    }

    /// <summary>
    /// The tag of <paramref name="culture"/> reduced to language, script and region: what a web page
    /// expects in navigator.language. A locale modifier ("ja_JP@foo") is dropped.
    /// </summary>
    public static string TagOf(CultureInfo culture)
    {
        var m = TagPattern().Match(culture.Name);
        return m.Success ? m.Value : Fallback;
    }

    [GeneratedRegex("^[a-z]{2,3}(-[A-Z][a-z]{3})?(-([A-Z]{2}|[0-9]{3}))?(?=-|$)", RegexOptions.CultureInvariant)]
    private static partial Regex TagPattern();
}
