#nullable enable
using System.Diagnostics;
using Engine;

namespace App.Common.WebView
{
    /// <summary>What became of one bridge request.</summary>
    public enum BridgeRequestOutcome
    {
        /// <summary>Its action ran to the end.</summary>
        Run,
        /// <summary>Its action started and failed.</summary>
        Failed,
        /// <summary>No action ran: the text was not a request, or it named no known action.</summary>
        Dropped,
    }

    /// <summary>A bridge request as the dispatcher saw it: its text (secrets masked, clipped), the sender's origin (null when not known) and its outcome.</summary>
    public readonly record struct BridgeRequestRecord(long Seq, double Time, string Name, string Text, string? Origin, BridgeRequestOutcome Outcome, string? Reason);

    /// <summary>
    /// A callback sent to the page: its method, the script line's length, for an answer to a
    /// request the time since that request, and its payload: the JSON object the page's method is
    /// given ("" when it is given none), secrets masked, clipped.
    /// </summary>
    public readonly record struct BridgeCallbackRecord(long Seq, double Time, string Method, int Bytes, double? RoundTripSeconds, string Payload);

    /// <summary>A log line the inspector keeps: the page's own lines ("[page]") and the shell's warnings and errors (secrets masked, clipped).</summary>
    public readonly record struct InspectorLogLine(long Seq, DateTime TimeUtc, LogLevel Level, string Text, bool FromPage);

    /// <summary>
    /// Records what crosses the page bridge for the development inspector: the latest requests,
    /// callbacks and log lines in bounded rings (the oldest make room), and the frame rate. A
    /// callback named like a request's answer ("onGetPlayerPrefs" for "getPlayerPrefs", or the
    /// request's own name, as "log" echoes) is paired with the oldest request of that name that
    /// has no answer yet, which gives its round-trip time. Requests and callbacks come from the
    /// main thread, log lines from any thread; everything is guarded by one lock. Every kept text
    /// has the secret settings' values masked and is clipped (<see cref="MaxTextChars"/>,
    /// <see cref="MaxLineChars"/>), so the rings stay bounded in memory; recording is a scan of
    /// the text and a few field writes, and costs next to nothing while the overlay is hidden.
    /// </summary>
    public sealed class BridgeInspector : IDisposable
    {
        public const int RequestCapacity = 64;
        public const int CallbackCapacity = 64;
        public const int LogCapacity = 64;

        /// <summary>The longest request text or callback payload kept, in characters; a longer one is clipped and ends with <see cref="ClippedNote"/>.</summary>
        public const int MaxTextChars = 16 * 1024;

        /// <summary>The longest log line kept, in characters.</summary>
        public const int MaxLineChars = 2 * 1024;

        /// <summary>Ends a kept text that was clipped.</summary>
        public const string ClippedNote = "… [clipped]";

        /// <summary>Stands in a kept text for a secret setting's value.</summary>
        public const string SecretMask = "[secret]";

        /// <summary>The settings whose values are secrets: never kept, so never shown.</summary>
        public static readonly string[] SecretSettings = { "tarn_access_key", "adjust_app_token", Platform.Store.StoreSettings.StoreKeySetting };

        /// <summary>How many unanswered requests of one name are kept for pairing.</summary>
        private const int MaxPendingPerName = 16;

        /// <summary>The marker the page's log lines start with.</summary>
        public const string PagePrefix = "[page]";

        private readonly object _gate = new();
        private readonly Ring<BridgeRequestRecord> _requests = new(RequestCapacity);
        private readonly Ring<BridgeCallbackRecord> _callbacks = new(CallbackCapacity);
        private readonly Ring<InspectorLogLine> _lines = new(LogCapacity);
        private readonly Ring<double> _frames = new(240);
        private readonly Dictionary<string, Queue<double>> _pending = new(StringComparer.Ordinal);
        private readonly Func<double> _clock;
        private readonly bool _listening;
        private double _frameCostSum;
        private long _version;
        private long _seq;
        private readonly string[] _secrets;

        /// <param name="clock">Seconds on a monotonic clock (tests set their own); the process's stopwatch by default.</param>
        /// <param name="listenToLog">Whether the engine log's lines are taken (tests may feed them by hand).</param>
        /// <param name="secrets">The values masked in every kept text; by default those of <see cref="SecretSettings"/>, read once here.</param>
        public BridgeInspector(Func<double>? clock = null, bool listenToLog = true, IEnumerable<string>? secrets = null)
        {
            _clock = clock ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
            _secrets = SecretForms(secrets ?? SecretSettings.Select(n => App.Common.Util.Settings.Get(n, "")));
            _listening = listenToLog;
            if (listenToLog) Log.Written += OnLogWritten;
        }

        // Each secret as it may stand in a kept text: as it is, escaped in a JSON string (the
        // callbacks' payloads and the requests), and percent-encoded (a URL). Longest first, so a
        // secret that holds another is masked whole.
        private static string[] SecretForms(IEnumerable<string> values)
        {
            var forms = new HashSet<string>(StringComparer.Ordinal);
            foreach (var v in values)
            {
                if (string.IsNullOrEmpty(v)) continue;
                forms.Add(v);
                forms.Add(System.Text.Json.JsonSerializer.Serialize(v)[1..^1]);
                forms.Add(JsonEscaped(v, ascii: false, upperHex: false));
                forms.Add(JsonEscaped(v, ascii: true, upperHex: false));
                forms.Add(JsonEscaped(v, ascii: true, upperHex: true));
                forms.Add(Uri.EscapeDataString(v));
            }
            forms.Remove("");
            return forms.OrderByDescending(f => f.Length).ToArray();
        }

        // The text as a JSON string's content: quote, backslash and control characters escaped, and
        // with ascii every character beyond ASCII as "\u" and four hexadecimal digits (writers differ in their case).
        private static string JsonEscaped(string v, bool ascii, bool upperHex)
        {
            var sb = new System.Text.StringBuilder(v.Length + 8);
            foreach (var c in v)
            {
                if (c == '"' || c == '\\') sb.Append('\\').Append(c);
                else if (c < 0x20 || (ascii && c > 0x7E)) sb.Append("\\u").Append(((int)c).ToString(upperHex ? "X4" : "x4", System.Globalization.CultureInfo.InvariantCulture));
                else sb.Append(c);
            }
            return sb.ToString();
        }

        /// <summary>The text with every secret value masked (the view masks what it derives from a kept text too, such as decoded JSON).</summary>
        public string Mask(string text)
        {
            foreach (var secret in _secrets)
                if (text.Contains(secret, StringComparison.Ordinal)) text = text.Replace(secret, SecretMask, StringComparison.Ordinal);
            return text;
        }

        /// <summary>Changes whenever something is recorded; the view redraws its lists only then.</summary>
        public long Version => Interlocked.Read(ref _version);

        /// <summary>
        /// Notes a request as the dispatcher takes it (before its action runs, so that an answer the
        /// action sends at once is paired with it); returns its number for <see cref="RequestFailed"/>.
        /// </summary>
        public long RequestSeen(string? name, string? text, string? origin, BridgeRequestOutcome outcome, string? reason = null)
        {
            var now = _clock();
            lock (_gate)
            {
                var seq = ++_seq;
                _requests.Add(new BridgeRequestRecord(seq, now, name ?? "", Keep(text, MaxTextChars), origin, outcome, reason == null ? null : Mask(reason)));
                if (outcome != BridgeRequestOutcome.Dropped && !string.IsNullOrEmpty(name))
                {
                    if (!_pending.TryGetValue(name, out var q))
                    {
                        // Names reach here only from the dispatcher's fixed table, so this stays small.
                        q = new Queue<double>();
                        _pending[name] = q;
                    }
                    if (q.Count >= MaxPendingPerName) q.Dequeue();
                    q.Enqueue(now);
                }
                _version++;
                return seq;
            }
        }

        /// <summary>Marks a request noted by <see cref="RequestSeen"/> as failed (its action threw).</summary>
        public void RequestFailed(long seq, string reason)
        {
            lock (_gate)
            {
                _requests.Replace(r => r.Seq == seq, r => r with { Outcome = BridgeRequestOutcome.Failed, Reason = Mask(reason) });
                _version++;
            }
        }

        /// <summary>Notes a callback sent to the page: its method and its script line, whose argument is kept as the payload.</summary>
        public void CallbackSent(string method, string line)
        {
            var now = _clock();
            var payload = Keep(PayloadOf(line), MaxTextChars);
            lock (_gate)
            {
                double? roundTrip = null;
                var q = PendingFor(method);
                if (q != null) roundTrip = now - q.Dequeue();
                _callbacks.Add(new BridgeCallbackRecord(++_seq, now, method, line.Length, roundTrip, payload));
                _version++;
            }
        }

        /// <summary>
        /// The JSON object a callback line hands the page: the string literal of its
        /// "JSON.parse(...)" decoded; "" when the method is called with nothing; the argument as
        /// it stands when it is not such a literal.
        /// </summary>
        internal static string PayloadOf(string line)
        {
            var open = line.IndexOf('(');
            var close = line.LastIndexOf(')');
            if (open < 0 || close <= open) return "";
            var arg = line.AsSpan(open + 1, close - open - 1).Trim();
            const string parse = "JSON.parse(";
            if (arg.StartsWith(parse, StringComparison.Ordinal) && arg.EndsWith(")", StringComparison.Ordinal))
            {
                var literal = arg[parse.Length..^1].Trim().ToString();
                try
                {
                    if (System.Text.Json.JsonSerializer.Deserialize<string>(literal) is { } json) return json;
                }
                catch (System.Text.Json.JsonException)
                {
                    // Not a JSON string literal: kept as written.
                }
            }
            return arg.ToString();
        }

        // The oldest unanswered request this callback answers: "onX" answers "x", a method answers its own name.
        private Queue<double>? PendingFor(string method)
        {
            if (method.Length > 2 && method.StartsWith("on", StringComparison.Ordinal) && char.IsUpper(method[2]))
            {
                var name = char.ToLowerInvariant(method[2]) + method[3..];
                if (_pending.TryGetValue(name, out var q) && q.Count > 0) return q;
            }
            return _pending.TryGetValue(method, out var own) && own.Count > 0 ? own : null;
        }

        /// <summary>Notes the end of a frame and its main-thread cost.</summary>
        public void FrameEnded(double costSeconds)
        {
            var now = _clock();
            lock (_gate)
            {
                _frames.Add(now);
                _frameCostSum = _frameCostSum * 0.9 + costSeconds * 0.1;
            }
        }

        /// <summary>Takes a log entry: the page's lines at every level, the shell's from warnings up (a development run writes its hints as warnings).</summary>
        public void OnLogWritten(LogEntry entry)
        {
            var fromPage = entry.Message.StartsWith(PagePrefix, StringComparison.Ordinal);
            if (fromPage ? Volatile.Read(ref _pageFeed) : entry.Level < LogLevel.Warning) return;
            Note(entry, fromPage);
        }

        /// <summary>
        /// Takes the page's lines as the page's console log writes them, at every level (the engine
        /// log keeps only errors after boot); the engine log's copies of them are then passed over.
        /// </summary>
        public void OnPageLine(LogLevel level, string line)
        {
            Volatile.Write(ref _pageFeed, true);
            Note(new LogEntry(level, line, DateTime.UtcNow), fromPage: true);
        }

        private bool _pageFeed;

        private void Note(LogEntry entry, bool fromPage)
        {
            // Raised under the log's own lock: only a few field writes here, and nothing logs.
            lock (_gate)
            {
                _lines.Add(new InspectorLogLine(++_seq, entry.TimeUtc, entry.Level, Keep(entry.Message, MaxLineChars), fromPage));
                _version++;
            }
        }

        /// <summary>The recorded requests, oldest first.</summary>
        public BridgeRequestRecord[] Requests() { lock (_gate) return _requests.ToArray(); }

        /// <summary>The recorded callbacks, oldest first.</summary>
        public BridgeCallbackRecord[] Callbacks() { lock (_gate) return _callbacks.ToArray(); }

        /// <summary>The recorded log lines, oldest first.</summary>
        public InspectorLogLine[] LogLines() { lock (_gate) return _lines.ToArray(); }

        /// <summary>Frames that ended in the last second before the latest one, and the smoothed main-thread cost per frame in seconds.</summary>
        public (int FramesPerSecond, double FrameCost) FrameRate()
        {
            lock (_gate)
            {
                var frames = _frames.ToArray();
                if (frames.Length == 0) return (0, 0);
                var last = frames[^1];
                var n = 0;
                for (var i = frames.Length - 1; i >= 0 && last - frames[i] < 1.0; i--) n++;
                return (n, _frameCostSum);
            }
        }

        // Masks the whole text first, so that clipping never leaves part of a secret behind.
        private string Keep(string? s, int max)
        {
            if (string.IsNullOrEmpty(s)) return "";
            s = Mask(s);
            return s.Length <= max ? s : s[..max] + ClippedNote;
        }

        public void Dispose()
        {
            if (_listening) Log.Written -= OnLogWritten;
        }

        /// <summary>A fixed-size ring: adding to a full ring overwrites the oldest item.</summary>
        private sealed class Ring<T>(int capacity)
        {
            private readonly T[] _items = new T[capacity];
            private int _start;
            private int _count;

            public void Add(T item)
            {
                if (_count < _items.Length) _items[(_start + _count++) % _items.Length] = item;
                else
                {
                    _items[_start] = item;
                    _start = (_start + 1) % _items.Length;
                }
            }

            public void Replace(Func<T, bool> match, Func<T, T> change)
            {
                for (var i = 0; i < _count; i++)
                {
                    var j = (_start + i) % _items.Length;
                    if (match(_items[j])) _items[j] = change(_items[j]);
                }
            }

            public T[] ToArray()
            {
                var result = new T[_count];
                for (var i = 0; i < _count; i++) result[i] = _items[(_start + i) % _items.Length];
                return result;
            }
        }
    }
}
