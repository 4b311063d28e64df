using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;

namespace Engine.RaylibBackend;

/// <summary>
/// The bytes of a font file as the window's font loader takes them. That loader reads single-face
/// TrueType/OpenType files only, so a face of a collection (.ttc, as Noto Sans CJK ships) is copied
/// out into a standalone file in memory: its table directory and the tables it uses.
/// </summary>
public static class FontFile
{
    /// <summary>
    /// Reads <paramref name="path"/>; for a collection, the face named "path#N", else the first face
    /// whose family is Japanese (fontconfig tells), else face 0. Returns the data and its file type
    /// (".ttf" or ".otf").
    /// </summary>
    public static (byte[] Data, string FileType) Read(string path)
    {
        int? index = null;
        var hash = path.LastIndexOf('#');
        if (hash > 0 && int.TryParse(path[(hash + 1)..], out var n))
        {
            index = n;
            path = path[..hash];
        }
        var data = File.ReadAllBytes(path);
        if (!IsCollection(data))
            return (data, path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf");
        var face = ExtractFace(data, index ?? JapaneseFaceIndex(path));
        var cff = HasTable(face, "CFF ") || HasTable(face, "CFF2");
        return (face, cff ? ".otf" : ".ttf");
    }

    /// <summary>
    /// The font's line box (hhea ascender minus descender) in ems. The window's font loader scales
    /// a glyph so that this box, not the em, fills the size it is given; a size in ems is therefore
    /// this many times larger in the loader's terms. 1 for fonts drawn with their em as the box
    /// (IPA Gothic), about 1.45 for Noto Sans CJK; 1 when the tables cannot be read.
    /// </summary>
    public static float LineBoxPerEm(byte[] font)
    {
        try
        {
            var head = FindTable(font, "head");
            var hhea = FindTable(font, "hhea");
            if (head < 0 || hhea < 0) return 1f;
            var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(head + 18));
            var ascender = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(hhea + 4));
            var descender = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(hhea + 6));
            var ratio = unitsPerEm > 0 ? (ascender - descender) / (float)unitsPerEm : 1f;
            return ratio is >= 0.5f and <= 3f ? ratio : 1f;
        }
        catch (ArgumentOutOfRangeException) { return 1f; }
    }

    private static int FindTable(byte[] font, string tag)
    {
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var want = Encoding.ASCII.GetBytes(tag);
        for (var i = 0; i < tables; i++)
            if (font.AsSpan(12 + 16 * i, 4).SequenceEqual(want))
                return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 16 * i + 8));
        return -1;
    }

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>Face <paramref name="index"/> of the collection <paramref name="ttc"/> as a standalone font file.</summary>
    public static byte[] ExtractFace(byte[] ttc, int index)
    {
        if (!IsCollection(ttc)) throw new InvalidDataException("not a font collection");
        var count = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(8));
        if (index < 0 || index >= count) throw new InvalidDataException($"the collection has {count} faces, not a face {index}");
        var face = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(12 + 4 * index));
        var tables = BinaryPrimitives.ReadUInt16BigEndian(ttc.AsSpan(face + 4));
        var headerSize = 12 + 16 * tables;

        var size = headerSize;
        for (var i = 0; i < tables; i++)
            size += Align4((int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(face + 12 + 16 * i + 12)));
        var output = new byte[size];
        ttc.AsSpan(face, headerSize).CopyTo(output);
        var at = headerSize;
        for (var i = 0; i < tables; i++)
        {
            var entry = face + 12 + 16 * i;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(entry + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(entry + 12));
            if (offset < 0 || length < 0 || (long)offset + length > ttc.Length) throw new InvalidDataException("a table lies outside the file");
            ttc.AsSpan(offset, length).CopyTo(output.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * i + 8), (uint)at);
            at += Align4(length);
        }
        return output;
    }

    private static int Align4(int n) => (n + 3) & ~3;

    private static bool HasTable(byte[] font, string tag)
    {
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var want = Encoding.ASCII.GetBytes(tag);
        for (var i = 0; i < tables; i++)
            if (font.AsSpan(12 + 16 * i, 4).SequenceEqual(want)) return true;
        return false;
    }

    /// <summary>The first face of the collection whose family is a Japanese proportional one ("... JP", not "Mono"); 0 when unknown.</summary>
    private static int JapaneseFaceIndex(string path)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-query") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{index}|%{family}\\n");
            psi.ArgumentList.Add(path);
            using var p = Process.Start(psi);
            if (p == null) return 0;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            foreach (var line in output.Split('\n'))
            {
                var parts = line.Split('|', 2);
                if (parts.Length == 2 && int.TryParse(parts[0], out var i)
                    && parts[1].Split(',').Any(f => f.EndsWith(" JP", StringComparison.Ordinal) && !f.Contains("Mono", StringComparison.Ordinal)))
                    return i;
            }
        }
        catch (System.ComponentModel.Win32Exception) { }
        return 0;
    }
}
