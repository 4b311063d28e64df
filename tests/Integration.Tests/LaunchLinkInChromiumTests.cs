/// <summary>
/// The launch link and the page's readiness: the link stays with the shell for the whole run and
/// every "onInitialized" hands it to the page again (the page may ask again after it reset
/// itself, or in a new document after a reload); without an "onInitialized" nothing is sent.
/// </summary>
public class LaunchLinkInChromiumTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;
    public LaunchLinkInChromiumTests(DevServerFixture server) { _server = server; }

    private static int Count(InProcessShell shell, string name) => shell.Calls().Count(c => c.Name == name);

    [Fact]
    public void Each_onInitialized_replays_the_launch_link_once_also_after_a_reload_and_nothing_else_does()
    {
        using var shell = new InProcessShell(_server, InProcessShell.Page(), launchLink: "tarne://open?panel=shop").Ready();
        shell.WaitForCall("open");
        Assert.Equal(1, Count(shell, "open"));

        // The page says twice more that it is ready (a game that resets itself, ready() called again).
        shell.Eval("send({ name: 'onInitialized' })");
        shell.Until(() => Count(shell, "setAppVersion") == 2 && Count(shell, "open") == 2, "the second replay");
        shell.Eval("post({ name: 'onInitialized' })");
        shell.Until(() => Count(shell, "setAppVersion") == 3 && Count(shell, "open") == 3, "the third replay");
        Assert.All(shell.Calls().Where(c => c.Name == "open"), c => Assert.Equal("shop", c.Arg.GetProperty("panel").GetString()));

        // Other bridge traffic does not replay it.
        shell.Eval("send({ name: 'log', params: { msg: 'between' } })");
        shell.WaitForCall("log");
        Assert.Equal(3, Count(shell, "open"));

        // A reload: the new document gets it again at its own "onInitialized", once.
        shell.Eval("location.reload()");
        shell.Until(() => shell.Calls() is var c && c.Count(x => x.Name == "setAppVersion") == 1 && c.Count(x => x.Name == "open") == 1, "the replay in the new document");
        shell.RunFor(0.5);
        Assert.Equal(1, Count(shell, "open"));
        Assert.DoesNotContain(shell.Errors, e => e.Message.Contains("tarne://") || e.Message.Contains("callback open"));
    }
}
