using System.Text.Json;
using Engine;

namespace Platform.Sdk;

public enum AnalyticsParameterType { Long, Double, String }

/// <summary>One typed parameter of an analytics event: a name with a 64-bit integer, a 64-bit floating-point number or a text.</summary>
public sealed class AnalyticsParameter
{
    public AnalyticsParameter(string? name, long value)
    {
        Name = name;
        Type = AnalyticsParameterType.Long;
        LongValue = value;
    }

    public AnalyticsParameter(string? name, double value)
    {
        Name = name;
        Type = AnalyticsParameterType.Double;
        DoubleValue = value;
    }

    public AnalyticsParameter(string? name, string? value)
    {
        Name = name;
        Type = AnalyticsParameterType.String;
        StringValue = value;
    }

    public string? Name { get; }
    public AnalyticsParameterType Type { get; }
    public long LongValue { get; }
    public double DoubleValue { get; }
    public string? StringValue { get; }

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("name", Name);
        switch (Type)
        {
            case AnalyticsParameterType.Long:
                w.WriteString("type", "long");
                w.WriteNumber("value", LongValue);
                break;
            case AnalyticsParameterType.Double:
                w.WriteString("type", "double");
                SdkJson.WriteDouble(w, "value", DoubleValue);
                break;
            default:
                w.WriteString("type", "string");
                w.WriteString("value", StringValue);
                break;
        }
        w.WriteEndObject();
    }
}

/// <summary>
/// Stand-in for the analytics service of the crash-reporting and analytics SDK. Every logged
/// event is appended at once, as one JSON line, to "&lt;data&gt;/events/analytics.jsonl":
/// <c>{"time":"…Z","name":"level_up","params":[{"name":"level","type":"long","value":12}]}</c>.
/// An event logged by name alone has no "params" member; one logged with an array has it, in the
/// array's order, also when the array is empty. Names are not validated here. The line is then
/// offered to the <see cref="SdkCollector"/>. Safe to call from any thread.
/// </summary>
public static class Analytics
{
    public const string FileName = "analytics.jsonl";
    public const string CollectorName = "analytics";

    /// <summary>A <see cref="SdkAnswer.Fail"/> answer makes <see cref="LogEvent(string)"/> throw <see cref="SdkException"/>; nothing is recorded then.</summary>
    public static SdkBehaviour Behaviour => Behaviours.Value;

    // The behaviour is the running host's: a new host (a new run of the app) starts with the default.
    private static readonly HostLocal<SdkBehaviour> Behaviours = new(() => new SdkBehaviour());

    public static string EventsPath(string dataDir) => Path.Combine(SdkStorage.EventsDirectory(dataDir), FileName);

    /// <summary>Logs an event without parameters.</summary>
    public static void LogEvent(string? name) => Record(name, null);

    /// <summary>Logs an event with its parameters in the given order.</summary>
    public static void LogEvent(string? name, params AnalyticsParameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        foreach (var p in parameters)
            if (p == null) throw new ArgumentException("An analytics parameter is null.", nameof(parameters));
        Record(name, parameters);
    }

    private static void Record(string? name, AnalyticsParameter[]? parameters)
    {
        Behaviour.ThrowIfFailing();
        if (string.IsNullOrEmpty(name)) Log.Error("Analytics: an event without a name was logged; it is recorded with an empty name.");
        var line = SdkJson.Object(w =>
        {
            w.WriteString("time", SdkJson.Time(DateTime.UtcNow));
            w.WriteString("name", name ?? "");
            if (parameters == null) return;
            w.WriteStartArray("params");
            foreach (var p in parameters) p.Write(w);
            w.WriteEndArray();
        });
        var path = EventsPath(SdkStorage.DataDirectory);
        try
        {
            SdkStorage.AppendLine(path, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Analytics: the event \"{name}\" could not be written to {path}: {e.Message}");
        }
        SdkCollector.Send(CollectorName, line);
    }
}
