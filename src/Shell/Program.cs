using App;
using App.Common.Util;
using Engine;
using Engine.RaylibBackend;

namespace Shell;

/// <summary>
/// The desktop executable: reads the engine's command line, opens the window, registers the
/// app's scenes and runs the boot scene (or the scene the command line names).
/// </summary>
public static class Program
{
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
            Console.Error.WriteLine("usage: tarne-shell [--data-dir DIR] [--state-dir DIR] [--runtime-dir DIR] [--device desktop|notch|api32|api33] [--window WxH] [--scene NAME] [--browser PATH] [LINK]");
            return 2;
        }

        Log.OpenFile(Path.Combine(options.ResolveStateDir(), "shell.log"));
        AppDomain.CurrentDomain.UnhandledException += (_, e) => { if (e.ExceptionObject is Exception x) Log.Unhandled(x); };
        TaskScheduler.UnobservedTaskException += (_, e) => { Log.Unhandled(e.Exception); e.SetObserved(); };
        AppScenes.RegisterResources();

        var link = options.Rest.FirstOrDefault(a => a.StartsWith(ConstSetting.UrlScheme + ":", StringComparison.OrdinalIgnoreCase));
        Application.absoluteURL = link ?? "";

        EngineHost host;
        try
        {
            host = new EngineHost(new RaylibBackend(), options);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 1;
        }
        using (host)
        {
            AppScenes.Register(host.Scenes);
            var first = options.StartScene ?? App.Scenes.Boot.BootScene.Name;
            if (!host.Scenes.IsRegistered(first))
            {
                Log.Error($"No scene named '{first}'.");
                return 2;
            }
            host.Scenes.LoadSceneNow(first);
            host.Run();
        }
        Log.CloseFile();
        return 0;
    }
}
