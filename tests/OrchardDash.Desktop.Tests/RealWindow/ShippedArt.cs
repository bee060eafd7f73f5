using System.Numerics;

namespace OrchardDash.Desktop.Tests.RealWindow;

/// <summary>What the shipped pictures show at a few design points, for the tests that play the game in a real window.</summary>
internal static class ShippedArt
{
    /// <summary>The menu's play button.</summary>
    public static readonly (Vector2 At, Rgb Colour) PlayButton = (new(150f, 390f), new Rgb(119, 197, 66));

    /// <summary>The frame round the board.</summary>
    public static readonly (Vector2 At, Rgb Colour) BoardFrame = (new(20f, 400f), new Rgb(228, 203, 156));

    /// <summary>The pause window's ribbon.</summary>
    public static readonly (Vector2 At, Rgb Colour) PauseRibbon = (new(120f, 195f), new Rgb(223, 91, 63));

    /// <summary>The pause window's "Back Menu" button, the second of its three.</summary>
    public static readonly Vector2 PauseBackMenu = new(240f, 418f);
}
