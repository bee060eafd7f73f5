using System.Diagnostics;
using OrchardDash.Engine;
using Raylib_cs;

namespace OrchardDash.Desktop;

/// <summary>
/// The desktop host: it owns the native window and the frame loop, and fills the engine's host
/// interfaces with raylib: the screen (the page's part of the window), pointer input, drawing of
/// the sorted renderers, audio output and glyph rasterizing. One per process, on the main thread.
/// </summary>
/// <remarks>
/// Each turn of the loop: the world steps once by the real time since the last step (held to
/// <see cref="RaylibHostOptions.MaxFrameTime"/>, plus any time the host slept on purpose); if
/// anything visible changed (<see cref="SceneChanges"/>, the window's size, a refresh the window
/// system asked for) the draw list is built and, when it differs from the one on screen, drawn
/// into the page, which keeps the design page's 3:5 shape at any window size with bars filling the
/// rest; the window's input is then read and queued on <see cref="World.Pointer"/> and
/// <see cref="World.Keyboard"/>. While something runs (<see cref="World.NextWakeTime"/> within a
/// frame) the loop keeps the monitor's rate; otherwise it sleeps until the window has an event,
/// the next timer is due or another thread posts work to the world.
/// F11 switches between the window and borderless full screen when no key listener takes it.
/// </remarks>
public sealed class RaylibHost : IDisposable
{
    private const int MinimumWindowWidth = 120;
    private const int MinimumWindowHeight = 200;

    /// <summary>The log line written once the first frame has been drawn and handed to the window.</summary>
    public const string FirstFrameLog = "frame: first frame drawn";

    private readonly RaylibHostOptions _options;
    private readonly PicturePreloader? _preloader;
    private readonly SpriteDrawer _drawer;
    private readonly PageCompositor _compositor;
    private readonly PointerInput _pointer;
    private DrawList _drawList;
    private readonly RaylibGlyphRasterizer _glyphs;
    private readonly RaylibAudioOutput? _audio;
    private readonly Color _barColor;
    private volatile bool _closeRequested;
    private bool _focused = true;
    private long _framePeriod;
    private long _frameDeadline;
    private bool _disposed;
    private bool _withoutMultisampling;
    private DrawList _shown = new();
    private int _drawnVersion;
    private PageViewport _drawnViewport;
    private (int Width, int Height) _drawnWindow;
    private Color4 _drawnBackground;
    private volatile bool _redrawWanted;

    /// <summary>Opens the window (and the audio device) for <paramref name="world"/>.</summary>
    /// <exception cref="InvalidOperationException">No window could be opened (no display, or no OpenGL).</exception>
    public RaylibHost(World world, RaylibHostOptions? options = null)
        : this(Given(world), options)
    {
    }

    /// <summary>
    /// Opens the window (and the audio device), then makes the world with
    /// <paramref name="makeWorld"/> on this thread, so that making it does not hold up the window.
    /// </summary>
    /// <exception cref="InvalidOperationException">No window could be opened (no display, or no OpenGL).</exception>
    public RaylibHost(Func<World> makeWorld, RaylibHostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(makeWorld);
        _options = options ?? new RaylibHostOptions();
        _barColor = ToColor(_options.BarColor, opaque: true);

        // Before the window opens, so that the pictures are read, GLFW's callbacks found and the
        // audio device opened (none of which touches the window or GL) while it does. Opening the
        // device quiets raylib's log for a moment; a warning of the window's then goes unprinted.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        MouseButtonEvents.Prepare();
        _preloader = _options.Preload is { } preload ? PicturePreloader.Start(preload) : null;
        var device = _options.Audio ? Task.Run(RaylibAudioOutput.OpenDevice) : null;
        try
        {
            OpenWindow();
            if (_preloader is not null)
            {
                // The page's size is known now: the big pictures read ahead shrink to it meanwhile.
                var page = PageViewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                _preloader.FitTo(page.Height / 8f);
            }

            World = makeWorld();
        }
        catch
        {
            _preloader?.Dispose();
            if (device is not null && device.GetAwaiter().GetResult())
            {
                Raylib.CloseAudioDevice();
            }

            if (Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
            }

            throw;
        }

        var world = World;
        if (_withoutMultisampling)
        {
            world.Log.Write("window: no multisampled surface; opening without");
        }

        _drawer = new SpriteDrawer(world.Log, _preloader);
        _compositor = new PageCompositor(_drawer, world.Log, _options);
        _pointer = new PointerInput();
        _drawList = new DrawList();
        _glyphs = new RaylibGlyphRasterizer();
        var output = device is null ? new SilentAudioOutput() : RaylibAudioOutput.Over(device.GetAwaiter().GetResult(), world.Log);
        _audio = output as RaylibAudioOutput;
        world.Audio = output;

        if (!MouseButtonEvents.TryInstall(out var problem))
        {
            world.Log.Write($"input: mouse button events unavailable ({problem}); a press released within one frame goes unseen");
        }

        if (WindowEvents.TryInstall(out problem))
        {
            world.Wakeup = WindowEvents.Wake;
        }
        else if (_options.ChangeDetection)
        {
            world.Log.Write($"window: cannot wait for events ({problem}); an idle page polls at the frame rate");
        }

        // F11 switches full screen unless something in the game took the key first.
        world.Keyboard.Unhandled = static key =>
        {
            if (key == GameKey.F11)
            {
                Raylib.ToggleBorderlessWindowed();
            }
        };

        UpdateViewport();
    }

    public World World { get; }

    /// <summary>Renders letters and digits from a TrueType font; ready from construction on.</summary>
    public IGlyphRasterizer Glyphs => _glyphs;

    /// <summary>The audio output the world plays through (silent when no device is ready).</summary>
    public IAudioOutput Audio => World.Audio;

    /// <summary>Where the page lies in the window this frame, in window pixels.</summary>
    public PageViewport Viewport { get; private set; }

    /// <summary>
    /// The window's windowed size and place (kept while full screen, to come back to) and whether
    /// it is full screen now; read each frame, for the next start.
    /// </summary>
    public WindowPlacement? Placement { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames of which only the changed part of the page was drawn again.</summary>
    public long PartialFrameCount => _compositor.PartialFrames;

    /// <summary>With <see cref="RaylibHostOptions.VerifyPartialFrames"/>: partly drawn frames that differed from a whole redraw.</summary>
    public long MismatchedFrameCount => _compositor.MismatchedFrames;

    /// <summary>Steps of the world so far (one per turn of the loop, drawn or not).</summary>
    public long StepCount { get; private set; }

    /// <summary>Ends the loop after the current frame; safe from any thread (a signal handler, say).</summary>
    public void RequestClose()
    {
        _closeRequested = true;
        WindowEvents.Wake();
    }

    /// <summary>Draws the next frame whether or not anything changed; safe from any thread.</summary>
    public void ForceRedraw()
    {
        _redrawWanted = true;
        WindowEvents.Wake();
    }

    /// <summary>
    /// Builds the scene, runs frames until the window is closed or <see cref="RequestClose"/> is
    /// called, then calls the scene's shutdown hook. The window stays open until <see cref="Dispose"/>.
    /// </summary>
    public void Run(IDesktopScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ObjectDisposedException.ThrowIf(_disposed, this);
        scene.Build(this);
        try
        {
            Loop(scene);
        }
        finally
        {
            // The window as it is now (a full-screen switch in the last frame included), for the next start.
            TrackPlacement();
            scene.Shutdown();
        }
    }

    /// <summary>Frees the textures, sounds and fonts, closes the audio device and the window.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        World.Wakeup = null;
        WindowEvents.Reset();
        _compositor.Dispose();
        _drawer.Dispose();
        _preloader?.Dispose();
        _glyphs.Dispose();
        _audio?.Dispose();
        World.Audio = new SilentAudioOutput();
        Raylib.CloseWindow();
        MouseButtonEvents.Reset();
    }

    private static Func<World> Given(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return () => world;
    }

    private static Color ToColor(Color4 c, bool opaque)
        => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), opaque ? (byte)255 : ToByte(c.A));

    private static byte ToByte(float v) => (byte)((Math.Clamp(v, 0f, 1f) * 255f) + 0.5f);

    private void OpenWindow()
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (_options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(_options.Multisampling ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib.InitWindow(PageViewport.DesignWidth, PageViewport.DesignHeight, _options.Title);
        if (!Raylib.IsWindowReady() && _options.Multisampling)
        {
            // Some displays offer no multisampled surface; the page draws as well without.
            _withoutMultisampling = true;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(PageViewport.DesignWidth, PageViewport.DesignHeight, _options.Title);
        }

        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (no display, or no OpenGL 3.3)");
        }

        var monitor = Raylib.GetCurrentMonitor();
        var monitorWidth = Raylib.GetMonitorWidth(monitor);
        var monitorHeight = Raylib.GetMonitorHeight(monitor);
        int width = PageViewport.DesignWidth, height = PageViewport.DesignHeight;
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            height = Math.Max((int)(monitorHeight * _options.MonitorHeightShare), MinimumWindowHeight);
            width = (int)MathF.Round(height * PageViewport.DesignWidth / (float)PageViewport.DesignHeight);
            if (width > monitorWidth)
            {
                width = monitorWidth;
                height = (int)MathF.Round(width * PageViewport.DesignHeight / (float)PageViewport.DesignWidth);
            }

            var origin = Raylib.GetMonitorPosition(monitor);
            var x = (int)origin.X + ((monitorWidth - width) / 2);
            var y = (int)origin.Y + ((monitorHeight - height) / 2);
            if (_options.Window is { IsSane: true } remembered)
            {
                width = Math.Clamp(remembered.Width, MinimumWindowWidth, Math.Max(monitorWidth, MinimumWindowWidth));
                height = Math.Clamp(remembered.Height, MinimumWindowHeight, Math.Max(monitorHeight, MinimumWindowHeight));
                if (IsOnSomeScreen(remembered.X, remembered.Y, width, height))
                {
                    (x, y) = (remembered.X, remembered.Y);
                }
                else
                {
                    (x, y) = ((int)origin.X + ((monitorWidth - width) / 2), (int)origin.Y + ((monitorHeight - height) / 2));
                }
            }

            Raylib.SetWindowSize(width, height);
            Raylib.SetWindowPosition(x, y);
        }

        Raylib.SetWindowMinSize(MinimumWindowWidth, MinimumWindowHeight);

        // Escape is a key of the game, not a way out; the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);

        // Without a working vsync (a virtual display, a driver that ignores it) the loop would
        // spin; it is paced to the monitor's refresh by sleeping (raylib's own pacing busy-waits).
        var refresh = Raylib.GetMonitorRefreshRate(monitor);
        _framePeriod = Stopwatch.Frequency / (refresh > 0 ? refresh : 60);
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (_options.Window is { Fullscreen: true })
        {
            Raylib.ToggleBorderlessWindowed();
        }

        TrackPlacement();
    }

    /// <summary>True when at least a corner's worth of the window would stand on one of the screens.</summary>
    private static bool IsOnSomeScreen(int x, int y, int width, int height)
    {
        const int Visible = 64;
        for (var m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var origin = Raylib.GetMonitorPosition(m);
            int left = (int)origin.X, top = (int)origin.Y;
            int right = left + Raylib.GetMonitorWidth(m), bottom = top + Raylib.GetMonitorHeight(m);
            var overlapX = Math.Min(x + width, right) - Math.Max(x, left);
            var overlapY = Math.Min(y + height, bottom) - Math.Max(y, top);
            if (overlapX >= Visible && overlapY >= Visible)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Notes the window's windowed size and place (not while full screen or minimised) and its full-screen state.</summary>
    private void TrackPlacement()
    {
        var fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (fullscreen || Raylib.IsWindowMinimized())
        {
            if (Placement is { } kept && kept.Fullscreen != fullscreen)
            {
                Placement = kept with { Fullscreen = fullscreen };
            }

            return;
        }

        var position = Raylib.GetWindowPosition();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight(), x = (int)position.X, y = (int)position.Y;
        if (Placement is { Fullscreen: false } p && p.Width == width && p.Height == height && p.X == x && p.Y == y)
        {
            // Unchanged: nothing is made in a steady frame.
            return;
        }

        var now = new WindowPlacement(width, height, x, y, false);
        if (now.IsSane)
        {
            Placement = now;
        }
    }

    private void Loop(IDesktopScene scene)
    {
        var last = Stopwatch.GetTimestamp();
        var slept = 0f;
        ReadInput();
        while (!_closeRequested && !Raylib.WindowShouldClose())
        {
            var focused = Raylib.IsWindowFocused();
            if (focused != _focused)
            {
                _focused = focused;
                NotifyFocus(scene, focused);
            }

            UpdateViewport();
            TrackPlacement();
            var now = Stopwatch.GetTimestamp();
            var elapsed = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;

            // Time slept on purpose counts in full: a timer due after the sleep finds its time.
            World.Step(Math.Clamp(elapsed, 0f, _options.MaxFrameTime + slept));
            slept = 0f;
            StepCount++;
            _audio?.Update();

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
                // EndDrawing polls the window's events; an undrawn frame does so here.
                Raylib.PollInputEvents();
            }

            ReadInput();

            // Raylib takes the window's close in its event poll (the one just made, which also
            // hands on a close the idle wait took): leave now rather than sleep on with it.
            if (_closeRequested || Raylib.WindowShouldClose())
            {
                break;
            }

            var due = World.NextWakeTime() - World.Clock.time;
            var period = _framePeriod / (float)Stopwatch.Frequency;
            if (!_options.ChangeDetection || !WindowEvents.CanWait || due < period || RedrawPending())
            {
                Pace();
                continue;
            }

            // Nothing runs: sleep until the window has an event, the next timer is due or
            // another thread posts work (a finished request, a signal) and wakes the wait.
            var from = Stopwatch.GetTimestamp();
            WindowEvents.Wait(Math.Min(due, _options.MaxIdleWait));
            slept = (float)Stopwatch.GetElapsedTime(from).TotalSeconds;
            ReadInput();
            _frameDeadline = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>
    /// True when the last poll brought something the picture on screen does not show yet: a new
    /// window size, a refresh the window system asked for, a redraw asked for, or a change made
    /// outside a step.
    /// </summary>
    private bool RedrawPending()
        => _redrawWanted || WindowEvents.RefreshPending || SceneChanges.Version != _drawnVersion
            || (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) != _drawnWindow;

    /// <summary>The window's input since the last poll, queued on the world; raylib's next poll would clear it.</summary>
    private void ReadInput()
    {
        _pointer.Read(World, Viewport);
        KeyboardInput.Read(World.Keyboard);
    }

    /// <summary>
    /// Draws and presents a frame when the picture would differ from the one on screen: when
    /// nothing the picture depends on has changed since the last drawn frame, or the new draw list
    /// holds exactly the items on screen, nothing is drawn. Without change detection every frame is drawn.
    /// </summary>
    private bool DrawIfChanged()
    {
        var window = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var forced = WindowEvents.TakeRefresh() | _redrawWanted;
        _redrawWanted = false;
        var fresh = !_options.ChangeDetection || forced || FrameCount == 0 || window != _drawnWindow || Viewport != _drawnViewport;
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

        _compositor.Present(World, _shown, _drawList, background, fresh, Viewport, _barColor);
        (_shown, _drawList) = (_drawList, _shown);
        _drawnWindow = window;
        _drawnViewport = Viewport;
        _drawnBackground = background;
        return true;
    }

    /// <summary>
    /// Sleeps out what is left of the frame's period. With a working vsync the swap has already
    /// waited and nothing is left; deadlines run on from each other so the rate holds on average.
    /// </summary>
    private void Pace()
    {
        var now = Stopwatch.GetTimestamp();
        _frameDeadline += _framePeriod;
        if (_frameDeadline < now - _framePeriod || _frameDeadline > now + (2 * _framePeriod))
        {
            // Far behind (a stall) or the clock jumped: start counting from now.
            _frameDeadline = now;
            return;
        }

        var milliseconds = (int)((_frameDeadline - now) * 1000 / Stopwatch.Frequency);
        if (milliseconds > 0)
        {
            Thread.Sleep(milliseconds);
        }
    }

    private void NotifyFocus(IDesktopScene scene, bool focused)
    {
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

    private void UpdateViewport()
    {
        var page = PageViewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (page.IsEmpty)
        {
            // A minimised window: keep the last page so the camera never divides by zero.
            return;
        }

        Viewport = page;
        var screen = new ScreenSize(page.Width, page.Height);
        if (World.Screen != screen)
        {
            World.Screen = screen;
        }
    }
}
