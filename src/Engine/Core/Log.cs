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
/// The engine's log. Lines below <see cref="Filter"/> are dropped; the rest go to standard error,
/// to the log file (when one is set) and to <see cref="Written"/> subscribers. Safe to call from
/// any thread: writes are serialised by one lock.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Lowest level that is written. <see cref="LogLevel.Error"/> keeps only errors and exceptions.</summary>
    public static LogLevel Filter { get; set; } = LogLevel.Info;

    /// <summary>Whether lines are echoed to standard error (on by default; tests may turn it off).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    /// <summary>Raised, under the log's lock, for every line that passes the filter.</summary>
    public static event Action<LogEntry>? Written;

    /// <summary>Opens (appends to) the log file; the folder is created if needed.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[log] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes an error with its type, message and stack trace.</summary>
    public static void Exception(Exception e) => Write(LogLevel.Exception, e.ToString());

    /// <summary>Writes an error that no code caught (fire-and-forget work, event handlers).</summary>
    public static void Unhandled(Exception e) => Write(LogLevel.Exception, "Unhandled error: " + e);

    public static void Write(LogLevel level, string message)
    {
        if (level < Filter) return;
        var entry = new LogEntry(level, message ?? "", DateTime.UtcNow);
        lock (Gate)
        {
            var line = $"{entry.TimeUtc:yyyy-MM-dd HH:mm:ss.fff} [{Tag(level)}] {entry.Message}";
            if (WriteToStandardError)
            {
                try { Console.Error.WriteLine(line); } catch (IOException) { }
            }
            try { _file?.WriteLine(line); } catch (IOException) { }
            try { Written?.Invoke(entry); } catch (Exception) { /* a faulty subscriber must not break logging */ }
        }
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        LogLevel.Assert => "assert",
        LogLevel.Error => "error",
        _ => "exception",
    };
}
