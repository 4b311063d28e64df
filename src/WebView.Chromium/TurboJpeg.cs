using System.Runtime.InteropServices;

namespace WebView.Chromium;

/// <summary>
/// A minimal binding of libjpeg-turbo's TurboJPEG API (libturbojpeg.so.0, the 2.x functions):
/// one decompressor handle per thread of use, a header read and a decode straight into RGBA.
/// Not thread-safe: a handle is used by one thread at a time.
/// </summary>
internal sealed partial class TurboJpeg : IDisposable
{
    private const string Library = "libturbojpeg.so.0";
    private const int PixelFormatRgba = 7; // TJPF_RGBA

    private static readonly Lazy<string?> LoadError = new(Probe);

    private IntPtr _handle;

    private TurboJpeg(IntPtr handle) => _handle = handle;

    /// <summary>Why the library cannot be used here, or null when it can.</summary>
    public static string? Unavailable => LoadError.Value;

    /// <summary>A decompressor, or null when the library is missing (see <see cref="Unavailable"/>).</summary>
    public static TurboJpeg? TryCreate()
    {
        if (Unavailable != null) return null;
        var handle = tjInitDecompress();
        return handle == IntPtr.Zero ? null : new TurboJpeg(handle);
    }

    /// <summary>Reads the image's size from its header.</summary>
    public (int Width, int Height) ReadSize(ReadOnlySpan<byte> jpeg)
    {
        ObjectDisposedException.ThrowIf(_handle == IntPtr.Zero, this);
        int width, height, subsampling, colorspace;
        unsafe
        {
            fixed (byte* src = jpeg)
            {
                if (tjDecompressHeader3(_handle, src, (nuint)jpeg.Length, &width, &height, &subsampling, &colorspace) != 0)
                    throw new InvalidDataException("Not a JPEG image: " + LastError());
            }
        }
        return (width, height);
    }

    /// <summary>Decodes into <paramref name="rgba"/> (width x height x 4 bytes, rows top first).</summary>
    public void DecodeRgba(ReadOnlySpan<byte> jpeg, Span<byte> rgba, int width, int height)
    {
        ObjectDisposedException.ThrowIf(_handle == IntPtr.Zero, this);
        if (rgba.Length < width * height * 4) throw new ArgumentException("The output is too small for the image.", nameof(rgba));
        unsafe
        {
            fixed (byte* src = jpeg)
            fixed (byte* dst = rgba)
            {
                if (tjDecompress2(_handle, src, (nuint)jpeg.Length, dst, width, width * 4, height, PixelFormatRgba, 0) != 0)
                    throw new InvalidDataException("The JPEG image could not be decoded: " + LastError());
            }
        }
    }

    private string LastError()
    {
        var text = tjGetErrorStr2(_handle);
        return text == IntPtr.Zero ? "unknown error" : Marshal.PtrToStringUTF8(text) ?? "unknown error";
    }

    public void Dispose()
    {
        if (_handle == IntPtr.Zero) return;
        tjDestroy(_handle);
        _handle = IntPtr.Zero;
    }

    private static string? Probe()
    {
        try
        {
            var handle = tjInitDecompress();
            if (handle == IntPtr.Zero) return "tjInitDecompress failed";
            tjDestroy(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return Library + " could not be loaded (" + e.Message + ")";
        }
    }

    [LibraryImport(Library)]
    private static partial IntPtr tjInitDecompress();

    [LibraryImport(Library)]
    private static unsafe partial int tjDecompressHeader3(IntPtr handle, byte* jpegBuf, nuint jpegSize, int* width, int* height, int* jpegSubsamp, int* jpegColorspace);

    [LibraryImport(Library)]
    private static unsafe partial int tjDecompress2(IntPtr handle, byte* jpegBuf, nuint jpegSize, byte* dstBuf, int width, int pitch, int height, int pixelFormat, int flags);

    [LibraryImport(Library)]
    private static partial IntPtr tjGetErrorStr2(IntPtr handle);

    [LibraryImport(Library)]
    private static partial int tjDestroy(IntPtr handle);
}
