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

    /// <summary>
    /// Ask for 4× multisampling. Off by default: the page is textured quads, which bilinear and
    /// trilinear filtering already smooth (the edges of turned pictures included, as their art
    /// fades out at its borders), while multisampled buffers cost memory and time to open.
    /// </summary>
    public bool Multisampling { get; init; }

    /// <summary>
    /// The pictures to read ahead (decoded, premultiplied, with mipmaps) on the thread pool from
    /// the moment the host starts, while the window opens; each is made a texture at its first
    /// use. The list itself is made on the thread pool. None when null.
    /// </summary>
    public Func<IEnumerable<Picture>>? Preload { get; init; }

    /// <summary>
    /// Draw a frame only when the picture would change, and sleep while nothing runs (on by
    /// default). Off, every turn of the loop draws and presents a frame at the monitor's rate.
    /// </summary>
    public bool ChangeDetection { get; init; } = true;

    /// <summary>
    /// The longest the host sleeps at once while nothing runs, in seconds; no bound by default.
    /// Whatever needs a frame wakes it: input and the window system's events, a gamepad plugged
    /// in, a due timer, work posted from another thread (a finished request, a native callback)
    /// and a request to close. A still page then costs no turn of the loop at all.
    /// </summary>
    public double MaxIdleWait { get; init; } = double.PositiveInfinity;

    /// <summary>The longest frame time the game is given, so that a stall does not make it jump.</summary>
    public float MaxFrameTime { get; init; } = 0.1f;

    /// <summary>Colour of the bars beside or above and below the page.</summary>
    public Color4 BarColor { get; init; } = Color4.FromBytes(18, 18, 20);

    /// <summary>
    /// The window as the player left it: its size and place (a place off every screen falls back
    /// to the centre of the current one) and whether it was full screen. Null: the default size, centred.
    /// </summary>
    public WindowPlacement? Window { get; init; }

    /// <summary>
    /// Draw the whole page at every drawn frame instead of only its changed part (the environment
    /// variable ORCHARD_DASH_FULL_REDRAW=1 sets it): a yardstick for the partial frames.
    /// </summary>
    public bool FullRedraw { get; init; } = Environment.GetEnvironmentVariable("ORCHARD_DASH_FULL_REDRAW") == "1";

    /// <summary>
    /// After every partly drawn frame, also draw the whole page aside and compare the two pixel
    /// for pixel (<see cref="RaylibHost.MismatchedFrameCount"/> counts those that differ; each is
    /// logged). Slow: for the checks.
    /// </summary>
    public bool VerifyPartialFrames { get; init; }

    /// <summary>Open the audio device (off, the game runs silent without trying).</summary>
    public bool Audio { get; init; } = true;
}
