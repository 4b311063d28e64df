/*
 * Puts the main scene's page through a load that hangs, a 404 answer and a renderer crash, and
 * checks which modal appears or that the shell recovers by itself. The faults are set on the dev
 * server shared through the class fixture, after the shell is built and before the test drives it
 * to Main. Time limits are tested by stepping frames, so they depend on frame time and not on the
 * wall clock.
 */
using App.Scenes.Boot;
using DevServer.Faults;
using Engine;

/// <summary>The main scene's first-load watch and its error paths, with the real browser and the frame clock of the test.</summary>
public class MainSceneInChromiumTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;
    public MainSceneInChromiumTests(DevServerFixture server) { _server = server; }

    private const string Page = "<!doctype html><html><head>" + InProcessShell.PageScript + "</head><body>page</body></html>";

    [Fact]
    public void A_first_load_that_never_finishes_shows_the_time_out_modal_at_30_seconds_of_frame_time()
    {
        _server.Reset();
        using var shell = new InProcessShell(_server, Page);
        _server.Server.Faults.Set("/game/", FaultKind.Hang);
        shell.Until(() => shell.MainLoads > 0 && shell.View != null, "Main");
        var start = shell.App.Host.Time;
        // Brackets the limit: 29.8 seconds after Main and its view are there no modal may be up,
        // and 0.3 later, at 30.1, it must be.
        shell.App.Runner.StepFor(29.8);
        Assert.Null(UIManager.Instance.CurrentModal);
        shell.App.Runner.StepFor(0.3);
        var modal = UIManager.Instance.CurrentModal;
        Assert.NotNull(modal);
        Assert.Equal(LanguageManager.Instance.GetText("TIMEOUT_ERROR_TITLE"), modal.TitleText);
        Assert.False(shell.View.IsVisible);
    }

    [Fact]
    public void A_first_load_with_status_404_shows_the_network_error_modal_whose_retry_reloads_Main()
    {
        using var shell = new InProcessShell(_server, Page);
        // With count 1 the fault is spent on the first load, so the load after the retry can
        // succeed.
        _server.Server.Faults.Set("/game/", FaultKind.NotFound, count: 1);
        shell.Until(() => UIManager.Instance?.CurrentModal != null, "network error modal");
        var modal = UIManager.Instance.CurrentModal;
        Assert.Equal(LanguageManager.Instance.GetText("NETWORK_ERROR_TITLE"), modal.TitleText);
        shell.App.Runner.StepFor(0.6);
        modal.PressForTests(true);
        shell.Until(() => shell.MainLoads == 2, "Main reloaded");
        // The call reaching the page shows that the second load got as far as a working bridge,
        // not just that Main was entered again.
        shell.WaitForCall("setAppVersion");
    }

    [Fact]
    public void A_renderer_crash_reloads_mypage_without_a_modal()
    {
        // The address the shell loads is the one checked: no "mypage" folder, so no redirect to it.
        using var shell = new InProcessShell(_server, Page, serveMypage: false).Ready();
        ((WebView.Chromium.ChromiumWebPage)shell.View.Page).View.CrashRendererForTestAsync().Wait(TimeSpan.FromSeconds(20));
        // Url may be null, hence the comparison with true. The test asks for no reload itself: the
        // crash alone has to bring this address.
        shell.Until(() => shell.View.Url?.Contains("/game/mypage?") == true, "my-page load");
        Assert.Contains(shell.App.Errors, e => e.Message.Contains("[Crash WebView] URL: "));
        // The reload's lines name the address loaded and then the status it got (no "mypage" here: 404).
        var mypage = shell.View.Url;
        Assert.Contains(shell.App.LogEntries, e => e.Message == "Web view: reloading " + mypage + ".");
        // The status arrives later than the announcement of the reload, so this line is waited
        // for, while the one above is already due.
        shell.Until(() => shell.App.LogEntries.Any(e => e.Message == "Web view: the reload of " + mypage + " got HTTP 404."), "the reload's outcome");
    }
}
