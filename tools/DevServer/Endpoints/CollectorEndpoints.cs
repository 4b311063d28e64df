using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using DevServer.Faults;

namespace DevServer.Endpoints;

/// <summary>One record an SDK sent to the collector.</summary>
/// <param name="Sdk">The SDK that sent it, as named in the path ("analytics", "attribution", "crash", ...).</param>
/// <param name="ReceivedAt">When the request carrying it arrived.</param>
/// <param name="Record">The record, a JSON object exactly as sent.</param>
public sealed record CollectedRecord(string Sdk, DateTimeOffset ReceivedAt, JsonElement Record);

/// <summary>
/// The SDK event collector: "POST /collect/&lt;sdk&gt;" takes a body of JSON lines (one JSON object
/// per line, UTF-8; blank lines skipped) and stores each line as a record of that SDK, in order.
/// A body with any line that is not a JSON object is refused whole with 400 (the answer names the
/// line), as is an SDK name that is not 1 to 32 lower-case letters, digits, "_" or "-" starting
/// with a letter; a body over <see cref="MaxBodyBytes"/> gets 413. Success answers 200 with
/// {"stored":n}. "GET /collect/received" lists the records in arrival order ("?sdk=" keeps one
/// SDK's), "DELETE /collect/received" clears them; faults never apply to these two.
/// </summary>
public sealed partial class CollectorEndpoints(ILogger<CollectorEndpoints>? logger = null) : IEndpointGroup
{
    public const string PathText = "/collect";
    public const string ReceivedPath = "/collect/received";
    public const int MaxBodyBytes = 1024 * 1024;

    /// <summary>Records received so far, in arrival order.</summary>
    public RequestLog<CollectedRecord> Received { get; } = new();

    public IReadOnlyList<CollectedRecord> Snapshot(string? sdk = null) =>
        Received.Snapshot().Where(r => sdk is null || r.Sdk == sdk).ToArray();

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost(PathText + "/{sdk}", StoreAsync);
        endpoints.MapGet(ReceivedPath, context =>
        {
            var sdk = context.Request.Query["sdk"].ToString();
            return Json.WriteAsync(context, StatusCodes.Status200OK, Snapshot(sdk.Length == 0 ? null : sdk));
        }).ExemptFromFaults();
        endpoints.MapDelete(ReceivedPath, context =>
        {
            Received.Clear();
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return Task.CompletedTask;
        }).ExemptFromFaults();
    }

    private async Task StoreAsync(HttpContext context)
    {
        var sdk = context.Request.RouteValues["sdk"] as string ?? "";
        if (!SdkName().IsMatch(sdk) || sdk == "received")
        {
            await Json.WriteErrorAsync(context, StatusCodes.Status400BadRequest,
                $"\"{Shorten(sdk)}\" is not an SDK name (1 to 32 lower-case letters, digits, _ or -, starting with a letter)");
            return;
        }

        var (body, tooLarge) = await ReadBodyAsync(context);
        if (tooLarge)
        {
            await Json.WriteErrorAsync(context, StatusCodes.Status413PayloadTooLarge, $"body is larger than {MaxBodyBytes} bytes");
            return;
        }

        var records = new List<JsonElement>();
        var text = new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(body);
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            var error = ReadRecord(line, out var record);
            if (error is not null)
            {
                await Json.WriteErrorAsync(context, StatusCodes.Status400BadRequest, $"line {i + 1}: {error}");
                return;
            }
            records.Add(record);
        }
        if (records.Count == 0)
        {
            await Json.WriteErrorAsync(context, StatusCodes.Status400BadRequest, "body holds no record");
            return;
        }

        var now = DateTimeOffset.UtcNow;
        foreach (var record in records) Received.Add(new CollectedRecord(sdk, now, record));
        logger?.LogInformation("POST {Path}/{Sdk}: {Count} record(s)", PathText, sdk, records.Count);
        await Json.WriteAsync(context, StatusCodes.Status200OK, new { stored = records.Count });
    }

    /// <summary>Null when <paramref name="line"/> is one JSON object; else what is wrong with it.</summary>
    internal static string? ReadRecord(string line, out JsonElement record)
    {
        record = default;
        try
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return $"a record must be a JSON object, not {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}";
            record = doc.RootElement.Clone();
            return null;
        }
        catch (JsonException e)
        {
            return "not JSON: " + e.Message;
        }
    }

    private static async Task<(byte[] Body, bool TooLarge)> ReadBodyAsync(HttpContext context)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes) return (Array.Empty<byte>(), true);
            buffer.Write(chunk, 0, read);
        }
        return (buffer.ToArray(), false);
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    [GeneratedRegex("^[a-z][a-z0-9_-]{0,31}$")]
    private static partial Regex SdkName();
}
