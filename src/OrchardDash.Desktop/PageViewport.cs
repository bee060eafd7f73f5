using System.Numerics;

namespace OrchardDash.Desktop;

/// <summary>
/// The part of the window that shows the design page: the largest rectangle of the page's shape
/// that fits, centred, with bars filling the rest (left and right on a wide window, top and bottom
/// on a tall one). The game sees only this rectangle as its screen.
/// </summary>
public readonly record struct PageViewport(int X, int Y, int Width, int Height)
{
    /// <summary>The design page the window keeps whole.</summary>
    public const int DesignWidth = 480;

    /// <summary>The design page the window keeps whole.</summary>
    public const int DesignHeight = 800;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>Fits the design page into a window of the given size in pixels.</summary>
    public static PageViewport Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return default;
        }

        // Compare the shapes in integers so a window of exactly the design shape has no bars.
        if ((long)windowWidth * DesignHeight > (long)windowHeight * DesignWidth)
        {
            // Wider than the page: full height, bars left and right.
            var width = (int)(((long)windowHeight * DesignWidth + (DesignHeight / 2)) / DesignHeight);
            width = Math.Clamp(width, 1, windowWidth);
            return new PageViewport((windowWidth - width) / 2, 0, width, windowHeight);
        }

        // Taller than (or as tall as) the page: full width, bars above and below.
        var height = (int)(((long)windowWidth * DesignHeight + (DesignWidth / 2)) / DesignWidth);
        height = Math.Clamp(height, 1, windowHeight);
        return new PageViewport(0, (windowHeight - height) / 2, windowWidth, height);
    }

    /// <summary>True when the page fills a window of the given size in pixels: no bar shows.</summary>
    public bool Covers(int windowWidth, int windowHeight)
        => X <= 0 && Y <= 0 && X + Width >= windowWidth && Y + Height >= windowHeight;

    /// <summary>True when a window point lies on the page.</summary>
    public bool Contains(Vector2 windowPoint)
        => windowPoint.X >= X && windowPoint.X < X + Width && windowPoint.Y >= Y && windowPoint.Y < Y + Height;

    /// <summary>A window point in page pixels (the game's screen), held inside the page.</summary>
    public Vector2 ToPageClamped(Vector2 windowPoint)
        => new(Math.Clamp(windowPoint.X - X, 0f, Math.Max(Width - 1, 0)), Math.Clamp(windowPoint.Y - Y, 0f, Math.Max(Height - 1, 0)));
}
