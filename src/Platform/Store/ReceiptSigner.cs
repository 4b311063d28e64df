using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Platform.Store;

/// <summary>
/// Receipts of the desktop store. A receipt is a JSON object:
/// <c>{"Store":"DesktopStore","TransactionID":"...","Payload":"...","Signature":"..."}</c>, where
/// Payload is itself JSON text, <c>{"orderId":"...","productId":"...","purchaseTime":&lt;Unix ms&gt;,"purchaseState":"purchased"|"deferred"}</c>,
/// and Signature is the Base64 of HMAC-SHA256 over the UTF-8 bytes of Payload with the store key.
/// A verifier recomputes the signature over Payload exactly as it stands, so no canonical form is needed.
/// </summary>
public static class ReceiptSigner
{
    public const string StoreName = "DesktopStore";

    public static string Create(string transactionId, string productId, DateTimeOffset purchaseTime, bool deferred, string key)
    {
        var payload = Write(w =>
        {
            w.WriteString("orderId", transactionId);
            w.WriteString("productId", productId);
            w.WriteNumber("purchaseTime", purchaseTime.ToUnixTimeMilliseconds());
            w.WriteString("purchaseState", deferred ? "deferred" : "purchased");
        });
        var signature = Convert.ToBase64String(Sign(payload, key));
        return Write(w =>
        {
            w.WriteString("Store", StoreName);
            w.WriteString("TransactionID", transactionId);
            w.WriteString("Payload", payload);
            w.WriteString("Signature", signature);
        });
    }

    /// <summary>What a receipt signed with the store key says.</summary>
    public readonly record struct SignedPurchase(string TransactionId, string ProductId, long PurchaseTimeMilliseconds, bool Deferred);

    /// <summary>
    /// Reads a receipt made by <see cref="Create"/> with <paramref name="key"/>: its content when the
    /// signature matches and the payload belongs to the receipt's transaction, else null.
    /// </summary>
    public static SignedPurchase? Read(string receipt, string key)
    {
        try
        {
            using var outer = JsonDocument.Parse(receipt);
            var root = outer.RootElement;
            if (root.ValueKind != JsonValueKind.Object || Text(root, "Store") != StoreName) return null;
            var transactionId = Text(root, "TransactionID");
            var payload = Text(root, "Payload");
            var signatureText = Text(root, "Signature");
            if (string.IsNullOrEmpty(transactionId) || payload == null || signatureText == null) return null;
            var signature = Convert.FromBase64String(signatureText);
            if (!CryptographicOperations.FixedTimeEquals(signature, Sign(payload, key))) return null;

            using var inner = JsonDocument.Parse(payload);
            var content = inner.RootElement;
            if (content.ValueKind != JsonValueKind.Object || Text(content, "orderId") != transactionId) return null;
            var productId = Text(content, "productId");
            var state = Text(content, "purchaseState");
            if (string.IsNullOrEmpty(productId) || state is not ("purchased" or "deferred")) return null;
            if (!content.TryGetProperty("purchaseTime", out var time) || time.ValueKind != JsonValueKind.Number || !time.TryGetInt64(out var ms)) return null;
            return new SignedPurchase(transactionId, productId, ms, state == "deferred");
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            return null;
        }

        static string? Text(JsonElement o, string name) =>
            o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }

    public static byte[] Sign(string payload, string key) =>
        HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(payload));

    private static string Write(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
