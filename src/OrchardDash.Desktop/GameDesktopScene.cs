using OrchardDash.Engine;

namespace OrchardDash.Desktop;

/// <summary>The game itself in the desktop window: its scene with letters and digits drawn from the font.</summary>
public sealed class GameDesktopScene : IDesktopScene
{
    /// <summary>
    /// The pictures the game page draws in its first frame (the level-1 board holds the first six
    /// fruits), read while the window opens. The others are read when first drawn, so that
    /// pictures the player may never see take no memory at start-up.
    /// </summary>
    public static IReadOnlyList<string> FirstFramePictures { get; } =
    [
        "background_game", "board_back", "hud_top", "score_panel", "btn_hint", "btn_refresh", "badge",
        "fruit_1", "fruit_2", "fruit_3", "fruit_4", "fruit_5", "fruit_6",
    ];

    /// <summary>The window the game opens: the pictures of its first frame are read ahead.</summary>
    public static RaylibHostOptions HostOptions { get; } = new() { Preload = FirstFrame };

    private readonly string? _settingsFolder;
    private FileSettingsStore? _settings;

    /// <param name="settingsFolder">Where the settings store lives; null for the user's data folder + "orchard-dash".</param>
    public GameDesktopScene(string? settingsFolder = null) => _settingsFolder = settingsFolder;

    /// <summary>The scene once built.</summary>
    public GameScene? Scene { get; private set; }

    /// <summary>
    /// Starts what the scene needs and the window does not, to run while the window opens: the
    /// runtime's start-up profile, the sound bank, and the letter and digit pictures with the
    /// game's templates (rendered with a rasterizer of their own, on the thread pool). Once those
    /// are made, a full collection hands their scratch memory back to the system before the
    /// textures take theirs. The scene's build finds the work done or waits for it; a fault met
    /// here is met again, and reported, by the build itself.
    /// </summary>
    public static void Prepare()
    {
        StartupProfile.Start();
        SoundBank.Prepare();
        ThreadPool.QueueUserWorkItem(static _ =>
        {
            using (var glyphs = new RaylibGlyphRasterizer())
            {
                try
                {
                    _ = GameTemplates.Get(glyphs);
                }
                catch (Exception)
                {
                    // Left for the scene's build, which meets the same fault and reports it.
                    return;
                }
            }

            _ = SoundBank.Shared;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        });
    }

    public void Build(RaylibHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Scene = GameScene.Build(host.World, host.Glyphs);

        // The game data keeps its settings on the disk and speaks to the Android bridge, whose
        // commands the desktop's native layer answers; the download cache shares the data folder.
        _settings ??= new FileSettingsStore(_settingsFolder, host.World.Log.Write);
        GameData.Store = _settings;
        GameData.Platform = GameConfig.ANDROID;
        NativeActivity.Current = DesktopNativeLayer.Create(host, new DesktopNativeOptions { DataFolder = _settingsFolder });
        UHttp.DataFolder = _settingsFolder;

        Scene.Control.ShowGamePage();
    }

    /// <summary>Waits for the settings writer, so that everything stored is on the disk when the process ends.</summary>
    public void Shutdown() => _settings?.Dispose();

    private static IEnumerable<Picture> FirstFrame()
    {
        var assets = GameAssets.Shared;
        foreach (var name in FirstFramePictures)
        {
            if (assets.TryPicture(name, out var picture))
            {
                yield return picture;
            }
        }
    }
}
