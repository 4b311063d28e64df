using System.Text;
using App;
using App.Common.Util;
using App.Common.WebView;
using Engine;
using Engine.RaylibBackend;
using Platform.Desktop;

namespace Shell;

/// <summary>
/// The desktop executable, in steps: reads the command line (<see cref="Parse"/>), makes sure one
/// shell runs per user (<see cref="AcquireInstance"/>: a second start hands its link to the first
/// and exits; a first whose start failed gives way to it instead), composes the shell
/// (<see cref="ShellComposition"/>: the browser starts before the window opens) and runs the boot
/// scene, or the scene the command line names (<see cref="RunAsPrimary"/>).
/// </summary>
public static class Program
{
    private const string Command = "tarne-shell";

    /// <summary>The shell's own flags, beside the engine's options: the first three do their job and exit.</summary>
    private static readonly CommandLineOption[] AppFlags =
    [
        new("--register-scheme", null, "make this shell the desktop's handler of " + ConstSetting.UrlScheme + ": links, then exit"),
        new("--version", null, "print the version and exit"),
        new("--help", null, "print this help and exit"),
        new(DevelopmentFlag, null, "a development run: the page's console lines and the shell's hints also on the terminal"),
        new(DevToolsFlag, null, "offer the browser's DevTools on the page at a secret 127.0.0.1 address printed at start"),
        new(InspectorFlag, null, "development: F12 in the window shows the bridge inspector (requests, callbacks, page console, frame rate)"),
        new(ShortSplashFlag, null, "development: the splash holds for 0.2 s instead of 2 s, so a restart shows the page sooner"),
    ];

    private const string DevelopmentFlag = "--development";
    private const string DevToolsFlag = "--devtools";
    private const string InspectorFlag = "--inspector";
    private const string ShortSplashFlag = "--short-splash";

    /// <summary>
    /// Every flag of the shell's own, the listed ones and the reminder agent's, which the shell
    /// writes on the agent's command line (and in its autostart entry) and no user types.
    /// </summary>
    private static readonly string[] OwnFlags = [.. AppFlags.Select(f => f.Flag), ReminderWiring.AgentFlag];

    /// <summary>The usage text: the synopsis, the link argument and every option with what it does.</summary>
    public static string Usage =>
        $"usage: {Command} [OPTION]... [LINK]\n" +
        $"       {Command} --register-scheme | --version | --help\n" +
        "\n" +
        $"Starts the game. LINK is a link of the app's scheme ({ConstSetting.UrlScheme}://HOST?QUERY): the page receives it once it\n" +
        "is ready. When the game already runs, the link is handed to it and this start exits.\n" +
        "\n" +
        "Options:\n" +
        EngineOptions.Describe(EngineOptions.Options.Concat(AppFlags));

    /// <summary>The app's version as the build stamped it (version name and version code).</summary>
    public static string VersionText
    {
        get
        {
            var asm = typeof(AppScenes).Assembly;
            string? Meta(string key) => asm.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
                .Cast<System.Reflection.AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value;
            return $"{Command} {Meta("VersionName") ?? "0.0.0"} (version code {Meta("VersionCode") ?? "0"})";
        }
    }

    /// <summary>What the command line asked for: the engine's options, the launch link and the shell's flags.</summary>
    private sealed record Start(EngineOptions Options, string Link, ShellFlags Flags);

    public static int Main(string[] args)
    {
        if (Parse(args, out var start) is { } exitCode) return exitCode;
        PrepareFolders(start.Options);
        // The reminder agent that the shell starts when it ends (and the desktop at login).
        if (start.Options.Rest.Contains(ReminderWiring.AgentFlag)) return ReminderWiring.RunAgent(start.Options);

        Log.OpenFile(Path.Combine(start.Options.ResolveStateDir(), "shell.log"));
        AppDomain.CurrentDomain.UnhandledException += (_, e) => { if (e.ExceptionObject is Exception x) Log.Unhandled(x); };
        TaskScheduler.UnobservedTaskException += (_, e) => { Log.Unhandled(e.Exception); e.SetObserved(); };

        if (AcquireInstance(start, out var instance) is { } handed) return handed;
        int code;
        using (instance)
            code = RunAsPrimary(start, instance!);
        Log.CloseFile();
        return code;
    }

    /// <summary>
    /// Reads the command line into <paramref name="start"/>; returns the exit code when the run ends
    /// here (a mistake, with the usage; help, version, the scheme's registration), else null.
    /// </summary>
    private static int? Parse(string[] args, out Start start)
    {
        start = null!;
        EngineOptions options;
        string link;
        try
        {
            options = EngineOptions.Parse(args, AppScenes.AppName, OwnFlags);
            link = LinkArgument(options.Rest);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{Command}: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.Rest.Contains("--help")) { Console.WriteLine(Usage); return 0; }
        if (options.Rest.Contains("--version")) { Console.WriteLine(VersionText); return 0; }
        if (options.Rest.Contains("--register-scheme")) return DesktopWiring.RegisterScheme(AppScenes.AppName);
        start = new Start(options, link, new ShellFlags
        {
            Development = options.Rest.Contains(DevelopmentFlag),
            DevTools = options.Rest.Contains(DevToolsFlag),
            Inspector = options.Rest.Contains(InspectorFlag),
            ShortSplash = options.Rest.Contains(ShortSplashFlag),
        });
        return null;
    }

    /// <summary>
    /// The data folder holds the player code and the browser profile, the state folder the log:
    /// neither is for other users to list or read (0700; their files are written 0600).
    /// </summary>
    private static void PrepareFolders(EngineOptions options)
    {
        foreach (var folder in new[] { options.ResolveDataDir(), options.ResolveStateDir() })
        {
            try { Engine.IO.GuardedFile.EnsurePrivateFolder(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // What needs the folder says so again, in the log where there is one.
                Console.Error.WriteLine($"{Command}: the folder {folder} cannot be made: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Makes this start the one shell of the user, in <paramref name="instance"/> (null exit code),
    /// or hands its link to the running shell and returns the exit code. A running shell whose
    /// start failed gives way: this start then takes its place.
    /// </summary>
    private static int? AcquireInstance(Start start, out SingleInstance? instance)
    {
        instance = null;
        try
        {
            var runtimeBase = DesktopWiring.RuntimeBase(start.Options);
            var acquired = SingleInstance.Acquire(runtimeBase, AppScenes.AppName);
            if (!acquired.IsPrimary)
            {
                acquired.Dispose();
                var handed = HandToRunningShell(runtimeBase, start.Link, out var successor);
                if (successor == null) return handed;
                acquired = successor;
            }
            instance = acquired;
            return null;
        }
        catch (Exception e)
        {
            Log.Error("The runtime folder is not usable: " + e.Message);
            return 1;
        }
    }

    /// <summary>The game itself: the process-wide settings, the composed host, the first scene, the frame loop until the end.</summary>
    private static int RunAsPrimary(Start start, SingleInstance instance)
    {
        using var signals = new QuitSignals();
        // A dropped link or a failing link handler is a lost user action: an error, so it passes the field filter.
        instance.Diagnostic += text => Log.Error("Single instance: " + text);
        // The running shell takes from the socket only what a start would send: a link of the app's scheme.
        instance.Screen = LinkProblem;
        var reminders = ReminderWiring.TakeBack(start.Options);
        AppScenes.RegisterResources();
        Settings.PinSecretsFromLauncher();
        Settings.PinSecrets("tarn_access_key", "adjust_app_token", "store_key");
        WindowIdentity.Apply(start.Options);

        var backend = new RaylibBackend();
        var first = start.Options.StartScene ?? App.Scenes.Boot.BootScene.Name;
        EngineHost host;
        try
        {
            host = ShellComposition.Compose(backend, start.Options, new ShellSetup { Flags = start.Flags, Reminders = reminders });
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 1;
        }
        using (host)
        {
            Application.absoluteURL = start.Link;
            ListenForLaterStarts(host, backend, instance, first);
            AppScenes.Register(host.Scenes);
            if (!host.Scenes.IsRegistered(first))
            {
                Log.Error($"No scene named '{first}'.");
                return 2;
            }
            host.Scenes.LoadSceneNow(first);
            // SIGTERM, SIGINT and SIGHUP quit as the window's close button does.
            signals.Attach(host);
            host.Run();
            ReminderWiring.Release(reminders);
            // Ending the host ends its services, last registered first: the notification settings,
            // the screen-sleep inhibitor, the URL opener, the store, the page factory, the browser
            // (waited for), the profile.
        }
        return 0;
    }

    /// <summary>
    /// A later start, with a link or without one, brings the window to the front, as starting a
    /// running game from the desktop does. The links are taken a few a frame, so a flood through
    /// the socket cannot stall the frame loop. A start that failed (the common error dialog, which
    /// has no way on) gives way to the player's next start: that start boots afresh, with its own
    /// link, and this one ends.
    /// </summary>
    private static void ListenForLaterStarts(EngineHost host, RaylibBackend backend, SingleInstance instance, string first)
    {
        host.FrameEnded += _ => instance.TakeLinks(LinksPerFrame, received => HandleLink(backend, received));
        if (first != App.Scenes.Boot.BootScene.Name) return;
        host.FrameEnded += _ =>
        {
            if (!instance.HandingOver && App.Scenes.Boot.BootController.Outcome == App.Scenes.Boot.BootOutcome.Failed)
                instance.HandingOver = true;
        };
        instance.HandOverRequested += () =>
        {
            Log.Error("Another start of the game takes over from this one, whose start failed; this one ends.");
            host.Quit();
        };
    }

    /// <summary>
    /// The launch link among the arguments that are not flags: at most one, of the app's scheme.
    /// Anything else is a mistake the user should hear about, not a game that starts anyway.
    /// </summary>
    private static string LinkArgument(IEnumerable<string> rest)
    {
        var positional = rest.Where(a => !OwnFlags.Contains(a)).ToList();
        foreach (var a in positional)
            if (LinkProblem(a) is { } problem)
                throw new ArgumentException($"Unexpected argument '{a}': {problem}.");
        if (positional.Count > 1) throw new ArgumentException("Only one link can be given.");
        return positional.FirstOrDefault() ?? "";
    }

    /// <summary>How many links from later starts the main thread hands on in one frame.</summary>
    internal const int LinksPerFrame = 4;

    /// <summary>
    /// What is wrong with <paramref name="link"/> as a link of the app's scheme, or null: the check
    /// a start makes of its argument, and the running shell of every link that reaches its socket.
    /// </summary>
    internal static string? LinkProblem(string link)
    {
        if (!link.StartsWith(ConstSetting.UrlScheme + ":", StringComparison.OrdinalIgnoreCase))
            return $"a link must begin with \"{ConstSetting.UrlScheme}:\"";
        if (Encoding.UTF8.GetByteCount(link) > SingleInstance.MaxMessageBytes)
            return $"a link may have at most {SingleInstance.MaxMessageBytes} bytes";
        // What else a link holds is the deep-link road's to judge (a host that names no page method, no address at all).
        return null;
    }

    /// <summary>
    /// Hands this start's link (or, for a plain start, the request to come to the front) to the
    /// running shell and returns the exit code, with <paramref name="successor"/> null. When the
    /// running shell answers that it is leaving (its start failed), waits for it to release the
    /// instance and returns that instance in <paramref name="successor"/>: this start goes on as the game.
    /// </summary>
    private static int HandToRunningShell(string runtimeBase, string link, out SingleInstance? successor)
    {
        successor = null;
        var message = link.Length == 0 ? SingleInstance.ActivationMessage : link;
        var answer = SingleInstance.Forward(runtimeBase, AppScenes.AppName, message, TimeSpan.FromSeconds(5));
        switch (answer)
        {
            case SingleInstance.ForwardResult.Taken:
                return 0;
            case SingleInstance.ForwardResult.Refused:
                Log.Error("The running shell refused the link: " + link);
                return 1;
            case SingleInstance.ForwardResult.NoAnswer when link.Length == 0:
                Log.Warning("The running shell did not answer; its window was not brought to the front.");
                return 0;
            case SingleInstance.ForwardResult.NoAnswer:
                Log.Error("The running shell did not take the link: " + link);
                return 1;
        }
        // The running shell ends (its browser first); the instance is this start's once it has let go.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            var instance = SingleInstance.Acquire(runtimeBase, AppScenes.AppName);
            if (instance.IsPrimary)
            {
                Log.Warning("The game's earlier start had failed and has ended; this start takes its place.");
                successor = instance;
                return 0;
            }
            instance.Dispose();
            Thread.Sleep(100);
            // Another start may have taken the place first: then it is the game, and takes the link.
            switch (SingleInstance.Forward(runtimeBase, AppScenes.AppName, message, TimeSpan.FromSeconds(5)))
            {
                case SingleInstance.ForwardResult.Taken:
                    return 0;
                case SingleInstance.ForwardResult.Refused:
                    Log.Error("The running shell refused the link: " + link);
                    return 1;
            }
        }
        Log.Error("The earlier start of the game did not end in time; this start gives up" + (link.Length > 0 ? " with the link " + link : "") + ".");
        return 1;
    }

    /// <summary>A link (or a plain start) from a later start, on the main thread: the window comes to the front and the link goes to the app.</summary>
    private static void HandleLink(RaylibBackend backend, string received)
    {
        backend.BringToFront();
        if (received == SingleInstance.ActivationMessage) return;
        if (DeepLinkManager.Instance == null)
        {
            // Before boot has made the deep-link manager nothing can take a link; say so rather than lose it silently.
            Log.Error("The link " + received + " arrived before the game could take links; it is not delivered.");
            return;
        }
        try { Application.RaiseDeepLinkActivated(received); }
        catch (Exception e) { Log.Error("Deep link " + received + " failed: " + e.Message); }
    }
}
