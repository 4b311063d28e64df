using Engine;

namespace Platform.SystemUI;

/// <summary>
/// The app's window as the system sees it: what system dialogs are shown in, and the way to the
/// system UI thread. One per running engine host.
/// </summary>
public sealed class Activity
{
    private static readonly HostLocal<Activity> Of = new(() => new Activity(EngineHost.RequireCurrent()));

    private Activity(EngineHost host) { Host = host; }

    /// <summary>The activity of the running engine host.</summary>
    /// <exception cref="InvalidOperationException">No engine host is running.</exception>
    public static Activity Current => Of.Value;

    public EngineHost Host { get; }

    /// <summary>Runs <paramref name="action"/> on the system UI thread (<see cref="SystemUiThread.RunOnUiThread"/>).</summary>
    public void RunOnUiThread(Action action) => SystemUiThread.RunOnUiThread(action);
}
