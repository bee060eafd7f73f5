using OrchardDash.Engine;

namespace OrchardDash.Desktop;

/// <summary>How the desktop window opens and runs.</summary>
public sealed record RaylibHostOptions
{
    public string Title { get; init; } = "Orchard Dash";

    /// <summary>Share of the monitor's height the window opens at; its width follows the page's shape.</summary>
    public float MonitorHeightShare { get; init; } = 0.85f;

    /// <summary>Wait for the display's refresh between frames.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Ask for 4× multisampling, which smooths the edges of turned pictures.</summary>
    public bool Multisampling { get; init; } = true;

    /// <summary>The longest frame time the game is given, so that a stall does not make it jump.</summary>
    public float MaxFrameTime { get; init; } = 0.1f;

    /// <summary>Colour of the bars beside or above and below the page.</summary>
    public Color4 BarColor { get; init; } = Color4.FromBytes(18, 18, 20);

    /// <summary>Open the audio device (off, the game runs silent without trying).</summary>
    public bool Audio { get; init; } = true;
}
