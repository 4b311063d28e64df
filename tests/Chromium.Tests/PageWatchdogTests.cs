/*
 * A table of timed steps is played against one PageWatchdog on a fake clock, so an hour of silence
 * costs no real time. For each step the test moves the clock, then either tells the watchdog
 * something or compares its action, state or probe permission with the expected text. The values
 * returned when a probe or an input event is sent are kept between steps, because the matching
 * answer has to hand them back. After the last step the watchdog's reason is compared with the
 * row's, where null means that no replacement was started.
 */
using Microsoft.Extensions.Time.Testing;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

/// <summary>
/// The watchdog's judgement of a page, fed with what a view tells it, without a browser: a page
/// in an endless loop is asked about and then given up, a page that lost an input event while its
/// scripts run is replaced at once, and a page paused in a debugger is neither, however long.
/// </summary>
public sealed class PageWatchdogTests
{
    // Steps at seconds since the start: "probe" (a trivial script sent), "answer" (the last one
    // answered), "lost" (it failed unanswered), "input" / "answered" (an input event sent / the
    // last one answered), "pause S" / "resume S" (debugger session S), "wait" (the player waits),
    // "reload" (the player reloads: expect True when the replacement starts, False when it is
    // under way), "reset" (a fresh page), "tick" (expect the action), "probe?" (expect whether a
    // probe may go out), "state" (expect the page's state). Times: asked after 5 s, given up after
    // 30 s, input after 4 s, settle 0.5 s.
    public static TheoryData<string, (double At, string Step, string Expect)[], string?> Cases => new()
    {
        { "a page that answers is left alone", [(0, "probe", ""), (0.01, "answer", ""), (60, "tick", "None"), (60, "state", "Answering")], null },
        {
            "an endless loop: asked after 5 s, replaced after 30 s",
            [(0, "probe", ""), (1, "probe?", "False"), (4.9, "tick", "None"), (4.9, "state", "Busy"), (5, "tick", "Ask"), (5, "state", "NotResponding"),
             (6, "tick", "None"), (29.9, "tick", "None"), (30, "tick", "Replace"), (30, "state", "Replaced"), (31, "tick", "None"), (31, "probe?", "False")],
            "no script answered for 30 s"
        },
        {
            "a page that comes back takes the question away",
            [(0, "probe", ""), (5, "tick", "Ask"), (8, "answer", ""), (8, "tick", "Withdraw"), (60, "tick", "None"), (60, "state", "Answering")], null
        },
        {
            "the player waits: not replaced, asked again 30 s later",
            [(0, "probe", ""), (5, "tick", "Ask"), (6, "wait", ""), (6, "state", "Busy"), (35.9, "tick", "None"), (36, "tick", "Ask"), (60.9, "tick", "None"), (61, "tick", "Replace")],
            "no script answered for 55 s"
        },
        {
            "after a wait and an answer the next silence is asked about after 5 s again",
            [(0, "probe", ""), (5, "tick", "Ask"), (6, "wait", ""), (7, "answer", ""), (10, "probe", ""), (15, "tick", "Ask")], null
        },
        { "a probe lost without an answer does not end the silence", [(0, "probe", ""), (3, "lost", ""), (3, "probe?", "True"), (3, "probe", ""), (5, "tick", "Ask")], null },
        {
            "an input event lost while scripts still answer: replaced at once",
            [(0, "input", ""), (1, "probe", ""), (1.01, "answer", ""), (3.9, "tick", "None"), (4, "tick", "Replace")],
            "Input.dispatchTouchEvent unanswered for 4 s while the page still runs scripts"
        },
        { "an input event on its way while the page is busy is not lost", [(0, "input", ""), (0, "probe", ""), (4.5, "tick", "None"), (5, "tick", "Ask")], null },
        { "an input event answered in time", [(0, "input", ""), (1, "probe", ""), (1.01, "answer", ""), (2, "answered", ""), (30, "tick", "None")], null },
        {
            "only a script sent after the input event shows the event lost",
            [(0, "probe", ""), (0.5, "input", ""), (0.6, "answer", ""), (4.9, "tick", "None"), (5, "probe", ""), (5.01, "answer", ""), (5.4, "tick", "None"), (5.6, "tick", "Replace")],
            "Input.dispatchTouchEvent unanswered for 5.1 s while the page still runs scripts"
        },
        {
            "an answer just now gives the input a moment to travel",
            [(0, "input", ""), (3.8, "probe", ""), (3.9, "answer", ""), (4.0, "tick", "None"), (4.4, "tick", "Replace")],
            "Input.dispatchTouchEvent unanswered for 4.4 s while the page still runs scripts"
        },
        {
            "paused in a debugger: neither silence nor unanswered input counts, however long; both count from the resume",
            [(0, "probe", ""), (0.1, "pause A", ""), (0.2, "input", ""), (1, "probe?", "False"), (1, "state", "Paused"), (3600, "tick", "None"),
             (3600, "resume A", ""), (3600, "state", "Busy"), (3604.9, "tick", "None"), (3605, "tick", "Ask")], null
        },
        {
            "an input event sent while paused is judged from the resume",
            [(0, "pause A", ""), (1, "input", ""), (100, "resume A", ""), (100, "probe", ""), (100.01, "answer", ""), (103.9, "tick", "None"), (104, "tick", "Replace")],
            "Input.dispatchTouchEvent unanswered for 4 s while the page still runs scripts"
        },
        { "a pause takes the question away", [(0, "probe", ""), (5, "tick", "Ask"), (6, "pause A", ""), (6, "tick", "Withdraw"), (600, "tick", "None")], null },
        {
            "two debuggers: the page runs again when both let it go",
            [(0, "pause A", ""), (0, "pause B", ""), (1, "resume A", ""), (1, "input", ""), (1, "probe?", "False"), (1, "state", "Paused"), (30, "tick", "None"),
             (30, "resume B", ""), (30, "probe?", "True"), (30, "probe", ""), (30.01, "answer", ""), (34, "tick", "Replace")],
            "Input.dispatchTouchEvent unanswered for 4 s while the page still runs scripts"
        },
        { "a resume of a session that never paused changes nothing", [(0, "probe", ""), (3, "resume A", ""), (5, "tick", "Ask")], null },
        {
            "the player reloads: one replacement",
            [(0, "probe", ""), (5, "tick", "Ask"), (6, "reload", "True"), (6, "reload", "False"), (6, "state", "Replaced"), (40, "tick", "None")],
            "the player chose to reload it"
        },
        {
            "a fresh page starts with a clean slate",
            [(0, "pause A", ""), (0.5, "input", ""), (1, "reset", ""), (1, "state", "Answering"), (1, "probe?", "True"), (1, "probe", ""), (5.9, "tick", "None"), (6, "tick", "Ask")], null
        },
    };

    /// <summary>
    /// Each row is one story and gets its own clock and watchdog, so no state passes between rows.
    /// The step order within a row matters, since every step acts on what the earlier ones left
    /// behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_watchdog_tells_a_stuck_page_from_a_busy_or_paused_one(string name, (double At, string Step, string Expect)[] steps, string? reason)
    {
        // Time stands still between steps; only the loop below moves it.
        var clock = new FakeTimeProvider();
        var watchdog = new PageWatchdog(new WatchdogTimes(), clock);
        var start = clock.GetUtcNow();
        // Holds what the latest ProbeSent returned. In the row where a probe goes out at 0 s,
        // input at 0.5 s and the answer comes at 0.6 s, that answer proves nothing about the
        // input, because its probe is older. Only the probe of 5 s, answered at 5.01 s, does, and
        // after the 0.5 s settle time the tick at 5.6 s replaces the page, reporting 5.6 - 0.5 =
        // 5.1 s.
        DateTimeOffset probe = default;
        // Only the latest input event's number is kept, so "answered" always refers to that one.
        long input = 0;
        var sessions = new Dictionary<string, object>();
        foreach (var (at, step, expect) in steps)
        {
            // Step times count from the start, not from the previous step. They may repeat but
            // must not decrease, because the fake clock refuses to go back.
            clock.SetUtcNow(start + TimeSpan.FromSeconds(at));
            var where = $"{name}: {step} at {at} s";
            var parts = step.Split(' ');
            // Gives the same object for the same letter, so that "resume A" releases what "pause
            // A" held. A letter first seen in a resume gets a new object, which the watchdog has
            // never been told of. Only pause and resume may call this, as other steps have no
            // second word.
            object Session() => sessions.TryGetValue(parts[1], out var s) ? s : sessions[parts[1]] = new object();
            switch (parts[0])
            {
                case "probe": probe = watchdog.ProbeSent(); break;
                case "answer": watchdog.ProbeAnswered(probe); break;
                // No new silence begins here: with probes sent at 0 s and 3 s and the first lost
                // at 3 s, the question still comes at 5 s, not at 8 s.
                case "lost": watchdog.ProbeLost(); break;
                case "input": input = watchdog.InputSent("Input.dispatchTouchEvent"); break;
                case "answered": watchdog.InputAnswered(input); break;
                case "pause": watchdog.Paused(Session()); break;
                case "resume": watchdog.Resumed(Session()); break;
                // Waiting restarts the count and lengthens the time to the next question to 30 s.
                // After a wait at 6 s the page is asked about at 36 s and replaced at 61 s, and
                // the reason reads 61 - 6 = 55 s.
                case "wait": watchdog.PlayerWaited(); break;
                // The text given here becomes the reason checked at the end. The second call
                // returns False because a replacement is already under way.
                case "reload": Assert.True(bool.Parse(expect) == watchdog.Replace("the player chose to reload it"), where); break;
                // Drops open pauses and unanswered input along with the rest. In its row, a probe
                // sent at 1 s after the reset leads to the question at 6 s, although session A was
                // never resumed.
                case "reset": watchdog.Reset(); break;
                // Tick changes the watchdog as well as reporting: "Ask" comes once at 5 s and the
                // tick at 6 s gives "None". It must therefore run exactly once per step.
                case "tick": Assert.True(Enum.Parse<WatchdogAction>(expect) == watchdog.Tick(), where); break;
                // The rows expect False while a probe is unanswered, while any debugger session
                // holds the page, and after a replacement has started.
                case "probe?": Assert.True(bool.Parse(expect) == watchdog.ShouldProbe, where); break;
                case "state": Assert.True(Enum.Parse<PageState>(expect) == watchdog.State, $"{where}: {watchdog.State}"); break;
                // A misspelt step fails the row instead of being skipped unnoticed.
                default: throw new ArgumentException("Unknown step " + step);
            }
        }
        // Checked for every row, so a row that expects null also fails if some step started a
        // replacement that no tick was there to catch.
        Assert.Equal(reason, watchdog.Reason);
    }
}
