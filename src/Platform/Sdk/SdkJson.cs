using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Sdk;

/// <summary>Compact JSON for the stand-ins' records: one object per line, non-ASCII text kept as UTF-8.</summary>
internal static class SdkJson
{
    private static readonly JsonWriterOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    public static string Object(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return SdkStorage.Utf8.GetString(buffer.WrittenSpan);
    }

    /// <summary>UTC time with milliseconds, for example "2025-01-31T12:00:00.250Z".</summary>
    public static string Time(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// A floating-point value: finite numbers as JSON numbers in their shortest round-trip form;
    /// NaN and the infinities, which JSON has no number for, as the strings "NaN", "Infinity" and
    /// "-Infinity".
    /// </summary>
    public static void WriteDouble(Utf8JsonWriter w, string name, double value)
    {
        if (double.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteString(name, double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }
}
