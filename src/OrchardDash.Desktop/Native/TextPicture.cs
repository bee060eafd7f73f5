using OrchardDash.Engine;

namespace OrchardDash.Desktop;

/// <summary>
/// Writes any text the font has into one picture, in the game's letter styles: the characters
/// are rendered one by one by the glyph rasterizer and set along a line, and a long text wraps
/// at spaces onto more lines. Without a rasterizer (headless) there are no pixels: the picture
/// has the text's size only, measured by the font's metrics.
/// </summary>
public static class TextPicture
{
    /// <summary>The longest text written; a longer one is cut with an ellipsis.</summary>
    public const int MaxCharacters = 400;

    /// <summary>Writes <paramref name="text"/> at <paramref name="pixelHeight"/>, wrapping at <paramref name="maxWidthPixels"/>.</summary>
    public static Picture Make(IGlyphRasterizer? rasterizer, string fontPath, string text, int pixelHeight, GlyphStyle style, int maxWidthPixels, int maxLines = 4)
    {
        ArgumentNullException.ThrowIfNull(fontPath);
        ArgumentNullException.ThrowIfNull(style);
        var clean = Clean(text);
        var lines = Wrap(rasterizer, fontPath, clean, pixelHeight, style, maxWidthPixels, maxLines);
        var pad = Math.Max(style.OutlinePixels, 0);
        var lineStep = pixelHeight + (2 * pad);
        var shadow = style.Shadow.A > 0f ? Math.Max(style.ShadowPixels, 0) : 0;
        var width = 1;
        foreach (var line in lines)
        {
            width = Math.Max(width, (int)MathF.Ceiling(Measure(rasterizer, fontPath, line, pixelHeight, style)) + (2 * pad));
        }

        var height = Math.Max(1, (lineStep * lines.Count) + shadow);
        var picture = new Picture("text", width, height, Glyphs.PixelsPerUnit);
        if (rasterizer is null)
        {
            return picture;
        }

        var canvas = new byte[width * height * 4];
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var lineWidth = Measure(rasterizer, fontPath, line, pixelHeight, style);
            var pen = ((width - (2 * pad) - lineWidth) / 2f) + pad;
            foreach (var c in line)
            {
                var glyph = rasterizer.Render(fontPath, c, pixelHeight, style);
                if (glyph is null)
                {
                    continue;
                }

                Blit(canvas, width, height, glyph, (int)MathF.Round(pen) - pad, l * lineStep);
                pen += Advance(c, glyph.AdvancePixels, pixelHeight);
            }
        }

        picture.Rgba = canvas;
        return picture;
    }

    /// <summary>The text without control characters or lone surrogates, cut to <see cref="MaxCharacters"/>.</summary>
    internal static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var kept = new System.Text.StringBuilder(Math.Min(text.Length, MaxCharacters + 1));
        for (var i = 0; i < text.Length && kept.Length < MaxCharacters; i++)
        {
            var c = text[i];
            if (char.IsControl(c))
            {
                // Line breaks and tabs become spaces; other control characters are left out.
                if (c is '\n' or '\t' or '\r')
                {
                    kept.Append(' ');
                }

                continue;
            }

            if (char.IsSurrogate(c))
            {
                // Outside the font's plane; a lone half is dropped, a pair shows as one gap.
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    i++;
                    kept.Append(' ');
                }

                continue;
            }

            kept.Append(c);
        }

        if (text.Length > MaxCharacters)
        {
            kept.Append('…');
        }

        return kept.ToString().Trim();
    }

    private static float Measure(IGlyphRasterizer? rasterizer, string fontPath, string line, int pixelHeight, GlyphStyle style)
    {
        if (rasterizer is null)
        {
            // Without pixels: a typical advance of the font's capitals.
            return line.Length * pixelHeight * 0.55f;
        }

        var total = 0f;
        foreach (var c in line)
        {
            total += Advance(c, rasterizer.Render(fontPath, c, pixelHeight, style)?.AdvancePixels ?? 0f, pixelHeight);
        }

        return total;
    }

    // The display font's space is narrow for a sentence; words get a little more room.
    private static float Advance(char c, float advance, int pixelHeight) => c == ' ' ? advance + (pixelHeight * 0.18f) : advance;

    private static List<string> Wrap(IGlyphRasterizer? rasterizer, string fontPath, string text, int pixelHeight, GlyphStyle style, int maxWidth, int maxLines)
    {
        var lines = new List<string>();
        var current = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && Measure(rasterizer, fontPath, candidate, pixelHeight, style) > maxWidth)
            {
                lines.Add(current);
                current = word;
            }
            else
            {
                current = candidate;
            }

            if (lines.Count == maxLines)
            {
                break;
            }
        }

        if (lines.Count < maxLines && current.Length > 0)
        {
            lines.Add(current);
        }

        if (lines.Count == 0)
        {
            lines.Add("");
        }

        return lines;
    }

    // Straight-alpha "over": the glyph onto the canvas at (x, y), clipped to it.
    private static void Blit(byte[] canvas, int width, int height, GlyphBitmap glyph, int x, int y)
    {
        for (var gy = 0; gy < glyph.Height; gy++)
        {
            var cy = y + gy;
            if (cy < 0 || cy >= height)
            {
                continue;
            }

            for (var gx = 0; gx < glyph.Width; gx++)
            {
                var cx = x + gx;
                if (cx < 0 || cx >= width)
                {
                    continue;
                }

                var s = ((gy * glyph.Width) + gx) * 4;
                var sa = glyph.Rgba[s + 3] / 255f;
                if (sa <= 0f)
                {
                    continue;
                }

                var d = ((cy * width) + cx) * 4;
                var da = canvas[d + 3] / 255f;
                var oa = sa + (da * (1f - sa));
                for (var k = 0; k < 3; k++)
                {
                    var colour = ((glyph.Rgba[s + k] * sa) + (canvas[d + k] * da * (1f - sa))) / oa;
                    canvas[d + k] = (byte)Math.Clamp(colour + 0.5f, 0f, 255f);
                }

                canvas[d + 3] = (byte)Math.Clamp((oa * 255f) + 0.5f, 0f, 255f);
            }
        }
    }
}
