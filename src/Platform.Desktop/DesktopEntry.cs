using System.Text;

namespace Platform.Desktop;

/// <summary>
/// Quoting rules of the freedesktop Desktop Entry format, for values written into .desktop files
/// (Desktop Entry standard, freedesktop.org).
/// </summary>
public static class DesktopEntry
{
    // Desktop Entry standard, "The Exec key": characters that force an Exec argument into double quotes.
    private const string Reserved = " \t\n\"'\\><~|&;$*?#()`";

    /// <summary>
    /// Escapes a string value: backslash, newline, tab and carriage return become <c>\\</c>, <c>\n</c>,
    /// <c>\t</c>, <c>\r</c>.
    /// </summary>
    // Desktop Entry standard, "Possible value types": the escape sequences of string values.
    public static string EscapeValue(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            sb.Append(c switch
            {
                '\\' => @"\\",
                '\n' => @"\n",
                '\t' => @"\t",
                '\r' => @"\r",
                _ => c.ToString(),
            });
        }
        return sb.ToString();
    }

    /// <summary>
    /// One argument of an Exec line: quoted when it holds a reserved character (or is empty), with
    /// <c>"</c>, <c>`</c>, <c>$</c> and <c>\</c> escaped inside the quotes, <c>%</c> doubled so it is no
    /// field code, and then escaped as a string value. A launcher that reads the line back gets
    /// exactly <paramref name="argument"/>.
    /// </summary>
    // Desktop Entry standard, "The Exec key": quoting, the characters escaped inside quotes, and "%%" for a literal "%".
    public static string QuoteExecArgument(string argument)
    {
        if (argument.Contains('\0'))
            throw new ArgumentException("An Exec argument cannot contain a NUL character.", nameof(argument));

        string quoted;
        if (argument.Length == 0 || argument.IndexOfAny(Reserved.ToCharArray()) >= 0)
        {
            var sb = new StringBuilder(argument.Length + 2).Append('"');
            foreach (char c in argument)
            {
                if (c is '"' or '`' or '$' or '\\')
                    sb.Append('\\');
                sb.Append(c);
            }
            quoted = sb.Append('"').ToString();
        }
        else
        {
            quoted = argument;
        }
        return EscapeValue(quoted.Replace("%", "%%"));
    }

    /// <summary>An Exec value: the program and its arguments, each quoted, followed by <paramref name="fieldCodes"/>.</summary>
    public static string ExecLine(string program, IEnumerable<string> arguments, string fieldCodes)
    {
        var parts = new List<string> { QuoteExecArgument(program) };
        parts.AddRange(arguments.Select(QuoteExecArgument));
        if (!string.IsNullOrEmpty(fieldCodes))
            parts.Add(fieldCodes);
        return string.Join(' ', parts);
    }
}
