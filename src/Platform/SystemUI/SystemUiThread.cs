using Engine;

namespace Platform.SystemUI;

/// <summary>
/// The system UI thread: one dedicated background thread with a first-in, first-out work queue,
/// started on first use and running for the rest of the process. System dialogs are built and
/// shown here and their listeners (button clicks, cancels, permission outcomes) run here, never on
/// the engine's main thread. Work runs one item at a time in the order queued; an error that
/// escapes an item is logged as unhandled and the thread goes on with the next one.
/// </summary>
public static class SystemUiThread
{
    private static readonly object Gate = new();
    private static readonly Queue<Action> Work = new();
    private static Thread? _thread;
    private static int _threadId = -1;

    /// <summary>True on the system UI thread.</summary>
    public static bool IsUiThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _threadId);

    /// <summary>Runs <paramref name="action"/> on the UI thread: at once when called there, otherwise queued.</summary>
    public static void RunOnUiThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsUiThread)
        {
            Invoke(action);
            return;
        }
        Post(action);
    }

    /// <summary>Queues <paramref name="action"/> to run on the UI thread after the work queued before it, even when called there.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate)
        {
            if (_thread == null)
            {
                _thread = new Thread(Loop) { IsBackground = true, Name = "SystemUI" };
                _thread.Start();
            }
            Work.Enqueue(action);
            Monitor.Pulse(Gate);
        }
    }

    private static void Loop()
    {
        Volatile.Write(ref _threadId, Environment.CurrentManagedThreadId);
        while (true)
        {
            Action next;
            lock (Gate)
            {
                while (Work.Count == 0) Monitor.Wait(Gate);
                next = Work.Dequeue();
            }
            Invoke(next);
        }
    }

    private static void Invoke(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Unhandled(e); }
    }
}
