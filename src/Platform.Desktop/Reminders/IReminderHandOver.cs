namespace Platform.Desktop.Reminders;

/// <summary>
/// Where notifications that must fire after the app has ended are handed over: the app keeps it
/// told of everything it has scheduled, takes back what an earlier run handed over when it
/// starts, and releases it to fire on its own when it ends.
/// </summary>
public interface IReminderHandOver
{
    /// <summary>Which road this is, for the log ("agent", ...).</summary>
    string Road { get; }

    /// <summary>
    /// Everything the app has scheduled now; replaces what it said before. Kept so that it
    /// survives the app's end (also an end the app does not see coming, such as a logout).
    /// Called from any thread, one call at a time.
    /// </summary>
    void Update(IReadOnlyList<ReminderEntry> scheduled);

    /// <summary>
    /// At start: cancels whatever an earlier run handed over (nothing of it fires any more) and
    /// stops what waits to fire it.
    /// </summary>
    void TakeBack();

    /// <summary>The app is ending: what it last said is scheduled is to fire without it.</summary>
    void Release();
}
