using OrchardDash.Engine;

namespace OrchardDash.Desktop.Tests;

public sealed class GlyphTests
{
    // The game's own font, which ships in its assets.
    private static readonly string FontPath = GameAssets.Shared.FontPath;

    private static readonly Color4 Red = new(1f, 0f, 0f, 1f);
    private static readonly Color4 Blue = new(0f, 0f, 1f, 1f);
    private static readonly Color4 Black = new(0f, 0f, 0f, 1f);
    private static readonly Color4 None = new(0f, 0f, 0f, 0f);

    [Fact]
    public void A_glyph_gets_a_gradient_fill_an_outline_and_a_shadow_in_its_line_box()
    {
        // A 4 x 6 block of full coverage, 1 right of the pen and 2 below the line's top, in a
        // line 10 high with an advance of 6; outline 2, shadow 3 down at half alpha.
        var coverage = Enumerable.Repeat((byte)255, 4 * 6).ToArray();
        var style = new GlyphStyle(Red, Blue, Black, 2, new Color4(0f, 0f, 0f, 0.5f), 3);

        var glyph = GlyphCompositor.Compose(coverage, 4, 6, 1, 2, 6f, 10, style);

        Assert.Equal((10, 17), (glyph.Width, glyph.Height));
        Assert.Equal(6f, glyph.AdvancePixels);

        // Ink from (3, 4) to (6, 9); the fill runs from red at the line's top to blue at its foot.
        var top = Pixel(glyph, 4, 4);
        var bottom = Pixel(glyph, 4, 9);
        Assert.Equal(255, top.A);
        Assert.Equal(255, bottom.A);
        Assert.True(top.R > top.B && bottom.B > bottom.R, $"top {top}, bottom {bottom}");
        Assert.Equal(Pixel(glyph, 3, 9), Pixel(glyph, 6, 9));

        // Two pixels of opaque black outline around the ink, nothing beyond.
        Assert.Equal((0, 0, 0, 255), Pixel(glyph, 2, 6));
        Assert.Equal((0, 0, 0, 255), Pixel(glyph, 1, 6));
        Assert.Equal(0, Pixel(glyph, 0, 6).A);
        Assert.Equal((0, 0, 0, 255), Pixel(glyph, 4, 11));

        // The outlined shape again 3 pixels down, at half alpha, beneath it.
        Assert.Equal((0, 0, 0, 128), Pixel(glyph, 4, 13));
        Assert.Equal((0, 0, 0, 128), Pixel(glyph, 4, 14));
        Assert.Equal(0, Pixel(glyph, 4, 15).A);
        Assert.Equal(0, Pixel(glyph, 9, 3).A);
    }

    [Fact]
    public void Without_outline_or_shadow_the_bitmap_is_the_line_box_and_the_fill()
    {
        var coverage = new byte[] { 255, 128, 0, 255 };
        var style = new GlyphStyle(Red, Red, Black, 0, None, 4);

        var glyph = GlyphCompositor.Compose(coverage, 2, 2, 0, 3, 5f, 8, style);

        Assert.Equal((5, 8), (glyph.Width, glyph.Height));
        Assert.Equal((255, 0, 0, 255), Pixel(glyph, 0, 3));
        Assert.Equal((255, 0, 0, 128), Pixel(glyph, 1, 3));
        Assert.Equal(0, Pixel(glyph, 0, 4).A);
        Assert.Equal(0, Pixel(glyph, 4, 7).A);
    }

    [Fact]
    public void Characters_of_a_font_render_with_their_style_on_a_shared_baseline()
    {
        using var rasterizer = new RaylibGlyphRasterizer();
        var style = new GlyphStyle(Red, Blue, Black, 3, new Color4(0f, 0f, 0f, 0.6f), 2);

        var a = rasterizer.Render(FontPath, 'A', 48, style);
        var g = rasterizer.Render(FontPath, ',', 48, style);
        var w = rasterizer.Render(FontPath, 'W', 48, style);

        Assert.NotNull(a);
        Assert.NotNull(g);
        Assert.NotNull(w);

        // Each covers at least the line box (the font's line height at 48 px, plus the outline on
        // both sides and the shadow); ink that overshoots the line box makes it a row taller.
        Assert.All([a, g, w], glyph => Assert.InRange(glyph.Height, 48 + 6 + 2, 48 + 6 + 2 + 2));
        Assert.True(w.AdvancePixels > a.AdvancePixels, $"W advances {w.AdvancePixels}, a {a.AdvancePixels}");
        Assert.InRange(a.AdvancePixels, 15f, 40f);

        // The letter has its fill and its outline; the comma reaches lower than the letter does.
        var (fill, outline) = Count(a, Black);
        Assert.True(fill > 50 && outline > 50, $"{fill} fill and {outline} outline pixels");
        // Measured from the foot of each bitmap, which is the line box's foot for both.
        var commaGap = g.Height - LowestInk(g);
        var letterGap = a.Height - LowestInk(a);
        Assert.True(commaGap < letterGap, $", ink ends {commaGap} rows above its foot, A {letterGap}");
    }

    [Fact]
    public void A_character_the_font_lacks_renders_as_nothing_and_a_space_as_its_advance()
    {
        using var rasterizer = new RaylibGlyphRasterizer();
        var style = new GlyphStyle(Red, Blue, Black, 2, None, 0);

        Assert.Null(rasterizer.Render(FontPath, '\u4E00', 32, style));

        var space = rasterizer.Render(FontPath, ' ', 32, style);
        Assert.NotNull(space);
        Assert.True(space.AdvancePixels > 4f);
        Assert.All(Enumerable.Range(0, space.Width * space.Height), i => Assert.Equal(0, space.Rgba[(i * 4) + 3]));
    }

    [Fact]
    public void A_missing_font_file_is_an_error()
    {
        using var rasterizer = new RaylibGlyphRasterizer();
        var style = new GlyphStyle(Red, Blue, Black, 2, None, 0);

        Assert.ThrowsAny<IOException>(() => rasterizer.Render(Path.Combine(AppContext.BaseDirectory, "no-such-font.ttf"), 'A', 32, style));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(9)]
    public void The_outline_grows_by_the_largest_coverage_within_its_disc(int radius)
    {
        var random = new Random(radius);
        foreach (var (w, h) in new[] { (1, 1), (1, 17), (23, 1), (7, 5), (37, 29) })
        {
            // Mostly empty with some scattered ink, as a glyph's coverage is.
            var field = new float[w * h];
            for (var i = 0; i < field.Length; i++)
            {
                field[i] = random.Next(4) == 0 ? random.Next(256) / 255f : 0f;
            }

            Assert.Equal(DiscMaximum(field, w, h, radius), GlyphCompositor.Dilate(field, w, h, radius));
        }
    }

    [Theory]
    [InlineData('A', 0, "5478FE414215CC7ACD1BEAD40E33267A2B0E7960AE5BEFEBF9E75957D4A51173")]
    [InlineData('Q', 0, "611C323BF9D2B1D114E05DA7C751B0DA84BDA9C2B19AAA8082EB424A06AAE27C")]
    [InlineData('.', 1, "210E41EE0FDB0F0109C1085B4B616377EF8FF5E935C8B0B372882DAAD53F767C")]
    [InlineData('W', 1, "DE87431B13C0AD0DF3E6EC34379A7DCF991AC24EF3C8508B167441EBB50E1F8C")]
    [InlineData('0', 2, "6AADE777DE094933C635A54ECCCECE118F5A0A1806C86A051A41441E7CA9F707")]
    [InlineData('7', 3, "8DC0197FC6641E42C2AD4EF0342E4354DB6E2D0D8404B3F15744CCE040DA35DE")]
    public void The_game_glyphs_keep_the_pixels_they_were_drawn_with(char character, int style, string sha256)
    {
        // Digests of the pictures as the game first drew them (outline by a full disc scan at
        // each pixel): a faster compositor must give the very same pixels.
        GlyphStyle[] styles = [Glyphs.Letters0, Glyphs.Letters1, Glyphs.ScoreNum, Glyphs.HighNum];
        var pixels = (int)MathF.Round((style < 2 ? Glyphs.LetterEm : Glyphs.DigitEm) * Glyphs.PixelsPerUnit);
        using var rasterizer = new RaylibGlyphRasterizer();

        var glyph = rasterizer.Render(Glyphs.FindFont(), character, pixels, styles[style]);

        Assert.NotNull(glyph);
        Assert.Equal(sha256, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(glyph.Rgba)));
    }

    /// <summary>The outline's definition, pixel by pixel: the largest value at (dx, dy) with dx² + dy² ≤ (r + ½)².</summary>
    private static float[] DiscMaximum(float[] source, int w, int h, int radius)
    {
        var reach = (radius + 0.5f) * (radius + 0.5f);
        var result = new float[source.Length];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var best = 0f;
                for (var dy = -radius; dy <= radius; dy++)
                {
                    for (var dx = -radius; dx <= radius; dx++)
                    {
                        var (sx, sy) = (x + dx, y + dy);
                        if ((dx * dx) + (dy * dy) <= reach && sx >= 0 && sx < w && sy >= 0 && sy < h)
                        {
                            best = Math.Max(best, source[(sy * w) + sx]);
                        }
                    }
                }

                result[(y * w) + x] = best;
            }
        }

        return result;
    }

    private static (int R, int G, int B, int A) Pixel(GlyphBitmap glyph, int x, int y)
    {
        var i = ((y * glyph.Width) + x) * 4;
        return (glyph.Rgba[i], glyph.Rgba[i + 1], glyph.Rgba[i + 2], glyph.Rgba[i + 3]);
    }

    private static (int Fill, int Outline) Count(GlyphBitmap glyph, Color4 outline)
    {
        int fill = 0, edge = 0;
        for (var i = 0; i < glyph.Width * glyph.Height; i++)
        {
            var (r, g, b, a) = (glyph.Rgba[i * 4], glyph.Rgba[(i * 4) + 1], glyph.Rgba[(i * 4) + 2], glyph.Rgba[(i * 4) + 3]);
            if (a < 250)
            {
                continue;
            }

            if (r < 8 && g < 8 && b < 8 && outline.R == 0f)
            {
                edge++;
            }
            else if (r + b > 200)
            {
                fill++;
            }
        }

        return (fill, edge);
    }

    private static int LowestInk(GlyphBitmap glyph)
    {
        for (var y = glyph.Height - 1; y >= 0; y--)
        {
            for (var x = 0; x < glyph.Width; x++)
            {
                var i = ((y * glyph.Width) + x) * 4;
                if (glyph.Rgba[i + 3] > 200 && glyph.Rgba[i] + glyph.Rgba[i + 2] > 200)
                {
                    return y;
                }
            }
        }

        return -1;
    }
}
