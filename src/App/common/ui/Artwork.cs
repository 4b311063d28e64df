/*
 * Computes RGBA pixel arrays on the CPU and wraps each in a new Texture, with no image files
 * involved. Round shapes come from each pixel centre's distance to the middle, turned into
 * coverage from 0 to 1 that Put stores as alpha. Radii are fractions of the size, while edges stay
 * one pixel wide at any size.
 */
using Engine;

namespace App.Common.UI
{
    /// <summary>Procedural artwork of the shell's own: the splash backdrop and emblem, the connecting ring.</summary>
    public static class Artwork
    {
        public static readonly Color SplashTop = Color.FromRgb(0x1B, 0x1F, 0x3A);
        public static readonly Color SplashBottom = Color.FromRgb(0x4A, 0x1E, 0x4F);
        public static readonly Color Emblem = Color.FromRgb(0xF6, 0xB1, 0x3C);

        /// <summary>A vertical gradient, one pixel wide (stretched to the screen).</summary>
        public static Texture VerticalGradient(Color top, Color bottom, int height = 256)
        {
            var px = new byte[height * 4];
            for (var y = 0; y < height; y++)
            {
                // Dividing by height - 1 makes the last row exactly the bottom colour: with 256
                // rows, row 255 gives t = 1.
                var t = y / (float)(height - 1);
                px[y * 4] = Lerp(top.R8, bottom.R8, t);
                px[y * 4 + 1] = Lerp(top.G8, bottom.G8, t);
                px[y * 4 + 2] = Lerp(top.B8, bottom.B8, t);
                px[y * 4 + 3] = 255;
            }
            return new Texture(1, height, px);
        }

        /// <summary>The splash emblem: a sun disc inside a thin ring.</summary>
        public static Texture SplashEmblem(int size)
        {
            var px = new byte[size * size * 4];
            var half = size / 2f;
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var dx = x + 0.5f - half;
                    var dy = y + 0.5f - half;
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    // At size 100 the disc is solid to radius 29 and fades out at 30.
                    var sun = Math.Clamp(size * 0.30f - d, 0, 1);
                    // The smaller of the inner and outer edge ramps leaves a band: at size 100 it
                    // spans 42 to 47, clear of the disc.
                    var ring = Math.Min(Math.Clamp(d - size * 0.42f, 0, 1), Math.Clamp(size * 0.47f - d, 0, 1));
                    if (sun > 0) Put(px, size, x, y, Emblem, sun);
                    else Put(px, size, x, y, Color.White, ring * 0.9f);
                }
            return new Texture(size, size, px);
        }

        /// <summary>A ring with a faded quarter, for the spinning connecting icon.</summary>
        public static Texture Ring(int size, Color c)
        {
            var px = new byte[size * size * 4];
            var half = size / 2f;
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var dx = x + 0.5f - half;
                    var dy = y + 0.5f - half;
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    var a = Math.Min(Math.Clamp(d - size * 0.34f, 0, 1), Math.Clamp(size * 0.48f - d, 0, 1));
                    // Angles from 1.9 radians to pi, about 71 degrees, keep a fifth of their
                    // alpha; this uneven patch makes the rotation visible.
                    if (MathF.Atan2(dy, dx) > 1.9f) a *= 0.2f;
                    Put(px, size, x, y, c, a);
                }
            return new Texture(size, size, px);
        }

        private static void Put(byte[] px, int size, int x, int y, Color c, float a)
        {
            // Four bytes per pixel, row by row; the pixel is overwritten, not blended.
            var i = (y * size + x) * 4;
            px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = (byte)Math.Clamp(a * 255, 0, 255);
        }

        /// <summary>
        /// The difference is an int, so falling channels work too: 31 to 30 at t = 0.5 gives 30.5,
        /// cut to 30.
        /// </summary>
        private static byte Lerp(byte a, byte b, float t) => (byte)Math.Clamp(a + (b - a) * t, 0, 255);
    }
}
