using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace WebView.Chromium;

/// <summary>
/// A screencast frame's base64 text as the protocol sent it (the data of Page.screencastFrame;
/// <see href="https://chromedevtools.github.io/devtools-protocol/tot/Page/#event-screencastFrame">DevTools protocol</see>),
/// in UTF-8, in a rented buffer: the
/// frame is copied once out of the protocol message and never becomes a string. The decoder
/// turns the text into JPEG bytes in place and hands the buffer back.
/// </summary>
internal sealed class EncodedFrame
{
    private byte[]? _buffer;

    private EncodedFrame(byte[] buffer, int length)
    {
        _buffer = buffer;
        Length = length;
    }

    /// <summary>Bytes of base64 text at the start of <see cref="Buffer"/>.</summary>
    public int Length { get; }

    public byte[] Buffer => _buffer ?? throw new ObjectDisposedException(nameof(EncodedFrame));

    /// <summary>The text of a JSON string, copied as it stands unless it holds an escape.</summary>
    public static EncodedFrame FromJson(JsonElement text)
    {
        if (text.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"the frame's data is a {text.ValueKind}, not a string");
        var raw = JsonMarshal.GetRawUtf8Value(text);
        if (raw.Length >= 2 && raw[0] == (byte)'"' && raw[^1] == (byte)'"' && raw.IndexOf((byte)'\\') < 0)
        {
            raw = raw[1..^1];
            var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(raw.Length, 1));
            raw.CopyTo(buffer);
            return new EncodedFrame(buffer, raw.Length);
        }
        // Base64 needs no escapes, but "\/" is valid JSON: the reader unescapes it.
        return FromString(text.GetString()!);
    }

    public static EncodedFrame FromString(string text)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(Encoding.UTF8.GetMaxByteCount(text.Length), 1));
        return new EncodedFrame(buffer, Encoding.UTF8.GetBytes(text, buffer));
    }

    /// <summary>Hands the buffer back to the pool; later calls do nothing.</summary>
    public void Return()
    {
        if (Interlocked.Exchange(ref _buffer, null) is { } buffer)
            ArrayPool<byte>.Shared.Return(buffer);
    }
}
