using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The game's single scene: the camera fitted to the screen, the application controller with the
/// sound-effect and music players, and the page in play. Its build is the one start-up: it binds
/// what the host hands in (<see cref="GameSceneOptions"/>); the host tells it of the focus and the quit.
/// </summary>
public sealed class GameScene : IHostedScene
{
    /// <summary>The longest a quit waits for the upload of what is pending.</summary>
    public static readonly TimeSpan DefaultQuitBound = TimeSpan.FromSeconds(0.9);

    private GameScene(World world, GameTemplates templates, GameControl control, Camera camera)
    {
        World = world;
        Templates = templates;
        Control = control;
        Camera = camera;
    }

    public World World { get; }

    public GameTemplates Templates { get; }

    public GameControl Control { get; }

    public Camera Camera { get; }

    /// <summary>The game page in play, once the controller has shown it.</summary>
    public MainPage? Page => Control.CurGameView?.GetComponent<MainPage>();

    /// <summary>The page on show once the controller has started: the menu, or the game page.</summary>
    public PageInterface? CurrentPage => Control.CurrentPage;

    /// <summary>The longest <see cref="Quit"/> waits for the upload of what is pending.</summary>
    public TimeSpan QuitBound { get; set; } = DefaultQuitBound;

    /// <summary>
    /// Builds the scene in a fresh world: the game's process-wide state starts over, then what the
    /// host hands in is bound (the board's randomness and the coarse clock come from the world),
    /// then the scene's objects are made and, last, the host's native layer.
    /// </summary>
    public static GameScene Build(World world, GameSceneOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        options ??= new GameSceneOptions();
        ProcessState.ResetAll();
        BindStatics(world, options);

        var templates = GameTemplates.Get(options.Glyphs);
        var menus = MenuTemplates.For(templates);
        var bank = options.Sounds ?? SoundBank.Shared;

        var cameraObject = world.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = new Color4(0.16f, 0.11f, 0.07f, 1f);
        var adaptation = cameraObject.AddComponent<ScreenAdaptation>();
        world.MainCamera = camera;

        var root = world.CreateObject("GameControl");
        var control = root.AddComponent<GameControl>();
        control.CameraObject = adaptation;
        control.Time_link = templates.Timer;
        control.Pages = [menus.MenuPage, templates.GamePage];
        control.FlowAdsObject = world.Instantiate(ServiceTemplates.For(templates).FlowAds, root.transform).GetComponent<FlowAds>();
        control.AndInterface = menus.AndroidBridge;
        control.IpInterface = menus.IphoneBridge;
        control.DeviceIdentifier = options.DeviceIdentifier;
        control.ServerHostSetting = options.ServerHost;
        control.AccountChanged = options.AccountChanged;
        root.AddComponent<DesktopKeys>();
        root.AddComponent<ButtonFocus>();

        var soundObject = world.CreateObject("Sound", root.transform);
        soundObject.AddComponent<AudioSource>();
        var sound = soundObject.AddComponent<SoundManage>();
        sound.SetClips(bank);
        control.Sound = sound;

        var musicObject = world.CreateObject("Music", root.transform);
        var musicSource = musicObject.AddComponent<AudioSource>();
        musicSource.clip = bank.MusicClip;
        musicSource.loop = true;
        musicSource.volume = 0.7f;
        control.Music = musicObject.AddComponent<MusicManage>();

        musicSource.Play();
        BindNativeLayer(world, options);
        return new GameScene(world, templates, control, camera);
    }

    /// <summary>
    /// Binds what a host hands in for parts of the game run without its scene (the board rules, a
    /// bridge on its own, a test's store): with a <paramref name="world"/>, the board's random
    /// source and coarse clock become the world's; of the rest, only what <paramref name="options"/>
    /// gives is bound, and nothing starts over. <see cref="Build"/> binds the same way.
    /// </summary>
    /// <exception cref="ArgumentException">A native layer or a transport is given but no world.</exception>
    public static void Bind(World? world, GameSceneOptions? options = null)
    {
        options ??= new GameSceneOptions();
        if (world is null)
        {
            if (options.NativeLayer is not null || options.Transport is not null)
            {
                throw new ArgumentException("the native layer and the transport belong to a world", nameof(world));
            }

            BindOptions(options);
            return;
        }

        BindStatics(world, options);
        BindNativeLayer(world, options);
    }

    /// <summary>The window gained (true) or lost (false) the focus: losing it in play pauses the level, then what is pending is uploaded.</summary>
    public void FocusChanged(bool focused) => Control.gameObject.GetComponent<DesktopKeys>()?.FocusChanged(focused);

    /// <summary>
    /// The quit: the upload of what is pending is sent, then frames with no frame time run until
    /// it has its answer or <see cref="QuitBound"/> has passed on <paramref name="clock"/>,
    /// whichever comes first; then the settings store's writer is waited for. Nothing the game
    /// does here stops the quit.
    /// </summary>
    public void Quit(IHostClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        try
        {
            Control.OnApplicationQuit();
            var from = clock.Now;
            while (GameData.GameInterface is { PendingSyncs: > 0 } && clock.Now - from < QuitBound.TotalSeconds)
            {
                clock.Sleep(0.005);

                // No frame time passes: only the finished request is delivered.
                World.Step(0f);
            }
        }
        catch (Exception e)
        {
            // The quit goes on whatever the game did: the settings must still reach the disk.
            World.Log.Write($"exception: {e}");
        }

        try
        {
            GameData.Store.Flush();
        }
        catch (Exception e)
        {
            World.Log.Write($"exception: {e}");
        }
    }

    private static void BindStatics(World world, GameSceneOptions options)
    {
        publicMethods.Random = world.Random;
        publicMethods.LocalClock = world.LocalClock;
        if (options.Transport is { } transport)
        {
            world.Http = transport;
        }

        BindOptions(options);
    }

    private static void BindOptions(GameSceneOptions options)
    {
        if (options.Store is { } store)
        {
            GameData.Store = store;
        }

        if (options.Platform is { } platform)
        {
            GameData.Platform = platform;
        }

        if (options.DataFolder is { } folder)
        {
            UHttp.DataFolder = folder;
        }

        if (options.Account is { Length: > 0 } account)
        {
            GameData.UserEmails = account;
        }
    }

    private static void BindNativeLayer(World world, GameSceneOptions options)
    {
        if (options.NativeLayer is { } make)
        {
            NativeActivity.Current = make(world);
        }
    }
}
