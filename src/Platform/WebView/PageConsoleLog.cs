using System.Diagnostics;
using System.Globalization;
using Engine;
using Platform.Chromium;

namespace Platform.WebView;

/// <summary>
/// Writes the page's console lines and uncaught errors to the shell's log, marked "[page]":
/// errors at error level (so they pass the field log's error-only filter), warnings at warning
/// level, the rest at info level; in a development run all of them reach the terminal.
/// </summary>
/// <remarks>
/// The page's lines have limits of their own before they reach the engine's log, well below the
/// log's own flood limit, so that a page logging in a loop neither fills the disk nor crowds out
/// the shell's own lines: errors and other lines each have a burst of <see cref="Burst"/> and
/// then <see cref="LinesPerSecond"/> a second (so a flood of console.log never holds back an
/// error). What is left out is counted, and a summary line says how many every
/// <see cref="SummaryEvery"/> while it goes on. The lines are written on the browser's event
/// thread, never on the frame loop's, and lines nobody would see are not even formatted.
/// </remarks>
public static class PageConsoleLog
{
    public const int Burst = 50;
    public const double LinesPerSecond = 5;
    public static readonly TimeSpan SummaryEvery = TimeSpan.FromSeconds(5);

    private static readonly object Gate = new();
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static LineRateLimiter _errors = NewLimiter();
    private static LineRateLimiter _others = NewLimiter();
    private static Timer? _timer;

    /// <summary>Writes one message of the page, within the limits.</summary>
    public static void Write(PageConsoleMessage message)
    {
        var level = LevelOf(message.Level);
        if (!DevelopmentRun.Reaches(level))
            return;
        lock (Gate)
        {
            var now = Clock.Elapsed;
            var limiter = level >= LogLevel.Error ? _errors : _others;
            var admitted = limiter.TryAdmit(now);
            WriteSummaries(now, force: false);
            if (!admitted)
            {
                _timer ??= new Timer(_ => OnTimer(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
                return;
            }
            DevelopmentRun.Write(level, message.ToString());
        }
    }

    /// <summary>Writes the summaries of what was left out so far, at once (at exit, and in tests).</summary>
    public static void Flush()
    {
        lock (Gate)
            WriteSummaries(Clock.Elapsed, force: true);
    }

    /// <summary>Starts the limits afresh (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _errors = NewLimiter();
            _others = NewLimiter();
        }
    }

    private static void OnTimer()
    {
        lock (Gate)
        {
            WriteSummaries(Clock.Elapsed, force: false);
            // Once the page has gone quiet for a summary period, the last summary is written and the timer stops.
            if (_errors.Dropped == 0 && _others.Dropped == 0)
            {
                _timer?.Dispose();
                _timer = null;
            }
        }
    }

    private static void WriteSummaries(TimeSpan now, bool force)
    {
        if (_errors.TakeSummary(now, force) is { } errors)
            DevelopmentRun.Write(LogLevel.Error, Summary(errors.Dropped, "error", errors.Over));
        if (_others.TakeSummary(now, force) is { } others)
            DevelopmentRun.Write(LogLevel.Warning, Summary(others.Dropped, "console", others.Over));
    }

    private static string Summary(long dropped, string what, TimeSpan over)
        => string.Create(CultureInfo.InvariantCulture,
            $"[page] ({dropped} {what} lines of the page were not written in {Math.Max(1, (int)Math.Ceiling(over.TotalSeconds))} s: after {Burst} at once, at most {LinesPerSecond} a second are)");

    private static LogLevel LevelOf(PageConsoleLevel level) => level switch
    {
        PageConsoleLevel.Error => LogLevel.Error,
        PageConsoleLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Info,
    };

    private static LineRateLimiter NewLimiter() => new(Burst, LinesPerSecond, SummaryEvery);
}
