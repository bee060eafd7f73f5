/*
 * Holds a mutable coordinate pair as a reference type, so all holders of one instance see each
 * change.
 */
namespace OrchardDash;

/// <summary>A pair of design coordinates.</summary>
public class Point
{
    public float _x;
    public float _y;

    public Point(float x, float y)
    {
        _x = x;
        _y = y;
    }

    public float x
    {
        get => _x;
        set => _x = value;
    }

    public float y
    {
        get => _y;
        set => _y = value;
    }

    /// <summary>
    /// Numbers follow the current culture: 1.5 prints as "1,5" where the comma is the decimal sign.
    /// </summary>
    public override string ToString() => $"({_x}, {_y})";
}
