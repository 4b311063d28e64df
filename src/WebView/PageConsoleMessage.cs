using System.Globalization;
using System.Text;

namespace WebView;

/// <summary>How serious a line of the page's console is.</summary>
public enum PageConsoleLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>What produced a line of the page's console.</summary>
public enum PageConsoleKind
{
    /// <summary>A call of the console API (console.log, console.error, ...).</summary>
    Console,

    /// <summary>An exception no script caught.</summary>
    Exception,

    /// <summary>A promise rejected with no handler.</summary>
    UnhandledRejection,
}

/// <summary>One call of the stack a console line came from: the function (empty: anonymous) and its script address, line and column (1-based).</summary>
public sealed record PageStackFrame(string Function, string Url, int Line, int Column)
{
    /// <summary>The frame as written in a line: <c>inner https://host/src/game.ts:12:5</c>.</summary>
    public override string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"{(Function.Length > 0 ? Function + " " : "")}{Url}:{Line}:{Column}");
}

/// <summary>
/// One line of the page's console: a console call or an uncaught error, with the script address
/// and line (1-based) it came from when the browser tells them, and the first calls of its stack.
/// </summary>
public sealed record PageConsoleMessage(PageConsoleKind Kind, PageConsoleLevel Level, string Method, string Text, string? Source, int? Line)
{
    /// <summary>The longest text kept of one message; a page may log megabytes in one call.</summary>
    public const int MaxTextChars = 4000;

    /// <summary>How many calls of the stack a message keeps, innermost first.</summary>
    public const int MaxFrames = 5;

    /// <summary>The column (1-based) of <see cref="Line"/>, when the browser tells it.</summary>
    public int? Column { get; init; }

    /// <summary>The first calls of the stack (at most <see cref="MaxFrames"/>), innermost first; the first is at <see cref="Source"/>.</summary>
    public IReadOnlyList<PageStackFrame> Frames { get; init; } = [];

    /// <summary>
    /// The line as the shell writes it, e.g. <c>[page] console.error boom (https://host/app.js:12:5)</c>,
    /// or with a stack <c>[page] console.error boom (inner https://host/app.js:12:5 ← outer https://host/app.js:20:3)</c>.
    /// </summary>
    public override string ToString()
    {
        var sb = new StringBuilder("[page] ");
        sb.Append(Kind switch
        {
            PageConsoleKind.Exception => "uncaught exception",
            PageConsoleKind.UnhandledRejection => "unhandled rejection",
            _ => "console." + Method,
        });
        if (Text.Length > 0)
            sb.Append(' ').Append(Text);
        if (Frames.Count > 0)
        {
            sb.Append(" (");
            for (var i = 0; i < Frames.Count; i++)
                sb.Append(i == 0 ? "" : " ← ").Append(Frames[i]);
            sb.Append(')');
        }
        else if (!string.IsNullOrEmpty(Source))
        {
            sb.Append(" (").Append(Source);
            if (Line is { } line)
            {
                sb.Append(':').Append(line.ToString(CultureInfo.InvariantCulture));
                if (Column is { } column)
                    sb.Append(':').Append(column.ToString(CultureInfo.InvariantCulture));
            }
            sb.Append(')');
        }
        return sb.ToString();
    }
}
