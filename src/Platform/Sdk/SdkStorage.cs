using System.Text;
using Engine;
using Engine.IO;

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
    public static string DataDirectory => Application.persistentDataPath;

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
    /// lines of concurrent writers, in this process or another, never interleave. Something that is
    /// not this user's own regular file where the file belongs (a link, a FIFO, a device, a folder,
    /// a file others may write) is set aside with one line and a fresh file takes the line.
    /// </summary>
    internal static void AppendLine(string path, string line)
    {
        var bytes = Utf8.GetBytes(line + "\n");
        lock (AppendGate)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            try
            {
                GuardedFile.Append(path, bytes);
            }
            catch (GuardedFileRefusedException e)
            {
                var aside = GuardedFile.SetAside(path, out var error);
                if (aside == null) throw new IOException($"{e.Message}, and it could not be set aside ({error})", e);
                Log.Error($"SDK: {path} is not written to ({e.Message}); it was kept as {Path.GetFileName(aside)} and a new one is made.");
                GuardedFile.Append(path, bytes);
            }
        }
    }

    /// <summary>The largest identifier file read; an identifier is a line of at most a few hundred bytes.</summary>
    internal const long MaxIdentifierFileBytes = 4096;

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
/// call, also after a restart. The file is read through <see cref="GuardedFile.Read"/>, so a
/// planted file (a link, a FIFO, a device, a folder, a huge file, a file of another user or one
/// others may write) is set aside unread with one line and replaced; so is a file that does not
/// hold a well-formed identifier. When the file cannot be written, the identifier made is kept in memory for the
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
                var bytes = GuardedFile.ReadOrSetAside(path, SdkStorage.MaxIdentifierFileBytes, what + ": the identifier file", "a new identifier is made");
                if (bytes != null)
                {
                    var text = SdkStorage.Utf8.GetString(bytes).Trim();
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
