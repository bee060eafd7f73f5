namespace OrchardDash.Engine;

/// <summary>An RGBA colour with float channels from 0 to 1.</summary>
public readonly record struct Color4(float R, float G, float B, float A)
{
    public static Color4 White => new(1f, 1f, 1f, 1f);

    public Color4 WithAlpha(float a) => this with { A = a };

    /// <summary>A colour from 0–255 channels.</summary>
    public static Color4 FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
