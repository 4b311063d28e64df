using System.Diagnostics;
using App.Common.Action;
using App.Common.Util;
using Engine;
using Engine.Headless;
using Platform.Store;

/// <summary>
/// The test assembly run as a program (<c>dotnet Fault.Tests.dll MODE DATA_DIR ...</c>): a small app
/// process on the headless engine over a given data folder, which a case starts and kills with
/// SIGKILL at a moment of its choosing. Under the test runner this entry point is never called.
/// <list type="bullet">
/// <item><c>save-loop DATA ROUND</c>: sends "setPlayerPrefs" with the value "ROUND-i" for i = 0, 1, ...
/// and prints i after each save returned, until killed.</item>
/// <item><c>app DATA</c>: runs the frame loop; every line on standard input is a bridge request the
/// page would send; every page callback is printed as "callback &lt;script line&gt;". The store
/// answers a purchase as if the player pressed Buy. Ends when standard input closes.</item>
/// </list>
/// Log lines of error level and above go to standard error.
/// </summary>
public static class ChildApp
{
    public static int Main(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: Fault.Tests (save-loop DATA ROUND | app DATA)"); return 2; }
        Log.WriteToStandardError = true;
        using var runner = new HeadlessRunner(new EngineOptions
        {
            AppName = App.AppScenes.AppName,
            DataDir = args[1],
            StateDir = Path.Combine(args[1], "..", "state"),
            RuntimeDir = Path.Combine(args[1], "..", "run"),
        });
        runner.BindMainThread();
        return args[0] switch
        {
            "save-loop" => SaveLoop(args[2]),
            "app" => RunApp(runner),
            _ => 2,
        };
    }

    private static int SaveLoop(string round)
    {
        var failed = false;
        Log.Written += e => { if (e.Level >= LogLevel.Error) failed = true; };
        CustomPlayerPrefs.Load();
        for (var i = 0; ; i++)
        {
            ActionRunner.Run("{\"name\":\"setPlayerPrefs\",\"params\":{\"key\":\"round\",\"value\":\"" + round + "-" + i + "\"}}", null);
            if (failed) { Console.Out.WriteLine("failed " + i); return 1; }
            Console.Out.WriteLine(i);
        }
    }

    private static int RunApp(HeadlessRunner runner)
    {
        runner.Host.Services.Add<IStoreService>(new DesktopStore(runner.Host, new DesktopStoreOptions { Settings = Settings.Get, Answerer = new BuyingPlayer() }));
        ActionCallback.onCallback = line => Console.Out.WriteLine("callback " + line);
        var host = runner.Host;
        var ended = false;
        var reader = new Thread(() =>
        {
            string line;
            while ((line = Console.In.ReadLine()) != null)
            {
                var request = line;
                host.Queue.Post(() => ActionRunner.Run(request, null));
            }
            ended = true;
        }) { IsBackground = true };
        reader.Start();
        Console.Out.WriteLine("ready");
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (!Volatile.Read(ref ended))
        {
            host.RunFrame();
            host.Queue.RunFor(TimeSpan.FromMilliseconds(5));
            var now = clock.Elapsed.TotalSeconds;
            runner.Backend.Now += now - last;
            last = now;
        }
        return 0;
    }
}

/// <summary>The player of the child app: the store initializes from its catalogue, and every purchase is paid at once, as if Buy was pressed.</summary>
internal sealed class BuyingPlayer : IStoreAnswerer
{
    public void Initialize(StoreInitialization initialization) => initialization.Proceed();

    public IPurchaseQuestion Ask(Product product, Action<PurchaseAnswer> answer)
    {
        answer(PurchaseAnswer.Buy);
        return null;
    }
}
