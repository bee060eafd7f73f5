using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The letter and digit pictures, rendered once per process from the game's font (Luckiest Guy):
/// two letter styles for the bitmap text and the "ScoreNum" and "HighNum" digit styles. With a
/// rasterizer (the desktop) the pictures carry pixels; without one (headless) they have the same
/// sizes and no pixels. The widths the text layout uses are measured from the font itself by
/// <see cref="FontMetrics"/>, so they are the same in both cases.
/// </summary>
public static class Glyphs
{
    /// <summary>Pictures are rendered at twice the design resolution.</summary>
    public const float PixelsPerUnit = 200f;

    /// <summary>The em size of the letters in world units: labels read well on 220 × 64 px buttons.</summary>
    public const float LetterEm = 0.34f;

    /// <summary>The em size of the digits in world units.</summary>
    public const float DigitEm = 0.4f;

    /// <summary>Style 0: cream to yellow with a dark brown outline and a soft shadow, for labels on buttons and banners.</summary>
    public static readonly GlyphStyle Letters0 = new(
        Color4.FromBytes(255, 248, 222),
        Color4.FromBytes(255, 198, 46),
        Color4.FromBytes(84, 42, 16),
        5,
        Color4.FromBytes(48, 22, 6, 120),
        4);

    /// <summary>Style 1: white to light blue with a dark blue outline.</summary>
    public static readonly GlyphStyle Letters1 = new(
        Color4.FromBytes(255, 255, 255),
        Color4.FromBytes(150, 208, 255),
        Color4.FromBytes(18, 44, 112),
        5,
        Color4.FromBytes(8, 18, 60, 120),
        4);

    /// <summary>"ScoreNum": white to gold with a dark outline, for the score and the counters.</summary>
    public static readonly GlyphStyle ScoreNum = new(
        Color4.FromBytes(255, 255, 255),
        Color4.FromBytes(246, 182, 22),
        Color4.FromBytes(58, 34, 10),
        6,
        Color4.FromBytes(30, 16, 4, 120),
        4);

    /// <summary>"HighNum": orange to red with a dark outline, for high scores and level numbers.</summary>
    public static readonly GlyphStyle HighNum = new(
        Color4.FromBytes(255, 178, 48),
        Color4.FromBytes(222, 40, 28),
        Color4.FromBytes(66, 14, 8),
        6,
        Color4.FromBytes(36, 6, 2, 120),
        4);

    private static readonly object s_gate = new();
    private static GlyphSet? s_withPixels;
    private static GlyphSet? s_sizesOnly;

    /// <summary>
    /// The process's glyph set: built on first use, one with pixels (from the first rasterizer
    /// given) and one of sizes only (when none is given).
    /// </summary>
    public static GlyphSet Get(IGlyphRasterizer? rasterizer)
    {
        lock (s_gate)
        {
            if (rasterizer is null)
            {
                return s_sizesOnly ??= GlyphSet.Build(RequireFont(), null);
            }

            return s_withPixels ??= GlyphSet.Build(RequireFont(), rasterizer);
        }
    }

    /// <summary>The font file the game ships in its assets folder.</summary>
    public static string FindFont() => GameAssets.Shared.FontPath;

    private static string RequireFont()
    {
        var path = FindFont();
        return File.Exists(path) ? path : throw new FileNotFoundException($"the game's font {path} is missing");
    }
}
