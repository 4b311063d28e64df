using Engine;

namespace Platform.SystemUI;

/// <summary>The kinds of dialog a page's script opens.</summary>
public enum PageDialogKind
{
    /// <summary><c>alert(message)</c>: one button; the script goes on when it is closed.</summary>
    Alert,

    /// <summary><c>confirm(message)</c>: OK gives true, Cancel (or Escape) false.</summary>
    Confirm,

    /// <summary><c>prompt(message, default)</c>: a text field filled with the default; OK gives its text, Cancel null.</summary>
    Prompt,

    /// <summary>A <c>beforeunload</c> handler asked whether the player really leaves (or reloads) the page.</summary>
    BeforeUnload,
}

/// <summary>One dialog the page asked for: its kind, its text, the prompt's default and the origin of the frame that asked.</summary>
/// <param name="IsReload">For <see cref="PageDialogKind.BeforeUnload"/>: the page is being reloaded rather than left.</param>
public sealed record PageDialogRequest(PageDialogKind Kind, string Message, string DefaultText, string Origin, bool IsReload = false);

/// <summary>
/// The player's answer: whether they accepted (OK, Leave, Reload) and, for a prompt, the text of
/// the field; <see cref="StopDialogs"/> when they also asked that this page open no more dialogs.
/// </summary>
public readonly record struct PageDialogAnswer(bool Accept, string? Text, bool StopDialogs)
{
    /// <summary>
    /// How a dialog of <paramref name="kind"/> is answered when the player stopped the page's
    /// dialogs: as browsers do, an alert is closed, a confirm and a prompt are cancelled, and
    /// leaving the page is not held up.
    /// </summary>
    public static PageDialogAnswer Suppressed(PageDialogKind kind) =>
        new(kind is PageDialogKind.Alert or PageDialogKind.BeforeUnload, null, false);
}

/// <summary>The dialogs' texts in the player's language (Chromium's own wording).</summary>
public static class PageDialogTexts
{
    public static string OkLabel => PlayerLanguage.Pick("OK", "OK");
    public static string CancelLabel => PlayerLanguage.Pick("Cancel", "キャンセル");
    public static string LeaveLabel => PlayerLanguage.Pick("Leave", "離れる");
    public static string ReloadLabel => PlayerLanguage.Pick("Reload", "再読み込み");
    public static string StopLabel => PlayerLanguage.Pick("Don't let this page create more dialogs", "このページでこれ以上ダイアログを表示しない");
    public static string LeaveTitle => PlayerLanguage.Pick("Leave site?", "このサイトを離れますか？");
    public static string ReloadTitle => PlayerLanguage.Pick("Reload site?", "このサイトを再読み込みしますか？");
    public static string UnsavedMessage => PlayerLanguage.Pick("Changes that you made may not be saved.", "行った変更が保存されない可能性があります。");

    /// <summary>The title that names who asks: "127.0.0.1:5173 says" (the origin without its scheme).</summary>
    public static string Says(string origin)
    {
        var host = origin;
        var scheme = host.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0) host = host[(scheme + 3)..];
        if (string.IsNullOrEmpty(host)) host = PlayerLanguage.Pick("This page", "このページ");
        return PlayerLanguage.Pick($"{host} says", $"{host} の内容");
    }
}

/// <summary>
/// Whether a page opens dialogs in a loop. Each dialog's opening is counted; from the
/// <see cref="Threshold"/>th opened within <see cref="Window"/> on, the dialog offers the player
/// to stop this page's dialogs. Once stopped, the page's dialogs are answered without being shown
/// until its next document. Not thread-safe: one page's dialogs come one at a time.
/// </summary>
public sealed class PageDialogFlood
{
    private readonly Queue<double> _openings = new();

    public PageDialogFlood(double windowSeconds = 10, int threshold = 3)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threshold, 1);
        Window = windowSeconds;
        Threshold = threshold;
    }

    /// <summary>Seconds over which openings are counted.</summary>
    public double Window { get; }

    /// <summary>The opening within <see cref="Window"/> that first offers to stop the dialogs.</summary>
    public int Threshold { get; }

    /// <summary>The player stopped this page's dialogs.</summary>
    public bool Stopped { get; private set; }

    /// <summary>A dialog opens at <paramref name="now"/> (seconds): true when it offers to stop the page's dialogs.</summary>
    public bool Opening(double now)
    {
        while (_openings.Count > 0 && now - _openings.Peek() > Window) _openings.Dequeue();
        _openings.Enqueue(now);
        return _openings.Count >= Threshold;
    }

    /// <summary>The player asked for no more dialogs from this page.</summary>
    public void Stop() => Stopped = true;

    /// <summary>The page shows a new document: its count starts again and its dialogs are shown again.</summary>
    public void NewDocument()
    {
        _openings.Clear();
        Stopped = false;
    }
}
