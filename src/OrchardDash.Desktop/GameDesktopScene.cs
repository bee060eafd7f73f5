using OrchardDash.Engine;

namespace OrchardDash.Desktop;

/// <summary>
/// The game itself in the desktop window: its scene with letters and digits drawn from the font,
/// its settings on the disk, the desktop's own settings (the window as the player left it, the
/// device identifier, a server address and account text set by hand), the focus and a clean quit.
/// </summary>
public sealed class GameDesktopScene : IDesktopScene
{
    /// <summary>
    /// The pictures the menu page draws as it comes in (its first frame and its window's fly-in),
    /// read while the window opens. The others are read when first drawn, so that pictures the
    /// player may never see take no memory at start-up.
    /// </summary>
    public static IReadOnlyList<string> FirstFramePictures { get; } =
    [
        "background_menu", "header_strip", "logo", "btn_wide_green", "btn_wide_orange", "btn_wide_blue",
    ];

    /// <summary>
    /// The pictures the game page draws in its first frame (the level tip over the empty tray,
    /// the clock and the mission row with all ten fruits), for a check that starts on the game page.
    /// </summary>
    public static IReadOnlyList<string> GamePagePictures { get; } =
    [
        "background_game", "board_back", "hud_top", "score_panel", "btn_hint", "btn_refresh", "btn_pause", "btn_sound", "badge",
        "timebar_frame", "timebar_fill", "timefire", "digit_colon", "panel_small", "mission_slot", "digit_slash",
        "fruit_1", "fruit_2", "fruit_3", "fruit_4", "fruit_5", "fruit_6", "fruit_7", "fruit_8", "fruit_9", "fruit_10",
    ];

    private readonly string? _settingsFolder;
    private readonly DesktopSettings _desktop;
    private FileSettingsStore? _settings;
    private RaylibHost? _host;

    /// <param name="settingsFolder">Where the settings live; null for the user's data folder + "orchard-dash".</param>
    public GameDesktopScene(string? settingsFolder = null)
    {
        _settingsFolder = settingsFolder;
        _desktop = DesktopSettings.Load(settingsFolder, Console.WriteLine);
    }

    /// <summary>The window the game opens, with the pictures of its first frame read ahead.</summary>
    public static RaylibHostOptions HostOptions { get; } = new() { Preload = () => Pictures(FirstFramePictures) };

    /// <summary>The window of a check that starts on the game page, with that page's pictures read ahead.</summary>
    public static RaylibHostOptions GamePageHostOptions { get; } = new() { Preload = () => Pictures(GamePagePictures) };

    /// <summary>The window the game opens where the player left it.</summary>
    public RaylibHostOptions Options => HostOptions with { Window = _desktop.Window };

    /// <summary>The desktop's own settings as read at start.</summary>
    public DesktopSettings Desktop => _desktop;

    /// <summary>The scene once built.</summary>
    public GameScene? Scene { get; private set; }

    /// <summary>
    /// Starts what the scene needs and the window does not, to run while the window opens: the
    /// runtime's start-up profile, the audio device and, once it is ready, the sound bank (read
    /// from its cache, else rendered; with no device nothing will ever play, so no clip is
    /// read), and the letter and digit pictures with the game's templates (rendered with a
    /// rasterizer of their own, on the thread pool). Once those are made, a full collection hands
    /// their scratch memory back to the system before the textures take theirs. The scene's build
    /// finds the work done or waits for it; a fault met here is met again, and reported, by the
    /// build itself.
    /// </summary>
    public static void Prepare()
    {
        StartupProfile.Start();
        var sounds = RaylibAudioOutput.BeginOpening().ContinueWith(
            static opened =>
            {
                if (opened.IsCompletedSuccessfully && opened.Result)
                {
                    _ = SoundCache.Shared;
                }
            },
            TaskScheduler.Default);
        ThreadPool.QueueUserWorkItem(_ =>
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

            try
            {
                sounds.Wait();
            }
            catch (AggregateException)
            {
                // Left for the scene's build, as above.
            }

            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        });
    }

    public void Build(RaylibHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;

        // The game data keeps its settings on the disk and speaks to the Android bridge, whose
        // commands the desktop's native layer answers; the download cache shares the data folder.
        _settings ??= new FileSettingsStore(_settingsFolder, host.World.Log.Write);
        var trust = _desktop.TrustedCertificate is { } certificate
            ? TrustedCertificates.Load(certificate, _desktop.Folder, host.World.Log.Write)
            : null;
        Scene = GameScene.Build(host.World, new GameSceneOptions
        {
            Store = _settings,
            Platform = GameConfig.ANDROID,
            NativeLayer = _ => DesktopNativeLayer.Create(host, new DesktopNativeOptions { DataFolder = _settingsFolder }),
            DataFolder = _settingsFolder,
            Transport = trust is null ? null : new HttpClientTransport(extraTrust: trust),
            Glyphs = host.Glyphs,
            // Without a sound output the clips would never be played: they are not read.
            Sounds = host.World.Audio is SilentAudioOutput ? SoundBank.Silent : SoundCache.Shared,
            DeviceIdentifier = _desktop.DeviceId,
            ServerHost = _desktop.ServerHost,
            Account = _desktop.Account,
            AccountChanged = key =>
            {
                // A code taken from another machine is this install's account from now on.
                _desktop.SetAccount(key);
                _desktop.Save(host.World.Log.Write);
            },
        });
    }

    /// <summary>Losing the focus during play pauses the level; the controller then uploads what is pending.</summary>
    public void FocusChanged(bool focused) => Scene?.FocusChanged(focused);

    /// <summary>The scene's quit: the upload of what is pending, given at most <see cref="GameScene.QuitBound"/>, and the settings store's writer.</summary>
    public void Quit(IHostClock clock) => Scene?.Quit(clock);

    /// <summary>Once the scene has quit: the window's place and the desktop's settings reach the disk, and the settings store closes.</summary>
    public void Shutdown()
    {
        if (Scene is not null && _host is { } host)
        {
            if (host.Placement is { } placement)
            {
                _desktop.Window = placement;
            }

            _desktop.Save(host.World.Log.Write);
        }

        _settings?.Dispose();
    }

    private static IEnumerable<Picture> Pictures(IReadOnlyList<string> names)
    {
        var assets = GameAssets.Shared;
        foreach (var name in names)
        {
            if (assets.TryPicture(name, out var picture))
            {
                yield return picture;
            }
        }
    }
}
