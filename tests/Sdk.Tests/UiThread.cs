using Platform.SystemUI;

namespace Sdk.Tests;

/// <summary>Runs code on the system UI thread and blocks the calling (test) thread until it is done.</summary>
public static class UiThread
{
    public static T Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        SystemUiThread.RunOnUiThread(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        Assert.True(done.Task.Wait(TestHost.Patience), "The system UI thread did not run the work.");
        return done.Task.Result;
    }

    public static void Run(Action work) => Run(() => { work(); return 0; });
}

/// <summary>Records calls made on any thread: what was called, and whether on the system UI thread.</summary>
public sealed class CallLog
{
    private readonly List<(string What, bool OnUiThread, int ThreadId)> _calls = new();

    public void Add(string what)
    {
        lock (_calls) _calls.Add((what, SystemUiThread.IsUiThread, Environment.CurrentManagedThreadId));
    }

    public IReadOnlyList<(string What, bool OnUiThread, int ThreadId)> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    public IReadOnlyList<string> Names => Calls.Select(c => c.What).ToArray();

    public int Count => Calls.Count;
}
