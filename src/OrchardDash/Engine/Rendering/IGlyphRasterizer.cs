namespace OrchardDash.Engine;

/// <summary>
/// Renders characters of a TrueType font into pictures at start-up. The desktop renders real
/// pixels; the headless host has none and the game then makes pictures of the right size only.
/// </summary>
public interface IGlyphRasterizer
{
    /// <summary>Renders one character at a pixel height (the font's em size); null when the font lacks it.</summary>
    GlyphBitmap? Render(string fontPath, char character, int pixelHeight, GlyphStyle style);
}
