using System.Numerics;

namespace OrchardDash.Engine;

/// <summary>
/// One renderer ready to draw: its picture, colour and world placement as they were when the
/// list was built (so that two lists can be compared), and where that puts it on the page.
/// </summary>
public readonly struct DrawItem : IEquatable<DrawItem>
{
    public DrawItem(
        SpriteRenderer renderer,
        Picture picture,
        Color4 color,
        Vector2 position,
        float rotation,
        Vector2 scale,
        Vector2 pagePosition = default,
        Vector2 pageSize = default,
        PageRect bounds = default)
    {
        Renderer = renderer;
        Picture = picture;
        Pixels = picture.Rgba;
        Color = color;
        Position = position;
        Rotation = rotation;
        Scale = scale;
        PagePosition = pagePosition;
        PageSize = pageSize;
        Bounds = bounds;
    }

    public SpriteRenderer Renderer { get; }

    /// <summary>The renderer's picture when the list was built.</summary>
    public Picture Picture { get; }

    /// <summary>The picture's pixel array when the list was built (new pixels are a new look).</summary>
    public byte[]? Pixels { get; }

    /// <summary>The renderer's colour when the list was built.</summary>
    public Color4 Color { get; }

    /// <summary>World position of the object's origin.</summary>
    public Vector2 Position { get; }

    /// <summary>World z rotation in degrees, counter-clockwise.</summary>
    public float Rotation { get; }

    /// <summary>World scale along the object's own axes.</summary>
    public Vector2 Scale { get; }

    /// <summary>Where the object's origin falls on the page, in page pixels (y down).</summary>
    public Vector2 PagePosition { get; }

    /// <summary>The picture's drawn width and height in page pixels.</summary>
    public Vector2 PageSize { get; }

    /// <summary>
    /// The page pixels the drawn picture can touch, turned as it is, with a pixel to spare on
    /// every side for filtering and rounding, held to the page (empty when it lies beside it).
    /// </summary>
    public PageRect Bounds { get; }

    public bool Equals(DrawItem other)
        => ReferenceEquals(Renderer, other.Renderer) && ReferenceEquals(Picture, other.Picture) && ReferenceEquals(Pixels, other.Pixels)
            && Color == other.Color && Position == other.Position && Rotation.Equals(other.Rotation) && Scale == other.Scale
            && PagePosition == other.PagePosition && PageSize == other.PageSize;

    public override bool Equals(object? obj) => obj is DrawItem other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Renderer, Picture, Position, Rotation);
}
