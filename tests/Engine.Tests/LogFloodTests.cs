/*
 * Drives the static Log with real writes and reads the resulting file back. Each test gets its own
 * temporary directory, logs, then calls Lines to see what reached the disk, while a Written
 * handler collects the entries in _seen for comparison. The flood tests balance the books: lines
 * written plus the numbers in the summaries must equal the calls made.
 */
using System.Text.RegularExpressions;
using Engine;

/// <summary>
/// The log file under a flood and under hostile text: repeats of one line are written a few
/// times and then counted in one summary line; a flood of distinct lines is held to the lines a
/// second limit with its own summary; control and bidirectional-override characters are written
/// as escapes so no logged text forges a line. Subscribers still see every entry as it was.
/// </summary>
public sealed class LogFloodTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarne-log-" + Guid.NewGuid().ToString("N"));
    private readonly List<LogEntry> _seen = new();
    private string LogFile => Path.Combine(_dir, "shell.log");

    public LogFloodTests()
    {
        Log.WriteToStandardError = false;
        Log.Filter = LogLevel.Info;
        // Log is static, so this comes before the new file is opened: counts pending from an
        // earlier test should not land in this one's file.
        Log.FlushSummaries();
        Log.OpenFile(LogFile);
        Log.Written += OnLog;
    }

    /// <summary>
    /// The lock keeps adds from several threads apart; the tests read _seen without it, once their
    /// logging calls have returned.
    /// </summary>
    private void OnLog(LogEntry e) { lock (_seen) _seen.Add(e); }

    public void Dispose()
    {
        // The static event would otherwise keep this instance alive and go on filling its list.
        // The file is closed before the directory is deleted, since an open file can block the
        // deletion.
        Log.Written -= OnLog;
        Log.CloseFile();
        Directory.Delete(_dir, true);
    }

    private string[] Lines()
    {
        // The totals add up only if the last pending summary is in the file by the time it is
        // read, so the tests depend on closing to write it out. Reopening lets a test go on
        // logging to the same path.
        Log.CloseFile();
        var lines = File.ReadAllLines(LogFile);
        Log.OpenFile(LogFile);
        return lines;
    }

    private static readonly Regex Entry = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(info|warn|assert|error|exception)\] ");

    [Fact]
    public void Two_million_identical_lines_become_a_few_lines_and_one_summary_with_their_count()
    {
        const int total = 2_000_000;
        for (var i = 0; i < total; i++) Log.Error("Bridge message from an untrusted origin dropped: https://ads.example");
        var lines = Lines();

        var written = lines.Count(l => l.EndsWith("[error] Bridge message from an untrusted origin dropped: https://ads.example"));
        var summaries = lines.Where(l => l.Contains("more times in")).ToList();
        // A range, because the split between written and counted lines is not fixed; the sum below
        // is exact for any split. With 5 lines written and summaries of 1,200,000 and 799,995, it
        // is 2,000,000.
        Assert.InRange(written, 1, Log.RepeatBurst * 10);
        Assert.NotEmpty(summaries);
        var counted = summaries.Sum(l => long.Parse(Regex.Match(l, @"repeated (\d+) more times").Groups[1].Value));
        Assert.Equal(total, written + counted);
        Assert.All(summaries, l => Assert.Contains("untrusted origin dropped", l));
        Assert.Equal(total, _seen.Count);
        Assert.True(new FileInfo(LogFile).Length < 64 * 1024, $"the log grew to {new FileInfo(LogFile).Length} bytes");
    }

    [Fact]
    public void A_flood_of_distinct_lines_is_held_to_a_burst_and_a_rate_and_what_was_left_out_is_counted()
    {
        const int total = 20_000;
        // The number makes each message different, so the limit on repeats does not apply and only
        // the one on distinct lines is at work.
        for (var i = 0; i < total; i++) Log.Error("request " + i + " refused");
        var lines = Lines();

        var written = lines.Count(l => Regex.IsMatch(l, @"\[error\] request \d+ refused$"));
        var left = lines.Where(l => l.Contains("log flood:"))
            .Sum(l => long.Parse(Regex.Match(l, @"log flood: (\d+) lines").Groups[1].Value));
        Assert.True(left > 0, "nothing was left out");
        Assert.Equal(total, written + left);
        Assert.All(lines, l => Assert.Matches(Entry, l));
    }

    [Theory]
    [InlineData("tarne://reward?x=1\r\n2026-12-24 09:00:00.000 [error] forged", "\\r\\n2026-12-24")]
    [InlineData("tarne://reward?x=1\n2026-12-24 09:00:00.000 [error] forged", "\\n2026-12-24")]
    [InlineData("name \u202Egnp.exe", "\\u202e")]
    [InlineData("colour \u001b[31mred\u001b[0m bell \a del \u007f", "\\u001b[31m")]
    [InlineData("line\u2028separator", "\\u2028")]
    public void Control_and_direction_characters_are_escaped_so_every_line_is_one_entry(string message, string escaped)
    {
        Log.Error("Deep link " + message + " failed");
        var lines = Lines();

        // ReadAllLines splits at \r and \n, so an unescaped break would give two lines here, the
        // second with a stamp that passes Entry.
        var line = Assert.Single(lines);
        Assert.Matches(Entry, line);
        Assert.Contains(escaped, line);
        // IsControl covers neither U+202E, a format character, nor U+2028, a line separator, so
        // both are named.
        Assert.DoesNotContain(line, c => char.IsControl(c) || c is '\u202e' or '\u2028');
        // Subscribers (the crash reporter) get the text as it was.
        Assert.Equal("Deep link " + message + " failed", Assert.Single(_seen).Message);
    }

    [Fact]
    public void An_error_with_its_trace_keeps_its_lines_and_every_continuation_starts_with_a_tab()
    {
        Exception caught;
        // Thrown rather than just created, because only a thrown exception has a stack trace, and
        // the last assertion looks for this method's name in it.
        try { throw new InvalidOperationException("bad link x\n2026-12-24 09:00:00.000 [error] forged"); }
        catch (Exception e) { caught = e; }
        Log.Exception(caught);
        var lines = Lines();
        Assert.Matches(Entry, lines[0]);
        // Two lines come from the message, which holds a line break, and at least one from the
        // trace.
        Assert.True(lines.Length >= 3);
        Assert.All(lines.Skip(1), l => Assert.StartsWith("\t", l));
        Assert.Contains(lines, l => l.Contains(nameof(An_error_with_its_trace_keeps_its_lines_and_every_continuation_starts_with_a_tab)));
    }
}
