/*
 * Checks how the store deals with whoever answers its purchase questions, and how its life is tied
 * to the engine host. HandAnswerer keeps the answer callbacks, so a test can answer late, twice,
 * from another thread or after the store has stopped. Initialized opens a store with such an
 * answerer and returns once the listener has heard "initialized". After that nothing arrives by
 * itself: WaitFor and Runner.Step have to run the host's loop before queued results reach the
 * listener.
 */
using App.Common.Purchase;
using Engine;
using Platform.Store;

/// <summary>An answerer that keeps every purchase question until the test answers it, or throws when asked.</summary>
public sealed class HandAnswerer : IStoreAnswerer
{
    /// <summary>
    /// Read and written under its own lock, because answers and questions may be handled on
    /// different threads.
    /// </summary>
    private readonly List<Action<PurchaseAnswer>> _questions = new();

    public bool ThrowOnAsk { get; set; }

    /// <summary>
    /// A copy taken under the lock, so a test can index or count it while further questions are
    /// added.
    /// </summary>
    public IReadOnlyList<Action<PurchaseAnswer>> Questions { get { lock (_questions) return _questions.ToList(); } }

    /// <summary>
    /// Proceeds at once, so these tests only ever have purchases to decide.
    /// </summary>
    public void Initialize(StoreInitialization initialization) => initialization.Proceed();

    /// <summary>
    /// Throws before it adds, so a broken question is not counted in Questions. The null return
    /// hands the store no question object; the kept callback is the one way to answer.
    /// </summary>
    public IPurchaseQuestion Ask(Product product, Action<PurchaseAnswer> answer)
    {
        if (ThrowOnAsk) throw new InvalidOperationException("the answerer broke");
        lock (_questions) _questions.Add(answer);
        return null;
    }
}

/// <summary>The store's answerer as the store takes it, and the store as a service of the engine host.</summary>
public class StoreAnswererTests : IDisposable
{
    private const string Yen = "jp.co.tarne.vyk.item001";
    private const string Dollar = "jp.co.tarne.vyk.item004";

    /// <summary>
    /// Not readonly: one test ends this host and puts a second in its place, and Dispose then ends
    /// the second.
    /// </summary>
    private StoreTestHost _app = new();
    public void Dispose() => _app.Dispose();

    private (DesktopStore, RecordingListener) Initialized(IStoreAnswerer answerer)
    {
        var store = _app.OpenStore(o => o.Answerer = answerer);
        var listener = new RecordingListener();
        listener.Initialize(store, Yen, Dollar);
        _app.WaitFor(() => listener.Has("initialized"), "the initialization");
        return (store, listener);
    }

    [Fact]
    public void An_answer_from_a_worker_thread_is_taken_once_on_the_main_thread_and_the_open_question_blocks_other_purchases()
    {
        var hand = new HandAnswerer();
        var (store, listener) = Initialized(hand);
        listener.Controller.InitiatePurchase(Yen);
        // Asserted without running the loop, so the question must be asked inside InitiatePurchase
        // itself.
        Assert.Single(hand.Questions);

        listener.Controller.InitiatePurchase(Dollar);
        _app.WaitFor(() => listener.Has("failed"), "the refused second purchase");
        Assert.Equal((Dollar, "ExistingPurchasePending"), (listener.Of("failed")[0].ProductId, listener.Of("failed")[0].Detail));
        // Still one question: the second purchase was refused without asking the answerer.
        Assert.Single(hand.Questions);

        var answer = hand.Questions[0];
        // Three answers to one question, of which the first must win: the second Buy may not
        // charge again and the Cancel may not undo it. Join makes sure that all three are in
        // before the loop runs on.
        var worker = new Thread(() => { answer(PurchaseAnswer.Buy); answer(PurchaseAnswer.Buy); answer(PurchaseAnswer.Cancel); });
        worker.Start();
        worker.Join();
        _app.WaitFor(() => listener.Has("process"), "the purchase");
        // Extra steps give a duplicate purchase or a late cancellation the chance to show up.
        _app.Runner.Step(3);
        var processed = Assert.Single(listener.Of("process"));
        Assert.Equal(Yen, processed.ProductId);
        Assert.True(processed.OnMainThread);
        // This one failure is the earlier refusal of the dollar product, so the Cancel added none.
        Assert.Single(listener.Of("failed"));
        Assert.Single(store.PendingPurchases);

        // Answered, the question no longer blocks.
        listener.Controller.InitiatePurchase(Dollar);
        // The yen purchase is still unconfirmed here, yet another product can be asked about.
        Assert.Equal(2, hand.Questions.Count);
    }

    [Fact]
    public void An_answerer_that_throws_fails_the_purchase_with_Unknown_and_blocks_nothing()
    {
        var hand = new HandAnswerer { ThrowOnAsk = true };
        var (store, listener) = Initialized(hand);
        listener.Controller.InitiatePurchase(Yen);
        _app.WaitFor(() => listener.Has("failed"), "the failure");
        Assert.Equal((Yen, "Unknown"), (listener.Of("failed")[0].ProductId, listener.Of("failed")[0].Detail));
        Assert.Contains(_app.Errors, e => e.Message.Contains("the answerer broke"));

        // The same product is tried again, which would be refused if the broken question had
        // stayed open. Nothing is pending afterwards, since an unanswered question is not yet a
        // purchase.
        hand.ThrowOnAsk = false;
        listener.Controller.InitiatePurchase(Yen);
        Assert.Single(hand.Questions);
        Assert.Empty(store.PendingPurchases);
    }

    [Fact]
    public void An_answer_that_comes_after_the_store_stopped_charges_nothing()
    {
        var hand = new HandAnswerer();
        var (store, listener) = Initialized(hand);
        listener.Controller.InitiatePurchase(Yen);
        _app.CloseStore();

        // The kept callback outlives the store, so calling it now must neither throw nor write the
        // pending file.
        hand.Questions[0](PurchaseAnswer.Buy);
        _app.Runner.Step(3);
        Assert.False(listener.Has("process"));
        Assert.False(File.Exists(store.PendingFilePath));
    }

    [Fact]
    public void A_store_made_for_its_engine_host_answers_on_its_main_thread_keeps_its_files_in_its_data_folder_and_ends_with_it()
    {
        // The test host registers a store when it is built; that one has to go before another
        // takes its place.
        _app.CloseStore();
        // No DataDirectory is given, so the assertion on StoreDir below tests the folder that the
        // store derives from its host.
        var store = new DesktopStore(_app.Host, new DesktopStoreOptions { Answerer = _app.Answers });
        _app.Host.Services.Add<IStoreService>(store);
        var listener = new RecordingListener();
        listener.Initialize(store, Yen);
        _app.WaitFor(() => listener.Has("initialized"), "the initialization");
        Assert.True(listener.Of("initialized").Single().OnMainThread);
        Assert.Equal(_app.StoreDir, store.DataDirectory);

        // The store is not disposed directly; its ObjectDisposedException shows that ending the
        // host ended it too.
        _app.Host.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.Initialize(new RecordingListener(), [], null));
    }

    [Fact]
    public void A_host_whose_program_registered_no_store_is_a_wiring_fault_that_names_the_missing_store()
    {
        _app.CloseStore();
        var e = Assert.Throws<InvalidOperationException>(() => StandardPurchasingModule.Instance());
        Assert.Contains(nameof(IStoreService), e.Message);
    }

    [Fact]
    public void The_purchase_listener_ends_with_its_engine_host()
    {
        var listener = new RecordingPurchaseListener();
        var (result, _, _) = Init(listener);
        Assert.Equal(Purchaser.InitResult.Success, result);

        // The listener was registered under the first host. A new host follows at once, so that
        // the next purchase runs in a live process that has not been initialized.
        _app.Dispose();
        _app = new StoreTestHost();
        // Not initialized: a listener would be told "PurchasingUnavailable"; the last host's is not.
        new Purchaser().BuyProductID(Yen);
        Assert.Empty(listener.Events);
    }

    /// <summary>
    /// The main thread is bound before Init starts, and WaitFor runs the loop until the task is
    /// complete, so reading Result does not block.
    /// </summary>
    private (Purchaser.InitResult, List<string>, InitializationFailureReason) Init(Purchaser.IPurchaseListener listener)
    {
        _app.BindMainThread();
        var task = new Purchaser().Init(listener, new List<string> { Yen }, null, null);
        _app.WaitFor(() => task.IsCompleted, "Init");
        return task.Result;
    }
}
