using Platform.Desktop;
using Xunit;

namespace Desktop.Tests;

public sealed class UrlOpenerTests : IDisposable
{
    private readonly TempFolder _folder = new("uo-");
    private readonly string _opener;
    private readonly string _records;

    public UrlOpenerTests()
    {
        _records = _folder.Combine("calls");
        Directory.CreateDirectory(_records);
        _opener = _folder.Combine("record-argv");
        // Writes its arguments NUL-separated to one file per call, renamed into place when complete.
        File.WriteAllText(_opener, $"""
            #!/bin/sh
            out='{_records}'/$$
            printf '%s\0' "$@" > "$out.tmp" && mv "$out.tmp" "$out.args"
            """);
        File.SetUnixFileMode(_opener, (UnixFileMode)0b111_101_101);
    }

    public void Dispose() => _folder.Dispose();

    private async Task<string[]> SingleCallArgumentsAsync()
    {
        await Waits.UntilAsync(() => Directory.GetFiles(_records, "*.args").Length > 0, "the opener to record its arguments");
        string file = Assert.Single(Directory.GetFiles(_records, "*.args"));
        string text = File.ReadAllText(file);
        Assert.EndsWith("\0", text);
        return text[..^1].Split('\0');
    }

    [Theory]
    [InlineData("https://example.com/path?q=1#top")]
    [InlineData("http://127.0.0.1:8080/")]
    [InlineData("HTTPS://EXAMPLE.COM/")]
    [InlineData("mailto:support@example.com?subject=%E3%81%82&body=hi")]
    [InlineData("https://example.com/a b?x=\"q\";rm -rf ~;'$(id)'`id`&y=|*")]
    [InlineData("https://例え.jp/パス?名前=タルネ")]
    public async Task An_allowed_address_reaches_the_opener_as_one_argument(string url)
    {
        var result = UrlOpener.Open(url, _opener);

        Assert.Equal(UrlOpenStatus.Opened, result.Status);
        Assert.Equal([url], await SingleCallArgumentsAsync());
    }

    [Fact]
    public async Task Surrounding_white_space_is_trimmed()
    {
        Assert.True(UrlOpener.Open("  https://example.com/ \n", _opener).Opened);
        Assert.Equal(["https://example.com/"], await SingleCallArgumentsAsync());
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(document.cookie)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("/relative/path")]
    [InlineData("relative/path.html")]
    [InlineData("?q=1")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("ftp://example.com/file")]
    [InlineData("tarune://deep/link")]
    [InlineData("http://")]
    [InlineData("mailto:")]
    [InlineData("https://example.com/\nsecond-line")]
    [InlineData("-h https://example.com/")]
    [InlineData("https://example.com/\u202Egnp.exe")]               // right-to-left override hides the real address
    [InlineData("https://exam\u2066ple.com/")]                      // isolate
    [InlineData("https://example.com/\u200Fpath")]                  // right-to-left mark
    [InlineData("https://example.com/\u0085next")]                  // C1 control
    [InlineData("mailto:a@example.com?attach=/home/player/.ssh/id_rsa")]
    [InlineData("mailto:a@example.com?subject=hi&Attachment=~/.config/tarne/settings.json")]
    [InlineData("mailto:a@example.com?body=x&%61ttach=/etc/shadow")]
    [InlineData("mailto:a@example.com?attachments=a,b")]
    public void Other_addresses_are_refused_with_a_reason_and_nothing_is_started(string? url)
    {
        // A missing opener: had anything been started, the status would say the opener is missing.
        var result = UrlOpener.Open(url, _folder.Combine("no-such-opener"));

        Assert.Equal(UrlOpenStatus.Refused, result.Status);
        Assert.False(string.IsNullOrWhiteSpace(result.Reason));
    }

    [Fact]
    public void A_missing_opener_is_reported()
    {
        string missing = _folder.Combine("no-such-opener");

        var result = UrlOpener.Open("https://example.com/", missing);

        Assert.Equal(UrlOpenStatus.OpenerMissing, result.Status);
        Assert.Contains(missing, result.Reason);
    }

    [Fact]
    public void An_opener_that_cannot_be_run_is_reported()
    {
        string notExecutable = _folder.Combine("not-executable");
        File.WriteAllText(notExecutable, "#!/bin/sh\n");
        File.SetUnixFileMode(notExecutable, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        var result = UrlOpener.Open("https://example.com/", notExecutable);

        Assert.Equal(UrlOpenStatus.Failed, result.Status);
        Assert.NotNull(result.Reason);
    }

    [Fact]
    public async Task A_burst_runs_one_opener_at_a_time_with_a_short_queue_and_drops_the_rest()
    {
        // An opener that stays a while and records when it started and ended.
        string slow = _folder.Combine("slow-opener");
        File.WriteAllText(slow, $"""
            #!/bin/sh
            out='{_records}'/$$
            start=$(date +%s%N)
            sleep 0.3
            printf '%s %s %s' "$start" "$(date +%s%N)" "$1" > "$out.tmp" && mv "$out.tmp" "$out.args"
            """);
        File.SetUnixFileMode(slow, (UnixFileMode)0b111_101_101);
        using var queue = new UrlOpenQueue(() => slow, capacity: 4);
        var finished = new List<UrlOpenResult>();
        queue.Finished += (_, r) => { lock (finished) finished.Add(r); };

        var results = Enumerable.Range(0, 1000).Select(i => queue.Enqueue("https://example.com/item/" + i)).ToList();

        var queued = results.Count(r => r.Status == UrlOpenStatus.Queued);
        Assert.InRange(queued, 1, 1 + 4 + 1); // one running, four waiting, and at most one taken up while the burst went on
        Assert.Equal(1000 - queued, results.Count(r => r.Status == UrlOpenStatus.Dropped));
        Assert.All(results.Where(r => r.Status == UrlOpenStatus.Dropped), r => Assert.Contains("dropped", r.Reason));

        await Waits.UntilAsync(() => Directory.GetFiles(_records, "*.args").Length == queued, "every queued address to be opened");
        var runs = Directory.GetFiles(_records, "*.args").Select(f => File.ReadAllText(f).Split(' '))
            .Select(p => (Start: long.Parse(p[0]), End: long.Parse(p[1]), Url: p[2])).OrderBy(r => r.Start).ToList();
        // Never two openers at once, and the first addresses of the burst are the ones opened, in order.
        for (var i = 1; i < runs.Count; i++) Assert.True(runs[i].Start >= runs[i - 1].End, "two openers ran at the same time");
        Assert.Equal(Enumerable.Range(0, queued).Select(i => "https://example.com/item/" + i), runs.Select(r => r.Url));
        lock (finished) Assert.All(finished, r => Assert.Equal(UrlOpenStatus.Opened, r.Status));

        // Once the queue has drained, addresses are taken again.
        Assert.Equal(UrlOpenStatus.Queued, queue.Enqueue("https://example.com/later").Status);
    }
}
