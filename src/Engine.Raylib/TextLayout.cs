/*
 * Wrap breaks each paragraph into the pieces Tokens yields and fills a line until the caller's
 * measure finds the next piece too wide.
 */
using System.Text;

namespace Engine.RaylibBackend;

/// <summary>Greedy line breaking: at blanks for words, anywhere between CJK characters.</summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var token in Tokens(paragraph))
            {
                var candidate = line.ToString() + token;
                // An empty line takes its token unmeasured, so a word wider than the width
                // overflows instead of being split; trailing blanks don't count.
                if (line.Length > 0 && measure(candidate.TrimEnd()) > width)
                {
                    result.Add(line.ToString().TrimEnd());
                    line.Clear();
                    line.Append(token.TrimStart());
                }
                else line.Append(token);
            }
            // Runs for an empty paragraph too, so "a\n\nb" gives three lines.
            result.Add(line.ToString().TrimEnd());
        }
        return result;
    }

    private static IEnumerable<string> Tokens(string s)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            // Surrogates start at 0xD800, so they pass this test and reach the pair check.
            var cjk = ch >= 0x2E80;
            if (cjk)
            {
                if (sb.Length > 0) { yield return sb.ToString(); sb.Clear(); }
                // A character beyond the basic plane (𠮷, an emoji) is two UTF-16 units: never split.
                var pair = char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
                yield return s.Substring(i, pair ? 2 : 1);
                if (pair) i++;
                continue;
            }
            sb.Append(ch);
            // The blank stays with its word: "ab cd" yields "ab " and "cd".
            if (ch == ' ') { yield return sb.ToString(); sb.Clear(); }
        }
        if (sb.Length > 0) yield return sb.ToString();
    }
}
