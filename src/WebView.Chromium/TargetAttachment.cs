using System.Text.Json;
using PuppeteerSharp;

namespace WebView.Chromium;

/// <summary>One protocol event of a target's session, kept in arrival order.</summary>
internal sealed record CdpEvent(string Method, JsonElement Params)
{
    /// <summary>A screencast frame's image, taken out of the message; its params keep only the metadata.</summary>
    public EncodedFrame? Frame { get; init; }

    /// <summary>Synthetic event: the session ended (target closed or browser gone).</summary>
    public const string Detached = "@detached";
}

/// <summary>
/// A page target and the session attached to it
/// (<see href="https://chromedevtools.github.io/devtools-protocol/tot/Target/">DevTools protocol, Target domain</see>). Its events are buffered from the moment the
/// session exists until a view adopts it, so nothing reported during set-up is lost. Screencast
/// frames are acknowledged here, on the connection's own thread, the moment they arrive, so the
/// browser never throttles the frame rate waiting for a slow consumer.
/// </summary>
internal sealed class TargetAttachment
{
    private readonly object _gate = new();
    private List<CdpEvent>? _buffer = [];
    private Action<CdpEvent>? _sink;
    private int _detached;
    private int _recovering;

    public TargetAttachment(BrowserInstance browser, ICDPSession session, string targetId)
    {
        Browser = browser;
        Session = session;
        TargetId = targetId;
        session.MessageReceived += OnMessage;
        session.Disconnected += (_, _) => MarkDetached();
    }

    public BrowserInstance Browser { get; }
    public ICDPSession Session { get; }
    public string TargetId { get; }
    public string? OpenerId { get; set; }
    public bool IsDetached => Volatile.Read(ref _detached) != 0;

    /// <summary>
    /// Looks at each event on the protocol thread before it is copied: it is kept, dropped, or
    /// replaced by another event (<see cref="Admission"/>).
    /// </summary>
    public Func<string, JsonElement, Admission>? Admit { get; set; }

    /// <summary>True once the page was found wedged and is being replaced.</summary>
    public bool IsRecovering => Volatile.Read(ref _recovering) != 0;

    /// <summary>Claims the recovery of a wedged page; false when it is already under way.</summary>
    public bool BeginRecovery() => Interlocked.Exchange(ref _recovering, 1) == 0;

    /// <summary>Sends the buffered events to <paramref name="sink"/>, then every later one as it arrives.</summary>
    public void Adopt(Action<CdpEvent> sink)
    {
        lock (_gate)
        {
            foreach (var e in _buffer ?? [])
                sink(e);
            _buffer = null;
            _sink = sink;
        }
    }

    /// <summary>Reports the end of the session once, as a <see cref="CdpEvent.Detached"/> event.</summary>
    public void MarkDetached()
    {
        if (Interlocked.Exchange(ref _detached, 1) != 0)
            return;
        Deliver(new CdpEvent(CdpEvent.Detached, default));
    }

    private void OnMessage(object? sender, MessageEventArgs e)
    {
        if (Admit is { } admit && e.MessageData.ValueKind != JsonValueKind.Undefined && admit(e.MessageID, e.MessageData) is { Kept: false } refused)
        {
            if (refused.Replacement is { } replacement)
                Deliver(replacement);
            return;
        }
        if (e.MessageID == "Page.screencastFrame" && e.MessageData.ValueKind == JsonValueKind.Object)
        {
            OnScreencastFrame(e.MessageData);
            return;
        }
        var data = e.MessageData.ValueKind == JsonValueKind.Undefined ? default : e.MessageData.Clone();
        Deliver(new CdpEvent(e.MessageID, data));
    }

    /// <summary>
    /// Acknowledges a frame at once and copies out only its image text and its metadata: the
    /// message's other copy of the whole image (a clone of the document) is never made.
    /// </summary>
    private void OnScreencastFrame(JsonElement message)
    {
        if (message.TryGetProperty("sessionId", out var frameSession) && frameSession.TryGetInt32(out var frameId))
        {
            // Page.screencastFrameAck: the browser sends the next frame only once this one is acknowledged.
            var ack = Session.SendAsync("Page.screencastFrameAck", new { sessionId = frameId }, false);
            ack.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
        var metadata = message.TryGetProperty("metadata", out var m) ? m.Clone() : default;
        EncodedFrame? frame = null;
        if (message.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.String)
            frame = EncodedFrame.FromJson(data);
        Deliver(new CdpEvent("Page.screencastFrame", metadata) { Frame = frame });
    }

    private void Deliver(CdpEvent e)
    {
        lock (_gate)
        {
            if (_sink is not null)
                _sink(e);
            else
                _buffer?.Add(e);
        }
    }
}
