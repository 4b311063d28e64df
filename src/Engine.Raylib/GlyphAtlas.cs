using Raylib_cs;
using RRectangle = Raylib_cs.Rectangle;

namespace Engine.RaylibBackend;

/// <summary>
/// The font atlas all text is drawn from: the glyphs of every code point seen so far, rasterised
/// from the font file and uploaded as one texture. Text bringing a new code point rebuilds it.
/// The first glyphs are rasterised on a thread-pool thread while the window opens; everything
/// else runs on the main thread, which owns the OpenGL context.
/// </summary>
internal sealed unsafe class GlyphAtlas
{
    private int _atlasSize = 64;
    private float _lineBoxPerEm = 1f;
    private Font _font;
    private bool _hasFont;
    private string? _fontPath;
    // The font's bytes are not kept: a rebuild of the atlas reads the face again (from the page
    // cache), which is rare next to the 16 MB a CJK face would hold for the whole run.
    private bool _fontReadable;
    private bool _fontRead;
    private readonly HashSet<int> _codepoints = new();
    private readonly List<Font> _retired = new();

    /// <summary>Changes at every rebuild of the atlas, from which all text is drawn: a frame after a rebuild is drawn again.</summary>
    public long Version { get; private set; }

    /// <summary>Unloads the atlases replaced during the frame; called once the frame has been drawn (or skipped).</summary>
    public void ReleaseRetiredAtlases()
    {
        foreach (var f in _retired) Raylib.UnloadFont(f);
        _retired.Clear();
    }
    private bool _atlasStale;

    // The first atlas's glyphs, rasterised while the window opens.
    private Task<Glyphs?>? _firstGlyphs;

    /// <summary>The glyphs of a set of code points, rasterised (CPU memory only), with the font's line box.</summary>
    private sealed record Glyphs(IntPtr Info, int Count, int Size, float LineBoxPerEm);

    /// <summary>
    /// Starts rasterising the font's first glyphs, large enough for the display's scale, on a
    /// thread-pool thread: it needs no OpenGL context. <see cref="Load"/> makes the atlas.
    /// </summary>
    public void Start(string? fontPath, float displayScale = 1f)
    {
        _fontPath = fontPath;
        _atlasSize = (int)MathF.Round(64 * Math.Clamp(displayScale, 1f, 2f));
        // The file is read when the glyphs are rasterised; its line box comes from the same bytes.
        _fontReadable = fontPath != null;
        _fontRead = false;
        _lineBoxPerEm = 1f;
        for (var c = 0x20; c < 0x7F; c++) _codepoints.Add(c);
        for (var c = 0xA0; c < 0x100; c++) _codepoints.Add(c);
        for (var c = 0x3000; c < 0x3100; c++) _codepoints.Add(c);   // CJK punctuation, hiragana, katakana
        for (var c = 0xFF00; c < 0xFF60; c++) _codepoints.Add(c);   // full-width forms
        if (!_fontReadable || fontPath == null) return;
        var cps = _codepoints.ToArray();
        var size = _atlasSize;
        // A few tall glyphs (the vertical kana repeat marks) exceed the atlas cell; the loader
        // warns about each on standard output, and they are drawn scaled anyway. The level is
        // set back once the atlas is made.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        _firstGlyphs = Task.Run(() => Rasterise(fontPath, cps, size));
    }

    /// <summary>Makes the first atlas (needs the window's OpenGL context).</summary>
    public void Load()
    {
        _atlasStale = false;
        Version++;
        if (_firstGlyphs is not { } pending) return;
        _firstGlyphs = null;
        Glyphs? glyphs = null;
        try { glyphs = pending.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            FontUnreadable(e);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (glyphs != null) UseGlyphs(glyphs);
    }

    private void FontUnreadable(Exception e)
    {
        Engine.Log.Error($"The font {_fontPath} cannot be read{(_fontRead ? " again" : "")} ({e.Message}); text falls back to the built-in font.");
        _fontReadable = false;
    }

    /// <summary>The glyphs of <paramref name="cps"/> at <paramref name="size"/> (the loader's size: the font's line box), read from the file. Any thread.</summary>
    private static Glyphs? Rasterise(string path, int[] cps, int size) =>
        FontFile.Use(path, (data, length, _) =>
        {
            var lineBox = FontFile.LineBoxPerEm(new ReadOnlySpan<byte>((void*)data, length));
            GlyphInfo* info;
            fixed (int* c = cps) info = Raylib.LoadFontData((byte*)data, length, size, c, cps.Length, FontType.Default);
            return info == null ? null : new Glyphs((IntPtr)info, cps.Length, size, lineBox);
        });

    /// <summary>
    /// The font made of rasterised glyphs: their atlas (laid out as Raylib's own font loader lays
    /// it out, with its padding) uploaded as a texture. The font owns the glyphs afterwards.
    /// </summary>
    private void UseGlyphs(Glyphs glyphs)
    {
        const int padding = 4;
        var info = (GlyphInfo*)glyphs.Info;
        // Raylib lays the atlas out in rows of the size it is given, and copies each glyph's
        // bitmap whole: a glyph taller than that (the vertical kana repeat marks are 1.3 line
        // boxes tall) would be written over the glyphs of the row below, or past the end of the
        // atlas's memory on the last row. The rows are made as tall as the tallest glyph.
        var rowHeight = glyphs.Size;
        for (var i = 0; i < glyphs.Count; i++) rowHeight = Math.Max(rowHeight, info[i].Image.Height);
        RRectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(info, &recs, glyphs.Count, rowHeight, padding, 0);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        if (!_fontRead) _lineBoxPerEm = glyphs.LineBoxPerEm;
        _fontRead = true;
        _font = new Font { BaseSize = glyphs.Size, GlyphCount = glyphs.Count, GlyphPadding = padding, Texture = texture, Recs = recs, Glyphs = info };
        _hasFont = texture.Id != 0;
        if (_hasFont) Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        else Raylib.UnloadFont(_font);
    }

    private void RebuildAtlas()
    {
        _atlasStale = false;
        Version++;
        if (!_fontReadable || _fontPath is not { } path) return;
        // The old atlas stays loaded until the frame ends (see ReleaseRetiredAtlases): quads of
        // this frame may already be batched with its texture, and freed, its id could go to
        // the new atlas, or to nothing, while they wait to be drawn.
        if (_hasFont) _retired.Add(_font);
        _hasFont = false;
        _font = default;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            if (Rasterise(path, _codepoints.ToArray(), _atlasSize) is { } glyphs) UseGlyphs(glyphs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            FontUnreadable(e);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>The atlas's size and its glyphs' rectangles in it (for tests).</summary>
    public (int Width, int Height, RectF[] Glyphs) AtlasLayout()
    {
        if (!_hasFont) return (0, 0, []);
        var rects = new RectF[_font.GlyphCount];
        for (var i = 0; i < rects.Length; i++) rects[i] = new RectF(_font.Recs[i].X, _font.Recs[i].Y, _font.Recs[i].Width, _font.Recs[i].Height);
        return (_font.Texture.Width, _font.Texture.Height, rects);
    }

    /// <summary>The font text is drawn with: the atlas's, or Raylib's built-in one without it.</summary>
    public Font CurrentFont => _hasFont ? _font : Raylib.GetFontDefault();

    // Sizes come as ems; the loader's size is the font's line box (ascender to descender).
    public float LoaderSize(float emSize) => emSize * (_hasFont ? _lineBoxPerEm : 1f);

    /// <summary>Adds the code points of <paramref name="text"/> to the atlas, rebuilding it when one is new.</summary>
    public void EnsureGlyphs(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp >= 0x20 && _codepoints.Add(cp)) _atlasStale = true;
        }
        if (_atlasStale) RebuildAtlas();
    }

    /// <summary>Unloads the font and the atlases retired with it.</summary>
    public void Unload()
    {
        if (_hasFont) Raylib.UnloadFont(_font);
        _hasFont = false;
        ReleaseRetiredAtlases();
    }
}
