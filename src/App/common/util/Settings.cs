using System.Text.Json;

namespace App.Common.Util
{
    /// <summary>
    /// Run-time values of the build settings. A deployment supplies its own values without a code
    /// change: an environment variable "TARNE_&lt;NAME&gt;" wins, then the member &lt;name&gt; of the
    /// user-owned file $XDG_CONFIG_HOME/tarne/settings.json, then the built-in default (which
    /// points at the development server on loopback). Secrets have no real built-in value and are
    /// never logged; the file must not be writable by others.
    /// </summary>
    public static class Settings
    {
        private static Dictionary<string, string> _file;
        private static readonly object Gate = new();

        /// <summary>The settings file in use (tests point it elsewhere).</summary>
        public static string FilePath { get; set; } = DefaultFilePath();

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

        public static string Get(string name, string defaultValue)
        {
            lock (Gate)
                if (Pinned.TryGetValue(name, out var pinned)) return string.IsNullOrEmpty(pinned) ? defaultValue : pinned;
            var env = Environment.GetEnvironmentVariable("TARNE_" + name.ToUpperInvariant());
            if (!string.IsNullOrEmpty(env)) return env;
            var file = LoadFile();
            return file.TryGetValue(name, out var v) && !string.IsNullOrEmpty(v) ? v : defaultValue;
        }

        /// <summary>Forgets the cached file so it is read again (tests).</summary>
        public static void Reload()
        {
            lock (Gate) _file = null;
        }

        private static string DefaultFilePath()
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(baseDir, "tarne", "settings.json");
        }

        private static Dictionary<string, string> LoadFile()
        {
            lock (Gate)
            {
                if (_file != null) return _file;
                _file = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                var path = FilePath;
                if (!File.Exists(path)) return _file;
                try
                {
                    if (!OperatingSystem.IsWindows())
                    {
                        var mode = File.GetUnixFileMode(path);
                        if ((mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
                        {
                            Engine.Log.Error($"Settings file {path} is writable by other users; it is ignored.");
                            return _file;
                        }
                    }
                    using var doc = JsonDocument.Parse(File.ReadAllText(path));
                    foreach (var p in doc.RootElement.EnumerateObject())
                        if (p.Value.ValueKind == JsonValueKind.String) _file[p.Name] = p.Value.GetString();
                }
                catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
                {
                    Engine.Log.Error($"Settings file {path} could not be read: {e.Message}");
                }
                return _file;
            }
        }
    }
}
