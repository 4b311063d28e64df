using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

public sealed class LineRateLimiterTests
{
    // Burst 3, 2 lines a second, summaries every 5 s. Each step: a time in seconds, how many lines
    // are offered at that moment; then how many of them pass, and the summary taken right after
    // (null: none due).
    public static TheoryData<string, (double At, int Offered, int Passed, long? Summary)[]> Cases => new()
    {
        { "a burst passes whole, the rest is refused", [(0, 5, 3, null)] },
        { "tokens come back at the rate, never beyond the burst", [(0, 3, 3, null), (0.5, 3, 1, null), (100, 10, 3, 9)] },
        { "no summary before the first refused line is 5 s old", [(0, 4, 3, null), (4.9, 0, 0, null), (5, 0, 0, 1)] },
        { "a summary counts every refused line once", [(0, 10, 3, null), (1, 10, 2, null), (6, 0, 0, 15), (12, 0, 0, null)] },
        { "a quiet limiter has nothing to say", [(0, 2, 2, null), (30, 0, 0, null)] },
        { "a clock that goes back gives no tokens", [(10, 3, 3, null), (5, 3, 0, null), (10, 1, 0, 4)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_pass_in_a_burst_then_at_the_rate_and_the_refused_ones_are_summed_up(string name, (double At, int Offered, int Passed, long? Summary)[] steps)
    {
        var limiter = new LineRateLimiter(burst: 3, perSecond: 2, summaryEvery: TimeSpan.FromSeconds(5));
        foreach (var (at, offered, passed, summary) in steps)
        {
            var now = TimeSpan.FromSeconds(at);
            var admitted = Enumerable.Range(0, offered).Count(_ => limiter.TryAdmit(now));
            Assert.True(passed == admitted, $"{name}: at {at} s {admitted} of {offered} passed, expected {passed}");
            Assert.True(summary == limiter.TakeSummary(now)?.Dropped, $"{name}: summary at {at} s");
        }
    }

    [Fact]
    public void A_forced_summary_hands_over_what_is_pending_at_once()
    {
        var limiter = new LineRateLimiter(1, 1, TimeSpan.FromSeconds(5));
        limiter.TryAdmit(TimeSpan.Zero);
        limiter.TryAdmit(TimeSpan.FromSeconds(0.1));
        // A line another limit refused counts here too.
        limiter.CountDropped(TimeSpan.FromSeconds(0.5));
        Assert.Equal((2L, TimeSpan.FromSeconds(0.9)), limiter.TakeSummary(TimeSpan.FromSeconds(1), force: true));
        Assert.Null(limiter.TakeSummary(TimeSpan.FromSeconds(100), force: true));
    }
}
