using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;

namespace WebView;

// The view's inbox of bridge messages, the one place they wait between the browser and the main
// thread, bounded by InboxLimits: a page that floods the bridge loses what does not fit (counted
// in one summary line a second) and cannot take the shell's memory, its frames or its input. A
// page within the limits loses nothing. Also the answer road: callback scripts sent one way.
public partial class WebViewComponent
{
    /// <summary>The longest bridge message taken, in bytes (longer ones are dropped with an error line); read when the page is made.</summary>
    public int MaxMessageBytes { get; set; } = 1 << 20;

    /// <summary>
    /// How much the view's inbox holds for the main thread; more is dropped and counted. Read as
    /// each message arrives, so it may be changed at any time (from any thread).
    /// </summary>
    public BridgeInboxLimits InboxLimits
    {
        get => Volatile.Read(ref _inboxLimits);
        set => Volatile.Write(ref _inboxLimits, value ?? throw new ArgumentNullException(nameof(value)));
    }

    private BridgeInboxLimits _inboxLimits = BridgeInboxLimits.Default;

    /// <summary>Script evaluations that may be under way in the page at once; more are dropped and counted.</summary>
    public const int MaxEvaluating = 4096;

    /// <summary>Input events that may wait for the page; more (only while the page does not take input) are dropped.</summary>
    private const int MaxPendingInput = 256;

    /// <summary>Main-thread time the messages may take per frame once they pile up.</summary>
    private static readonly long DrainBudget = Stopwatch.Frequency * 4 / 1000;

    private readonly ConcurrentQueue<(string Raw, string Origin)> _messages = new();
    private long _backlog;
    private long _backlogBytes;
    private int _drainPosted;
    private bool _drainAtFrame;
    private long _messagesDropped;
    private long _evaluationsDropped;
    private int _evaluating;
    private long _lastSummary = Stopwatch.GetTimestamp();
    private MainThreadQueue? _queue;

    /// <summary>Bridge messages dropped so far because the page sent faster than the shell handles them.</summary>
    public long MessagesDroppedTotal => Interlocked.Read(ref _messagesDroppedTotal);
    private long _messagesDroppedTotal;

    private void CountDropped(long count)
    {
        Interlocked.Add(ref _messagesDropped, count);
        Interlocked.Add(ref _messagesDroppedTotal, count);
    }

    /// <summary>Runs on the view's thread: keeps the message for the main thread if there is room.</summary>
    private void Enqueue(string origin, string raw, MainThreadQueue queue)
    {
        _queue ??= queue;
        var limits = InboxLimits;
        var count = Interlocked.Increment(ref _backlog);
        var bytes = Interlocked.Add(ref _backlogBytes, raw.Length + 1);
        if (count > limits.Messages || bytes > limits.Bytes)
        {
            Interlocked.Decrement(ref _backlog);
            Interlocked.Add(ref _backlogBytes, -(raw.Length + 1));
            CountDropped(1);
            return;
        }
        _messages.Enqueue((raw, origin));
        if (Interlocked.Exchange(ref _drainPosted, 1) == 0) queue.Post(Drain);
    }

    /// <summary>
    /// Hands waiting messages to the listeners in arrival order. Past its time budget it stops and
    /// lets the next frame go on; the frame loop then gives it the same budget each frame, so a
    /// flood costs at most that much of every frame.
    /// </summary>
    private void Drain()
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            while (_messages.TryDequeue(out var message))
            {
                var raw = message.Raw;
                Interlocked.Decrement(ref _backlog);
                Interlocked.Add(ref _backlogBytes, -(raw.Length + 1));
                if (!_closed) RaiseMessage(raw, message.Origin);
                if (Stopwatch.GetTimestamp() - start > DrainBudget && !_messages.IsEmpty)
                {
                    _drainAtFrame = true;
                    return;
                }
            }
        }
        catch
        {
            // The listener's failure is the queue's to log; the messages after it still go.
            _drainAtFrame = true;
            throw;
        }
        Volatile.Write(ref _drainPosted, 0);
        if (!_messages.IsEmpty && Interlocked.Exchange(ref _drainPosted, 1) == 0) _queue?.Post(Drain);
    }

    /// <summary>Each frame: the messages left over by the last drain, and the summary of what was dropped.</summary>
    private void PumpBridge()
    {
        if (_drainAtFrame)
        {
            _drainAtFrame = false;
            Drain();
        }
        var now = Stopwatch.GetTimestamp();
        if (now - _lastSummary < Stopwatch.Frequency) return;
        var seconds = (now - _lastSummary) / (double)Stopwatch.Frequency;
        _lastSummary = now;
        var messages = Interlocked.Exchange(ref _messagesDropped, 0);
        var evaluations = Interlocked.Exchange(ref _evaluationsDropped, 0);
        if (messages == 0 && evaluations == 0) return;
        var parts = new List<string>();
        var limits = InboxLimits;
        if (messages > 0) parts.Add(messages + " bridge messages dropped (backlog of " + limits.Messages + " messages or " + (limits.Bytes >> 20) + " MiB full)");
        if (evaluations > 0) parts.Add(evaluations + " page callbacks dropped (" + MaxEvaluating + " script evaluations under way)");
        Log.Error("Web view: the page sends faster than the shell handles it: " + string.Join(", ", parts) +
                  " in the last " + seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s.");
    }

    /// <summary>
    /// Sends a script to the page one way, in order with the view's other operations: nothing of
    /// its outcome comes back to the main thread (see <see cref="PageLanes.Send"/>).
    /// </summary>
    public void SendScript(string script, Action<string>? scriptError) => _lanes.Send(script, scriptError);

    private bool BeginEvaluation()
    {
        if (Interlocked.Increment(ref _evaluating) <= MaxEvaluating) return true;
        Interlocked.Decrement(ref _evaluating);
        Interlocked.Increment(ref _evaluationsDropped);
        return false;
    }

    private void EndEvaluation() => Interlocked.Decrement(ref _evaluating);
}

/// <summary>
/// The bounds of a web view's inbox of bridge messages: how many may wait for the main thread,
/// and how many bytes of address text (each message counts one byte more, so an empty one counts too).
/// </summary>
public sealed record BridgeInboxLimits(int Messages = 16384, long Bytes = 32L << 20)
{
    public static readonly BridgeInboxLimits Default = new();
}
