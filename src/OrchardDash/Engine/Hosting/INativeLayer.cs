namespace OrchardDash.Engine;

/// <summary>
/// The native layer of the device: it receives the game's commands. Its answers come back
/// through <see cref="World.PostNativeCallback"/> as named calls on "AndroidManager".
/// </summary>
public interface INativeLayer
{
    void onEvent(string command, string argument);
}

/// <summary>
/// The persistent key-value settings store. A key holds an integer or a text; reading an absent
/// integer gives the default (0), an absent text the default (""). Reads see writes at once.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Waits until every change so far is on the disk (a no-op for stores in memory).</summary>
    void Flush();
}

/// <summary>How the letters and digits are drawn when rendered from the font.</summary>
/// <param name="Top">Fill colour at the top of the glyph.</param>
/// <param name="Bottom">Fill colour at the bottom (a vertical gradient between the two).</param>
/// <param name="Outline">Colour of the outline around the glyph.</param>
/// <param name="OutlinePixels">Outline thickness in output pixels.</param>
/// <param name="Shadow">Colour of the drop shadow under the outline (alpha 0 for none).</param>
/// <param name="ShadowPixels">How far down the shadow falls, in output pixels.</param>
public sealed record GlyphStyle(Color4 Top, Color4 Bottom, Color4 Outline, int OutlinePixels, Color4 Shadow, int ShadowPixels);

/// <summary>One rendered character: RGBA pixels (rows from the top) and where its pen origin lies.</summary>
/// <param name="Width">Width of the bitmap in pixels, outline and shadow included.</param>
/// <param name="Height">Height of the bitmap in pixels.</param>
/// <param name="Rgba">Width × Height × 4 bytes.</param>
/// <param name="AdvancePixels">The font's advance width for the character at this size.</param>
public sealed record GlyphBitmap(int Width, int Height, byte[] Rgba, float AdvancePixels);

/// <summary>
/// Renders characters of a TrueType font into pictures at start-up. The desktop renders real
/// pixels; the headless host has none and the game then makes pictures of the right size only.
/// </summary>
public interface IGlyphRasterizer
{
    /// <summary>Renders one character at a pixel height (the font's em size); null when the font lacks it.</summary>
    GlyphBitmap? Render(string fontPath, char character, int pixelHeight, GlyphStyle style);
}
