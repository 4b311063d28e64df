using System.Text.RegularExpressions;
using Engine;

namespace Platform.Sdk;

public enum AttributionEnvironment { Sandbox = 0, Production = 1 }

public enum AttributionLogLevel { Verbose = 1, Debug = 2, Info = 3, Warn = 4, Error = 5, Assert = 6, Suppress = 7 }

/// <summary>The attribution SDK's start configuration. The app token is a secret: it is kept here and never logged or recorded.</summary>
public sealed class AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel = false)
{
    public string AppToken { get; } = appToken;
    public AttributionEnvironment Environment { get; } = environment;
    public bool AllowSuppressLogLevel { get; } = allowSuppressLogLevel;
    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;
}

/// <summary>One attribution event: its token, callback parameters in the order added, and an optional revenue.</summary>
public sealed class AttributionEvent(string? eventToken)
{
    private readonly List<KeyValuePair<string?, string?>> _callbackParameters = new();

    public string? EventToken { get; } = eventToken;
    public IReadOnlyList<KeyValuePair<string?, string?>> CallbackParameters => _callbackParameters;
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }

    /// <summary>Adds a parameter sent back with the event's callbacks; parameters keep the order they were added in.</summary>
    public void AddCallbackParameter(string? key, string? value) => _callbackParameters.Add(new(key, value));

    /// <summary>Sets the revenue: an amount and an ISO 4217 currency code. A later call replaces it.</summary>
    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}

/// <summary>
/// Stand-in for the attribution SDK. Started once with a configuration; then it has a device
/// identifier (adid, 32 hexadecimal digits) made once per install and kept in
/// "&lt;data&gt;/sdk/attribution-adid". The advertising identifier (a UUID, also per install, in
/// "&lt;data&gt;/sdk/advertising-id") is delivered to a completion on a worker thread, never on the
/// caller's thread, after <see cref="AdvertisingIdDelay"/>. Tracked events are appended as JSON
/// lines to "&lt;data&gt;/events/attribution.jsonl":
/// <c>{"time":"…Z","event_token":"abc123","adid":"…","callback_params":[{"key":"k","value":"v"}],"revenue":120,"currency":"JPY"}</c>
/// ("revenue" and "currency" only when set; "adid" null before the start) and offered to the
/// <see cref="SdkCollector"/>.
/// </summary>
public static partial class Attribution
{
    public const string FileName = "attribution.jsonl";
    public const string CollectorName = "attribution";
    public const string AdidFileName = "attribution-adid";
    public const string AdvertisingIdFileName = "advertising-id";

    // Only their paths are read from these; the identifiers themselves are the host's.
    private static readonly InstallIdentifier AdidFile = new(AdidFileName, "Attribution", MakeAdid, IsWellFormedAdid);
    private static readonly InstallIdentifier AdvertisingIdFile = new(AdvertisingIdFileName, "Attribution", MakeAdvertisingId, IsWellFormedAdvertisingId);

    /// <summary>What the SDK keeps for one host (one run of the app): its start, its identifiers, the test behaviours.</summary>
    private sealed class State
    {
        public readonly InstallIdentifier Adid = new(AdidFileName, "Attribution", MakeAdid, IsWellFormedAdid);
        public readonly InstallIdentifier AdvertisingId = new(AdvertisingIdFileName, "Attribution", MakeAdvertisingId, IsWellFormedAdvertisingId);
        public readonly SdkBehaviour TrackBehaviour = new();
        public readonly SdkBehaviour AdvertisingIdBehaviour = new();
        public volatile AttributionConfig? Config;
        public TimeSpan AdvertisingIdDelay = TimeSpan.FromMilliseconds(50);
    }

    private static readonly HostLocal<State> S = new(() => new State());

    public static AttributionConfig? Config => S.ValueOrNull?.Config;
    public static bool IsStarted => Config != null;

    /// <summary>A <see cref="SdkAnswer.Fail"/> answer makes <see cref="TrackEvent"/> throw <see cref="SdkException"/>; nothing is recorded then.</summary>
    public static SdkBehaviour TrackBehaviour => S.Value.TrackBehaviour;

    /// <summary>
    /// Controls the advertising identifier's delivery after <see cref="AdvertisingIdDelay"/>:
    /// at once, slowly, on release, never (stall), or as null (fail: the identifier is unavailable).
    /// </summary>
    public static SdkBehaviour AdvertisingIdBehaviour => S.Value.AdvertisingIdBehaviour;

    /// <summary>The short wait before the advertising identifier is delivered.</summary>
    public static TimeSpan AdvertisingIdDelay
    {
        get => S.Value.AdvertisingIdDelay;
        set => S.Value.AdvertisingIdDelay = value;
    }

    public static string EventsPath(string dataDir) => Path.Combine(SdkStorage.EventsDirectory(dataDir), FileName);
    public static string AdidPath(string dataDir) => AdidFile.PathIn(dataDir);
    public static string AdvertisingIdPath(string dataDir) => AdvertisingIdFile.PathIn(dataDir);

    public static void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        S.Value.Config = config;
    }

    /// <summary>The device identifier of this install, or null while the SDK has none (before it is started).</summary>
    public static string? GetAdid() => S.ValueOrNull is { Config: not null } s ? s.Adid.GetOrCreate(SdkStorage.DataDirectory) : null;

    /// <summary>
    /// Asks for the advertising identifier. <paramref name="onDelivered"/> is called once, later, on a
    /// worker thread, with the identifier (or with null when it is unavailable). An error thrown by
    /// the completion is logged as unhandled.
    /// </summary>
    public static void GetAdvertisingId(Action<string?> onDelivered)
    {
        ArgumentNullException.ThrowIfNull(onDelivered);
        var dataDir = SdkStorage.DataDirectory;
        var s = S.Value;
        var delay = s.AdvertisingIdDelay;
        Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
            string? id;
            try
            {
                id = await s.AdvertisingIdBehaviour.Run(() => s.AdvertisingId.GetOrCreate(dataDir)).ConfigureAwait(false);
            }
            catch (SdkException)
            {
                id = null;
            }
            try { onDelivered(id); }
            catch (Exception e) { Log.Unhandled(e); }
        });
    }

    /// <summary>Records an event: appended to the local file first, then offered to the collector.</summary>
    public static void TrackEvent(AttributionEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        var s = S.Value;
        s.TrackBehaviour.ThrowIfFailing();
        var dataDir = SdkStorage.DataDirectory;
        var adid = s.Config != null ? s.Adid.GetOrCreate(dataDir) : null;
        var line = SdkJson.Object(w =>
        {
            w.WriteString("time", SdkJson.Time(DateTime.UtcNow));
            w.WriteString("event_token", evt.EventToken);
            w.WriteString("adid", adid);
            w.WriteStartArray("callback_params");
            foreach (var (key, value) in evt.CallbackParameters)
            {
                w.WriteStartObject();
                w.WriteString("key", key);
                w.WriteString("value", value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (evt.Revenue is { } revenue)
            {
                SdkJson.WriteDouble(w, "revenue", revenue);
                w.WriteString("currency", evt.Currency);
            }
        });
        var path = EventsPath(dataDir);
        try
        {
            SdkStorage.AppendLine(path, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Attribution: the event \"{evt.EventToken}\" could not be written to {path}: {e.Message}");
        }
        SdkCollector.Send(CollectorName, line);
    }

    private static string MakeAdid() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    internal static bool IsWellFormedAdid(string text) => AdidShape().IsMatch(text);

    private static string MakeAdvertisingId() => Guid.NewGuid().ToString("D");

    internal static bool IsWellFormedAdvertisingId(string text) =>
        text.Length == 36 && Guid.TryParseExact(text, "D", out _) && text == text.ToLowerInvariant();

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex AdidShape();
}
