using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Checks of the engine's threading contract, made in debug builds only (the calls vanish from a
/// release build, arguments and all). The scene tree, the components' hooks, the UI's event
/// state, the main-thread queue's draining and the window backend's drawing and input belong to
/// the main thread: the one that made the engine host (and opened its window). Touched from
/// another thread, such state breaks without a trace long after; in a debug build it fails at
/// once, with an exception that names the member and both threads. Work for the main thread from
/// elsewhere goes through <see cref="MainThreadQueue.Post(Action)"/>.
/// </summary>
public static class ThreadSafety
{
    /// <summary>Debug builds: throws <see cref="WrongThreadException"/> unless called on the main thread of <paramref name="queue"/>'s host.</summary>
    /// <param name="queue">The main-thread queue of the host that owns the state.</param>
    /// <param name="owner">The type whose member is called, for the message.</param>
    /// <param name="member">The member; the compiler fills it in.</param>
    [Conditional("DEBUG")]
    public static void EnsureMainThread(MainThreadQueue queue, string owner, [CallerMemberName] string member = "")
    {
        if (!queue.IsMainThread)
            throw new WrongThreadException(owner + "." + member, queue.MainThreadId, queue.MainThreadName);
    }

    /// <summary>Debug builds: throws <see cref="WrongThreadException"/> unless called on the thread <paramref name="threadId"/>.</summary>
    /// <param name="threadId">The managed id of the thread that owns the state.</param>
    /// <param name="threadName">That thread's name, for the message.</param>
    /// <param name="owner">The type whose member is called, for the message.</param>
    /// <param name="member">The member; the compiler fills it in.</param>
    [Conditional("DEBUG")]
    public static void EnsureThread(int threadId, string? threadName, string owner, [CallerMemberName] string member = "")
    {
        if (Environment.CurrentManagedThreadId != threadId)
            throw new WrongThreadException(owner + "." + member, threadId, threadName);
    }
}

/// <summary>State of the main thread was used from another thread (seen in debug builds only, see <see cref="ThreadSafety"/>).</summary>
public sealed class WrongThreadException : InvalidOperationException
{
    public WrongThreadException(string member, int ownerId, string? ownerName)
        : base($"{member} was called on thread {Describe(Environment.CurrentManagedThreadId, Thread.CurrentThread.Name)}; "
               + $"it belongs to the main thread, {Describe(ownerId, ownerName)}. Post the work to the main thread (EngineHost.Queue.Post).")
    {
        Member = member;
    }

    /// <summary>The member called on the wrong thread ("SceneManager.LoadScene").</summary>
    public string Member { get; }

    private static string Describe(int id, string? name) => name is { Length: > 0 } ? $"{id} ({name})" : id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
