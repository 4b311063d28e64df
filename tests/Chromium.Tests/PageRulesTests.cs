/*
 * Replays short scripts of events against BridgeTrust, BridgeSenders, MessageDeduplicator and
 * LoadClassifier and compares the verdicts or reports with a table. Each case gets fresh objects,
 * because they keep state from step to step and the order of the steps is part of what is tested.
 * The step scripts are split into a verb and its arguments, and an unknown verb throws, so a
 * mistyped step cannot pass unnoticed. In most tables "-" stands for a value the browser left out
 * and becomes null before the call.
 */
using Microsoft.Extensions.Time.Testing;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

/// <summary>
/// The rules a view applies to what its page does, fed with event values as the browser sends
/// them, without a browser: which senders are trusted, which bridge reports are duplicates, and
/// what becomes of a load.
/// </summary>
public sealed class PageRulesTests
{
    // ---- trusted origins -----------------------------------------------------------------------

    // Steps: "load URL" (the view starts a load), "lands ORIGIN" / "lands-error ORIGIN" (the main
    // frame commits a document / an error page of that origin), "add ORIGIN".
    public static TheoryData<string, string[], string[], string[], string[]> TrustCases => new()
    {
        {
            "configured origins are trusted from the start, exactly",
            ["https://pay.example.com"], [],
            ["https://pay.example.com"],
            ["https://pay.example.com:8443", "http://pay.example.com", "https://evil.example.com", "https://pay.example.com.evil.test"]
        },
        {
            "configured origins outlive every load",
            ["https://pay.example.com"], ["load http://a.test/", "lands http://a.test", "load http://b.test/"],
            ["https://pay.example.com", "http://b.test"],
            ["http://a.test"]
        },
        {
            "an added origin is taken in Chromium's form and outlives loads",
            [], ["add HTTPS://Pay.Example.COM:443/checkout?x=1", "load http://a.test/", "load http://b.test/"],
            ["https://pay.example.com", "http://b.test"],
            ["https://pay.example.com:443", "http://a.test"]
        },
        {
            "the load's own origin is trusted before it lands, port and all",
            [], ["load http://127.0.0.1:5000/game/index.html?t=1"],
            ["http://127.0.0.1:5000"],
            ["http://127.0.0.1:5001", "http://localhost:5000", "https://127.0.0.1:5000"]
        },
        {
            "the origin a redirected load lands on is trusted beside the one it started on",
            [], ["load http://a.test/", "lands http://b.test"],
            ["http://a.test", "http://b.test"],
            []
        },
        {
            "only the first landing counts: a page the user went to later is not trusted",
            [], ["load http://a.test/", "lands http://a.test", "lands http://c.test"],
            ["http://a.test"],
            ["http://c.test"]
        },
        {
            "an error page is no landing; the next real document is",
            [], ["load http://a.test/", "lands-error http://b.test", "lands http://c.test", "lands http://d.test"],
            ["http://a.test", "http://c.test"],
            ["http://b.test", "http://d.test"]
        },
        {
            "documents without an origin of their own are no landing",
            [], ["load http://a.test/", "lands null", "lands ://", "lands -", "lands http://b.test"],
            ["http://a.test", "http://b.test"],
            []
        },
        {
            "a new load replaces the previous load's origins",
            [], ["load http://a.test/", "lands http://b.test", "load http://c.test/x"],
            ["http://c.test"],
            ["http://a.test", "http://b.test"]
        },
        {
            "a load of an address without an origin trusts nobody, not even opaque senders",
            [], ["load about:blank", "lands null", "load data:text/html,hi"],
            [],
            ["null", "://", "-", "about:blank", "data:text/html,hi", "file://"]
        },
    };

    [Theory]
    [MemberData(nameof(TrustCases))]
    public void Messages_are_trusted_from_configured_origins_and_from_where_the_load_started_and_landed(
        string name, string[] configured, string[] steps, string[] trusted, string[] untrusted)
    {
        // The configured origins go in through the constructor, apart from those a load brings:
        // BeginLoad replaces the load's origins and must leave these alone.
        var trust = new BridgeTrust(configured);
        foreach (var step in steps)
        {
            // Only the first space separates, so the value is passed on whole, with its path and
            // query.
            var (verb, value) = Split(step);
            switch (verb)
            {
                case "load": trust.BeginLoad(value); break;
                // Origin makes null of "-" only; "null" and "://" stay strings. All three are
                // documents without an origin of their own, and none may use up the one landing
                // that a load has.
                case "lands": trust.Landed(Origin(value), isErrorPage: false); break;
                // The flag alone tells this from a real landing: the origin given is not added,
                // and the next real document still counts as the first.
                case "lands-error": trust.Landed(Origin(value), isErrorPage: true); break;
                case "add": trust.Add(value); break;
                default: throw new ArgumentException(step);
            }
        }

        foreach (var origin in trusted)
            Assert.True(trust.IsTrusted(origin), $"{name}: {origin} should be trusted");
        // The question goes through Origin as well, so "-" asks about null: a sender without an
        // origin must be refused even after a load of about:blank.
        foreach (var origin in untrusted)
            Assert.False(trust.IsTrusted(Origin(origin)), $"{name}: {origin} should not be trusted");

        // A pop-up the page opens now trusts what its opener trusts, for its whole life: its own
        // loads (an ad's, a payment page's) add to it and take nothing away.
        var popup = new BridgeTrust(trust.ForPopup());
        // The opener's origins entered the pop-up as configured ones, and configured origins
        // outlive a load. That is why this BeginLoad cannot take them away.
        popup.BeginLoad("https://ad.example.net/landing");
        popup.Landed("https://ad2.example.net", isErrorPage: false);
        foreach (var origin in trusted)
            Assert.True(popup.IsTrusted(origin), $"{name}: a pop-up should trust {origin}");
        // Inheriting must not widen anything: what the opener refuses, the pop-up refuses too,
        // after its own load as well.
        foreach (var origin in untrusted)
            Assert.False(popup.IsTrusted(Origin(origin)), $"{name}: a pop-up should not trust {origin}");
        // Both ends of the pop-up's own load count, the address it started on and the different
        // one it landed on.
        Assert.True(popup.IsTrusted("https://ad.example.net") && popup.IsTrusted("https://ad2.example.net"), name);
    }

    /// <summary>
    /// The inputs fail in different ways: a host without a scheme, addresses whose scheme gives no
    /// usable origin, the word "null" by which browsers write an opaque origin, and blank text.
    /// Each must throw, so that the caller learns that nothing was added.
    /// </summary>
    [Theory]
    [InlineData("game.example.com")]
    [InlineData("about:blank")]
    [InlineData("file:///home/player/page.html")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("   ")]
    public void Something_that_names_no_origin_cannot_be_trusted_and_changes_nothing(string bad)
    {
        var trust = new BridgeTrust(["https://pay.example.com"]);
        // With a load under way the trust holds one configured origin and one from the load, so
        // the last check can see whether the failed Add disturbed either.
        trust.BeginLoad("http://a.test/");

        var error = Assert.Throws<ArgumentException>(() => trust.Add(bad));

        Assert.Contains("Not an origin", error.Message);
        // Sorted before comparing, so the test does not depend on the order in which ForPopup
        // lists the origins.
        Assert.Equal(new[] { "http://a.test", "https://pay.example.com" }, trust.ForPopup().Order());
    }

    // ---- who sent a message --------------------------------------------------------------------

    // The main frame M shows http://a.test, the trusted load. Steps: "attach F PARENT",
    // "navigated F PARENT|- ORIGIN", "detach F", "swap F", "context ID F|- ORIGIN", "destroy ID",
    // "cleared", "gone". The question: "call ID|-" (a binding call from that context) or
    // "navigation F" (a bridge navigation of that frame, as the browser reports it).
    public static TheoryData<string, string[], string, string> SenderCases => new()
    {
        { "a call from the page's own document", ["context 1 M http://a.test"], "call 1", "trusted http://a.test" },
        {
            "a call from a frame of another site",
            ["attach F M", "navigated F M http://ads.test", "context 2 F http://ads.test"], "call 2", "untrusted http://ads.test"
        },
        {
            "a context without an origin of its own speaks for its frame's document",
            ["attach F M", "context 2 F -"], "call 2", "trusted http://a.test"
        },
        {
            "the calling document's own origin counts, not the one its frame showed before",
            ["attach F M", "navigated F M http://a.test", "context 2 F http://ads.test"], "call 2", "untrusted http://ads.test"
        },
        { "a call that names no context", ["context 1 M http://a.test"], "call -", "untrusted (none)" },
        { "a call from a context that is gone", ["context 1 M http://a.test", "destroy 1"], "call 1", "untrusted (none)" },
        { "a call after every context was cleared", ["context 1 M http://a.test", "cleared"], "call 1", "untrusted (none)" },
        {
            "a navigation of a frame that runs no script (an iframe's src) speaks for the document it inherited",
            ["context 1 M http://a.test", "attach F M"], "navigation F", "trusted http://a.test"
        },
        {
            "a navigation of a frame of another site that runs no script",
            ["attach F M", "navigated F M http://ads.test"], "navigation F", "untrusted http://ads.test"
        },
        {
            "a navigation the browser saw in a frame that runs script was started by another frame",
            ["context 1 M http://a.test"], "navigation M", "untrusted: started by another frame"
        },
        {
            "a frame swapped into another process keeps its document's origin",
            ["attach F M", "navigated F M http://a.test", "swap F"], "navigation F", "trusted http://a.test"
        },
        {
            "a detached frame is forgotten",
            ["attach F M", "navigated F M http://a.test", "detach F"], "navigation F", "untrusted (none)"
        },
        { "after the renderer died nothing is known", ["context 1 M http://a.test", "gone"], "call 1", "untrusted (none)" },
    };

    [Theory]
    [MemberData(nameof(SenderCases))]
    public void A_message_is_judged_by_the_origin_of_the_document_that_sent_it(string name, string[] steps, string question, string verdict)
    {
        var trust = new BridgeTrust([]);
        trust.BeginLoad("http://a.test/");
        var senders = new BridgeSenders();
        // The main frame has no parent, hence null. This must come before the steps, because a
        // frame attached to M takes over the origin recorded here until it navigates by itself.
        senders.FrameNavigated("M", null, "http://a.test");
        foreach (var step in steps)
        {
            var words = step.Split(' ');
            switch (words[0])
            {
                // The frame comes first and its parent second. Attaching is enough to give the
                // frame an origin, the parent's, as an iframe has before it shows a document of
                // its own.
                case "attach": senders.FrameAttached(words[1], words[2]); break;
                case "navigated": senders.FrameNavigated(words[1], Origin(words[2]), Origin(words[3])); break;
                case "detach": senders.FrameDetached(words[1], swapped: false); break;
                case "swap": senders.FrameDetached(words[1], swapped: true); break;
                // The id is what a binding call names later; the frame is kept with it for
                // contexts that have no origin of their own.
                case "context": senders.ContextCreated(int.Parse(words[1]), Origin(words[2]), Origin(words[3])); break;
                case "destroy": senders.ContextDestroyed(int.Parse(words[1])); break;
                // Unlike "destroy" this names no id: calls from contexts created earlier must then
                // find no sender.
                case "cleared": senders.ContextsCleared(); break;
                case "gone": senders.Clear(); break;
                default: throw new ArgumentException(step);
            }
        }

        var (kind, subject) = Split(question);
        // A call is looked up by its context and a navigation by its frame. A call that names no
        // context is asked with null and must get no origin, rather than being taken for the main
        // frame's.
        var sender = kind == "call"
            ? senders.OfCall(subject == "-" ? null : int.Parse(subject))
            : senders.OfNavigation(subject);
        // This is tested before the origin. When the browser reports a bridge navigation in a
        // frame that runs script, the frame's own document did not start it, so that document's
        // origin must not decide. A missing origin is still put to IsTrusted, which has to refuse
        // it, and is written "(none)".
        var actual = sender.ByAnotherFrame ? "untrusted: started by another frame"
            : (trust.IsTrusted(sender.Origin) ? "trusted " : "untrusted ") + (sender.Origin ?? "(none)");
        Assert.True(verdict == actual, $"{name}: {actual}");
    }

    // ---- duplicates ----------------------------------------------------------------------------

    // Each report: seconds since the first, frame ("-": none known), address, road (S: cancelled
    // in the page and handed over by script, N: reported by the browser), and whether it is
    // dropped as a duplicate.
    public static TheoryData<string, (double At, string Frame, string Url, char Road, bool Duplicate)[]> DuplicateCases => new()
    {
        { "one road twice is two messages", [(0, "F", "u", 'S', false), (0.1, "F", "u", 'S', false), (0.2, "F", "u", 'N', true), (0.3, "F", "u", 'N', true)] },
        { "the browser's report after the script's", [(0, "F", "u", 'S', false), (1, "F", "u", 'N', true)] },
        { "the script's report after the browser's", [(0, "F", "u", 'N', false), (1, "F", "u", 'S', true)] },
        { "still a duplicate at the end of the window", [(0, "F", "u", 'S', false), (2.0, "F", "u", 'N', true)] },
        { "a new message after the window", [(0, "F", "u", 'S', false), (2.001, "F", "u", 'N', false), (2.5, "F", "u", 'S', true)] },
        { "other frames send their own messages", [(0, "F", "u", 'S', false), (0.1, "G", "u", 'N', false), (0.2, "-", "u", 'N', false)] },
        { "other addresses are other messages", [(0, "F", "u?1", 'S', false), (0.1, "F", "u?2", 'N', false)] },
        { "a report without a frame pairs only with another without one", [(0, "-", "u", 'S', false), (0.1, "F", "u", 'N', false), (0.2, "-", "u", 'N', true)] },
        { "a pair is used up: a third report counts anew", [(0, "F", "u", 'S', false), (0.1, "F", "u", 'N', true), (0.2, "F", "u", 'N', false), (0.3, "F", "u", 'S', true)] },
        { "old reports expire while newer ones stay", [(0, "F", "u1", 'S', false), (1.5, "F", "u2", 'S', false), (2.5, "F", "u1", 'N', false), (2.6, "F", "u2", 'N', true)] },
    };

    /// <summary>
    /// In the case of the used-up pair, the script's report at 0 s is kept, the browser's at 0.1 s
    /// pairs with it and is dropped, the browser's at 0.2 s finds no partner left and counts as
    /// new, and the script's at 0.3 s pairs with that one. Four reports thus make two messages. Two
    /// reports by the same road never pair with each other.
    /// </summary>
    [Theory]
    [MemberData(nameof(DuplicateCases))]
    public void The_second_road_reporting_the_same_navigation_of_the_same_frame_within_2_s_is_a_duplicate(
        string name, (double At, string Frame, string Url, char Road, bool Duplicate)[] reports)
    {
        // Time moves only when the test sets it, so 2.0 s, still inside the window, and 2.001 s,
        // just outside, can be told apart exactly and without waiting.
        var clock = new FakeTimeProvider();
        var duplicates = new MessageDeduplicator(clock);
        // The times in the table are written for a window of 2 s. If the window changes, this
        // fails first and says why the cases no longer fit.
        Assert.Equal(TimeSpan.FromSeconds(2), duplicates.Window);
        var start = clock.GetUtcNow();
        foreach (var (at, frame, url, road, duplicate) in reports)
        {
            // Each time counts from the start, not from the report before. Within a case the times
            // must not fall, because the fake clock refuses to go back.
            clock.SetUtcNow(start + TimeSpan.FromSeconds(at));
            // The call both asks and remembers: a report that is no duplicate waits for its
            // partner from the other road. A null frame matches only another null, so a report
            // without a frame cannot swallow one whose frame is known.
            var seen = duplicates.IsDuplicate(frame == "-" ? null : frame, url, road == 'S' ? BridgeRoad.Script : BridgeRoad.Navigation);
            Assert.True(duplicate == seen, $"{name}: the report at {at} s");
        }
    }

    // ---- loads ---------------------------------------------------------------------------------

    // Events of the main frame M (or of frame F where named), as the browser sends them:
    // "start URL" / "start-same URL" / "start@F URL"; "request ID URL" (a document request whose
    // loader is ID) / "request@F ID URL" / "redirect ID URL"; "response ID STATUS"; "done ID";
    // "failed ID ERROR" / "cancelled ID ERROR"; "commit ID URL" / "commit-error ID URL" (the main
    // frame shows the document / the error page for URL); "within URL"; "load" (load event); "gone".
    public static TheoryData<string, bool, string[], string[]> LoadCases => new()
    {
        {
            "a load starts, then finishes with its status",
            false, ["start http://a.test/", "request L1 http://a.test/", "response L1 200", "done L1", "commit L1 http://a.test/", "load"],
            ["started http://a.test/", "finished 200 http://a.test/"]
        },
        {
            "an HTTP error with a body finishes with its status, no error",
            false, ["start http://a.test/x", "request L1 http://a.test/x", "response L1 404", "done L1", "commit L1 http://a.test/x", "load"],
            ["started http://a.test/x", "finished 404 http://a.test/x"]
        },
        {
            "an HTTP error without a body finishes with its status when its error page loads",
            false, ["start http://a.test/x", "request L1 http://a.test/x", "response L1 500", "failed L1 net::ERR_HTTP_RESPONSE_CODE_FAILURE", "commit-error L1 http://a.test/x", "load"],
            ["started http://a.test/x", "finished 500 http://a.test/x"]
        },
        {
            "a net error is reported once; its error page does not finish",
            false, ["start http://a.test/", "request L1 http://a.test/", "failed L1 net::ERR_CONNECTION_REFUSED", "commit-error L1 http://a.test/", "load"],
            ["started http://a.test/", "error -102 net::ERR_CONNECTION_REFUSED"]
        },
        {
            "an error page with neither response nor failure is a failure",
            false, ["start http://a.test/", "commit-error L1 http://a.test/", "load"],
            ["started http://a.test/", "error -2 net::ERR_FAILED"]
        },
        {
            "a response-code failure with no response seen is an error",
            false, ["request L1 http://a.test/", "failed L1 net::ERR_HTTP_RESPONSE_CODE_FAILURE"],
            ["error -379 net::ERR_HTTP_RESPONSE_CODE_FAILURE"]
        },
        {
            "an unknown net error keeps its name with code -2",
            false, ["request L1 http://a.test/", "failed L1 net::ERR_SOMETHING_NEW", "failed L1 net::ERR_FAILED"],
            ["error -2 net::ERR_SOMETHING_NEW"]
        },
        {
            "a redirect finishes on the final address with its status",
            false, ["start http://a.test/", "request L1 http://a.test/", "redirect L1 http://b.test/landing", "response L1 201", "commit L1 http://b.test/landing", "load"],
            ["started http://a.test/", "finished 201 http://b.test/landing"]
        },
        {
            "a redirect to a scheme the view does not serve is blocked, and its abort is no error",
            false, ["start http://a.test/", "request L1 http://a.test/", "redirect L1 tel:+81312345678", "failed L1 net::ERR_ABORTED"],
            ["started http://a.test/", "blocked tel:+81312345678"]
        },
        {
            "a frame's redirect to an app's scheme is blocked too; its own failures are not the page's",
            false, ["request@F R1 http://ads.test/", "redirect@F R1 market://details?id=x", "failed R1 net::ERR_UNKNOWN_URL_SCHEME"],
            ["blocked market://details?id=x"]
        },
        {
            "a load aborted by a newer one is no failure; the newer one finishes",
            false, ["start http://a.test/", "request L1 http://a.test/", "start http://b.test/", "request L2 http://b.test/", "failed L1 net::ERR_ABORTED",
                "response L2 200", "commit L2 http://b.test/", "load"],
            ["started http://a.test/", "started http://b.test/", "finished 200 http://b.test/"]
        },
        {
            "a cancelled request is no failure, whatever its error",
            false, ["request L1 http://a.test/", "cancelled L1 net::ERR_FAILED"],
            []
        },
        {
            "a download or a 204 leaves the page as it was",
            false, ["commit L0 http://a.test/", "load", "start http://a.test/file", "request L1 http://a.test/file", "response L1 204", "failed L1 net::ERR_ABORTED", "load"],
            ["finished 200 http://a.test/", "started http://a.test/file"]
        },
        {
            "an earlier load's failure does not mute a later load",
            false, ["request L1 http://a.test/", "failed L1 net::ERR_CONNECTION_RESET", "commit-error L1 http://a.test/", "load",
                "request L2 http://a.test/", "response L2 200", "commit L2 http://a.test/", "load"],
            ["error -101 net::ERR_CONNECTION_RESET", "finished 200 http://a.test/"]
        },
        {
            "a document whose request failed after it committed does not finish",
            false, ["request L1 http://a.test/", "response L1 200", "commit L1 http://a.test/", "failed L1 net::ERR_CONTENT_LENGTH_MISMATCH", "load"],
            ["error -354 net::ERR_CONTENT_LENGTH_MISMATCH"]
        },
        {
            "a document without a response (about:, data:) finishes with 200",
            false, ["start data:text/html,hi", "commit L1 data:text/html,hi", "load"],
            ["started data:text/html,hi", "finished 200 data:text/html,hi"]
        },
        {
            "the load event counts once per document",
            false, ["request L1 http://a.test/", "response L1 200", "commit L1 http://a.test/", "load", "load"],
            ["finished 200 http://a.test/"]
        },
        {
            "moves within the document start nothing; the finish names where the document is",
            false, ["request L1 http://a.test/", "response L1 200", "commit L1 http://a.test/", "start-same http://a.test/#top", "within http://a.test/#top", "load"],
            ["finished 200 http://a.test/#top"]
        },
        {
            "navigations of frames are not the page's loads",
            false, ["start@F http://ads.test/", "request@F R1 http://ads.test/", "failed R1 net::ERR_CONNECTION_REFUSED"],
            []
        },
        {
            "bridge and unserved addresses start nothing in the page; a bridge request's failure is harmless",
            false, ["start uniwebview://action?json=%7B%7D", "start tel:110", "start UniWebView://x",
                "request L1 uniwebview://action?json=%7B%7D", "failed L1 net::ERR_UNKNOWN_URL_SCHEME"],
            []
        },
        {
            "a pop-up opened onto an unserved address is blocked; one onto a web page starts",
            true, ["start mailto:help@example.com", "start http://pay.test/"],
            ["blocked mailto:help@example.com", "started http://pay.test/"]
        },
        {
            "after the renderer died its requests and document are forgotten",
            false, ["request L1 http://a.test/", "response L1 200", "commit L1 http://a.test/", "gone", "failed L1 net::ERR_FAILED", "load"],
            []
        },
    };

    /// <summary>
    /// Take the 500 without a body: "start" gives the started report, "response" leaves 500 behind,
    /// the response-code failure is silent because a status is known, and after the error page
    /// commits, "load" gives "finished 500". Without the response the same failure is reported at
    /// once as error -379.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoadCases))]
    public void A_load_is_reported_started_then_finished_with_its_status_or_failed_with_a_net_error(string name, bool popup, string[] events, string[] expected)
    {
        // The pop-up flag changes what a start onto an unserved address gives: a pop-up reports
        // "blocked", while in the page itself such a start reports nothing.
        var loads = new LoadClassifier("uniwebview", popup);
        // Names M as the main frame before the first event. Events of another frame, such as F,
        // must not count as the page's loads.
        loads.Reset("M");
        var reports = new List<string>();
        foreach (var e in events)
        {
            // At most three parts: a verb and two arguments. The last part keeps whatever follows
            // the second space.
            var words = e.Split(' ', 3);
            // "request@F" splits into two parts and names frame F. A verb without '@' gives one
            // part, fails the pattern and belongs to M.
            var (verb, frame) = words[0].Split('@') is [var v, var f] ? (v, f) : (words[0], "M");
            // Every arm must yield a report or null, so steps whose result is not checked go
            // through Do. For document requests one id serves as both request and loader; a
            // redirect repeats it, and by it a later response, failure or commit finds its load.
            // An error page commits under Chromium's own address, with the address that failed
            // passed separately.
            var report = verb switch
            {
                "start" => loads.StartedNavigating(frame, "differentDocument", words[1]),
                "start-same" => loads.StartedNavigating(frame, "sameDocument", words[1]),
                "request" => loads.RequestWillBeSent(frame, words[1], words[1], "Document", words[2], redirected: false),
                "redirect" => loads.RequestWillBeSent(frame, words[1], words[1], "Document", words[2], redirected: true),
                "response" => Do(() => loads.ResponseReceived(frame, words[1], "Document", int.Parse(words[2]))),
                "done" => Do(() => loads.LoadingFinished(words[1])),
                "failed" => loads.LoadingFailed(words[1], words[2], canceled: false),
                "cancelled" => loads.LoadingFailed(words[1], words[2], canceled: true),
                "commit" => Do(() => loads.FrameNavigated(frame, null, words[1], words[2], null)),
                "commit-error" => Do(() => loads.FrameNavigated(frame, null, words[1], "chrome-error://chromewebdata/", words[2])),
                "within" => Do(() => loads.NavigatedWithinDocument(frame, words[1])),
                "load" => loads.LoadEventFired(),
                "gone" => Do(loads.RendererGone),
                _ => throw new ArgumentException(e),
            };
            // Many steps report nothing. Only real reports are kept, in the order in which their
            // events came.
            if (report is { } r)
                reports.Add(r.ToString());
        }

        // Order and number both count, so an extra finish or a repeated error fails the case. The
        // message lists the actual reports.
        Assert.True(expected.SequenceEqual(reports), $"{name}: {string.Join("; ", reports)}");
    }

    /// <summary>
    /// The scheme is compared whole and without regard to case: UNIWEBVIEW:x is the bridge's, while
    /// uniwebviewx: merely begins alike and is refused. An address without a scheme, such as
    /// page.html, counts as served.
    /// </summary>
    [Theory]
    [InlineData("http://a.test/", "Served")]
    [InlineData("HTTPS://a.test/", "Served")]
    [InlineData("about:blank", "Served")]
    [InlineData("data:text/html,hi", "Served")]
    [InlineData("blob:http://a.test/1", "Served")]
    [InlineData("javascript:void(0)", "Served")]
    [InlineData("page.html", "Served")]
    [InlineData("uniwebview://action?json=%7B%7D", "Bridge")]
    [InlineData("UNIWEBVIEW:x", "Bridge")]
    [InlineData("uniwebview:", "Bridge")]
    [InlineData("uniwebviewx://action", "Unserved")]
    [InlineData("tel:110", "Unserved")]
    [InlineData("mailto:help@example.com", "Unserved")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", "Unserved")]
    [InlineData("tarne://open?page=shop", "Unserved")]
    public void Addresses_are_loaded_handed_to_the_bridge_or_refused_by_their_scheme(string url, string kind)
        => Assert.Equal(kind, new LoadClassifier("uniwebview", isPopup: false).Classify(url).ToString());

    /// <summary>
    /// Lets a step stand in the switch as an expression that reports nothing. A value returned by
    /// the call inside is dropped, as with ResponseReceived: a document's status is checked later,
    /// in the finish that the load event gives.
    /// </summary>
    private static LoadReport? Do(Action action)
    {
        action();
        return null;
    }

    private static (string Verb, string Value) Split(string step)
        => step.IndexOf(' ') is var space and > 0 ? (step[..space], step[(space + 1)..]) : (step, "");

    /// <summary>"-" stands for a value the browser left out.</summary>
    private static string? Origin(string value) => value == "-" ? null : value;
}
