namespace Platform.Store;

/// <summary>
/// The player's side of the desktop store: it answers every initialization and every purchase
/// the store is asked for. The player's answerer is <see cref="PurchaseSheetAnswerer"/>: an
/// initialization goes on at once with the catalogue, and a purchase is asked on the purchase
/// sheet. A store is given its answerer through <see cref="DesktopStoreOptions.Answerer"/>.
/// </summary>
public interface IStoreAnswerer
{
    /// <summary>
    /// An initialization has started. The answerer lets it go on with the catalogue
    /// (<see cref="StoreInitialization.Proceed"/>) or fails it (<see cref="StoreInitialization.Fail"/>),
    /// at once or later, from any thread. An initialization that is never answered never answers
    /// the app, as a store that never replies.
    /// </summary>
    void Initialize(StoreInitialization initialization);

    /// <summary>
    /// A purchase of <paramref name="product"/> waits for the player's answer. The answerer calls
    /// <paramref name="answer"/> once, at once or later, from any thread (the store takes the answer
    /// to the main thread). Called on the main thread. Returns what is on screen for the question
    /// (closed by the store when it stops before an answer came), or null when nothing is.
    /// </summary>
    IPurchaseQuestion? Ask(Product product, Action<PurchaseAnswer> answer);
}

/// <summary>A purchase question on screen, such as the purchase sheet.</summary>
public interface IPurchaseQuestion
{
    /// <summary>True until the question was answered or closed.</summary>
    bool IsOpen { get; }

    /// <summary>Takes the question off the screen without an answer.</summary>
    void Close();
}

/// <summary>What a purchase ends in, as the player answered it.</summary>
public enum PurchaseAnswerKind
{
    /// <summary>Paid at once.</summary>
    Buy,

    /// <summary>To be paid later, outside the app.</summary>
    PayLater,

    /// <summary>Not paid: the purchase fails with <see cref="PurchaseAnswer.FailureReason"/>.</summary>
    Fail,
}

/// <summary>The answer to one purchase question.</summary>
public readonly record struct PurchaseAnswer(PurchaseAnswerKind Kind, PurchaseFailureReason FailureReason, string Message)
{
    public static PurchaseAnswer Buy { get; } = new(PurchaseAnswerKind.Buy, PurchaseFailureReason.Unknown, "");

    public static PurchaseAnswer PayLater { get; } = new(PurchaseAnswerKind.PayLater, PurchaseFailureReason.Unknown, "");

    /// <summary>The player cancelled: "UserCancelled".</summary>
    public static PurchaseAnswer Cancel { get; } = new(PurchaseAnswerKind.Fail, PurchaseFailureReason.UserCancelled, "the player cancelled");

    public static PurchaseAnswer Fail(PurchaseFailureReason reason, string message) =>
        new(PurchaseAnswerKind.Fail, reason, string.IsNullOrEmpty(message) ? reason.ToString() : message);
}

/// <summary>
/// One initialization as its answerer sees it: the registered products, and the two ways to
/// answer. Only the first answer counts; any thread.
/// </summary>
public sealed class StoreInitialization
{
    private readonly Action _proceed;
    private readonly Action<InitializationFailureReason, string> _fail;
    private int _answered;

    internal StoreInitialization(IReadOnlyList<ProductDefinition> products, Action proceed, Action<InitializationFailureReason, string> fail)
    {
        Products = products;
        _proceed = proceed;
        _fail = fail;
    }

    /// <summary>The products the app registered, in registration order.</summary>
    public IReadOnlyList<ProductDefinition> Products { get; }

    /// <summary>The store reads its catalogue and answers the app with what it offers.</summary>
    public void Proceed()
    {
        if (Interlocked.Exchange(ref _answered, 1) == 0) _proceed();
    }

    /// <summary>The initialization fails with <paramref name="reason"/>; <paramref name="message"/> goes with it to the app.</summary>
    public void Fail(InitializationFailureReason reason, string message)
    {
        if (Interlocked.Exchange(ref _answered, 1) == 0) _fail(reason, message ?? "");
    }
}
