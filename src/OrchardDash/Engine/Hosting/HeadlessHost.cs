using System.Numerics;

namespace OrchardDash.Engine;

/// <summary>
/// Runs a world with nothing behind it: a fixed frame time, a seeded random source, a recording
/// audio output, no network and a view of the design page's size. Tests and benchmarks step it
/// frame by frame (<see cref="Step"/>), or run the desktop's own frame loop (<see cref="Core"/>:
/// <see cref="Turn"/>, the focus, <see cref="Quit"/>) on a window that is only state and a clock
/// that moves only when the loop sleeps.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    /// <param name="network">
    /// When true the world keeps its own transport, the shipped one that the desktop uses, read at
    /// the first request as there; otherwise every request fails at once through <see cref="Offline"/>.
    /// </param>
    /// <param name="clock">The real time the loop runs on; a <see cref="SteppedHostClock"/> when null.</param>
    public HeadlessHost(int seed = 1, ILocalClock? localClock = null, int screenWidth = 480, int screenHeight = 800, bool network = false, IHostClock? clock = null)
    {
        World = new World(new GameRandom(seed), localClock ?? new FixedLocalClock(new DateTime(2026, 3, 12, 10, 20, 30, DateTimeKind.Local)));
        World.Screen = new ScreenSize(screenWidth, screenHeight);
        World.Audio = Audio;
        if (!network)
        {
            World.Http = Offline;
        }

        Clock = clock ?? new SteppedHostClock();
        Window = new HeadlessWindow(Clock, World.Screen);
        Core = new FrameCore(World, Clock, Window);
    }

    /// <summary>The real time of the loop: what <see cref="Turn"/> steps by and sleeps on, and what bounds the quit.</summary>
    public IHostClock Clock { get; }

    /// <summary>The window the loop runs on: set its focus or close it, count its frames.</summary>
    public HeadlessWindow Window { get; }

    /// <summary>The frame loop the desktop host runs too.</summary>
    public FrameCore Core { get; }

    /// <summary>The scene the loop tells of the focus and the quit.</summary>
    public IHostedScene? Scene
    {
        get => Core.Scene;
        set => Core.Scene = value;
    }

    /// <summary>The transport the world starts with unless the host has the network: every request fails at once.</summary>
    public OfflineTransport Offline { get; } = new();

    public World World { get; }

    public RecordingAudioOutput Audio { get; } = new();

    /// <summary>The draw list, rebuilt after every step as the desktop does before drawing.</summary>
    public DrawList DrawList { get; } = new();

    public float FrameTime { get; set; } = DefaultFrameTime;

    /// <summary>Whether each step also builds the draw list (on by default, as in the real window).</summary>
    public bool BuildDrawList { get; set; } = true;

    /// <summary>The frame time of the last step.</summary>
    public float Time => World.Clock.time;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Core.Step(FrameTime);
            if (BuildDrawList)
            {
                DrawList.Build(World);
            }
        }
    }

    /// <summary>One turn of the desktop's frame loop: the focus, a step by the clock's time since the last, a frame when changed, the pace or the idle sleep.</summary>
    public bool Turn() => Core.Turn();

    /// <summary>The window gains or loses the focus, and a turn of the loop sees it.</summary>
    public void SetFocus(bool focused)
    {
        Window.Focused = focused;
        Core.Turn();
    }

    /// <summary>The quit as the desktop makes it once its loop has ended, through <see cref="Scene"/>.</summary>
    public void Quit() => Core.Quit();

    /// <summary>Runs frames for at least <paramref name="seconds"/> of frame time.</summary>
    public void RunSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameTime);
        Step(Math.Max(frames, 1));
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="maxSeconds"/> of frame time pass first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        var maxFrames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Queues a press at a screen point.</summary>
    public void PressScreen(Vector2 screen) => World.Pointer.Press(screen);

    public void MoveScreen(Vector2 screen) => World.Pointer.MoveTo(screen);

    public void ReleaseScreen(Vector2 screen) => World.Pointer.Release(screen);

    /// <summary>A click as a player makes it: a press at a screen point, a frame, the release there, a frame.</summary>
    public void ClickScreen(Vector2 screen)
    {
        PressScreen(screen);
        Step();
        ReleaseScreen(screen);
        Step();
    }

    /// <summary>Queues a key press for the next step, as the desktop host does for the keyboard.</summary>
    public void PressKey(GameKey key) => World.Keyboard.Press(key);

    /// <summary>Types (or pastes) <paramref name="text"/>, as the desktop's keyboard and clipboard do.</summary>
    public void TypeText(string text) => World.Keyboard.Type(text);
}
