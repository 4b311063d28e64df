using Engine;

namespace WebView;

/// <summary>
/// The work a web view gives its page, and the page's scripts. One ordered lane takes loads,
/// reloads, resizes, frame starts and stops, pop-up closes and finally the page's closing: each
/// piece runs once the page exists, after the pieces given before it. Scripts take their place
/// in that lane to start, but are not awaited there (a long script must not hold back loads or
/// input): they run in the page side by side, at most as many at once as the bridge's budget
/// allows, and their results go to the main thread. Threads: the methods are called on the main
/// thread; the lane runs on pool threads; the page becomes known on whatever thread made it.
/// </summary>
internal sealed class PageLanes(Func<bool> beginEvaluation, Action endEvaluation)
{
    private readonly SerialWork _work = new();
    // The page, once made; the work given before that waits for it, in order.
    private readonly TaskCompletionSource<IWebPage> _page = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The page is being made by <paramref name="creation"/>: the work waiting for it goes once it is.</summary>
    public void Made(Task<IWebPage> creation) => creation.ContinueWith(t =>
    {
        if (t.IsCompletedSuccessfully) _page.TrySetResult(t.Result);
        else _page.TrySetException(t.Exception?.InnerExceptions ?? [new OperationCanceledException()]);
    }, TaskScheduler.Default);

    /// <summary>Runs an operation on the page once it exists, after the operations given before it.</summary>
    public void Run(Func<IWebPage, Task> op, string what)
    {
        var viewTask = _page.Task;
        _work.Run(async () =>
        {
            try
            {
                var view = await viewTask.ConfigureAwait(false);
                await SerialWork.Limit(op(view), what).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (viewTask.IsCanceled)
            {
                // The view was removed before it ever loaded a page: there is nothing to do it on.
            }
            catch (Exception e)
            {
                Log.Error("Web view: " + what + " failed: " + e.Message);
            }
        });
    }

    /// <summary>
    /// Evaluates a script in the page; <paramref name="completion"/> runs on the main thread with
    /// the result as JSON text, or null on failure. When the script throws in the page,
    /// <paramref name="scriptError"/> runs on the main thread, before the completion, with the
    /// page's error text.
    /// </summary>
    public void Evaluate(string script, Action<string?>? completion, Action<string>? scriptError, MainThreadQueue queue)
    {
        var viewTask = _page.Task;
        _work.Run(async () =>
        {
            IWebPage view;
            try
            {
                view = await viewTask.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Info("Web view: script evaluation failed: " + e.Message);
                if (completion != null) queue.Post(() => completion(null));
                return;
            }
            // Not awaited in order with later work: a long script must not hold back loads or input.
            if (!beginEvaluation())
            {
                if (completion != null) queue.Post(() => completion(null));
                return;
            }
            _ = view.EvaluateAsync(script).ContinueWith(t =>
            {
                endEvaluation();
                var result = t.IsCompletedSuccessfully ? t.Result : null;
                // Read whether or not anyone listens: a failure (the page went away meanwhile, say) is seen, never left unobserved.
                var failure = t.Exception?.GetBaseException();
                if (scriptError != null && failure is WebPageScriptException thrown)
                    queue.Post(() => scriptError(thrown.Message));
                else if (failure is not null and not WebPageScriptException)
                    // The page did not take it (no answer in time, the page went away): one line, no trace.
                    Log.Info("Web view: a script for the page was not run: " + failure.Message);
                if (completion != null) queue.Post(() => completion(result));
            }, TaskScheduler.Default);
        });
    }

    /// <summary>
    /// Sends a script to the page one way: nothing of its outcome comes back to the main thread.
    /// When it throws in the page, <paramref name="scriptError"/> runs with the page's error text
    /// on the thread where the page's answer arrives; a script the page did not take (it went
    /// away, it did not answer in time) is one information line.
    /// </summary>
    public void Send(string script, Action<string>? scriptError)
    {
        var viewTask = _page.Task;
        _work.Run(async () =>
        {
            IWebPage view;
            try
            {
                view = await viewTask.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Info("Web view: a script for the page was not run: " + e.Message);
                return;
            }
            // Not awaited in order with later work: a long script must not hold back loads or input.
            if (!beginEvaluation()) return;
            _ = view.EvaluateAsync(script).ContinueWith(t =>
            {
                endEvaluation();
                // Read whether or not anyone listens: a failure is seen, never left unobserved.
                var failure = t.Exception?.GetBaseException();
                if (failure is WebPageScriptException thrown) scriptError?.Invoke(thrown.Message);
                else if (failure != null) Log.Info("Web view: a script for the page was not run: " + failure.Message);
            }, TaskScheduler.Default);
        });
    }

    /// <summary>
    /// The view is gone: the page made by <paramref name="creation"/> is closed after the work
    /// before it; without one, the work waiting for a page is dropped.
    /// </summary>
    public void Close(Task<IWebPage>? creation)
    {
        if (creation == null)
        {
            _page.TrySetCanceled();
            return;
        }
        _work.Run(async () =>
        {
            try { await (await creation.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false); }
            catch (Exception e) { Log.Info("Web view: closing the page failed: " + e.Message); }
        });
    }
}
