using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RRectangle = Raylib_cs.Rectangle;

namespace Engine.RaylibBackend;

/// <summary>
/// Records the frame's draw calls and draws them on <see cref="Replay"/>. A texture's draw call
/// names the version of its pixels at the recording, and glyphs are added to the font atlas then,
/// so a recording names exactly the pixels its replay draws (textures are uploaded at the replay,
/// on the same thread that set their pixels before the frame, so nothing comes in between).
/// A frame that is one opaque picture of the window's size at 1:1 (the page alone) can instead be
/// put into the window past OpenGL (<see cref="TryPresentDirect"/>).
/// </summary>
internal sealed class Renderer : IRenderer
{
    private readonly GlyphAtlas _atlas;
    private List<DrawCommand> _recording = new();
    private List<DrawCommand> _shown = new();
    private readonly List<GpuTexture> _textures = new();

    public Renderer(GlyphAtlas atlas) => _atlas = atlas;

    public void BeginRecording() => _recording.Clear();

    /// <summary>Whether the recording holds the same draw calls as the frame last replayed.</summary>
    public bool RecordingMatchesShown()
    {
        if (_recording.Count != _shown.Count) return false;
        for (var i = 0; i < _recording.Count; i++)
            if (!_recording[i].Equals(_shown[i])) return false;
        return true;
    }

    /// <summary>Draws the recording (between Raylib's BeginDrawing and EndDrawing); it becomes the frame shown.</summary>
    public void Replay()
    {
        foreach (var c in _recording)
        {
            switch (c.Kind)
            {
                case DrawKind.Rect: DrawRect(c.Rect, c.Color); break;
                case DrawKind.RoundedRect: DrawRoundedRect(c.Rect, c.Size, c.Color); break;
                case DrawKind.Texture:
                    var gpu = (GpuTexture)c.Subject!;
                    Upload(gpu);
                    if (gpu.Version >= 0) DrawUploaded(gpu, c.Rect, c.Color, c.Size);
                    break;
                case DrawKind.Text: DrawTextNow((string)c.Subject!, c.Rect, c.Size, c.Color, c.Align, c.Wrap); break;
            }
        }
        (_recording, _shown) = (_shown, _recording);
        _recording.Clear();
    }

    /// <summary>
    /// Shows the recording without OpenGL when its last draw call is an opaque texture of exactly
    /// <paramref name="width"/> x <paramref name="height"/> pixels drawn over the whole window at
    /// 1:1, unrotated and untinted: that picture is all the window shows, so it is put into the
    /// window as it is (what is recorded beneath it is hidden by it). The recording becomes the
    /// frame shown, as after <see cref="Replay"/>. False (nothing done) for any other frame, or
    /// when the presenter could not show it.
    /// </summary>
    public bool TryPresentDirect(DirectPresenter presenter, int width, int height)
    {
        if (_recording.Count == 0) return false;
        var last = _recording[^1];
        if (last.Kind != DrawKind.Texture || last.Size != 0 || last.Color != Engine.Color.White) return false;
        if (last.Rect.X != 0 || last.Rect.Y != 0 || last.Rect.Width != width || last.Rect.Height != height) return false;
        var source = ((GpuTexture)last.Subject!).Source;
        if (!source.Opaque) return false;
        var shown = false;
        source.Read((w, h, pixels, _) => shown = w == width && h == height && presenter.Present(w, h, pixels));
        if (!shown) return false;
        (_recording, _shown) = (_shown, _recording);
        _recording.Clear();
        return true;
    }

    public static RColor ToRaylib(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void FillRect(RectF r, Engine.Color color) => _recording.Add(new DrawCommand(DrawKind.Rect, r, color));

    public void FillRoundedRect(RectF r, float radius, Engine.Color color) =>
        _recording.Add(new DrawCommand(DrawKind.RoundedRect, r, color, radius));

    public void DrawTexture(Texture texture, RectF dest, Engine.Color tint, float rotationDegrees = 0)
    {
        if (texture.BackendData is not GpuTexture gpu)
        {
            gpu = new GpuTexture(texture);
            texture.BackendData = gpu;
            _textures.Add(gpu);
        }
        long version = -1;
        texture.Read((w, h, _, v) => version = w == 0 || h == 0 ? -1 : v);
        if (version < 0) return;
        _recording.Add(new DrawCommand(DrawKind.Texture, dest, tint, rotationDegrees, gpu, version));
    }

    public void DrawText(string text, RectF r, float fontSize, Engine.Color color, TextAlign align, bool wrap)
    {
        _atlas.EnsureGlyphs(text);
        _recording.Add(new DrawCommand(DrawKind.Text, r, color, fontSize, text, 0, align, wrap));
    }

    private static void DrawRect(RectF r, Engine.Color color) =>
        Raylib.DrawRectangleRec(new RRectangle(r.X, r.Y, r.Width, r.Height), ToRaylib(color));

    private static void DrawRoundedRect(RectF r, float radius, Engine.Color color)
    {
        var shortest = Math.Max(1f, Math.Min(r.Width, r.Height));
        Raylib.DrawRectangleRounded(new RRectangle(r.X, r.Y, r.Width, r.Height), Math.Clamp(2 * radius / shortest, 0, 1), 12, ToRaylib(color));
    }

    /// <summary>Brings the texture's GPU copy up to its newest pixels (Version stays -1 while it has none).</summary>
    private static void Upload(GpuTexture gpu)
    {
        gpu.Source.Read((w, h, px, version) =>
        {
            if (version == gpu.Version || w == 0 || h == 0) return;
            unsafe
            {
                fixed (byte* p = px)
                {
                    if (gpu.Version < 0 || gpu.Width != w || gpu.Height != h)
                    {
                        if (gpu.Version >= 0) Raylib.UnloadTexture(gpu.Texture);
                        var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        gpu.Texture = Raylib.LoadTextureFromImage(img);
                        Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
                        gpu.Width = w;
                        gpu.Height = h;
                    }
                    else Raylib.UpdateTexture(gpu.Texture, p);
                }
            }
            gpu.Version = version;
        });
    }

    private static void DrawUploaded(GpuTexture gpu, RectF dest, Engine.Color tint, float rotationDegrees)
    {
        var src = new RRectangle(0, 0, gpu.Width, gpu.Height);
        var dst = new RRectangle(dest.X + dest.Width / 2, dest.Y + dest.Height / 2, dest.Width, dest.Height);
        Raylib.DrawTexturePro(gpu.Texture, src, dst, new Vector2(dest.Width / 2, dest.Height / 2), rotationDegrees, ToRaylib(tint));
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        _atlas.EnsureGlyphs(text);
        return Raylib.MeasureTextEx(_atlas.CurrentFont, text, _atlas.LoaderSize(fontSize), 0);
    }

    private void DrawTextNow(string text, RectF r, float fontSize, Engine.Color color, TextAlign align, bool wrap)
    {
        _atlas.EnsureGlyphs(text);
        var lines = wrap ? TextLayout.Wrap(text, r.Width, s => MeasureText(s, fontSize).X) : text.Split('\n').ToList();
        var lineHeight = fontSize * 1.3f;
        var total = lineHeight * lines.Count;
        // Each line's glyph box (the font's line box) is centred on its line.
        var drawSize = _atlas.LoaderSize(fontSize);
        var y = r.Y + (r.Height - total) / 2 + (lineHeight - drawSize) / 2;
        foreach (var line in lines)
        {
            var w = MeasureText(line, fontSize).X;
            var x = align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.XMax - w,
                _ => r.X + (r.Width - w) / 2,
            };
            Raylib.DrawTextEx(_atlas.CurrentFont, line, new Vector2(MathF.Round(x), MathF.Round(y)), drawSize, 0, ToRaylib(color));
            y += lineHeight;
        }
    }

    public void Unload()
    {
        foreach (var t in _textures) if (t.Version >= 0) Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
        _recording.Clear();
        _shown.Clear();
        _atlas.Unload();
    }

    private sealed class GpuTexture(Texture source)
    {
        public readonly Texture Source = source;
        public Texture2D Texture;
        public long Version = -1;
        public int Width, Height;
    }

    private enum DrawKind : byte { Rect, RoundedRect, Texture, Text }

    /// <summary>
    /// One recorded draw call. <see cref="Subject"/> is the text (compared by value) or the GPU
    /// texture (by identity: one per engine texture), <see cref="Version"/> the texture's version
    /// uploaded for the frame; <see cref="Size"/> is the corner radius, rotation or font size.
    /// </summary>
    private readonly record struct DrawCommand(
        DrawKind Kind, RectF Rect, Engine.Color Color, float Size = 0, object? Subject = null, long Version = 0,
        TextAlign Align = TextAlign.Left, bool Wrap = false);
}
