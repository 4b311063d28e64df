using Microsoft.Win32.SafeHandles;

namespace Platform.Desktop.Reminders;

/// <summary>
/// The lock a running reminder agent holds on <c>reminder-agent.lock</c> in the data folder: one
/// agent at a time, and the app can tell when the agent has gone. The lock dies with its process.
/// </summary>
public sealed class AgentLock : IDisposable
{
    public const string FileName = "reminder-agent.lock";

    private readonly SafeFileHandle _handle;

    private AgentLock(SafeFileHandle handle) { _handle = handle; }

    /// <summary>Takes the lock; null when another process holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be opened.</exception>
    public static AgentLock? TryTake(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var handle = UnixNative.OpenLockFile(Path.Combine(dataDir, FileName));
        if (UnixNative.TryLockExclusive(handle))
            return new AgentLock(handle);
        handle.Dispose();
        return null;
    }

    /// <summary>Waits until no process holds the lock; false when one still does after <paramref name="timeout"/>.</summary>
    public static bool WaitFree(string dataDir, TimeSpan timeout)
    {
        if (!File.Exists(Path.Combine(dataDir, FileName)))
            return true;
        var end = DateTime.UtcNow + timeout;
        while (true)
        {
            using (var probe = TryTake(dataDir))
            {
                if (probe != null)
                    return true;
            }
            if (DateTime.UtcNow >= end)
                return false;
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        UnixNative.Unlock(_handle);
        _handle.Dispose();
    }
}
