using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>A temporary folder (short path, so Unix socket paths in it stay short) removed on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "dt-")
    {
        Path = Directory.CreateTempSubdirectory(prefix).FullName;
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal static partial class Posix
{
    [LibraryImport("libc.so.6", EntryPoint = "geteuid")]
    private static partial uint GetEuid();

    public static uint EffectiveUserId => GetEuid();

    public static bool IsRoot => GetEuid() == 0;
}

internal static class Waits
{
    /// <summary>Generous bound for anything that crosses a process or the bus on a loaded machine.</summary>
    public static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    /// <summary>Polls <paramref name="condition"/> until it holds; fails after <see cref="Long"/>.</summary>
    public static async Task UntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Long;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"Gave up waiting for {what}.");
            await Task.Delay(20);
        }
    }
}
