using System.Text.Json;
using PuppeteerSharp;

namespace WebView.Chromium;

/// <summary>
/// Watching the page. While the page is shown or has input on its way, a trivial script
/// (Runtime.evaluate of "0") goes to it every probe interval; what is answered, and the input
/// answered or not, feed the <see cref="PageWatchdog"/>, which judges the page: answering, busy,
/// paused in a debugger, not responding (the player is asked to wait or reload) or stuck for good
/// (its target closed, so the view gets a fresh page, as after a renderer crash).
/// </summary>
/// <remarks>
/// Debugger pauses are seen on the inspector sessions a developer's DevTools attach through the
/// browser (Debugger.paused, Debugger.resumed;
/// <see href="https://chromedevtools.github.io/devtools-protocol/tot/Debugger/">DevTools protocol, Debugger domain</see>):
/// the shell's own session leaves the Debugger domain off, since with it on a page's stray
/// <c>debugger;</c> statement would stop the page for a player who has no debugger to resume it.
/// While the page is paused, the shell's scripts for it (its callbacks) are held, in order and
/// bounded by the view's backlog limits, and sent when it runs again.
/// Thread: its timer's, the protocol thread's (answers, inspector sessions) and the callers' of
/// the view; every field is guarded by one lock.
/// </remarks>
internal sealed class PageWatch
{
    private readonly ChromiumView _view;
    private readonly PageTarget _target;
    private readonly Screencast _screencast;
    private readonly ViewOptions _options;
    private readonly object _watchGate = new();
    private readonly PageWatchdog _watchdog;
    private readonly Queue<HeldScript> _held = new();
    private Timer? _timer;
    // The page the watchdog's knowledge is of; answers from another are ignored.
    private TargetAttachment? _watched;
    private long _heldBytes;
    private long _heldDropped;

    public PageWatch(ChromiumView view, PageTarget target, Screencast screencast, ViewOptions options, WatchdogTimes times)
    {
        _view = view;
        _target = target;
        _screencast = screencast;
        _options = options;
        _watchdog = new PageWatchdog(times);
    }

    /// <summary>Whether a debugger holds the page paused now.</summary>
    public bool IsPausedInDebugger
    {
        get { lock (_watchGate) return _watchdog.IsPaused; }
    }

    /// <summary>The player chose to wait for a page that is not responding: it gets the longer time again before they are asked again.</summary>
    public void KeepWaiting()
    {
        lock (_watchGate)
            _watchdog.PlayerWaited();
    }

    /// <summary>Replaces the page by a fresh one because the player chose to reload it.</summary>
    public Task ReplacePageAsync()
    {
        var attachment = _target.Live;
        if (attachment is null)
            return Task.CompletedTask;
        lock (_watchGate)
        {
            if (!ReferenceEquals(_watched, attachment) || !_watchdog.Replace("the player chose to reload it"))
                return Task.CompletedTask;
        }
        return ReplaceAsync(attachment, _watchdog.Reason!, inputStuck: false);
    }

    /// <summary>Starts the probe timer; a pop-up is not watched.</summary>
    public void Start()
    {
        if (_view.Opener is not null)
            return; // A pop-up shares its opener's fate; the main page is the game.
        var interval = _watchdog.Times.ProbeInterval;
        _timer = new Timer(_ => Watch(), null, interval, interval);
    }

    /// <summary>A fresh page is this view's: the watchdog starts anew, and callbacks held for the page before are let go.</summary>
    public void Begin(TargetAttachment attachment)
    {
        List<HeldScript> orphans;
        lock (_watchGate)
        {
            _watched = attachment;
            _watchdog.Reset();
            orphans = TakeHeld();
        }
        foreach (var held in orphans)
            held.Completion.TrySetException(new ChromiumException("The page the script was for is gone."));
    }

    /// <summary>The view is done: the timer stops and held scripts fail.</summary>
    public void Stop()
    {
        _timer?.Dispose();
        List<HeldScript> orphans;
        lock (_watchGate)
        {
            _watched = null;
            orphans = TakeHeld();
        }
        foreach (var held in orphans)
            held.Completion.TrySetException(new ObjectDisposedException(nameof(ChromiumView)));
    }

    private void Watch()
    {
        var attachment = _target.Live;
        if (_view.IsDisposed || attachment is null || attachment.IsDetached || attachment.IsRecovering)
            return;
        WatchdogAction action;
        DateTimeOffset? probeSent = null;
        string? reason;
        bool inputStuck;
        lock (_watchGate)
        {
            if (!ReferenceEquals(_watched, attachment))
                return;
            var state = _watchdog.State;
            action = _watchdog.Tick();
            reason = _watchdog.Reason;
            inputStuck = _watchdog.InputStuck;
            var watched = _screencast.IsOn || _watchdog.HasPendingInput || state is PageState.Busy or PageState.NotResponding;
            if (watched && _watchdog.ShouldProbe)
                probeSent = _watchdog.ProbeSent();
        }
        if (probeSent is { } sentAt)
            Probe(attachment, sentAt);
        switch (action)
        {
            case WatchdogAction.Ask:
                _view.Owner.Diagnostic($"Chromium: the page of target {attachment.TargetId} has answered no script for {_watchdog.Times.AskAfter.TotalSeconds:0.#} s; the player is asked to wait or reload.");
                _view.Post(_view.Events.NotAnswering);
                break;
            case WatchdogAction.Withdraw:
                _view.Post(_view.Events.Answering);
                break;
            case WatchdogAction.Replace:
                _ = ReplaceAsync(attachment, reason!, inputStuck);
                break;
        }
    }

    /// <summary>Sends the trivial script; its answer, or its loss, goes to the watchdog.</summary>
    private void Probe(TargetAttachment attachment, DateTimeOffset sentAt)
    {
        Task<JsonElement?> sent;
        try
        {
            sent = attachment.Session.SendAsync("Runtime.evaluate", new { expression = "0", returnByValue = true, silent = true });
        }
        catch (Exception)
        {
            lock (_watchGate)
                _watchdog.ProbeLost();
            return;
        }
        sent.ContinueWith(t =>
        {
            // An error the page itself gave (no context yet during a navigation, say) is an answer too.
            var answered = t.IsCompletedSuccessfully || t.Exception?.GetBaseException() is MessageException;
            lock (_watchGate)
            {
                if (!ReferenceEquals(_watched, attachment))
                    return;
                if (answered)
                    _watchdog.ProbeAnswered(sentAt);
                else
                    _watchdog.ProbeLost();
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>
    /// Replaces a stuck page: closes its target, whose end brings the view a fresh page and
    /// raises <see cref="ContentProcessTerminated"/>, as a renderer crash does.
    /// </summary>
    private async Task ReplaceAsync(TargetAttachment attachment, string reason, bool inputStuck)
    {
        if (attachment.IsDetached || !attachment.BeginRecovery())
            return;
        _view.Post(() => _view.Events.Stuck(inputStuck, reason));
        _view.Owner.Diagnostic(inputStuck
            ? $"Chromium: the page of target {attachment.TargetId} stopped taking input ({reason}); it is replaced by a fresh page."
            : $"Chromium: the page of target {attachment.TargetId} is replaced by a fresh page ({reason}).");
        try
        {
            await _target.CloseAsync(attachment).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            _view.Owner.Diagnostic($"Chromium: the stuck page could not be closed ({ex.Message}); it is let go.");
        }
        // The close is reported as the end of the session; where it is not, the view lets the target go itself.
        if (!attachment.IsDetached)
        {
            await Task.Delay(_target.CommandTimeout / 5).ConfigureAwait(false);
            if (!attachment.IsDetached)
            {
                attachment.Browser.Release(attachment);
                attachment.MarkDetached();
            }
        }
    }

    // ---- input as the watchdog sees it --------------------------------------------------------

    /// <summary>Tells the watchdog of an input event on its way; it is crossed off when <paramref name="sent"/> ends, however it ends.</summary>
    public void WatchInput(TargetAttachment attachment, string method, Task sent)
    {
        long token;
        lock (_watchGate)
        {
            if (!ReferenceEquals(_watched, attachment))
                return;
            token = _watchdog.InputSent(method);
        }
        sent.ContinueWith(_ =>
        {
            lock (_watchGate)
            {
                if (ReferenceEquals(_watched, attachment))
                    _watchdog.InputAnswered(token);
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    // ---- the debugger -------------------------------------------------------------------------

    /// <summary>
    /// Follows a developer's inspector session of this view's page: its debugger's pauses and
    /// resumes, and its end (which resumes what it paused).
    /// </summary>
    public void WatchInspector(ICDPSession session)
    {
        session.MessageReceived += (_, e) =>
        {
            if (e.MessageID == "Debugger.paused")
                OnDebuggerPaused(session);
            else if (e.MessageID == "Debugger.resumed")
                OnDebuggerResumed(session);
        };
        session.Disconnected += (_, _) => OnDebuggerResumed(session);
    }

    private void OnDebuggerPaused(object session)
    {
        bool first;
        lock (_watchGate)
        {
            first = !_watchdog.IsPaused;
            _watchdog.Paused(session);
        }
        if (first)
            _view.Owner.Diagnostic("Chromium: the page is paused in the debugger; its input is not judged and the shell's scripts for it wait until it runs again.");
    }

    private void OnDebuggerResumed(object session)
    {
        int released;
        long dropped;
        lock (_watchGate)
        {
            if (!_watchdog.IsPaused)
                return;
            _watchdog.Resumed(session);
            if (_watchdog.IsPaused)
                return;
            // Sent under the lock, in the order they were given: a newer script cannot overtake them.
            var attachment = _target.Live;
            var held = TakeHeld();
            released = held.Count;
            foreach (var script in held)
                script.Start(_target, attachment);
            dropped = _heldDropped;
            _heldDropped = 0;
        }
        if (released > 0 || dropped > 0)
            _view.Owner.Diagnostic($"Chromium: the page runs again; {released} held scripts sent to it in order" +
                              (dropped > 0 ? $", {dropped} dropped while it was paused (at most {_options.MaxHeldScripts} or {_options.MaxHeldScriptBytes >> 20} MiB held)." : "."));
    }

    /// <summary>
    /// Starts evaluating <paramref name="args"/> on <paramref name="attachment"/> now, or holds it
    /// while the page is paused in a debugger; a full hold refuses it.
    /// </summary>
    public Task<JsonElement> EvaluateOrHold(TargetAttachment attachment, object args, string script)
    {
        lock (_watchGate)
        {
            if (!_watchdog.IsPaused || !ReferenceEquals(_watched, attachment))
                return _target.SendOnAsync(attachment, "Runtime.evaluate", args);
            var bytes = (long)script.Length * 2 + 1;
            if (_held.Count >= _options.MaxHeldScripts || _heldBytes + bytes > _options.MaxHeldScriptBytes)
            {
                _heldDropped++;
                return Task.FromException<JsonElement>(new ChromiumException(
                    "The page is paused in the debugger and as many scripts as may wait for it are waiting; this one is dropped."));
            }
            var held = new HeldScript(args, bytes);
            _held.Enqueue(held);
            _heldBytes += bytes;
            return held.Completion.Task;
        }
    }

    private List<HeldScript> TakeHeld()
    {
        var all = _held.ToList();
        _held.Clear();
        _heldBytes = 0;
        return all;
    }

    /// <summary>A script of the shell waiting for the page to run again.</summary>
    private sealed class HeldScript(object args, long bytes)
    {
        public object Args { get; } = args;
        public long Bytes { get; } = bytes;
        public TaskCompletionSource<JsonElement> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Start(PageTarget target, TargetAttachment? attachment)
        {
            if (attachment is null || attachment.IsDetached)
            {
                Completion.TrySetException(new ChromiumException("The page the script was for is gone."));
                return;
            }
            target.SendOnAsync(attachment, "Runtime.evaluate", Args).ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully)
                    Completion.TrySetResult(t.Result);
                else
                    Completion.TrySetException(t.Exception!.InnerExceptions);
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }
}
