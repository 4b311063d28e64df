using System.Numerics;

namespace Engine;

/// <summary>
/// Layout of an object inside its parent: anchors as fractions of the parent's rectangle (0 to 1
/// on each axis, y growing upwards) and offsets of the two corners from those anchors, in layout
/// units: screen pixels times <see cref="EngineHost.UiScale"/> (the display's scale). A root
/// object's parent rectangle is the whole screen.
/// </summary>
public sealed class RectTransform
{
    private readonly GameObject _owner;

    internal RectTransform(GameObject owner) { _owner = owner; }

    public Vector2 AnchorMin { get; set; } = Vector2.Zero;
    public Vector2 AnchorMax { get; set; } = Vector2.One;
    public Vector2 OffsetMin { get; set; } = Vector2.Zero;
    public Vector2 OffsetMax { get; set; } = Vector2.Zero;

    /// <summary>Rotation about the z axis in degrees, kept in [0, 360).</summary>
    public float LocalEulerZ
    {
        get => _eulerZ;
        set
        {
            var v = value % 360f;
            if (v < 0) v += 360f;
            _eulerZ = v >= 360f ? 0 : v;
        }
    }
    private float _eulerZ;

    /// <summary>Anchors and offsets at once; offsets are left, bottom, right, top insets (right/top positive inwards).</summary>
    public RectTransform Set(float minX, float minY, float maxX, float maxY, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = new Vector2(minX, minY);
        AnchorMax = new Vector2(maxX, maxY);
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>A fixed-size box centred on an anchor point of the parent.</summary>
    public RectTransform SetCentered(float anchorX, float anchorY, float width, float height, float dx = 0, float dy = 0)
    {
        AnchorMin = AnchorMax = new Vector2(anchorX, anchorY);
        OffsetMin = new Vector2(dx - width / 2, dy - height / 2);
        OffsetMax = new Vector2(dx + width / 2, dy + height / 2);
        return this;
    }

    /// <summary>The rectangle in screen pixels, origin bottom-left.</summary>
    public RectF ScreenRect
    {
        get
        {
            var host = EngineHost.RequireCurrent();
            return Place(host.UiScale, host.ScreenWidth, host.ScreenHeight);
        }
    }

    private RectF Place(float scale, int screenWidth, int screenHeight)
    {
        var parent = _owner.Parent != null
            ? _owner.Parent.Rect.Place(scale, screenWidth, screenHeight)
            : new RectF(0, 0, screenWidth, screenHeight);
        var x0 = parent.X + parent.Width * AnchorMin.X + OffsetMin.X * scale;
        var y0 = parent.Y + parent.Height * AnchorMin.Y + OffsetMin.Y * scale;
        var x1 = parent.X + parent.Width * AnchorMax.X + OffsetMax.X * scale;
        var y1 = parent.Y + parent.Height * AnchorMax.Y + OffsetMax.Y * scale;
        return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
