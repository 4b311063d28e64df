using System.Text;
using Engine;

namespace App.Common.Util
{
    /// <summary>
    /// The persistent key-value store: integer and string entries kept in memory and written whole
    /// to "user.txt" in the persistent data directory as Base64 of the UTF-8 compact JSON of
    /// <see cref="SaveData"/>. Writers call <see cref="Save"/> right after each change.
    /// Save replaces the file atomically (a temporary file in the same folder, flushed to disk,
    /// then renamed over the old one), so a crash or power loss during a save leaves either the
    /// old file or the new one, never a damaged one.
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
                public string key;
                public int val;
            }

            [Serializable]
            public class StrData
            {
                public string key;
                public string val;
            }
        }

        private static SaveData saveData = new SaveData();

        private static string FILE_PATH => Application.persistentDataPath + "/user.txt";

        /// <summary>Replaces the store with the file's content, if the file exists; a damaged file fails and changes nothing.</summary>
        public static void Load()
        {
            var path = FILE_PATH;
            AtomicFile.RemoveLeftovers(path);
            if (!File.Exists(path)) return;
            string text;
            using (var reader = new StreamReader(path, new UTF8Encoding(false)))
                text = reader.ReadToEnd();
            var bytes = Convert.FromBase64String(text);
            var json = Encoding.UTF8.GetString(bytes);
            var loaded = JsonRecord.FromJson<SaveData>(json);
            // An empty file decodes to no record: the store starts empty and stays usable.
            saveData = loaded ?? new SaveData();
            saveData.int_data ??= new List<SaveData.IntData>();
            saveData.str_data ??= new List<SaveData.StrData>();
        }

        /// <summary>Writes the whole store to the file; a write failure reaches the caller and memory keeps the values.</summary>
        public static void Save()
        {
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
        }

        public static void SetStr(string key, string val)
        {
            var entry = saveData.str_data.Find(e => e.key == key);
            if (entry == null)
            {
                entry = new SaveData.StrData();
                saveData.str_data.Add(entry);
            }
            entry.key = key;
            entry.val = val;
        }

        public static string GetStr(string key, string defaultVal)
        {
            var entry = saveData.str_data.Find(e => e.key == key);
            return entry != null ? entry.val : defaultVal;
        }

        public static void SetInt(string key, int val)
        {
            var entry = saveData.int_data.Find(e => e.key == key);
            if (entry == null)
            {
                entry = new SaveData.IntData();
                saveData.int_data.Add(entry);
            }
            entry.key = key;
            entry.val = val;
        }

        public static int GetInt(string key, int defaultVal)
        {
            var entry = saveData.int_data.Find(e => e.key == key);
            return entry != null ? entry.val : defaultVal;
        }

        /// <summary>Empties the in-memory store without touching the file (tests start from a fresh process state).</summary>
        internal static void ResetForTests() => saveData = new SaveData();
    }

    /// <summary>Writes a file so that readers see the old content or the new, never a part.</summary>
    public static class AtomicFile
    {
        /// <summary>Runs after the temporary file is on disk and before the rename (tests interrupt a save here).</summary>
        internal static Action<string> BeforeRename;

        public static void WriteAllBytes(string path, byte[] content)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(dir);
            var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
            try
            {
                using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
                {
                    fs.Write(content);
                    fs.Flush(flushToDisk: true);
                }
                BeforeRename?.Invoke(temp);
                File.Move(temp, path, overwrite: true);
                FlushDirectory(dir);
            }
            catch
            {
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                throw;
            }
        }

        /// <summary>Removes temporary files that saves interrupted by a crash left beside <paramref name="path"/>.</summary>
        public static void RemoveLeftovers(string path)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            if (!Directory.Exists(dir)) return;
            foreach (var leftover in Directory.EnumerateFiles(dir, "." + Path.GetFileName(path) + ".*.tmp"))
            {
                try { File.Delete(leftover); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("A leftover temporary file could not be removed: " + e.Message); }
            }
        }

        private static void FlushDirectory(string dir)
        {
            // The rename is durable once the folder's entry is on disk; not every file system allows opening a folder.
            try
            {
                using var handle = File.OpenHandle(dir, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.None);
                RandomAccess.FlushToDisk(handle);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
