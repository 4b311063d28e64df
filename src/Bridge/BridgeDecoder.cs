using System.Text;
using Engine;

namespace Bridge;

/// <summary>
/// The decoding rules of a bridge request, applied once: the text is URL-unescaped (only when it
/// holds "%" or "+"), every single quote becomes a double quote, and the result is parsed once
/// as a JSON object by the record reader's rules. An empty text is a request without a name.
/// </summary>
public static class BridgeDecoder
{
    /// <summary>
    /// Decodes <paramref name="text"/> (the address after the bridge prefix) into a request.
    /// Throws <see cref="System.Text.Json.JsonException"/> when the decoded text is not one JSON object.
    /// </summary>
    public static BridgeRequest Decode(string? text, string? origin)
    {
        return Parse(Unescape(text ?? "").Replace('\'', '"'), origin);
    }

    /// <summary>
    /// Parses a request text to which the decoding rules have been applied already (a text built
    /// by the request builders, say). Throws <see cref="System.Text.Json.JsonException"/> when it is not one JSON object.
    /// </summary>
    public static BridgeRequest Parse(string? decoded, string? origin)
    {
        decoded ??= "";
        return new BridgeRequest(decoded, origin, decoded.Length == 0 ? null : JsonRecord.ParseObject(decoded));
    }

    /// <summary>
    /// URL-unescapes like a form decoder over UTF-8 bytes: "+" becomes a blank; "%" with at least
    /// two bytes after it takes the byte its two hexadecimal digits spell (a "%" that is not followed
    /// by two hexadecimal digits is copied as it is). Text without "%" and "+" is returned unchanged.
    /// </summary>
    public static string Unescape(string s)
    {
        if (s.IndexOf('%') < 0 && s.IndexOf('+') < 0) return s;
        var bytes = Encoding.UTF8.GetBytes(s);
        var output = new byte[bytes.Length];
        var n = 0;
        for (var i = 0; i < bytes.Length; i++)
        {
            var b = bytes[i];
            if (b == (byte)'+') output[n++] = (byte)' ';
            else if (b == (byte)'%' && i + 2 < bytes.Length && Hex(bytes[i + 1]) >= 0 && Hex(bytes[i + 2]) >= 0)
            {
                output[n++] = (byte)(Hex(bytes[i + 1]) * 16 + Hex(bytes[i + 2]));
                i += 2;
            }
            else output[n++] = b;
        }
        return Encoding.UTF8.GetString(output, 0, n);
    }

    private static int Hex(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
