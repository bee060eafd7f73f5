using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The two marks of click and keyboard play, drawn by code at the art's scale (two pixels a
/// design pixel): the picked piece's golden ring and the keyboard cursor's white ring with a dark
/// edge, each a rounded square one cell wide. Made once per process.
/// </summary>
public static class BoardMarks
{
    private const int Size = 148;
    private static readonly Lazy<Picture> s_pick = new(() => Ring("mark_pick", 12f, 9f, (255, 206, 64), (120, 70, 10), fill: 46));
    private static readonly Lazy<Picture> s_cursor = new(() => Ring("mark_cursor", 4f, 7f, (255, 255, 255), (35, 24, 14), fill: 0));

    /// <summary>The ring around the piece picked by a click or by Space/Enter.</summary>
    public static Picture Pick => s_pick.Value;

    /// <summary>The keyboard cursor.</summary>
    public static Picture Cursor => s_cursor.Value;

    // A rounded square ring: inset from the picture's edge, of the given width, with a one-pixel
    // smooth edge and a darker rim on both sides so it reads on every fruit; fill tints the inside.
    private static Picture Ring(string name, float inset, float width, (int R, int G, int B) colour, (int R, int G, int B) rim, int fill)
    {
        var rgba = new byte[Size * Size * 4];
        var half = Size / 2f;
        var box = half - inset - (width / 2f);
        const float Corner = 18f;
        for (var py = 0; py < Size; py++)
        {
            for (var px = 0; px < Size; px++)
            {
                // Signed distance from the centre line of the ring's rounded square.
                var qx = MathF.Abs(px + 0.5f - half) - (box - Corner);
                var qy = MathF.Abs(py + 0.5f - half) - (box - Corner);
                var outside = MathF.Sqrt((MathF.Max(qx, 0f) * MathF.Max(qx, 0f)) + (MathF.Max(qy, 0f) * MathF.Max(qy, 0f)));
                var d = outside + MathF.Min(MathF.Max(qx, qy), 0f) - Corner;
                var core = Math.Clamp((width / 2f) - MathF.Abs(d) + 0.5f, 0f, 1f);
                var edge = Math.Clamp((width / 2f) + 2f - MathF.Abs(d) + 0.5f, 0f, 1f);
                var inside = d < -(width / 2f) ? fill / 255f : 0f;
                var i = ((py * Size) + px) * 4;
                float r, g, b, a;
                if (core > 0f)
                {
                    r = Lerp(rim.R, colour.R, core);
                    g = Lerp(rim.G, colour.G, core);
                    b = Lerp(rim.B, colour.B, core);
                    a = edge;
                }
                else
                {
                    r = edge > 0f ? rim.R : colour.R;
                    g = edge > 0f ? rim.G : colour.G;
                    b = edge > 0f ? rim.B : colour.B;
                    a = MathF.Max(edge, inside);
                }

                rgba[i] = (byte)r;
                rgba[i + 1] = (byte)g;
                rgba[i + 2] = (byte)b;
                rgba[i + 3] = (byte)((a * 255f) + 0.5f);
            }
        }

        return new Picture(name, Size, Size, 200f) { Rgba = rgba };
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
