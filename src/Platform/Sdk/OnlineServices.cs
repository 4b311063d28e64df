using Engine;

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
    /// <summary>What the core keeps for one host (one run of the app).</summary>
    private sealed class State
    {
        public readonly SdkBehaviour InitBehaviour = new();
        public volatile string? Environment;
        public volatile bool IsInitialized;
    }

    private static readonly HostLocal<State> S = new(() => new State());

    public static SdkBehaviour InitBehaviour => S.Value.InitBehaviour;
    public static string? Environment => S.ValueOrNull?.Environment;
    public static bool IsInitialized => S.ValueOrNull?.IsInitialized ?? false;

    public static async Task InitializeAsync(InitializationOptions options)
    {
        var s = S.Value;
        await s.InitBehaviour.Run(() => true).ConfigureAwait(false);
        s.Environment = options.EnvironmentName;
        s.IsInitialized = true;
    }
}
