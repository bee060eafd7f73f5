using System.Numerics;

namespace OrchardDash.Desktop.Tests.RealWindow;

/// <summary>
/// Where the design page should be in a window, worked out here from the rule a player sees
/// (the 480 × 800 page as large as fits, centred, bars around it) rather than taken from the
/// program, so that the tests check the program against the rule.
/// </summary>
public readonly record struct PageRule(float X, float Y, float Width, float Height)
{
    public static PageRule For(int windowWidth, int windowHeight)
    {
        var scale = MathF.Min(windowWidth / 480f, windowHeight / 800f);
        var width = 480f * scale;
        var height = 800f * scale;
        return new PageRule((windowWidth - width) / 2f, (windowHeight - height) / 2f, width, height);
    }

    /// <summary>The window point of a design point (pixels of the page from its top-left, y down).</summary>
    public Vector2 ToWindow(float designX, float designY) => new(X + (designX * Width / 480f), Y + (designY * Height / 800f));

    /// <summary>Window pixels per design pixel.</summary>
    public float Scale => Width / 480f;

    /// <summary>The window pixels that a rectangle of design points covers, from (left, top) to (right, bottom).</summary>
    public PixelRect ToWindow(float left, float top, float right, float bottom)
    {
        var a = ToWindow(left, top);
        var b = ToWindow(right, bottom);
        var x = (int)MathF.Floor(a.X);
        var y = (int)MathF.Floor(a.Y);
        return new PixelRect(x, y, (int)MathF.Ceiling(b.X) - x, (int)MathF.Ceiling(b.Y) - y);
    }
}

/// <summary>A rectangle of window pixels.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Area => Width * Height;

    public override string ToString() => $"x {X}..{X + Width - 1}, y {Y}..{Y + Height - 1}";
}

/// <summary>The page's edges as found in a screenshot, against the bars' colour.</summary>
public readonly record struct FoundPage(int Left, int Top, int Right, int Bottom)
{
    public int Width => Right - Left + 1;

    public int Height => Bottom - Top + 1;

    /// <summary>
    /// Scans the middle row and the middle column of a window's screenshot for the first and last
    /// pixels that are not the bars' colour.
    /// </summary>
    public static FoundPage? Find(Screenshot window, Rgb bars)
    {
        int? left = null, right = null, top = null, bottom = null;
        var row = window.Height / 2;
        for (var x = 0; x < window.Width; x++)
        {
            if (!window[x, row].Near(bars, 3))
            {
                left ??= x;
                right = x;
            }
        }

        var column = window.Width / 2;
        for (var y = 0; y < window.Height; y++)
        {
            if (!window[column, y].Near(bars, 3))
            {
                top ??= y;
                bottom = y;
            }
        }

        return left is null || top is null ? null : new FoundPage(left.Value, top.Value, right!.Value, bottom!.Value);
    }

    public override string ToString() => $"x {Left}..{Right}, y {Top}..{Bottom} ({Width} x {Height})";
}
