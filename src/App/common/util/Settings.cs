using System.Runtime.InteropServices;
using System.Text.Json;

namespace App.Common.Util
{
    /// <summary>
    /// Run-time values of the build settings. A deployment supplies its own values without a code
    /// change. For a setting &lt;name&gt; the first of these that has a value wins:
    /// <list type="number">
    /// <item>the environment variable "TARNE_&lt;NAME&gt;";</item>
    /// <item>the member &lt;name&gt; of the user's file $XDG_CONFIG_HOME/tarne/settings.json;</item>
    /// <item>the member &lt;name&gt; of the operator's system-wide file /etc/tarne/settings.json;</item>
    /// <item>the built-in default (which points at the development server on loopback).</item>
    /// </list>
    /// A settings file is trusted only when it and its folder are owned by the user running the
    /// shell or to root (to root only for the system file) and neither is writable by group or others; any other
    /// file is ignored with one error line, since whoever can change it could send the secrets to
    /// an address of their choosing. Secrets have no real built-in value and are never logged.
    /// </summary>
    public static class Settings
    {
        private static Dictionary<string, string>? _user;
        private static Dictionary<string, string>? _system;
        private static readonly object Gate = new();

        /// <summary>The user's settings file (tests point it elsewhere).</summary>
        public static string FilePath { get; set; } = DefaultFilePath();

        /// <summary>
        /// The operator's system-wide settings file: /etc/tarne/settings.json, or the file named by
        /// the environment variable TARNE_SYSTEM_SETTINGS (tests and relocated installs).
        /// </summary>
        public static string SystemFilePath { get; set; } = DefaultSystemFilePath();

        private static readonly Dictionary<string, string> Pinned = new(StringComparer.OrdinalIgnoreCase);

        /// <summary>
        /// Reads secret settings once and takes them out of the process environment, so that child
        /// processes (the browser) do not inherit them.
        /// </summary>
        public static void PinSecrets(params string[] names)
        {
            foreach (var name in names)
            {
                var variable = "TARNE_" + name.ToUpperInvariant();
                var value = Get(name, "");
                lock (Gate) Pinned[name] = value;
                Environment.SetEnvironmentVariable(variable, null);
            }
        }

        /// <summary>
        /// The environment variable that names a launcher's secrets channel: a pipe (for example
        /// the shell's "&lt;(printf ...)") or a file of mode 0600, holding "name=value" lines.
        /// </summary>
        public const string SecretsFileVariable = "TARNE_SECRETS_FILE";

        /// <summary>
        /// Takes secrets from the channel named by <see cref="SecretsFileVariable"/>, if set, so that
        /// a launcher need not put them in the environment, where the process's initial environment
        /// block (/proc/PID/environ) would show them for the whole run. A pipe is read to its end
        /// (at most 64 KiB); a regular file must belong to this user and be closed to everyone else
        /// (mode 0600 or stricter), and is removed once read. Anything else is left alone, unread,
        /// with one error line. Values read here win over the environment and the files.
        /// </summary>
        public static void PinSecretsFromLauncher()
        {
            var path = Environment.GetEnvironmentVariable(SecretsFileVariable);
            Environment.SetEnvironmentVariable(SecretsFileVariable, null);
            if (string.IsNullOrEmpty(path)) return;
            const int Limit = 64 * 1024;
            bool regular;
            var text = new System.Text.StringBuilder();
            try
            {
                using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read);
                var status = FileStatusOf(handle);
                regular = status.Type == SIfReg;
                if (status.Type != SIfIfo && !(regular && status.Owner == UnixUser.EffectiveUserId && (status.Mode & 0x3F) == 0))
                {
                    Engine.Log.Error($"Secrets file {path} is neither a pipe nor a private file of this user (mode 0600); it is ignored.");
                    return;
                }
                using var stream = new FileStream(handle, FileAccess.Read, 1, false);
                using var reader = new StreamReader(stream, new System.Text.UTF8Encoding(false));
                var buffer = new char[4096];
                int n;
                while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
                {
                    text.Append(buffer, 0, n);
                    if (text.Length > Limit)
                    {
                        Engine.Log.Error($"Secrets file {path} holds more than 64 KiB; it is ignored.");
                        return;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Error($"Secrets file {path} could not be read: {e.Message}");
                return;
            }
            foreach (var line in text.ToString().Split('\n'))
            {
                var eq = line.IndexOf('=');
                if (eq <= 0) continue;
                var name = line[..eq].Trim();
                lock (Gate) Pinned[name] = line[(eq + 1)..].TrimEnd('\r');
            }
            if (!regular) return;
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Error($"Secrets file {path} could not be removed: {e.Message}");
            }
        }

        public static string Get(string name, string defaultValue)
        {
            lock (Gate)
                if (Pinned.TryGetValue(name, out var pinned)) return string.IsNullOrEmpty(pinned) ? defaultValue : pinned;
            var env = Environment.GetEnvironmentVariable("TARNE_" + name.ToUpperInvariant());
            if (!string.IsNullOrEmpty(env)) return env;
            if (UserFile().TryGetValue(name, out var u) && !string.IsNullOrEmpty(u)) return u;
            if (SystemFile().TryGetValue(name, out var s) && !string.IsNullOrEmpty(s)) return s;
            return defaultValue;
        }

        /// <summary>A whole-number setting; a value that is not a whole number of at least 1 is logged and the default used.</summary>
        public static long GetLong(string name, long defaultValue)
        {
            var text = Get(name, "");
            if (text.Length == 0) return defaultValue;
            if (long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0)
                return v;
            Engine.Log.Error($"Setting {name}: '{text}' is not a positive whole number; {defaultValue} is used.");
            return defaultValue;
        }

        /// <summary>Forgets the cached files so they are read again (tests).</summary>
        public static void Reload()
        {
            lock (Gate)
            {
                _user = null;
                _system = null;
            }
        }

        private static string DefaultFilePath()
        {
            // XDG Base Directory standard, "Environment variables": unset, empty or relative, $HOME/.config.
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(baseDir, "tarne", "settings.json");
        }

        private static string DefaultSystemFilePath()
        {
            var overridden = Environment.GetEnvironmentVariable("TARNE_SYSTEM_SETTINGS");
            return !string.IsNullOrEmpty(overridden) && Path.IsPathRooted(overridden) ? overridden : "/etc/tarne/settings.json";
        }

        private static Dictionary<string, string> UserFile()
        {
            lock (Gate) return _user ??= LoadFile(FilePath, "Settings file", UnixUser.EffectiveUserId, "the current user");
        }

        private static Dictionary<string, string> SystemFile()
        {
            lock (Gate) return _system ??= LoadFile(SystemFilePath, "System settings file", 0, "root");
        }

        // Root may own the user's file too: whoever root is can change anything of the user's anyway.
        private static Dictionary<string, string> LoadFile(string path, string what, uint owner, string whose)
        {
            var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            if (!File.Exists(path)) return values;
            try
            {
                using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read);
                var distrust = Distrust(path, handle, owner, whose);
                if (distrust != null)
                {
                    Engine.Log.Error($"{what} {path} {distrust}; it is ignored.");
                    return values;
                }
                var length = RandomAccess.GetLength(handle);
                if (length > 1 << 20)
                {
                    Engine.Log.Error($"{what} {path} is larger than 1 MiB; it is ignored.");
                    return values;
                }
                var bytes = new byte[length];
                var read = 0;
                while (read < bytes.Length)
                {
                    var n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
                    if (n == 0) break;
                    read += n;
                }
                using var doc = JsonDocument.Parse(bytes.AsMemory(0, read));
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    switch (p.Value.ValueKind)
                    {
                        case JsonValueKind.String: values[p.Name] = p.Value.GetString()!; break; // a string element has a string
                        case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False: values[p.Name] = p.Value.GetRawText(); break;
                    }
                }
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
            {
                Engine.Log.Error($"{what} {path} could not be read: {e.Message}");
                values.Clear();
            }
            return values;
        }

        /// <summary>
        /// Null when the opened file and the folders that hold it (the folder of the path as given
        /// and, through symbolic links, the folder of the file itself) belong to <paramref name="owner"/>
        /// or to root and are not writable by group or others; else why not.
        /// </summary>
        private static string? Distrust(string path, Microsoft.Win32.SafeHandles.SafeFileHandle handle, uint owner, string whose)
        {
            if (OperatingSystem.IsWindows()) return null;
            var file = FileStatusOf(handle);
            if (file.Type != SIfReg) return "is not a regular file";
            if (file.Owner != owner && file.Owner != 0) return $"is owned by user id {file.Owner}, not by {whose}";
            if ((file.Mode & 0x12) != 0) return "is writable by other users";
            // A full path always has a folder.
            var folders = new List<string> { Path.GetDirectoryName(Path.GetFullPath(path))! };
            var target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true);
            if (target != null) folders.Add(Path.GetDirectoryName(target.FullName)!);
            foreach (var folder in folders.Distinct())
            {
                var dir = FileStatusOfPath(folder);
                if (dir.Owner != owner && dir.Owner != 0) return $"is in the folder {folder}, owned by user id {dir.Owner}, not by {whose}";
                if ((dir.Mode & 0x12) != 0) return $"is in the folder {folder}, which other users can write";
            }
            return null;
        }

        private const int SIfReg = 0x8000;
        private const int SIfIfo = 0x1000;

        private readonly record struct Status(uint Owner, int Type, int Mode);

        private static Status FileStatusOf(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
        {
            const int AtEmptyPath = 0x1000;
            var buffer = new byte[256];
            var fd = (int)handle.DangerousGetHandle();
            if (UnixUser.Statx(fd, "", AtEmptyPath, 0x1 | 0x2 | 0x8, buffer) != 0)
                throw new IOException("Cannot read the file's status: errno " + Marshal.GetLastPInvokeError());
            return Decode(buffer);
        }

        private static Status FileStatusOfPath(string path)
        {
            const int AtFdCwd = -100;
            var buffer = new byte[256];
            if (UnixUser.Statx(AtFdCwd, path, 0, 0x1 | 0x2 | 0x8, buffer) != 0)
                throw new IOException($"Cannot read the status of {path}: errno " + Marshal.GetLastPInvokeError());
            return Decode(buffer);
        }

        // struct statx: stx_uid (u32) at offset 20, stx_mode (u16) at offset 28; the same on every architecture.
        private static Status Decode(byte[] b)
        {
            var uid = BitConverter.ToUInt32(b, 20);
            var mode = BitConverter.ToUInt16(b, 28);
            return new Status(uid, mode & 0xF000, mode & 0x1FF);
        }

        private static class UnixUser
        {
            [DllImport("libc.so.6", EntryPoint = "geteuid")]
            private static extern uint GetEffectiveUserId();

            [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
            internal static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

            internal static uint EffectiveUserId => GetEffectiveUserId();
        }
    }
}
