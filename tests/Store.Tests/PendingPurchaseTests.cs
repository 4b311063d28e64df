/*
 * Checks that a purchase survives on disk until it is confirmed, whatever happens to the store in
 * between. Restart opens a new store over the same folder with a fresh listener, so the file in
 * StoreDir is what carries a purchase from one start to the next. A typical test buys through one
 * listener's controller, stops or replaces the store, and looks for the "process" event on the
 * next listener. Other tests damage or block the file itself and check the log, the copy set aside
 * and the purchases that remain.
 */
using System.Text.Json;
using Engine;
using Platform.Store;

/// <summary>Pending purchases on disk: kept across restarts of the store until confirmed, written atomically, damage set aside.</summary>
public class PendingPurchaseTests : IDisposable
{
    private const string Yen = "jp.co.tarne.vyk.item001";
    private const string Euro = "jp.co.tarne.vyk.item006";

    private readonly StoreTestHost _app = new();
    public void Dispose() => _app.Dispose();

    /// <summary>Starts the store anew over the same folder (the previous one stops, as when the shell dies) and initializes it.</summary>
    private RecordingListener Restart(params string[] ids)
    {
        var store = _app.OpenStore();
        var listener = new RecordingListener();
        // Called without ids, this registers both products; Restart(Yen) registers just the one,
        // which leaves a pending Euro purchase without a taker.
        listener.Initialize(store, ids.Length == 0 ? new[] { Yen, Euro } : ids);
        _app.WaitFor(() => listener.Events.Count > 0, "the initialization answer");
        // Waiting for any event and then checking the first one makes every restart also prove
        // that initialization is answered before a pending purchase is handed over.
        Assert.Equal("initialized", listener.Events[0].Kind);
        return listener;
    }

    /// <summary>The store hands pending purchases over in work it posts with its initialization answer; two frames run all of it.</summary>
    private void Settled() => _app.Runner.Step(2);

    [Fact]
    public void An_unconfirmed_purchase_is_handed_over_again_at_every_start_until_confirmed()
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        var first = Restart();
        first.Controller.InitiatePurchase(Euro);
        _app.WaitFor(() => first.Has("process"), "the purchase");
        var bought = first.Of("process").Single();

        var second = Restart();
        _app.WaitFor(() => second.Has("process"), "the purchase again after a restart");
        var again = second.Of("process").Single();
        // The Detail of a "process" event is the transaction id, so equal tuples mean the same
        // sale was handed over again and no new one was made.
        Assert.Equal((bought.ProductId, bought.Detail, bought.Receipt), (again.ProductId, again.Detail, again.Receipt));
        Assert.True(again.OnMainThread);
        Assert.Equal("initialized", second.Events[0].Kind); // handed over after the initialization answer

        second.Controller.ConfirmPendingPurchase(second.Controller.products.WithID(Euro));
        var third = Restart();
        // An event that must not come cannot be waited for, so the frames that would deliver it
        // are run before its absence is checked.
        Settled();
        Assert.False(third.Has("process"));
        Assert.Empty(_app.Store.PendingPurchases);
    }

    [Fact]
    public void A_purchase_paid_just_before_the_shell_died_is_delivered_at_the_next_start()
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        var first = Restart();
        first.Controller.InitiatePurchase(Yen);
        // The store stops before the main thread ever runs the delivery.
        _app.CloseStore();
        // Running frames after the close gives a queued delivery its chance; none may reach the
        // listener of a stopped store.
        _app.Runner.Step(3);
        Assert.False(first.Has("process"));

        var second = Restart();
        _app.WaitFor(() => second.Has("process"), "the delivery after the restart");
        Assert.Equal(Yen, second.Of("process").Single().ProductId);
    }

    [Fact]
    public void A_purchase_of_a_product_the_new_start_does_not_register_waits_for_a_start_that_does()
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        var first = Restart();
        first.Controller.InitiatePurchase(Euro);
        _app.WaitFor(() => first.Has("process"), "the purchase");

        var withoutIt = Restart(Yen);
        Settled();
        Assert.False(withoutIt.Has("process"));

        var withIt = Restart(Euro);
        _app.WaitFor(() => withIt.Has("process"), "the delivery to a start that registers the product");
    }

    [Fact]
    public void A_deferred_purchase_whose_payment_came_while_the_shell_was_down_is_delivered_at_the_next_start()
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Defer;
        var first = Restart();
        first.Controller.InitiatePurchase(Yen);
        // Read straight after InitiatePurchase with no wait: the deferred record must already
        // exist when that call returns, or Single throws.
        var record = _app.Store.PendingPurchases.Single();
        Assert.Equal(PendingState.Deferred, record.State);
        _app.CloseStore();

        // Let the payment fall due while no store runs.
        Assert.True(SpinWait.SpinUntil(() => DateTimeOffset.UtcNow > record.PayableAt, TimeSpan.FromSeconds(10)));
        var second = Restart();
        _app.WaitFor(() => second.Has("process"), "the paid purchase");
        Assert.Equal(record.TransactionId, second.Of("process").Single().Detail);
        // Payment changes the state but does not remove the record; it stays pending because
        // nobody has confirmed it.
        Assert.Equal(PendingState.Purchased, _app.Store.PendingPurchases.Single().State);
    }

    [Fact]
    public void The_file_is_replaced_whole_and_no_temporary_file_is_left_behind()
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        var listener = Restart();
        listener.Controller.InitiatePurchase(Yen);
        listener.Controller.InitiatePurchase(Euro);
        _app.WaitFor(() => listener.Count("process") == 2, "two purchases");

        // The whole folder listing is compared, so a leftover temporary file would show up as a
        // second element.
        Assert.Equal(new[] { PendingPurchaseFile.FileName }, Directory.GetFiles(_app.StoreDir).Select(Path.GetFileName));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_app.StoreDir, PendingPurchaseFile.FileName)));
        Assert.Equal(new[] { Yen, Euro }, doc.RootElement.GetProperty("purchases").EnumerateArray().Select(p => p.GetProperty("productId").GetString()));
    }

    /// <summary>
    /// The rows are broken JSON, valid JSON with an array at the root, an empty file, and the right
    /// outer object with "purchases" as an object instead of an array. The second and fourth parse
    /// without error and must be caught by their shape.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("{\"version\":1,\"purchases\":{}}")]
    public void A_damaged_file_is_logged_and_set_aside_with_its_content_and_the_store_goes_on(string damaged)
    {
        Directory.CreateDirectory(_app.StoreDir);
        var path = Path.Combine(_app.StoreDir, PendingPurchaseFile.FileName);
        File.WriteAllText(path, damaged);

        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        var listener = Restart();
        // Restart has already asserted a successful initialization, so the damage costs one log
        // line and not the start.
        var error = Assert.Single(_app.Errors);
        Assert.Contains("damaged", error.Message);
        var aside = Directory.GetFiles(_app.StoreDir, PendingPurchaseFile.FileName + ".damaged-*").Single();
        Assert.Equal(damaged, File.ReadAllText(aside));

        listener.Controller.InitiatePurchase(Yen);
        _app.WaitFor(() => listener.Has("process"), "a purchase after the damage");
        Assert.Single(_app.Store.PendingPurchases);
    }

    [Fact]
    public void Unusable_entries_are_skipped_after_a_copy_of_the_file_and_the_good_ones_are_still_delivered()
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        var first = Restart();
        first.Controller.InitiatePurchase(Yen);
        _app.WaitFor(() => first.Has("process"), "the purchase");
        _app.CloseStore();

        var path = Path.Combine(_app.StoreDir, PendingPurchaseFile.FileName);
        // This relies on the exact text the store writes, including the single space after the
        // colon. If that format changes, Replace alters nothing and the "2 entries" check below
        // fails. The two entries are an object with only a transactionId and the bare number 42.
        var text = File.ReadAllText(path).Replace("\"purchases\": [", "\"purchases\": [ {\"transactionId\":\"x\"}, 42,");
        File.WriteAllText(path, text);

        var second = Restart();
        _app.WaitFor(() => second.Has("process"), "the good entry");
        Assert.Contains("2 entries", Assert.Single(_app.Errors).Message);
        // The copy must equal the edited text in full, good entry included, so it has to be taken
        // before the file is rewritten without the bad ones.
        Assert.Equal(text, File.ReadAllText(Directory.GetFiles(_app.StoreDir, PendingPurchaseFile.FileName + ".damaged-*").Single()));
    }

    [Fact]
    public void A_purchase_the_store_cannot_record_fails_with_Unknown_and_is_not_charged()
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        // Initialize first: creating the folder below works only while no file of that name
        // exists, and a start without purchases has written none.
        var listener = Restart();
        // A folder where the file belongs makes the final rename fail.
        Directory.CreateDirectory(Path.Combine(_app.StoreDir, PendingPurchaseFile.FileName));
        listener.Controller.InitiatePurchase(Yen);
        _app.WaitFor(() => listener.Has("failed"), "the failure");

        Assert.Equal("Unknown", listener.Of("failed").Single().Detail);
        Assert.False(listener.Has("process"));
        Assert.Empty(_app.Store.PendingPurchases);
        Assert.Contains(_app.Errors, e => e.Message.Contains("could not be recorded"));
        // GetFiles does not list folders, so the blocking folder is not counted; an empty result
        // means the temporary file was removed after the failed rename.
        Assert.Empty(Directory.GetFiles(_app.StoreDir));
    }
}
