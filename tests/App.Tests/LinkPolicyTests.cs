/*
 * Checks LinkPolicy as a pure decision: kind of link, address, trust and gesture go in, and an
 * outcome comes out. One theory runs the rows of Table through Decide, and the other checks that
 * Describe gives a reason that fits the outcome and the gesture.
 */
using WebView;

/// <summary>The table of link kinds × scheme and origin × gesture → what happens.</summary>
public class LinkPolicyTests
{
    /// <summary>
    /// The addresses do not make an origin trusted by themselves. Trust is a separate argument,
    /// which the rows set to true for this one and false for the other.
    /// </summary>
    private const string Game = "https://game.example/mypage";
    private const string Foreign = "https://other.example/news";

    /// <summary>
    /// With a gesture, the same trusted address ends in three ways: navigation stays in the view, a
    /// new-window link goes to the desktop and a script window becomes a popup. Without one,
    /// trusted navigation is the sole case that is not refused. Among the other schemes mailto
    /// alone is handed out, in either letter case and with a gesture; an empty address is refused.
    /// </summary>
    public static TheoryData<LinkKind, string, bool, bool, LinkOutcome> Table => new()
    {
        // kind, address, the origin is trusted, the player's gesture, outcome
        { LinkKind.Navigation, Game, true, true, LinkOutcome.ShowInView },
        { LinkKind.Navigation, Game, true, false, LinkOutcome.ShowInView },
        { LinkKind.Navigation, Foreign, false, true, LinkOutcome.HandToDesktop },
        { LinkKind.Navigation, Foreign, false, false, LinkOutcome.Refuse },
        { LinkKind.NewWindowLink, Game, true, true, LinkOutcome.HandToDesktop },
        { LinkKind.NewWindowLink, Game, true, false, LinkOutcome.Refuse },
        { LinkKind.NewWindowLink, Foreign, false, true, LinkOutcome.HandToDesktop },
        { LinkKind.NewWindowLink, Foreign, false, false, LinkOutcome.Refuse },
        { LinkKind.ScriptWindow, Game, true, true, LinkOutcome.ShowAsPopup },
        { LinkKind.ScriptWindow, Game, true, false, LinkOutcome.Refuse },
        { LinkKind.ScriptWindow, Foreign, false, true, LinkOutcome.HandToDesktop },
        { LinkKind.ScriptWindow, Foreign, false, false, LinkOutcome.Refuse },
        { LinkKind.Navigation, "mailto:support@game.example", false, true, LinkOutcome.HandToDesktop },
        { LinkKind.Navigation, "MAILTO:support@game.example", false, true, LinkOutcome.HandToDesktop },
        { LinkKind.NewWindowLink, "mailto:support@game.example", false, true, LinkOutcome.HandToDesktop },
        { LinkKind.Navigation, "mailto:support@game.example", false, false, LinkOutcome.Refuse },
        { LinkKind.Navigation, "tel:+81312345678", false, true, LinkOutcome.Refuse },
        { LinkKind.Navigation, "tel:+81312345678", false, false, LinkOutcome.Refuse },
        { LinkKind.Navigation, "line://msg/text/hi", false, true, LinkOutcome.Refuse },
        { LinkKind.Navigation, "line://msg/text/hi", false, false, LinkOutcome.Refuse },
        { LinkKind.Navigation, "javascript:alert(1)", false, true, LinkOutcome.Refuse },
        { LinkKind.ScriptWindow, "file:///etc/passwd", false, true, LinkOutcome.Refuse },
        { LinkKind.NewWindowLink, "tarne://open?panel=shop", false, true, LinkOutcome.Refuse },
        { LinkKind.Navigation, "", false, true, LinkOutcome.Refuse },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_link_goes_where_the_table_says(LinkKind kind, string url, bool trusted, bool gesture, LinkOutcome outcome)
        => Assert.Equal(outcome, LinkPolicy.Decide(kind, url, trusted, gesture));

    /// <summary>
    /// The first two rows share the outcome Refuse and differ in the gesture alone: without it the
    /// text blames the missing gesture, with it the scheme.
    /// </summary>
    [Theory]
    [InlineData(LinkOutcome.Refuse, false, "without the player's gesture")]
    [InlineData(LinkOutcome.Refuse, true, "of this scheme")]
    [InlineData(LinkOutcome.HandToDesktop, true, "the game stays")]
    public void The_log_says_why(LinkOutcome outcome, bool gesture, string part)
        => Assert.Contains(part, LinkPolicy.Describe(outcome, LinkKind.Navigation, gesture));
}
