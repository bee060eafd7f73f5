using System.Runtime.CompilerServices;
using OrchardDash.Engine;

namespace OrchardDash.Desktop;

/// <summary>
/// Turns a glyph's coverage into the styled RGBA picture of a letter or digit: a vertical
/// gradient fill, an outline grown around the glyph's shape and an optional drop shadow of
/// that outlined shape. Pure pixels, so it can be checked without a font or a window.
/// </summary>
/// <remarks>
/// The bitmap covers the glyph's line box (the font's height at this size, from the top of the
/// line, and the advance from the pen) grown to hold any ink outside it, with
/// <see cref="GlyphStyle.OutlinePixels"/> of margin on every side and the shadow's fall below.
/// Glyphs of one font, size and style therefore share their top, baseline and gradient: with no
/// ink outside the line box, the pen origin (the line's top-left) lies at (OutlinePixels,
/// OutlinePixels).
/// </remarks>
internal static class GlyphCompositor
{
    /// <param name="coverage">Glyph coverage, 0–255, row by row from the top.</param>
    /// <param name="width">Coverage width in pixels.</param>
    /// <param name="height">Coverage height in pixels.</param>
    /// <param name="offsetX">Where the coverage's left edge lies right of the pen.</param>
    /// <param name="offsetY">Where the coverage's top lies below the top of the line.</param>
    /// <param name="advance">The pen's advance in pixels.</param>
    /// <param name="lineHeight">The font's line height at this size, in pixels.</param>
    /// <param name="style">Fill, outline and shadow.</param>
    public static GlyphBitmap Compose(ReadOnlySpan<byte> coverage, int width, int height, int offsetX, int offsetY, float advance, int lineHeight, GlyphStyle style)
    {
        var pad = Math.Max(style.OutlinePixels, 0);
        var fall = style.Shadow.A > 0f ? Math.Max(style.ShadowPixels, 0) : 0;
        var left = Math.Min(0, offsetX);
        var right = Math.Max((int)MathF.Ceiling(advance), offsetX + width);
        var top = Math.Min(0, offsetY);
        var bottom = Math.Max(lineHeight, offsetY + height);
        var w = right - left + (2 * pad);
        var h = bottom - top + (2 * pad) + fall;
        w = Math.Max(w, 1);
        h = Math.Max(h, 1);

        // The coverage on the canvas, 0 to 1.
        var fill = new float[w * h];
        var inkX = pad + offsetX - left;
        var inkY = pad + offsetY - top;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                fill[((inkY + y) * w) + inkX + x] = coverage[(y * width) + x] / 255f;
            }
        }

        var shape = pad > 0 ? Dilate(fill, w, h, pad) : fill;
        var lineTop = pad - top;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var t = lineHeight > 0 ? Math.Clamp((y - lineTop + 0.5f) / lineHeight, 0f, 1f) : 0f;
            var fillColour = Lerp(style.Top, style.Bottom, t);
            for (var x = 0; x < w; x++)
            {
                var i = (y * w) + x;
                var pixel = default(Color4);
                if (fall > 0 && y - fall >= 0)
                {
                    pixel = Over(pixel, style.Shadow, shape[((y - fall) * w) + x]);
                }

                if (pad > 0)
                {
                    pixel = Over(pixel, style.Outline, shape[i]);
                }

                pixel = Over(pixel, fillColour, fill[i]);
                rgba[(i * 4) + 0] = ToByte(pixel.R);
                rgba[(i * 4) + 1] = ToByte(pixel.G);
                rgba[(i * 4) + 2] = ToByte(pixel.B);
                rgba[(i * 4) + 3] = ToByte(pixel.A);
            }
        }

        return new GlyphBitmap(w, h, rgba, advance);
    }

    /// <summary>
    /// The largest coverage within a disc of <paramref name="radius"/> around each pixel (the
    /// offsets (dx, dy) with dx² + dy² ≤ (radius + ½)²). The disc is cut into rows: row dy of it
    /// spans dx from −k to k, so the maximum over the disc is the maximum, over its rows, of
    /// row-wise maxima of half-width k, which are grown one pixel at a time from the source. Pixels
    /// outside the bitmap count as empty.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float[] Dilate(float[] source, int w, int h, int radius)
    {
        var reach = (radius + 0.5f) * (radius + 0.5f);
        var halfWidths = new int[radius + 1];
        for (var dy = 0; dy <= radius; dy++)
        {
            var k = 0;
            while (k < radius && ((k + 1) * (k + 1)) + (dy * dy) <= reach)
            {
                k++;
            }

            halfWidths[dy] = k;
        }

        // rows[k]: for each pixel, the maximum along its row from x − k to x + k.
        var rows = new float[radius + 1][];
        rows[0] = source;
        for (var k = 1; k <= radius; k++)
        {
            var narrower = rows[k - 1];
            var wider = new float[source.Length];
            for (var y = 0; y < h; y++)
            {
                var row = y * w;
                for (var x = 0; x < w; x++)
                {
                    var best = narrower[row + x];
                    if (x > 0)
                    {
                        best = Math.Max(best, narrower[row + x - 1]);
                    }

                    if (x + 1 < w)
                    {
                        best = Math.Max(best, narrower[row + x + 1]);
                    }

                    wider[row + x] = best;
                }
            }

            rows[k] = wider;
        }

        var result = new float[source.Length];
        for (var y = 0; y < h; y++)
        {
            var target = result.AsSpan(y * w, w);
            for (var dy = -radius; dy <= radius; dy++)
            {
                var sy = y + dy;
                if (sy < 0 || sy >= h)
                {
                    continue;
                }

                var span = rows[halfWidths[Math.Abs(dy)]].AsSpan(sy * w, w);
                for (var x = 0; x < w; x++)
                {
                    target[x] = Math.Max(target[x], span[x]);
                }
            }
        }

        return result;
    }

    /// <summary>Paints <paramref name="colour"/> at <paramref name="amount"/> of its alpha over a straight-alpha pixel.</summary>
    private static Color4 Over(Color4 below, Color4 colour, float amount)
    {
        var a = Math.Clamp(colour.A * amount, 0f, 1f);
        if (a <= 0f)
        {
            return below;
        }

        var outA = a + (below.A * (1f - a));
        var keep = below.A * (1f - a);
        return new Color4(
            ((colour.R * a) + (below.R * keep)) / outA,
            ((colour.G * a) + (below.G * keep)) / outA,
            ((colour.B * a) + (below.B * keep)) / outA,
            outA);
    }

    private static Color4 Lerp(Color4 a, Color4 b, float t)
        => new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    private static byte ToByte(float v) => (byte)((Math.Clamp(v, 0f, 1f) * 255f) + 0.5f);
}
