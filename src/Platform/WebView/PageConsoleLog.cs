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
/// the shell's own lines. One place in the page's code (script address and line) may write a
/// burst of <see cref="SiteBurst"/> lines and then <see cref="SiteLinesPerSecond"/> a second, so
/// a loop cannot hold back a later line from elsewhere; all errors together may write a burst of
/// <see cref="Burst"/> and then <see cref="ErrorLinesPerSecond"/> a second, all other lines
/// <see cref="Burst"/> and then <see cref="OtherLinesPerSecond"/> a second, so a flood of
/// console.log never holds back an error. What is left out is counted, and a summary line says
/// how many every <see cref="SummaryEvery"/> while it goes on. The lines are written on the
/// browser's event thread, never on the frame loop's, and lines nobody would see are not counted.
/// </remarks>
public static class PageConsoleLog
{
    public const int Burst = 40;
    public const double ErrorLinesPerSecond = 6;
    public const double OtherLinesPerSecond = 4;
    public const int SiteBurst = 10;
    public const double SiteLinesPerSecond = 2;
    public static readonly TimeSpan SummaryEvery = TimeSpan.FromSeconds(5);
    private const int MaxSites = 256;

    private static readonly object Gate = new();
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static LineRateLimiter _errors = NewLimiter(ErrorLinesPerSecond);
    private static LineRateLimiter _others = NewLimiter(OtherLinesPerSecond);
    private static readonly Dictionary<string, LineRateLimiter> Sites = new(StringComparer.Ordinal);
    private static Timer? _timer;

    /// <summary>
    /// Every line written for the page (its messages within the limits, and the summaries), with
    /// its level, on the thread that wrote it, for a view of the page's recent lines.
    /// </summary>
    public static event Action<LogLevel, string>? Written;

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
            var admitted = Site(message).TryAdmit(now);
            if (admitted)
                admitted = limiter.TryAdmit(now);
            else
                limiter.CountDropped(now);
            WriteSummaries(now, force: false);
            if (!admitted)
            {
                _timer ??= new Timer(_ => OnTimer(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
                return;
            }
            Emit(level, message.ToString());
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
            _errors = NewLimiter(ErrorLinesPerSecond);
            _others = NewLimiter(OtherLinesPerSecond);
            Sites.Clear();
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
            Emit(LogLevel.Error, Summary(errors.Dropped, "error", errors.Over, ErrorLinesPerSecond));
        if (_others.TakeSummary(now, force) is { } others)
            Emit(LogLevel.Warning, Summary(others.Dropped, "console", others.Over, OtherLinesPerSecond));
    }

    private static void Emit(LogLevel level, string line)
    {
        DevelopmentRun.Write(level, line);
        try
        {
            Written?.Invoke(level, line);
        }
        catch (Exception)
        {
            // A faulty listener must not stop the page's lines.
        }
    }

    private static string Summary(long dropped, string what, TimeSpan over, double perSecond)
        => string.Create(CultureInfo.InvariantCulture,
            $"[page] ({dropped} {what} lines of the page were not written in {Math.Max(1, (int)Math.Ceiling(over.TotalSeconds))} s: " +
            $"at most {SiteLinesPerSecond} a second from one place in its code and {perSecond} a second in all are)");

    private static LogLevel LevelOf(PageConsoleLevel level) => level switch
    {
        PageConsoleLevel.Error => LogLevel.Error,
        PageConsoleLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Info,
    };

    private static LineRateLimiter NewLimiter(double perSecond) => new(Burst, perSecond, SummaryEvery);

    /// <summary>The limit of the place in the page's code a line comes from.</summary>
    private static LineRateLimiter Site(PageConsoleMessage message)
    {
        var key = message.Kind + " " + message.Method + " " + message.Source + ":" + message.Line;
        if (!Sites.TryGetValue(key, out var site))
        {
            if (Sites.Count >= MaxSites)
                Sites.Clear();
            Sites[key] = site = new LineRateLimiter(SiteBurst, SiteLinesPerSecond, SummaryEvery);
        }
        return site;
    }
}
