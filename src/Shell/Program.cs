using App;
using App.Common.Util;
using App.Common.WebView;
using Engine;
using Engine.RaylibBackend;
using Platform.Desktop;
using Platform.WebView;

namespace Shell;

/// <summary>
/// The desktop executable: reads the engine's command line, makes sure one shell runs per user
/// (a second start hands its link to the first and exits), starts the browser early, opens the
/// window, registers the app's scenes and runs the boot scene (or the scene the command line names).
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: tarne-shell [--data-dir DIR] [--state-dir DIR] [--runtime-dir DIR] [--device desktop|notch|api32|api33]\n" +
        "                   [--window WxH] [--scene Boot|Main|TestIAP|TestNotification] [--browser PATH] [LINK]\n" +
        "       tarne-shell --register-scheme";

    public static int Main(string[] args)
    {
        EngineOptions options;
        try
        {
            options = EngineOptions.Parse(args, AppScenes.AppName);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.Rest.Contains("--help")) { Console.WriteLine(Usage); return 0; }
        if (options.Rest.Contains("--register-scheme")) return DesktopWiring.RegisterScheme(AppScenes.AppName);

        // The reminder agent that the shell starts when it ends (and the desktop at login).
        if (options.Rest.Contains(ReminderWiring.AgentFlag)) return ReminderWiring.RunAgent(options);

        Log.OpenFile(Path.Combine(options.ResolveStateDir(), "shell.log"));
        AppDomain.CurrentDomain.UnhandledException += (_, e) => { if (e.ExceptionObject is Exception x) Log.Unhandled(x); };
        TaskScheduler.UnobservedTaskException += (_, e) => { Log.Unhandled(e.Exception); e.SetObserved(); };

        var link = options.Rest.FirstOrDefault(a => a.StartsWith(ConstSetting.UrlScheme + ":", StringComparison.OrdinalIgnoreCase)) ?? "";
        var runtimeBase = DesktopWiring.RuntimeBase(options);
        SingleInstance instance;
        try
        {
            instance = SingleInstance.Acquire(runtimeBase, AppScenes.AppName);
        }
        catch (Exception e)
        {
            Log.Error("The runtime folder is not usable: " + e.Message);
            return 1;
        }
        if (!instance.IsPrimary)
        {
            instance.Dispose();
            // The running shell takes the link; this start has nothing more to do.
            if (link.Length > 0 && !SingleInstance.TryForward(runtimeBase, AppScenes.AppName, link, TimeSpan.FromSeconds(5)))
            {
                Log.Error("The running shell did not take the link: " + link);
                return 1;
            }
            return 0;
        }

        using (instance)
        {
            var reminders = ReminderWiring.TakeBack(options);
            AppScenes.RegisterResources();
            Application.absoluteURL = link;
            Settings.PinSecrets("tarn_access_key", "adjust_app_token", "store_key");
            BrowserService.ExecutablePath = options.BrowserPath;
            WindowIdentity.Apply(options);
            BrowserService.Start(Path.Combine(options.ResolveDataDir(), "browser"));
            WebViewComponent.TrustedOrigins = ConstSetting.TrustedOrigins;
            DesktopWiring.InstallUrlOpener();
            Platform.Sdk.SdkCollector.Address = Settings.Get("sdk_collector", "");
            AppWebViewObject.NonFatalReporter = e => Platform.Sdk.CrashReporting.RecordException(e);
            DesktopWiring.InstallScreenSleep(AppScenes.AppName);

            EngineHost host;
            var backend = new RaylibBackend();
            try
            {
                host = new EngineHost(backend, options);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                return 1;
            }
            using (host)
            {
                instance.LinkReceived += received => host.Queue.Post(() =>
                {
                    try { Application.RaiseDeepLinkActivated(received); }
                    catch (Exception e) { Log.Error("Deep link " + received + " failed: " + e.Message); }
                });
                ReminderWiring.Install(reminders, host, backend);
                AppScenes.Register(host.Scenes);
                var first = options.StartScene ?? App.Scenes.Boot.BootScene.Name;
                if (!host.Scenes.IsRegistered(first))
                {
                    Log.Error($"No scene named '{first}'.");
                    return 2;
                }
                host.Scenes.LoadSceneNow(first);
                host.Run();
                ReminderWiring.Release(reminders);
            }
            DesktopWiring.Shutdown();
            if (!BrowserService.StopAsync().Wait(TimeSpan.FromSeconds(5))) Log.Error("The browser did not close in time.");
        }
        Log.CloseFile();
        return 0;
    }
}
