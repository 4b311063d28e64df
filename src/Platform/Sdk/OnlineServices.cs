namespace Platform.Sdk;

/// <summary>Options of the engine vendor's online-services core.</summary>
public sealed class InitializationOptions
{
    public string EnvironmentName { get; private set; } = "";
    public InitializationOptions SetEnvironmentName(string name) { EnvironmentName = name; return this; }
}

/// <summary>Stand-in for the engine vendor's online-services core.</summary>
public static class OnlineServices
{
    public static SdkBehaviour InitBehaviour { get; } = new();
    public static string? Environment { get; private set; }
    public static bool IsInitialized { get; private set; }

    public static async Task InitializeAsync(InitializationOptions options)
    {
        await InitBehaviour.Run(() => true).ConfigureAwait(false);
        Environment = options.EnvironmentName;
        IsInitialized = true;
    }

    public static void Reset()
    {
        InitBehaviour.Reset();
        Environment = null;
        IsInitialized = false;
    }
}
