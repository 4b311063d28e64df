namespace Engine;

/// <summary>
/// RGBA pixels that a backend uploads to the GPU when their <see cref="Version"/> changes. Pixels
/// may be replaced from any thread: the renderer takes the newest set under a lock, so a producer
/// (for example a video or web frame decoder) never waits for a frame to be drawn.
/// </summary>
public sealed class Texture
{
    private readonly object _gate = new();
    private byte[] _pixels = Array.Empty<byte>();

    public int Width { get; private set; }
    public int Height { get; private set; }
    public long Version { get; private set; }

    /// <summary>
    /// Every pixel's alpha is 255 (a decoded JPEG, say): drawn with an opaque tint it hides what
    /// is beneath it, so a backend may leave out drawing that and blending with it.
    /// </summary>
    public bool Opaque { get; set; }

    /// <summary>Backend-owned state (a GPU handle), kept with the texture.</summary>
    public object? BackendData { get; set; }

    public Texture() { }

    public Texture(int width, int height, byte[] rgba) => SetPixels(width, height, rgba);

    public static Texture Solid(Color c, int size = 4)
    {
        var px = new byte[size * size * 4];
        for (var i = 0; i < px.Length; i += 4) { px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8; }
        return new Texture(size, size, px);
    }

    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Too few pixels for the size.", nameof(rgba));
        lock (_gate)
        {
            _pixels = rgba;
            Width = width;
            Height = height;
            Version++;
        }
    }

    /// <summary>Hands the current pixels to <paramref name="use"/> under the lock.</summary>
    public void Read(Action<int, int, byte[], long> use)
    {
        lock (_gate) use(Width, Height, _pixels, Version);
    }

    public bool HasPixels => Width > 0 && Height > 0;
}
