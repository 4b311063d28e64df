namespace Notifications.Tests;

/// <summary>
/// A wall clock that moves only when the test says so, in a time zone of the test's choosing.
/// Timers created on it fire inside <see cref="Advance"/>, on the calling thread, in the order
/// of their due times, each with the clock standing at its due time.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = new();
    private readonly TimeZoneInfo _zone;
    private DateTimeOffset _utcNow;

    public ManualClock(DateTimeOffset start, TimeZoneInfo zone)
    {
        _utcNow = start.ToUniversalTime();
        _zone = zone;
    }

    public override TimeZoneInfo LocalTimeZone => _zone;

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return _utcNow;
    }

    /// <summary>Timers that are armed now.</summary>
    public int ArmedTimers
    {
        get { lock (_gate) return _timers.Count(t => t.Due != null); }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        lock (_gate) _timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(by), "The clock only moves forward.");
        DateTimeOffset end;
        lock (_gate) end = _utcNow + by;
        while (true)
        {
            ManualTimer? next;
            lock (_gate)
            {
                next = _timers.Where(t => t.Due <= end).MinBy(t => t.Due);
                if (next == null)
                {
                    _utcNow = end;
                    return;
                }
                if (next.Due > _utcNow)
                    _utcNow = next.Due.Value;
                next.Due = next.Period > TimeSpan.Zero ? next.Due + next.Period : null;
            }
            next.Callback(next.State);
        }
    }

    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    private const double MaxWaitMilliseconds = 4294967294;

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public TimerCallback Callback { get; } = callback;
        public object? State { get; } = state;
        public DateTimeOffset? Due { get; set; }
        public TimeSpan Period { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            // The limits of the system's timers: no negative waits but "infinite", none past 2^32 - 2 ms.
            if ((dueTime < TimeSpan.Zero && dueTime != Timeout.InfiniteTimeSpan) || dueTime.TotalMilliseconds > MaxWaitMilliseconds)
                throw new ArgumentOutOfRangeException(nameof(dueTime));
            lock (clock._gate)
            {
                if (!clock._timers.Contains(this))
                    return false;
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock._utcNow + dueTime;
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
                return true;
            }
        }

        public void Dispose()
        {
            lock (clock._gate)
            {
                Due = null;
                clock._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>Time zones for the tests, built here so they do not depend on the machine's zone database.</summary>
public static class TestZones
{
    /// <summary>UTC+9 all year.</summary>
    public static readonly TimeZoneInfo Tokyo = TimeZoneInfo.CreateCustomTimeZone("Test/Tokyo", TimeSpan.FromHours(9), "Tokyo (test)", "JST");

    /// <summary>
    /// UTC+1, with daylight-saving time (UTC+2) from 29 March 02:00 (clocks go to 03:00) to
    /// 25 October 03:00 (clocks go back to 02:00), every year.
    /// </summary>
    public static readonly TimeZoneInfo CentralEurope = TimeZoneInfo.CreateCustomTimeZone(
        "Test/CentralEurope", TimeSpan.FromHours(1), "Central Europe (test)", "CET", "CEST",
        [
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
                new DateTime(2000, 1, 1), new DateTime(2099, 12, 31), TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 29),
                TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 25)),
        ]);
}
