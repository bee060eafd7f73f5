using System.Numerics;

namespace OrchardDash.Engine;

/// <summary>An axis-aligned box in the object's local space that takes pointer presses.</summary>
public sealed class BoxCollider2D : Component
{
    public bool enabled { get; set; } = true;

    /// <summary>Size in local units.</summary>
    public Vector2 size { get; set; } = Vector2.One;

    /// <summary>Centre offset in local units.</summary>
    public Vector2 offset { get; set; }

    /// <summary>True when the world point lies inside the box.</summary>
    public bool OverlapPoint(Vector3 worldPoint)
    {
        var local = transform.InverseTransformPoint(worldPoint);
        return MathF.Abs(local.X - offset.X) <= size.X * 0.5f && MathF.Abs(local.Y - offset.Y) <= size.Y * 0.5f;
    }
}
