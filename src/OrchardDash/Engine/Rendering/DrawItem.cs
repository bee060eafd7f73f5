using System.Numerics;

namespace OrchardDash.Engine;

/// <summary>One renderer ready to draw: its picture, colour and world placement.</summary>
public readonly struct DrawItem
{
    public DrawItem(SpriteRenderer renderer, Vector2 position, float rotation, Vector2 scale)
    {
        Renderer = renderer;
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    public SpriteRenderer Renderer { get; }

    /// <summary>World position of the object's origin.</summary>
    public Vector2 Position { get; }

    /// <summary>World z rotation in degrees, counter-clockwise.</summary>
    public float Rotation { get; }

    /// <summary>World scale along the object's own axes.</summary>
    public Vector2 Scale { get; }
}
