namespace WebView.Chromium;

/// <summary>
/// A token bucket for lines of text: a burst of <c>burst</c> lines passes at once, then
/// <c>perSecond</c> lines a second. Lines it refuses are counted; once the first of them is
/// <c>summaryEvery</c> old (or when asked to, at the end), <see cref="TakeSummary"/> hands over the
/// count, so that one summary line can stand for them. Time is given by the caller (any monotonic
/// clock), so the limiter has no timer of its own. Not thread-safe: callers serialise.
/// </summary>
public sealed class LineRateLimiter
{
    private readonly int _burst;
    private readonly double _perSecond;
    private readonly TimeSpan _summaryEvery;
    private double _tokens;
    private TimeSpan? _lastRefill;
    private long _dropped;
    private TimeSpan _firstDrop;

    public LineRateLimiter(int burst, double perSecond, TimeSpan summaryEvery)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(burst, 1);
        if (!(perSecond > 0) || double.IsInfinity(perSecond))
            throw new ArgumentOutOfRangeException(nameof(perSecond), perSecond, "The rate must be a positive number.");
        _burst = burst;
        _perSecond = perSecond;
        _summaryEvery = summaryEvery;
        _tokens = burst;
    }

    /// <summary>Lines refused since the last summary was taken.</summary>
    public long Dropped => _dropped;

    /// <summary>Whether a line offered at <paramref name="now"/> may be written; a refused one is counted.</summary>
    public bool TryAdmit(TimeSpan now)
    {
        if (_lastRefill is { } last && now > last)
            _tokens = Math.Min(_burst, _tokens + (now - last).TotalSeconds * _perSecond);
        if (_lastRefill is null || now > _lastRefill)
            _lastRefill = now;
        if (_tokens >= 1)
        {
            _tokens--;
            return true;
        }
        CountDropped(now);
        return false;
    }

    /// <summary>Counts a line that a limit in front of this one refused, so that one summary covers both.</summary>
    public void CountDropped(TimeSpan now)
    {
        if (_dropped++ == 0)
            _firstDrop = now;
    }

    /// <summary>
    /// The count of refused lines and the time since the first of them, when a summary is due:
    /// some were refused and the first is <c>summaryEvery</c> old, or <paramref name="force"/> is set.
    /// The count starts again from zero.
    /// </summary>
    public (long Dropped, TimeSpan Over)? TakeSummary(TimeSpan now, bool force = false)
    {
        if (_dropped == 0 || (!force && now - _firstDrop < _summaryEvery))
            return null;
        var summary = (_dropped, now - _firstDrop);
        _dropped = 0;
        return summary;
    }
}
