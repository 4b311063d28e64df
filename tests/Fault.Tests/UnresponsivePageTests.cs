/*
 * Drives a shell whose page blocks its own script thread on the first tap, then checks the
 * question shown, the effect of the answer and which page is left. Each case starts its own
 * browser with short watchdog times and lends it to an InProcessShell. Until, RunFor and Eval run
 * the frames in which clicks are delivered and script results arrive. A null replacedFor selects
 * the path where the same page lives on; other values select the path to a fresh "mypage". Task
 * exceptions nobody observed are collected meanwhile and checked last.
 */
using System.Numerics;
using Engine;
using WebView.Chromium;
using Platform.SystemUI;
using WebView;

/// <summary>
/// A game page whose script never gives its thread back, against the whole shell with the real
/// browser: the player is asked, as browsers ask, whether to wait or reload; reloading (or no
/// answer for the longer time) recovers the game as from a renderer crash, with "mypage" in a
/// fresh page; waiting for a page that comes back keeps it. The window keeps drawing throughout.
/// </summary>
[Collection(InProcessShellCollection.Name)]
public class UnresponsivePageTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;
    public UnresponsivePageTests(DevServerFixture server) { _server = server; }

    /// <summary>
    /// The counter lives in the page, so it starts again at 0 in a fresh one; that is how the test
    /// tells a kept page from a replaced one.
    /// </summary>
    private const string TapArea = "<div style='position:fixed;inset:0'></div><script>window.clicks = 0; addEventListener('click', function () { clicks++; });</script>";

    private static void Tap(InProcessShell shell)
    {
        shell.Runner.Backend.Click(new Vector2(270, 600));
        shell.Runner.Host.RunFrame();
        shell.Runner.Host.RunFrame();
    }

    /// <summary>
    /// Null both when there is no dialog layer and when no open dialog has this title.
    /// </summary>
    private static SystemDialogView Question(InProcessShell shell) =>
        SystemDialogLayer.Find()?.Views.FirstOrDefault(v => v.IsOpen && v.Title == PageNotRespondingDialog.Title);

    /// <summary>
    /// The 5 s loop of the last row lies between AskAfter (1.5 s) and GiveUpAfter (8 s): long
    /// enough to raise the question, short enough to end before the page is given up.
    /// </summary>
    [Theory]
    [InlineData("the player reloads", "while (true) {}", "Reload", "the player chose to reload it")]
    [InlineData("nobody answers", "while (true) {}", null, "no script answered for ")]
    [InlineData("the player waits for a page that comes back", "var end = Date.now() + 5000; while (Date.now() < end) {}", "Wait", null)]
    public void A_page_in_an_endless_loop_is_asked_about_and_recovered_as_from_a_crash(string scenario, string onTap, string answer, string replacedFor)
    {
        var unobserved = new List<Exception>();
        void OnUnobserved(object sender, UnobservedTaskExceptionEventArgs e)
        {
            // Raised on the finalizer thread, hence the lock; failures from outside the browser
            // code are ignored.
            if (e.Exception.InnerExceptions.Any(x => x.GetType().Namespace?.StartsWith("PuppeteerSharp") == true || x is ChromiumException))
                lock (unobserved) unobserved.Add(e.Exception);
        }
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        // Has a profile folder of its own, because the shared browser may still be running on the
        // other one.
        using var browser = new ChromiumBrowserService(new BrowserServiceOptions
        {
            ProfileDir = Path.Combine(InProcessShell.TempRoot, "browser-watched"),
            Watchdog = new WatchdogTimes { ProbeInterval = TimeSpan.FromMilliseconds(250), AskAfter = TimeSpan.FromSeconds(1.5), GiveUpAfter = TimeSpan.FromSeconds(8) },
        }) { StopPatience = TimeSpan.FromSeconds(30) };
        // TapArea's listener is registered first, so the tap is counted before the script blocks;
        // "once" lets later taps through.
        var page = InProcessShell.Page(TapArea + "<script>addEventListener('click', function () { " + onTap + " }, { once: true });</script>");
        try
        {
            using var shell = new InProcessShell(_server, page, browser: browser);
            // The constructor wrote the blocking page here too, so this must follow it; the
            // reloaded page then stays responsive.
            File.WriteAllText(Path.Combine(_server.WebRoot, "mypage", "index.html"), InProcessShell.Page(TapArea));
            shell.Ready();

            Tap(shell);
            shell.Until(() => Question(shell) != null, "the player asked to wait or reload");
            var question = Question(shell);
            Assert.Equal([PageNotRespondingDialog.WaitLabel, PageNotRespondingDialog.ReloadLabel], question.ButtonLabels);
            Assert.Contains(shell.Errors, e => e.Message.StartsWith("Web view: the page is not responding (no script answered for a few seconds); the player is asked"));
            if (answer != null)
            {
                // A shell layer takes no press that came before its guard against early taps.
                shell.WaitForModalGuard();
                shell.Runner.Backend.Click(question.PointOf(answer));
            }
            shell.RunFor(0.2);

            if (replacedFor == null)
            {
                // The page comes back by itself: the same page, its tap counted, nothing reloaded.
                shell.Until(() => shell.Eval("clicks") == "1", "the page answering again", 20);
                Assert.Null(Question(shell));
                // Longer than GiveUpAfter, so a give-up still pending after "Wait" would show up
                // as a replacement.
                shell.RunFor(8.5);
                Tap(shell);
                shell.Until(() => shell.Eval("clicks") == "2", "a tap on the same page");
                Assert.DoesNotContain(shell.Errors, e => e.Message.Contains("[Crash WebView]") || e.Message.Contains("replaced by a fresh page"));
                Assert.Null(Question(shell));
            }
            else
            {
                shell.Until(() => shell.Errors.Any(e => e.Message.StartsWith("Web view: the page is not responding (" + replacedFor)), "the page replaced", 30);
                shell.Until(() => shell.View.Url?.Contains("/game/mypage") == true, "mypage loaded in a fresh page");
                shell.WaitForCall("setAppVersion");
                shell.Until(() => shell.View.IsVisible, "view shown");
                Assert.Null(Question(shell));
                Tap(shell);
                Tap(shell);
                shell.Until(() => shell.Eval("clicks") == "2", "taps on the fresh page", 20);
                Assert.Contains(shell.Errors, e => e.Message.Contains("[Crash WebView] URL: "));
                Assert.Single(shell.Errors, e => e.Message.Contains("replaced by a fresh page"));
            }
            // Recovery swaps the page within the running "Main" scene.
            Assert.Equal(1, shell.MainLoads);
            Assert.DoesNotContain(shell.Errors, e => e.Message.StartsWith("Unhandled error"));
            Assert.DoesNotContain(shell.Errors, e => e.Message.StartsWith("Web view: the page stopped taking input"));
        }
        finally
        {
            // A faulted task reports its unobserved exception only when finalized, so this must
            // come before unsubscribing.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            TaskScheduler.UnobservedTaskException -= OnUnobserved;
        }
        // Outside the finally, so it cannot hide an earlier failure.
        lock (unobserved) Assert.Empty(unobserved);
    }
}
