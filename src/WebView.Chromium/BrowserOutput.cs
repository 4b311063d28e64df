using System.Text;

namespace WebView.Chromium;

/// <summary>
/// What the browser prints (its standard output and error), drained as it comes so the browser
/// never blocks on a full pipe, and kept only as its latest lines, each clipped: the browser
/// echoes a page's console there, and a page can log lines of megabytes. What is kept is at most
/// <see cref="MaxLines"/> lines of at most <see cref="MaxLineBytes"/> bytes of text each, whatever
/// the browser prints; it says why a browser would not start or why it died.
/// </summary>
internal sealed class BrowserOutput : IDisposable
{
    public const int MaxLineBytes = 2048;
    public const int MaxLines = 40;

    private readonly Stream _source;
    private readonly Queue<string> _lines = new();
    private readonly byte[] _line = new byte[MaxLineBytes];
    private readonly Thread _reader;
    private int _length;
    private long _dropped;
    private long _total;

    public BrowserOutput(Stream source)
    {
        _source = source;
        _reader = new Thread(Drain) { IsBackground = true, Name = "Browser output" };
        _reader.Start();
    }

    /// <summary>Bytes the browser printed in all (kept or not).</summary>
    public long TotalBytes => Interlocked.Read(ref _total);

    /// <summary>The latest lines, oldest first.</summary>
    public IReadOnlyList<string> Lines()
    {
        lock (_lines)
            return [.. _lines];
    }

    /// <summary>
    /// The last few lines as one text for an error message (each cut to a log line's worth), or
    /// "" when it printed nothing.
    /// </summary>
    public string Tail(int lines = 4, int lineChars = 300)
    {
        var all = Lines();
        return string.Join(" | ", all.Skip(Math.Max(0, all.Count - lines))
            .Select(l => l.Length <= lineChars ? l : l[..lineChars] + "…"));
    }

    /// <summary>Waits (a little) until everything the browser printed before it ended is read.</summary>
    public bool WaitForEnd(TimeSpan timeout) => _reader.Join(timeout);

    public void Dispose() => _source.Dispose();

    private void Drain()
    {
        var buffer = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = _source.Read(buffer, 0, buffer.Length)) > 0)
            {
                Interlocked.Add(ref _total, n);
                Take(buffer.AsSpan(0, n));
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The pipe was closed on our side: the browser is being let go.
        }
        if (_length > 0 || _dropped > 0)
            EndLine();
    }

    internal void Take(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            var end = bytes.IndexOf((byte)'\n');
            var part = end < 0 ? bytes : bytes[..end];
            var room = MaxLineBytes - _length;
            var kept = Math.Min(room, part.Length);
            part[..kept].CopyTo(_line.AsSpan(_length));
            _length += kept;
            _dropped += part.Length - kept;
            if (end < 0)
                return;
            EndLine();
            bytes = bytes[(end + 1)..];
        }
    }

    private void EndLine()
    {
        var text = Encoding.UTF8.GetString(_line, 0, _length).TrimEnd('\r');
        if (_dropped > 0)
            text += $"… ({_dropped} more bytes)";
        _length = 0;
        _dropped = 0;
        lock (_lines)
        {
            _lines.Enqueue(text);
            while (_lines.Count > MaxLines)
                _lines.Dequeue();
        }
    }
}
