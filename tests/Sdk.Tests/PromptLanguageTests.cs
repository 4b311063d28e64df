/*
 * Opens the notification permission prompt under a Japanese, an English and the invariant culture,
 * compares its labels and title, and then grants through the translated button. The culture is set
 * before the host starts and restored after the host is disposed, so that later tests on the same
 * thread are not affected.
 */
using System.Globalization;
using Platform.SystemUI;

namespace Sdk.Tests;

/// <summary>The permission prompt speaks the player's language, and its answers work in each.</summary>
public class PromptLanguageTests
{
    [Theory]
    [InlineData("ja-JP", "許可", "許可しない", "今後表示しない", "通知")]
    [InlineData("en-US", Permissions.AllowLabel, Permissions.DenyLabel, Permissions.DontAskAgainLabel, "notifications")]
    [InlineData("", Permissions.AllowLabel, Permissions.DenyLabel, Permissions.DontAskAgainLabel, "notifications")]
    public void The_permission_prompt_is_in_the_players_language(string culture, string allow, string deny, string never, string titleWord)
    {
        var before = CultureInfo.CurrentUICulture;
        // The empty name gives the invariant culture, for which the prompt must fall back to the
        // English texts.
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using var app = new TestHost(device: "api33");
            var granted = 0;
            // The handler runs on the UI thread while the test polls the counter, hence the
            // interlocked increment and the volatile read.
            Permissions.RequestPermission(Permissions.PostNotifications, _ => Interlocked.Increment(ref granted), null, null);
            var view = app.WaitForDialog();
            Assert.Equal([allow, deny, never], view.ButtonLabels);
            Assert.Contains(titleWord, view.Title);
            // The game's name as the player knows it, not its technical name "tarne".
            Assert.Contains("Tarne", view.Title);

            app.Click(view.PointOf(allow));
            app.WaitFor(() => Volatile.Read(ref granted) == 1, "the granted handler");
            Assert.True(Permissions.HasPermission(Permissions.PostNotifications));
        }
        finally { CultureInfo.CurrentUICulture = before; }
    }
}
