using Engine;
using Engine.RaylibBackend;

/// <summary>The window's text font as a player reads it: Latin text keeps its backslash, Japanese text its glyphs.</summary>
public class FontTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarne-font-tests", Guid.NewGuid().ToString("N"));
    private readonly RaylibBackend _backend = new();
    private readonly EngineHost _host;
    private string _text = "";
    private (string Left, string Right) _pair = ("", "");

    public FontTests()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window tests need an X display (the test command runs them under xvfb-run).");
        Log.WriteToStandardError = false;
        _host = new EngineHost(_backend, new EngineOptions
        {
            AppName = "tarne",
            DataDir = Path.Combine(_root, "data"),
            StateDir = Path.Combine(_root, "state"),
            WindowWidth = 200,
            WindowHeight = 200,
        });
        _host.Scenes.Register("Text", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<Image>().Color = Color.White;
            var label = new GameObject("Label", canvas).AddComponent<Label>();
            label.Text = _text;
            label.FontSize = 120;
            label.Color = Color.FromRgb(0, 0, 0);
        });
        // Two labels in one frame, left and right half: the right one can bring a glyph new to the
        // atlas after the left one's text was already drawn (or queued) with the atlas before.
        _host.Scenes.Register("Pair", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<Image>().Color = Color.White;
            foreach (var (text, at) in new[] { (_pair.Left, 0f), (_pair.Right, 0.5f) })
            {
                var side = new GameObject("Side", canvas);
                side.Rect.Set(at, 0, at + 0.5f, 1);
                var label = side.AddComponent<Label>();
                label.Text = text;
                label.FontSize = 80;
                label.Color = Color.FromRgb(0, 0, 0);
            }
        });
    }

    public void Dispose()
    {
        // The host ends before its data and state folders are deleted. A folder that is missing or
        // still in use raises an IOException, which must not fail a test that has passed.
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>The dark pixels of the window showing <paramref name="text"/>, as (x, y) positions.</summary>
    private List<(int X, int Y)> Ink(string text)
    {
        _text = text;
        return Shown("Text");
    }

    /// <summary>The dark pixels of the left and of the right half of the window showing the two texts.</summary>
    private (List<(int X, int Y)> Left, List<(int X, int Y)> Right) Ink(string left, string right)
    {
        _pair = (left, right);
        var ink = Shown("Pair");
        var half = _backend.Width / 2;
        return (ink.Where(p => p.X < half).ToList(), ink.Where(p => p.X >= half).ToList());
    }

    private List<(int X, int Y)> Shown(string scene)
    {
        _host.Scenes.LoadSceneNow(scene);
        _host.RunFrame();
        var shot = _backend.CaptureNextFrame();
        _host.RunFrame();
        Assert.True(shot.IsCompleted);
        var (w, h, px) = shot.Result;
        var ink = new List<(int, int)>();
        for (var i = 0; i < w * h; i++)
            if (px[i * 4] + px[i * 4 + 1] + px[i * 4 + 2] < 3 * 96) ink.Add((i % w, i / w));
        return ink;
    }

    /// <summary>How far the ink of the lowest third lies right of the ink of the top third, in parts of the glyph's height.</summary>
    private static double Slant(List<(int X, int Y)> ink)
    {
        // Ink must not be empty, or Min throws; callers check the pixel count first. For ink from
        // row 40 to row 129, height is 90, upper takes rows 40 to 69 and lower rows 100 to 129. If
        // their mean X are 80 and 110, the slant is 30 / 90 = 0.33; an upright glyph gives about
        // 0.
        int top = ink.Min(p => p.Y), bottom = ink.Max(p => p.Y), height = bottom - top + 1;
        var upper = ink.Where(p => p.Y < top + height / 3).Average(p => p.X);
        var lower = ink.Where(p => p.Y > bottom - height / 3).Average(p => p.X);
        return (lower - upper) / height;
    }

    [Fact]
    public void A_backslash_is_drawn_as_a_backslash_not_as_a_yen_sign()
    {
        var backslash = Ink("\\");
        var yen = Ink("¥");
        var kana = Ink("あ");
        // Comes before the slant checks, because a missing glyph would make Slant throw instead of
        // saying that no text was drawn.
        Assert.True(backslash.Count > 100 && yen.Count > 100 && kana.Count > 100, $"text was not drawn ({backslash.Count}, {yen.Count}, {kana.Count} dark pixels)");
        // A backslash runs from top left to bottom right; a yen sign stands upright over its centre.
        Assert.True(Math.Abs(Slant(yen)) < 0.05, $"the yen sign is not upright ({Slant(yen):F2})");
        Assert.True(Slant(backslash) > 0.1, $"the backslash is drawn upright, like a yen sign ({Slant(backslash):F2})");
    }

    [Fact]
    public void A_label_font_size_is_the_em_so_a_kana_fills_most_of_it_whatever_the_font_line_box()
    {
        // A kana's ink spans about 0.8 to 0.9 em in every Japanese font; drawn with the font's
        // whole line box as the size (Noto Sans CJK's is 1.45 em), it would span about 0.6.
        var kana = Ink("あ");
        Assert.True(kana.Count > 100, "text was not drawn");
        var height = kana.Max(p => p.Y) - kana.Min(p => p.Y) + 1;
        // At font size 120 the range allows ink heights from 87 to 120 pixels; a glyph scaled to
        // 0.6 em would be 72 pixels high and fail.
        Assert.InRange(height / 120.0, 0.72, 1.0);
    }

    [Fact]
    public void A_glyph_new_to_the_atlas_is_drawn_and_the_glyphs_drawn_before_it_still_are()
    {
        var kana = Ink("あ");
        var kanji = Ink("漢");
        var again = Ink("あ");
        Assert.True(kana.Count > 100 && kanji.Count > 100, $"text was not drawn ({kana.Count}, {kanji.Count} dark pixels)");
        // Compares every dark position in order, so a glyph that moved by one pixel or lost one
        // after the kanji was added fails.
        Assert.Equal(kana, again);
    }

    [Fact]
    public void Every_glyph_has_its_own_place_in_the_atlas_also_after_a_rebuild()
    {
        foreach (var text in new[] { "あ", "漢〱〲" })
        {
            Assert.True(Ink(text).Count > 100, "text was not drawn");
            var (w, h, glyphs) = _backend.AtlasLayout();
            Assert.True(glyphs.Length > 500, $"the atlas holds {glyphs.Length} glyphs");
            foreach (var g in glyphs)
                Assert.True(g.X >= 0 && g.Y >= 0 && g.XMax <= w && g.Y + g.Height <= h, $"a glyph at {g} lies outside the {w}x{h} atlas");
            // Sorted by their top edge, a glyph can only overlap those that start above its bottom.
            var byTop = glyphs.Where(g => g.Width > 0 && g.Height > 0).OrderBy(g => g.Y).ToArray();
            for (var i = 0; i < byTop.Length; i++)
                for (var j = i + 1; j < byTop.Length && byTop[j].Y < byTop[i].Y + byTop[i].Height; j++)
                {
                    var (a, b) = (byTop[i], byTop[j]);
                    Assert.False(a.X < b.XMax && b.X < a.XMax, $"glyphs at {a} and {b} overlap in the atlas");
                }
        }
    }

    [Fact]
    public void Text_drawn_before_a_glyph_new_to_the_atlas_in_the_same_frame_keeps_its_glyphs()
    {
        var (kana, _) = Ink("か", "");
        // 蓮 joins the atlas in the frame that also draws か, after か.
        var (kanaBeside, kanji) = Ink("か", "蓮");
        var (_, kanjiAlone) = Ink("", "蓮");
        Assert.True(kana.Count > 100 && kanji.Count > 100, $"text was not drawn ({kana.Count}, {kanji.Count} dark pixels)");
        Assert.Equal(kana, kanaBeside);
        Assert.Equal(kanjiAlone, kanji);
    }
}

/// <summary>Line breaking of the window's text.</summary>
public class TextLayoutTests
{
    [Theory]
    // Every character is 10 wide, one beyond the basic plane too (two UTF-16 units); half of one
    // measures nothing, as a font without a glyph for it draws it. Lines are 25 wide.
    [InlineData("あいうえお", "あい|うえ|お")]
    [InlineData("あい𠮷", "あい|𠮷")]
    [InlineData("𠮷野家の𠮷", "𠮷野|家の|𠮷")]
    public void Lines_break_between_characters_never_inside_one(string text, string lines)
    {
        static float Measure(string s)
        {
            var width = 0f;
            for (var i = 0; i < s.Length; i++)
            {
                if (char.IsSurrogatePair(s, i)) { width += 10; i++; }
                else if (!char.IsSurrogate(s[i])) width += 10;
            }
            return width;
        }
        Assert.Equal(lines, string.Join("|", TextLayout.Wrap(text, 25, Measure)));
    }
}

/// <summary>Which face of a font collection the window's text uses.</summary>
public class FontCollectionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarne-font-collection-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The second case puts a Korean face and a monospaced Japanese one ahead of the expected face,
    /// so neither taking the first face nor matching "JP" alone would pass. The third has no
    /// Japanese face and must fall back to index 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Noto Sans CJK JP", "Noto Sans CJK KR" }, "Noto Sans CJK JP")]
    [InlineData(new[] { "Noto Sans CJK KR", "Noto Sans Mono CJK JP", "Noto Sans CJK JP" }, "Noto Sans CJK JP")]
    [InlineData(new[] { "Noto Sans CJK SC", "Noto Sans CJK TC" }, "Noto Sans CJK SC")]
    public void The_first_Japanese_proportional_face_is_used_else_the_first_face(string[] families, string used)
    {
        var path = Path.Combine(_dir, "faces.ttc");
        File.WriteAllBytes(path, Collection(families));
        var (face, type) = FontFile.Read(path);
        Assert.Equal(".ttf", type);
        Assert.Equal(used, FamilyOf(face));
    }

    /// <summary>A collection of faces that hold only a naming table: the family as a Windows (UTF-16) and a Mac (Roman) record.</summary>
    private static byte[] Collection(string[] families)
    {
        var faces = families.Select(NamedFace).ToList();
        // Twelve bytes of tag, version and count, then one 4-byte offset per face: 20 bytes for
        // two faces.
        var header = 12 + 4 * faces.Count;
        var output = new MemoryStream();
        var w = new BinaryWriter(output);
        w.Write("ttcf"u8);
        BigEndian(w, 0x00010000u);
        BigEndian(w, (uint)faces.Count);
        var at = header;
        // First pass: the offsets stand ahead of the faces, so they are computed from the lengths.
        // With "Noto Sans CJK JP" first of two, its face starts at 20 and takes 28 + 80 bytes, so
        // the next starts at 128. The loop below must advance by the same sums.
        foreach (var f in faces) { BigEndian(w, (uint)at); at += f.Directory.Length + f.Name.Length; }
        at = header;
        foreach (var f in faces)
        {
            // The face's table offsets count from the start of the file.
            var directory = (byte[])f.Directory.Clone();
            // Byte 20 of the directory is the offset field of its single table record, after the
            // 12-byte header, the tag and the checksum. For a face at 20 it becomes 48.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(directory.AsSpan(12 + 8), (uint)(at + directory.Length));
            w.Write(directory);
            w.Write(f.Name);
            at += directory.Length + f.Name.Length;
        }
        return output.ToArray();
    }

    private static (byte[] Directory, byte[] Name) NamedFace(string family)
    {
        var utf16 = System.Text.Encoding.BigEndianUnicode.GetBytes(family);
        var roman = System.Text.Encoding.Latin1.GetBytes(family);
        var name = new MemoryStream();
        var w = new BinaryWriter(name);
        // Format, record count and the start of the strings: 6 header bytes plus two 12-byte
        // records, so 30. The Mac string lies at string offset 0 and the Windows one right behind
        // it. FamilyOf depends on this record order.
        BigEndian(w, (ushort)0); BigEndian(w, (ushort)2); BigEndian(w, (ushort)(6 + 2 * 12));
        foreach (var (platform, encoding, bytes, offset) in new[] { (1, 0, roman, 0), (3, 1, utf16, roman.Length) })
        {
            BigEndian(w, (ushort)platform); BigEndian(w, (ushort)encoding); BigEndian(w, (ushort)0);
            BigEndian(w, (ushort)1); BigEndian(w, (ushort)bytes.Length); BigEndian(w, (ushort)offset);
        }
        w.Write(roman);
        w.Write(utf16);
        while (name.Length % 4 != 0) w.Write((byte)0);
        var table = name.ToArray();
        var directory = new byte[12 + 16];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(directory, 0x00010000u);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(directory.AsSpan(4), 1);
        "name"u8.CopyTo(directory.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(directory.AsSpan(12 + 12), (uint)table.Length);
        return (directory, table);
    }

    /// <summary>The Windows family name of a standalone face.</summary>
    private static string FamilyOf(byte[] face)
    {
        var tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            if (!face.AsSpan(12 + 16 * i, 4).SequenceEqual("name"u8)) continue;
            var table = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(12 + 16 * i + 8));
            var strings = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(table + 4));
            // Skips the 6-byte header and the first record, landing on the Windows record that
            // NamedFace writes second. Its length is at byte 8 and its string offset at byte 10.
            var record = face.AsSpan(table + 6 + 12);
            var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(record[8..]);
            var offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(record[10..]);
            return System.Text.Encoding.BigEndianUnicode.GetString(face, table + strings + offset, length);
        }
        // A face without a naming table gives an empty name, which matches no expected family.
        return "";
    }

    /// <summary>
    /// BinaryWriter writes integers little-endian, while font files are big-endian. The argument's
    /// type picks the overload and so the field width, which is why callers cast.
    /// </summary>
    private static void BigEndian(BinaryWriter w, uint v) { Span<byte> b = stackalloc byte[4]; System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b, v); w.Write(b); }
    private static void BigEndian(BinaryWriter w, ushort v) { Span<byte> b = stackalloc byte[2]; System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(b, v); w.Write(b); }
}
