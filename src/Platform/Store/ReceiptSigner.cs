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
