using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Awaitables on the frame loop. Code that awaits them resumes on the main thread in the update
/// stage of a later frame. Waits test their condition once per frame; the first test happens at
/// once, in the caller's frame.
/// </summary>
public static class Frames
{
    /// <summary>Resumes in the update stage of the next frame.</summary>
    public static NextFrameAwaitable NextFrame() => default;

    /// <summary>Completes once <paramref name="condition"/> is false (tested now, then once per frame).</summary>
    public static async Task WaitWhile(Func<bool> condition)
    {
        while (condition()) await NextFrame();
    }

    /// <summary>Completes once <paramref name="condition"/> is true (tested now, then once per frame).</summary>
    public static async Task WaitUntil(Func<bool> condition)
    {
        while (!condition()) await NextFrame();
    }

    /// <summary>Completes after the frame clock has advanced by <paramref name="seconds"/>.</summary>
    public static async Task Delay(double seconds)
    {
        var host = EngineHost.RequireCurrent();
        var end = host.Time + seconds;
        while (host.Time < end) await NextFrame();
    }

    public readonly struct NextFrameAwaitable : ICriticalNotifyCompletion
    {
        public NextFrameAwaitable GetAwaiter() => this;
        public bool IsCompleted => false;
        public void GetResult() { }
        public void OnCompleted(Action continuation) => EngineHost.RequireCurrent().OnNextFrame(continuation);
        public void UnsafeOnCompleted(Action continuation) => OnCompleted(continuation);
    }
}

public static class TaskExtensions
{
    /// <summary>
    /// Lets a task run on without an awaiter; an error that ends it is logged as an unhandled
    /// error on the main thread's log, never lost and never thrown into the loop.
    /// </summary>
    public static void Forget(this Task task)
    {
        if (task.IsCompleted)
        {
            if (task.IsFaulted) Log.Unhandled(task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception);
            return;
        }
        task.ContinueWith(static t =>
        {
            var e = t.Exception!;
            Log.Unhandled(e.InnerExceptions.Count == 1 ? e.InnerException! : e);
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
