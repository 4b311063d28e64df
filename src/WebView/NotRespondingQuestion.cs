using Engine;
using Platform.SystemUI;

namespace WebView;

/// <summary>
/// Asks the player, as browsers do, whether to wait for a page that answers nothing or to
/// reload it. Reloading replaces the page as a renderer crash does, so the page's host recovers
/// it the way it recovers from a crash. Main thread: the question shown is asked, answered and
/// withdrawn there.
/// </summary>
internal sealed class NotRespondingQuestion
{
    // The question shown to the player, while it is open.
    private PageNotRespondingDialog? _question;

    /// <summary>Asks about <paramref name="page"/>, unless the question is open already.</summary>
    public void Ask(IWebPage page, MainThreadQueue queue)
    {
        if (_question != null) return;
        PageNotRespondingDialog? asked = null;
        void Answered() => queue.Post(() => { if (_question == asked) _question = null; });
        asked = PageNotRespondingDialog.Show(
            onWait: () =>
            {
                Log.Info("Web view: the player chose to wait for the page.");
                page.KeepWaiting();
                Answered();
            },
            onReload: () =>
            {
                Log.Info("Web view: the player chose to reload the page.");
                _ = PageInput.Safe(page.ReplaceAsync());
                Answered();
            });
        _question = asked;
    }

    /// <summary>The page answers again, or is gone: the question is void.</summary>
    public void Withdraw()
    {
        _question?.Withdraw();
        _question = null;
    }
}
