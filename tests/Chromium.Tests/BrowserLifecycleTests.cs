/*
 * Runs a real Chromium through its whole life and checks what the operating system and the library
 * report about it: launch, kill and relaunch, disposal, and the profile directory that outlives
 * it. xUnit builds a new instance for each test, so each gets its own profile path and a test
 * server started before the body and stopped after it. A test typically launches a browser on the
 * profile, creates a view wrapped in a RecordedView, loads a page from the server and then
 * inspects events, evaluated script or /proc. Reading /proc ties these tests to Linux.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Chromium.Tests.Support;
using WebView;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

// Every test starts its own browser.
public sealed class BrowserLifecycleTests : IAsyncLifetime
{
    /// <summary>
    /// The path is fixed for the lifetime of the instance, so two launches within one test share
    /// the same profile, while two tests do not.
    /// </summary>
    private readonly string _profile = Profiles.NewPath();
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    /// <summary>
    /// Runs after the test body, whose await using scopes have already disposed the browser, so the
    /// profile is deleted when that browser no longer works in it.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Profiles.Delete(_profile);
    }

    [Fact]
    public async Task The_process_started_is_the_browser_and_no_renderer_is_kept_for_an_unused_start_page()
    {
        await using var browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions { UserDataDir = _profile });
        // Not a launcher script waiting for it: its id, exit and pipe are the browser's own.
        var exe = Path.GetFileName(new FileInfo($"/proc/{browser.ProcessId}/exe").LinkTarget ?? "");
        // The exe link names the program that really runs. For a shell script that is the
        // interpreter, for example dash, so a shell's name here would mean the id belongs to a
        // wrapper.
        Assert.DoesNotContain(exe, new[] { "sh", "dash", "bash" });
        Assert.Contains("chrom", exe, StringComparison.OrdinalIgnoreCase);

        await using var rec = new RecordedView(await browser.CreateViewAsync(new ViewOptions()));
        await rec.LoadAsync(_server.A(_server.Add("<html><body>one page</body></html>")));
        // Counts afresh on every call by walking the process tree. A process can exit between
        // being listed and being read; the IOException then counts it as no renderer.
        int Renderers() => ProcessTree.Of(browser.ProcessId).Count(pid =>
        {
            // Processes forked by the zygote rewrite their command line as one text.
            try { return File.ReadAllText($"/proc/{pid}/cmdline").Contains("--type=renderer", StringComparison.Ordinal); }
            catch (IOException) { return false; }
        });
        // The start page's renderer ends once the page is closed; on a loaded machine that can take a moment.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (Renderers() != 1 && DateTime.UtcNow < deadline) await Task.Delay(100);
        // Exactly one is expected: the loaded page's own renderer. Two would mean that the start
        // page still holds one, and zero that the view has lost its own.
        Assert.Equal(1, Renderers());
    }

    [Fact]
    public async Task The_browser_listens_on_no_tcp_port_and_leaves_no_process_behind()
    {
        List<int> tree;
        await using (var browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions { UserDataDir = _profile }))
        {
            await using var rec = new RecordedView(await browser.CreateViewAsync(new ViewOptions()));
            await rec.LoadAsync(_server.A(_server.Add("<html><body>tcp</body></html>")));
            // The tree has to be collected while the browser runs, because after its exit the
            // helpers could no longer be found through its id.
            tree = Sockets.TreeOf(browser.ProcessId);
            Assert.True(tree.Count > 1, "the browser has helper processes");
            // The kernel separates the arguments in cmdline with NUL characters, so splitting
            // there compares the flag with whole arguments and not with a part of a longer one.
            Assert.Contains("--remote-debugging-pipe", File.ReadAllText($"/proc/{browser.ProcessId}/cmdline").Split('\0'));

            Assert.Empty(Sockets.ListeningBy(tree));
        }

        // The browser's helpers end right after it; on a loaded machine that can take a moment.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        // The deadline is shared by the whole list: 15 seconds for all processes together, not for
        // each. After it has passed, the remaining ones are checked once without waiting.
        foreach (var pid in tree)
        {
            while (IsAlive(pid) && DateTime.UtcNow < deadline) await Task.Delay(50);
            Assert.False(IsAlive(pid), $"process {pid} outlived the browser");
        }
    }

    [Fact]
    public async Task A_killed_browser_is_reported_and_relaunched_and_the_view_works_again()
    {
        await using var browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions { UserDataDir = _profile });
        // Continuations run asynchronously so that the rest of the test does not execute inside
        // the browser's own event call.
        var died = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var relaunched = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        browser.ProcessDied += reason => died.TrySetResult(reason);
        browser.Relaunched += () => relaunched.TrySetResult();
        const string agent = "Relaunch/1.0";
        await using var rec = new RecordedView(await browser.CreateViewAsync(new ViewOptions { UserAgent = agent }));
        await rec.LoadAsync(_server.A(_server.Add("<html><body>first</body></html>")));
        // Kept before the kill, since ProcessId names a different process after the relaunch.
        var first = browser.ProcessId;

        Process.GetProcessById(first).Kill();

        // The reason text has to name the process that died, so the id is looked up in it as text.
        Assert.Contains(first.ToString(), await died.Task.WaitAsync(RecordedView.Patience));
        await rec.WaitForAsync("terminated");
        // The caller's reaction to the termination: load again, on the same view object.
        var page = _server.A(_server.Add("<html><body>second</body></html>"));
        Assert.Equal(new ViewEvent("finished", "200", page), await rec.LoadAsync(page));
        await relaunched.Task.WaitAsync(RecordedView.Patience);
        Assert.NotEqual(first, browser.ProcessId);
        Assert.False(IsAlive(first));
        // Evaluation results come back as JSON, hence the quotes around the string. The value
        // shows that the view's options were applied again in the new browser.
        Assert.Equal("\"" + agent + "\"", await rec.View.EvaluateAsync("navigator.userAgent"));
        // Events are only appended, so waiting from this index ignores whatever was recorded
        // before the navigation below.
        var from = rec.Events.Count;
        await rec.View.EvaluateAsync("location.href = 'uniwebview://back'");
        Assert.Equal(new ViewEvent("message", "uniwebview://back"), await rec.WaitForAsync("message", from));
    }

    [Fact]
    public async Task The_profile_keeps_local_storage_across_launches()
    {
        // The same origin both times: the server keeps its ports.
        var page = _server.A(_server.Add("<html><body>store</body></html>"));
        await using (var browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions { UserDataDir = _profile }))
        {
            await using var rec = new RecordedView(await browser.CreateViewAsync(new ViewOptions()));
            await rec.LoadAsync(page);
            // Leaving this block disposes the view and then the browser. The second launch
            // therefore finds the value through the profile on disk and not through a running
            // process.
            await rec.View.EvaluateAsync("localStorage.setItem('player', 'P-42')");
        }

        await using (var browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions { UserDataDir = _profile }))
        {
            await using var rec = new RecordedView(await browser.CreateViewAsync(new ViewOptions()));
            await rec.LoadAsync(page);
            Assert.Equal("\"P-42\"", await rec.View.EvaluateAsync("localStorage.getItem('player')"));
        }
    }

    [Fact]
    public async Task A_configured_executable_that_does_not_exist_gives_a_clear_error()
    {
        // The failure has to surface from LaunchAsync itself as a ChromiumException, and its
        // message must name the configured path so that the setting can be found.
        var error = await Assert.ThrowsAsync<ChromiumException>(
            () => ChromiumBrowser.LaunchAsync(new ChromiumOptions { UserDataDir = _profile, ExecutablePath = "/nonexistent/chromium" }));
        Assert.Contains("/nonexistent/chromium", error.Message);
    }

    /// <summary>
    /// Reads the state letter from /proc. The process name stands in parentheses and may itself
    /// contain spaces or parentheses, so the search starts at the last one: in "123 (chrome) S 1"
    /// it is at index 11 and the state at 13. Z is a process that has ended but was not yet reaped,
    /// which counts as dead, as does a missing entry.
    /// </summary>
    private static bool IsAlive(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
    }

    // The library's lines go to the failure sink or the routine one by what happened.
    [Fact]
    public async Task Throwing_listeners_and_a_lost_browser_are_failures_while_its_death_notice_is_routine()
    {
        // Concurrent queues, because the library may write a line while the test is enumerating
        // them.
        var routine = new ConcurrentQueue<string>();
        var failures = new ConcurrentQueue<string>();
        await using var browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions
        {
            UserDataDir = _profile,
            Diagnostics = routine.Enqueue,
            Failures = failures.Enqueue,
        });
        var relaunched = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // This listener throws before the relaunch is reported, so the wait for relaunched below
        // also shows that its exception does not stop the browser from coming back.
        browser.ProcessDied += _ => throw new InvalidOperationException("died listener broke");
        // First: a listener that throws keeps the ones after it from being called.
        browser.Relaunched += () => relaunched.TrySetResult();
        browser.Relaunched += () => throw new InvalidOperationException("relaunched listener broke");
        await using var rec = new RecordedView(await browser.CreateViewAsync(new ViewOptions()));
        // Throws during the load that follows, which must finish all the same.
        rec.View.PageStarted += _ => throw new InvalidOperationException("started listener broke");
        await rec.LoadAsync(_server.A(_server.Add("<html><body>one</body></html>")));

        Process.GetProcessById(browser.ProcessId).Kill();
        await relaunched.Task.WaitAsync(RecordedView.Patience);
        await rec.WaitForAsync("terminated");

        // Failures: what a listener did wrong, with its error.
        var expected = new (string Line, string Error)[]
        {
            ("Chromium: a view listener threw", "started listener broke"),
            ("Chromium: a ProcessDied listener threw", "died listener broke"),
            ("Chromium: a Relaunched listener threw", "relaunched listener broke"),
        };
        // The opening and the error must be in the same entry; two separate lines that each hold
        // one half do not count.
        bool Said((string Line, string Error) e) =>
            failures.Any(f => f.StartsWith(e.Line, StringComparison.Ordinal) && f.Contains(e.Error, StringComparison.Ordinal));
        // The throwing Relaunched listener runs after the one this test waits for: its line may come a moment later.
        var until = DateTime.UtcNow + RecordedView.Patience;
        while (!expected.All(Said) && DateTime.UtcNow < until) await Task.Delay(50);
        foreach (var e in expected)
            Assert.True(Said(e), $"no failure line \"{e.Line}\" with \"{e.Error}\"");
        // The death itself is said once by the host through ProcessDied; the library's note of it is routine.
        Assert.Contains(routine, r => r.StartsWith("Chromium: browser process died", StringComparison.Ordinal));
        Assert.DoesNotContain(routine, r => r.Contains("threw", StringComparison.Ordinal));
        Assert.DoesNotContain(failures, f => f.StartsWith("Chromium: browser process died", StringComparison.Ordinal));
    }
}
