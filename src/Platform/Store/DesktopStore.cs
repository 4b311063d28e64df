using Engine;

namespace Platform.Store;

/// <summary>
/// The desktop store service that stands in for store billing. It sells the products of its
/// catalogue (<see cref="ProductCatalogue"/>), asks the player through its answerer
/// (<see cref="DesktopStoreOptions.Answerer"/>; the purchase sheet, <see cref="PurchaseSheetAnswerer"/>,
/// unless the options name another), signs a receipt for every purchase (<see cref="ReceiptSigner"/>)
/// and keeps every paid purchase on disk (<see cref="PendingPurchaseFile"/>) until the app confirms
/// it, handing it to the listener again at every initialization, so a paid purchase is never lost,
/// also when the app dies between the payment and the confirmation.
/// <para>
/// Threads: the listener's answers are always posted to the main-thread queue of the engine host
/// the store runs under, and run after the call that caused them has returned. The one
/// exception is the deferred-purchase listener of the Google-Play-like configuration, which is
/// called on a worker thread. A purchase paid later is paid after
/// <see cref="DesktopStoreOptions.DeferredPaymentDelay"/> (a timer), then processed like any
/// other; when the app stops first, it is paid at the next initialization that finds it due.
/// </para>
/// <para>
/// A purchase fails with "ExistingPurchasePending" while another purchase waits for the player's
/// answer (is on the sheet), and for a product that already has a purchase the app has not confirmed.
/// </para>
/// <para>
/// The program makes the store for its engine host, once the host exists, and registers it with
/// the host's services as the host's <see cref="IStoreService"/>; the host ends it with itself.
/// </para>
/// </summary>
public sealed class DesktopStore : IStoreService, IDisposable
{
    private readonly object _gate = new();
    private readonly IStoreAnswerer _answerer;
    private readonly Dictionary<string, Timer> _deferredTimers = new(StringComparer.Ordinal);
    private readonly EngineHost _host;
    private PendingPurchaseFile? _file;
    private List<PendingPurchase>? _pending;
    private Connection? _latest;
    private IPurchaseQuestion? _question;
    // The purchase whose question is open (0: none); an answer to an older one is dropped.
    private int _openFlow;
    private int _flows;
    private bool _toldDevelopmentKey;
    private volatile bool _disposed;

    /// <summary>A store with <paramref name="options"/> for <paramref name="host"/>: its answers run on that host's main thread, its files are in its data folder.</summary>
    public DesktopStore(EngineHost host, DesktopStoreOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        _host = host;
        Options = options;
        _answerer = options.Answerer ?? new PurchaseSheetAnswerer();
    }

    public DesktopStoreOptions Options { get; }

    bool IStoreService.OffersGooglePlayConfiguration => Options.OffersGooglePlayConfiguration;

    /// <summary>The store's folder.</summary>
    public string DataDirectory => PendingFile.Directory;

    /// <summary>The file of purchases the app has not confirmed.</summary>
    public string PendingFilePath => PendingFile.Path;

    /// <summary>The purchase sheet on screen, or null.</summary>
    public PurchaseSheet? OpenSheet => _question is PurchaseSheet { IsOpen: true } s ? s : null;

    /// <summary>The purchases the app has not confirmed, paid or to be paid, in purchase order.</summary>
    public IReadOnlyList<PendingPurchase> PendingPurchases
    {
        get
        {
            lock (_gate) return LoadedPending().ToArray();
        }
    }

    private PendingPurchaseFile PendingFile
    {
        get
        {
            lock (_gate) return _file ??= new PendingPurchaseFile(Options.ResolveDataDirectory(_host), Options.ResolveStoreKey);
        }
    }

    // ---- initialization ------------------------------------------------------------------

    /// <summary>Starts an initialization; its answer comes later on the main thread (see <see cref="IStoreService"/>).</summary>
    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products, Action<Product>? deferredPurchaseListener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(products);
        ThrowIfDisposed();
        var definitions = products.ToArray();
        var initialization = new StoreInitialization(definitions,
            () => StartLoading(listener, definitions, deferredPurchaseListener),
            (reason, message) =>
            {
                Log.Info($"Store: initialization failed with {reason}: {message}.");
                Post(() => listener.OnInitializeFailed(reason, message));
            });
        try
        {
            _answerer.Initialize(initialization);
        }
        catch (Exception e)
        {
            Log.Unhandled(e);
            initialization.Fail(InitializationFailureReason.PurchasingUnavailable, e.Message);
        }
    }

    /// <summary>Reads the catalogue and the pending purchases off the main thread, then answers on it.</summary>
    private void StartLoading(IStoreListener listener, ProductDefinition[] definitions, Action<Product>? deferredListener)
    {
        if (_disposed) return;
        Task.Run(() =>
        {
            try
            {
                var catalogue = ProductCatalogue.Load(Options.ResolveCataloguePath());
                lock (_gate) LoadedPending();
                Post(() => FinishInitialization(listener, definitions, deferredListener, catalogue));
            }
            catch (CatalogueException e)
            {
                Log.Error("Store: initialization failed: " + e.Message);
                Post(() => listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, e.Message));
            }
            catch (Exception e)
            {
                Log.Unhandled(e);
                Post(() => listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, e.Message));
            }
        });
    }

    private void FinishInitialization(IStoreListener listener, ProductDefinition[] definitions, Action<Product>? deferredListener, ProductCatalogue catalogue)
    {
        var view = catalogue.For(PlayerLanguage.Tag, Options.ResolveStorefront());
        var products = new List<Product>(definitions.Length);
        var refusals = new List<string>();
        foreach (var d in definitions)
        {
            var c = view.Find(d.id);
            if (c == null)
            {
                products.Add(new Product(d, ProductMetadata.None, false));
                refusals.Add($"{d.id}: not in the catalogue");
                continue;
            }
            var metadata = new ProductMetadata(c.Title, c.Description, c.Price, c.Currency, c.PriceText);
            var sameType = c.Type == d.type;
            if (!sameType) Log.Info($"Store: {d.id} is registered as {d.type} but sold as {c.Type}; it is not offered.");
            products.Add(new Product(d, metadata, c.Available && sameType));
            if (!sameType) refusals.Add($"{d.id}: registered as {d.type} but sold as {c.Type}");
            else if (!c.Available) refusals.Add($"{d.id}: not available");
        }

        if (!products.Any(p => p.availableToPurchase))
        {
            var asked = definitions.Length == 0 ? "no products were asked for" : $"none of the products asked for is offered ({string.Join("; ", refusals)})";
            var message = $"{asked}; the catalogue is {DescribeOrigin(catalogue)}";
            Log.Error($"Store: initialization failed with {InitializationFailureReason.NoProductsAvailable}: {message}.");
            listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable, message);
            return;
        }

        var connection = new Connection(this, listener, new ProductCollection(products), deferredListener);
        _latest = connection;
        var storefront = view.Storefront != null ? $", storefront {view.Storefront} ({catalogue.Storefronts[view.Storefront]})" : "";
        Log.Info($"Store: initialized with {products.Count(p => p.availableToPurchase)} of {definitions.Length} products from {catalogue.Source}{storefront}, texts for {view.Language}.");
        listener.OnInitialized(connection, connection);
        Post(() => ResumePending(connection));
    }

    /// <summary>Where the catalogue comes from and what it sells, for a line that helps a developer whose products are not found.</summary>
    private string DescribeOrigin(ProductCatalogue catalogue)
    {
        const int Shown = 12;
        var ids = catalogue.Entries.Select(e => e.Id).ToArray();
        var sells = ids.Length == 0 ? "it sells nothing"
            : $"it sells {string.Join(", ", ids.Take(Shown))}{(ids.Length > Shown ? $" and {ids.Length - Shown} more" : "")}";
        var origin = catalogue.IsBuiltIn
            ? $"the built-in development catalogue ({ProductCatalogue.ResourceName}; the setting \"{StoreSettings.CataloguePathSetting}\" names a file to use instead)"
            : Options.CataloguePath != null
                ? $"the file {catalogue.Source}, named by the store's options"
                : $"the file {catalogue.Source}, named by the setting \"{StoreSettings.CataloguePathSetting}\"";
        return $"{origin}; {sells}";
    }

    /// <summary>Hands every paid, unconfirmed purchase to a fresh connection; pays deferred purchases that are due and times the rest.</summary>
    private void ResumePending(Connection connection)
    {
        PendingPurchase[] snapshot;
        lock (_gate) snapshot = LoadedPending().ToArray();
        var now = DateTimeOffset.UtcNow;
        foreach (var record in snapshot)
        {
            try
            {
                if (record.State == PendingState.Purchased) Deliver(connection, record);
                else if (record.PayableAt <= now) CompleteDeferred(record.TransactionId);
                else ArmDeferredTimer(record);
            }
            catch (Exception e)
            {
                // One listener failure must not keep the other purchases from being handed over.
                Log.Unhandled(e);
            }
        }
    }

    // ---- purchases -----------------------------------------------------------------------

    private void InitiatePurchase(Connection connection, Product? product)
    {
        if (!_host.Queue.IsMainThread)
        {
            Post(() => InitiatePurchase(connection, product));
            return;
        }
        ThrowIfDisposed();
        if (product == null || connection.Products.WithID(product.definition.id) != product || !product.availableToPurchase)
        {
            Fail(connection, product, PurchaseFailureReason.ProductUnavailable,
                product == null ? "no such product" : $"{product.definition.id} is not offered");
            return;
        }
        var id = product.definition.id;
        if (_openFlow != 0)
        {
            Fail(connection, product, PurchaseFailureReason.ExistingPurchasePending, "another purchase is in progress");
            return;
        }
        PendingPurchase? existing;
        lock (_gate) existing = LoadedPending().FirstOrDefault(p => p.ProductId == id);
        if (existing != null)
        {
            Fail(connection, product, PurchaseFailureReason.ExistingPurchasePending,
                $"{id} has a purchase that is not confirmed yet ({existing.TransactionId})");
            return;
        }

        Ask(connection, product);
    }

    /// <summary>Asks the answerer about a purchase; its answer is taken on the main thread, once, while the store runs.</summary>
    private void Ask(Connection connection, Product product)
    {
        var flow = ++_flows;
        _openFlow = flow;
        var answered = 0;
        void Take(PurchaseAnswer answer)
        {
            if (Interlocked.Exchange(ref answered, 1) != 0) return;
            if (_host.Queue.IsMainThread) Run();
            else Post(Run);

            void Run()
            {
                if (_disposed || _openFlow != flow) return;
                _openFlow = 0;
                _question = null;
                Answer(connection, product, answer);
            }
        }

        IPurchaseQuestion? question;
        try
        {
            question = _answerer.Ask(product, Take);
        }
        catch (Exception e)
        {
            Log.Unhandled(e);
            if (_openFlow == flow) _openFlow = 0;
            Fail(connection, product, PurchaseFailureReason.Unknown, "the purchase could not be asked");
            return;
        }
        // An answer that came at once has closed the flow already.
        if (_openFlow == flow) _question = question;
    }

    private void Answer(Connection connection, Product product, PurchaseAnswer answer)
    {
        switch (answer.Kind)
        {
            case PurchaseAnswerKind.Buy: Pay(connection, product, deferred: false); break;
            case PurchaseAnswerKind.PayLater: Pay(connection, product, deferred: true); break;
            default: Fail(connection, product, answer.FailureReason, answer.Message); break;
        }
    }

    private void Pay(Connection connection, Product product, bool deferred)
    {
        var id = product.definition.id;
        var transactionId = "DST." + Guid.NewGuid().ToString("N");
        var now = DateTimeOffset.UtcNow;
        var receipt = MakeReceipt(transactionId, id, now, deferred);
        var record = new PendingPurchase(transactionId, id, now, deferred ? PendingState.Deferred : PendingState.Purchased,
            deferred ? now + Options.ResolveDeferredPaymentDelay() : null, receipt);
        try
        {
            lock (_gate)
            {
                var list = LoadedPending();
                list.Add(record);
                try { PendingFile.Save(list); }
                catch { list.Remove(record); throw; }
            }
        }
        catch (IOException e)
        {
            // Nothing is charged for a purchase the store cannot keep.
            Log.Error($"Store: the purchase of {id} could not be recorded in {PendingFile.Path}: {e.Message}");
            Fail(connection, product, PurchaseFailureReason.Unknown, "the purchase could not be recorded");
            return;
        }

        product.SetPurchase(transactionId, receipt);
        if (!deferred)
        {
            Log.Info($"Store: {transactionId} paid for {id}.");
            Post(() => Deliver(connection, record));
            return;
        }

        Log.Info($"Store: {transactionId} for {id} is to be paid at {record.PayableAt:O}.");
        var listener = connection.DeferredListener;
        if (listener != null)
        {
            // The billing service tells of deferrals on a thread of its own; so does this store.
            ThreadPool.QueueUserWorkItem(_ =>
            {
                try { listener(product); }
                catch (Exception e) { Log.Unhandled(e); }
            });
        }
        ArmDeferredTimer(record);
    }

    private string MakeReceipt(string transactionId, string productId, DateTimeOffset time, bool deferred)
    {
        if (!_toldDevelopmentKey && Options.UsesDevelopmentKey())
        {
            _toldDevelopmentKey = true;
            Log.Info($"Store: no store key is set (setting \"{StoreSettings.StoreKeySetting}\"); receipts and the pending purchases' MACs are made with the development key, which is public, so they prove nothing outside development.");
        }
        return ReceiptSigner.Create(transactionId, productId, time, deferred, Options.ResolveStoreKey());
    }

    private void ArmDeferredTimer(PendingPurchase record)
    {
        if (_disposed) return;
        var due = record.PayableAt!.Value - DateTimeOffset.UtcNow;
        if (due < TimeSpan.Zero) due = TimeSpan.Zero;
        lock (_gate)
        {
            if (_deferredTimers.ContainsKey(record.TransactionId)) return;
            var transactionId = record.TransactionId;
            _deferredTimers[transactionId] = new Timer(_ => Post(() => CompleteDeferred(transactionId)), null, due, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>The player has paid a deferred purchase: it becomes an ordinary paid purchase and is processed.</summary>
    private void CompleteDeferred(string transactionId)
    {
        PendingPurchase paid;
        lock (_gate)
        {
            if (_deferredTimers.Remove(transactionId, out var timer)) timer.Dispose();
            var list = LoadedPending();
            var index = list.FindIndex(p => p.TransactionId == transactionId);
            if (index < 0 || list[index].State != PendingState.Deferred) return;
            var old = list[index];
            paid = old with { State = PendingState.Purchased, PayableAt = null, Receipt = MakeReceipt(old.TransactionId, old.ProductId, old.PurchaseTime, false) };
            list[index] = paid;
            try
            {
                PendingFile.Save(list);
            }
            catch (IOException e)
            {
                list[index] = old;
                Log.Error($"Store: the payment of {transactionId} could not be recorded ({e.Message}); it is tried again at the next initialization.");
                return;
            }
        }
        Log.Info($"Store: {transactionId} paid for {paid.ProductId} (paid later).");
        if (_latest != null) Deliver(_latest, paid);
    }

    /// <summary>Hands a paid purchase to a connection's listener; a purchase the listener completes is forgotten.</summary>
    private void Deliver(Connection connection, PendingPurchase record)
    {
        var product = connection.Products.WithID(record.ProductId);
        if (product == null) return; // not registered by this connection; kept for a later one
        lock (_gate)
            if (!LoadedPending().Any(p => p.TransactionId == record.TransactionId && p.State == PendingState.Purchased)) return;
        product.SetPurchase(record.TransactionId, record.Receipt);
        var result = connection.Listener.ProcessPurchase(new PurchaseEventArgs(product));
        if (result == PurchaseProcessingResult.Complete) Remove(record.TransactionId, "completed");
    }

    private void Confirm(Product? product)
    {
        if (product == null) return;
        var id = product.definition.id;
        string? transactionId;
        lock (_gate)
        {
            var list = LoadedPending();
            var match = list.FirstOrDefault(p => p.TransactionId == product.transactionID && p.State == PendingState.Purchased)
                        ?? list.FirstOrDefault(p => p.ProductId == id && p.State == PendingState.Purchased);
            transactionId = match?.TransactionId;
        }
        if (transactionId == null)
        {
            Log.Info($"Store: {id} has no paid purchase to confirm.");
            return;
        }
        Remove(transactionId, "confirmed");
    }

    private void Remove(string transactionId, string what)
    {
        lock (_gate)
        {
            var list = LoadedPending();
            var index = list.FindIndex(p => p.TransactionId == transactionId);
            if (index < 0) return;
            var record = list[index];
            list.RemoveAt(index);
            try
            {
                PendingFile.Save(list);
            }
            catch (IOException e)
            {
                // Kept on disk: the app is handed it again at the next start, which a consumable must be able to take.
                Log.Error($"Store: {transactionId} was {what} but the file {PendingFile.Path} could not be rewritten: {e.Message}");
            }
            Log.Info($"Store: {transactionId} for {record.ProductId} {what}.");
        }
    }

    private void Restore(Connection connection, Action<bool>? callback)
    {
        Post(() =>
        {
            PendingPurchase[] snapshot;
            lock (_gate) snapshot = LoadedPending().Where(p => p.State == PendingState.Purchased).ToArray();
            foreach (var record in snapshot)
            {
                try { Deliver(connection, record); }
                catch (Exception e) { Log.Unhandled(e); }
            }
            callback?.Invoke(true);
        });
    }

    private void Fail(Connection connection, Product? product, PurchaseFailureReason reason, string message)
    {
        Log.Info($"Store: the purchase of {product?.definition.id ?? "(unknown product)"} failed with {reason}: {message}.");
        Post(() =>
        {
            if (connection.Listener is IDetailedStoreListener detailed)
                detailed.OnPurchaseFailed(product, new PurchaseFailureDescription(product?.definition.id ?? "", reason, message));
            else
                connection.Listener.OnPurchaseFailed(product, reason);
        });
    }

    // ---- plumbing ------------------------------------------------------------------------

    /// <summary>The pending list, read from disk on first use. Call under <see cref="_gate"/>.</summary>
    private List<PendingPurchase> LoadedPending() => _pending ??= PendingFile.Load();

    /// <summary>Runs <paramref name="work"/> on the main thread later; dropped once the store is stopped.</summary>
    private void Post(Action work) => _host.Queue.Post(() =>
    {
        if (_disposed) return;
        try { work(); }
        catch (Exception e) { Log.Unhandled(e); }
    });

    private void ThrowIfDisposed()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(DesktopStore), "The store service has been stopped.");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (_gate)
        {
            foreach (var t in _deferredTimers.Values) t.Dispose();
            _deferredTimers.Clear();
        }
        var question = _question;
        _question = null;
        _openFlow = 0;
        if (question != null && !_host.IsDisposed && _host.Queue.IsMainThread) question.Close();
    }

    /// <summary>One initialization: its listener and products; the controller and extensions handed to the app.</summary>
    private sealed class Connection(DesktopStore store, IStoreListener listener, ProductCollection products, Action<Product>? deferredListener)
        : IStoreController, IExtensionProvider, IGooglePlayStoreExtensions
    {
        public IStoreListener Listener { get; } = listener;
        public ProductCollection Products { get; } = products;
        public Action<Product>? DeferredListener { get; } = deferredListener;

        ProductCollection IStoreController.products => Products;

        public void InitiatePurchase(Product? product) => store.InitiatePurchase(this, product);

        public void InitiatePurchase(string productId) => store.InitiatePurchase(this, Products.WithID(productId));

        public void ConfirmPendingPurchase(Product? product) => store.Confirm(product);

        public T? GetExtension<T>() where T : class, IStoreExtension => this as T;

        public void RestoreTransactions(Action<bool>? callback) => store.Restore(this, callback);
    }
}
