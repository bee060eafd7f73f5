using OrchardDash.Engine;

namespace OrchardDash.TestSupport;

/// <summary>
/// The rig at what the prompts, the floating image and the download cache stand on: the game data
/// as in a new process with a fixed coarse clock, the network through loopback servers, and a data
/// folder of its own for the file cache.
/// </summary>
internal sealed partial class GameRig
{
    private TempFolder? _dataFolder;
    private PageInterface? _servicePage;
    private ServiceTemplates? _templates;

    /// <summary>The coarse clock of the set-ups that fix it.</summary>
    public FixedLocalClock Clock => World.LocalClock as FixedLocalClock ?? throw new InvalidOperationException("this rig's local clock is not fixed");

    /// <summary>The data folder of the set-ups that have one, with the loader's cache under it.</summary>
    public TempFolder DataFolder => _dataFolder ?? throw new InvalidOperationException("this rig has no data folder");

    /// <summary>The loader's cache folder under the data folder.</summary>
    public string CacheFolder => DataFolder.Combine(UHttp.CacheFolderName);

    /// <summary>The page at the origin with the popup template (<see cref="Services"/>).</summary>
    public PageInterface ServicePage => _servicePage ?? throw new InvalidOperationException("this rig has no service page");

    public ServiceTemplates Templates => _templates ?? throw new InvalidOperationException("this rig has no service templates");

    /// <summary>
    /// The game data alone, as in a new process: every process-wide value starts over, the coarse
    /// clock is fixed at 2026-03-12 10:20:30, and the settings live in <paramref name="store"/> (a
    /// store in memory when null); all of it is put back at the end.
    /// </summary>
    public static GameRig Data(ISettingsStore? store = null, int seed = 1)
    {
        var rig = Fresh(seed);
        rig.BindHost(new GameSceneOptions { Store = store ?? new MemorySettingsStore(), NativeLayer = rig.HandNativeLayer });
        return rig;
    }

    /// <summary>
    /// A new process on the store in use (or on <paramref name="store"/>): every process-wide value
    /// starts over, the host binds what it handed in again, and then the store.
    /// </summary>
    public void Restart(ISettingsStore? store = null)
    {
        var keep = store ?? GameData.Store;
        ProcessState.ResetAll();
        GameScene.Bind(World, _options);
        GameScene.Bind(null, new GameSceneOptions { Store = keep });
        _store = keep;
    }

    /// <summary>The controller's part of a start: the lists, then the settings.</summary>
    public static void StartGameData()
    {
        GameData.InitAry();
        GameData.InitGameData();
    }

    /// <summary>
    /// A bare world for the downloads: the game data as in a new process (<see cref="Data"/>), the
    /// network through a real HTTP client (to loopback servers), and a data folder of its own,
    /// removed at the end; the downloads go to <paramref name="imageHost"/> when given.
    /// </summary>
    public static GameRig Downloads(int seed = 1, int? platform = null, string? imageHost = null)
    {
        var rig = Fresh(seed);
        rig._dataFolder = rig.Own(new TempFolder());
        rig.BindHost(new GameSceneOptions
        {
            Store = new MemorySettingsStore(),
            Platform = platform,
            NativeLayer = rig.HandNativeLayer,
            DataFolder = rig._dataFolder.Path,
            Transport = rig.Own(new HttpClientTransport(TimeSpan.FromSeconds(5))),
        });
        if (imageHost is not null)
        {
            ServeImagesFrom(imageHost);
        }

        return rig;
    }

    /// <summary>
    /// The downloads' world with what the prompts and the floating image stand on: the camera over
    /// the design page, a page at the origin with the popup template, and the Android or iOS bridge
    /// over the rig's recording native layer.
    /// </summary>
    public static GameRig Services(int platform = GameConfig.ANDROID, int seed = 5)
    {
        var rig = Downloads(seed, platform);
        var world = rig.World;
        var cameraObject = world.CreateObject("Main Camera");
        world.MainCamera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<ScreenAdaptation>().init();

        rig._templates = ServiceTemplates.For(GameTemplates.Get(null));
        if (platform == GameConfig.IPHONE)
        {
            GameData.GameInterface = world.CreateObject("IphoneInterface").AddComponent<IphoneInterface>();
        }
        else
        {
            var bridge = world.CreateObject("AndInterface").AddComponent<AndroidInterface>();
            GameData.GameInterface = bridge;
            bridge.init();
        }

        rig._servicePage = world.CreateObject("page").AddComponent<PageInterface>();
        rig._servicePage.PopUp_link = rig._templates.Popup;
        rig.Step();
        return rig;
    }

    /// <summary>A headless world with a fixed coarse clock, every process-wide value started over and put back at the end.</summary>
    private static GameRig Fresh(int seed)
    {
        ProcessState.ResetAll();
        var clock = new FixedLocalClock(new DateTime(2026, 3, 12, 10, 20, 30, DateTimeKind.Local));
        var rig = new GameRig(new HeadlessHost(seed, clock), seed);
        rig._owned.Add(new ProcessReset());
        return rig;
    }

    /// <summary>Moves the coarse clock on by whole seconds.</summary>
    public void Advance(int seconds) => Clock.Now = Clock.Now.AddSeconds(seconds);

    /// <summary>Puts every process-wide value back as a new process has it, when the set-up ends.</summary>
    private sealed class ProcessReset : IDisposable
    {
        public void Dispose() => ProcessState.ResetAll();
    }
}
