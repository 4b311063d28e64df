namespace Engine;

/// <summary>One command-line option: its flag, the placeholder of its value (null for a flag without one) and what it does.</summary>
public sealed record CommandLineOption(string Flag, string? Value, string Description);

/// <summary>
/// The engine's own command line (not the app's): where data lives, which device profile the
/// screen simulates, the window size, the first scene and the browser. Arguments that do not
/// begin with "-" are left for the app (for example a deep link); so are the flags the app
/// declares. Any other flag is an error, so a mistyped option never goes unnoticed.
/// </summary>
public sealed class EngineOptions
{
    /// <summary>The app's technical name: folders, the single-instance socket, the browser profile.</summary>
    public string AppName { get; set; } = "app";
    /// <summary>The app's name as the player reads it (window title, system prompts); null: <see cref="AppName"/>.</summary>
    public string? DisplayName { get; set; }
    /// <summary>The name to show the player: <see cref="DisplayName"/>, else <see cref="AppName"/>.</summary>
    public string ShownName => string.IsNullOrWhiteSpace(DisplayName) ? AppName : DisplayName;
    public string? DataDir { get; set; }
    public string? StateDir { get; set; }
    public string? RuntimeDir { get; set; }
    public string? DeviceProfile { get; set; }
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;
    /// <summary>True when the window size came from the command line (it then wins over the remembered size).</summary>
    public bool WindowSizeGiven { get; set; }
    /// <summary>The window's title (<see cref="ShownName"/> when null).</summary>
    public string? WindowTitle { get; set; }
    /// <summary>The window class that the desktop entry names (X11 WM_CLASS).</summary>
    public string? WindowClass { get; set; }
    /// <summary>PNG images of the window icon.</summary>
    public IReadOnlyList<byte[]> WindowIcons { get; set; } = Array.Empty<byte[]>();
    public string? StartScene { get; set; }
    public string? BrowserPath { get; set; }

    /// <summary>What the engine did not take: the app's flags and every argument that is not a flag, in order.</summary>
    public List<string> Rest { get; } = new();

    /// <summary>The engine's options, in the order a usage text lists them.</summary>
    public static IReadOnlyList<CommandLineOption> Options { get; } =
    [
        new("--data-dir", "DIR", "folder of the player's data (default $XDG_DATA_HOME/<app>)"),
        new("--state-dir", "DIR", "folder of the log and the window's state (default $XDG_STATE_HOME/<app>)"),
        new("--runtime-dir", "DIR", "base of the private folder of the single-instance socket (default $XDG_RUNTIME_DIR)"),
        new("--device", "NAME", "simulated device: desktop, notch, api32, api33 or insets:T,R,B,L[,API]"),
        new("--window", "WxH", "window size in pixels, for example 540x960"),
        new("--scene", "NAME", "first scene instead of the boot scene"),
        new("--browser", "PATH", "Chromium executable (default: found on PATH)"),
    ];

    /// <summary>
    /// Reads "--data-dir DIR", "--device NAME", "--window WxH", "--scene NAME", "--browser PATH" and
    /// friends (also as "--flag=VALUE"). Flags named in <paramref name="appFlags"/> and arguments
    /// that are not flags go to <see cref="Rest"/>. An unknown flag, a missing or malformed value
    /// or an unknown device profile raises <see cref="ArgumentException"/> with a message for the user.
    /// </summary>
    public static EngineOptions Parse(IEnumerable<string> args, string appName, IEnumerable<string>? appFlags = null)
    {
        var o = new EngineOptions { AppName = appName };
        var app = new HashSet<string>(appFlags ?? [], StringComparer.Ordinal);
        using var it = args.GetEnumerator();
        while (it.MoveNext())
        {
            var a = it.Current;
            if (a.Length < 2 || a[0] != '-' || app.Contains(a))
            {
                o.Rest.Add(a);
                continue;
            }
            var eq = a.IndexOf('=');
            var flag = eq > 0 && a.StartsWith("--", StringComparison.Ordinal) ? a[..eq] : a;
            string? inline = eq > 0 && flag.Length == eq ? a[(eq + 1)..] : null;
            string Next()
            {
                if (inline != null) return inline;
                if (!it.MoveNext()) throw new ArgumentException($"{flag} needs a value.");
                return it.Current;
            }
            switch (flag)
            {
                case "--data-dir": o.DataDir = NonEmpty(flag, Next()); break;
                case "--state-dir": o.StateDir = NonEmpty(flag, Next()); break;
                case "--runtime-dir": o.RuntimeDir = NonEmpty(flag, Next()); break;
                case "--device":
                    var profile = Next();
                    Engine.DeviceProfile.Find(profile);
                    o.DeviceProfile = profile;
                    break;
                case "--scene": o.StartScene = NonEmpty(flag, Next()); break;
                case "--browser": o.BrowserPath = NonEmpty(flag, Next()); break;
                case "--window":
                    var v = Next();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64)
                        throw new ArgumentException($"--window takes WIDTHxHEIGHT, not '{v}'.");
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    o.WindowSizeGiven = true;
                    break;
                default: throw new ArgumentException($"Unknown option '{a}'.");
            }
        }
        return o;
    }

    private static string NonEmpty(string flag, string value) =>
        value.Length > 0 ? value : throw new ArgumentException($"{flag} needs a value, not an empty text.");

    /// <summary>
    /// The option lines of a usage text: each flag with its value, the descriptions in one column
    /// after the longest.
    /// </summary>
    public static string Describe(IEnumerable<CommandLineOption> options)
    {
        var list = options.ToList();
        var heads = list.Select(x => x.Value == null ? x.Flag : x.Flag + " " + x.Value).ToList();
        var width = heads.Max(h => h.Length) + 2;
        return string.Join("\n", list.Select((x, i) => "  " + heads[i].PadRight(width) + x.Description));
    }

    /// <summary>$XDG_DATA_HOME/&lt;app&gt; unless the data-dir option names another folder.</summary>
    public string ResolveDataDir() => DataDir ?? Path.Combine(XdgBase("XDG_DATA_HOME", ".local/share"), AppName);

    /// <summary>$XDG_STATE_HOME/&lt;app&gt; (logs).</summary>
    public string ResolveStateDir() => StateDir ?? Path.Combine(XdgBase("XDG_STATE_HOME", ".local/state"), AppName);

    // XDG Base Directory standard (freedesktop.org), "Environment variables":
    // an unset, empty or relative value is ignored, and the default under $HOME is used.
    private static string XdgBase(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
    }
}

/// <summary>
/// A simulated device: its safe-area insets and its system API level. The insets are in layout
/// units, the page's CSS pixels: on a display scaled by 2 an inset of 47 covers 94 screen pixels,
/// for the page and for the shell's own UI alike. Every profile but "desktop" simulates a phone:
/// its page is a mobile page with a touch screen (<see cref="Touch"/>), where the mouse is one finger.
/// </summary>
public sealed record DeviceProfile(string Name, int InsetTop, int InsetRight, int InsetBottom, int InsetLeft, int ApiLevel)
{
    public static readonly DeviceProfile Desktop = new("desktop", 0, 0, 0, 0, 34) { Touch = false };

    /// <summary>
    /// Whether the page sees a phone's touch screen (touch events, <c>pointer: coarse</c>, a mobile
    /// viewport); otherwise it is a desktop page with a mouse (<c>hover: hover</c>, <c>pointer: fine</c>).
    /// </summary>
    public bool Touch { get; init; } = true;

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
