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
/// The loop is the engine's <see cref="FrameCore"/> (the headless host runs the same one); this
/// shell is its window (<see cref="IHostWindow"/>): the page's place in the window, which keeps the
/// design page's 3:5 shape at any window size with bars filling the rest; drawing the draw list
/// into it; the window's input, queued on <see cref="World.Pointer"/> and <see cref="World.Keyboard"/>;
/// the monitor's rate; and the wait for the window's events, which another thread can wake.
/// F11 switches between the window and borderless full screen when no key listener takes it.
/// </remarks>
public sealed class RaylibHost : IDisposable, IHostWindow
{
    private const int MinimumWindowWidth = 120;
    private const int MinimumWindowHeight = 200;

    /// <summary>The log line written once the first frame has been drawn and handed to the window.</summary>
    public const string FirstFrameLog = FrameCore.FirstFrameLog;

    private readonly RaylibHostOptions _options;
    private readonly PicturePreloader? _preloader;
    private readonly SpriteDrawer _drawer;
    private readonly PageCompositor _compositor;
    private readonly PointerInput _pointer;
    private readonly FrameCore _core;
    private readonly GamepadInput _gamepads = new();
    private readonly RaylibGlyphRasterizer _glyphs;
    private readonly RaylibAudioOutput? _audio;
    private readonly Color _barColor;
    private volatile bool _closeRequested;
    private long _framePeriod;
    private bool _disposed;
    private bool _withoutMultisampling;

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
        RaylibAudioOutput.SetLogLevel(TraceLogLevel.Warning);
        MouseButtonEvents.Prepare();
        _preloader = _options.Preload is { } preload ? PicturePreloader.Start(preload) : null;
        var device = _options.Audio ? RaylibAudioOutput.TakeOpening() : null;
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
        _core = new FrameCore(world, SystemHostClock.Shared, this)
        {
            MaxFrameTime = _options.MaxFrameTime,
            MaxIdleWait = _options.MaxIdleWait,
            ChangeDetection = _options.ChangeDetection,
        };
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
    public long FrameCount => _core.FrameCount;

    /// <summary>Frames of which only the changed part of the page was drawn again.</summary>
    public long PartialFrameCount => _compositor.PartialFrames;

    /// <summary>With <see cref="RaylibHostOptions.VerifyPartialFrames"/>: partly drawn frames that differed from a whole redraw.</summary>
    public long MismatchedFrameCount => _compositor.MismatchedFrames;

    /// <summary>Steps of the world so far (one per turn of the loop, drawn or not).</summary>
    public long StepCount => _core.StepCount;

    bool IHostWindow.CloseRequested => _closeRequested || Raylib.WindowShouldClose();

    bool IHostWindow.Focused => Raylib.IsWindowFocused();

    ScreenSize IHostWindow.Size => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    float IHostWindow.FramePeriod => _framePeriod / (float)Stopwatch.Frequency;

    bool IHostWindow.CanWait => WindowEvents.CanWait;

    bool IHostWindow.RefreshPending => WindowEvents.RefreshPending;

    /// <summary>Ends the loop after the current frame; safe from any thread (a signal handler, say).</summary>
    public void RequestClose()
    {
        _closeRequested = true;
        WindowEvents.Wake();
    }

    /// <summary>Draws the next frame whether or not anything changed; safe from any thread.</summary>
    public void ForceRedraw() => _core.ForceRedraw();

    /// <summary>
    /// Builds the scene, runs frames until the window is closed or <see cref="RequestClose"/> is
    /// called, then calls the scene's shutdown hook. The window stays open until <see cref="Dispose"/>.
    /// </summary>
    public void Run(IDesktopScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ObjectDisposedException.ThrowIf(_disposed, this);
        scene.Build(this);
        _core.Scene = scene;
        try
        {
            _core.Run();
        }
        finally
        {
            // The window as it is now (a full-screen switch in the last frame included), for the next start.
            TrackPlacement();
            _core.Quit();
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
        WindowIcon.Apply();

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

    bool IHostWindow.TakeRefresh() => WindowEvents.TakeRefresh();

    void IHostWindow.BeginFrame()
    {
        UpdateViewport();
        TrackPlacement();
    }

    /// <summary>EndDrawing polls the window's events; an undrawn frame does so here.</summary>
    void IHostWindow.PollEvents() => Raylib.PollInputEvents();

    /// <summary>The window's input since the last poll, queued on the world; raylib's next poll would clear it.</summary>
    void IHostWindow.ReadInput()
    {
        _pointer.Read(World, Viewport);
        KeyboardInput.Read(World.Keyboard);
        _gamepads.Read(World.Keyboard, World.Clock.time);
    }

    /// <summary>Processes the window's events, waiting for the first; read the input right after (the core does).</summary>
    // The window system wakes the wait for keys and the mouse but not for a pad's buttons: while a
    // pad is there, the wait ends often enough to read it.
    void IHostWindow.WaitForEvents(double seconds) => WindowEvents.Wait(_gamepads.AnyPresent ? Math.Min(seconds, GamepadInput.PollPeriod) : seconds);

    void IHostWindow.Wake() => WindowEvents.Wake();

    /// <summary>Draws the frame: only what changed since <paramref name="shown"/>, unless the whole page is asked for.</summary>
    void IHostWindow.Draw(DrawList list, DrawList shown, Color4 background, bool whole)
        => _compositor.Present(World, shown, list, background, whole, Viewport, _barColor);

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
