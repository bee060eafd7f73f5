namespace OrchardDash.Engine;

/// <summary>The size of the game's view in pixels.</summary>
public readonly record struct ScreenSize(int Width, int Height);
