using System.Collections.Concurrent;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The picture that marks the button with the keyboard's focus, drawn by code at the art's scale
/// (two pixels a design pixel): a bright golden line right round the button's face, a dark rim
/// outside it so it reads on the cream panels, and a soft golden glow beyond. A square face gets a
/// round line, a wide one a rounded rectangle. The inside stays clear, so the face shows whole.
/// Made once per face size.
/// </summary>
public static class FocusGlow
{
    /// <summary>How far the picture reaches beyond the face on every side, in design pixels.</summary>
    public const float Reach = 11f;

    private const float Scale = 2f;
    private const float WideCorner = 24f;

    private static readonly ConcurrentDictionary<(int W, int H), Picture> s_made = new();

    /// <summary>The glow around a face of the given size in design pixels.</summary>
    public static Picture For(System.Numerics.Vector2 face)
    {
        var key = ((int)MathF.Round(Math.Clamp(face.X, 4f, 1000f)), (int)MathF.Round(Math.Clamp(face.Y, 4f, 1000f)));
        return s_made.GetOrAdd(key, static k => Draw(k.W, k.H));
    }

    private static Picture Draw(int faceW, int faceH)
    {
        var w = (int)MathF.Ceiling((faceW + (2f * Reach)) * Scale);
        var h = (int)MathF.Ceiling((faceH + (2f * Reach)) * Scale);
        var corner = Math.Abs(faceW - faceH) <= 2 ? MathF.Min(faceW, faceH) / 2f : MathF.Min(WideCorner, faceH / 2f);
        var halfW = (faceW / 2f) - corner;
        var halfH = (faceH / 2f) - corner;
        var rgba = new byte[w * h * 4];
        for (var py = 0; py < h; py++)
        {
            for (var px = 0; px < w; px++)
            {
                // Distance outside the face's edge, in design pixels (negative inside).
                var qx = MathF.Abs(((px + 0.5f) / Scale) - (w / Scale / 2f)) - halfW;
                var qy = MathF.Abs(((py + 0.5f) / Scale) - (h / Scale / 2f)) - halfH;
                var outside = MathF.Sqrt((MathF.Max(qx, 0f) * MathF.Max(qx, 0f)) + (MathF.Max(qy, 0f) * MathF.Max(qy, 0f)));
                var d = outside + MathF.Min(MathF.Max(qx, qy), 0f) - corner;
                var (r, g, b, a) = Shade(d);
                var i = ((py * w) + px) * 4;
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = a;
            }
        }

        return new Picture($"focus_glow_{faceW}x{faceH}", w, h, 100f * Scale) { Rgba = rgba };
    }

    // The line from the face's edge out to 4 px, the rim to 5.5 px, then the glow fading out.
    private static (byte R, byte G, byte B, byte A) Shade(float d)
    {
        if (d < -1f)
        {
            return (255, 226, 92, 0);
        }

        if (d < 4f)
        {
            // Smooth on the inner edge; white at the heart of the line, gold at its sides.
            var heart = 1f - MathF.Min(MathF.Abs(d - 1.5f) / 2.5f, 1f);
            var a = Math.Clamp(d + 1f, 0f, 1f);
            return ((byte)255, (byte)(226 + (29 * heart)), (byte)(92 + (150 * heart)), (byte)(255 * a));
        }

        if (d < 5.5f)
        {
            return (84, 42, 16, 230);
        }

        var fade = 1f - ((d - 5.5f) / (Reach - 5.5f));
        return fade <= 0f ? ((byte)255, (byte)214, (byte)70, (byte)0) : ((byte)255, (byte)214, (byte)70, (byte)(150 * fade * fade));
    }
}
