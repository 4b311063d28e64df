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

    /// <summary>
    /// What the service keeps for one host (one run of the app): the user identifier, what was
    /// reported, and the subscriptions of collecting, which end with the host.
    /// </summary>
    private sealed class State(EngineHost host) : IDisposable
    {
        public readonly object Gate = new();
        public readonly Dictionary<string, string?> Reported = new(StringComparer.Ordinal);
        public volatile string? UserId;
        public bool Collecting;
        public long Repeats;
        // The data folder of the host that made this state: where its reports go, also from other threads.
        public readonly string? DataDir = host.Options.ResolveDataDir();

        public void Dispose() => StopCollecting(this);
    }

    private static readonly HostLocal<State> S = new(host => new State(host));

    /// <summary>The most reports the folder keeps.</summary>
    public const int MaxReports = 100;

    /// <summary>The longest message, trace or detail a report keeps, in characters.</summary>
    public const int MaxTextChars = 64 * 1024;

    private const int MaxDistinct = 10_000;

    /// <summary>How many reports were left out this run because the same error was reported already.</summary>
    public static long RepeatsLeftOut
    {
        get
        {
            if (S.ValueOrNull is not { } s) return 0;
            lock (s.Gate) return s.Repeats;
        }
    }

    /// <summary>The identifier attached to later reports, or null while none is set.</summary>
    public static string? UserId => S.ValueOrNull?.UserId;

    /// <summary>Whether unhandled and fatal errors are being collected.</summary>
    public static bool IsCollecting
    {
        get
        {
            if (S.ValueOrNull is not { } s) return false;
            lock (s.Gate) return s.Collecting;
        }
    }

    public static string ReportsDirectory(string dataDir) => SdkStorage.CrashDirectory(dataDir);

    public static void SetUserId(string userId) => S.Value.UserId = userId;

    /// <summary>Writes a non-fatal report of <paramref name="error"/> with its stack trace; returns the report's path, or null when it could not be written (then logged).</summary>
    public static string? RecordException(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return Write(S.Value, SdkStorage.DataDirectory, "non_fatal", error.GetType().FullName ?? error.GetType().Name, error.Message,
            error.StackTrace ?? "", error.ToString());
    }

    /// <summary>
    /// Starts collecting the unhandled and fatal errors of the process for the running host
    /// (once; later calls do nothing). Ending the host stops it.
    /// </summary>
    internal static void StartCollecting()
    {
        var s = S.Value;
        lock (s.Gate)
        {
            if (s.Collecting) return;
            s.Collecting = true;
            Log.Written += s.OnLogWritten;
            TaskScheduler.UnobservedTaskException += s.OnUnobservedTask;
            AppDomain.CurrentDomain.UnhandledException += s.OnFatal;
        }
    }

    private static void StopCollecting(State s)
    {
        lock (s.Gate)
        {
            if (!s.Collecting) return;
            s.Collecting = false;
            Log.Written -= s.OnLogWritten;
            TaskScheduler.UnobservedTaskException -= s.OnUnobservedTask;
            AppDomain.CurrentDomain.UnhandledException -= s.OnFatal;
        }
    }

    // Called under the log's lock: the report is written on a worker thread, away from it.
    private static void OnLogWritten(this State s, LogEntry entry)
    {
        if (entry.Level != LogLevel.Exception || !entry.Message.StartsWith(UnhandledPrefix, StringComparison.Ordinal)) return;
        if (s.DataDir is not { } dataDir) return;
        var text = entry.Message[UnhandledPrefix.Length..];
        var (type, message, trace) = SplitErrorText(text);
        // A repeat is only counted, here, so that a flood of one error sends no work to other threads.
        lock (s.Gate)
        {
            if (s.Reported.ContainsKey(Signature("unhandled", type, message, trace)))
            {
                s.Repeats++;
                return;
            }
        }
        Task.Run(() => Write(s, dataDir, "unhandled", type, message, trace, text));
    }

    private static void OnUnobservedTask(this State s, object? sender, UnobservedTaskExceptionEventArgs e)
    {
        if (s.DataDir is not { } dataDir) return;
        var error = e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerException! : e.Exception;
        Write(s, dataDir, "unhandled", error.GetType().FullName ?? "", error.Message, error.StackTrace ?? "", error.ToString());
    }

    private static void OnFatal(this State s, object sender, UnhandledExceptionEventArgs e)
    {
        if (s.DataDir is not { } dataDir) return;
        if (e.ExceptionObject is Exception error)
            Write(s, dataDir, "fatal", error.GetType().FullName ?? "", error.Message, error.StackTrace ?? "", error.ToString());
        else
            Write(s, dataDir, "fatal", "", e.ExceptionObject?.ToString() ?? "", "", e.ExceptionObject?.ToString() ?? "");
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

    private static string? Write(State s, string dataDir, string kind, string type, string message, string stackTrace, string detail)
    {
        var signature = Signature(kind, type, message, stackTrace);
        lock (s.Gate)
        {
            if (s.Reported.TryGetValue(signature, out var earlier) || s.Reported.Count >= MaxDistinct)
            {
                s.Repeats++;
                return earlier;
            }
            s.Reported[signature] = null;
        }
        message = Cut(message);
        stackTrace = Cut(stackTrace);
        detail = Cut(detail);
        var now = DateTime.UtcNow;
        var json = SdkJson.Object(w =>
        {
            w.WriteString("kind", kind);
            w.WriteString("time", SdkJson.Time(now));
            w.WriteString("user_id", s.UserId);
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
            lock (s.Gate) s.Reported[signature] = path;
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
}
