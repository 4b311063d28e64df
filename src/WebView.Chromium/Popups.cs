namespace WebView.Chromium;

/// <summary>
/// The pop-ups of a view's page: at most one open at a time (a new one replaces it), each
/// reported opened and closed once, all closed with the page.
/// </summary>
/// <remarks>
/// Thread: the list is guarded by a lock and read from any thread; what changes it and raises
/// <see cref="ChromiumView.PopupOpened"/> or <see cref="ChromiumView.PopupClosed"/> runs on the
/// view's event loop.
/// </remarks>
internal sealed class Popups(ViewEvents events, Action<string> diagnostic)
{
    private readonly object _gate = new();
    private readonly List<ChromiumView> _popups = [];

    /// <summary>Loop: a window the page opened is now a pop-up of the view; one already open is closed.</summary>
    public void Adopt(ChromiumView popup)
    {
        List<ChromiumView> replaced;
        lock (_gate)
        {
            replaced = _popups.Where(p => !p.IsClosed).ToList();
            _popups.Add(popup);
        }
        foreach (var old in replaced)
        {
            _ = old.CloseAsPopupAsync().ContinueWith(
                t => diagnostic($"Chromium: a replaced pop-up could not be closed: {t.Exception?.GetBaseException().Message}"),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
        events.Opened(popup);
    }

    /// <summary>Loop: a pop-up closed.</summary>
    public void Gone(ChromiumView popup)
    {
        bool known;
        lock (_gate)
            known = _popups.Remove(popup);
        if (known)
            events.Closed(popup);
    }

    /// <summary>Loop: the page is gone, and its pop-ups with it.</summary>
    public void CloseWithPage()
    {
        foreach (var popup in TakeAll())
            events.Closed(popup);
    }

    /// <summary>Closes every pop-up that is still open; each is reported closed as its page ends.</summary>
    public async Task CloseOpenAsync()
    {
        List<ChromiumView> open;
        lock (_gate)
            open = _popups.Where(p => !p.IsClosed).ToList();
        foreach (var popup in open)
            await popup.CloseAsPopupAsync().ConfigureAwait(false);
    }

    /// <summary>The view is disposed: so is every pop-up.</summary>
    public async Task DisposeAllAsync()
    {
        List<ChromiumView> all;
        lock (_gate)
            all = [.. _popups];
        foreach (var popup in all)
            await popup.DisposeAsync().ConfigureAwait(false);
    }

    private List<ChromiumView> TakeAll()
    {
        lock (_gate)
        {
            List<ChromiumView> all = [.. _popups];
            _popups.Clear();
            return all;
        }
    }
}
