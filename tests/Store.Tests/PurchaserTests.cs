/*
 * Exercises the purchaser through its public calls against a desktop store run by a test host. A
 * test sets the scripted answer, starts an initialization through Init or Start, buys by product
 * identifier, and steps the host with WaitFor until the outcome reaches the
 * RecordingPurchaseListener. The purchase answer has to be chosen before BuyProductID, because the
 * answerer reads it when the purchase starts. The listener is shared between purchasers rather
 * than held by one, and several tests depend on that. Outcomes are compared as short strings of
 * kind, product and reason.
 */
using App.Common.Purchase;
using Engine;
using Platform.Store;

/// <summary>A purchase listener that records what the purchaser hands it.</summary>
public sealed class RecordingPurchaseListener : Purchaser.IPurchaseListener
{
    /// <summary>
    /// Guarded by locking the list itself. Events copies it under the same lock, so a test can
    /// enumerate its snapshot while another outcome is being added.
    /// </summary>
    private readonly List<string> _events = new();
    public IReadOnlyList<string> Events { get { lock (_events) return _events.ToList(); } }
    public SynchronizationContext DeferredContext { get; private set; }

    /// <summary>
    /// Answering Pending leaves the purchase unconfirmed, which the ConfirmPurchase and Restore
    /// tests rely on; Complete would make the store forget it at once.
    /// </summary>
    public PurchaseProcessingResult OnPurchaseSuccess(Product product)
    {
        lock (_events) _events.Add("success:" + product.definition.id);
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        // The product is null when the purchaser could not resolve one, so an unknown identifier
        // is recorded as "failed:(none):ProductUnavailable".
        lock (_events) _events.Add("failed:" + (product?.definition.id ?? "(none)") + ":" + reason);
    }

    public void OnPurchaseDeferred(Product product, SynchronizationContext context)
    {
        DeferredContext = context;
        lock (_events) _events.Add("deferred:" + product.definition.id);
    }
}

/// <summary>The purchaser over the real desktop store.</summary>
public class PurchaserTests : IDisposable
{
    private const string Yen = "jp.co.tarne.vyk.item001";
    private const string Dollar = "jp.co.tarne.vyk.item004";

    private readonly StoreTestHost _app = new();
    private readonly DesktopStore _store;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every test begins with its
    /// own host and an open store.
    /// </summary>
    public PurchaserTests() { _store = _app.OpenStore(); }

    public void Dispose() => _app.Dispose();

    private (Purchaser.InitResult result, List<string> ids, InitializationFailureReason reason) Init(Purchaser purchaser, Purchaser.IPurchaseListener listener, params string[] consumables)
    {
        var task = Start(purchaser, listener, consumables.ToList(), null, null);
        // Waits by polling the condition, so Result is read only from a finished task and does not
        // block this thread.
        _app.WaitFor(() => task.IsCompleted, "Init");
        return task.Result;
    }

    /// <summary>
    /// Returns the task unfinished, so that a test can look at an initialization that is still
    /// waiting. The main thread is bound before Init is called, since the purchaser takes its
    /// context during initialization. A null list stands for no products of that type.
    /// </summary>
    private Task<(Purchaser.InitResult result, List<string> productIDList, InitializationFailureReason reason)> Start(Purchaser purchaser,
        Purchaser.IPurchaseListener listener, List<string> consumables, List<string> nonConsumables, List<string> subscriptions)
    {
        _app.BindMainThread();
        return purchaser.Init(listener, consumables, nonConsumables, subscriptions);
    }

    [Fact]
    public void Init_returns_the_offered_identifiers_among_those_registered_in_the_store_order()
    {
        var purchaser = new Purchaser();
        var (result, ids, reason) = Init(purchaser, new RecordingPurchaseListener(), Dollar, "not.offered", Yen);
        Assert.Equal(Purchaser.InitResult.Success, result);
        // Three identifiers go in and two come out: the one missing from the catalogue is dropped,
        // and the rest keep the order of registration, not that of the catalogue numbers.
        Assert.Equal(new[] { Dollar, Yen }, ids);
        Assert.Equal((InitializationFailureReason)0, reason);
        Assert.True(purchaser.isInit);
    }

    [Fact]
    public void Products_of_the_three_lists_are_registered_in_list_order_each_with_its_own_type()
    {
        var catalogue = Path.Combine(_app.Root, "catalogue.json");
        File.WriteAllText(catalogue, """
            {"products":[
              {"id":"c","type":"consumable","title":"C","price":1,"currency":"JPY"},
              {"id":"n","type":"nonConsumable","title":"N","price":2,"currency":"JPY"},
              {"id":"s","type":"subscription","title":"S","price":3,"currency":"JPY"}]}
            """);
        // Replaces the store opened by the constructor with one that reads this catalogue. The
        // _store field still refers to the earlier store, so this test does not use it.
        _app.OpenStore(o => o.CataloguePath = catalogue);

        var task = Start(new Purchaser(), new RecordingPurchaseListener(), new List<string> { "c" }, new List<string> { "n" }, new List<string> { "s" });
        _app.WaitFor(() => task.IsCompleted, "Init");
        Assert.Equal(Purchaser.InitResult.Success, task.Result.result);
        Assert.Equal(new[] { "c", "n", "s" }, task.Result.productIDList);

        // Registered with the wrong type, a product is not offered.
        var swapped = Start(new Purchaser(), new RecordingPurchaseListener(), new List<string> { "s", "c" }, null, new List<string> { "n" });
        _app.WaitFor(() => swapped.IsCompleted, "Init");
        // The catalogue has "s" as a subscription and "n" as a non-consumable, so registering them
        // as consumable and subscription matches neither. Only "c" agrees in both identifier and
        // type.
        Assert.Equal(new List<string> { "c" }, swapped.Result.productIDList);
    }

    [Fact]
    public void A_second_Init_after_success_starts_nothing_returns_the_same_triple_and_replaces_the_listener()
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        var purchaser = new Purchaser();
        var first = new RecordingPurchaseListener();
        var second = new RecordingPurchaseListener();
        var a = Init(purchaser, first, Yen);
        var b = Init(purchaser, second, Dollar);
        Assert.Equal(1, _app.Answers.Initializations);
        Assert.Equal(a.result, b.result);
        // The very same list instance comes back, so the second call's Dollar was not registered:
        // the identifiers remain those of the first Init.
        Assert.Same(a.ids, b.ids);

        purchaser.BuyProductID(Yen);
        _app.WaitFor(() => second.Events.Count > 0, "the purchase");
        // The purchaser was initialized with the first listener, yet the outcome goes only to the
        // second. A repeated Init therefore still has an effect, although it starts nothing in the
        // store.
        Assert.Equal(new[] { "success:" + Yen }, second.Events);
        Assert.Empty(first.Events);
    }

    [Fact]
    public void Init_while_another_waits_returns_Wait_at_once()
    {
        _app.Answers.InitAnswer = StoreInitAnswer.Hold;
        var purchaser = new Purchaser();
        var waiting = Start(purchaser, new RecordingPurchaseListener(), new List<string> { Yen }, null, null);
        // A few steps give the initialization the chance to finish, so that its being unfinished
        // shows the hold and not a lack of stepping.
        _app.Runner.Step(3);
        Assert.False(waiting.IsCompleted);

        var again = Start(purchaser, new RecordingPurchaseListener(), new List<string> { Yen }, null, null);
        // Checked without stepping the host: the second call has to answer synchronously while the
        // first is still held.
        Assert.True(again.IsCompleted);
        Assert.Equal(Purchaser.InitResult.Wait, again.Result.result);
        Assert.Equal(-1, (int)again.Result.result);
        // The count stays at one, so the refused call did not reach the store's answerer.
        Assert.Equal(1, _app.Answers.Initializations);

        _app.Answers.ReleaseHeldInitializations();
        _app.WaitFor(() => waiting.IsCompleted, "the first Init");
        Assert.Equal(Purchaser.InitResult.Success, waiting.Result.result);
    }

    [Fact]
    public void BuyProductID_before_Init_fails_at_once_with_no_product_and_PurchasingUnavailable()
    {
        var listener = new RecordingPurchaseListener();
        var purchaser = new Purchaser();
        var other = new Purchaser();
        Init(other, listener, Yen); // sets the shared listener
        purchaser.BuyProductID(Yen);
        // There is no wait here because the failure is reported inside BuyProductID. It reaches
        // this listener although a different purchaser registered it.
        Assert.Equal(new[] { "failed:(none):PurchasingUnavailable" }, listener.Events);
    }

    [Fact]
    public void BuyProductID_of_an_unknown_identifier_fails_with_no_product_and_ProductUnavailable()
    {
        var listener = new RecordingPurchaseListener();
        var purchaser = new Purchaser();
        Init(purchaser, listener, Yen);
        purchaser.BuyProductID("never.registered");
        // A null identifier is treated like an unknown one: it gives the same failure and does not
        // throw.
        purchaser.BuyProductID(null);
        Assert.Equal(new[] { "failed:(none):ProductUnavailable", "failed:(none):ProductUnavailable" }, listener.Events);
    }

    [Fact]
    public void A_successful_purchase_stays_in_the_store_until_ConfirmPurchase_names_it()
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        var listener = new RecordingPurchaseListener();
        var purchaser = new Purchaser();
        Init(purchaser, listener, Yen, Dollar);
        purchaser.BuyProductID(Yen);
        _app.WaitFor(() => listener.Events.Count > 0, "the purchase");
        Assert.Equal(Yen, Assert.Single(_store.PendingPurchases).ProductId);

        // Dollar is registered but was not bought, and the next identifier is not registered at
        // all. Neither call may throw or remove the pending Yen purchase.
        purchaser.ConfirmPurchase(Dollar);
        purchaser.ConfirmPurchase("never.registered");
        Assert.Single(_store.PendingPurchases);
        purchaser.ConfirmPurchase(Yen);
        Assert.Empty(_store.PendingPurchases);
    }

    [Fact]
    public void After_Dispose_the_purchaser_is_not_initialized_drops_outcomes_and_a_new_Init_starts_the_store_again()
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        var listener = new RecordingPurchaseListener();
        var purchaser = new Purchaser();
        Init(purchaser, listener, Yen);
        purchaser.Dispose();
        Assert.False(purchaser.isInit);
        purchaser.BuyProductID(Yen);
        purchaser.ConfirmPurchase(Yen);
        _app.Runner.Step(2);
        // An uninitialized purchaser would report PurchasingUnavailable to a registered listener,
        // as an earlier test shows. The empty list therefore means that Dispose let go of the
        // listener as well as clearing isInit.
        Assert.Empty(listener.Events);

        var (result, ids, _) = Init(purchaser, listener, Yen);
        // One initialization came before Dispose and one after it, so the second Init did not
        // reuse the earlier result.
        Assert.Equal(2, _app.Answers.Initializations);
        Assert.Equal(Purchaser.InitResult.Success, result);
        Assert.Equal(new[] { Yen }, ids);
    }

    [Fact]
    public void Restore_hands_an_unconfirmed_purchase_to_the_listener_again()
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Succeed;
        var listener = new RecordingPurchaseListener();
        var purchaser = new Purchaser();
        Init(purchaser, listener, Yen);
        purchaser.Restore();
        _app.Runner.Step(2);
        // With nothing pending, Restore has nothing to hand over. This is the baseline for the two
        // events counted below.
        Assert.Empty(listener.Events);
        purchaser.BuyProductID(Yen);
        _app.WaitFor(() => listener.Events.Count == 1, "the purchase");
        // The listener answered Pending and nothing was confirmed, so the purchase is still in the
        // store and is delivered a second time.
        purchaser.Restore();
        _app.WaitFor(() => listener.Events.Count == 2, "the restored purchase");
        Assert.Equal(new[] { "success:" + Yen, "success:" + Yen }, listener.Events);
    }

    [Fact]
    public void A_deferred_notice_carries_the_main_thread_context_captured_at_initialization()
    {
        _app.Answers.PurchaseAnswer = StorePurchaseAnswer.Defer;
        var listener = new RecordingPurchaseListener();
        var purchaser = new Purchaser();
        Init(purchaser, listener, Yen);
        purchaser.BuyProductID(Yen);
        _app.WaitFor(() => listener.Events.Contains("deferred:" + Yen), "the deferred notice");
        // Compared by reference: the listener must receive the host's own queue, so that it can
        // post work back to the main thread from a deferred notice.
        Assert.Same(_app.Host.Queue, listener.DeferredContext);
        // The deferred notice is not the end of the purchase; the later payment arrives as an
        // ordinary success.
        _app.WaitFor(() => listener.Events.Contains("success:" + Yen), "the payment");
    }
}
