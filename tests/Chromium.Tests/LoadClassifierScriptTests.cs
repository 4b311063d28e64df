/*
 * Feeds a LoadClassifier the events of script requests by hand and checks which failed loads it
 * reports. The theory cuts a step string at each '|' and turns every step into one call about the
 * single request r1, collecting the reports that are not null. The fact overfills the table of
 * followed requests. MainFrameId is set before the first event, since a script counts only when
 * the main frame asked for it.
 */
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

/// <summary>The rules that tell a script of the main frame's document that did not load, fed the browser's events by hand.</summary>
public sealed class LoadClassifierScriptTests
{
    private const string Main = "main-frame";
    private const string Url = "http://127.0.0.1:5173/src/main.ts";

    // Each step: "request FRAME", "response STATUS", "finished", "failed ERROR", "cancelled", "reset", "gone".
    [Theory]
    [InlineData("request main|response 500", "script failed 500 " + Url)]
    [InlineData("request main|response 404|finished", "script failed 404 " + Url)]
    [InlineData("request main|response 200|finished", "")]
    [InlineData("request main|response 304|finished", "")]
    [InlineData("request frame|response 404|finished", "")]
    [InlineData("request main|failed net::ERR_CONNECTION_REFUSED", "script failed net::ERR_CONNECTION_REFUSED " + Url)]
    [InlineData("request main|failed net::ERR_ABORTED", "")]
    [InlineData("request main|cancelled", "")]
    [InlineData("request main|response 404|failed net::ERR_FAILED", "script failed 404 " + Url)]
    [InlineData("request main|response 200|failed net::ERR_CONTENT_LENGTH_MISMATCH", "")]
    [InlineData("request main|reset|response 500", "")]
    [InlineData("request main|gone|failed net::ERR_FAILED", "")]
    public void A_script_of_the_main_frame_that_does_not_load_is_reported_once(string steps, string expected)
    {
        var loads = new LoadClassifier("uniwebview", isPopup: false) { MainFrameId = Main };
        var reports = new List<string>();
        void Note(LoadReport? r) { if (r is { } report) reports.Add(report.ToString()); }
        foreach (var step in steps.Split('|'))
        {
            // A step without a space, such as "finished", gives index -1, so the whole step is the
            // verb and the argument is empty.
            var (verb, arg) = step.IndexOf(' ') is var i and > 0 ? (step[..i], step[(i + 1)..]) : (step, "");
            switch (verb)
            {
                case "request": Note(loads.RequestWillBeSent(arg == "main" ? Main : "child-frame", "r1", "l1", "Script", Url, redirected: false)); break;
                // The response names the main frame even when a child frame made the request, so
                // that case stays silent only if the classifier goes by the request it saw under
                // r1.
                case "response": Note(loads.ResponseReceived(Main, "l1", "Script", int.Parse(arg), "r1", Url)); break;
                case "finished": loads.LoadingFinished("r1"); break;
                case "failed": Note(loads.LoadingFailed("r1", arg, canceled: false)); break;
                // The error is one that is not an abort, so the silence expected here must come
                // from the canceled flag.
                case "cancelled": Note(loads.LoadingFailed("r1", "net::ERR_FAILED", canceled: true)); break;
                case "reset": loads.Reset(Main); break;
                case "gone": loads.RendererGone(); break;
            }
        }
        // Comparing whole lists catches a second report too, as when a 404 is followed by a
        // failure.
        Assert.Equal(expected.Length == 0 ? [] : [expected], reports);
    }

    [Fact]
    public void Scripts_that_never_end_are_forgotten_beyond_the_bound()
    {
        var loads = new LoadClassifier("uniwebview", isPopup: false) { MainFrameId = Main };
        // With "<=" the loop sends one request more than MaxTracked, which is what empties the
        // map.
        for (var i = 0; i <= LoadClassifier.MaxTracked; i++)
            loads.RequestWillBeSent(Main, "r" + i, "l", "Script", Url + i, redirected: false);
        // The map was emptied once past the bound: the first request is no longer followed, the next one is.
        Assert.Null(loads.ResponseReceived(Main, "l", "Script", 500, "r0", Url));
        loads.RequestWillBeSent(Main, "next", "l", "Script", Url, redirected: false);
        Assert.NotNull(loads.ResponseReceived(Main, "l", "Script", 500, "next", Url));
    }
}
