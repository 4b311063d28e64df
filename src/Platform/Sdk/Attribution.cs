namespace Platform.Sdk;

public enum AttributionEnvironment { Sandbox = 0, Production = 1 }

public enum AttributionLogLevel { Verbose = 1, Debug = 2, Info = 3, Warn = 4, Error = 5, Assert = 6, Suppress = 7 }

/// <summary>The attribution SDK's start configuration.</summary>
public sealed class AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel = false)
{
    public string AppToken { get; } = appToken;
    public AttributionEnvironment Environment { get; } = environment;
    public bool AllowSuppressLogLevel { get; } = allowSuppressLogLevel;
    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;
}

/// <summary>Stand-in for the attribution SDK: started once with a configuration.</summary>
public static class Attribution
{
    public static AttributionConfig? Config { get; private set; }
    public static bool IsStarted => Config != null;

    public static void Start(AttributionConfig config) => Config = config;

    public static void Reset() => Config = null;
}
