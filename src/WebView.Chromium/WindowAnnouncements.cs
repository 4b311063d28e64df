using System.Text.Json;

namespace WebView.Chromium;

/// <summary>
/// Windows a page opens, as the browser announces them. The full browser's pop-up blocker refuses
/// a window opened without the user's gesture; the headless shell has no pop-up blocker and opens
/// every one. So the view judges each window itself: the browser announces every window a frame
/// opens (Page.windowOpen, with whether the opening frame had the user's gesture;
/// <see href="https://chromedevtools.github.io/devtools-protocol/tot/Page/#event-windowOpen">DevTools protocol</see>)
/// on that frame's session just before the new page attaches, paused. A window announced without
/// a gesture is closed before it runs. The page's own window.open returns null without a gesture
/// (the page script), as with the blocker.
/// </summary>
/// <remarks>Thread: the protocol thread announces, the browser's attaching of targets asks; one lock guards both.</remarks>
internal sealed class WindowAnnouncements
{
    /// <summary>How long a window's page may wait for its announcement; one never announced is refused.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    private readonly object _windowGate = new();
    private bool? _announcedGesture;
    private TaskCompletionSource<bool>? _announcementWaiter;

    /// <summary>Runs on the protocol thread for every Page.windowOpen of this view's page or of its frames.</summary>
    public void NoteWindowOpen(JsonElement data)
    {
        var gesture = data.ValueKind == JsonValueKind.Object &&
            data.TryGetProperty("userGesture", out var value) && value.ValueKind == JsonValueKind.True;
        TaskCompletionSource<bool>? waiter;
        lock (_windowGate)
        {
            waiter = _announcementWaiter;
            _announcementWaiter = null;
            // Only the latest counts: an announced window the browser itself refused never attaches.
            _announcedGesture = waiter is null ? gesture : null;
        }
        waiter?.TrySetResult(gesture);
    }

    /// <summary>
    /// Whether the window announced last came on a gesture, or null when none is announced; the
    /// announcement is used up. Called on the protocol thread as a window's page attaches, so it
    /// reads the announcement of that very window.
    /// </summary>
    public bool? TakeWindowGesture()
    {
        lock (_windowGate)
        {
            var gesture = _announcedGesture;
            _announcedGesture = null;
            return gesture;
        }
    }

    /// <summary>Waits for the next window's announcement; false when none comes in time.</summary>
    public async Task<bool> NextWindowGestureAsync(TimeSpan patience)
    {
        Task<bool> next;
        lock (_windowGate)
        {
            if (_announcedGesture is { } announced)
            {
                _announcedGesture = null;
                return announced;
            }
            _announcementWaiter ??= new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            next = _announcementWaiter.Task;
        }
        try
        {
            return await next.WaitAsync(patience).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            lock (_windowGate)
            {
                if (_announcementWaiter?.Task == next)
                    _announcementWaiter = null;
            }
            return false;
        }
    }
}
