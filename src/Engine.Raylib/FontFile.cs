using System.Buffers.Binary;
using System.Text;

namespace Engine.RaylibBackend;

/// <summary>
/// The bytes of a font file as the window's font loader takes them. That loader reads single-face
/// TrueType/OpenType files only, so a face of a collection (.ttc, as Noto Sans CJK ships) is copied
/// out into a standalone file: its table directory and the tables it uses. Only that face is read
/// from the file, into pages mapped for it and unmapped as soon as the loader is done with it: the
/// face of Noto Sans CJK alone is 16 MB, and its collection 19 MB, which managed arrays kept
/// resident for the whole run.
/// </summary>
public static unsafe class FontFile
{
    /// <summary>
    /// Reads <paramref name="path"/>; for a collection, the face named "path#N", else the first face
    /// whose family is Japanese (its naming table tells), else face 0. Hands <paramref name="use"/> the data
    /// and its file type (".ttf" or ".otf"); the data is freed when it returns.
    /// </summary>
    public static T Use<T>(string path, Func<IntPtr, int, string, T> use)
    {
        int? index = null;
        var hash = path.LastIndexOf('#');
        if (hash > 0 && int.TryParse(path[(hash + 1)..], out var n))
        {
            index = n;
            path = path[..hash];
        }
        using var file = File.OpenHandle(path);
        var length = RandomAccess.GetLength(file);
        if (length > int.MaxValue) throw new InvalidDataException("the font file is too large");
        Span<byte> tag = stackalloc byte[12];
        var isCollection = RandomAccess.Read(file, tag, 0) == 12 && IsCollection(tag);
        if (!isCollection)
        {
            using var whole = new Pages(Math.Max(1, length));
            ReadExactly(file, new Span<byte>(whole.Address, (int)length), 0);
            return use((IntPtr)whole.Address, (int)length, path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf");
        }
        var faceIndex = index ?? JapaneseFaceIndex(file, length);
        using var face = ExtractFace(file, length, faceIndex, out var size);
        var span = new ReadOnlySpan<byte>(face.Address, size);
        var cff = FindTable(span, "CFF ") >= 0 || FindTable(span, "CFF2") >= 0;
        return use((IntPtr)face.Address, size, cff ? ".otf" : ".ttf");
    }

    /// <summary>Reads the font as <see cref="Use"/> does and gives it back as a managed array (tests, small files).</summary>
    public static (byte[] Data, string FileType) Read(string path) =>
        Use(path, (p, n, type) => (new ReadOnlySpan<byte>((void*)p, n).ToArray(), type));

    private static void ReadExactly(Microsoft.Win32.SafeHandles.SafeFileHandle file, Span<byte> into, long offset)
    {
        while (into.Length > 0)
        {
            var got = RandomAccess.Read(file, into, offset);
            if (got <= 0) throw new InvalidDataException("the font file ends early");
            into = into[got..];
            offset += got;
        }
    }

    /// <summary>
    /// The font's line box (hhea ascender minus descender) in ems. The window's font loader scales
    /// a glyph so that this box, not the em, fills the size it is given; a size in ems is therefore
    /// this many times larger in the loader's terms. 1 for fonts drawn with their em as the box
    /// (IPA Gothic), about 1.45 for Noto Sans CJK; 1 when the tables cannot be read.
    /// </summary>
    public static float LineBoxPerEm(ReadOnlySpan<byte> font)
    {
        try
        {
            var head = FindTable(font, "head");
            var hhea = FindTable(font, "hhea");
            if (head < 0 || hhea < 0) return 1f;
            var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font[(head + 18)..]);
            var ascender = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 4)..]);
            var descender = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 6)..]);
            var ratio = unitsPerEm > 0 ? (ascender - descender) / (float)unitsPerEm : 1f;
            return ratio is >= 0.5f and <= 3f ? ratio : 1f;
        }
        catch (ArgumentOutOfRangeException) { return 1f; }
    }

    private static int FindTable(ReadOnlySpan<byte> font, string tag)
    {
        if (font.Length < 12) return -1;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        var want = Encoding.ASCII.GetBytes(tag);
        for (var i = 0; i < tables && 12 + 16 * i + 16 <= font.Length; i++)
            if (font.Slice(12 + 16 * i, 4).SequenceEqual(want))
                return (int)BinaryPrimitives.ReadUInt32BigEndian(font[(12 + 16 * i + 8)..]);
        return -1;
    }

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>
    /// Face <paramref name="index"/> of the collection in <paramref name="file"/> as a standalone font
    /// file in native memory (the caller frees it); only that face's directory and tables are read.
    /// </summary>
    private static Pages ExtractFace(Microsoft.Win32.SafeHandles.SafeFileHandle file, long fileLength, int index, out int faceSize)
    {
        Span<byte> head = stackalloc byte[12];
        ReadExactly(file, head, 0);
        var count = (int)BinaryPrimitives.ReadUInt32BigEndian(head[8..]);
        if (index < 0 || index >= count) throw new InvalidDataException($"the collection has {count} faces, not a face {index}");
        Span<byte> at4 = stackalloc byte[4];
        ReadExactly(file, at4, 12 + 4L * index);
        long face = BinaryPrimitives.ReadUInt32BigEndian(at4);
        Span<byte> faceHead = stackalloc byte[12];
        ReadExactly(file, faceHead, face);
        var tables = BinaryPrimitives.ReadUInt16BigEndian(faceHead[4..]);
        var headerSize = 12 + 16 * tables;
        var directory = new byte[headerSize];
        ReadExactly(file, directory, face);

        long size = headerSize;
        for (var i = 0; i < tables; i++)
        {
            var entry = 12 + 16 * i;
            var offset = BinaryPrimitives.ReadUInt32BigEndian(directory.AsSpan(entry + 8));
            var length = BinaryPrimitives.ReadUInt32BigEndian(directory.AsSpan(entry + 12));
            if ((long)offset + length > fileLength) throw new InvalidDataException("a table lies outside the file");
            size += Align4(length);
        }
        if (size > int.MaxValue) throw new InvalidDataException("the face is too large");
        var output = new Pages(size);
        try
        {
            var span = new Span<byte>(output.Address, (int)size);
            directory.CopyTo(span);
            long at = headerSize;
            for (var i = 0; i < tables; i++)
            {
                var entry = 12 + 16 * i;
                var offset = BinaryPrimitives.ReadUInt32BigEndian(directory.AsSpan(entry + 8));
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(directory.AsSpan(entry + 12));
                ReadExactly(file, span.Slice((int)at, length), offset);
                BinaryPrimitives.WriteUInt32BigEndian(span[(entry + 8)..], (uint)at);
                at += Align4((uint)length);
            }
            faceSize = (int)size;
            return output;
        }
        catch
        {
            output.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Zeroed memory mapped on its own and unmapped on dispose. The C heap would not do: after one
    /// large block is freed it serves the next from its main arena, and keeps that resident.
    /// </summary>
    private sealed class Pages : IDisposable
    {
        private readonly System.IO.MemoryMappedFiles.MemoryMappedFile _map;
        private readonly System.IO.MemoryMappedFiles.MemoryMappedViewAccessor _view;

        public byte* Address { get; }

        public Pages(long size)
        {
            _map = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateNew(null, size);
            _view = _map.CreateViewAccessor(0, size);
            byte* p = null;
            _view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            Address = p + _view.PointerOffset;
        }

        public void Dispose()
        {
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
            _map.Dispose();
        }
    }

    private static long Align4(uint n) => ((long)n + 3) & ~3L;

    /// <summary>
    /// The first face of the collection whose family is a Japanese proportional one ("... JP", not
    /// "Mono"), read from each face's naming table; 0 when none is, or when the tables cannot be read.
    /// </summary>
    private static int JapaneseFaceIndex(Microsoft.Win32.SafeHandles.SafeFileHandle file, long fileLength)
    {
        try
        {
            return FirstJapaneseFace(file, fileLength);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    private static int FirstJapaneseFace(Microsoft.Win32.SafeHandles.SafeFileHandle file, long fileLength)
    {
        Span<byte> head = stackalloc byte[12];
        ReadExactly(file, head, 0);
        var count = Math.Min(BinaryPrimitives.ReadUInt32BigEndian(head[8..]), 1024u);
        Span<byte> word = stackalloc byte[4];
        Span<byte> faceHead = stackalloc byte[12];
        for (var index = 0; index < count; index++)
        {
            ReadExactly(file, word, 12 + 4L * index);
            long face = BinaryPrimitives.ReadUInt32BigEndian(word);
            ReadExactly(file, faceHead, face);
            var tables = BinaryPrimitives.ReadUInt16BigEndian(faceHead[4..]);
            var directory = new byte[16 * tables];
            ReadExactly(file, directory, face + 12);
            for (var i = 0; i < tables; i++)
            {
                var entry = directory.AsSpan(16 * i, 16);
                if (!entry[..4].SequenceEqual("name"u8)) continue;
                var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
                var length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
                if (length > 1 << 20 || offset + (long)length > fileLength) break;
                var names = new byte[length];
                ReadExactly(file, names, offset);
                if (FamilyNames(names).Any(IsJapaneseProportional)) return index;
                break;
            }
        }
        return 0;
    }

    private static bool IsJapaneseProportional(string family) =>
        family.EndsWith(" JP", StringComparison.Ordinal) && !family.Contains("Mono", StringComparison.Ordinal);

    /// <summary>The family names (name ids 1 and 16) of a naming table, in Unicode (platforms 0 and 3) or Mac Roman (platform 1, read as Latin-1).</summary>
    private static IEnumerable<string> FamilyNames(byte[] table)
    {
        if (table.Length < 6) yield break;
        var count = BinaryPrimitives.ReadUInt16BigEndian(table.AsSpan(2));
        var strings = BinaryPrimitives.ReadUInt16BigEndian(table.AsSpan(4));
        for (var i = 0; i < count && 6 + 12 * i + 12 <= table.Length; i++)
        {
            var record = table.AsSpan(6 + 12 * i, 12);
            var platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            var nameId = BinaryPrimitives.ReadUInt16BigEndian(record[6..]);
            var length = BinaryPrimitives.ReadUInt16BigEndian(record[8..]);
            var at = strings + BinaryPrimitives.ReadUInt16BigEndian(record[10..]);
            if (nameId is not (1 or 16) || at + length > table.Length) continue;
            var text = table.AsSpan(at, length);
            if (platform is 0 or 3) yield return Encoding.BigEndianUnicode.GetString(text);
            else if (platform == 1) yield return Encoding.Latin1.GetString(text);
        }
    }
}
