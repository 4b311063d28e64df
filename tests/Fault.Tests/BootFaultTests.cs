using App.Common.Util;
using App.Scenes.Boot;
using DevServer.Faults;

/// <summary>The URL-request endpoint failing at boot: the common error dialog, no crash, the stored values untouched.</summary>
[Collection(InProcessShellCollection.Name)]
public class BootFaultTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;
    public BootFaultTests(DevServerFixture server) { _server = server; }

    [Theory]
    [InlineData("refused")]
    [InlineData("500")]
    [InlineData("malformed")]
    [InlineData("dropped")]
    public void A_failing_url_request_ends_boot_with_the_common_error_dialog_and_keeps_the_store(string fault)
    {
        byte[] before = null;
        var url = fault == "refused" ? $"http://127.0.0.1:{Ports.Closed()}/prod" : null;
        using var shell = new InProcessShell(_server, InProcessShell.Page(), urlRequest: url, beforeBoot: s =>
        {
            before = StoredValues.WriteEarlierRun(s.DataDir);
            if (fault == "500") _server.Server.Faults.Set("/prod", FaultKind.ServerError);
            if (fault == "malformed") _server.Server.Faults.Set("/prod", FaultKind.Malformed);
            if (fault == "dropped") _server.Server.Faults.Set("/prod", FaultKind.Drop);
        });

        shell.WaitForDialog("COMMON_ERROR_TITLE");
        Assert.Equal(BootOutcome.Failed, BootController.Outcome);
        Assert.Contains(shell.Text("COMMON_ERROR_MESSAGE"), shell.Runner.Backend.LastFrame.Select(o => o.Text));
        // The dialog has no button: nothing to retry with.
        Assert.DoesNotContain(shell.Text("RETRY"), shell.Runner.Backend.LastFrame.Select(o => o.Text));
        // The shell keeps running frames with the dialog up; "Main" never comes.
        var frames = shell.Runner.Host.FrameCount;
        shell.RunFor(1.0);
        Assert.True(shell.Runner.Host.FrameCount > frames);
        Assert.Equal(0, shell.MainLoads);
        Assert.Equal(shell.Text("COMMON_ERROR_TITLE"), shell.ShownDialogTitle());
        // One logged error with the failure itself, and nothing unhandled.
        Assert.Single(shell.Errors, e => e.Level == Engine.LogLevel.Exception);
        Assert.DoesNotContain(shell.Errors, e => e.Message.StartsWith("Unhandled error"));
        if (fault != "malformed") Assert.Single(shell.Errors, e => e.Message.StartsWith("UpdateWebViewURL Error: "));

        Assert.Equal(before, File.ReadAllBytes(Path.Combine(shell.DataDir, "user.txt")));
        Assert.Equal(StoredValues.Value, CustomPlayerPrefs.GetStr(StoredValues.Key, ""));
        Assert.Equal(1234, CustomPlayerPrefs.GetInt("coins", 0));
    }

    [Fact]
    public void A_slow_url_request_holds_boot_past_the_splash_then_Main_loads_and_the_page_reads_the_store()
    {
        byte[] before = null;
        var delay = TimeSpan.FromSeconds(4);
        var boot = new System.Diagnostics.Stopwatch();
        TimeSpan? mainAfter = null;
        var requestsAtMain = 0;
        using var shell = new InProcessShell(_server, InProcessShell.Page(), beforeBoot: s =>
        {
            before = StoredValues.WriteEarlierRun(s.DataDir);
            _server.Server.Faults.Set("/prod", FaultKind.Slow, delay);
            s.Runner.Host.Scenes.SceneLoaded += n =>
            {
                if (n != "Main" || mainAfter != null) return;
                mainAfter = boot.Elapsed;
                requestsAtMain = _server.Server.ReceivedUrlRequests.Count;
            };
            boot.Start();
        });

        shell.Ready();
        // The answer cannot come before the fault's delay, which outlasts the 2.4 s splash: Main
        // loading later than that shows boot waited for it. (The server notes a request as
        // finished only after the shell may already have read the answer, so that flag proves nothing.)
        // The server's delay runs on the system timer, which counts whole milliseconds and may end
        // a little before the stopwatch's 4 s; still far beyond the splash.
        Assert.True(mainAfter >= delay - TimeSpan.FromMilliseconds(20), $"Main was loaded {mainAfter} after boot began, before the URL request's answer could come");
        Assert.Equal(1, requestsAtMain);
        Assert.Equal(1, shell.MainLoads);
        Assert.Null(shell.ShownDialogTitle());
        Assert.Equal(StoredValues.Value, shell.AskStored(StoredValues.Key));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(shell.DataDir, "user.txt")));
        Assert.Empty(shell.Errors);
    }
}
