namespace Platform.Store;

/// <summary>How the store answers an initialization.</summary>
public enum StoreInitAnswer
{
    /// <summary>As the catalogue says: initialized, or failed when no registered product is offered.</summary>
    Catalogue,

    /// <summary>Fails with <see cref="StoreTestControl.InitFailureReason"/>.</summary>
    Fail,

    /// <summary>Holds the answer until <see cref="StoreTestControl.ReleaseHeldInitializations"/>; never answers without it.</summary>
    Hold,
}

/// <summary>How the store answers a purchase.</summary>
public enum StorePurchaseAnswer
{
    /// <summary>The purchase sheet asks the player.</summary>
    Sheet,

    /// <summary>Paid at once, as if Buy was pressed.</summary>
    Succeed,

    /// <summary>Cancelled, as if Cancel was pressed ("UserCancelled").</summary>
    Cancel,

    /// <summary>Fails with <see cref="StoreTestControl.PurchaseFailureReason"/>.</summary>
    Fail,

    /// <summary>Paid later, as if Pay later was pressed.</summary>
    Defer,
}

/// <summary>
/// Answers that tests and development runs choose for the desktop store, in place of the
/// catalogue and the purchase sheet. Read when an initialization or purchase starts; safe to
/// set from any thread. <see cref="Reset"/> brings back the ordinary behaviour.
/// </summary>
public static class StoreTestControl
{
    private static readonly object Gate = new();
    private static readonly List<Action> Held = new();
    private static StoreInitAnswer _initAnswer;
    private static InitializationFailureReason _initFailureReason;
    private static StorePurchaseAnswer _purchaseAnswer;
    private static PurchaseFailureReason _purchaseFailureReason = PurchaseFailureReason.Unknown;

    public static StoreInitAnswer InitAnswer
    {
        get { lock (Gate) return _initAnswer; }
        set { lock (Gate) _initAnswer = value; }
    }

    public static InitializationFailureReason InitFailureReason
    {
        get { lock (Gate) return _initFailureReason; }
        set { lock (Gate) _initFailureReason = value; }
    }

    public static StorePurchaseAnswer PurchaseAnswer
    {
        get { lock (Gate) return _purchaseAnswer; }
        set { lock (Gate) _purchaseAnswer = value; }
    }

    public static PurchaseFailureReason PurchaseFailureReason
    {
        get { lock (Gate) return _purchaseFailureReason; }
        set { lock (Gate) _purchaseFailureReason = value; }
    }

    /// <summary>Initializations held by <see cref="StoreInitAnswer.Hold"/> that have not been answered.</summary>
    public static int HeldInitializations
    {
        get { lock (Gate) return Held.Count; }
    }

    /// <summary>Lets every held initialization answer as the catalogue says (on the main thread of its store).</summary>
    public static void ReleaseHeldInitializations()
    {
        Action[] release;
        lock (Gate)
        {
            release = Held.ToArray();
            Held.Clear();
        }
        foreach (var r in release) r();
    }

    /// <summary>Back to the catalogue and the sheet; held initializations are dropped unanswered.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _initAnswer = StoreInitAnswer.Catalogue;
            _initFailureReason = InitializationFailureReason.PurchasingUnavailable;
            _purchaseAnswer = StorePurchaseAnswer.Sheet;
            _purchaseFailureReason = PurchaseFailureReason.Unknown;
            Held.Clear();
        }
    }

    internal static void Hold(Action release)
    {
        lock (Gate) Held.Add(release);
    }
}
