using System.Text;
using Engine;

namespace Platform.Sdk;

/// <summary>
/// Where the SDK stand-ins keep their files: the app's persistent data folder (per-install
/// identifiers under "sdk/", event logs under "events/", crash reports under "crash/"). The folder
/// is taken from the running engine at the moment of each call, so work handed to another thread
/// resolves it first and passes the path along.
/// </summary>
public static class SdkStorage
{
    /// <summary>The data folder in use now: the running host's.</summary>
    /// <exception cref="InvalidOperationException">No engine host is running.</exception>
    public static string DataDirectory =>
        EngineHost.Current?.Options.ResolveDataDir()
        ?? throw new InvalidOperationException("The SDKs have no data folder: no engine host is running.");

    public static string SdkDirectory(string dataDir) => Path.Combine(dataDir, "sdk");
    public static string EventsDirectory(string dataDir) => Path.Combine(dataDir, "events");
    public static string CrashDirectory(string dataDir) => Path.Combine(dataDir, "crash");

    internal static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// Writes a whole file so that readers see either the old content or the new, never a part,
    /// and a reader listing the folder never sees a file in the making: the bytes go to a
    /// temporary file in the folder's hidden ".partial" subfolder (same file system), are flushed
    /// to disk, then renamed over the target.
    /// </summary>
    internal static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(path)!;
        var partial = Path.Combine(dir, ".partial");
        Directory.CreateDirectory(partial);
        var temp = Path.Combine(partial, Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private static readonly object AppendGate = new();

    /// <summary>
    /// Appends one line (the text and a line feed) to a JSON-lines file in a single write, so that
    /// lines of concurrent writers, in this process or another, never interleave.
    /// </summary>
    internal static void AppendLine(string path, string line)
    {
        var bytes = Utf8.GetBytes(line + "\n");
        lock (AppendGate)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            stream.Write(bytes);
        }
    }

    /// <summary>Moves an unreadable file aside (kept, never deleted) so that a fresh one can take its place.</summary>
    internal static void SetAside(string path, string what, string reason)
    {
        var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            Log.Error($"{what}: {path} {reason}; it was kept as {Path.GetFileName(aside)} and a new one is made.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what}: {path} {reason} and could not be set aside: {e.Message}");
        }
    }
}

/// <summary>
/// An identifier made once per install and kept in a small text file: read back on every later
/// call, also after a restart. A file that does not hold a well-formed identifier is set aside
/// and replaced. When the file cannot be written, the identifier made is kept in memory for the
/// rest of the process and the failure is logged, so callers always get the same answer.
/// </summary>
internal sealed class InstallIdentifier(string fileName, string what, Func<string> make, Func<string, bool> isValid)
{
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _unsaved = new(StringComparer.Ordinal);

    public string PathIn(string dataDir) => Path.Combine(SdkStorage.SdkDirectory(dataDir), fileName);

    public string GetOrCreate(string dataDir)
    {
        var path = PathIn(dataDir);
        lock (_gate)
        {
            if (_unsaved.TryGetValue(path, out var kept)) return kept;
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path, SdkStorage.Utf8).Trim();
                    if (isValid(text)) return text;
                    SdkStorage.SetAside(path, what, "does not hold a valid identifier");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{what}: {path} could not be read: {e.Message}");
            }

            var id = make();
            try
            {
                SdkStorage.WriteAtomic(path, SdkStorage.Utf8.GetBytes(id + "\n"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{what}: {path} could not be written ({e.Message}); the identifier lasts until the app ends.");
                _unsaved[path] = id;
            }
            return id;
        }
    }
}
