using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The game's single scene: the camera fitted to the screen, the application controller with the
/// sound-effect and music players, and the page in play.
/// </summary>
public sealed class GameScene
{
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

    /// <summary>
    /// Builds the scene in a fresh world. The game's process-wide state starts over, and the
    /// board's randomness and the coarse clock come from the world.
    /// </summary>
    public static GameScene Build(World world, IGlyphRasterizer? glyphs = null, SoundBank? sounds = null, GameSceneOptions? options = null)
    {
        ProcessState.ResetAll();
        publicMethods.Random = world.Random;
        publicMethods.LocalClock = world.LocalClock;
        options ??= new GameSceneOptions();
        if (options.Store is { } store)
        {
            GameData.Store = store;
        }

        if (options.Account is { Length: > 0 } account)
        {
            GameData.UserEmails = account;
        }

        var templates = GameTemplates.Get(glyphs);
        var menus = MenuTemplates.For(templates);
        var bank = sounds ?? SoundBank.Shared;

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
        return new GameScene(world, templates, control, camera);
    }

    /// <summary>The page on show once the controller has started: the menu, or the game page.</summary>
    public PageInterface? CurrentPage => Control.CurrentPage;
}
