using System.Text.Json;

namespace WebView.Chromium;

/// <summary>
/// The page target a view is attached to now, and commands sent to it: an operation waits until
/// the view has a ready page (a relaunch of the browser brings a fresh one), then sends its
/// command (<see href="https://chromedevtools.github.io/devtools-protocol/">DevTools protocol</see>)
/// on that page's session and waits a bounded time for the answer.
/// </summary>
/// <remarks>
/// Thread: any. The ready page is guarded by a lock; the live one is read without.
/// </remarks>
internal sealed class PageTarget(ChromiumView view, TimeSpan commandTimeout)
{
    private readonly object _gate = new();
    private TaskCompletionSource<TargetAttachment> _ready = NewReady();
    private volatile TargetAttachment? _live;

    public TimeSpan CommandTimeout => commandTimeout;

    /// <summary>The page the view is attached to, being set up or ready; null while it has none.</summary>
    public TargetAttachment? Live
    {
        get => _live;
        set => _live = value;
    }

    /// <summary>The page is set up: operations go to it.</summary>
    public void MarkReady(TargetAttachment attachment)
    {
        lock (_gate)
        {
            if (!_ready.TrySetResult(attachment))
            {
                _ready = NewReady();
                _ready.TrySetResult(attachment);
            }
        }
    }

    /// <summary>
    /// The page is gone: operations wait for the next one, or fail with <paramref name="error"/>
    /// when given (no page comes again).
    /// </summary>
    public void MarkGone(Exception? error = null)
    {
        lock (_gate)
        {
            if (_ready.Task.IsCompleted)
                _ready = NewReady();
            if (error is not null)
                _ready.TrySetException(error);
        }
    }

    /// <summary>No page comes again: operations waiting, and any later ones, fail with <paramref name="error"/>.</summary>
    public void End(Exception error)
    {
        lock (_gate)
            _ready.TrySetException(error);
    }

    public async Task<TargetAttachment> ReadyAsync()
    {
        ObjectDisposedException.ThrowIf(view.IsDisposed, view);
        Task<TargetAttachment> ready;
        lock (_gate)
            ready = _ready.Task;
        try
        {
            // A relaunch of the browser may take a while; it never takes longer than this.
            return await ready.WaitAsync(commandTimeout * 6).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new ChromiumTimeoutException($"The page was not ready within {(commandTimeout * 6).TotalSeconds:0} s.");
        }
    }

    public async Task<JsonElement> SendAsync(string method, object? args = null)
    {
        var attachment = await ReadyAsync().ConfigureAwait(false);
        return await SendOnAsync(attachment, method, args).ConfigureAwait(false);
    }

    public Task<JsonElement> SendOnAsync(TargetAttachment attachment, string method, object? args = null)
        => SendOnAsync(attachment, method, args, commandTimeout);

    /// <summary>
    /// Sends one command and waits at most <paramref name="timeout"/> for its answer. A command
    /// given up on is left to end on its own; how it ends is observed, never an unobserved fault.
    /// </summary>
    public static async Task<JsonElement> SendOnAsync(TargetAttachment attachment, string method, object? args, TimeSpan timeout)
    {
        Task<JsonElement?>? sent = null;
        try
        {
            sent = attachment.Session.SendAsync(method, args);
            var response = await sent.WaitAsync(timeout).ConfigureAwait(false);
            return response ?? default;
        }
        catch (TimeoutException)
        {
            if (sent is not null)
                _ = Observed(sent);
            throw new ChromiumTimeoutException($"{method} got no answer within {timeout.TotalSeconds:0.#} s.");
        }
        catch (Exception ex) when (ex is not ChromiumException)
        {
            throw new ChromiumException($"{method} failed: {ex.Message}", ex);
        }
    }

    /// <summary>Closes the page's target (Target.closeTarget), waiting a bounded time; the close is reported as the session's end.</summary>
    public Task CloseAsync(TargetAttachment attachment)
        => Observed(attachment.Browser.CloseTargetAsync(attachment.TargetId)).WaitAsync(commandTimeout);

    /// <summary>Lets <paramref name="task"/> end unwatched: a fault it ends with (the protocol's own late time-out, say) is taken as seen.</summary>
    public static T Observed<T>(T task) where T : Task
    {
        task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return task;
    }

    private static TaskCompletionSource<TargetAttachment> NewReady()
        => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
