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
/// Stand-in for the crash-reporting, analytics and push-messaging SDK: the dependency check and
/// the default app instance that brings it up. Tests choose the check's answer and status.
/// </summary>
public static class CrashAnalyticsApp
{
    public static SdkBehaviour CheckBehaviour { get; } = new();

    /// <summary>The status the dependency check reports when it succeeds.</summary>
    public static DependencyStatus Status { get; set; } = DependencyStatus.Available;

    public static bool IsStarted { get; private set; }

    /// <summary>Checks (and where it can, repairs) the SDK's dependencies; completes on a worker thread.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() => CheckBehaviour.Run(() => Status);

    /// <summary>Obtaining the default instance starts the SDK.</summary>
    public static object DefaultInstance
    {
        get
        {
            IsStarted = true;
            return typeof(CrashAnalyticsApp);
        }
    }

    /// <summary>Puts the stand-in back to its first state (tests).</summary>
    public static void Reset()
    {
        CheckBehaviour.Reset();
        Status = DependencyStatus.Available;
        IsStarted = false;
    }
}
