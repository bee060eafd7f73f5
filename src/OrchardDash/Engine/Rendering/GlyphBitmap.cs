namespace OrchardDash.Engine;

/// <summary>One rendered character: RGBA pixels (rows from the top) and where its pen origin lies.</summary>
/// <param name="Width">Width of the bitmap in pixels, outline and shadow included.</param>
/// <param name="Height">Height of the bitmap in pixels.</param>
/// <param name="Rgba">Width × Height × 4 bytes.</param>
/// <param name="AdvancePixels">The font's advance width for the character at this size.</param>
public sealed record GlyphBitmap(int Width, int Height, byte[] Rgba, float AdvancePixels);
