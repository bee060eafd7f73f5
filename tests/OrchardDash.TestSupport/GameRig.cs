using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.TestSupport;

/// <summary>
/// The one test world. It starts the game as a host does (<see cref="GameScene.Build"/> with the
/// <see cref="GameSceneOptions"/> a host hands in) on the headless host,
/// with a fixed frame time and a seeded random source, and plays as a player does: the pointer in
/// design coordinates, the keys, frames run until a condition holds, always with a bound. The
/// smaller set-ups (a bare world, a stage with a camera, the services' page, the sync bridge) start
/// from the same rig, in its partial files, and bind what a host hands in through
/// <see cref="GameScene.Bind"/> with the same options.
/// </summary>
internal sealed partial class GameRig : IDisposable
{
    /// <summary>The device identifier the rig's host keeps.</summary>
    public const string DeviceId = "0123456789abcdef0123456789abcdef";

    private readonly List<IDisposable> _owned = [];
    private GameScene? _scene;
    private GameSceneOptions _options = new();
    private ISettingsStore? _store;

    private GameRig(HeadlessHost host, int seed)
    {
        Host = host;
        Seed = seed;
    }

    public int Seed { get; }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public float Time => Host.Time;

    /// <summary>The game scene, for the rigs that start the game.</summary>
    public GameScene Scene => _scene ?? throw new InvalidOperationException("this rig has not started the game");

    public GameControl Control => Scene.Control;

    /// <summary>The camera the pointer goes through: the scene's, or the stage's own.</summary>
    public Camera Camera => World.MainCamera ?? throw new InvalidOperationException("this rig has no camera");

    /// <summary>The settings store the rig handed the game.</summary>
    public ISettingsStore Store => _store ?? GameData.Store;

    /// <summary>The native layer the rig hands the game: it keeps every command (and passes it on, where a start names a layer behind it).</summary>
    public RecordingNativeLayer Native { get; private set; } = new();

    /// <summary>The account keys the game handed its host to keep, in order.</summary>
    public List<string> AccountsKept { get; } = new();

    /// <summary>The engine's log lines so far.</summary>
    public IReadOnlyList<string> Log => World.Log.Lines;

    /// <summary>The world's transport, where it is the recording one (<see cref="Start"/>).</summary>
    public RecordingTransport Http => World.Http as RecordingTransport ?? throw new InvalidOperationException("this rig's transport does not record");

    public MenuPage? Menu => Control.CurrentPage as MenuPage;

    public MainPage? Game => Control.CurrentPage as MainPage;

    public Vector3 CameraPosition => Camera.transform.position;

    /// <summary>
    /// The whole application as the desktop starts it: the controller starts on the menu page; the
    /// sync goes to <paramref name="transport"/>, by default one that records each call and refuses
    /// it. <paramref name="dataFolder"/> moves the download cache; <paramref name="serverHost"/> and
    /// <paramref name="account"/> are the server address and account of the host's own settings;
    /// <paramref name="clock"/> is the host's clock (a stepped one unless given).
    /// </summary>
    public static GameRig Start(int seed = 1, ISettingsStore? store = null, bool start = true, string? dataFolder = null, string deviceId = DeviceId, string? serverHost = null, string? account = null, IHttpTransport? transport = null, IHostClock? clock = null)
    {
        var rig = new GameRig(new HeadlessHost(seed, clock: clock), seed);
        rig.StartScene(new GameSceneOptions
        {
            Store = store ?? new MemorySettingsStore(),
            NativeLayer = rig.HandNativeLayer,
            Transport = transport ?? new RecordingTransport(),
            DataFolder = dataFolder,
            DeviceIdentifier = deviceId,
            ServerHost = serverHost,
            Account = account,
            AccountChanged = rig.AccountsKept.Add,
        });
        if (start)
        {
            rig.Step();
        }

        return rig;
    }

    /// <summary>What a start hands the game as its native layer: the rig's recording one.</summary>
    private INativeLayer HandNativeLayer(World world) => Native;

    /// <summary>Builds the scene as a host does (<see cref="GameScene.Build"/>), and hands it the host's focus and quit.</summary>
    private void StartScene(GameSceneOptions options)
    {
        _options = options;
        _store = options.Store;
        _scene = GameScene.Build(World, options);
        Host.Scene = _scene;
    }

    /// <summary>Binds what a host hands in for a smaller set-up that builds no scene, as a part of the game run without it does (<see cref="GameScene.Bind"/>).</summary>
    private void BindHost(GameSceneOptions options)
    {
        _options = options;
        _store = options.Store;
        GameScene.Bind(World, options);
    }

    /// <summary>Points the game's downloads at <paramref name="imageHost"/>: the download server's address is the game's own data, not the host's.</summary>
    private static void ServeImagesFrom(string imageHost) => GameData.ImageServiceHost = imageHost;

    /// <summary>
    /// Starts a scripted loopback server, owned by the rig, and hands its address to the game as
    /// the download server's.
    /// </summary>
    public LoopbackServer ServeDownloads(Func<LoopbackRequest, LoopbackReply> handler)
    {
        var server = Own(new LoopbackServer(handler));
        ServeImagesFrom(server.Url("/"));
        return server;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Runs frames until the condition holds, failing with a message after a bound of frame time.</summary>
    public void RunUntil(Func<bool> condition, string what, float maxSeconds = 10f)
        => Assert.True(Host.RunUntil(condition, maxSeconds), $"{what} did not happen within {maxSeconds} s of frame time (seed {Seed})");

    /// <summary>The application tests' name for <see cref="RunUntil"/>.</summary>
    public void Until(Func<bool> condition, string what, float maxSeconds = 10f) => RunUntil(condition, what, maxSeconds);

    /// <summary>Steps frames until the condition holds, bounded in real time (the network runs in real time).</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 15) => StepUntil(Host, condition, seconds);

    /// <summary>Steps frames, with a real pause between them, until the condition holds or the real-time bound has passed.</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            host.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Steps frames until the condition holds, failing after a bound in real time.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 15)
        => Assert.True(StepUntil(condition, seconds), what + ": not in time");

    /// <summary>Steps frames until the bridge has no sync request outstanding (they run on the thread pool).</summary>
    public void WaitForSync() => WaitFor(() => GameData.GameInterface is not { PendingSyncs: > 0 }, "a sync request did not end", 10);

    /// <summary>The screen point under a design point (480 × 800, origin top left, y down).</summary>
    public Vector2 Screen(float x, float y)
    {
        var world = new Vector3(CoordinateSystem.FlashXToWorldX(x) / 100f, CoordinateSystem.FlashYToWorldY(y) / 100f, 0f);
        return ScreenOf(world);
    }

    /// <summary>The screen point under a world point, through the camera.</summary>
    public Vector2 ScreenOf(Vector3 worldPoint)
    {
        var s = Camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The design point of a world position.</summary>
    public static Vector2 Design(Vector3 world) => new(CoordinateSystem.WorldXToFlashX(world.X * 100f), CoordinateSystem.WorldYToFlashY(world.Y * 100f));

    /// <summary>The pointer goes down on a design point, and a frame runs.</summary>
    public void Press(float x, float y)
    {
        Host.PressScreen(Screen(x, y));
        Host.Step();
    }

    /// <summary>Moves the held pointer to a design point in a few frames, as a finger does.</summary>
    public void DragTo(float x, float y, int frames = 4)
    {
        var from = World.Pointer.Position;
        var to = Screen(x, y);
        for (var i = 1; i <= frames; i++)
        {
            Host.MoveScreen(Vector2.Lerp(from, to, i / (float)frames));
            Host.Step();
        }
    }

    /// <summary>The pointer comes up where it is, and a frame runs.</summary>
    public void Release()
    {
        Host.ReleaseScreen(World.Pointer.Position);
        Host.Step();
    }

    /// <summary>Presses on a design point and releases there.</summary>
    public void Tap(float x, float y)
    {
        Press(x, y);
        Release();
    }

    /// <summary>The pointer goes down on a world point, and a frame runs.</summary>
    public void Press(Vector3 worldPoint)
    {
        Host.PressScreen(ScreenOf(worldPoint));
        Host.Step();
    }

    /// <summary>The held pointer moves to a world point at once, and a frame runs.</summary>
    public void MoveTo(Vector3 worldPoint)
    {
        Host.MoveScreen(ScreenOf(worldPoint));
        Host.Step();
    }

    /// <summary>The pointer comes up on a world point, and a frame runs.</summary>
    public void Release(Vector3 worldPoint)
    {
        Host.ReleaseScreen(ScreenOf(worldPoint));
        Host.Step();
    }

    /// <summary>Presses on the centre of an object and releases there a frame later, as a player presses a button.</summary>
    public void Tap(GameObject target) => Host.ClickScreen(ScreenOf(target.transform.position));

    /// <summary>Presses on the centre of a component's object and releases there.</summary>
    public void Tap(Component target) => Tap(target.gameObject);

    /// <summary>A key press, delivered in the next frame, which runs.</summary>
    public void Key(GameKey key)
    {
        Host.PressKey(key);
        Host.Step();
    }

    /// <summary>Waits until the menu page shows the window of type <typeparamref name="T"/> with its buttons live.</summary>
    public T WaitForMenuWindow<T>(Func<T, GameButton?> button)
        where T : WindowsBase
    {
        T? found = null;
        RunUntil(() => Menu?.OpenWindow is T w && DesktopKeys.IsLive(button(w)) && (found = w) is not null, typeof(T).Name + " open");
        return found!;
    }

    /// <summary>Runs until no slide is under way and the page on show is of type <typeparamref name="T"/>.</summary>
    public T WaitForPage<T>()
        where T : PageInterface
    {
        RunUntil(() => !Control.IsSliding && Control.CurrentPage is T, typeof(T).Name + " shown");
        return (T)Control.CurrentPage!;
    }

    /// <summary>Every living object of the world by name, with counts.</summary>
    public Dictionary<string, int> ObjectCensus()
    {
        var census = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var root in World.Roots)
        {
            Count(root, census);
        }

        return census;
    }

    /// <summary>Ends what the set-up owns (servers, transports, folders) and what it bound.</summary>
    public void Dispose()
    {
        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            _owned[i].Dispose();
        }

        _owned.Clear();
    }

    private T Own<T>(T owned)
        where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }

    private static void Count(Transform t, Dictionary<string, int> census)
    {
        if (t.gameObject.IsDestroyed)
        {
            return;
        }

        var name = t.gameObject.name.StartsWith("Timer_", StringComparison.Ordinal) ? "Timer_" : t.gameObject.name;
        census[name] = census.GetValueOrDefault(name) + 1;
        foreach (var child in t.children)
        {
            Count(child, census);
        }
    }
}
