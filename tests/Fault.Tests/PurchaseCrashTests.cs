using System.Text.Json;

/// <summary>
/// An app process killed with SIGKILL after the store took the player's money and before the page
/// confirmed the purchase: the next start hands the same purchase to the page again, until it is
/// confirmed; after the confirmation it never comes back and the product can be bought anew.
/// </summary>
[Collection(InProcessShellCollection.Name)]
public class PurchaseCrashTests : IDisposable
{
    private const string Product = "jp.co.tarne.vyk.item001";
    private readonly string _root = Path.Combine(InProcessShell.TempRoot, "purchase-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Folders.Delete(_root);

    private string Data => Path.Combine(_root, "data");
    private string PendingFile => Path.Combine(Data, "store", Platform.Store.PendingPurchaseFile.FileName);

    private static string Request(string name, object args) => JsonSerializer.Serialize(new { name, @params = args });

    private Child StartAndInitialize()
    {
        var child = Child.Start("app", Data);
        child.WaitForLine(l => l == "ready", "the app to start");
        child.Send(Request("purchaseInit", new { consumableProductIDList = new[] { Product } }));
        var init = child.WaitForCallback("onPurchaseInit").Args;
        Assert.Equal(1, init.GetProperty("result").GetInt32());
        return child;
    }

    private List<string> PendingOnDisk()
    {
        if (!File.Exists(PendingFile)) return new();
        using var doc = JsonDocument.Parse(File.ReadAllText(PendingFile));
        return doc.RootElement.GetProperty("purchases").EnumerateArray().Select(p => p.GetProperty("productId").GetString() + " " + p.GetProperty("transactionId").GetString()).ToList();
    }

    [Fact]
    public void A_purchase_paid_before_a_kill_comes_back_at_the_next_start_until_confirmed()
    {
        string receipt;
        using (var first = StartAndInitialize())
        {
            first.Send(Request("purchase", new { productID = Product }));
            var bought = first.WaitForCallback("onPurchase").Args;
            Assert.Equal(1, bought.GetProperty("result").GetInt32());
            Assert.Equal(Product, bought.GetProperty("productID").GetString());
            receipt = bought.GetProperty("receipt").GetString();
            first.Kill(); // before "purchaseConfirm"
        }
        var transaction = JsonDocument.Parse(receipt).RootElement.GetProperty("TransactionID").GetString();
        Assert.Equal(new[] { Product + " " + transaction }, PendingOnDisk());

        using (var second = StartAndInitialize())
        {
            var again = second.WaitForCallback("onPurchase").Args;
            Assert.Equal(1, again.GetProperty("result").GetInt32());
            Assert.Equal(Product, again.GetProperty("productID").GetString());
            Assert.Equal(receipt, again.GetProperty("receipt").GetString());
            // Not confirmed yet: killed again, it is still there.
            second.Kill();
        }
        Assert.Equal(new[] { Product + " " + transaction }, PendingOnDisk());

        using (var third = StartAndInitialize())
        {
            Assert.Equal(receipt, third.WaitForCallback("onPurchase").Args.GetProperty("receipt").GetString());
            third.Send(Request("purchaseConfirm", new { productID = Product }));
            Assert.True(SpinWait.SpinUntil(() => PendingOnDisk().Count == 0, TimeSpan.FromSeconds(30)), "the confirmation did not reach the file");
            third.Kill();
        }

        using (var fourth = StartAndInitialize())
        {
            // Confirmed means gone: the product sells again, with a new transaction.
            fourth.Send(Request("purchase", new { productID = Product }));
            var fresh = fourth.WaitForCallback("onPurchase").Args;
            Assert.Equal(1, fresh.GetProperty("result").GetInt32());
            Assert.NotEqual(receipt, fresh.GetProperty("receipt").GetString());
            Assert.Single(fourth.Callbacks(), c => c.Method == "onPurchase");
        }
    }
}
