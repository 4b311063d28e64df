using System.Text;
using Engine;
using Engine.IO;

namespace App.Common.Util
{
    /// <summary>
    /// The persistent key-value store: integer and string entries kept in memory and written whole
    /// to "user.txt" in the persistent data directory as Base64 of the UTF-8 compact JSON of
    /// <see cref="SaveData"/>. Writers call <see cref="Save"/> right after each change.
    /// Save replaces the file atomically (a temporary file of mode 0600 in the same folder, flushed
    /// to disk, then renamed over the old one), so a crash or power loss during a save leaves either
    /// the old file or the new one, never a damaged one, and no other user can read the player code.
    /// </summary>
    public static class CustomPlayerPrefs
    {
        [Serializable]
        private class SaveData
        {
            public List<IntData> int_data;
            public List<StrData> str_data;

            public SaveData()
            {
                int_data = new List<IntData>();
                str_data = new List<StrData>();
            }

            [Serializable]
            public class IntData
            {
                public string? key;
                public int val;
            }

            [Serializable]
            public class StrData
            {
                public string? key;
                public string? val;
            }
        }

        /// <summary>The store of one host (one run of the app): what the file held at its load, and the changes since.</summary>
        private sealed class State
        {
            public SaveData Data = new SaveData();
            // Length in bytes of the compact JSON of Data, kept up to date by the setters.
            public long JsonBytes = EmptyJsonBytes;
            // An unreadable file that could not be moved aside yet; the next save moves it first, so no save replaces it.
            public string? NotSetAside;
        }

        private static readonly HostLocal<State> S = new(() => new State());

        private static SaveData saveData
        {
            get => S.Value.Data;
            set => S.Value.Data = value;
        }

        private static long _jsonBytes
        {
            get => S.Value.JsonBytes;
            set => S.Value.JsonBytes = value;
        }

        private const long EmptyJsonBytes = 29; // {"int_data":[],"str_data":[]}

        /// <summary>Default of the setting "store_max_value_bytes": the largest key or value, in UTF-8 bytes.</summary>
        public const long DefaultMaxValueBytes = 1L << 20;

        /// <summary>Default of the setting "store_max_bytes": the largest store, in bytes of its JSON text.</summary>
        public const long DefaultMaxStoreBytes = 8L << 20;

        /// <summary>The largest key or value a setter accepts, in UTF-8 bytes.</summary>
        public static long MaxValueBytes => Settings.GetLong("store_max_value_bytes", DefaultMaxValueBytes);

        /// <summary>The largest store a setter lets grow, in bytes of its JSON text (the file is the Base64 of it).</summary>
        public static long MaxStoreBytes => Settings.GetLong("store_max_bytes", DefaultMaxStoreBytes);

        /// <summary>
        /// Files larger than this are not read: no store this shell writes comes near it (the Base64
        /// of the largest store, and never less than that of the default store cap, so lowering the
        /// cap does not make a player's earlier file unreadable).
        /// </summary>
        public static long MaxFileBytes => Base64Length(Math.Max(MaxStoreBytes, DefaultMaxStoreBytes));

        private static string FILE_PATH => Application.persistentDataPath + "/user.txt";

        /// <summary>
        /// Replaces the store with the file's content, if the file exists. A file that cannot be
        /// read (refused by <see cref="GuardedFile.Read"/>: not a regular file of this user, writable
        /// by others, larger than <see cref="MaxFileBytes"/>; or not Base64, not the store's JSON) is moved aside under a time-stamped name beside it, so that nothing is
        /// destroyed and the next save starts a fresh file; the store keeps what it held (at boot:
        /// nothing) and one error line names both files.
        /// </summary>
        public static void Load()
        {
            var path = FILE_PATH;
            AtomicFile.RemoveLeftovers(path);
            // A file of ours that an earlier version wrote readable by others (0644) becomes private
            // before it is read; a link or anything else that is not our regular file is left as it is.
            MakePrivate(path);
            var file = GuardedFile.Read(path, MaxFileBytes);
            if (file.Status == GuardedReadStatus.Missing) return;
            if (file.Status == GuardedReadStatus.Refused)
            {
                SetAside(path, file.Reason);
                return;
            }
            SaveData? loaded;
            try
            {
                loaded = Decode(file.Bytes);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                SetAside(path, e.GetType().Name + ": " + e.Message);
                return;
            }
            // An empty file decodes to no record: the store starts empty and stays usable.
            saveData = loaded ?? new SaveData();
            saveData.int_data ??= new List<SaveData.IntData>();
            saveData.str_data ??= new List<SaveData.StrData>();
            saveData.int_data.RemoveAll(e => e == null);
            saveData.str_data.RemoveAll(e => e == null);
            _jsonBytes = MeasureAll();
        }

        private static SaveData? Decode(byte[] raw)
        {
            var text = new UTF8Encoding(false).GetString(raw);
            var bytes = Convert.FromBase64String(text);
            var json = Encoding.UTF8.GetString(bytes);
            return JsonRecord.FromJson<SaveData>(json);
        }

        private static void MakePrivate(string path)
        {
            if (OperatingSystem.IsWindows()) return;
            try
            {
                var info = new FileInfo(path);
                if (info.LinkTarget != null || !info.Exists) return;
                var mode = info.UnixFileMode;
                // Only read access is taken away here; a file others could write is the guarded read's to refuse.
                if ((mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0) return;
                if ((mode & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not ours to change (another owner): the guarded read says why it is not read.
            }
        }

        private static string? _notSetAside
        {
            get => S.Value.NotSetAside;
            set => S.Value.NotSetAside = value;
        }

        private static void SetAside(string path, string reason)
        {
            _notSetAside = null;
            // A rename moves the entry itself (a symbolic link stays a link, its target untouched).
            if (GuardedFile.SetAside(path, out var error) is { } aside)
                Log.Error($"The key-value store {path} could not be read ({reason}); it was kept as {Path.GetFileName(aside)} and the store starts empty.");
            else
            {
                Log.Error($"The key-value store {path} could not be read ({reason}) and could not be set aside ({error}); the store starts empty and the next save sets it aside first.");
                _notSetAside = path;
            }
        }

        /// <summary>Writes the whole store to the file; a write failure reaches the caller and memory keeps the values.</summary>
        public static void Save()
        {
            if (_notSetAside != null && _notSetAside == FILE_PATH)
            {
                if (Path.Exists(_notSetAside) || new FileInfo(_notSetAside).LinkTarget != null)
                {
                    // Still not movable: the save fails, and nothing replaces the unreadable file.
                    var aside = GuardedFile.SetAside(_notSetAside, out var error) ?? throw new IOException(error);
                    Log.Error($"The unreadable key-value store {_notSetAside} was kept as {Path.GetFileName(aside)}.");
                }
                _notSetAside = null;
            }
            var json = JsonRecord.ToJson(saveData);
            var base64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
            AtomicFile.WriteAllBytes(FILE_PATH, Encoding.ASCII.GetBytes(base64));
        }

        /// <summary>Removes the file and empties the store; with no file the store keeps its entries.</summary>
        public static void Delete()
        {
            var path = FILE_PATH;
            if (!File.Exists(path)) return;
            File.Delete(path);
            saveData = new SaveData();
            _jsonBytes = EmptyJsonBytes;
        }

        /// <summary>
        /// Sets a string entry in memory. A key or value above <see cref="MaxValueBytes"/>, or a
        /// change that would grow the store past <see cref="MaxStoreBytes"/>, fails with
        /// <see cref="StoreLimitException"/> and leaves the store as it was, so later saves of
        /// other entries keep working.
        /// </summary>
        public static void SetStr(string? key, string? val)
        {
            CheckSize(key, val);
            var index = saveData.str_data.FindIndex(e => e.key == key);
            var entry = new SaveData.StrData { key = key, val = val };
            var oldBytes = index < 0 ? 0 : EntryBytes(saveData.str_data[index]);
            var newBytes = EntryBytes(entry) + (index < 0 && saveData.str_data.Count > 0 ? 1 : 0);
            CheckGrowth(key, oldBytes, newBytes);
            if (index < 0) saveData.str_data.Add(entry);
            else
            {
                saveData.str_data[index].key = key;
                saveData.str_data[index].val = val;
            }
            _jsonBytes += newBytes - oldBytes;
        }

        public static string? GetStr(string? key, string? defaultVal)
        {
            var entry = saveData.str_data.Find(e => e.key == key);
            return entry != null ? entry.val : defaultVal;
        }

        /// <summary>Sets an integer entry in memory, under the same limits as <see cref="SetStr"/>.</summary>
        public static void SetInt(string key, int val)
        {
            CheckSize(key, null);
            var index = saveData.int_data.FindIndex(e => e.key == key);
            var entry = new SaveData.IntData { key = key, val = val };
            var oldBytes = index < 0 ? 0 : EntryBytes(saveData.int_data[index]);
            var newBytes = EntryBytes(entry) + (index < 0 && saveData.int_data.Count > 0 ? 1 : 0);
            CheckGrowth(key, oldBytes, newBytes);
            if (index < 0) saveData.int_data.Add(entry);
            else
            {
                saveData.int_data[index].key = key;
                saveData.int_data[index].val = val;
            }
            _jsonBytes += newBytes - oldBytes;
        }

        public static int GetInt(string key, int defaultVal)
        {
            var entry = saveData.int_data.Find(e => e.key == key);
            return entry != null ? entry.val : defaultVal;
        }

        private static void CheckSize(string? key, string? val)
        {
            var max = MaxValueBytes;
            var keyBytes = key == null ? 0 : Encoding.UTF8.GetByteCount(key);
            if (keyBytes > max)
                throw new StoreLimitException($"The key-value store refuses a key of {keyBytes} bytes (at most {max}); the store is unchanged.");
            var valBytes = val == null ? 0 : Encoding.UTF8.GetByteCount(val);
            if (valBytes > max)
                throw new StoreLimitException($"The key-value store refuses the value of \"{Shorten(key)}\": {valBytes} bytes (at most {max}); the store is unchanged.");
        }

        private static void CheckGrowth(string? key, long oldBytes, long newBytes)
        {
            if (newBytes <= oldBytes) return;
            var max = MaxStoreBytes;
            var after = _jsonBytes + newBytes - oldBytes;
            if (after > max)
                throw new StoreLimitException($"The key-value store refuses to set \"{Shorten(key)}\": the store would hold {after} bytes (at most {max}); the store is unchanged.");
        }

        // The byte length of an entry's compact JSON, as Save writes it.
        private static long EntryBytes(object entry) => Encoding.UTF8.GetByteCount(JsonRecord.ToJson(entry));

        private static long MeasureAll()
        {
            long total = EmptyJsonBytes;
            foreach (var e in saveData.int_data) total += EntryBytes(e);
            foreach (var e in saveData.str_data) total += EntryBytes(e);
            total += Math.Max(0, saveData.int_data.Count - 1) + Math.Max(0, saveData.str_data.Count - 1);
            return total;
        }

        private static long Base64Length(long bytes) => (bytes + 2) / 3 * 4;

        private static string Shorten(string? key) => key == null ? "" : key.Length <= 64 ? key : key[..64] + "…";
    }

    /// <summary>A set that the key-value store's size limits refuse; the store is unchanged.</summary>
    public sealed class StoreLimitException(string message) : InvalidOperationException(message);

    /// <summary>Writes the store's file so that readers see the old content or the new, never a part.</summary>
    public static class AtomicFile
    {
        private sealed class Hook { public Action<string>? BeforeRename; }
        private static readonly HostLocal<Hook> Hooks = new(() => new Hook());

        /// <summary>Runs after the temporary file is on disk and before the rename, in the running host (tests interrupt a save here).</summary>
        internal static Action<string>? BeforeRename
        {
            get => Hooks.ValueOrNull?.BeforeRename;
            set => Hooks.Value.BeforeRename = value;
        }

        /// <summary>Writes through <see cref="GuardedFile.WriteAtomic"/>: a temporary file of mode 0600, flushed, renamed over the old one.</summary>
        public static void WriteAllBytes(string path, byte[] content) => GuardedFile.WriteAtomic(path, content, BeforeRename);

        /// <summary>Removes temporary files that saves interrupted by a crash left beside <paramref name="path"/>.</summary>
        public static void RemoveLeftovers(string path) => GuardedFile.RemoveLeftovers(path);
    }
}
