using Engine;

namespace Platform.Sdk;

/// <summary>Result of the crash-reporting SDK's dependency check; only <see cref="Available"/> lets it start.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavilableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdaterequired = 6,
    UnavailableOther = 7,
}

/// <summary>
/// Stand-in for the core of the crash-reporting, analytics and push-messaging SDK: the dependency
/// check and the default app instance that brings it up. Its services are
/// <see cref="CrashReporting"/>, <see cref="Analytics"/> and <see cref="Messaging"/>. Tests choose
/// the check's answer and status.
/// </summary>
public static class CrashAnalyticsApp
{
    /// <summary>What the core keeps for one host (one run of the app).</summary>
    private sealed class State
    {
        public readonly SdkBehaviour CheckBehaviour = new();
        public volatile DependencyStatus Status = DependencyStatus.Available;
        public volatile bool Started;
    }

    private static readonly HostLocal<State> S = new(() => new State());

    public static SdkBehaviour CheckBehaviour => S.Value.CheckBehaviour;

    /// <summary>The status the dependency check reports when it succeeds.</summary>
    public static DependencyStatus Status
    {
        get => S.Value.Status;
        set => S.Value.Status = value;
    }

    public static bool IsStarted => S.ValueOrNull?.Started ?? false;

    /// <summary>Checks (and where it can, repairs) the SDK's dependencies; completes on a worker thread.</summary>
    /// <remarks>Fails with <see cref="SdkException"/> when <see cref="CheckBehaviour"/> says so.</remarks>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var s = S.Value;
        return s.CheckBehaviour.Run(() => s.Status);
    }

    /// <summary>Obtaining the default instance starts the SDK: from then on unhandled and fatal errors are reported.</summary>
    public static object DefaultInstance
    {
        get
        {
            S.Value.Started = true;
            CrashReporting.StartCollecting();
            return typeof(CrashAnalyticsApp);
        }
    }
}
