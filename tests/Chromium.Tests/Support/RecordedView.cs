/*
 * Turns a view's callbacks into one ordered list of text events that tests can wait for and
 * compare. The constructor subscribes to the view, its handlers append through Add, and
 * WaitForAsync scans the list and sleeps until Add signals a change. The list and the current
 * signal are guarded by the same lock, so no event is lost between a scan and the wait after it. A
 * test that waits for the effect of an action takes the event count first, as LoadAsync does,
 * because an older event would otherwise match.
 */
using System.Text.Json;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests.Support;

/// <summary>One event a view raised, with its values as text.</summary>
public sealed record ViewEvent(string Kind, params string[] Values)
{
    public override string ToString() => Kind + "(" + string.Join(", ", Values) + ")";

    /// <summary>
    /// The generated record equality would compare the Values arrays by reference; comparing
    /// elements makes two separately built events with the same text equal.
    /// </summary>
    public bool Equals(ViewEvent? other) => other is not null && Kind == other.Kind && Values.SequenceEqual(other.Values);

    /// <summary>
    /// Hashing just the number of values still agrees with Equals, since equal events have equally
    /// many; different texts may collide.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, Values.Length);
}

/// <summary>
/// A view and everything it reported, in order. Waits are generous (30 s) and end as soon as the
/// awaited event is there.
/// </summary>
public sealed class RecordedView : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly List<ViewEvent> _events = [];
    private readonly object _gate = new();
    /// <summary>
    /// Continuations run asynchronously so that a waiter does not resume inside Add while the lock
    /// is held.
    /// </summary>
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public RecordedView(ChromiumView view)
    {
        View = view;
        view.PageStarted += url => Add("started", url);
        view.PageFinished += (status, url) => Add("finished", status.ToString(), url);
        view.PageError += (code, message) => Add("error", code.ToString(), message);
        view.MessageFromOrigin += (_, url) => Add("message", url);
        view.UntrustedMessage += (origin, url) => Add("untrusted", origin, url);
        view.MessageRejected += (origin, length) => Add("rejected", origin, length);
        // The popup is stored before its event is added, so a test that awaited popupOpened finds
        // it in Popups.
        view.PopupOpened += popup => { Popups.Add(popup); Add("popupOpened"); };
        view.PopupClosed += _ => Add("popupClosed");
        view.ContentProcessTerminated += () => Add("terminated");
    }

    public ChromiumView View { get; }
    public List<ChromiumView> Popups { get; } = [];

    public IReadOnlyList<ViewEvent> Events
    {
        get { lock (_gate) return [.. _events]; }
    }

    public void Add(string kind, params string[] values)
    {
        lock (_gate)
        {
            _events.Add(new ViewEvent(kind, values));
            // Completes the signal that current waiters hold, then installs a fresh one for the
            // next event.
            _changed.TrySetResult();
            _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    /// <summary>Waits for the first event (counting from index <paramref name="from"/>) that matches.</summary>
    public async Task<ViewEvent> WaitForAsync(Func<ViewEvent, bool> match, int from = 0, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Patience);
        while (true)
        {
            Task changed;
            lock (_gate)
            {
                var found = _events.Skip(from).FirstOrDefault(match);
                if (found is not null)
                    return found;
                // Taken under the same lock as the scan: an event added right after it completes
                // this very task.
                changed = _changed.Task;
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
                throw new TimeoutException("Awaited event did not come. Events so far: " + string.Join("; ", Events));
            // Which task won does not matter: the loop scans again, so an event that came just
            // before the deadline is still found.
            await Task.WhenAny(changed, Task.Delay(left));
        }
    }

    public Task<ViewEvent> WaitForAsync(string kind, int from = 0) => WaitForAsync(e => e.Kind == kind, from);

    /// <summary>Loads a page and waits until it has finished (or failed).</summary>
    public async Task<ViewEvent> LoadAsync(string url)
    {
        var from = Events.Count;
        await View.LoadUrlAsync(url);
        return await WaitForAsync(e => e.Kind is "finished" or "error", from);
    }

    /// <summary>Evaluates until the script yields the expected JSON value (state the page reaches by itself).</summary>
    public async Task<string?> EvaluateUntilAsync(string script, Func<string?, bool> done)
    {
        var deadline = DateTime.UtcNow + Patience;
        string? last;
        while (true)
        {
            last = await View.EvaluateAsync(script);
            if (done(last))
                return last;
            // Checked after an evaluation, so the script runs at least once.
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"'{script}' still gives {last ?? "undefined"}");
            await Task.Delay(50);
        }
    }

    public static string? Text(string? json) => json is null ? null : JsonSerializer.Deserialize<string>(json);

    public ValueTask DisposeAsync() => View.DisposeAsync();
}
