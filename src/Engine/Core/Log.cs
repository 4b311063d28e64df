using System.Text;

namespace Engine;

/// <summary>Severity of a log entry, in increasing order of importance.</summary>
public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Assert = 2,
    Error = 3,
    Exception = 4,
}

/// <summary>One line written through <see cref="Log"/>.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc);

/// <summary>
/// The engine's log. Lines below <see cref="Filter"/> are dropped; the rest go to
/// <see cref="Written"/> subscribers as they are, and to standard error and the log file (when
/// one is set) as one line each, made safe and bounded:
/// <list type="bullet">
/// <item>control characters (line breaks among them) and bidirectional-override characters are
/// written as escapes ("\n", "\u001b", "\u202e"), so no text that reaches the log can forge a line
/// or hide part of one; in an error with its stack trace (<see cref="Exception(System.Exception)"/>,
/// <see cref="Unhandled"/>) a line break stays a break, followed by a tab, so its continuation
/// lines never start like an entry;</item>
/// <item>an entry longer than <see cref="MaxLineChars"/> is cut, with the count of what was left out;</item>
/// <item>the same entry (level and text) is written at most <see cref="RepeatBurst"/> times in
/// <see cref="RepeatWindow"/>; the rest are counted and one summary line says how many were
/// left out; across all entries a burst of <see cref="FloodBurst"/> lines is written, and then
/// <see cref="FloodLinesPerSecond"/> lines a second, with a summary of what was left out;</item>
/// <item>the file is bounded: a line that would take it past <see cref="MaxFileBytes"/> first moves
/// it aside as "shell.log.1" (the one before becomes "shell.log.2", and so on; <see cref="KeptFiles"/>
/// old files are kept, the oldest is removed), and the line starts a fresh file. Nothing that
/// repeats can fill the disk: the log takes at most (<see cref="KeptFiles"/> + 1) times the limit.</item>
/// </list>
/// Safe to call from any thread: writes are serialised by one lock.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _path;
    private static long _fileBytes;

    /// <summary>The longest entry written whole, in characters after escaping.</summary>
    public const int MaxLineChars = 64 * 1024;

    /// <summary>How many times one entry is written within <see cref="RepeatWindow"/> before its repeats are only counted.</summary>
    public const int RepeatBurst = 10;

    /// <summary>The window over which repeats of one entry are counted.</summary>
    public static readonly TimeSpan RepeatWindow = TimeSpan.FromSeconds(10);

    /// <summary>How many lines, all entries together, may be written at once before the flood limit applies.</summary>
    public const int FloodBurst = 500;

    /// <summary>How many lines a second, all entries together, are written once a burst is spent.</summary>
    public const int FloodLinesPerSecond = 20;

    /// <summary>The size a log file may reach before it is moved aside and a fresh one is started.</summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    /// <summary>How many moved-aside files ("shell.log.1" the newest) are kept.</summary>
    public const int KeptFiles = 3;

    /// <summary>The size limit in force (<see cref="MaxFileBytes"/>; smaller in tests).</summary>
    internal static long FileLimit = MaxFileBytes;

    /// <summary>How often, at most, the summary of lines the flood limit left out is written.</summary>
    private static readonly TimeSpan FloodSummaryEvery = TimeSpan.FromSeconds(10);

    private const int MaxTracked = 512;

    private sealed class Repeats
    {
        public DateTime WindowStart;
        public int Written;
        public long Suppressed;
        public LogLevel Level;
        public string Text = "";
    }

    private static readonly Dictionary<string, Repeats> Recent = new(StringComparer.Ordinal);
    private static double _tokens = FloodBurst;
    private static DateTime _lastRefill;
    private static long _floodSuppressed;
    private static DateTime _floodSince;
    private static Timer? _summaryTimer;
    private static DateTime _lastScan;

    /// <summary>Lowest level that is written. <see cref="LogLevel.Error"/> keeps only errors and exceptions.</summary>
    public static LogLevel Filter { get; set; } = LogLevel.Info;

    /// <summary>Whether lines are echoed to standard error (on by default; tests may turn it off).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    /// <summary>Raised, under the log's lock, for every entry that passes the filter (also those the rate limit keeps out of the file).</summary>
    public static event Action<LogEntry>? Written;

    /// <summary>
    /// Opens (appends to) the log file; the folder is created if needed, and a file already at its
    /// size limit is moved aside first. The summaries of what the rate limit left out go to the file
    /// before, and the limits start afresh.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            FlushSummaries(DateTime.MaxValue);
            Recent.Clear();
            _tokens = FloodBurst;
            _lastRefill = DateTime.UtcNow;
            _file?.Dispose();
            _file = null;
            _path = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _path = path;
                Open(FileMode.Append);
                if (_fileBytes >= FileLimit) Rotate();
            }
            catch (Exception e)
            {
                _file?.Dispose();
                _file = null;
                _path = null;
                Console.Error.WriteLine($"[log] cannot open log file {Escape(path, false)}: {Escape(e.Message, false)}");
            }
        }
    }

    // The log names the player's files and pages: created readable by this user only (0600), and a
    // file an earlier version left readable by others is made so before more is written to it.
    private static void Open(FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        var stream = new FileStream(_path!, options);
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(stream.SafeFileHandle) & ~OwnerOnly) != 0)
            File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnly);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    // Under the lock: moves the full file aside (dropping the oldest) and starts a fresh one. When
    // the files cannot be moved, the file is emptied instead, so that it stays bounded either way.
    private static void Rotate()
    {
        _file?.Dispose();
        _file = null;
        var path = _path!;
        try
        {
            File.Delete(path + "." + KeptFiles);
            for (var i = KeptFiles - 1; i >= 1; i--)
            {
                var older = path + "." + i;
                if (File.Exists(older)) File.Move(older, path + "." + (i + 1));
            }
            File.Move(path, path + ".1");
            Open(FileMode.Append);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { Console.Error.WriteLine($"[log] cannot move {Escape(path, false)} aside ({Escape(e.Message, false)}); it is started afresh"); }
            catch (IOException) { }
            try { Open(FileMode.Create); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { _file = null; }
        }
    }

    /// <summary>Writes the summaries of what the rate limit left out, then closes the file.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            FlushSummaries(DateTime.MaxValue);
            _file?.Dispose();
            _file = null;
            _path = null;
        }
    }

    /// <summary>Writes the summary lines of entries left out so far (at once, not at the end of their window).</summary>
    public static void FlushSummaries()
    {
        lock (Gate) FlushSummaries(DateTime.MaxValue);
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes an error with its type, message and stack trace.</summary>
    public static void Exception(Exception e) => Write(LogLevel.Exception, e.ToString());

    /// <summary>Writes an error that no code caught (fire-and-forget work, event handlers).</summary>
    public static void Unhandled(Exception e) => Write(LogLevel.Exception, "Unhandled error: " + e);

    public static void Write(LogLevel level, string message) => Write(level, message, evenIfFiltered: false);

    /// <summary>
    /// Writes a line; with <paramref name="evenIfFiltered"/> it is written even below
    /// <see cref="Filter"/> (a development run's hints reach the file and the terminal whatever
    /// the filter), under the same repeat and flood limits.
    /// </summary>
    public static void Write(LogLevel level, string message, bool evenIfFiltered)
    {
        if (level < Filter && !evenIfFiltered) return;
        var entry = new LogEntry(level, message ?? "", DateTime.UtcNow);
        lock (Gate)
        {
            if (Admit(entry)) Emit(level, entry.TimeUtc, Bound(Escape(entry.Message, level == LogLevel.Exception)));
            try { Written?.Invoke(entry); } catch (Exception) { /* a faulty subscriber must not break logging */ }
        }
    }

    // Decides, under the lock, whether the entry goes to the file and standard error.
    private static bool Admit(LogEntry entry)
    {
        var now = entry.TimeUtc;
        FlushSummaries(now);
        var key = Key(entry);
        if (!Recent.TryGetValue(key, out var repeats))
        {
            if (Recent.Count >= MaxTracked) FlushRepeats(DateTime.MaxValue);
            repeats = new Repeats { WindowStart = now, Level = entry.Level, Text = entry.Message };
            Recent[key] = repeats;
        }
        if (repeats.Written >= RepeatBurst)
        {
            repeats.Suppressed++;
            ArmTimer();
            return false;
        }
        if (now > _lastRefill)
        {
            _tokens = Math.Min(FloodBurst, _tokens + (now - _lastRefill).TotalSeconds * FloodLinesPerSecond);
            _lastRefill = now;
        }
        if (_tokens < 1)
        {
            if (_floodSuppressed++ == 0) _floodSince = now;
            ArmTimer();
            return false;
        }
        _tokens--;
        repeats.Written++;
        return true;
    }

    // Writes the summaries of windows that have ended by `now` and forgets them.
    private static void FlushSummaries(DateTime now)
    {
        // Scanned a few times a second at most, so a flood of distinct lines costs little per line.
        if (now != DateTime.MaxValue && now >= _lastScan && now - _lastScan < TimeSpan.FromMilliseconds(200)) return;
        _lastScan = now == DateTime.MaxValue ? DateTime.UtcNow : now;
        FlushRepeats(now);
        if (_floodSuppressed > 0 && (now == DateTime.MaxValue || now - _floodSince >= FloodSummaryEvery || now < _floodSince))
        {
            var seconds = Math.Max(1, (int)Math.Ceiling((DateTime.UtcNow - _floodSince).TotalSeconds));
            Emit(LogLevel.Error, DateTime.UtcNow,
                $"(log flood: {_floodSuppressed} lines were not written in {seconds} s; after a burst of {FloodBurst} lines at most {FloodLinesPerSecond} a second are)");
            _floodSuppressed = 0;
        }
    }

    // Writes the summaries of repeat windows that have ended by `now` (all of them for MaxValue) and forgets them.
    private static void FlushRepeats(DateTime now)
    {
        if (Recent.Count > 0)
        {
            List<string>? ended = null;
            foreach (var (key, r) in Recent)
            {
                if (now != DateTime.MaxValue && now - r.WindowStart < RepeatWindow && now >= r.WindowStart) continue;
                (ended ??= new()).Add(key);
                if (r.Suppressed > 0)
                {
                    var seconds = Math.Max(1, (int)Math.Ceiling(((now == DateTime.MaxValue ? DateTime.UtcNow : now) - r.WindowStart).TotalSeconds));
                    var text = Escape(r.Text, false);
                    if (text.Length > 200) text = text[..200] + "…";
                    Emit(r.Level, DateTime.UtcNow, $"(the last line was repeated {r.Suppressed} more times in {seconds} s and not written) {text}");
                }
            }
            if (ended != null) foreach (var key in ended) Recent.Remove(key);
        }
    }

    // A timer writes the summaries of a flood that stopped, even when nothing is logged after it.
    private static void ArmTimer()
    {
        _summaryTimer ??= new Timer(_ =>
        {
            lock (Gate)
            {
                FlushSummaries(DateTime.UtcNow);
                if (Recent.Count == 0 && _floodSuppressed == 0)
                {
                    _summaryTimer?.Dispose();
                    _summaryTimer = null;
                }
            }
        }, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    private static string Key(LogEntry entry)
    {
        var m = entry.Message;
        return m.Length <= 256
            ? ((int)entry.Level).ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + m
            : ((int)entry.Level).ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + m.Length + "|" + string.GetHashCode(m.AsSpan()) + "|" + m[..256];
    }

    private static void Emit(LogLevel level, DateTime time, string text)
    {
        var line = $"{time:yyyy-MM-dd HH:mm:ss.fff} [{Tag(level)}] {text}";
        if (WriteToStandardError)
        {
            try { Console.Error.WriteLine(line); } catch (IOException) { }
        }
        if (_file == null) return;
        try
        {
            var bytes = Utf8.GetByteCount(line) + 1;
            // Another process of the app (a second start) may have written to the file since: each
            // line goes at its end, never over the other's lines.
            _fileBytes = _file.BaseStream.Seek(0, SeekOrigin.End);
            if (_fileBytes > 0 && _fileBytes + bytes > FileLimit) Rotate();
            _file?.WriteLine(line);
            _fileBytes += bytes;
        }
        catch (IOException) { }
    }

    private static readonly UTF8Encoding Utf8 = new(false);

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static string Bound(string text) =>
        text.Length <= MaxLineChars ? text : text[..MaxLineChars] + $"… ({text.Length - MaxLineChars} more characters not written)";

    /// <summary>
    /// The text with control and bidirectional-override characters escaped; with
    /// <paramref name="keepLineBreaks"/> a line feed stays, followed by a tab.
    /// </summary>
    public static string Escape(string text, bool keepLineBreaks)
    {
        var i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n' when keepLineBreaks: sb.Append("\n\t"); break;
                case '\r' when keepLineBreaks && i + 1 < text.Length && text[i + 1] == '\n': break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) =>
        c < 0x20 || c is >= '\u007f' and <= '\u009f'
        || c is >= '\u202a' and <= '\u202e' || c is >= '\u2066' and <= '\u2069'
        || c is '\u200e' or '\u200f' or '\u061c' or '\u2028' or '\u2029';

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        LogLevel.Assert => "assert",
        LogLevel.Error => "error",
        _ => "exception",
    };
}
