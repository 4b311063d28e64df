/*
 * Buys a product from the desktop store and posts the resulting receipt to development servers
 * over HTTP, to check that both sides agree on signing and on the receipt's layout. The fixture
 * starts two servers once for the whole class, while each test case gets its own store host. Buy
 * produces the receipt with a chosen key, and Verify returns the server's status and parsed
 * answer. The tampering cases change one aspect of a good receipt and expect a refusal.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using DevServer;
using DevServer.Endpoints;
using Platform.Store;

/// <summary>
/// Operator development servers on free loopback ports, started and stopped on the thread pool,
/// away from the engine's main-thread context: one knowing the test store key, one with none
/// configured (the development key).
/// </summary>
public sealed class ReceiptServerFixture : IDisposable
{
    public ReceiptServerFixture()
    {
        // The random name keeps concurrent or repeated runs out of each other's folder. It must
        // exist before the servers start, since both are given it as their web root.
        WebRoot = Path.Combine(Path.GetTempPath(), "tarne-store-tests", "web-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(WebRoot);
        // Port 0 lets the operating system pick a free port, so BaseAddress is the only way to
        // learn it. Blocking here is possible because Task.Run keeps the continuations off the
        // calling thread's context, which would otherwise be waiting for itself.
        Keyed = Task.Run(() => DevServerHost.StartAsync(new DevServerOptions { Port = 0, WebRoot = WebRoot, StoreKey = StoreTestHost.Key })).GetAwaiter().GetResult();
        Unkeyed = Task.Run(() => DevServerHost.StartAsync(new DevServerOptions { Port = 0, WebRoot = WebRoot })).GetAwaiter().GetResult();
    }

    public string WebRoot { get; }
    public DevServerHost Keyed { get; }
    public DevServerHost Unkeyed { get; }
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>Posts a receipt to a server's verification endpoint; status and parsed answer.</summary>
    public (HttpStatusCode Status, JsonElement Body) Verify(DevServerHost server, string receipt) => Task.Run(async () =>
    {
        using var content = new StringContent(receipt, Encoding.UTF8, "application/json");
        using var response = await Http.PostAsync(new Uri(server.BaseAddress, ReceiptEndpoints.PathText), content);
        var text = await response.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(text);
        // Clone detaches the element from the document, which is disposed on return; reading the
        // uncloned element afterwards would throw.
        return (response.StatusCode, doc.RootElement.Clone());
    }).GetAwaiter().GetResult();

    public void Dispose()
    {
        Http.Dispose();
        Task.Run(async () =>
        {
            // Both servers are stopped before the folder they share is deleted.
            await Keyed.DisposeAsync();
            await Unkeyed.DisposeAsync();
        }).GetAwaiter().GetResult();
        // A folder that is still in use is left behind instead of failing the test run; exceptions
        // other than IOException still surface.
        try { Directory.Delete(WebRoot, true); } catch (IOException) { }
    }
}

/// <summary>Receipts of real purchases checked by the real development server.</summary>
public class ReceiptVerificationTests : IClassFixture<ReceiptServerFixture>, IDisposable
{
    private const string Dollar = "jp.co.tarne.vyk.item004";

    private readonly ReceiptServerFixture _servers;
    private readonly StoreTestHost _app = new();

    public ReceiptVerificationTests(ReceiptServerFixture servers) { _servers = servers; }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Runs one whole purchase and returns its "process" event, whose Detail is the transaction
    /// identifier and whose Receipt is the text to verify. The answer and the key are set before
    /// the store opens and the purchase starts. Single also requires that the purchase was
    /// delivered exactly once.
    /// </summary>
    private StoreEvent Buy(Func<string> key)
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        var store = _app.OpenStore(o => o.StoreKey = key);
        var listener = new RecordingListener();
        listener.Initialize(store, Dollar);
        _app.WaitFor(() => listener.Has("initialized"), "the initialization");
        listener.Controller.InitiatePurchase(Dollar);
        _app.WaitFor(() => listener.Has("process"), "the purchase");
        return listener.Of("process").Single();
    }

    [Fact]
    public void A_receipt_signed_with_the_store_key_is_valid_and_names_the_transaction_and_product()
    {
        var bought = Buy(() => StoreTestHost.Key);
        var (status, body) = _servers.Verify(_servers.Keyed, bought.Receipt);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(body.GetProperty("valid").GetBoolean());
        Assert.Equal(bought.Detail, body.GetProperty("transactionId").GetString());
        Assert.Equal(Dollar, body.GetProperty("productId").GetString());
        Assert.Equal("purchased", body.GetProperty("purchaseState").GetString());
        var time = DateTimeOffset.FromUnixTimeMilliseconds(body.GetProperty("purchaseTime").GetInt64());
        // The window allows five minutes for the time spent before this check and one minute for
        // clock rounding or skew, while a wrong unit such as seconds would fall far outside it.
        Assert.InRange(time, DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddMinutes(1));
    }

    [Fact]
    public void Without_a_key_on_either_side_both_use_the_development_key()
    {
        var bought = Buy(() => "");
        Assert.Equal(HttpStatusCode.OK, _servers.Verify(_servers.Unkeyed, bought.Receipt).Status);
        // The same receipt is refused by the server with another key, so the OK above depends on
        // the key and not just on a well-formed receipt.
        Assert.Equal(HttpStatusCode.BadRequest, _servers.Verify(_servers.Keyed, bought.Receipt).Status);
    }

    public static TheoryData<string> Tamperings => new()
    {
        "product", "time", "transaction", "signature", "no signature", "not json", "array", "other store",
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_tampered_receipt_is_refused(string tampering)
    {
        var receipt = JsonNode.Parse(Buy(() => StoreTestHost.Key).Receipt)!.AsObject();
        // Payload is JSON text stored as a string inside the receipt, so it is parsed, changed and
        // written back as a string. The signature is left as it was and no longer matches the
        // changed text.
        string Payload(Func<JsonObject, JsonObject> change) => change(JsonNode.Parse(receipt["Payload"]!.GetValue<string>())!.AsObject()).ToJsonString();
        string text;
        switch (tampering)
        {
            case "product": receipt["Payload"] = Payload(p => { p["productId"] = "jp.co.tarne.vyk.item008"; return p; }); text = receipt.ToJsonString(); break;
            case "time": receipt["Payload"] = Payload(p => { p["purchaseTime"] = 1; return p; }); text = receipt.ToJsonString(); break;
            // Only the outer identifier changes; the payload and its signature stay intact.
            // Refusing this needs a comparison of the outer value with the signed one.
            case "transaction": receipt["TransactionID"] = "DST.someone-else"; text = receipt.ToJsonString(); break;
            case "signature":
                var sig = Convert.FromBase64String(receipt["Signature"]!.GetValue<string>());
                // Flips the lowest bit of the first byte, for example 0x41 to 0x40. The length and
                // the Base64 form stay valid, so only the signature comparison can refuse it.
                sig[0] ^= 1;
                receipt["Signature"] = Convert.ToBase64String(sig);
                text = receipt.ToJsonString();
                break;
            case "no signature": receipt.Remove("Signature"); text = receipt.ToJsonString(); break;
            // Drops the last character, the closing brace, which leaves the text unparsable.
            case "not json": text = receipt.ToJsonString()[..^1]; break;
            // This is valid JSON that contains the untouched receipt, but its root is an array
            // where an object is expected.
            case "array": text = "[" + receipt.ToJsonString() + "]"; break;
            // Handles "other store". A name added to Tamperings without its own case would also
            // land here and test the wrong thing.
            default: receipt["Store"] = "GooglePlay"; text = receipt.ToJsonString(); break;
        }

        var (status, body) = _servers.Verify(_servers.Keyed, text);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.False(body.GetProperty("valid").GetBoolean());
        // A refusal must still carry a JSON body with a reason, even when the posted text could
        // not be parsed.
        Assert.False(string.IsNullOrEmpty(body.GetProperty("error").GetString()));
    }

    [Fact]
    public void The_store_key_never_reaches_the_log_the_receipt_or_the_pending_file()
    {
        var bought = Buy(() => StoreTestHost.Key);
        Assert.DoesNotContain(StoreTestHost.Key, bought.Receipt);
        Assert.DoesNotContain(_app.LogEntries, e => e.Message.Contains(StoreTestHost.Key));
        // RecordingListener answers Pending by default, so the purchase is still unconfirmed and
        // its file exists to be read.
        Assert.DoesNotContain(StoreTestHost.Key, File.ReadAllText(_app.Store.PendingFilePath));
    }
}
