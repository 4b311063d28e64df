using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The frame clock of the running engine.</summary>
public static class Time
{
    /// <summary>Seconds since the first frame, as of the start of the current frame; stops while paused.</summary>
    public static double time => EngineHost.RequireCurrent().Time;
    public static double deltaTime => EngineHost.RequireCurrent().DeltaTime;
    public static int frameCount => EngineHost.RequireCurrent().FrameCount;
}

/// <summary>Keyboard and pointer queries for the current frame.</summary>
public static class Input
{
    public static bool GetKeyDown(KeyCode key) => EngineHost.RequireCurrent().Input.KeysDown.Contains(key);
    public static bool GetKey(KeyCode key) => EngineHost.RequireCurrent().Input.KeysHeld.Contains(key);
    public static Vector2 MousePosition => EngineHost.RequireCurrent().Input.MousePosition;
}

/// <summary>Screen size, safe area and sleep time-out.</summary>
public static class Screen
{
    public static int width => EngineHost.RequireCurrent().ScreenWidth;
    public static int height => EngineHost.RequireCurrent().ScreenHeight;

    /// <summary>Pixels per logical pixel of the window.</summary>
    public static float scale => EngineHost.RequireCurrent().Backend.Scale;

    /// <summary>The safe area in pixels, origin at the bottom-left corner, y growing upwards.</summary>
    public static RectF safeArea => EngineHost.RequireCurrent().SafeArea;

    private sealed class SleepState { public int Timeout = SleepTimeout.SystemSetting; }

    private static readonly HostLocal<SleepState> Sleep = new(() => new SleepState());

    /// <summary>
    /// The screen's sleep time-out as last set in this host; setting it hands the value to the
    /// host's <see cref="IScreenSleep"/> (the platform keeps the screen awake).
    /// </summary>
    public static int sleepTimeout
    {
        get => Sleep.ValueOrNull?.Timeout ?? SleepTimeout.SystemSetting;
        set
        {
            Sleep.Value.Timeout = value;
            EngineHost.RequireCurrent().Services.Get<IScreenSleep>()?.Apply(value);
        }
    }
}

/// <summary>The app as the engine sees it: its folders, its frame rate, its platform, quitting.</summary>
public static class Application
{
    public static int targetFrameRate
    {
        get => EngineHost.RequireCurrent().TargetFrameRate;
        set => EngineHost.RequireCurrent().TargetFrameRate = value;
    }

    /// <summary>The persistent data directory, without a trailing slash.</summary>
    public static string persistentDataPath => EngineHost.RequireCurrent().Options.ResolveDataDir().TrimEnd('/');

    /// <summary>The folder of logs and other state.</summary>
    public static string stateDataPath => EngineHost.RequireCurrent().Options.ResolveStateDir().TrimEnd('/');

    /// <summary>The engine's data folder (where the executable and its content live).</summary>
    public static string dataPath => AppContext.BaseDirectory.TrimEnd('/');

    public static RuntimePlatform platform => RuntimePlatform.LinuxPlayer;

    /// <summary>Always false: this engine has no editor; development runs are ordinary runs.</summary>
    public static bool isEditor => false;

    public static string productName => EngineHost.RequireCurrent().Options.AppName;

    private sealed class LinkState
    {
        public string AbsoluteUrl = "";
        public Action<string>? DeepLinkActivated;
    }

    private static readonly HostLocal<LinkState> Links = new(() => new LinkState());

    /// <summary>The link that launched the app ("" when none); the platform sets it at start. Kept per host.</summary>
    public static string absoluteURL
    {
        get => Links.ValueOrNull?.AbsoluteUrl ?? "";
        set => Links.Value.AbsoluteUrl = value ?? "";
    }

    /// <summary>Raised on the main thread for every link that activates the app while it runs; the subscriptions end with the host.</summary>
    public static event Action<string>? deepLinkActivated
    {
        add => Links.Value.DeepLinkActivated += value;
        remove
        {
            if (Links.ValueOrNull is { } s) s.DeepLinkActivated -= value;
        }
    }

    /// <summary>Delivers a link that arrived while running (call on the main thread).</summary>
    public static void RaiseDeepLinkActivated(string url) => Links.ValueOrNull?.DeepLinkActivated?.Invoke(url);

    /// <summary>Opens an address with the system through the host's <see cref="IUrlOpener"/>.</summary>
    public static void OpenURL(string? url)
    {
        var opener = EngineHost.Current?.Services.Get<IUrlOpener>();
        if (opener == null) Log.Error("OpenURL: no handler to open addresses is installed.");
        else opener.Open(url);
    }

    public static void Quit() => EngineHost.Current?.Quit();
}

/// <summary>Facts about the machine.</summary>
public static class SystemInfo
{
    /// <summary>The operating system's name and version, for example "Linux 6.1 (Debian GNU/Linux 12 (bookworm))".</summary>
    public static string operatingSystem { get; } = ReadOperatingSystem();

    /// <summary>The machine's model (the firmware's product name where readable, else "PC").</summary>
    public static string deviceModel { get; } = ReadDeviceModel();

    /// <summary>The processor's model name, else its architecture.</summary>
    public static string processorType { get; } = ReadProcessor();

    private static string ReadOperatingSystem()
    {
        var kernel = Environment.OSVersion.Version;
        var pretty = ReadOsRelease();
        var head = OperatingSystem.IsLinux() ? $"Linux {kernel.Major}.{kernel.Minor}" : RuntimeInformation.OSDescription;
        return pretty == null ? head : $"{head} ({pretty})";
    }

    private static string? ReadOsRelease()
    {
        try
        {
            foreach (var line in File.ReadLines("/etc/os-release"))
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                    return line["PRETTY_NAME=".Length..].Trim('"');
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    private static string ReadDeviceModel()
    {
        foreach (var path in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/class/dmi/id/product_name" })
        {
            try
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length > 0) return text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return "PC";
    }

    private static string ReadProcessor()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal))
                {
                    var i = line.IndexOf(':');
                    if (i > 0) return line[(i + 1)..].Trim();
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }
}

/// <summary>A built-in text resource.</summary>
public sealed class TextAsset(string name, string text)
{
    public string name { get; } = name;
    public string text { get; } = text;
}

/// <summary>
/// Built-in resources embedded in registered assemblies under the logical name
/// "Resources/&lt;name&gt;" with any extension (for example "Resources/deploygate-info.txt").
/// </summary>
public static class Resources
{
    private static readonly List<Assembly> Assemblies = new();

    public static void AddAssembly(Assembly assembly)
    {
        lock (Assemblies)
            if (!Assemblies.Contains(assembly)) Assemblies.Add(assembly);
    }

    /// <summary>The whole bytes of a resource, or null when no assembly holds one of that name.</summary>
    public static byte[]? LoadBytes(string name)
    {
        Assembly[] list;
        lock (Assemblies) list = Assemblies.ToArray();
        foreach (var asm in list)
        {
            foreach (var res in asm.GetManifestResourceNames())
            {
                if (!Matches(res, name)) continue;
                using var s = asm.GetManifestResourceStream(res)!;
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                return ms.ToArray();
            }
        }
        return null;
    }

    /// <summary>A text resource (UTF-8, a byte-order mark is skipped), or null.</summary>
    public static TextAsset? Load(string name)
    {
        var bytes = LoadBytes(name);
        if (bytes == null) return null;
        var text = new System.Text.UTF8Encoding(false).GetString(bytes);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return new TextAsset(name, text);
    }

    private static bool Matches(string resourceName, string name)
    {
        const string prefix = "Resources/";
        if (!resourceName.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var rest = resourceName.AsSpan(prefix.Length);
        if (rest.SequenceEqual(name)) return true;
        return rest.StartsWith(name) && rest.Length > name.Length && rest[name.Length] == '.' && rest[(name.Length + 1)..].IndexOf('.') < 0;
    }
}
