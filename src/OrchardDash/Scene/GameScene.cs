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

    /// <summary>The game page in play, once shown.</summary>
    public MainPage? Page { get; private set; }

    /// <summary>
    /// Builds the scene in a fresh world. The game's process-wide state starts over, and the
    /// board's randomness and the coarse clock come from the world.
    /// </summary>
    public static GameScene Build(World world, IGlyphRasterizer? glyphs = null, SoundBank? sounds = null, GameSceneOptions? options = null)
    {
        ResetProcessState(world);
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
        control.AndInterface = menus.AndroidBridge;
        control.IpInterface = menus.IphoneBridge;
        control.DeviceIdentifier = options.DeviceIdentifier;
        control.ServerHostSetting = options.ServerHost;
        root.AddComponent<DesktopKeys>();

        var soundObject = world.CreateObject("Sound", root.transform);
        soundObject.AddComponent<AudioSource>();
        var sound = soundObject.AddComponent<SoundManage>();
        SetClips(sound, bank);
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

    /// <summary>
    /// Shows the game page with a level-1 board in play at once, in place of the menu the
    /// controller would start on: for checks of the board on its own.
    /// </summary>
    public MainPage ShowGamePage()
    {
        GameControl.GAME_STATE = GameControl.MAIN_INDEX;
        var go = World.Instantiate(Templates.GamePage, Control.transform);
        var page = go.GetComponent<MainPage>()!;
        page.OnInit(Control, GameControl.MAIN_INDEX);
        page.PageName = "MainPage";
        page.StartBoardInPlay();
        Control.CurGameView = go;
        Page = page;
        return page;
    }

    /// <summary>Puts the bank's clips on the effect player's clip fields.</summary>
    public static void SetClips(SoundManage sound, SoundBank bank)
    {
        sound.HighScoreClip = bank.HighScoreClip;
        sound.BubbleClip = bank.BubbleClip;
        sound.BeginClip = bank.BeginClip;
        sound.GameOverClip = bank.GameOverClip;
        sound.ClearClip = bank.ClearClip;
        sound.ChangeClip = bank.ChangeClip;
        sound.FruitClip = [.. bank.FruitClip];
        sound.RefrushClip = bank.RefrushClip;
        sound.HintClip = bank.HintClip;
    }

    private static void ResetProcessState(World world)
    {
        publicMethods.Random = world.Random;
        publicMethods.LocalClock = world.LocalClock;
        StaticData.Reset();
        WindowsBase.ResetPool();
        ScreenAdaptation.Reset();
        LevelData.stageObj = new stageVO();
        Map.ROWS = 8;
        Map.COLS = 6;
        Map.picCounts = 6;
        Map.MAX_PIC = 10;
        GameControl.GAME_STATE = 0;
        GameControl.GAME_BEFORE_STATE = 0;
        GameData.Reset();
        NativeActivity.Reset();
        GameConfig.GemsNum = 0;
        GameConfig.GemChange = false;
    }
}
