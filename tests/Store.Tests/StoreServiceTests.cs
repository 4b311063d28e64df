/*
 * Drives the desktop store through its purchasing interface and checks what the listener hears, on
 * which thread, and what remains pending. A test first scripts _app.Answers, then opens and
 * initializes a store, starts a purchase and runs the loop with WaitFor until the expected event
 * is recorded. The order matters, because the store consults the same Answers object during
 * initialization and purchase. For a finished purchase, the event's Detail is its transaction id,
 * which the tests match against the receipt, the pending list and the file on disk.
 */
using Platform.Store;

/// <summary>The store service on its own: initialization, purchase outcomes, confirmation, deferral, restore.</summary>
public class StoreServiceTests : IDisposable
{
    private const string Yen = "jp.co.tarne.vyk.item001";
    private const string Dollar = "jp.co.tarne.vyk.item004";

    private readonly StoreTestHost _app = new();
    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Without ids it registers both products. It waits for any event, not just a success, so a
    /// failed initialization shows up at the Kind check instead of as a timeout.
    /// </summary>
    private (DesktopStore, RecordingListener) Initialized(params string[] ids)
    {
        var store = _app.OpenStore();
        var listener = new RecordingListener();
        listener.Initialize(store, ids.Length == 0 ? new[] { Yen, Dollar } : ids);
        _app.WaitFor(() => listener.Events.Count > 0, "the initialization answer");
        Assert.Equal("initialized", listener.Events[0].Kind);
        return (store, listener);
    }

    [Fact]
    public void Initialization_answers_on_the_main_thread_with_the_registered_products_in_order_and_their_catalogue_data()
    {
        // The unknown id stands between two offered ones, so the checks below show both that
        // registration order is kept and that a missing product does not shift its neighbours.
        var (_, listener) = Initialized(Dollar, "not.in.catalogue", Yen);

        Assert.True(listener.Events[0].OnMainThread);
        var all = listener.Controller.products.all;
        Assert.Equal(new[] { Dollar, "not.in.catalogue", Yen }, all.Select(p => p.definition.id));
        // A product the catalogue lacks stays in the list, marked as not available.
        Assert.Equal(new[] { true, false, true }, all.Select(p => p.availableToPurchase));
        var dollar = listener.Controller.products.WithID(Dollar);
        Assert.Equal(1.99m, dollar.metadata.localizedPrice);
        Assert.Equal("USD", dollar.metadata.isoCurrencyCode);
        Assert.Equal("$1.99", dollar.metadata.localizedPriceString);
        // One currency per storefront (the test host's is "US"): the yen pack is sold in dollars there.
        Assert.Equal(0.99m, listener.Controller.products.WithID(Yen).metadata.localizedPrice);
        Assert.Equal("USD", listener.Controller.products.WithID(Yen).metadata.isoCurrencyCode);
        // An id that was never registered gives null, unlike "not.in.catalogue", which was
        // registered and so has an entry.
        Assert.Null(listener.Controller.products.WithID("never.registered"));
        Assert.NotNull(listener.Extensions.GetExtension<IGooglePlayStoreExtensions>());
    }

    [Fact]
    public void A_store_that_offers_none_of_the_registered_products_fails_with_NoProductsAvailable()
    {
        var store = _app.OpenStore();
        var listener = new RecordingListener();
        // The single id is unknown, so nothing is left to sell. With at least one offered product
        // beside it, as in the test above, initialization succeeds.
        listener.Initialize(store, "not.in.catalogue");
        _app.WaitFor(() => listener.Events.Count > 0, "the initialization answer");
        Assert.Equal(new[] { ("initFailed", "NoProductsAvailable") }, listener.Events.Select(e => (e.Kind, e.Detail)));
        Assert.True(listener.Events[0].OnMainThread);
    }

    /// <summary>
    /// The product registered here is in the catalogue, so even NoProductsAvailable can only come
    /// from the answerer; the store must pass the reason on unchanged.
    /// </summary>
    [Theory]
    [InlineData(InitializationFailureReason.PurchasingUnavailable)]
    [InlineData(InitializationFailureReason.NoProductsAvailable)]
    [InlineData(InitializationFailureReason.AppNotKnown)]
    public void An_answerer_that_fails_the_initialization_fails_it_with_its_reason(InitializationFailureReason reason)
    {
        // Set before Initialize, which is when the store puts the initialization to its answerer.
        _app.Answers.InitAnswer = StoreInitAnswer.Fail;
        _app.Answers.InitFailureReason = reason;
        var store = _app.OpenStore();
        var listener = new RecordingListener();
        listener.Initialize(store, Yen);
        _app.WaitFor(() => listener.Events.Count > 0, "the initialization answer");
        Assert.Equal(new[] { ("initFailed", reason.ToString()) }, listener.Events.Select(e => (e.Kind, e.Detail)));
    }

    [Fact]
    public void A_held_initialization_answers_nothing_until_released()
    {
        _app.Answers.InitAnswer = StoreInitAnswer.Hold;
        var store = _app.OpenStore();
        var listener = new RecordingListener();
        listener.Initialize(store, Yen);
        // Runs the loop for a while, so that the empty event list proves the store is waiting and
        // not merely that nothing has been run yet.
        _app.Runner.StepFor(3);
        Assert.Empty(listener.Events);
        Assert.Equal(1, _app.Answers.HeldInitializations);

        _app.Answers.ReleaseHeldInitializations();
        _app.WaitFor(() => listener.Has("initialized"), "the released initialization");
    }

    [Fact]
    public void A_paid_purchase_stays_pending_on_disk_and_blocks_a_second_one_until_it_is_confirmed()
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        var (store, listener) = Initialized();
        var product = listener.Controller.products.WithID(Dollar);

        listener.Controller.InitiatePurchase(product);
        Assert.False(listener.Has("process")); // the answer comes later, never inside the call
        _app.WaitFor(() => listener.Has("process"), "the purchase");
        var processed = listener.Of("process").Single();
        Assert.True(processed.OnMainThread);
        Assert.Equal(Dollar, processed.ProductId);
        // Detail holds the transaction id; the receipt must carry the same one.
        Assert.Contains(processed.Detail, processed.Receipt);
        var pending = Assert.Single(store.PendingPurchases);
        Assert.Equal((processed.Detail, Dollar, PendingState.Purchased), (pending.TransactionId, pending.ProductId, pending.State));
        // The purchase is already in the file while it waits for confirmation, so the record does
        // not live in memory alone.
        Assert.Contains(processed.Detail, File.ReadAllText(store.PendingFilePath));

        // The answerer would accept this purchase as well; the refusal comes from the store,
        // because the product has an unconfirmed one.
        listener.Controller.InitiatePurchase(product);
        _app.WaitFor(() => listener.Has("failed"), "the refused second purchase");
        Assert.Equal("ExistingPurchasePending", listener.Of("failed").Single().Detail);
        // The refusal must arrive as "failed" alone, not also under the separate kind "failedOld".
        Assert.False(listener.Has("failedOld"));

        // Confirmation takes effect inside the call: list and file are checked without a step in
        // between. The file itself stays, or reading it would throw; just the transaction is gone
        // from it.
        listener.Controller.ConfirmPendingPurchase(product);
        Assert.Empty(store.PendingPurchases);
        Assert.DoesNotContain(processed.Detail, File.ReadAllText(store.PendingFilePath));

        listener.Controller.InitiatePurchase(product);
        // The count of two is the first purchase plus this one, which shows that the block has
        // been lifted.
        _app.WaitFor(() => listener.Count("process") == 2, "a new purchase after the confirmation");
    }

    [Fact]
    public void A_purchase_the_listener_completes_is_forgotten_at_once()
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        var (store, listener) = Initialized();
        // The listener gives this answer from its purchase callback, so it has to be set before
        // the purchase starts. Complete takes the place of a later ConfirmPendingPurchase call.
        listener.ProcessAnswer = PurchaseProcessingResult.Complete;
        listener.Controller.InitiatePurchase(Yen);
        _app.WaitFor(() => listener.Has("process"), "the purchase");
        Assert.Empty(store.PendingPurchases);
    }

    /// <summary>
    /// Cancel and Fail with UserCancelled must look the same to the listener. Each other Fail row
    /// checks that its reason comes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(StorePurchaseAnswer.Cancel, PurchaseFailureReason.UserCancelled)]
    [InlineData(StorePurchaseAnswer.Fail, PurchaseFailureReason.PurchasingUnavailable)]
    [InlineData(StorePurchaseAnswer.Fail, PurchaseFailureReason.ExistingPurchasePending)]
    [InlineData(StorePurchaseAnswer.Fail, PurchaseFailureReason.ProductUnavailable)]
    [InlineData(StorePurchaseAnswer.Fail, PurchaseFailureReason.SignatureInvalid)]
    [InlineData(StorePurchaseAnswer.Fail, PurchaseFailureReason.UserCancelled)]
    [InlineData(StorePurchaseAnswer.Fail, PurchaseFailureReason.PaymentDeclined)]
    [InlineData(StorePurchaseAnswer.Fail, PurchaseFailureReason.DuplicateTransaction)]
    [InlineData(StorePurchaseAnswer.Fail, PurchaseFailureReason.Unknown)]
    public void A_purchase_that_does_not_go_through_reports_its_reason_with_the_product_and_keeps_nothing(StorePurchaseAnswer answer, PurchaseFailureReason reason)
    {
        _app.Answers.PurchaseAnswer = answer;
        _app.Answers.PurchaseFailureReason = reason;
        var (store, listener) = Initialized();
        listener.Controller.InitiatePurchase(Yen);
        _app.WaitFor(() => listener.Has("failed"), "the failure");
        var failed = listener.Of("failed").Single();
        // The third value checks the thread: failures, too, are told on the main thread.
        Assert.Equal((Yen, reason.ToString(), true), (failed.ProductId, failed.Detail, failed.OnMainThread));
        Assert.Empty(store.PendingPurchases);
        Assert.False(listener.Has("process"));
    }

    [Fact]
    public void Purchases_of_unknown_or_unoffered_products_fail_with_ProductUnavailable()
    {
        // The answerer would accept everything, so both failures below are the store's own
        // decision.
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        var (_, listener) = Initialized(Yen, "not.in.catalogue");
        listener.Controller.InitiatePurchase("never.registered");
        listener.Controller.InitiatePurchase(listener.Controller.products.WithID("not.in.catalogue"));
        _app.WaitFor(() => listener.Count("failed") == 2, "two failures");
        // An id that was never registered has no product to report, hence null; the registered but
        // unoffered one is reported under its id. The failures arrive in the order of the calls.
        Assert.Equal(new[] { (null, "ProductUnavailable"), ("not.in.catalogue", "ProductUnavailable") },
            listener.Of("failed").Select(e => (e.ProductId, e.Detail)));
    }

    [Fact]
    public void A_deferred_purchase_is_told_off_the_main_thread_then_paid_on_a_timer_and_processed_on_the_main_thread()
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Defer;
        var (store, listener) = Initialized();
        listener.Controller.InitiatePurchase(Dollar);
        // The notice comes first. The payment follows after the test host's delay of 0.2 seconds,
        // so one purchase produces two events.
        _app.WaitFor(() => listener.Has("deferred"), "the deferred notice");
        var deferred = listener.Of("deferred").Single();
        // Unlike the store's other answers, this one arrives on another thread, so a listener may
        // not assume the main thread here.
        Assert.False(deferred.OnMainThread);
        Assert.Equal(Dollar, deferred.ProductId);
        Assert.Contains("deferred", ReceiptPayload(deferred.Receipt));

        _app.WaitFor(() => listener.Has("process"), "the payment");
        var processed = listener.Of("process").Single();
        Assert.True(processed.OnMainThread);
        Assert.Contains("purchased", ReceiptPayload(processed.Receipt));
        // One entry in the end: the deferred purchase and its payment do not leave two records.
        Assert.Equal(PendingState.Purchased, Assert.Single(store.PendingPurchases).State);
    }

    [Fact]
    public void Restore_hands_every_unconfirmed_purchase_over_again_then_calls_back_on_the_main_thread()
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        var (_, listener) = Initialized();
        listener.Controller.InitiatePurchase(Yen);
        _app.WaitFor(() => listener.Has("process"), "the purchase");

        // Each entry holds the success flag and whether the callback ran on the main thread.
        var restored = new List<(bool, bool)>();
        listener.Extensions.GetExtension<IGooglePlayStoreExtensions>()!.RestoreTransactions(ok => restored.Add((ok, _app.Host.Queue.IsMainThread)));
        _app.WaitFor(() => restored.Count == 1, "the restore callback");
        Assert.Equal((true, true), restored[0]);
        // Checked as soon as the callback has been seen, with no further wait, so the purchase
        // must have been handed over by then.
        Assert.Equal(2, listener.Count("process"));
        // The same transaction id both times: restoring repeats the old purchase and does not make
        // a new one.
        Assert.Equal(listener.Of("process")[0].Detail, listener.Of("process")[1].Detail);
    }

    /// <summary>
    /// The receipt is JSON whose "Payload" is a string that may hold escaped text, so it is decoded
    /// before being searched. GetString makes an ordinary string, which remains valid after the
    /// document is disposed.
    /// </summary>
    private static string ReceiptPayload(string receipt)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(receipt);
        return doc.RootElement.GetProperty("Payload").GetString();
    }
}
