namespace WebView;

/// <summary>How the page asked to go somewhere.</summary>
public enum LinkKind
{
    /// <summary>The top frame navigates itself: a plain link, <c>location.href = ...</c>, a form.</summary>
    Navigation,

    /// <summary>A link that opens a new window: <c>target=_blank</c> (or another name), or a click with Ctrl, Shift or the middle button.</summary>
    NewWindowLink,

    /// <summary><c>window.open(url)</c>.</summary>
    ScriptWindow,
}

/// <summary>What becomes of it.</summary>
public enum LinkOutcome
{
    /// <summary>The game's own page: it loads in the web view, as it always has.</summary>
    ShowInView,

    /// <summary>A window of the game's own: shown over the page as the in-window pop-up, with its Close button.</summary>
    ShowAsPopup,

    /// <summary>Handed to the desktop (the URL opener, which starts the player's browser or mail program); the game stays.</summary>
    HandToDesktop,

    /// <summary>Refused: nothing opens, one log line says why.</summary>
    Refuse,
}

/// <summary>
/// Where a link or a window the page asks for goes, from its kind, its address's scheme, whether
/// its origin is one of the game's trusted origins, and whether the player's gesture caused it.
/// The game's own pages stay in the game (a page in the web view, a window as the in-window
/// pop-up); a page of another site opens in the player's default browser, and so does every
/// new-window link, so that the game is never replaced by another site; <c>mailto:</c> goes to the
/// mail program. Nothing leaves the game without the player's gesture, and every other scheme
/// (<c>tel:</c>, <c>javascript:</c>, <c>file:</c>, an app's own scheme) is refused, as the URL
/// opener refuses it too.
/// </summary>
public static class LinkPolicy
{
    public static LinkOutcome Decide(LinkKind kind, string url, bool trustedOrigin, bool gesture)
    {
        var scheme = SchemeOf(url);
        if (scheme is "mailto")
            return gesture ? LinkOutcome.HandToDesktop : LinkOutcome.Refuse;
        if (scheme is not ("http" or "https"))
            return LinkOutcome.Refuse;
        return kind switch
        {
            LinkKind.Navigation when trustedOrigin => LinkOutcome.ShowInView,
            LinkKind.ScriptWindow when trustedOrigin => gesture ? LinkOutcome.ShowAsPopup : LinkOutcome.Refuse,
            _ => gesture ? LinkOutcome.HandToDesktop : LinkOutcome.Refuse,
        };
    }

    /// <summary>A sentence for the log saying what was done with <paramref name="url"/> and why.</summary>
    public static string Describe(LinkOutcome outcome, LinkKind kind, bool gesture) => outcome switch
    {
        LinkOutcome.HandToDesktop => "handed to the desktop's handler; the game stays",
        LinkOutcome.Refuse when !gesture => $"refused: a {Name(kind)} without the player's gesture does not leave the game",
        LinkOutcome.Refuse => $"refused: a {Name(kind)} of this scheme is not handed to the desktop",
        LinkOutcome.ShowAsPopup => "shown as the game's pop-up",
        _ => "shown in the web view",
    };

    private static string Name(LinkKind kind) => kind switch
    {
        LinkKind.Navigation => "navigation",
        LinkKind.NewWindowLink => "new-window link",
        _ => "window",
    };

    private static string SchemeOf(string url)
    {
        var colon = url.IndexOf(':');
        return colon <= 0 ? "" : url[..colon].Trim().ToLowerInvariant();
    }
}
