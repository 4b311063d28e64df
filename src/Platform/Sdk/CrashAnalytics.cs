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
    public static SdkBehaviour CheckBehaviour { get; } = new();

    /// <summary>The status the dependency check reports when it succeeds.</summary>
    public static DependencyStatus Status { get; set; } = DependencyStatus.Available;

    private static volatile bool _started;

    public static bool IsStarted { get => _started; private set => _started = value; }

    /// <summary>Checks (and where it can, repairs) the SDK's dependencies; completes on a worker thread.</summary>
    /// <remarks>Fails with <see cref="SdkException"/> when <see cref="CheckBehaviour"/> says so.</remarks>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() => CheckBehaviour.Run(() => Status);

    /// <summary>Obtaining the default instance starts the SDK: from then on unhandled and fatal errors are reported.</summary>
    public static object DefaultInstance
    {
        get
        {
            IsStarted = true;
            CrashReporting.StartCollecting();
            return typeof(CrashAnalyticsApp);
        }
    }

    /// <summary>Puts the stand-in and its services back to their first state (tests).</summary>
    public static void Reset()
    {
        CheckBehaviour.Reset();
        CrashReporting.Reset();
        Analytics.Reset();
        Messaging.Reset();
        Status = DependencyStatus.Available;
        IsStarted = false;
    }
}
