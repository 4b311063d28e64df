using Engine;

namespace Platform.SystemUI;

/// <summary>
/// The system's question about a page that answers nothing, as browsers ask it: wait for the
/// page, or reload it. A system alert dialog in the player's language; the back key and a click
/// outside its card mean wait. Its answer runs on the system UI thread.
/// </summary>
public sealed class PageNotRespondingDialog
{
    public static string Title => PlayerLanguage.Pick("The page is not responding", "ページが応答していません");
    public static string Message => PlayerLanguage.Pick("The game has stopped answering. You can wait for it or reload it.",
        "ゲームが応答していません。このまま待つか、再読み込みしてください。");
    public static string WaitLabel => PlayerLanguage.Pick("Wait", "待つ");
    public static string ReloadLabel => PlayerLanguage.Pick("Reload", "再読み込み");

    // Both touched on the system UI thread only, where the dialog is shown, so a withdrawal
    // always comes after the showing it withdraws.
    private AlertDialog? _dialog;
    private bool _withdrawn;

    private PageNotRespondingDialog() { }

    /// <summary>Asks the player (any thread of a running host); <paramref name="onWait"/> or <paramref name="onReload"/> runs once with their answer.</summary>
    public static PageNotRespondingDialog Show(Action onWait, Action onReload)
    {
        ArgumentNullException.ThrowIfNull(onWait);
        ArgumentNullException.ThrowIfNull(onReload);
        var activity = Activity.Current;
        var asked = new PageNotRespondingDialog();
        SystemUiThread.Post(() =>
        {
            if (asked._withdrawn) return;
            asked._dialog = new AlertDialog.Builder(activity)
                .SetTitle(Title)
                .SetMessage(Message)
                .SetCancelable(true)
                .SetNegativeButton(WaitLabel, DialogListeners.OnClick(_ => onWait()))
                .SetPositiveButton(ReloadLabel, DialogListeners.OnClick(_ => onReload()))
                .SetOnCancelListener(DialogListeners.OnCancel(onWait))
                .Show();
        });
        return asked;
    }

    /// <summary>Takes the question away unanswered (the page answers again, or is gone); any thread.</summary>
    public void Withdraw() => SystemUiThread.Post(() =>
    {
        _withdrawn = true;
        _dialog?.Dismiss();
    });
}
