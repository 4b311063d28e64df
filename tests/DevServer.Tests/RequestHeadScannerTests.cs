/*
 * Feeds byte streams to RequestHeadScanner and checks which request heads it reports through its
 * callback. One test cuts the same stream into reads of several sizes and expects the same heads
 * from every cut; the other grows a single head until the scanner reports itself stopped.
 */
using System.Text;
using DevServer.Wire;

namespace DevServer.Tests;

public sealed class RequestHeadScannerTests
{
    /// <summary>
    /// Each row pairs a stream with the expected "method target names" lines. In the chunked row,
    /// the 4-byte chunk is "ab" plus CRLF, so a line break inside data must not end it, and the
    /// trailer T must not show up as a header.
    /// </summary>
    public static TheoryData<string, string[]> Streams => new()
    {
        {
            "GET /a HTTP/1.1\r\nHost: h\r\nX-B: 1\r\n\r\n",
            ["GET /a Host,X-B"]
        },
        {
            // A sized body that looks like a request head must be skipped, not read as one.
            "POST /t HTTP/1.1\r\nContent-Length: 22\r\n\r\nGET /fake HTTP/1.1\r\n\r\nGET /b HTTP/1.1\r\nB: 2\r\nA: 1\r\n\r\n",
            ["POST /t Content-Length", "GET /b B,A"]
        },
        {
            "POST /c HTTP/1.1\r\nTransfer-Encoding: chunked\r\n\r\n4;x=y\r\nab\r\n\r\n3\r\nxyz\r\n0\r\nT: 1\r\n\r\nGET /d?q=1 HTTP/1.1\r\nC: 3\r\n\r\n",
            ["POST /c Transfer-Encoding", "GET /d?q=1 C"]
        },
        {
            "\r\nGET /e HTTP/1.1\nLf-Only: yes\n\n",
            ["GET /e Lf-Only"]
        },
        {
            // A head without a colon: the framing is lost, so nothing after it is reported.
            "GET /f HTTP/1.1\r\nbroken header\r\n\r\nGET /g HTTP/1.1\r\n\r\n",
            []
        },
        {
            "POST /h HTTP/1.1\r\nTransfer-Encoding: gzip\r\n\r\nGET /i HTTP/1.1\r\n\r\n",
            []
        },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Reports_each_head_whatever_the_read_sizes(string stream, string[] expected)
    {
        var bytes = Encoding.ASCII.GetBytes(stream);
        // Size 1 splits every CRLF across two reads; bytes.Length delivers the whole stream at
        // once.
        foreach (var size in new[] { 1, 2, 3, 5, 8, 13, bytes.Length })
        {
            var heads = new List<string>();
            var scanner = new RequestHeadScanner(h => heads.Add($"{h.Method} {h.Target} {string.Join(",", h.Headers.Select(f => f.Name))}".TrimEnd()));

            for (var at = 0; at < bytes.Length; at += size) scanner.Feed(bytes.AsSpan(at, Math.Min(size, bytes.Length - at)));

            Assert.True(expected.SequenceEqual(heads), $"read size {size}: [{string.Join(" | ", heads)}]");
        }
    }

    [Fact]
    public void Stops_on_a_head_larger_than_the_limit()
    {
        var heads = 0;
        var scanner = new RequestHeadScanner(_ => heads++);
        var filler = new string('a', 1000);

        scanner.Feed(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\n"));
        // The 70 lines of just over 1000 bytes bring the head to about 70 KB before the blank line
        // that would complete it.
        for (var i = 0; i < 70; i++) scanner.Feed(Encoding.ASCII.GetBytes($"X-{i}: {filler}\r\n"));
        scanner.Feed("\r\n"u8);

        Assert.True(scanner.Stopped);
        Assert.Equal(0, heads);
    }
}
