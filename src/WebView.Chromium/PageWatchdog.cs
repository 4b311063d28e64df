namespace WebView.Chromium;

/// <summary>How long the watchdog gives a page; the defaults suit a player, tests shorten them.</summary>
internal sealed record WatchdogTimes
{
    /// <summary>How often the page is asked to run a trivial script while it is watched.</summary>
    public TimeSpan ProbeInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>No script answered for this long: the player is asked whether to wait or reload.</summary>
    public TimeSpan AskAfter { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// No script answered for this long, the player's question unanswered too: the page is
    /// replaced without asking. After the player chose to wait, the page has this long again
    /// before the question comes back.
    /// </summary>
    public TimeSpan GiveUpAfter { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>An input event unanswered this long while scripts still answer: the page's input is stuck.</summary>
    public TimeSpan InputAfter { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>
    /// Events queued before a script are answered before it: an input still unanswered this long
    /// after a later script's answer came is lost, not on its way.
    /// </summary>
    public TimeSpan Settle { get; init; } = TimeSpan.FromMilliseconds(500);
}

/// <summary>What the page looks like to the watchdog.</summary>
internal enum PageState
{
    /// <summary>Scripts answer (or nothing is waiting for an answer).</summary>
    Answering,

    /// <summary>A script is unanswered, not yet for long.</summary>
    Busy,

    /// <summary>Stopped in a debugger: nothing it leaves unanswered counts.</summary>
    Paused,

    /// <summary>No script answered for <see cref="WatchdogTimes.AskAfter"/>; the player has been asked.</summary>
    NotResponding,

    /// <summary>Found stuck for good: it is being replaced.</summary>
    Replaced,
}

/// <summary>What the view does after a tick of the watchdog.</summary>
internal enum WatchdogAction
{
    None,

    /// <summary>Ask the player whether to wait or reload.</summary>
    Ask,

    /// <summary>The page answers again (or is paused): take the question away.</summary>
    Withdraw,

    /// <summary>Replace the page by a fresh one, as after a renderer crash; <see cref="PageWatchdog.Reason"/> says why.</summary>
    Replace,
}

/// <summary>
/// Decides whether a page is answering, busy, paused in a debugger, not responding or stuck for
/// good, from what it is told: trivial scripts sent to the page and answered (the probe), input
/// events sent and answered, debugger pauses and resumes (any number of sessions may pause the
/// page; it runs again when none holds it), the player's choice to wait, and the passing of time.
/// </summary>
/// <remarks>
/// Two faults are told apart. A page whose main thread never comes back (a script in an endless
/// loop) answers no script: after <see cref="WatchdogTimes.AskAfter"/> the player is asked, after
/// <see cref="WatchdogTimes.GiveUpAfter"/> it is replaced. A page that still runs scripts while
/// an input event stays unanswered has lost that event for good (every later event of its touch
/// sequence queues behind it): it is replaced at once. A paused page answers scripts but no input
/// and may be silent for hours; it is neither, and time spent paused never counts. Not
/// thread-safe: the view calls it under its own lock. Time comes from the given <see cref="TimeProvider"/>.
/// </remarks>
internal sealed class PageWatchdog
{
    private readonly TimeProvider _clock;
    private readonly HashSet<object> _pausers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, (DateTimeOffset Sent, string Method)> _inputs = [];
    private long _nextInput;
    private bool _probeInFlight;
    // The oldest unanswered probe's time, or when the count restarted (a resume, the player's wait).
    private DateTimeOffset? _unansweredSince;
    // When the newest answered probe was sent and when its answer came.
    private DateTimeOffset? _answeredProbeSent;
    private DateTimeOffset? _answeredAt;
    private DateTimeOffset _resumedAt = DateTimeOffset.MinValue;
    private DateTimeOffset? _askedAt;
    private TimeSpan _askAfter;
    private bool _replaced;

    public PageWatchdog(WatchdogTimes? times = null, TimeProvider? clock = null)
    {
        Times = times ?? new WatchdogTimes();
        _clock = clock ?? TimeProvider.System;
        _askAfter = Times.AskAfter;
    }

    public WatchdogTimes Times { get; }

    /// <summary>Why the page is being replaced, once it is.</summary>
    public string? Reason { get; private set; }

    /// <summary>Whether it is being replaced because an input event was lost (rather than for answering no script).</summary>
    public bool InputStuck { get; private set; }

    /// <summary>Stopped in a debugger by at least one session.</summary>
    public bool IsPaused => _pausers.Count > 0;

    /// <summary>Input events sent and not answered yet.</summary>
    public bool HasPendingInput => _inputs.Count > 0;

    /// <summary>Whether the next probe may go out: none is on its way, the page is not paused, not being replaced.</summary>
    public bool ShouldProbe => !_probeInFlight && !IsPaused && !_replaced;

    /// <summary>The page's state as the last events left it.</summary>
    public PageState State
    {
        get
        {
            if (_replaced) return PageState.Replaced;
            if (IsPaused) return PageState.Paused;
            if (_askedAt is not null) return PageState.NotResponding;
            return _unansweredSince is null ? PageState.Answering : PageState.Busy;
        }
    }

    /// <summary>A fresh page: everything known of the one before is forgotten.</summary>
    public void Reset()
    {
        _pausers.Clear();
        _inputs.Clear();
        _probeInFlight = false;
        _unansweredSince = _answeredProbeSent = _answeredAt = _askedAt = null;
        _resumedAt = DateTimeOffset.MinValue;
        _askAfter = Times.AskAfter;
        _replaced = false;
        InputStuck = false;
        Reason = null;
    }

    /// <summary>A probe went out; returns the time it was sent, which its answer gives back.</summary>
    public DateTimeOffset ProbeSent()
    {
        var now = _clock.GetUtcNow();
        _probeInFlight = true;
        _unansweredSince ??= now;
        return now;
    }

    /// <summary>The probe sent at <paramref name="sentAt"/> was answered: the page runs scripts.</summary>
    public void ProbeAnswered(DateTimeOffset sentAt)
    {
        _probeInFlight = false;
        _unansweredSince = null;
        _answeredProbeSent = sentAt;
        _answeredAt = _clock.GetUtcNow();
        _askAfter = Times.AskAfter;
    }

    /// <summary>The probe failed without an answer of the page (its wait ran out, the session went): the silence goes on.</summary>
    public void ProbeLost() => _probeInFlight = false;

    /// <summary>An input event (of protocol method <paramref name="method"/>) went out; returns its token for <see cref="InputAnswered"/>.</summary>
    public long InputSent(string method)
    {
        var id = ++_nextInput;
        _inputs[id] = (_clock.GetUtcNow(), method);
        return id;
    }

    /// <summary>The input event of <paramref name="token"/> was answered (or failed with an error of its own).</summary>
    public void InputAnswered(long token) => _inputs.Remove(token);

    /// <summary><paramref name="session"/> reports the page paused in its debugger.</summary>
    public void Paused(object session) => _pausers.Add(session);

    /// <summary>
    /// <paramref name="session"/> reports the page running again (or it went away, which resumes
    /// what it paused). When no session holds the page any more, its silence is counted from now.
    /// </summary>
    public void Resumed(object session)
    {
        if (!_pausers.Remove(session) || IsPaused) return;
        var now = _clock.GetUtcNow();
        _resumedAt = now;
        if (_unansweredSince is not null) _unansweredSince = now;
    }

    /// <summary>The player chose to wait: the page gets <see cref="WatchdogTimes.GiveUpAfter"/> again before they are asked again.</summary>
    public void PlayerWaited()
    {
        _askedAt = null;
        _askAfter = Times.GiveUpAfter;
        if (_unansweredSince is not null) _unansweredSince = _clock.GetUtcNow();
    }

    /// <summary>The player chose to reload, or the page is replaced for another reason: returns false when that is already under way.</summary>
    public bool Replace(string reason)
    {
        if (_replaced) return false;
        _replaced = true;
        _askedAt = null;
        Reason = reason;
        return true;
    }

    /// <summary>Looks at the page now and says what the view should do.</summary>
    public WatchdogAction Tick()
    {
        if (_replaced) return WatchdogAction.None;
        var now = _clock.GetUtcNow();
        if (IsPaused)
        {
            if (_askedAt is null) return WatchdogAction.None;
            _askedAt = null;
            return WatchdogAction.Withdraw;
        }
        if (StuckInput(now) is { } stuck)
        {
            Replace($"{stuck.Method} unanswered for {Seconds(now - stuck.From)} while the page still runs scripts");
            InputStuck = true;
            return WatchdogAction.Replace;
        }
        if (_unansweredSince is not { } since)
        {
            if (_askedAt is null) return WatchdogAction.None;
            _askedAt = null;
            return WatchdogAction.Withdraw;
        }
        var silent = now - since;
        if (_askedAt is { } asked)
        {
            // Asked after AskAfter of silence; given up at GiveUpAfter of it, the question unanswered meanwhile.
            if (now - asked >= Times.GiveUpAfter - Times.AskAfter)
            {
                Replace($"no script answered for {Seconds(silent)}");
                return WatchdogAction.Replace;
            }
            return WatchdogAction.None;
        }
        if (silent < _askAfter) return WatchdogAction.None;
        _askedAt = now;
        return WatchdogAction.Ask;
    }

    /// <summary>An input event lost for good, if there is one: its method and when its wait began.</summary>
    private (string Method, DateTimeOffset From)? StuckInput(DateTimeOffset now)
    {
        if (_answeredProbeSent is not { } probeSent || _answeredAt is not { } answeredAt || now - answeredAt < Times.Settle)
            return null;
        foreach (var (sent, method) in _inputs.Values)
        {
            // Counted from the resume for an event sent while the page was paused.
            var from = sent > _resumedAt ? sent : _resumedAt;
            if (now - from >= Times.InputAfter && probeSent >= from)
                return (method, from);
        }
        return null;
    }

    private static string Seconds(TimeSpan span) =>
        span.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s";
}
