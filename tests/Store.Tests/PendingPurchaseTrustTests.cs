/*
 * Puts a pending purchases file on disk, opens a store over it and checks what the store loads,
 * hands over, logs and writes back. Most of the files start as entries from Made, saved by
 * PendingPurchaseFile and then edited as JSON; others are written by hand or planted. The file
 * must be in place before Start or the page's init, since the store is opened on it. An entry has
 * two protections: its MAC, and the signature in its receipt, which decides for entries of format
 * version 1 that carry no MAC.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using App.Common.Action;
using App.Common.Purchase;
using Platform.Store;

/// <summary>
/// The store hands over only purchases it made itself: entries of the pending file carry a MAC
/// under the store key, an entry that fails is dropped with a line and the rest is kept; a file
/// planted in the place of the pending file is set aside unread and the store goes on.
/// </summary>
public class PendingPurchaseTrustTests : IDisposable
{
    private const string Yen = "jp.co.tarne.vyk.item001";
    private const string Euro = "jp.co.tarne.vyk.item006";
    private const string Dearest = "jp.co.tarne.vyk.item008";

    private readonly StoreTestHost _app = new();
    public void Dispose() => _app.Dispose();

    private string PendingPath => Path.Combine(_app.StoreDir, PendingPurchaseFile.FileName);

    /// <summary>A purchase as the store records it, with a receipt signed by the test key.</summary>
    private static PendingPurchase Made(string product, bool deferred)
    {
        var id = "DST." + Guid.NewGuid().ToString("N");
        var now = DateTimeOffset.UtcNow;
        // A deferred purchase becomes payable only in an hour, so it stays unpaid for the whole
        // test; a paid one has no payment time. Entry and receipt share the same id, product, time
        // and state, because the receipt must match the entry to vouch for it.
        return new PendingPurchase(id, product, now, deferred ? PendingState.Deferred : PendingState.Purchased,
            deferred ? now.AddHours(1) : null, ReceiptSigner.Create(id, product, now, deferred, StoreTestHost.Key));
    }

    /// <summary>
    /// Opens a store over the files as they are now and returns a listener that has been
    /// initialized. Without ids it asks for all three products, so a tampered entry could be handed
    /// over under its new product if it were accepted.
    /// </summary>
    private RecordingListener Start(params string[] ids)
    {
        var store = _app.OpenStore();
        var listener = new RecordingListener();
        listener.Initialize(store, ids.Length == 0 ? new[] { Yen, Euro, Dearest } : ids);
        _app.WaitFor(() => listener.Events.Count > 0, "the initialization answer");
        // The first event must be the initialization, even when pending purchases are waiting:
        // those follow as "process" events.
        Assert.Equal("initialized", listener.Events[0].Kind);
        // Two more frames let the purchases that follow the initialization reach the listener.
        _app.Runner.Step(2);
        return listener;
    }

    /// <summary>
    /// The flag tells whether the changed entry is kept. Without a MAC, an entry survives only in
    /// the last case, where the file is marked version 1 and the receipt was signed for that very
    /// entry.
    /// </summary>
    public static TheoryData<string, bool> Tamperings => new()
    {
        { "valid", true },
        { "changed product", false },
        { "changed date", false },
        { "changed state", false },
        { "changed payment time", false },
        { "MAC of another entry", false },
        { "MAC not Base64", false },
        { "missing MAC, forged receipt", false },
        { "missing MAC, receipt of another purchase", false },
        { "missing MAC, receipt signed by the store for it", true },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_changed_entry_is_dropped_with_a_line_and_the_others_are_kept(string tampering, bool kept)
    {
        // The first entry is a deferred purchase (not yet paid), the second a paid one.
        var deferred = Made(Yen, deferred: true);
        var paid = Made(Euro, deferred: false);
        // Saved under the key the store will use, so that an untouched file is valid. The order
        // matters: the edits below change entry 0, the deferred one.
        new PendingPurchaseFile(_app.StoreDir, () => StoreTestHost.Key).Save([deferred, paid]);

        var file = JsonNode.Parse(File.ReadAllText(PendingPath))!.AsObject();
        var entries = file["purchases"]!.AsArray();
        var first = entries[0]!.AsObject();
        var second = entries[1]!.AsObject();
        switch (tampering)
        {
            case "valid": break;
            case "changed product": first["productId"] = Dearest; break;
            case "changed date": first["purchaseTime"] = "2020-01-01T00:00:00.0000000+00:00"; break;
            // If accepted, this would hand over a purchase that was never paid for. The past
            // payment time in the next case would do the same by making it due at once.
            case "changed state": first["state"] = "purchased"; break;
            case "changed payment time": first["payableAt"] = "2020-01-01T00:00:00.0000000+00:00"; break;
            // A MAC that is genuine but belongs to another entry must fail, since it covers the
            // content of one entry.
            case "MAC of another entry": first["mac"] = second["mac"]!.GetValue<string>(); break;
            case "MAC not Base64": first["mac"] = "not base64!"; break;
            case "missing MAC, forged receipt": first.Remove("mac"); first["receipt"] = "x"; break;
            case "missing MAC, receipt of another purchase": first.Remove("mac"); first["receipt"] = second["receipt"]!.GetValue<string>(); break;
            // Version 1 had no MACs, so here the receipt left in place has to prove the entry.
            case "missing MAC, receipt signed by the store for it": first.Remove("mac"); file["version"] = 1; break;
        }
        File.WriteAllText(PendingPath, file.ToJsonString());

        var listener = Start();
        var expected = kept ? new[] { deferred.TransactionId, paid.TransactionId } : new[] { paid.TransactionId };
        Assert.Equal(expected, _app.Store.PendingPurchases.Select(p => p.TransactionId));
        // The paid purchase is handed over whatever became of the other entry; the deferred one is not paid.
        Assert.Equal(new[] { paid.TransactionId }, listener.Of("process").Select(e => e.Detail));
        if (kept)
        {
            Assert.Empty(_app.Errors);
            // Compared by value with the purchase as made, so each compared field, times included,
            // must survive the trip through JSON unchanged.
            Assert.Equal(deferred, _app.Store.PendingPurchases[0]);
        }
        else
        {
            var error = Assert.Single(_app.Errors);
            // The line counts the dropped entries and names them by index from zero; one file with
            // ".damaged-" in its name stays in the folder.
            Assert.Contains("1 entries", error.Message);
            Assert.Contains("entry 0", error.Message);
            Assert.Single(Directory.GetFiles(_app.StoreDir, PendingPurchaseFile.FileName + ".damaged-*"));
        }
    }

    [Fact]
    public void An_entry_kept_from_the_first_format_gets_its_MAC_at_the_next_write()
    {
        var paid = Made(Euro, deferred: false);
        new PendingPurchaseFile(_app.StoreDir, () => StoreTestHost.Key).Save([paid]);
        var file = JsonNode.Parse(File.ReadAllText(PendingPath))!.AsObject();
        // Save writes the current format, so the file is turned back into version 1 by changing
        // the number and removing the MAC.
        file["version"] = 1;
        file["purchases"]![0]!.AsObject().Remove("mac");
        File.WriteAllText(PendingPath, file.ToJsonString());

        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        var listener = Start();
        // Buying another product makes the store write the file again. The old purchase has then
        // been handed over once and the new one once, which makes two.
        listener.Controller.InitiatePurchase(Yen);
        _app.WaitFor(() => listener.Count("process") == 2, "the old purchase and a new one");

        var written = JsonNode.Parse(File.ReadAllText(PendingPath))!;
        Assert.Equal(2, written["version"]!.GetValue<int>());
        Assert.All(written["purchases"]!.AsArray(), e => Assert.False(string.IsNullOrEmpty(e!["mac"]?.GetValue<string>())));
        // The old entry is still first, and its MAC equals one computed from the purchase as made,
        // so the rewrite altered nothing the MAC covers.
        Assert.Equal(PendingPurchaseFile.Mac(paid, StoreTestHost.Key), written["purchases"]![0]!["mac"]!.GetValue<string>());
    }

    [Fact]
    public void Entries_written_under_another_store_key_are_not_taken()
    {
        // The receipt itself is signed with the store's own key; only the MAC is foreign. A good
        // receipt does not rescue an entry whose MAC is wrong.
        new PendingPurchaseFile(_app.StoreDir, () => "some-other-key").Save([Made(Euro, deferred: false)]);
        var listener = Start();
        Assert.Empty(_app.Store.PendingPurchases);
        Assert.False(listener.Has("process"));
        Assert.Contains("MAC does not match", Assert.Single(_app.Errors).Message);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_hand_made_deferred_entry_of_the_dearest_product_is_not_signed_as_a_purchase(int version)
    {
        Directory.CreateDirectory(_app.StoreDir);
        // Version 2 gets a MAC that is proper Base64, so its value is what fails; version 1 gets
        // none and has to rely on the receipt "x".
        var mac = version == 2 ? ",\"mac\":\"" + Convert.ToBase64String(new byte[32]) + "\"" : "";
        // Payment fell due ten seconds after a purchase in 2020, so the store would count the
        // entry as paid at once if it accepted it.
        File.WriteAllText(PendingPath, $$"""
            {"version":{{version}},"purchases":[{"transactionId":"DST.0000","productId":"{{Dearest}}",
             "purchaseTime":"2020-01-01T00:00:00.0000000+00:00","state":"deferred",
             "payableAt":"2020-01-01T00:00:10.0000000+00:00","receipt":"x"{{mac}}}]}
            """);

        _app.Send(ActionRunner.GetActionRequestJson(new Action_PurchaseInit.Param { consumableProductIDList = [Yen, Dearest] }));
        _app.WaitFor(() => _app.CallsOf("onPurchaseInit").Count == 1, "onPurchaseInit");
        Assert.Equal(1, _app.CallsOf("onPurchaseInit").Single().Int("result"));
        // Gives a wrongly accepted entry time to be paid and to reach the page; without it the
        // empty checks below could pass too early.
        _app.Runner.StepFor(0.5);

        Assert.Empty(_app.CallsOf("onPurchase"));
        Assert.Empty(_app.Store.PendingPurchases);
        var error = Assert.Single(_app.Errors);
        Assert.Contains("DST.0000", error.Message);
        Assert.DoesNotContain(_app.LogEntries, e => e.Message.Contains("paid for " + Dearest));
    }

    public static TheoryData<string> Planted => new(FilePlanter.Kinds);

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_planted_pending_file_is_set_aside_unread_and_purchases_stay_available(string kind)
    {
        // A kind that cannot be planted on this machine passes without testing anything.
        if (!FilePlanter.CanPlant(kind)) return;
        // The size handed over is one byte more than the store is willing to read.
        FilePlanter.Plant(PendingPath, kind, PendingPurchaseFile.MaxBytes + 1);

        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        var clock = Stopwatch.StartNew();
        var listener = Start(Yen);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the store must not hang on the planted file");

        var error = Assert.Single(_app.Errors);
        Assert.Contains(PendingPath, error.Message);
        Assert.Single(FilePlanter.SetAside(PendingPath));
        // Setting the link aside must move the link and leave the device it points to alone.
        if (kind == FilePlanter.LinkToDevZero) Assert.True(File.Exists("/dev/zero"));

        listener.Controller.InitiatePurchase(Yen);
        _app.WaitFor(() => listener.Has("process"), "a purchase after the planted file");
        Assert.Equal(Yen, Assert.Single(_app.Store.PendingPurchases).ProductId);
        // The purchase must have written a new regular file at the path: no link, and readable and
        // writable by its owner only.
        var info = new FileInfo(PendingPath);
        Assert.Null(info.LinkTarget);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PendingPath));
    }
}
