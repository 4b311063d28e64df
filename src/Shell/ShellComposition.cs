using App;
using App.Common.Util;
using App.Common.WebView;
using Engine;
using Engine.RaylibBackend;
using Platform.Desktop;
using Platform.Desktop.Reminders;
using Platform.Notifications;
using Platform.Store;
using Platform.SystemUI;
using WebView;
using WebView.Chromium;

namespace Shell;

/// <summary>What the shell's command line asks for beside the engine's options.</summary>
public sealed record ShellFlags
{
    /// <summary>A development run: the page's console lines and the shell's hints also on the terminal.</summary>
    public bool Development { get; init; }

    /// <summary>The browser's DevTools offered on the page at a secret 127.0.0.1 address (a development run too).</summary>
    public bool DevTools { get; init; }

    /// <summary>F12 shows the bridge inspector over the page.</summary>
    public bool Inspector { get; init; }

    /// <summary>The splash holds for 0.2 s instead of 2 s.</summary>
    public bool ShortSplash { get; init; }
}

/// <summary>
/// How one shell is composed: its flags, where its reminders go when it ends, and the services a
/// test puts in place of the desktop's. Every substitution is named here; what is not substituted
/// is what the executable ships.
/// </summary>
public sealed record ShellSetup
{
    public ShellFlags Flags { get; init; } = new();

    /// <summary>Where what is scheduled is handed over when the shell ends; null: notifications last this run only.</summary>
    public IReminderHandOver? Reminders { get; init; }

    /// <summary>A browser the caller owns and lends to the host (one browser that a test process's shells share); null: the shell's own, started before the window.</summary>
    public ChromiumBrowserService? BorrowedBrowser { get; init; }

    /// <summary>What opens addresses in place of the desktop's handler (a test records them rather than open the tester's browser); the caller owns it.</summary>
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>What keeps the screen awake in place of the session bus's screen saver; the caller owns it.</summary>
    public IScreenSleep? ScreenSleep { get; init; }

    /// <summary>What lets the player choose a page's files in place of the session bus's file chooser portal; the caller owns it.</summary>
    public IFileChooser? FileChooser { get; init; }

    /// <summary>Makes the store for the host in place of the desktop store over the app's settings; the host owns what it makes.</summary>
    public Func<EngineHost, IStoreService>? Store { get; init; }

    /// <summary>Notification settings in place of the shell's (the game's name and desktop entry, the hand-over, clicks bringing the window up).</summary>
    public NotificationServiceOptions? Notifications { get; init; }
}

/// <summary>
/// The one wiring of the shell, used by the executable, the in-process test shell and the
/// benchmark: the browser and its profile before the host (so the browser starts while the window
/// opens), then the host, then the services made for that host, each given what it uses. Ending
/// the host ends them, last registered first. A service the app needs and the wiring did not
/// register is an error here, at start, naming it.
/// </summary>
public static class ShellComposition
{
    /// <summary>The services the app needs from every shell host; <see cref="Verify"/> names those missing.</summary>
    private static readonly (Type Type, Func<ServiceContainer, object?> Get)[] Required =
    [
        (typeof(IBrowserService), s => s.Get<IBrowserService>()),
        (typeof(IWebPageFactory), s => s.Get<IWebPageFactory>()),
        (typeof(IStoreService), s => s.Get<IStoreService>()),
        (typeof(IUrlOpener), s => s.Get<IUrlOpener>()),
        (typeof(IScreenSleep), s => s.Get<IScreenSleep>()),
        (typeof(IFileChooser), s => s.Get<IFileChooser>()),
        (typeof(NotificationServiceOptions), s => s.Get<NotificationServiceOptions>()),
    ];

    /// <summary>The whole shell on <paramref name="backend"/>: the services before the host, the host (its window opens), the services made for it.</summary>
    public static EngineHost Compose(IBackend backend, EngineOptions options, ShellSetup setup)
    {
        var services = BeforeHost(options, setup);
        EngineHost host;
        try
        {
            host = new EngineHost(backend, options, services);
            // The next run's browser draws as this window's GL allows.
            if (backend is RaylibBackend window) GraphicsRecord.Write(options.ResolveStateDir(), window.GlRenderer);
        }
        catch
        {
            // A window that did not open ends what was started for it, the browser first.
            services.Dispose();
            throw;
        }
        try
        {
            WithHost(host, setup);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    /// <summary>
    /// What needs no host and is made before it: the browser profile and the browser, started
    /// now, so the main scene's view is ready once the window is (or the borrowed browser).
    /// </summary>
    public static ServiceContainer BeforeHost(EngineOptions options, ShellSetup setup)
    {
        var services = new ServiceContainer();
        try
        {
            if (setup.BorrowedBrowser is { } borrowed)
            {
                services.AddBorrowed<IBrowserService>(borrowed);
                services.AddBorrowed(borrowed);
                return services;
            }
            var profile = new BrowserProfile(options.ResolveDataDir());
            services.Add(profile);
            // The browser starts before the window opens: it draws as the last run's window said its GL allows.
            var graphics = GraphicsRecord.Read(options.ResolveStateDir());
            var drawing = GraphicsDriver.ForBrowser(graphics);
            if (drawing != BrowserDrawing.Cpu) Log.Info($"Browser: drawing {drawing} (the window's GL: {graphics}).");
            var browser = new ChromiumBrowserService(new BrowserServiceOptions
            {
                ProfileDir = profile.Folder,
                ExecutablePath = options.BrowserPath,
                DeviceScaleFactor = DisplayScale.Current,
                DevTools = setup.Flags.DevTools,
                SoundName = AppScenes.DisplayName,
                SoundIcon = AppScenes.AppId,
                Drawing = drawing,
            });
            services.Add<IBrowserService>(browser);
            // The page factory below needs the Chromium browser itself; the container ends it once, as IBrowserService.
            services.AddBorrowed(browser);
            browser.Start();
            return services;
        }
        catch
        {
            services.Dispose();
            throw;
        }
    }

    /// <summary>The services made for <paramref name="host"/> (which holds those of <see cref="BeforeHost"/>), then the check that nothing is missing.</summary>
    public static void WithHost(EngineHost host, ShellSetup setup)
    {
        var services = host.Services;
        // The game's pages, in the host's browser; the bridge trusts the operator's origins.
        services.Add<IWebPageFactory>(new ChromiumPageFactory(services.Require<ChromiumBrowserService>(), ConstSetting.TrustedOrigins));
        // The store reads its catalogue path, receipt key and payment delay through the app's settings.
        services.Add(setup.Store?.Invoke(host) ?? new DesktopStore(host, new DesktopStoreOptions { Settings = Settings.Get }));
        if (setup.UrlOpener is { } opener) services.AddBorrowed(opener);
        else services.Add<IUrlOpener>(new DesktopUrlOpener());
        if (setup.ScreenSleep is { } sleep) services.AddBorrowed(sleep);
        else services.Add<IScreenSleep>(new DesktopScreenSleep(AppScenes.AppName));
        // A page's file inputs: the desktop's file chooser portal on the session bus, else the shell's own chooser.
        if (setup.FileChooser is { } chooser) services.AddBorrowed(chooser);
        else services.Add<IFileChooser>(new DesktopFileChooser());
        services.Add(setup.Notifications ?? NotificationOptions(host, setup.Reminders));
        // Developer aids: only when asked for on the command line, never by default.
        if (setup.Flags.Development || setup.Flags.DevTools) services.Add(new DevelopmentRun.Marker());
        if (setup.Flags.ShortSplash) services.Add(new App.Scenes.Boot.BootController.SplashHold(0.2f));
        Platform.Sdk.SdkCollector.Address = Settings.Get("sdk_collector", "");
        if (setup.Flags.Inspector) InstallInspector(host);
        Verify(services);
    }

    /// <summary>
    /// Notifications go out under the game's name and its desktop entry (name and icon on the
    /// desktop) through the session bus's notification server, are handed over to the reminder
    /// agent as they change, and a click on one brings the window to the front.
    /// </summary>
    private static NotificationServiceOptions NotificationOptions(EngineHost host, IReminderHandOver? reminders) => new()
    {
        AppName = AppScenes.DisplayName,
        DesktopEntry = AppScenes.AppId,
        Server = new DesktopNotificationConnector(busAddress: null, DesktopNotifier.DefaultTimeout),
        Reminders = reminders == null ? null : new AgentScheduleHandOver(reminders),
        Activated = _ => host.Queue.Post(() => (host.Backend as RaylibBackend)?.BringToFront()),
    };

    /// <summary>Throws, naming every one, when a service the app needs is not registered.</summary>
    public static void Verify(ServiceContainer services)
    {
        var missing = Required.Where(r => r.Get(services) == null).Select(r => r.Type.Name).ToList();
        if (missing.Count > 0)
            throw new InvalidOperationException("The shell cannot start: no " + string.Join(", no ", missing) + " is registered with the engine host.");
    }

    /// <summary>The bridge inspector: its recorder kept on the host for the dispatcher's hooks, fed each frame, and its overlay (hidden until F12).</summary>
    private static void InstallInspector(EngineHost host)
    {
        var recorder = new BridgeInspector();
        host.Services.Add(recorder);
        host.FrameEnded += recorder.FrameEnded;
        PageConsoleLog.Written += recorder.OnPageLine;
        BridgeInspectorView.Create(recorder);
        Console.Error.WriteLine("Bridge inspector: press F12 in the window to show or hide it.");
    }
}
