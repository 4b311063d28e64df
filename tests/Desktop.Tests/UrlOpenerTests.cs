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
}
