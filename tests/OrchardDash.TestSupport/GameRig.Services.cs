using System.Numerics;
using OrchardDash.Engine;
using OrchardDash.Tests.Data;

namespace OrchardDash.Tests.Services;

/// <summary>
/// A headless world with what the prompts and the floating image stand on: the camera over the
/// design page, a page at the origin with the popup template, the Android or iOS bridge over a
/// recording native layer, a store in memory, a fixed coarse clock, and a data folder of its own
/// for the file cache. Presses go through the engine's pointer, in design coordinates.
/// </summary>
internal sealed class ServiceStage : IDisposable
{
    private readonly FreshGameData _data = new();

    public ServiceStage(int platform = GameConfig.ANDROID, int seed = 5)
    {
        GameData.Store = Store;
        GameData.Platform = platform;
        NativeActivity.Current = Layer;
        Host = new HeadlessHost(seed, _data.Clock);

        // The headless host has no network of its own; the downloads go to loopback servers.
        World.Http = new HttpClientTransport(TimeSpan.FromSeconds(5));
        publicMethods.Random = World.Random;

        var cameraObject = World.CreateObject("Main Camera");
        Camera = cameraObject.AddComponent<Camera>();
        World.MainCamera = Camera;
        cameraObject.AddComponent<ScreenAdaptation>().init();

        Templates = ServiceTemplates.For(GameTemplates.Get(null));
        if (platform == GameConfig.IPHONE)
        {
            var bridge = World.CreateObject("IphoneInterface").AddComponent<IphoneInterface>();
            GameData.GameInterface = bridge;
        }
        else
        {
            var bridge = World.CreateObject("AndInterface").AddComponent<AndroidInterface>();
            GameData.GameInterface = bridge;
            bridge.init();
        }

        Page = World.CreateObject("page").AddComponent<PageInterface>();
        Page.PopUp_link = Templates.Popup;
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public Camera Camera { get; }

    public MemorySettingsStore Store { get; } = new();

    public RecordingNativeLayer Layer { get; } = new();

    public CacheFolder Cache { get; } = new();

    public ServiceTemplates Templates { get; }

    public PageInterface Page { get; }

    public FixedLocalClock Clock => _data.Clock;

    /// <summary>Moves the coarse clock on by whole seconds.</summary>
    public void Advance(int seconds) => Clock.Now = Clock.Now.AddSeconds(seconds);

    /// <summary>The design point of a world position.</summary>
    public static Vector2 Design(Vector3 world) => new(CoordinateSystem.WorldXToFlashX(world.X * 100f), CoordinateSystem.WorldYToFlashY(world.Y * 100f));

    /// <summary>Presses and releases on the centre of an object, as a player presses a button.</summary>
    public void Tap(GameObject target)
    {
        var s = Camera.WorldToScreenPoint(target.transform.position);
        Host.ClickScreen(new Vector2(s.X, s.Y));
    }

    /// <summary>Steps frames until the condition holds, bounded in real time (downloads run in real time).</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 15) => RemoteFileCacheTests.StepUntil(Host, condition, seconds);

    public void Dispose()
    {
        Cache.Dispose();
        _data.Dispose();
    }
}
