namespace Engine;

/// <summary>
/// The engine's own command line (not the app's): where data lives, which device profile the
/// screen simulates, the window size, the first scene and the browser. Unknown arguments are left
/// for the app (for example a deep link).
/// </summary>
public sealed class EngineOptions
{
    public string AppName { get; set; } = "app";
    public string? DataDir { get; set; }
    public string? StateDir { get; set; }
    public string? RuntimeDir { get; set; }
    public string? DeviceProfile { get; set; }
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;
    /// <summary>True when the window size came from the command line (it then wins over the remembered size).</summary>
    public bool WindowSizeGiven { get; set; }
    /// <summary>The window's title (the app's name when null).</summary>
    public string? WindowTitle { get; set; }
    /// <summary>The window class that the desktop entry names (X11 WM_CLASS).</summary>
    public string? WindowClass { get; set; }
    /// <summary>PNG images of the window icon.</summary>
    public IReadOnlyList<byte[]> WindowIcons { get; set; } = Array.Empty<byte[]>();
    public string? StartScene { get; set; }
    public string? BrowserPath { get; set; }
    public List<string> Rest { get; } = new();

    /// <summary>Reads "--data-dir DIR", "--device NAME", "--window WxH", "--scene NAME", "--browser PATH" and friends.</summary>
    public static EngineOptions Parse(IEnumerable<string> args, string appName)
    {
        var o = new EngineOptions { AppName = appName };
        using var it = args.GetEnumerator();
        string Next(string flag) => it.MoveNext() ? it.Current : throw new ArgumentException($"{flag} needs a value.");
        while (it.MoveNext())
        {
            var a = it.Current;
            switch (a)
            {
                case "--data-dir": o.DataDir = Next(a); break;
                case "--state-dir": o.StateDir = Next(a); break;
                case "--runtime-dir": o.RuntimeDir = Next(a); break;
                case "--device": o.DeviceProfile = Next(a); break;
                case "--scene": o.StartScene = Next(a); break;
                case "--browser": o.BrowserPath = Next(a); break;
                case "--window":
                    var v = Next(a);
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64)
                        throw new ArgumentException($"--window takes WIDTHxHEIGHT, not '{v}'.");
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    o.WindowSizeGiven = true;
                    break;
                default: o.Rest.Add(a); break;
            }
        }
        return o;
    }

    /// <summary>$XDG_DATA_HOME/&lt;app&gt; unless the data-dir option names another folder.</summary>
    public string ResolveDataDir() => DataDir ?? Path.Combine(XdgBase("XDG_DATA_HOME", ".local/share"), AppName);

    /// <summary>$XDG_STATE_HOME/&lt;app&gt; (logs).</summary>
    public string ResolveStateDir() => StateDir ?? Path.Combine(XdgBase("XDG_STATE_HOME", ".local/state"), AppName);

    /// <summary>$XDG_RUNTIME_DIR/&lt;app&gt;, or a per-user folder under the temporary folder.</summary>
    public string ResolveRuntimeDir()
    {
        if (RuntimeDir != null) return RuntimeDir;
        var xdg = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppName);
        return Path.Combine(Path.GetTempPath(), $"{AppName}-{Environment.UserName}");
    }

    private static string XdgBase(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
    }
}

/// <summary>A simulated device: its safe-area insets in pixels and its system API level.</summary>
public sealed record DeviceProfile(string Name, int InsetTop, int InsetRight, int InsetBottom, int InsetLeft, int ApiLevel)
{
    public static readonly DeviceProfile Desktop = new("desktop", 0, 0, 0, 0, 34);

    /// <summary>
    /// Known profiles: "desktop" (no insets), "notch" (top 47, bottom 34), "api32" and "api33" (older
    /// systems), or "insets:TOP,RIGHT,BOTTOM,LEFT[,API]" for any other device.
    /// </summary>
    public static DeviceProfile Find(string? name) => (name ?? "desktop").ToLowerInvariant() switch
    {
        var custom when custom.StartsWith("insets:", StringComparison.Ordinal) => ParseInsets(custom),
        "desktop" => Desktop,
        "notch" => new DeviceProfile("notch", 47, 0, 34, 0, 34),
        "api32" => new DeviceProfile("api32", 0, 0, 0, 0, 32),
        "api33" => new DeviceProfile("api33", 0, 0, 0, 0, 33),
        var other => throw new ArgumentException($"Unknown device profile '{other}' (known: desktop, notch, api32, api33, insets:T,R,B,L[,API])."),
    };

    private static DeviceProfile ParseInsets(string text)
    {
        var parts = text["insets:".Length..].Split(',');
        var values = new int[5];
        values[4] = 34;
        if (parts.Length is < 4 or > 5) throw new ArgumentException($"'{text}' needs four insets and an optional API level.");
        for (var i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out values[i]))
                throw new ArgumentException($"'{parts[i]}' in '{text}' is not a whole number of pixels.");
        return new DeviceProfile(text, values[0], values[1], values[2], values[3], values[4]);
    }
}
