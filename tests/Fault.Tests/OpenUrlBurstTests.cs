using System.Text.Json;
using System.Text.RegularExpressions;

/// <summary>
/// The page asks the real shell to open a thousand addresses at once: a handful of openers run
/// (one at a time, a short queue behind), every other address is dropped, and the log accounts
/// for each one: a few drop lines and a summary with the count of the rest.
/// </summary>
[Collection(InProcessShellCollection.Name)]
public class OpenUrlBurstTests
{
    [Fact]
    public void A_thousand_openUrl_requests_start_a_handful_of_openers_and_the_log_counts_the_rest()
    {
        using var shell = new RealShell();
        const int total = 1000;
        var id = Guid.NewGuid().ToString("N")[..10];
        var list = JsonSerializer.Serialize(Enumerable.Range(0, total).Select(i => "https://example.com/b/" + i).ToArray());
        Assert.True(shell.SecondStart("tarne://openurls?list=" + Uri.EscapeDataString(list) + "&id=" + id) == 0, shell.LastSecondStart);
        shell.WaitFor(() => shell.Calls().Any(c => c.Name == "log" && c.Arg.GetProperty("msg").GetString() == "done " + id), "the page's requests to be handled");

        static long Dropped(string[] lines) =>
            lines.Count(l => l.EndsWith("[error] openUrl: not opened (Dropped): 4 addresses already wait for the one being opened; this one is dropped."))
            + lines.Where(l => l.Contains("more times in") && l.Contains("openUrl: not opened (Dropped)"))
                .Sum(l => long.Parse(Regex.Match(l, @"repeated (\d+) more times").Groups[1].Value));
        // Every address is either opened or counted as dropped once the queue has drained and the summary is out.
        shell.WaitFor(() => shell.Opened().Count + Dropped(shell.LogLines()) == total, "every address to be opened or counted as dropped", 60);

        var opened = shell.Opened().Count;
        Assert.InRange(opened, 1, 100);
        Assert.True(shell.LogLines().Length < 100, "the log has " + shell.LogLines().Length + " lines");
        Assert.False(shell.HasExited);
    }
}
