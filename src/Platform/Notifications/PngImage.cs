/*
 * Turns the bytes of a PNG file into a flat array of four bytes per pixel, rows from the top with
 * no padding. TryDecode wraps Decode and turns the listed exceptions into null. Decode walks the
 * chunks, joins the compressed data, inflates it, then undoes the row filters in order, since each
 * row is predicted from the one above.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Platform.Notifications;

/// <summary>
/// Reads the PNG images the app ships as icons into RGBA pixels: 8-bit RGBA or RGB, not
/// interlaced. Other kinds of PNG are refused (null) rather than misread.
/// </summary>
internal static class PngImage
{
    public static (int Width, int Height, byte[] Rgba)? TryDecode(byte[] data)
    {
        // A chunk length running past the end makes the slicing in Decode throw an
        // ArgumentException, so damaged lengths end here as null.
        try
        {
            return Decode(data);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    private static (int, int, byte[])? Decode(byte[] data)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature))
            return null;
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int at = 8;
        while (at + 8 <= data.Length)
        {
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)));
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            // Twelve is the length field, the type and the trailing checksum, four bytes each; a
            // 13-byte header chunk at 8 leads to 33.
            at += 12 + length;
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    byte depth = body[8], colour = body[9], interlace = body[12];
                    // The 4096 limit also keeps the size products below within int: at most 16385
                    // * 4096 bytes.
                    if (depth != 8 || interlace != 0 || colour is not (2 or 6) || width is <= 0 or > 4096 || height is <= 0 or > 4096)
                        return null;
                    channels = colour == 6 ? 4 : 3;
                    break;
                case "IDAT":
                    // Image data may be split over several chunks that form one zlib stream, so it
                    // is inflated only after the loop.
                    idat.Write(body);
                    break;
                case "IEND":
                    at = data.Length;
                    break;
            }
        }
        if (channels == 0)
            return null;

        int stride = width * channels;
        // Each row carries a leading filter byte: two RGB pixels take 7 bytes, not 6.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var output = pixels.AsSpan(y * stride, stride);
            var previous = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int x = 0; x < stride; x++)
            {
                // Neighbours are whole pixels back in decoded output, and count as 0 outside the
                // image.
                int a = x >= channels ? output[x - channels] : 0;
                int b = previous[x];
                int c = x >= channels ? previous[x - channels] : 0;
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                output[x] = (byte)(line[x] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter}"),
                });
            }
        }
        if (channels == 4)
            return (width, height, pixels);
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < pixels.Length; i += 3, j += 4)
        {
            rgba[j] = pixels[i];
            rgba[j + 1] = pixels[i + 1];
            rgba[j + 2] = pixels[i + 2];
            rgba[j + 3] = 255;
        }
        return (width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // For a=10, b=20, c=12, p is 18 and the distances are 8, 2 and 6, so b wins. Ties must
        // prefer a, then b.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
