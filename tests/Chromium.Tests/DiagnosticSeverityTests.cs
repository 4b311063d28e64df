using System.Collections.Concurrent;
using System.Diagnostics;
using Chromium.Tests.Support;
using Platform.Chromium;
using Xunit;

namespace Chromium.Tests;

/// <summary>The library's lines go to the failure sink or the routine one by what happened.</summary>
public sealed class DiagnosticSeverityTests : IAsyncLifetime
{
    private readonly string _profile = Profiles.NewPath();
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Profiles.Delete(_profile);
    }

    [Fact]
    public async Task Throwing_listeners_and_a_lost_browser_are_failures_while_its_death_notice_is_routine()
    {
        var routine = new ConcurrentQueue<string>();
        var failures = new ConcurrentQueue<string>();
        await using var browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions
        {
            UserDataDir = _profile,
            Diagnostics = routine.Enqueue,
            Failures = failures.Enqueue,
        });
        var relaunched = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        browser.ProcessDied += _ => throw new InvalidOperationException("died listener broke");
        // First: a listener that throws keeps the ones after it from being called.
        browser.Relaunched += () => relaunched.TrySetResult();
        browser.Relaunched += () => throw new InvalidOperationException("relaunched listener broke");
        await using var rec = new RecordedView(await browser.CreateViewAsync(new ViewOptions()));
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
