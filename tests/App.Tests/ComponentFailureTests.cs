/*
 * Drives a component that throws from Update through an AppProcess and checks where the exception
 * surfaces. Started builds a process with one empty scene and adds the component; the tests then
 * step frames and switch the fault off, so they know which failures are still unreported when
 * WaitFor, Failures.Take or Dispose runs.
 */
using Engine;

/// <summary>
/// In a test an exception that escapes a component fails the test (the product only logs it):
/// at the test's next wait, and at its end for what came after.
/// </summary>
public class ComponentFailureTests
{
    private sealed class FailsInUpdate : Component
    {
        public bool Failing = true;
        protected override void Update()
        {
            if (Failing) throw new InvalidOperationException("update failed");
        }
    }

    private static (AppProcess, FailsInUpdate) Started()
    {
        var app = new AppProcess(new AppProcessOptions { AppScenes = false, Scenes = s => s.Register("Empty", _ => { }), StartScene = "Empty" });
        return (app, new GameObject("failing").AddComponent<FailsInUpdate>());
    }

    [Fact]
    public void A_component_failure_fails_the_next_wait_and_the_end_of_the_test()
    {
        var (app, failing) = Started();
        var waited = Assert.Throws<ComponentFailedException>(() => app.WaitFor(() => app.Host.FrameCount >= 3, "three frames"));
        Assert.All(waited.InnerExceptions, e => Assert.Equal("update failed", e.Message));
        Assert.Contains("update failed", waited.Message);

        // The wait has already reported its failures. This step adds one more and the next runs
        // with the fault off, so Dispose must throw with exactly one inner exception.
        app.Runner.Step();
        failing.Failing = false;
        app.Runner.Step();
        var ended = Assert.Throws<ComponentFailedException>(app.Dispose);
        Assert.Single(ended.InnerExceptions);
        Assert.Contains(app.LogEntries, e => e.Level == LogLevel.Exception && e.Message.Contains("update failed"));
    }

    [Fact]
    public void A_failure_the_test_takes_fails_nothing()
    {
        var (app, failing) = Started();
        app.Runner.Step();
        failing.Failing = false;
        app.Runner.Step();
        Assert.Equal("update failed", Assert.Single(app.Failures.Take()).Message);
        // The condition holds at once, so a throw here would mean that Take had left the failure
        // behind.
        app.WaitFor(() => true, "nothing");
        app.Dispose();
    }
}
