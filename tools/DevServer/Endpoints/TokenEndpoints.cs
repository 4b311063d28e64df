using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using DevServer.Faults;
using DevServer.Wire;

namespace DevServer.Endpoints;

/// <summary>What the "tarn_access_key" header of a request held.</summary>
public enum AccessKeyCheck
{
    Missing,
    Wrong,
    Valid,
}

/// <summary>One request the push-token endpoint received.</summary>
/// <param name="Method">The HTTP method.</param>
/// <param name="Headers">
/// The header fields in the order they arrived, the access key's value replaced by
/// <see cref="TokenEndpoints.HiddenValue"/>.
/// </param>
/// <param name="HeaderOrderKnown">False when the wire order could not be followed and <paramref name="Headers"/> is in the server's own order.</param>
/// <param name="AccessKey">Whether the access key was missing, wrong or valid.</param>
/// <param name="Body">The body bytes decoded as UTF-8 (invalid bytes become U+FFFD; <paramref name="BodyBase64"/> holds them exactly).</param>
/// <param name="BodyBase64">The body bytes exactly as received, in Base64.</param>
/// <param name="Status">The status answered; null while pending or when the request got no answer.</param>
/// <param name="Finished">False while the request is still being answered.</param>
/// <param name="Error">Why the request was refused with 400, 401 or 413; null otherwise.</param>
public sealed record ReceivedTokenRequest(
    string Method,
    IReadOnlyList<HeaderField> Headers,
    bool HeaderOrderKnown,
    AccessKeyCheck AccessKey,
    string Body,
    string BodyBase64,
    int? Status,
    bool Finished,
    string? Error)
{
    public IEnumerable<string> HeaderNames => Headers.Select(h => h.Name);

    public byte[] BodyBytes() => Convert.FromBase64String(BodyBase64);
}

/// <summary>
/// The push-token service, "POST /token": 401 when the "tarn_access_key" header is missing or
/// wrong, 400 when the body is not a JSON object of exactly the seven string members
/// <see cref="Members"/>, 200 otherwise. Every request to "/token" is recorded (header order,
/// exact body, status) and listed at "GET /token/received"; "DELETE /token/received" clears it.
/// The access key itself is never written anywhere: not in the list, not in the log.
/// </summary>
public sealed class TokenEndpoints(string accessKey, ILogger<TokenEndpoints> logger) : IEndpointGroup
{
    public const string PathText = "/token";
    public const string ReceivedPath = "/token/received";
    public const string AccessKeyHeader = "tarn_access_key";
    public const string HiddenValue = "(hidden)";

    /// <summary>Bodies beyond this are refused with 413.</summary>
    public const int MaxBodyBytes = 1024 * 1024;

    /// <summary>The members of a token registration, in the order the shell writes them.</summary>
    public static readonly IReadOnlyList<string> Members = ["contents", "platform", "uuid", "fcm_token", "app_ver_code", "os_ver", "user_agent"];

    private readonly byte[] _keyHash = SHA256.HashData(Encoding.UTF8.GetBytes(accessKey));

    /// <summary>Requests received at "/token", in arrival order.</summary>
    public RequestLog<ReceivedTokenRequest> Received { get; } = new();

    public void UseBeforeFaults(IApplicationBuilder app) => app.Use(async (context, next) =>
    {
        if (!context.Request.Path.Equals(PathText, StringComparison.Ordinal))
        {
            await next(context);
            return;
        }

        var exchange = await ReadExchangeAsync(context);
        context.Features.Set(exchange);
        var id = Received.Add(Record(context, exchange));

        await Recording.RunAsync(context, next, status =>
        {
            Received.Update(id, r => r with { Status = status, Finished = true, Error = exchange.Error });
            logger.LogInformation("{Method} {Path} ({Bytes} bytes, key {Key}) -> {Status}{Error}",
                context.Request.Method, PathText, exchange.Body.Length, exchange.AccessKey,
                status?.ToString() ?? "no answer", exchange.Error is null ? "" : ": " + exchange.Error);
        });
    });

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost(PathText, AnswerAsync);
        endpoints.MapGet(ReceivedPath, context => Json.WriteAsync(context, StatusCodes.Status200OK, Received.Snapshot())).ExemptFromFaults();
        endpoints.MapDelete(ReceivedPath, context =>
        {
            Received.Clear();
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return Task.CompletedTask;
        }).ExemptFromFaults();
    }

    private async Task AnswerAsync(HttpContext context)
    {
        var exchange = context.Features.Get<TokenExchange>() ?? await ReadExchangeAsync(context);

        if (exchange.AccessKey != AccessKeyCheck.Valid)
        {
            exchange.Error = exchange.AccessKey == AccessKeyCheck.Missing
                ? $"header {AccessKeyHeader} is missing"
                : $"header {AccessKeyHeader} does not hold the access key";
            await Json.WriteErrorAsync(context, StatusCodes.Status401Unauthorized, exchange.Error);
            return;
        }
        if (exchange.TooLarge)
        {
            exchange.Error = $"body is larger than {MaxBodyBytes} bytes";
            await Json.WriteErrorAsync(context, StatusCodes.Status413PayloadTooLarge, exchange.Error);
            return;
        }
        exchange.Error = ValidateBody(exchange.Body);
        if (exchange.Error is not null)
        {
            await Json.WriteErrorAsync(context, StatusCodes.Status400BadRequest, exchange.Error);
            return;
        }
        await Json.WriteAsync(context, StatusCodes.Status200OK, new { result = "ok" });
    }

    /// <summary>Null when the body is a JSON object of exactly the seven string <see cref="Members"/>; else what is wrong with it.</summary>
    internal static string? ValidateBody(ReadOnlySpan<byte> body)
    {
        if (body.IsEmpty) return "body is empty";
        if (body.StartsWith(Encoding.UTF8.Preamble)) return "body starts with a UTF-8 byte-order mark";

        JsonDocument document;
        try
        {
            var reader = new Utf8JsonReader(body);
            document = JsonDocument.ParseValue(ref reader);
            if (reader.BytesConsumed != body.Length && !IsTrailingWhitespace(body[(int)reader.BytesConsumed..]))
            {
                document.Dispose();
                return "body holds more than one JSON value";
            }
        }
        catch (JsonException e)
        {
            return "body is not JSON: " + e.Message;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"body must be a JSON object, not {root.ValueKind.ToString().ToLowerInvariant()}";

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in root.EnumerateObject())
            {
                if (!Members.Contains(member.Name)) return $"unexpected member \"{member.Name}\"";
                if (!seen.Add(member.Name)) return $"member \"{member.Name}\" appears twice";
                if (member.Value.ValueKind != JsonValueKind.String)
                    return $"member \"{member.Name}\" must be a string, not {member.Value.ValueKind.ToString().ToLowerInvariant()}";
            }
            var missing = Members.Where(m => !seen.Contains(m)).ToArray();
            return missing.Length == 0 ? null : "missing member(s) " + string.Join(", ", missing.Select(m => $"\"{m}\""));
        }
    }

    private static bool IsTrailingWhitespace(ReadOnlySpan<byte> rest) => rest.IndexOfAnyExcept(" \t\r\n"u8) < 0;

    private async Task<TokenExchange> ReadExchangeAsync(HttpContext context)
    {
        var values = context.Request.Headers[AccessKeyHeader];
        var check = values.Count switch
        {
            0 => AccessKeyCheck.Missing,
            1 when KeyMatches(values[0]) => AccessKeyCheck.Valid,
            _ => AccessKeyCheck.Wrong,
        };

        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        var tooLarge = false;
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            var room = MaxBodyBytes - (int)buffer.Length;
            buffer.Write(chunk, 0, Math.Min(read, room));
            if (read > room)
            {
                tooLarge = true;
                break;
            }
        }
        return new TokenExchange(check, buffer.ToArray(), tooLarge);
    }

    private bool KeyMatches(string? sent)
    {
        // Hashing first makes the comparison take the same time whatever the length sent.
        var sentHash = SHA256.HashData(Encoding.UTF8.GetBytes(sent ?? string.Empty));
        return CryptographicOperations.FixedTimeEquals(sentHash, _keyHash);
    }

    private static ReceivedTokenRequest Record(HttpContext context, TokenExchange exchange)
    {
        var arrived = ArrivalHeaders.Of(context);
        var headers = (arrived ?? context.Request.Headers.SelectMany(h => h.Value.Select(v => new HeaderField(h.Key, v ?? string.Empty))).ToArray())
            .Select(h => h.Name.Equals(AccessKeyHeader, StringComparison.OrdinalIgnoreCase) ? h with { Value = HiddenValue } : h)
            .ToArray();
        return new ReceivedTokenRequest(
            context.Request.Method,
            headers,
            arrived is not null,
            exchange.AccessKey,
            Encoding.UTF8.GetString(exchange.Body),
            Convert.ToBase64String(exchange.Body),
            Status: null,
            Finished: false,
            Error: null);
    }

    /// <summary>What the recording middleware read of a token request, handed on to the endpoint.</summary>
    private sealed class TokenExchange(AccessKeyCheck accessKey, byte[] body, bool tooLarge)
    {
        public AccessKeyCheck AccessKey { get; } = accessKey;
        public byte[] Body { get; } = body;
        public bool TooLarge { get; } = tooLarge;
        public string? Error { get; set; }
    }
}
