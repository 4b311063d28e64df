using System.Globalization;
using System.Text;

namespace DevServer.Wire;

/// <summary>
/// Follows the bytes a client sends on one HTTP/1.1 connection and reports each request head
/// (<see cref="RequestHead"/>) as soon as its blank line has been seen. It knows just enough of the
/// message framing (Content-Length, chunked transfer coding with trailers) to skip bodies and find
/// the next head on a kept-alive or pipelined connection.
/// </summary>
/// <remarks>
/// Kestrel keeps request headers in a dictionary of its own order, so the order a client wrote
/// them in is only visible on the wire. The scanner never changes or holds back bytes; it only
/// watches. On anything it cannot follow (a malformed head, an oversized line) it stops for the
/// rest of the connection and reports nothing more; Kestrel rejects such a request anyway.
/// </remarks>
internal sealed class RequestHeadScanner(Action<RequestHead> onHead)
{
    /// <summary>Largest head (all lines) followed; Kestrel's own limit is 32 KiB of header fields.</summary>
    public const int MaxHeadBytes = 64 * 1024;

    private enum State { Head, Body, ChunkSize, ChunkData, ChunkDataEnd, Trailers, Stopped }

    private readonly List<string> _headLines = new();
    private byte[] _line = new byte[512];
    private int _lineLength;
    private int _headBytes;
    private long _remaining;
    private State _state = State.Head;

    /// <summary>True once the scanner lost track of the framing; no heads are reported after that.</summary>
    public bool Stopped => _state == State.Stopped;

    public void Feed(ReadOnlySpan<byte> data)
    {
        while (!data.IsEmpty && _state != State.Stopped)
        {
            if (_state is State.Body or State.ChunkData)
            {
                var take = (int)Math.Min(_remaining, data.Length);
                _remaining -= take;
                data = data[take..];
                if (_remaining == 0) _state = _state == State.Body ? State.Head : State.ChunkDataEnd;
                continue;
            }

            var lf = data.IndexOf((byte)'\n');
            if (!AppendToLine(lf < 0 ? data : data[..lf]))
            {
                _state = State.Stopped;
                return;
            }
            if (lf < 0) return;
            data = data[(lf + 1)..];
            OnLine(TakeLine());
        }
    }

    private bool AppendToLine(ReadOnlySpan<byte> part)
    {
        if (_lineLength + part.Length > MaxHeadBytes) return false;
        if (_lineLength + part.Length > _line.Length)
        {
            Array.Resize(ref _line, Math.Min(MaxHeadBytes, Math.Max(_line.Length * 2, _lineLength + part.Length)));
        }
        part.CopyTo(_line.AsSpan(_lineLength));
        _lineLength += part.Length;
        return true;
    }

    private string TakeLine()
    {
        var length = _lineLength;
        if (length > 0 && _line[length - 1] == '\r') length--;
        if (_state == State.Head) _headBytes += _lineLength + 1;
        _lineLength = 0;
        return Encoding.UTF8.GetString(_line, 0, length);
    }

    private void OnLine(string line)
    {
        switch (_state)
        {
            case State.Head:
                if (line.Length > 0)
                {
                    _headLines.Add(line);
                    if (_headBytes > MaxHeadBytes) _state = State.Stopped;
                }
                else if (_headLines.Count > 0)
                {
                    CompleteHead();
                }
                else
                {
                    // Blank lines before a request line are allowed and skipped.
                    _headBytes = 0;
                }
                break;

            case State.ChunkSize:
                var sizeText = line.Split(';', 2)[0].Trim();
                if (!long.TryParse(sizeText, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var size) || size < 0)
                {
                    _state = State.Stopped;
                }
                else if (size == 0)
                {
                    _state = State.Trailers;
                }
                else
                {
                    _remaining = size;
                    _state = State.ChunkData;
                }
                break;

            case State.ChunkDataEnd:
                _state = line.Length == 0 ? State.ChunkSize : State.Stopped;
                break;

            case State.Trailers:
                if (line.Length == 0) _state = State.Head;
                break;
        }
    }

    private void CompleteHead()
    {
        var lines = _headLines.ToArray();
        _headLines.Clear();
        _headBytes = 0;
        _state = State.Stopped;

        var requestLine = lines[0].Split(' ');
        if (requestLine.Length != 3) return;

        var headers = new List<HeaderField>(lines.Length - 1);
        string? transferEncoding = null;
        string? contentLength = null;
        foreach (var line in lines.AsSpan(1))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0) return;
            var field = new HeaderField(line[..colon], line[(colon + 1)..].Trim(' ', '\t'));
            headers.Add(field);
            if (field.Name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
            {
                transferEncoding = transferEncoding is null ? field.Value : transferEncoding + "," + field.Value;
            }
            else if (field.Name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                if (contentLength is not null && contentLength != field.Value) return;
                contentLength = field.Value;
            }
        }

        if (transferEncoding is not null)
        {
            var last = transferEncoding.Split(',')[^1].Trim();
            if (!last.Equals("chunked", StringComparison.OrdinalIgnoreCase)) return;
            _state = State.ChunkSize;
        }
        else if (contentLength is not null)
        {
            if (!long.TryParse(contentLength, NumberStyles.None, CultureInfo.InvariantCulture, out var length)) return;
            _remaining = length;
            _state = length > 0 ? State.Body : State.Head;
        }
        else
        {
            _state = State.Head;
        }

        onHead(new RequestHead(requestLine[0], requestLine[1], headers));
    }
}
