/*
 * Checks what the shell writes to its log about a page: console lines, uncaught errors, stacks
 * with or without source maps, and a hint when the page never reports itself ready. The flood test
 * reads a real log file, while the others look at the shell's log entries. The two source-map
 * tests share PageLines, which runs the same scripts with the development flag on or off. Log is
 * static, so its file and filter are set around a running shell, and the order of those steps
 * matters.
 */
using WebView.Chromium;
using System.Text.RegularExpressions;
using App.Scenes.Main;
using Engine;
using WebView;

/// <summary>What the shell tells a web developer about their page: its console, its uncaught errors, a page that never initialises.</summary>
public class PageConsoleInChromiumTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;
    public PageConsoleInChromiumTests(DevServerFixture server) { _server = server; }

    /// <summary>
    /// The three timers fire 1.5 to 1.7 seconds after the flood, each with another kind of error,
    /// to show that later errors still get through once the flood has hit the limit.
    /// </summary>
    private const string FloodingPage = "<!doctype html><html><head>" + InProcessShell.PageScript + @"
<script>
addEventListener('load', () => {
  console.error('first error %d%%', 42.9, { a: 1 }, 'and more');
  for (let i = 0; i < 100000; i++) console.error('flood ' + i);
  setTimeout(() => console.error('after the flood'), 1500);
  setTimeout(() => { throw new Error('boom'); }, 1600);
  setTimeout(() => { Promise.reject(new TypeError('nobody caught this')); }, 1700);
});
</script></head><body>page</body></html>";

    [Fact]
    public void The_pages_console_errors_and_uncaught_errors_reach_the_log_file_limited_with_a_count_of_what_was_left_out()
    {
        // A folder of its own for each run keeps lines of other runs out of the counts and lets
        // the whole folder be deleted at the end.
        var file = Path.Combine(Path.GetTempPath(), "tarne-page-console-" + Guid.NewGuid().ToString("N"), "shell.log");
        Log.OpenFile(file);
        try
        {
            using var shell = new InProcessShell(_server, FloodingPage).Ready();
            string text = "";
            long written = 0, dropped = 0;
            // Done when every flood line is either in the file or counted by a summary, and the later lines are there.
            shell.Until(() =>
            {
                text = File.ReadAllText(file);
                // The pattern asks for the opening bracket after the number, so a line of which
                // only the start has been written is not counted yet.
                written = Regex.Matches(text, @"\[page\] console\.error flood \d+ \(").Count;
                // There can be several summaries, each with its own number, so the numbers are
                // added up rather than the lines counted.
                dropped = Regex.Matches(text, @"\[page\] \((\d+) error lines of the page were not written").Sum(m => long.Parse(m.Groups[1].Value));
                // No flood line may vanish unreported: if 250 were written, the summaries must add
                // up to 99750.
                return text.Contains("nobody caught this") && written + dropped == 100000;
            }, "every flood line written or counted, then the later errors", seconds: 120);

            // Scheme, host and port of the server, escaped because the dots of a host would
            // otherwise match any character.
            var path = Regex.Escape(new Uri(_server.Server.UrlRequestAddress.ToString()).GetLeftPart(UriPartial.Authority));
            // The console's format rules apply: %d cuts 42.9 to 42, %% becomes a single percent
            // sign, and the arguments left over are appended, the object in short form.
            Assert.Matches(@"\[error\] \[page\] console\.error first error 42% \{a: 1\} and more \(" + path + @"/\S*:\d+\)\n", text);
            Assert.Matches(@"\[error\] \[page\] console\.error after the flood \(" + path + @"/\S*:\d+\)\n", text);
            Assert.Matches(@"\[error\] \[page\] uncaught exception Uncaught Error: boom \(" + path + @"/\S*:\d+\)\n", text);
            Assert.Matches(@"\[error\] \[page\] unhandled rejection Uncaught \(in promise\) TypeError: nobody caught this \(" + path + @"/\S*:\d+\)\n", text);
            // The page's own limit holds, far below the engine's: the file stays small and the
            // engine's flood limit never had to leave out a line of the shell's.
            Assert.InRange(written, 1, PageConsoleLog.Burst + 200);
            // 65536 bytes; the 100000 flood lines written in full would take megabytes.
            Assert.True(new FileInfo(file).Length < 64 * 1024, "log file of " + new FileInfo(file).Length + " bytes");
            Assert.DoesNotContain("(log flood:", text);
        }
        finally
        {
            // In the finally block, so that a failed assertion does not leave the static log
            // writing to this file; it is closed before its folder is deleted.
            Log.CloseFile();
            Directory.Delete(Path.GetDirectoryName(file)!, true);
        }
    }

    // Loads the esbuild-made scripts once the page runs: nested calls log an error, a timer throws, a second script has an inline map.
    private const string MappedPage = "<!doctype html><html><head>" + InProcessShell.PageScript + @"
<script>
addEventListener('load', () => setTimeout(() => {
  for (const src of ['js/game.js', 'js/inline.js']) {
    const s = document.createElement('script');
    s.src = src;
    document.head.append(s);
  }
}, 200));
</script></head><body>page</body></html>";

    /// <summary>
    /// Copies the script folder into the web root, runs MappedPage once and returns the "[page]"
    /// messages. The flag is the only thing its callers vary, so differences in the places named
    /// come from it.
    /// </summary>
    private List<string> PageLines(bool development)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "SourceMapPage");
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            // Relative paths are kept, so js/game.js in the folder is served as /game/js/game.js.
            // Both callers copy into the same shared root, hence the overwriting.
            var target = Path.Combine(_server.WebRoot, Path.GetRelativePath(folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target));
            File.Copy(file, target, overwrite: true);
        }
        using var shell = new InProcessShell(new ShellOptions
        {
            Server = _server,
            Page = MappedPage,
            Flags = new global::Shell.ShellFlags { Development = development },
        });
        shell.Ready();
        // Boot sets the filter to errors only, so it can be lowered only after Ready. The inline
        // script writes with console.warn, which the stricter filter would keep out of the
        // entries.
        Log.Filter = LogLevel.Warning;
        List<string> lines = null;
        shell.Until(() =>
        {
            // Built anew at each poll, so the list returned is the one in which both awaited lines
            // were present.
            lines = shell.LogEntries.Select(e => e.Message).Where(m => m.StartsWith("[page] ", StringComparison.Ordinal)).ToList();
            return lines.Any(l => l.Contains("thrown from the source")) && lines.Any(l => l.Contains("inline map hello"));
        }, "the scripts' lines", seconds: 60);
        return lines;
    }

    [Fact]
    public void In_a_development_run_the_stack_of_a_console_line_is_mapped_to_the_TypeScript_through_the_scripts_source_maps()
    {
        var lines = PageLines(development: true);

        // The expected addresses are derived from the running server, since its address is not
        // fixed in the test.
        var game = Regex.Escape(new Uri(_server.Server.UrlRequestAddress, "/game/src/game.ts").ToString());
        var served = Regex.Escape(new Uri(_server.Server.UrlRequestAddress, "/game/js/game.js").ToString());
        // The calls of report, tally and start at their places in game.ts; the script's own
        // wrapper, which the map does not cover, at its served place.
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^\[page\] console\.error deep error score ayu=42 \(report " + game + @":9:11 ← tally " + game + @":14:3 ← start "
            + game + @":18:3 ← " + game + @":24:1 ← " + served + @":18:\d+\)$"));
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^\[page\] uncaught exception Uncaught Error: thrown from the source \(later " + game + @":20:11\)$"));
        var inline = Regex.Escape(new Uri(_server.Server.UrlRequestAddress, "/game/src/inline.ts").ToString());
        // Left open at the end, unlike the patterns above: frames after the one at 7:1 are not
        // checked.
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^\[page\] console\.warn inline map hello \(greet " + inline + @":4:11 ← " + inline + @":7:1"));
    }

    [Fact]
    public void In_the_field_the_stack_of_a_console_line_names_the_served_script_and_nothing_is_fetched()
    {
        var lines = PageLines(development: false);

        var served = Regex.Escape(new Uri(_server.Server.UrlRequestAddress, "/game/js/game.js").ToString());
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^\[page\] console\.error deep error score ayu=42 \(report " + served + @":5:13 ← tally " + served + @":9:5 ← start "
            + served + @":12:5 ← " + served + @":17:3 ← " + served + @":18:\d+\)$"));
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^\[page\] uncaught exception Uncaught Error: thrown from the source \(later " + served + @":14:13\)$"));
        // A mapped place has ".ts:" before its line number, as in game.ts:9:11, so this rules out
        // mapping in each captured line, the inline map's included.
        Assert.DoesNotContain(lines, l => l.Contains(".ts:"));
    }

    [Fact]
    public void A_loaded_page_that_never_sends_onInitialized_gets_one_hint_and_stays_hidden()
    {
        // The page has no script at all, so it cannot report itself ready, yet its load succeeds;
        // that separates this case from a failed load.
        using var shell = new InProcessShell(_server, "<!doctype html><html><body>never ready</body></html>",
            beforeBoot: s => s.Host.Services.Add(new MainController.InitializeHint(1)));
        shell.Until(() => shell.MainLoads > 0 && shell.View != null, "Main");
        // The field log keeps errors only; the hint is below that, so the test looks at warnings too.
        Log.Filter = LogLevel.Warning;
        bool Hint(LogEntry e) => e.Message.Contains("has not sent \"onInitialized\"");
        shell.Until(() => shell.App.LogEntries.Any(Hint), "the hint", seconds: 60);
        // Three more seconds of frames, in which a repeated hint would show up and break the
        // Assert.Single below.
        shell.App.Runner.StepFor(3);
        var hint = Assert.Single(shell.App.LogEntries, Hint);
        Assert.Equal(LogLevel.Warning, hint.Level);
        Assert.Contains("uniwebview://action?json={\"name\":\"onInitialized\"}", hint.Message);
        Assert.Contains("ready()", hint.Message);
        // No development marker is registered here, so the hint alone must neither reveal the page
        // nor raise a dialog.
        Assert.False(shell.View.IsVisible);
        Assert.Null(UIManager.Instance.CurrentModal);
    }
}
