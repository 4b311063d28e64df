using App;
using Engine;
using Platform.Desktop.Reminders;
using Platform.Notifications;

namespace Shell;

/// <summary>
/// Reminders that outlive the shell, and clicks on its notifications. What the shell has
/// scheduled is handed over to its own agent (the same executable with <see cref="AgentFlag"/>):
/// started detached when the shell ends, brought back at login by an autostart entry, taken back
/// when the shell starts again. A click on a notification of the running shell brings its window
/// to the front; a click on one the agent showed starts the shell.
/// </summary>
internal static class ReminderWiring
{
    /// <summary>Runs the reminder agent instead of the shell.</summary>
    public const string AgentFlag = "--reminder-agent";

    private static string AutostartFile => Path.Combine(AutostartEntry.DefaultFolder(), AppScenes.AppName + "-reminders.desktop");

    /// <summary>At the shell's start: cancels what an earlier run handed over and returns the hand-over for this run.</summary>
    public static IReminderHandOver TakeBack(EngineOptions options)
    {
        var (program, arguments) = SelfCommand(options);
        var handOver = new AgentHandOver(new AgentSetup
        {
            DataDir = options.ResolveDataDir(),
            Program = program,
            Arguments = arguments.Append(AgentFlag).ToArray(),
            AutostartFile = AutostartFile,
            DisplayName = AppScenes.DisplayName,
            Log = Log.Error,
        });
        handOver.TakeBack();
        Log.Info($"Reminders after the shell has ended: the {handOver.Road} road ({handOver.Setup.ScheduleFile}).");
        return handOver;
    }

    /// <summary>At the shell's end: stops its own timers and lets the agent fire what is left.</summary>
    public static void Release(IReminderHandOver handOver)
    {
        LocalNotificationCenter.Shutdown();
        handOver.Release();
    }

    /// <summary>The agent's process: shows the handed-over reminders at their times and starts the shell on a click.</summary>
    public static int RunAgent(EngineOptions options)
    {
        Log.WriteToStandardError = false;
        Log.OpenFile(Path.Combine(options.ResolveStateDir(), "reminder-agent.log"));
        AppDomain.CurrentDomain.UnhandledException += (_, e) => { if (e.ExceptionObject is Exception x) Log.Unhandled(x); };
        AppScenes.RegisterResources();
        Resources.AddAssembly(typeof(LocalNotificationCenter).Assembly);
        var (program, arguments) = SelfCommand(options);
        // The executable (dotnet, or the app's own) and the app's main assembly.
        string assembly = typeof(ReminderWiring).Assembly.Location;
        var watch = new ProgramWatch(string.IsNullOrEmpty(assembly) ? [] : [assembly]);
        int code = ReminderAgent.Run(new ReminderAgentOptions
        {
            DataDir = options.ResolveDataDir(),
            AutostartFile = AutostartFile,
            AppName = AppScenes.DisplayName,
            DesktopEntry = AppScenes.AppId,
            Program = watch,
            StartApp = () =>
            {
                if (!DetachedProcess.TryStart(program, arguments, out var problem))
                    Log.Error("Reminder agent: the shell could not be started: " + problem);
            },
        });
        if (code == ReminderAgent.ExitProgramReplaced)
        {
            // This agent's lock is released: the new program's agent takes the schedule over.
            if (!DetachedProcess.TryStart(program, arguments.Append(AgentFlag), out var problem))
                Log.Error("Reminder agent: the agent of the new program could not be started: " + problem);
            code = 0;
        }
        Log.CloseFile();
        return code;
    }

    private static bool IsDotnet(string program) => Path.GetFileNameWithoutExtension(program) == "dotnet";

    /// <summary>This executable (with its assembly when it runs under dotnet) and the engine options that name its folders and browser.</summary>
    private static (string Program, List<string> Arguments) SelfCommand(EngineOptions options)
    {
        var program = Environment.ProcessPath ?? "dotnet";
        var arguments = new List<string>();
        if (IsDotnet(program))
            arguments.Add(typeof(ReminderWiring).Assembly.Location);
        foreach (var (flag, value) in new[]
                 {
                     ("--data-dir", options.DataDir), ("--state-dir", options.StateDir), ("--runtime-dir", options.RuntimeDir),
                     ("--browser", options.BrowserPath),
                 })
        {
            if (value == null) continue;
            arguments.Add(flag);
            arguments.Add(Path.GetFullPath(value));
        }
        return (program, arguments);
    }
}
