/*
 * Translates the error text of a failed request into a number through a fixed table that is filled
 * once and only read afterwards. LoadClassifier.LoadingFailed calls CodeOf after it has ruled out
 * bridge addresses and aborted requests, and reports the number beside the text. Script failures
 * bypass the table: they carry code 0 and the name alone.
 */
namespace WebView.Chromium;

/// <summary>
/// Chromium reports a failed load with its error name ("net::ERR_CONNECTION_REFUSED");
/// callers expect the numeric net error code a platform web view gives. Unknown names map to
/// -2 (net::ERR_FAILED).
/// </summary>
internal static class NetErrors
{
    /// <summary>
    /// Also the code LoadClassifier.LoadEventFired gives an error page that had no response. The
    /// table repeats the number for net::ERR_FAILED, so change both together; a result of -2 does
    /// not tell whether the name was known.
    /// </summary>
    public const int Failed = -2;

    /// <summary>
    /// Keys are matched whole, "net::" prefix and case included, after CodeOf trims the text: "
    /// net::ERR_TIMED_OUT " gives -7, but "net::err_timed_out" or "ERR_TIMED_OUT" falls back to -2.
    /// A name entered twice would not throw, since the indexer form lets the later entry win
    /// silently.
    /// </summary>
    private static readonly Dictionary<string, int> Codes = new(StringComparer.Ordinal)
    {
        ["net::ERR_FAILED"] = -2,
        ["net::ERR_ABORTED"] = -3,
        ["net::ERR_INVALID_ARGUMENT"] = -4,
        ["net::ERR_FILE_NOT_FOUND"] = -6,
        ["net::ERR_TIMED_OUT"] = -7,
        ["net::ERR_ACCESS_DENIED"] = -10,
        ["net::ERR_NOT_IMPLEMENTED"] = -11,
        ["net::ERR_INSUFFICIENT_RESOURCES"] = -12,
        ["net::ERR_OUT_OF_MEMORY"] = -13,
        ["net::ERR_BLOCKED_BY_CLIENT"] = -20,
        ["net::ERR_NETWORK_CHANGED"] = -21,
        ["net::ERR_BLOCKED_BY_ADMINISTRATOR"] = -22,
        ["net::ERR_BLOCKED_BY_RESPONSE"] = -27,
        ["net::ERR_CLEARTEXT_NOT_PERMITTED"] = -29,
        ["net::ERR_BLOCKED_BY_CSP"] = -30,
        ["net::ERR_CONNECTION_CLOSED"] = -100,
        ["net::ERR_CONNECTION_RESET"] = -101,
        ["net::ERR_CONNECTION_REFUSED"] = -102,
        ["net::ERR_CONNECTION_ABORTED"] = -103,
        ["net::ERR_CONNECTION_FAILED"] = -104,
        ["net::ERR_NAME_NOT_RESOLVED"] = -105,
        ["net::ERR_INTERNET_DISCONNECTED"] = -106,
        ["net::ERR_SSL_PROTOCOL_ERROR"] = -107,
        ["net::ERR_ADDRESS_INVALID"] = -108,
        ["net::ERR_ADDRESS_UNREACHABLE"] = -109,
        ["net::ERR_TUNNEL_CONNECTION_FAILED"] = -111,
        ["net::ERR_SSL_VERSION_OR_CIPHER_MISMATCH"] = -113,
        ["net::ERR_CONNECTION_TIMED_OUT"] = -118,
        ["net::ERR_PROXY_CONNECTION_FAILED"] = -130,
        ["net::ERR_NAME_RESOLUTION_FAILED"] = -137,
        ["net::ERR_NETWORK_ACCESS_DENIED"] = -138,
        ["net::ERR_CERT_COMMON_NAME_INVALID"] = -200,
        ["net::ERR_CERT_DATE_INVALID"] = -201,
        ["net::ERR_CERT_AUTHORITY_INVALID"] = -202,
        ["net::ERR_CERT_REVOKED"] = -206,
        ["net::ERR_CERT_INVALID"] = -207,
        ["net::ERR_INVALID_URL"] = -300,
        ["net::ERR_DISALLOWED_URL_SCHEME"] = -301,
        ["net::ERR_UNKNOWN_URL_SCHEME"] = -302,
        ["net::ERR_TOO_MANY_REDIRECTS"] = -310,
        ["net::ERR_UNSAFE_REDIRECT"] = -311,
        ["net::ERR_UNSAFE_PORT"] = -312,
        ["net::ERR_INVALID_RESPONSE"] = -320,
        ["net::ERR_EMPTY_RESPONSE"] = -324,
        ["net::ERR_RESPONSE_HEADERS_TOO_BIG"] = -325,
        ["net::ERR_HTTP2_PROTOCOL_ERROR"] = -337,
        ["net::ERR_CONTENT_LENGTH_MISMATCH"] = -354,
        ["net::ERR_INCOMPLETE_CHUNKED_ENCODING"] = -355,
        ["net::ERR_HTTP_RESPONSE_CODE_FAILURE"] = -379,
        ["net::ERR_CACHE_MISS"] = -400,
    };

    /// <summary>The code for an error name; -2 for a name the table does not know.</summary>
    public static int CodeOf(string? errorText)
        => errorText is not null && Codes.TryGetValue(errorText.Trim(), out var code) ? code : Failed;
}
