using System.Numerics;

namespace OrchardDash.Engine;

/// <summary>
/// One renderer ready to draw: its picture, colour and world placement, as they were when the
/// list was built (so that two lists can be compared).
/// </summary>
public readonly struct DrawItem : IEquatable<DrawItem>
{
    public DrawItem(SpriteRenderer renderer, Vector2 position, float rotation, Vector2 scale)
        : this(renderer, renderer.picture!, renderer.color, position, rotation, scale)
    {
    }

    public DrawItem(SpriteRenderer renderer, Picture picture, Color4 color, Vector2 position, float rotation, Vector2 scale)
    {
        Renderer = renderer;
        Picture = picture;
        Color = color;
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    public SpriteRenderer Renderer { get; }

    /// <summary>The renderer's picture when the list was built.</summary>
    public Picture Picture { get; }

    /// <summary>The renderer's colour when the list was built.</summary>
    public Color4 Color { get; }

    /// <summary>World position of the object's origin.</summary>
    public Vector2 Position { get; }

    /// <summary>World z rotation in degrees, counter-clockwise.</summary>
    public float Rotation { get; }

    /// <summary>World scale along the object's own axes.</summary>
    public Vector2 Scale { get; }

    public bool Equals(DrawItem other)
        => ReferenceEquals(Renderer, other.Renderer) && ReferenceEquals(Picture, other.Picture) && Color == other.Color
            && Position == other.Position && Rotation.Equals(other.Rotation) && Scale == other.Scale;

    public override bool Equals(object? obj) => obj is DrawItem other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Renderer, Picture, Position, Rotation);
}
