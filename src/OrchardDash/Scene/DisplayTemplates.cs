using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>The process's display templates, one kit per glyph set (with pixels or sizes only).</summary>
public static class DisplayTemplates
{
    private static readonly object s_gate = new();
    private static DisplayKit? s_withPixels;
    private static DisplayKit? s_sizesOnly;

    /// <summary>The kit on the process's glyph set; <paramref name="rasterizer"/> is null when headless.</summary>
    public static DisplayKit Get(IGlyphRasterizer? rasterizer)
    {
        var glyphs = Glyphs.Get(rasterizer);
        lock (s_gate)
        {
            if (rasterizer is null)
            {
                return s_sizesOnly ??= new DisplayKit(glyphs);
            }

            return s_withPixels ??= new DisplayKit(glyphs);
        }
    }
}
