namespace OrchardDash.Engine;

/// <summary>A rectangle of whole pixels of the page, from its top-left corner, y down; empty when either side is 0.</summary>
public readonly record struct PageRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public int Right => X + Width;

    public int Bottom => Y + Height;

    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>True when the two share at least one pixel.</summary>
    public bool Intersects(in PageRect other)
        => !IsEmpty && !other.IsEmpty && X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;

    /// <summary>The smallest rectangle holding both (an empty one adds nothing).</summary>
    public PageRect Union(in PageRect other)
    {
        if (IsEmpty)
        {
            return other;
        }

        if (other.IsEmpty)
        {
            return this;
        }

        var x = Math.Min(X, other.X);
        var y = Math.Min(Y, other.Y);
        return new PageRect(x, y, Math.Max(Right, other.Right) - x, Math.Max(Bottom, other.Bottom) - y);
    }

    /// <summary>The part inside <paramref name="bounds"/>, or an empty rectangle.</summary>
    public PageRect Clip(in PageRect bounds)
    {
        var x = Math.Max(X, bounds.X);
        var y = Math.Max(Y, bounds.Y);
        var w = Math.Min(Right, bounds.Right) - x;
        var h = Math.Min(Bottom, bounds.Bottom) - y;
        return w > 0 && h > 0 ? new PageRect(x, y, w, h) : default;
    }
}
