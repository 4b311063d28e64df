/*
 * Starts real browsers with ChromiumBrowser.LaunchAsync and checks the process through /proc, the
 * files on disk, the kept console output and the errors of a failed launch. A second class feeds
 * bytes straight to BrowserOutput without a browser. In LaunchTests a new root folder and server
 * are made before each test and removed after it, and the browser profiles live under that root.
 * The /proc reads tie those tests to Linux.
 */
using System.Text;
using Chromium.Tests.Support;
using WebView;
using WebView.Chromium;
using Xunit;
using Xunit.Abstractions;

namespace Chromium.Tests;

// Every test starts its own browser.
public sealed class LaunchTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly string _root = Profiles.NewPath();
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_root);
        _server = await TestServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // The test body has ended by now and its await using has disposed the browser, so the
        // profile is deleted after the browser using it is gone.
        Profiles.Delete(_root);
    }

    // Names a shell would read as syntax; MARK stands for a file name that a shell reading the
    // path would create.
    [Theory]
    [InlineData("home sp")]
    [InlineData("say \"hi\"")]
    [InlineData("it's")]
    [InlineData("back`touch MARK`tick")]
    [InlineData("x$(touch${IFS}MARK)")]
    [InlineData("$HOME;touch MARK&&touch MARK|touch MARK")]
    [InlineData("100% %s %n %%")]
    [InlineData("new\nline")]
    [InlineData("日本語 профиль")]
    public async Task Any_profile_path_starts_the_browser_on_that_folder_and_runs_nothing_in_it(string name)
    {
        var mark = "PWNED-" + Guid.NewGuid().ToString("N")[..8];
        // The odd name is a parent folder that nothing here creates beforehand, so the launch has
        // to cope with missing levels as well as with the characters.
        var profile = Path.Combine(_root, name.Replace("MARK", mark), "browser");
        var page = _server.A(_server.Add("<html><body>profile</body></html>"));

        await using (var browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions { UserDataDir = profile }))
        {
            // The kernel separates arguments with NUL, so finding the whole switch as one element
            // shows that the path was neither split nor altered on the way.
            var args = File.ReadAllText($"/proc/{browser.ProcessId}/cmdline").Split('\0');
            Assert.Contains("--user-data-dir=" + profile, args);
            await using var rec = new RecordedView(await browser.CreateViewAsync(new ViewOptions()));
            Assert.Equal(new ViewEvent("finished", "200", page), await rec.LoadAsync(page));
            await rec.View.EvaluateAsync("localStorage.setItem('k', 'v')");
        }

        // The browser kept its profile in exactly that folder, and no command ran.
        Assert.True(Directory.Exists(Path.Combine(profile, "Default")), "no profile was written in " + profile);
        // A relative touch would write to the working directory, so its top level is searched, and
        // the root at all depths. The profile's parent folder has the mark inside its name, not at
        // the start, so the pattern does not match it.
        var made = Directory.EnumerateFileSystemEntries(Directory.GetCurrentDirectory(), mark + "*", SearchOption.TopDirectoryOnly)
            .Concat(Directory.EnumerateFileSystemEntries(_root, mark + "*", SearchOption.AllDirectories).Where(p => Path.GetFileName(p) == mark));
        Assert.Empty(made);
    }

    [Fact]
    public async Task The_browser_runs_in_a_process_group_of_its_own_with_the_environment_as_this_process_sees_it()
    {
        var removed = "TARNE_LAUNCH_REMOVED_" + Guid.NewGuid().ToString("N")[..8];
        var added = "TARNE_LAUNCH_ADDED_" + Guid.NewGuid().ToString("N")[..8];
        // On Unix .NET keeps these changes in its own copy and does not write them to the C
        // library's environment. A child started with the native environment would therefore miss
        // the added variable.
        Environment.SetEnvironmentVariable(removed, "secret");
        Environment.SetEnvironmentVariable(removed, null);
        Environment.SetEnvironmentVariable(added, "va lue $(x) \"q\"");
        try
        {
            await using var browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions { UserDataDir = Path.Combine(_root, "p") });
            var pid = browser.ProcessId;

            // A Ctrl+C in the terminal goes to the shell's group, not to the browser's.
            Assert.Equal(pid, GroupOf(pid));
            Assert.NotEqual(GroupOf(Environment.ProcessId), GroupOf(pid));
            // Being the direct parent means that no shell or other wrapper process stays between
            // this process and the browser.
            Assert.Equal(Environment.ProcessId, ParentOf(pid));

            // environ holds the block the process was started with, NUL-separated; the added value
            // must appear with its spaces, quotes and $(x) unexpanded.
            var environment = File.ReadAllText($"/proc/{pid}/environ").Split('\0');
            Assert.Contains(added + "=va lue $(x) \"q\"", environment);
            Assert.DoesNotContain(environment, e => e.StartsWith(removed + "=", StringComparison.Ordinal));

            // Its standard input is empty and nothing else of this process is open in it: only
            // 0-2 and the DevTools pipe (3, 4) were handed over.
            Assert.Equal("/dev/null", new FileInfo($"/proc/{pid}/fd/0").LinkTarget);
            // With --remote-debugging-pipe Chromium reads commands from descriptor 3 and writes
            // replies to 4, so both must be pipes at exactly these numbers.
            Assert.StartsWith("pipe:", new FileInfo($"/proc/{pid}/fd/3").LinkTarget);
            Assert.StartsWith("pipe:", new FileInfo($"/proc/{pid}/fd/4").LinkTarget);
        }
        finally
        {
            // The variable belongs to the whole test process, so browsers started by later tests
            // would inherit it if it stayed.
            Environment.SetEnvironmentVariable(added, null);
        }
    }

    // The full browser saves a download to ~/Downloads without asking; the headless shell is
    // checked alike. A pop-up opens in the same browser context as its opener.
    [Theory]
    [InlineData("/usr/bin/chromium", "link")]
    [InlineData("/usr/bin/chromium", "navigation")]
    [InlineData("/usr/bin/chromium", "pop-up")]
    [InlineData(null, "link")]
    [InlineData(null, "navigation")]
    public async Task A_download_writes_no_file(string? executable, string how)
    {
        // On a machine without this executable the row ends here and counts as passed.
        if (executable is not null && !File.Exists(executable))
            return;
        var name = "tarne-download-" + Guid.NewGuid().ToString("N")[..8];
        var file = _server.Add("saved " + name, contentType: "application/octet-stream");
        var page = _server.A(_server.Add("<html><body>downloads</body></html>"));
        var profile = Path.Combine(_root, "p");
        await using var browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions { UserDataDir = profile, ExecutablePath = executable });
        await using var rec = new RecordedView(await browser.CreateViewAsync(new ViewOptions()));
        await rec.LoadAsync(page);
        // Taken before the download is triggered and asserted false below, so that the later
        // request can be credited to the step under test and not to loading the page.
        var served = _server.UserAgents.ContainsKey(file);

        switch (how)
        {
            case "link":
                await rec.View.EvaluateAsync($"const a = document.createElement('a'); a.href = '{file}'; a.download = '{name}.txt'; document.body.append(a); a.click()", userGesture: true);
                break;
            case "navigation":
                await rec.View.EvaluateAsync($"location.href = '{file}'");
                break;
            case "pop-up":
                // The gesture flag keeps the pop-up blocker from stopping window.open. The new
                // page then sends itself to the file, so the download begins in a page this test
                // did not open through CreateViewAsync.
                await rec.View.EvaluateAsync($"void window.open('{_server.A(_server.Add($"<html><body><script>location.href = '{file}'</script></body></html>"))}')", userGesture: true);
                break;
        }

        // The browser asked for the file; a download would be written a moment later.
        var deadline = DateTime.UtcNow + RecordedView.Patience;
        while (!_server.UserAgents.ContainsKey(file) && DateTime.UtcNow < deadline)
            await Task.Delay(50);
        Assert.False(served);
        Assert.True(_server.UserAgents.ContainsKey(file), "the browser never asked for the download");
        // The absence of a file gives no event to wait for, so a fixed pause leaves time for one
        // to appear.
        await Task.Delay(1500);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var places = new[] { Path.Combine(home, "Downloads"), home, profile, Directory.GetCurrentDirectory(), Path.GetTempPath() }.Where(Directory.Exists);
        // A saved file could be named after the link's download attribute or after the last
        // segment of the address, so both prefixes are looked for. The home and temp folders are
        // searched at their top level only.
        var written = places.SelectMany(p => Directory.EnumerateFiles(p, name + "*", new EnumerationOptions { RecurseSubdirectories = p != home && p != Path.GetTempPath(), IgnoreInaccessible = true }))
            .Concat(places.SelectMany(p => Directory.EnumerateFiles(p, Path.GetFileName(file) + "*", new EnumerationOptions { RecurseSubdirectories = p == profile, IgnoreInaccessible = true })))
            .ToList();
        // Deleted before the assertion, so a failing run does not leave the found files behind.
        foreach (var f in written)
            File.Delete(f);
        Assert.Empty(written);
        // The view must still answer script after the download attempt, whichever way it began.
        Assert.Equal("2", await rec.View.EvaluateAsync("1 + 1"));
    }

    [Fact]
    public async Task An_executable_that_cannot_be_run_gives_a_clear_error()
    {
        var file = Path.Combine(_root, "not executable");
        File.WriteAllText(file, "#!/bin/sh\nexit 0\n");
        // No execute bit is set for anyone, so the file exists but starting it fails with the
        // system's permission error, whose text ends the expected message.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        var error = await Assert.ThrowsAsync<ChromiumException>(
            () => ChromiumBrowser.LaunchAsync(new ChromiumOptions { UserDataDir = Path.Combine(_root, "p"), ExecutablePath = file }));

        Assert.Equal($"Chromium ('{file}') could not be started: Permission denied", error.Message);
    }

    [Fact]
    public async Task A_browser_that_cannot_start_says_what_it_printed()
    {
        var script = Path.Combine(_root, "fails");
        // In the script $# is the number of arguments and $1 the first one, so the printed line
        // varies with the launch arguments; the assertions below look only for its fixed
        // beginning.
        File.WriteAllText(script, "#!/bin/sh\necho \"no display for $#: $1\" >&2\nexit 3\n");
        // 0x1C0 is octal 700: read, write and execute for the owner.
        File.SetUnixFileMode(script, (UnixFileMode)0x1C0);

        var error = await Assert.ThrowsAsync<ChromiumException>(
            () => ChromiumBrowser.LaunchAsync(new ChromiumOptions { UserDataDir = Path.Combine(_root, "p"), ExecutablePath = script }));

        Assert.Contains("exited with code 3 during start", error.Message);
        Assert.Contains("no display for", error.Message);
        Assert.Contains("--remote-debugging-pipe", error.Message);
    }

    [Fact]
    public async Task Very_long_console_lines_are_kept_clipped_and_bounded_from_the_browser_output_and_the_page_console()
    {
        // Each x is one byte, so a round prints at least 6 × 10,000,000 = 60,000,000 bytes; the
        // line prefixes only add to that, which is why the checks use "at least".
        const int lines = 6, chars = 10_000_000;
        await using var browser = await ChromiumBrowser.LaunchAsync(new ChromiumOptions { UserDataDir = Path.Combine(_root, "p") });
        await using var rec = new RecordedView(await browser.CreateViewAsync(new ViewOptions()));
        var messages = new List<PageConsoleMessage>();
        // The event may be raised on another thread while the test is counting, so each access to
        // the list takes the lock.
        rec.View.ConsoleMessage += m => { lock (messages) messages.Add(m); };
        await rec.LoadAsync(_server.A(_server.Add("<html><body>log</body></html>")));
        var rssBefore = ResidentMb(Environment.ProcessId);
        // Collecting first makes the figure cover live objects; shifting right by 20 turns bytes
        // into megabytes.
        var liveBefore = GC.GetTotalMemory(forceFullCollection: true) >> 20;

        // Two rounds, as a player's run would log them: what is kept must not grow with them.
        var printed = browser.Output!;
        var live = new List<long>();
        for (var round = 1; round <= 2; round++)
        {
            await rec.View.EvaluateAsync($"for (let i = 0; i < {lines}; i++) console.error('line' + i + ' ' + 'x'.repeat({chars})); 'done'");
            var deadline = DateTime.UtcNow + RecordedView.Patience;
            // The same lines arrive by two routes, the browser's printed output and the page's
            // console events, and either may lag, so the loop waits for both or for the deadline.
            while ((printed.TotalBytes < (long)round * lines * chars || Count(messages) < round * lines) && DateTime.UtcNow < deadline)
                await Task.Delay(100);
            Assert.True(printed.TotalBytes >= (long)round * lines * chars, $"the browser printed only {printed.TotalBytes} bytes");
            live.Add(GC.GetTotalMemory(forceFullCollection: true) >> 20);
        }

        var kept = printed.Lines();
        Assert.InRange(kept.Count, lines, BrowserOutput.MaxLines);
        // The extra 40 characters leave room for the note that tells how many bytes were cut off.
        Assert.All(kept, l => Assert.True(l.Length <= BrowserOutput.MaxLineBytes + 40, $"a kept line of {l.Length} characters"));
        // line5 ends each round, so two rounds must leave two clipped copies of it.
        Assert.True(kept.Count(l => l.Contains("line5 xxx", StringComparison.Ordinal) && l.Contains("more bytes)", StringComparison.Ordinal)) == 2,
            "the last long line is not kept clipped: " + string.Join("\n", kept.Select(l => l[..Math.Min(l.Length, 200)])));

        List<PageConsoleMessage> got;
        lock (messages) got = [.. messages];
        Assert.Equal(2 * lines, got.Count(m => m.Text.StartsWith("line", StringComparison.Ordinal)));
        Assert.All(got, m => Assert.True(m.ToString().Length <= PageConsoleMessage.MaxTextChars + 200, $"a console message of {m.ToString().Length} characters"));
        // Page messages are clipped by a limit of their own, counted in characters, while the
        // browser's output is clipped in bytes.
        Assert.Contains("more characters)", got[^1].Text);
        output.WriteLine($"2 rounds of {lines} lines of {chars} characters: live managed memory after a full collection {liveBefore} MB before, {live[0]} MB and {live[1]} MB after each round; " +
            $"RSS {rssBefore} MB before, {ResidentMb(Environment.ProcessId)} MB after; kept {kept.Sum(l => l.Length)} characters of browser output");
    }

    private static int Count(List<PageConsoleMessage> messages)
    {
        lock (messages) return messages.Count;
    }

    /// <summary>
    /// After the command name come the state, the parent's id and the process group, at indexes 0,
    /// 1 and 2.
    /// </summary>
    private static int GroupOf(int pid) => int.Parse(StatFields(pid)[2]);

    private static int ParentOf(int pid) => int.Parse(StatFields(pid)[1]);

    /// <summary>
    /// The command name stands in parentheses and may itself hold spaces or a ')', so the split
    /// starts two characters after the last ')'. For example "12 (a b) S 7 12" gives S, 7, 12.
    /// </summary>
    private static string[] StatFields(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        return stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    }

    /// <summary>
    /// The kernel reports this line in kB, so 204800 comes back as 200; the division drops any
    /// remainder.
    /// </summary>
    private static long ResidentMb(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
    }
}

/// <summary>What is kept of a browser's output, fed through a real pipe stand-in (a stream).</summary>
public sealed class BrowserOutputTests
{
    /// <summary>
    /// A carriage return before the newline is dropped, empty lines are kept, and a last line
    /// without a newline still counts. A line of exactly MaxLineBytes stays whole. In the é row the
    /// letter takes two bytes: the first fills the limit and the second is the "1 more bytes".
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "a\nb\n", ["a", "b"] },
        { "windows\r\nline", ["windows", "line"] },
        { "no newline at the end", ["no newline at the end"] },
        { "\n\n", ["", ""] },
        { new string('x', BrowserOutput.MaxLineBytes) + "\n", [new string('x', BrowserOutput.MaxLineBytes)] },
        { new string('x', BrowserOutput.MaxLineBytes + 5) + "\nnext", [new string('x', BrowserOutput.MaxLineBytes) + "… (5 more bytes)", "next"] },
        // A character cut at the limit becomes one replacement character, not a broken string.
        { new string('x', BrowserOutput.MaxLineBytes - 1) + "é\n", [new string('x', BrowserOutput.MaxLineBytes - 1) + "\uFFFD… (1 more bytes)"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_are_split_and_clipped(string printed, string[] kept)
    {
        using var output = Feed(Encoding.UTF8.GetBytes(printed));
        Assert.Equal(kept, output.Lines());
    }

    [Fact]
    public void Only_the_latest_lines_are_kept_and_a_huge_line_costs_no_more_than_a_short_one()
    {
        var text = new StringBuilder();
        // Three times the limit is printed, so the first two thirds must be pushed out and line
        // MaxLines * 2 becomes the oldest one kept. The last line alone carries 50,000,000 y.
        for (var i = 0; i < BrowserOutput.MaxLines * 3; i++)
            text.Append("line ").Append(i).Append(' ').Append('y', i == BrowserOutput.MaxLines * 3 - 1 ? 50_000_000 : 10).Append('\n');
        var bytes = Encoding.UTF8.GetBytes(text.ToString());

        using var output = Feed(bytes);

        var kept = output.Lines();
        Assert.Equal(BrowserOutput.MaxLines, kept.Count);
        Assert.StartsWith($"line {BrowserOutput.MaxLines * 2} ", kept[0]);
        // The text is ASCII, so characters equal bytes: the number cut off is the "line N " prefix
        // plus 50,000,000, less MaxLineBytes.
        Assert.EndsWith($"… ({50_000_000 + $"line {BrowserOutput.MaxLines * 3 - 1} ".Length - BrowserOutput.MaxLineBytes} more bytes)", kept[^1]);
        // TotalBytes counts what was read, newlines and discarded parts included, not what is
        // kept.
        Assert.Equal(bytes.Length, output.TotalBytes);
        // The second-to-last line is a short one, so Tail has to reach back past the clipped giant
        // at the end.
        Assert.Contains(kept[^2], output.Tail());
    }

    /// <summary>
    /// Waits until the reader has reached the end of the stream, since Lines could otherwise be
    /// read too early; a wait of over 30 seconds fails the test. The caller disposes the result.
    /// </summary>
    private static BrowserOutput Feed(byte[] bytes)
    {
        var output = new BrowserOutput(new MemoryStream(bytes));
        Assert.True(output.WaitForEnd(TimeSpan.FromSeconds(30)));
        return output;
    }
}
