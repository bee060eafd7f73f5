namespace OrchardDash.Engine;

/// <summary>How the letters and digits are drawn when rendered from the font.</summary>
/// <param name="Top">Fill colour at the top of the glyph.</param>
/// <param name="Bottom">Fill colour at the bottom (a vertical gradient between the two).</param>
/// <param name="Outline">Colour of the outline around the glyph.</param>
/// <param name="OutlinePixels">Outline thickness in output pixels.</param>
/// <param name="Shadow">Colour of the drop shadow under the outline (alpha 0 for none).</param>
/// <param name="ShadowPixels">How far down the shadow falls, in output pixels.</param>
public sealed record GlyphStyle(Color4 Top, Color4 Bottom, Color4 Outline, int OutlinePixels, Color4 Shadow, int ShadowPixels);
