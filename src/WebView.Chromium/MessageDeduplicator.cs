namespace WebView.Chromium;

/// <summary>The road by which a bridge navigation reached the shell.</summary>
internal enum BridgeRoad
{
    /// <summary>The document's own navigate listener cancelled it and handed it over.</summary>
    Script,

    /// <summary>The browser reported it as a navigation request of its frame.</summary>
    Navigation,
}

/// <summary>
/// A bridge navigation is normally seen by exactly one road: cancelled in the page (and handed
/// over by script), or reported by the browser. Should both roads report the same one (the same
/// frame, the same address) within <see cref="Window"/> of each other, the second report is a
/// duplicate and is dropped. The same address twice by one road is two messages, and so is the
/// same address from two frames.
/// </summary>
/// <remarks>
/// Each report is matched at most once: a third report after a matched pair counts anew.
/// Reports older than the window are forgotten, so what is kept stays small. Time comes from the
/// given <see cref="TimeProvider"/>. Not thread-safe: the view's event loop calls it.
/// </remarks>
internal sealed class MessageDeduplicator
{
    /// <summary>How far apart the two roads' reports of one navigation may arrive.</summary>
    public static readonly TimeSpan DefaultWindow = TimeSpan.FromSeconds(2);

    private readonly TimeProvider _clock;
    private readonly List<Report> _recent = [];

    public MessageDeduplicator(TimeProvider? clock = null, TimeSpan? window = null)
    {
        _clock = clock ?? TimeProvider.System;
        Window = window ?? DefaultWindow;
        if (Window < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(window), Window, "The window cannot be negative.");
    }

    public TimeSpan Window { get; }

    /// <summary>
    /// Whether this report of a bridge navigation of <paramref name="frameId"/> to
    /// <paramref name="url"/> is the other road's report of one already seen; if not, it is
    /// remembered for the other road to match.
    /// </summary>
    public bool IsDuplicate(string? frameId, string url, BridgeRoad road)
    {
        var now = _clock.GetTimestamp();
        _recent.RemoveAll(r => _clock.GetElapsedTime(r.At, now) > Window);
        var twin = _recent.FindIndex(r => r.Road != road && r.FrameId == frameId && r.Url == url);
        if (twin >= 0)
        {
            _recent.RemoveAt(twin);
            return true;
        }
        _recent.Add(new Report(frameId, url, road, now));
        return false;
    }

    /// <summary>Forgets every report: a new page.</summary>
    public void Clear() => _recent.Clear();

    private readonly record struct Report(string? FrameId, string Url, BridgeRoad Road, long At);
}
