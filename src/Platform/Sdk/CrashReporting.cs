using System.Security.Cryptography;
using Engine;

namespace Platform.Sdk;

/// <summary>
/// Stand-in for the crash-reporting service of the crash-reporting and analytics SDK. Each report
/// is one JSON file under "&lt;data&gt;/crash/", written atomically (a reader never sees half a
/// report), named "&lt;UTC time&gt;-&lt;kind&gt;-&lt;random&gt;.json", and offered to the
/// <see cref="SdkCollector"/>:
/// <c>{"kind":"non_fatal","time":"…Z","user_id":"…","type":"System.InvalidOperationException","message":"…","stack_trace":"…","detail":"…"}</c>
/// ("detail" is the error's whole text with its inner errors). Kinds: "non_fatal" for
/// <see cref="RecordException"/>; "unhandled" for errors the engine logs as unhandled and for
/// unobserved task errors; "fatal" for an error that ends the process. The last two are
/// collected once the SDK is up (<see cref="CrashAnalyticsApp.DefaultInstance"/>).
/// The user identifier lives in memory for the process, like the real SDK's.
/// <para>
/// Bounded: one report per distinct error per run (the same kind and type of error raised at
/// the same place, that is with the same stack trace, or with the same message where there is no
/// trace); repeats are only counted. The folder keeps at most <see cref="MaxReports"/> reports,
/// the oldest removed first, and a report's texts are cut at <see cref="MaxTextChars"/>.
/// </para>
/// </summary>
public static class CrashReporting
{
    public const string CollectorName = "crash";
    private const string UnhandledPrefix = "Unhandled error: ";

    private static readonly object Gate = new();
    private static volatile string? _userId;
    private static bool _collecting;
    private static readonly Dictionary<string, string?> Reported = new(StringComparer.Ordinal);
    private static long _repeats;

    /// <summary>The most reports the folder keeps.</summary>
    public const int MaxReports = 100;

    /// <summary>The longest message, trace or detail a report keeps, in characters.</summary>
    public const int MaxTextChars = 64 * 1024;

    private const int MaxDistinct = 10_000;

    /// <summary>How many reports were left out this run because the same error was reported already.</summary>
    public static long RepeatsLeftOut
    {
        get { lock (Gate) return _repeats; }
    }

    /// <summary>The identifier attached to later reports, or null while none is set.</summary>
    public static string? UserId => _userId;

    /// <summary>Whether unhandled and fatal errors are being collected.</summary>
    public static bool IsCollecting
    {
        get { lock (Gate) return _collecting; }
    }

    public static string ReportsDirectory(string dataDir) => SdkStorage.CrashDirectory(dataDir);

    public static void SetUserId(string userId) => _userId = userId;

    /// <summary>Writes a non-fatal report of <paramref name="error"/> with its stack trace; returns the report's path, or null when it could not be written (then logged).</summary>
    public static string? RecordException(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return Write(SdkStorage.DataDirectory, "non_fatal", error.GetType().FullName ?? error.GetType().Name, error.Message,
            error.StackTrace ?? "", error.ToString());
    }

    /// <summary>Starts collecting unhandled and fatal errors of the process (once; later calls do nothing).</summary>
    internal static void StartCollecting()
    {
        lock (Gate)
        {
            if (_collecting) return;
            _collecting = true;
            Log.Written += OnLogWritten;
            TaskScheduler.UnobservedTaskException += OnUnobservedTask;
            AppDomain.CurrentDomain.UnhandledException += OnFatal;
        }
    }

    private static void StopCollecting()
    {
        lock (Gate)
        {
            if (!_collecting) return;
            _collecting = false;
            Log.Written -= OnLogWritten;
            TaskScheduler.UnobservedTaskException -= OnUnobservedTask;
            AppDomain.CurrentDomain.UnhandledException -= OnFatal;
        }
    }

    private static string? CurrentDataDirectory()
    {
        try { return SdkStorage.DataDirectory; }
        catch (InvalidOperationException) { return null; }
    }

    // Called under the log's lock: the report is written on a worker thread, away from it.
    private static void OnLogWritten(LogEntry entry)
    {
        if (entry.Level != LogLevel.Exception || !entry.Message.StartsWith(UnhandledPrefix, StringComparison.Ordinal)) return;
        var dataDir = CurrentDataDirectory();
        if (dataDir == null) return;
        var text = entry.Message[UnhandledPrefix.Length..];
        var (type, message, trace) = SplitErrorText(text);
        // A repeat is only counted, here, so that a flood of one error sends no work to other threads.
        lock (Gate)
        {
            if (Reported.ContainsKey(Signature("unhandled", type, message, trace)))
            {
                _repeats++;
                return;
            }
        }
        Task.Run(() => Write(dataDir, "unhandled", type, message, trace, text));
    }

    private static void OnUnobservedTask(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        var dataDir = CurrentDataDirectory();
        if (dataDir == null) return;
        var error = e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerException! : e.Exception;
        Write(dataDir, "unhandled", error.GetType().FullName ?? "", error.Message, error.StackTrace ?? "", error.ToString());
    }

    private static void OnFatal(object sender, UnhandledExceptionEventArgs e)
    {
        var dataDir = CurrentDataDirectory();
        if (dataDir == null) return;
        if (e.ExceptionObject is Exception error)
            Write(dataDir, "fatal", error.GetType().FullName ?? "", error.Message, error.StackTrace ?? "", error.ToString());
        else
            Write(dataDir, "fatal", "", e.ExceptionObject?.ToString() ?? "", "", e.ExceptionObject?.ToString() ?? "");
    }

    /// <summary>
    /// Splits an error's text ("Type: message", then the stack trace's lines) into its parts. A
    /// first line that does not start with a type name is taken whole as the message.
    /// </summary>
    internal static (string Type, string Message, string StackTrace) SplitErrorText(string text)
    {
        var lineEnd = text.IndexOf('\n');
        var first = (lineEnd < 0 ? text : text[..lineEnd]).TrimEnd('\r');
        var rest = lineEnd < 0 ? "" : text[(lineEnd + 1)..];
        var colon = first.IndexOf(": ", StringComparison.Ordinal);
        var head = colon > 0 ? first[..colon] : first;
        var looksLikeType = head.Length > 0 && head.All(c => char.IsLetterOrDigit(c) || c is '.' or '_' or '`' or '+');
        if (!looksLikeType) return ("", first, rest);
        return colon > 0 ? (head, first[(colon + 2)..], rest) : (head, "", rest);
    }

    private static string? Write(string dataDir, string kind, string type, string message, string stackTrace, string detail)
    {
        var signature = Signature(kind, type, message, stackTrace);
        lock (Gate)
        {
            if (Reported.TryGetValue(signature, out var earlier) || Reported.Count >= MaxDistinct)
            {
                _repeats++;
                return earlier;
            }
            Reported[signature] = null;
        }
        message = Cut(message);
        stackTrace = Cut(stackTrace);
        detail = Cut(detail);
        var now = DateTime.UtcNow;
        var json = SdkJson.Object(w =>
        {
            w.WriteString("kind", kind);
            w.WriteString("time", SdkJson.Time(now));
            w.WriteString("user_id", _userId);
            w.WriteString("type", type);
            w.WriteString("message", message);
            w.WriteString("stack_trace", stackTrace);
            w.WriteString("detail", detail);
        });
        var name = now.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture)
                   + "-" + kind + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) + ".json";
        var path = Path.Combine(ReportsDirectory(dataDir), name);
        string? written = path;
        try
        {
            SdkStorage.WriteAtomic(path, SdkStorage.Utf8.GetBytes(json));
            lock (Gate) Reported[signature] = path;
            Prune(ReportsDirectory(dataDir));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Crash reporting: a {kind} report could not be written to {path}: {e.Message}");
            written = null;
        }
        SdkCollector.Send(CollectorName, json);
        return written;
    }

    private static string Signature(string kind, string type, string message, string stackTrace) =>
        kind + "\n" + type + "\n" + (stackTrace.Length > 0 ? Cut(stackTrace) : Cut(message));

    private static string Cut(string text) =>
        text.Length <= MaxTextChars ? text : text[..MaxTextChars] + $"… ({text.Length - MaxTextChars} more characters)";

    // Keeps the newest MaxReports reports; names start with their UTC time, so name order is age order.
    private static void Prune(string dir)
    {
        lock (PruneGate)
        {
            string[] reports;
            try { reports = Directory.GetFiles(dir, "*.json"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
            if (reports.Length <= MaxReports) return;
            Array.Sort(reports, StringComparer.Ordinal);
            foreach (var old in reports.Take(reports.Length - MaxReports))
            {
                try { File.Delete(old); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Crash reporting: an old report could not be removed: {e.Message}");
                    return;
                }
            }
        }
    }

    private static readonly object PruneGate = new();

    /// <summary>No user identifier, nothing collected, no error reported yet (tests).</summary>
    public static void Reset()
    {
        StopCollecting();
        _userId = null;
        lock (Gate)
        {
            Reported.Clear();
            _repeats = 0;
        }
    }
}
