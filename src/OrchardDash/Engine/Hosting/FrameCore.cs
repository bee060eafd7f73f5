namespace OrchardDash.Engine;

/// <summary>
/// The frame loop both hosts share; the host's shell supplies only the device side
/// (<see cref="IHostWindow"/>, <see cref="IHostClock"/>). Each <see cref="Turn"/>: a change of the
/// window's focus goes to the scene; the world steps once by the real time since the last step
/// (held to <see cref="MaxFrameTime"/>, plus any time slept on purpose, so a timer due after a
/// sleep finds its time); the audio output is ticked; a frame is drawn only when the picture would
/// differ from the one on screen; input is read. While something runs
/// (<see cref="World.NextWakeTime"/> within a frame) the loop keeps the window's frame pace;
/// otherwise it sleeps until the window has an event, the next timer is due or another thread
/// posts work to the world. <see cref="Quit"/> ends it, bounded, through the scene.
/// </summary>
public sealed class FrameCore
{
    /// <summary>The log line written once the first frame has been drawn and handed to the window.</summary>
    public const string FirstFrameLog = "frame: first frame drawn";

    private readonly IHostClock _clock;
    private readonly IHostWindow _window;
    private DrawList _drawList = new();
    private DrawList _shown = new();
    private int _drawnVersion;
    private ScreenSize _drawnWindow;
    private Color4 _drawnBackground;
    private volatile bool _redrawWanted;
    private bool _started;
    private bool _focused = true;
    private double _last;
    private float _slept;
    private double _frameDeadline;

    public FrameCore(World world, IHostClock clock, IHostWindow window)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(window);
        World = world;
        _clock = clock;
        _window = window;
    }

    public World World { get; }

    public IHostClock Clock => _clock;

    /// <summary>The scene told of the focus and the quit; none until the host has one.</summary>
    public IHostedScene? Scene { get; set; }

    /// <summary>The longest frame time the game is given, so that a stall does not make it jump.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;

    /// <summary>The longest the loop sleeps at once while nothing runs, in seconds.</summary>
    public double MaxIdleWait { get; set; } = 10.0;

    /// <summary>Draw a frame only when the picture would change, and sleep while nothing runs; off, every turn draws at the frame pace.</summary>
    public bool ChangeDetection { get; set; } = true;

    /// <summary>Frames drawn so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Steps of the world so far (one per turn of the loop, drawn or not, and one per <see cref="Step"/>).</summary>
    public long StepCount { get; private set; }

    /// <summary>The frame time of the last step.</summary>
    public float LastFrameTime { get; private set; }

    /// <summary>How long the last idle sleep lasted, in seconds (0 when the last turn kept the frame pace).</summary>
    public float LastSleep { get; private set; }

    /// <summary>Whether the window had the focus at the last turn.</summary>
    public bool Focused => _focused;

    /// <summary>Draws the next frame whether or not anything changed; safe from any thread.</summary>
    public void ForceRedraw()
    {
        _redrawWanted = true;
        _window.Wake();
    }

    /// <summary>One step of the world by <paramref name="frameTime"/>, then the audio output's tick.</summary>
    public void Step(float frameTime)
    {
        World.Step(frameTime);
        LastFrameTime = frameTime;
        StepCount++;
        World.Audio.Update();
    }

    /// <summary>Runs turns until the window closes.</summary>
    public void Run()
    {
        while (Turn())
        {
        }
    }

    /// <summary>One turn of the loop; false (and nothing done) once the window is closing.</summary>
    public bool Turn()
    {
        if (!_started)
        {
            _started = true;
            _last = _clock.Now;
            _window.ReadInput();
        }

        if (_window.CloseRequested)
        {
            return false;
        }

        var focused = _window.Focused;
        if (focused != _focused)
        {
            _focused = focused;
            NotifyFocus(focused);
        }

        _window.BeginFrame();
        var now = _clock.Now;
        var elapsed = (float)(now - _last);
        _last = now;

        // Time slept on purpose counts in full: a timer due after the sleep finds its time.
        Step(Math.Clamp(elapsed, 0f, MaxFrameTime + _slept));
        _slept = 0f;

        if (DrawIfChanged())
        {
            FrameCount++;
            if (FrameCount == 1)
            {
                // The one sign of how long start-up took: the start-up measurement waits for it.
                World.Log.Write(FirstFrameLog);
            }
        }
        else
        {
            _window.PollEvents();
        }

        _window.ReadInput();

        // The close may come with the poll just made (or one the idle wait took): leave now
        // rather than sleep on with it.
        if (_window.CloseRequested)
        {
            return false;
        }

        var due = World.NextWakeTime() - World.Clock.time;
        var period = _window.FramePeriod;
        if (!ChangeDetection || !_window.CanWait || due < period || RedrawPending())
        {
            LastSleep = 0f;
            Pace(period);
            return true;
        }

        // Nothing runs: sleep until the window has an event, the next timer is due or
        // another thread posts work (a finished request, a signal) and wakes the wait.
        var from = _clock.Now;
        _window.WaitForEvents(Math.Min(due, MaxIdleWait));
        _slept = (float)(_clock.Now - from);
        LastSleep = _slept;
        _window.ReadInput();
        _frameDeadline = _clock.Now;
        return true;
    }

    /// <summary>The quit, through the scene: it waits on this host's clock no longer than its own bound. Nothing the scene throws stops it.</summary>
    public void Quit()
    {
        try
        {
            Scene?.Quit(_clock);
        }
        catch (Exception e)
        {
            World.Log.Write($"exception: {e}");
        }
    }

    /// <summary>
    /// True when the last poll brought something the picture on screen does not show yet: a new
    /// window size, a refresh the window system asked for, a redraw asked for, or a change made
    /// outside a step.
    /// </summary>
    private bool RedrawPending()
        => _redrawWanted || _window.RefreshPending || SceneChanges.Version != _drawnVersion || _window.Size != _drawnWindow;

    /// <summary>
    /// Draws and presents a frame when the picture would differ from the one on screen: when
    /// nothing the picture depends on has changed since the last drawn frame, or the new draw list
    /// holds exactly the items on screen, nothing is drawn. Without change detection every frame is drawn.
    /// </summary>
    private bool DrawIfChanged()
    {
        var window = _window.Size;
        var forced = _window.TakeRefresh() | _redrawWanted;
        _redrawWanted = false;
        var fresh = !ChangeDetection || forced || FrameCount == 0 || window != _drawnWindow;
        var version = SceneChanges.Version;
        if (!fresh && version == _drawnVersion)
        {
            return false;
        }

        _drawnVersion = version;
        _drawList.Build(World);
        var background = World.MainCamera?.backgroundColor ?? new Color4(0f, 0f, 0f, 1f);
        if (!fresh && background == _drawnBackground && _drawList.SameAs(_shown))
        {
            return false;
        }

        _window.Draw(_drawList, _shown, background, fresh || background != _drawnBackground);
        (_shown, _drawList) = (_drawList, _shown);
        _drawnWindow = window;
        _drawnBackground = background;
        return true;
    }

    /// <summary>
    /// Sleeps out what is left of the frame's period. With a working vsync the swap has already
    /// waited and nothing is left; deadlines run on from each other so the rate holds on average.
    /// </summary>
    private void Pace(float period)
    {
        var now = _clock.Now;
        _frameDeadline += period;
        if (_frameDeadline < now - period || _frameDeadline > now + (2 * period))
        {
            // Far behind (a stall) or the clock jumped: start counting from now.
            _frameDeadline = now;
            return;
        }

        var wait = _frameDeadline - now;
        if (wait > 0)
        {
            _clock.Sleep(wait);
        }
    }

    private void NotifyFocus(bool focused)
    {
        if (Scene is not { } scene)
        {
            return;
        }

        if (!World.CatchExceptions)
        {
            scene.FocusChanged(focused);
            return;
        }

        try
        {
            scene.FocusChanged(focused);
        }
        catch (Exception e)
        {
            World.Log.Write($"exception: {e}");
        }
    }
}
