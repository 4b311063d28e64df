using Platform.Store;

/// <summary>How the scripted answerer answers an initialization.</summary>
public enum StoreInitAnswer
{
    /// <summary>As the catalogue says: initialized, or failed when no registered product is offered.</summary>
    Catalogue,

    /// <summary>Fails with <see cref="ScriptedStoreAnswerer.InitFailureReason"/>.</summary>
    Fail,

    /// <summary>Holds the answer until <see cref="ScriptedStoreAnswerer.ReleaseHeldInitializations"/>; never answers without it.</summary>
    Hold,
}

/// <summary>How the scripted answerer answers a purchase.</summary>
public enum StorePurchaseAnswer
{
    /// <summary>The purchase sheet asks the player.</summary>
    Sheet,

    /// <summary>Paid at once, as if Buy was pressed.</summary>
    Succeed,

    /// <summary>Cancelled, as if Cancel was pressed ("UserCancelled").</summary>
    Cancel,

    /// <summary>Fails with <see cref="ScriptedStoreAnswerer.PurchaseFailureReason"/>.</summary>
    Fail,

    /// <summary>Paid later, as if Pay later was pressed.</summary>
    Defer,
}

/// <summary>
/// The store's answerer as a test scripts it: the answers are read when an initialization or a
/// purchase starts, and can be changed from any thread. Unchanged, it answers as the player does:
/// with the catalogue and the purchase sheet.
/// </summary>
public sealed class ScriptedStoreAnswerer : IStoreAnswerer
{
    private readonly object _gate = new();
    private readonly List<StoreInitialization> _held = new();
    private readonly IStoreAnswerer _player = new PurchaseSheetAnswerer();
    private StoreInitAnswer _initAnswer;
    private InitializationFailureReason _initFailureReason;
    private StorePurchaseAnswer _purchaseAnswer;
    private PurchaseFailureReason _purchaseFailureReason = PurchaseFailureReason.Unknown;
    private int _initializations;

    public StoreInitAnswer InitAnswer
    {
        get { lock (_gate) return _initAnswer; }
        set { lock (_gate) _initAnswer = value; }
    }

    public InitializationFailureReason InitFailureReason
    {
        get { lock (_gate) return _initFailureReason; }
        set { lock (_gate) _initFailureReason = value; }
    }

    public StorePurchaseAnswer PurchaseAnswer
    {
        get { lock (_gate) return _purchaseAnswer; }
        set { lock (_gate) _purchaseAnswer = value; }
    }

    public PurchaseFailureReason PurchaseFailureReason
    {
        get { lock (_gate) return _purchaseFailureReason; }
        set { lock (_gate) _purchaseFailureReason = value; }
    }

    /// <summary>How many initializations the stores answered by this answerer have started.</summary>
    public int Initializations => Volatile.Read(ref _initializations);

    /// <summary>Initializations held by <see cref="StoreInitAnswer.Hold"/> that have not been answered.</summary>
    public int HeldInitializations
    {
        get { lock (_gate) return _held.Count; }
    }

    /// <summary>Lets every held initialization answer as the catalogue says.</summary>
    public void ReleaseHeldInitializations()
    {
        StoreInitialization[] release;
        lock (_gate)
        {
            release = _held.ToArray();
            _held.Clear();
        }
        foreach (var r in release) r.Proceed();
    }

    public void Initialize(StoreInitialization initialization)
    {
        Interlocked.Increment(ref _initializations);
        switch (InitAnswer)
        {
            case StoreInitAnswer.Fail:
                initialization.Fail(InitFailureReason, "initialization failure chosen by the test");
                break;
            case StoreInitAnswer.Hold:
                lock (_gate) _held.Add(initialization);
                break;
            default:
                _player.Initialize(initialization);
                break;
        }
    }

    public IPurchaseQuestion Ask(Product product, Action<PurchaseAnswer> answer)
    {
        switch (PurchaseAnswer)
        {
            case StorePurchaseAnswer.Succeed: answer(Platform.Store.PurchaseAnswer.Buy); return null;
            case StorePurchaseAnswer.Cancel: answer(Platform.Store.PurchaseAnswer.Cancel); return null;
            case StorePurchaseAnswer.Defer: answer(Platform.Store.PurchaseAnswer.PayLater); return null;
            case StorePurchaseAnswer.Fail:
                answer(Platform.Store.PurchaseAnswer.Fail(PurchaseFailureReason, "purchase failure chosen by the test"));
                return null;
            default:
                return _player.Ask(product, answer);
        }
    }
}
