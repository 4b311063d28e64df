/*
 * Checks the thread that runs system dialog work: items run in order on one thread apart from the
 * main one, and an error in an item does not stop it. The tests run on the host's main thread and
 * wait for an event set by a last item, which works because of that order.
 */
using Engine;
using Platform.SystemUI;

namespace Sdk.Tests;

public class SystemUiThreadTests : IDisposable
{
    private readonly TestHost _app = new();
    public void Dispose() => _app.Dispose();

    [Fact]
    public void Work_runs_in_order_on_one_dedicated_thread_that_is_not_the_main_thread()
    {
        var calls = new CallLog();
        var done = new ManualResetEventSlim();
        for (var i = 0; i < 50; i++)
        {
            // A lambda would share the loop variable itself and could read a later value, up to
            // 50; the copy fixes the number for this item.
            var n = i;
            SystemUiThread.RunOnUiThread(() => calls.Add(n.ToString()));
        }
        SystemUiThread.RunOnUiThread(done.Set);
        Assert.True(done.Wait(TestHost.Patience));

        Assert.Equal(Enumerable.Range(0, 50).Select(i => i.ToString()), calls.Names);
        Assert.All(calls.Calls, c => Assert.True(c.OnUiThread));
        Assert.Single(calls.Calls.Select(c => c.ThreadId).Distinct());
        Assert.NotEqual(Environment.CurrentManagedThreadId, calls.Calls[0].ThreadId);
        Assert.False(SystemUiThread.IsUiThread);
        Assert.True(_app.Host.Queue.IsMainThread);
    }

    [Fact]
    public void An_error_in_one_item_is_logged_as_unhandled_and_the_next_item_still_runs()
    {
        var after = new ManualResetEventSlim();
        SystemUiThread.RunOnUiThread(() => throw new InvalidOperationException("listener broke"));
        SystemUiThread.RunOnUiThread(after.Set);
        Assert.True(after.Wait(TestHost.Patience));
        // The second item starts after the first has ended, so the error is already logged once
        // the event is set.
        Assert.Contains(_app.Errors, e => e.Level == LogLevel.Exception && e.Message.StartsWith("Unhandled error: ") && e.Message.Contains("listener broke"));
    }

    [Fact]
    public void Run_on_the_UI_thread_from_the_UI_thread_runs_at_once_while_Post_waits_its_turn()
    {
        var order = UiThread.Run(() =>
        {
            var seen = new List<string>();
            SystemUiThread.Post(() => { lock (seen) seen.Add("posted"); });
            SystemUiThread.RunOnUiThread(() => { lock (seen) seen.Add("inline"); });
            // The list is copied while this item still occupies the UI thread. The posted item
            // cannot start before it ends, so the copy holds "inline" alone.
            lock (seen) return seen.ToArray();
        });
        Assert.Equal(["inline"], order);
    }
}
