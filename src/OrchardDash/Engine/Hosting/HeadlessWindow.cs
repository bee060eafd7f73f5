namespace OrchardDash.Engine;

/// <summary>
/// The headless host's window: only state a test sets (the focus, a close, the size) and a count
/// of the frames drawn. Its wait for events sleeps on the host's clock until the wait's end or the
/// next event a test has scheduled (<see cref="EventAt"/>), whichever comes first.
/// </summary>
public sealed class HeadlessWindow : IHostWindow
{
    private readonly IHostClock _clock;
    private double? _eventAt;

    public HeadlessWindow(IHostClock clock, ScreenSize size)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        Size = size;
    }

    public bool CloseRequested { get; set; }

    public bool Focused { get; set; } = true;

    public ScreenSize Size { get; set; }

    public float FramePeriod { get; set; } = HeadlessHost.DefaultFrameTime;

    /// <summary>
    /// Whether the loop may sleep while nothing runs. Off by default, so that turns keep the frame
    /// pace as <see cref="HeadlessHost.Step"/> does; on, a turn with nothing running sleeps on the
    /// clock until the next due timer or event.
    /// </summary>
    public bool CanWait { get; set; }

    public bool RefreshPending { get; private set; }

    /// <summary>Frames drawn (presented) so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Frames drawn whole (nothing kept from the one before).</summary>
    public long WholeFrames { get; private set; }

    /// <summary>Each wait for events: how long it was asked to last at most, oldest first.</summary>
    public List<double> Waits { get; } = new();

    /// <summary>Schedules a window event (a key, a click) at a time of the host's clock: a wait in progress then ends there.</summary>
    public void EventAt(double time) => _eventAt = time;

    /// <summary>Asks for the content again, as a window system does for an uncovered window.</summary>
    public void Refresh() => RefreshPending = true;

    public bool TakeRefresh()
    {
        var taken = RefreshPending;
        RefreshPending = false;
        return taken;
    }

    public void BeginFrame()
    {
    }

    public void Draw(DrawList list, DrawList shown, Color4 background, bool whole)
    {
        FramesDrawn++;
        if (whole)
        {
            WholeFrames++;
        }
    }

    public void PollEvents()
    {
    }

    public void ReadInput()
    {
    }

    public void WaitForEvents(double seconds)
    {
        Waits.Add(seconds);
        var until = _clock.Now + Math.Max(seconds, 0);
        if (_eventAt is { } at && at < until)
        {
            until = Math.Max(at, _clock.Now);
            _eventAt = null;
        }

        _clock.Sleep(until - _clock.Now);
    }

    public void Wake() => _eventAt = double.NegativeInfinity;
}
