namespace WebView.Chromium;

/// <summary>
/// A few pixel buffers of the current frame size for the decoder to reuse, so that an animating
/// page does not allocate a large array for every frame. Only buffers handed back with
/// <see cref="ViewFrame.Release"/> come back here; a frame nobody releases keeps its own array.
/// A buffer of another size than the one asked for last is dropped, so a resize empties the pool.
/// </summary>
internal sealed class FramePool(int capacity = 4)
{
    private readonly object _gate = new();
    private readonly Stack<byte[]> _free = new();
    private int _length;

    /// <summary>A buffer of exactly <paramref name="length"/> bytes, reused when one is free.</summary>
    public byte[] Rent(int length)
    {
        lock (_gate)
        {
            if (length != _length)
            {
                _free.Clear();
                _length = length;
            }
            else if (_free.TryPop(out var buffer)) return buffer;
        }
        return GC.AllocateUninitializedArray<byte>(length);
    }

    public void Return(byte[] buffer)
    {
        lock (_gate)
        {
            if (buffer.Length == _length && _free.Count < capacity) _free.Push(buffer);
        }
    }

    /// <summary>Buffers waiting to be reused (tests look at it).</summary>
    public int FreeCount
    {
        get { lock (_gate) return _free.Count; }
    }
}
