using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace DevServer.Endpoints;

/// <summary>
/// Receipt verification for the shell's desktop store, "POST /receipt/verify" with the receipt's
/// JSON text as the body. A receipt is {"Store":"DesktopStore","TransactionID":..,"Payload":..,"Signature":..}
/// where Payload is JSON text naming "orderId", "productId", "purchaseTime" and "purchaseState", and
/// Signature is the Base64 of HMAC-SHA256 over Payload's UTF-8 bytes with the store key. The answer is
/// 200 {"valid":true,"transactionId":..,"productId":..,"purchaseTime":..,"purchaseState":..} when the
/// signature matches and the payload belongs to the receipt's transaction, else 400
/// {"valid":false,"error":..}. The key is <see cref="DevServerOptions.StoreKey"/>, else the
/// development key; it is never written to the log or to an answer.
/// </summary>
public sealed class ReceiptEndpoints(DevServerOptions options, ILogger<ReceiptEndpoints> logger) : IEndpointGroup
{
    public const string PathText = "/receipt/verify";

    /// <summary>Bodies beyond this are refused.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>
    /// The key the shell's store signs with when no store key is configured. It only has to match
    /// the shell's development default; a deployment always supplies its own key.
    /// </summary>
    public const string DevelopmentStoreKey = "DevStore0Local0Receipt0Key000000";

    private readonly byte[] _key = Encoding.UTF8.GetBytes(string.IsNullOrEmpty(options.StoreKey) ? DevelopmentStoreKey : options.StoreKey);

    /// <summary>What a valid receipt says.</summary>
    public sealed record VerifiedReceipt(string TransactionId, string ProductId, long PurchaseTime, string PurchaseState);

    public void MapEndpoints(IEndpointRouteBuilder endpoints) => endpoints.MapPost(PathText, VerifyAsync);

    private async Task VerifyAsync(HttpContext context)
    {
        var body = await ReadBodyAsync(context);
        string? error;
        VerifiedReceipt? receipt = null;
        if (body == null) error = $"body is larger than {MaxBodyBytes} bytes";
        else error = Verify(body, _key, out receipt);

        if (receipt == null)
        {
            logger.LogInformation("POST {Path} -> 400: {Error}", PathText, error);
            await Json.WriteAsync(context, StatusCodes.Status400BadRequest, new { valid = false, error });
            return;
        }
        logger.LogInformation("POST {Path} -> 200: {Transaction} for {Product}", PathText, receipt.TransactionId, receipt.ProductId);
        await Json.WriteAsync(context, StatusCodes.Status200OK, new
        {
            valid = true,
            transactionId = receipt.TransactionId,
            productId = receipt.ProductId,
            purchaseTime = receipt.PurchaseTime,
            purchaseState = receipt.PurchaseState,
        });
    }

    /// <summary>Checks a receipt's text against <paramref name="key"/>: null and the receipt's content when valid, else what is wrong.</summary>
    internal static string? Verify(byte[] body, byte[] key, out VerifiedReceipt? receipt)
    {
        receipt = null;
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(body);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            return "receipt is not JSON: " + e.Message;
        }
        if (root.ValueKind != JsonValueKind.Object) return "receipt must be a JSON object";

        string? Text(JsonElement o, string name) =>
            o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

        if (Text(root, "Store") != "DesktopStore") return "receipt is not from the desktop store";
        var transactionId = Text(root, "TransactionID");
        var payload = Text(root, "Payload");
        var signatureText = Text(root, "Signature");
        if (string.IsNullOrEmpty(transactionId)) return "receipt has no TransactionID";
        if (payload == null) return "receipt has no Payload";
        if (signatureText == null) return "receipt has no Signature";

        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText);
        }
        catch (FormatException)
        {
            return "Signature is not Base64";
        }
        var expected = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(payload));
        if (signature.Length != expected.Length || !CryptographicOperations.FixedTimeEquals(signature, expected))
            return "signature does not match";

        JsonElement content;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            content = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            return "Payload is not JSON: " + e.Message;
        }
        if (content.ValueKind != JsonValueKind.Object) return "Payload must be a JSON object";
        var orderId = Text(content, "orderId");
        var productId = Text(content, "productId");
        var state = Text(content, "purchaseState");
        if (orderId != transactionId) return "Payload belongs to another transaction";
        if (string.IsNullOrEmpty(productId)) return "Payload names no product";
        if (!content.TryGetProperty("purchaseTime", out var time) || time.ValueKind != JsonValueKind.Number || !time.TryGetInt64(out var purchaseTime))
            return "Payload has no purchaseTime";
        if (state is not ("purchased" or "deferred")) return "Payload has no valid purchaseState";

        receipt = new VerifiedReceipt(transactionId, productId, purchaseTime, state);
        return null;
    }

    private static async Task<byte[]?> ReadBodyAsync(HttpContext context)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8 * 1024];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
