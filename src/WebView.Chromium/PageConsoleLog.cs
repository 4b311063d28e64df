using System.Diagnostics;
using System.Globalization;
using Engine;

namespace WebView.Chromium;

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
/// In a development run a line's stack is mapped through the page's source maps first
/// (<see cref="ScriptSourceMaps"/>), off the browser's event thread: the line is written when
/// mapped, or as served when its map is not had within <see cref="MapPatience"/>, and lines keep
/// their order either way. In the field nothing is fetched and the served places are written.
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
    public static readonly TimeSpan MapPatience = TimeSpan.FromMilliseconds(500);

    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    /// <summary>
    /// The limits and listeners of one host's pages. Ending the host writes the summaries of what
    /// was left out and stops the summary timer.
    /// </summary>
    private sealed class State : IDisposable
    {
        public readonly object Gate = new();
        public readonly LineRateLimiter Errors = NewLimiter(ErrorLinesPerSecond);
        public readonly LineRateLimiter Others = NewLimiter(OtherLinesPerSecond);
        public readonly Dictionary<string, LineRateLimiter> Sites = new(StringComparer.Ordinal);
        public Timer? Timer;
        public Action<LogLevel, string>? Written;
        public ScriptSourceMaps? Maps;
        /// <summary>The last line waiting for its map: later lines are written after it.</summary>
        public Task Tail = Task.CompletedTask;
        private bool _disposed;

        public void Dispose()
        {
            Task tail;
            lock (Gate) tail = Tail;
            // The lines still waiting for a map are written (as served at the latest) before the end.
            try { tail.Wait(MapPatience); } catch (AggregateException) { }
            lock (Gate)
            {
                if (_disposed) return;
                _disposed = true;
                Timer?.Dispose();
                Timer = null;
                WriteSummaries(this, Clock.Elapsed, force: true);
                Maps?.Dispose();
            }
        }

        public bool IsDisposed => _disposed;
    }

    private static readonly HostLocal<State> S = new(() => new State());

    /// <summary>
    /// Every line written for the page of the running host (its messages within the limits, and
    /// the summaries), with its level, on the thread that wrote it, for a view of the page's recent lines.
    /// </summary>
    public static event Action<LogLevel, string>? Written
    {
        add { var s = S.Value; lock (s.Gate) s.Written += value; }
        remove { if (S.ValueOrNull is { } s) lock (s.Gate) s.Written -= value; }
    }

    /// <summary>Writes the console lines of <paramref name="page"/>, and of every pop-up it opens, from now on.</summary>
    public static void Watch(IWebPage page)
    {
        page.ConsoleMessage += Write;
        page.PopupOpened += Watch;
    }

    /// <summary>Writes one message of the page, within the running host's limits (a line that comes after the host has ended is dropped).</summary>
    public static void Write(PageConsoleMessage message)
    {
        var level = LevelOf(message.Level);
        if (!DevelopmentRun.Reaches(level))
            return;
        if (S.ValueOrNull is not { } s)
            return;
        lock (s.Gate)
        {
            if (s.IsDisposed) return;
            var now = Clock.Elapsed;
            var limiter = level >= LogLevel.Error ? s.Errors : s.Others;
            var admitted = Site(s, message).TryAdmit(now);
            if (admitted)
                admitted = limiter.TryAdmit(now);
            else
                limiter.CountDropped(now);
            WriteSummaries(s, now, force: false);
            if (!admitted)
            {
                s.Timer ??= new Timer(_ => OnTimer(s), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
                return;
            }
            if (DevelopmentRun.Enabled && message.Frames.Any(f => ScriptSourceMaps.MayFetch(f.Url)))
            {
                if (s.Maps is null)
                {
                    s.Maps = new ScriptSourceMaps();
                    s.Maps.Unavailable += (script, why) => DevelopmentRun.Write(LogLevel.Warning,
                        "[page] the stack of lines from " + script + " is written as served: " + why);
                }
                s.Tail = WriteWhenMapped(s, level, message, s.Maps.MapAsync(message), s.Tail);
            }
            else if (!s.Tail.IsCompleted)
                s.Tail = WriteWhenMapped(s, level, message, Task.FromResult(message), s.Tail);
            else
                Emit(s, level, message.ToString());
        }
    }

    /// <summary>Writes the mapped message (the served one if its map takes longer than <see cref="MapPatience"/>) once the lines before it are written.</summary>
    private static async Task WriteWhenMapped(State s, LogLevel level, PageConsoleMessage served, Task<PageConsoleMessage> mapping, Task before)
    {
        PageConsoleMessage message;
        try
        {
            message = await mapping.WaitAsync(MapPatience).ConfigureAwait(false);
        }
        catch (Exception)
        {
            message = served;
        }
        await before.ConfigureAwait(false);
        lock (s.Gate)
        {
            if (!s.IsDisposed)
                Emit(s, level, message.ToString());
        }
    }

    /// <summary>Writes the summaries of what was left out so far, at once (tests; ending the host does it too).</summary>
    public static void Flush()
    {
        if (S.ValueOrNull is not { } s) return;
        lock (s.Gate)
            WriteSummaries(s, Clock.Elapsed, force: true);
    }

    private static void OnTimer(State s)
    {
        lock (s.Gate)
        {
            if (s.IsDisposed) return;
            WriteSummaries(s, Clock.Elapsed, force: false);
            // Once the page has gone quiet for a summary period, the last summary is written and the timer stops.
            if (s.Errors.Dropped == 0 && s.Others.Dropped == 0)
            {
                s.Timer?.Dispose();
                s.Timer = null;
            }
        }
    }

    private static void WriteSummaries(State s, TimeSpan now, bool force)
    {
        if (s.Errors.TakeSummary(now, force) is { } errors)
            Emit(s, LogLevel.Error, Summary(errors.Dropped, "error", errors.Over, ErrorLinesPerSecond));
        if (s.Others.TakeSummary(now, force) is { } others)
            Emit(s, LogLevel.Warning, Summary(others.Dropped, "console", others.Over, OtherLinesPerSecond));
    }

    private static void Emit(State s, LogLevel level, string line)
    {
        DevelopmentRun.Write(level, line);
        try
        {
            s.Written?.Invoke(level, line);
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
    private static LineRateLimiter Site(State s, PageConsoleMessage message)
    {
        var key = message.Kind + " " + message.Method + " " + message.Source + ":" + message.Line;
        if (!s.Sites.TryGetValue(key, out var site))
        {
            if (s.Sites.Count >= MaxSites)
                s.Sites.Clear();
            s.Sites[key] = site = new LineRateLimiter(SiteBurst, SiteLinesPerSecond, SummaryEvery);
        }
        return site;
    }
}
