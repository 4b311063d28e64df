using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace WebView.Chromium;

/// <summary>
/// The first look at each protocol event of a view's page, on the protocol thread, before the
/// event is copied: a bridge message (a Runtime.bindingCalled of the bridge's bindings;
/// <see href="https://chromedevtools.github.io/devtools-protocol/tot/Runtime/#event-bindingCalled">DevTools protocol</see>)
/// longer than <see cref="ViewOptions.MaxMessageBytes"/> is never copied: in its place the view's
/// event loop gets a small <see cref="Oversized"/> event, in order, and there the sender is told
/// and the rejection reported. This is where a message's size is judged; who sent it and whether
/// it is trusted is judged once, on the loop (<see cref="BridgeReceiver"/>). A window's
/// announcement (Page.windowOpen) is passed to <see cref="WindowAnnouncements"/> here, since the
/// window's page attaches before the loop would see it.
/// </summary>
/// <remarks>Thread: the protocol thread; it keeps no state of its own.</remarks>
internal sealed class BridgeAdmission(int maxMessageBytes, WindowAnnouncements windows)
{
    /// <summary>Synthetic event: a bridge message over the limit, with its context and its length in bytes.</summary>
    public const string Oversized = "@oversized";

    public Admission Admit(string method, JsonElement data)
    {
        if (method == "Page.windowOpen")
        {
            windows.NoteWindowOpen(data);
            return Admission.Keep;
        }
        if (method != "Runtime.bindingCalled" || data.ValueKind != JsonValueKind.Object)
            return Admission.Keep;
        if (!data.TryGetProperty("name", out var nameValue) || !data.TryGetProperty("payload", out var payload) ||
            payload.ValueKind != JsonValueKind.String)
            return Admission.Keep;
        var isReport = nameValue.ValueEquals(PageScripts.ReportBinding);
        if (!isReport && !nameValue.ValueEquals(PageScripts.PostBinding) && !nameValue.ValueEquals(PageScripts.NavigateBinding))
            return Admission.Keep;
        var raw = JsonMarshal.GetRawUtf8Value(payload);
        if (isReport)
            return raw.Length > PageScripts.MaxReportLength ? Admission.Drop : Admission.Keep;
        // The escaped form is never shorter than the text, so only a long one needs counting.
        if (raw.Length - 2 <= maxMessageBytes)
            return Admission.Keep;
        var textBytes = TextBytes(raw);
        if (textBytes <= maxMessageBytes)
            return Admission.Keep;
        int? contextId = data.TryGetProperty("executionContextId", out var id) && id.TryGetInt32(out var value) ? value : null;
        var details = JsonSerializer.SerializeToElement(new Dictionary<string, object?>
        {
            ["executionContextId"] = contextId,
            ["bytes"] = textBytes,
        });
        return Admission.Instead(new CdpEvent(Oversized, details));
    }

    /// <summary>
    /// The UTF-8 length of the text a raw JSON string token stands for (quotes included in
    /// <paramref name="raw"/>), counted without unescaping it into a copy.
    /// </summary>
    internal static long TextBytes(ReadOnlySpan<byte> raw)
    {
        long bytes = 0;
        for (var i = 1; i < raw.Length - 1; i++)
        {
            if (raw[i] != (byte)'\\')
            {
                bytes++;
                continue;
            }
            if (i + 5 < raw.Length && raw[i + 1] == (byte)'u' &&
                int.TryParse(raw.Slice(i + 2, 4), NumberStyles.AllowHexSpecifier, null, out var unit))
            {
                // A surrogate half is one half of a four-byte character.
                bytes += unit < 0x80 ? 1 : unit < 0x800 ? 2 : unit is >= 0xD800 and <= 0xDFFF ? 2 : 3;
                i += 5;
            }
            else
            {
                bytes++;
                i++;
            }
        }
        return bytes;
    }
}

/// <summary>What becomes of a protocol event on arrival: kept as it is, dropped, or replaced by another.</summary>
internal readonly record struct Admission(bool Kept, CdpEvent? Replacement)
{
    public static readonly Admission Keep = new(true, null);
    public static readonly Admission Drop = new(false, null);

    public static Admission Instead(CdpEvent replacement) => new(false, replacement);
}
