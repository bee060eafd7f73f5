using System.Collections.Concurrent;
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Screens;

/// <summary>A transport with no network that keeps every call it is given; each call fails, as a refused connection does.</summary>
internal sealed class RecordingTransport : IHttpTransport
{
    public ConcurrentQueue<HttpCall> Calls { get; } = new();

    public Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancellationToken)
    {
        Calls.Enqueue(call);
        return Task.FromResult(HttpReply.Failed("refused (test)"));
    }

    /// <summary>The "synctype" of each call, in order.</summary>
    public List<string> SyncTypes => Calls.Select(c => c.Form!.First(f => f.Key == "synctype").Value + (c.Form!.Any(f => f.Key == "score") ? "+score" : "")).ToList();
}

/// <summary>The native layer's side: the commands the game sent.</summary>
internal sealed class RecordingNativeLayer : INativeLayer
{
    public List<(string Command, string Argument)> Commands { get; } = new();

    public void onEvent(string command, string argument) => Commands.Add((command, argument));
}

/// <summary>
/// The whole application on the headless host, as the desktop starts it: the controller starts
/// on the menu page; the pointer and the keys act as a player's do, in design coordinates of the
/// page on show.
/// </summary>
internal sealed class AppHost
{
    public const string DeviceId = "0123456789abcdef0123456789abcdef";

    public AppHost(int seed = 1, ISettingsStore? store = null, bool start = true)
    {
        Host = new HeadlessHost(seed);
        Host.World.Http = Http;
        Store = store ?? new MemorySettingsStore();
        Scene = GameScene.Build(Host.World, options: new GameSceneOptions { Store = Store, DeviceIdentifier = DeviceId });
        NativeActivity.Current = Native;
        if (start)
        {
            Host.Step();
        }
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public GameScene Scene { get; }

    public GameControl Control => Scene.Control;

    public ISettingsStore Store { get; }

    public RecordingTransport Http { get; } = new();

    public RecordingNativeLayer Native { get; } = new();

    public MenuPage? Menu => Control.CurrentPage as MenuPage;

    public MainPage? Game => Control.CurrentPage as MainPage;

    public Vector3 CameraPosition => Scene.Camera.transform.position;

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    public void Until(Func<bool> condition, string what, float maxSeconds = 10f)
        => Assert.True(Host.RunUntil(condition, maxSeconds), $"{what}: not within {maxSeconds} s of frame time");

    /// <summary>Presses on an object's centre and releases there, through the pointer, as a player clicks it.</summary>
    public void Tap(Component target)
    {
        var s = Scene.Camera.WorldToScreenPoint(target.transform.position);
        Host.ClickScreen(new Vector2(s.X, s.Y));
    }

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
        Until(() => Menu?.OpenWindow is T w && DesktopKeys.IsLive(button(w)) && (found = w) is not null, typeof(T).Name + " open");
        return found!;
    }

    /// <summary>Runs until no slide is under way and the page on show is of type <typeparamref name="T"/>.</summary>
    public T WaitForPage<T>()
        where T : PageInterface
    {
        Until(() => !Control.IsSliding && Control.CurrentPage is T, typeof(T).Name + " shown");
        return (T)Control.CurrentPage!;
    }

    /// <summary>Steps frames, with real pauses, until the bridge has no sync request outstanding (they run on the thread pool).</summary>
    public void WaitForSync()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (GameData.GameInterface is { PendingSyncs: > 0 })
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "a sync request did not end");
            Thread.Sleep(2);
            Host.Step();
        }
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
