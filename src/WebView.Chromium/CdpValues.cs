using System.Text.Json;

namespace WebView.Chromium;

/// <summary>Reading the params of a protocol event, whose fields may be missing or of another type.</summary>
internal static class CdpValues
{
    /// <summary>The string field <paramref name="name"/> of an object, or null.</summary>
    public static string? Str(JsonElement e, string name)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
