/*
 * Reads single pixels out of a view's frames and compares them with an expected colour, channel by
 * channel.
 */
using WebView.Chromium;

namespace Chromium.Tests.Support;

public readonly record struct Rgb(int R, int G, int B)
{
    /// <summary>Within JPEG's error of the expected colour.</summary>
    public bool IsNear(int r, int g, int b, int tolerance = 12)
        => Math.Abs(R - r) <= tolerance && Math.Abs(G - g) <= tolerance && Math.Abs(B - b) <= tolerance;
}

public static class Pixels
{
    public static Rgb At(ViewFrame frame, int x, int y)
    {
        // Four bytes per pixel, without row padding: at width 180, pixel (2, 2) starts at (2 * 180
        // + 2) * 4 = 1448.
        var i = (y * frame.Width + x) * 4;
        return new Rgb(frame.Rgba[i], frame.Rgba[i + 1], frame.Rgba[i + 2]);
    }
}
