using OrchardDash.Engine;

namespace OrchardDash.TestSupport;

/// <summary>What a player reads on the page: the letters and digits the last frame drew, from their pictures.</summary>
internal sealed partial class GameRig
{
    /// <summary>
    /// The letters, digits, colons and slashes the last frame drew under <paramref name="root"/>,
    /// left to right, read from the names of the pictures in the draw list ("letter0_A",
    /// "ScoreNum_7", "digit_colon"); spaces draw nothing and so do not show, nor does any other
    /// picture. A picture the draw list left out (hidden, see-through, off the page) is not read.
    /// </summary>
    public string Drawn(Component root) => Drawn(root.transform);

    /// <inheritdoc cref="Drawn(Component)"/>
    public string Drawn(GameObject root) => Drawn(root.transform);

    /// <inheritdoc cref="Drawn(Component)"/>
    public string Drawn(Transform root)
    {
        var glyphs = new List<(float X, char Glyph)>();
        foreach (var item in Host.DrawList.Items)
        {
            if (Glyph(item.Picture.Name) is { } glyph && IsUnder(item.Renderer.transform, root))
            {
                glyphs.Add((item.Position.X, glyph));
            }
        }

        return string.Concat(glyphs.OrderBy(g => g.X).Select(g => g.Glyph));
    }

    /// <summary>The character a letter or digit picture shows, or null for any other picture.</summary>
    public static char? Glyph(string picture)
    {
        if (picture == "digit_colon")
        {
            return ':';
        }

        if (picture == "digit_slash")
        {
            return '/';
        }

        var underscore = picture.IndexOf('_', StringComparison.Ordinal);
        if (underscore < 0)
        {
            return null;
        }

        var kind = picture[..underscore];
        var face = picture[(underscore + 1)..];
        if (kind is "ScoreNum" or "HighNum" && face.Length == 1 && char.IsAsciiDigit(face[0]))
        {
            return face[0];
        }

        if (kind.StartsWith("letter", StringComparison.Ordinal))
        {
            return face switch
            {
                "dot" => '.',
                "dash" => '-',
                _ when face.Length == 1 => face[0],
                _ => null,
            };
        }

        return null;
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var at = t; at is not null; at = at.parent)
        {
            if (at == root)
            {
                return true;
            }
        }

        return false;
    }
}
