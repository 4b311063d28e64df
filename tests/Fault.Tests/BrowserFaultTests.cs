/*
 * Breaks the browser under a running in-process shell at two depths, the page's renderer alone and
 * the whole browser process, and checks the recovery. Each test seeds the store before boot, waits
 * until the shell is ready, causes the failure, then polls until the page is loaded and visible
 * again. Asking the page for the seeded value then shows that its calls reach the store once more.
 * Process ids taken before the failure tell a surviving browser from a restarted one.
 */
using WebView.Chromium;
using System.Diagnostics;
using WebView;

/// <summary>The browser failing under the shell: the page comes back by itself and answers; no dialog, no scene reload, nothing lost.</summary>
[Collection(InProcessShellCollection.Name)]
public class BrowserFaultTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;
    public BrowserFaultTests(DevServerFixture server) { _server = server; }

    [Fact]
    public void After_a_renderer_crash_mypage_reloads_and_the_page_answers()
    {
        using var shell = new InProcessShell(_server, InProcessShell.Page(), beforeBoot: s => StoredValues.WriteEarlierRun(s.DataDir)).Ready();
        var browserPid = InProcessShell.SharedBrowser.Browser.Result.ProcessId;

        // Wait gives false when the 30 seconds run out, so a crash call that never completes fails
        // here instead of hanging the test.
        Assert.True(((ChromiumWebPage)shell.View.Page).View.CrashRendererForTestAsync().Wait(TimeSpan.FromSeconds(30)));
        shell.Until(() => shell.View.Url?.Contains("/game/mypage") == true, "mypage loaded");
        shell.WaitForCall("setAppVersion");
        shell.Until(() => shell.View.IsVisible, "view shown");

        Assert.Equal(StoredValues.Value, shell.AskStored(StoredValues.Key));
        Assert.Contains(shell.Errors, e => e.Message.Contains("[Crash WebView] URL: "));
        // The one load is boot's own; a recovery that reloaded the scene would make it 2.
        Assert.Equal(1, shell.MainLoads);
        Assert.Null(shell.ShownDialogTitle());
        // Only the renderer went: the browser process is the same.
        Assert.Equal(browserPid, InProcessShell.SharedBrowser.Browser.Result.ProcessId);
    }

    [Fact]
    public void After_the_browser_process_is_killed_a_new_browser_starts_the_view_reports_the_loss_and_the_page_answers()
    {
        using var shell = new InProcessShell(_server, InProcessShell.Page(), beforeBoot: s => StoredValues.WriteEarlierRun(s.DataDir)).Ready();
        var browser = InProcessShell.SharedBrowser.Browser.Result;
        var oldPid = browser.ProcessId;
        // Taken before the kill: once the parent is dead, its children can no longer be found
        // through its id.
        var oldTree = ProcTree.Descendants(oldPid);
        Assert.NotEmpty(oldTree); // the renderer and the browser's other processes

        // Kill without arguments ends this one process, not its children; the last check waits for
        // those to end.
        using (var p = Process.GetProcessById(oldPid)) p.Kill(); // SIGKILL
        shell.Until(() => shell.Errors.Any(e => e.Message.StartsWith("The browser process died (")), "the loss of the browser logged");
        shell.Until(() => shell.Errors.Any(e => e.Message.Contains("[Crash WebView] URL: ")), "the view's report of the loss");
        // The same browser object is asked again, as its id changes on a restart; 0 does not count
        // as a new process.
        shell.Until(() => browser.ProcessId != oldPid && browser.ProcessId != 0, "a new browser process");
        Assert.True(ProcTree.IsRunning(browser.ProcessId));

        shell.Until(() => shell.View.Url?.Contains("/game/mypage") == true, "mypage loaded in the new browser");
        shell.WaitForCall("setAppVersion");
        shell.Until(() => shell.View.IsVisible, "view shown");
        Assert.Equal(StoredValues.Value, shell.AskStored(StoredValues.Key));
        Assert.Equal(1, shell.MainLoads);
        Assert.Null(shell.ShownDialogTitle());

        // The killed browser's processes all end: none is left running beside the new browser.
        shell.Until(() => !ProcTree.IsRunning(oldPid) && oldTree.All(p => !ProcTree.IsRunning(p)), "the old browser's processes to end", 60);
    }
}
