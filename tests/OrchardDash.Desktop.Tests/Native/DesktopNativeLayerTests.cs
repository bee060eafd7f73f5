/*
 * Runs the desktop's native layer without a window and checks what it does with commands from the
 * game. Start wires the path the tests rely on: GameData calls the bridge, the bridge calls the
 * recording tap, and the tap passes the command to the layer, whose results show in the overlay,
 * the recorded process starts, the clipboard list, the log or the leaderboard file. Answers return
 * through the bridge's callbacks into static GameData members, which is why process state is reset
 * before and after a test. Anything Start reads, such as the probe or a seeded score file, has to
 * be set before it is called.
 */
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Desktop.Tests.Native;

/// <summary>A process starter that records what would have been started and starts nothing.</summary>
internal sealed class RecordingStarter : IProcessStarter
{
    public List<(string Program, string[] Arguments)> Started { get; } = new();

    /// <summary>
    /// When set, Start reports failure to the layer, which is how a test plays a system whose
    /// opener cannot be launched.
    /// </summary>
    public bool Fails { get; set; }

    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        // The attempt is recorded before the outcome is decided, so a failed start is still
        // counted. The arguments are copied to an array, so the record does not depend on the
        // caller's list staying unchanged.
        Started.Add((program, arguments.ToArray()));
        return !Fails;
    }
}

/// <summary>
/// The desktop's native layer behind the real Android bridge, headless: the commands as the
/// layer receives them, what it does with each, the callbacks it makes, and the checks of store
/// ids and addresses (the process starter records; nothing is opened for real).
/// </summary>
public sealed class DesktopNativeLayerTests : IDisposable
{
    /// <summary>
    /// Becomes the layer's DataFolder. Tests also open a second LocalLeaderboard on the same path
    /// to prove that scores were written to disk and not only held in memory.
    /// </summary>
    private readonly TempFolder _data = new();
    private readonly HeadlessHost _host = new(3);
    private readonly RecordingStarter _starter = new();
    /// <summary>
    /// Start reads this once and falls back to a probe answering with _network when it is null, so
    /// a test that replaces the probe must do so before Start.
    /// </summary>
    private Func<string?, bool>? _probe;
    /// <summary>
    /// The default probe captures the field and not its value, so it answers with whatever the
    /// field holds when it runs.
    /// </summary>
    private bool _network = true;

    /// <summary>What the layer put on the clipboard, in order.</summary>
    private List<string> Clipboard { get; } = new();
    /// <summary>
    /// This field and the two below stay null until Start runs. A test that needs other options
    /// builds its own layer and leaves them alone.
    /// </summary>
    private DesktopNativeLayer _layer = null!;
    private RecordingNativeLayer _tap = null!;
    private AndroidInterface _bridge = null!;

    public DesktopNativeLayerTests()
    {
        // Tests write static members such as GameData.IsDebug and NetAvailable. Clearing them here
        // keeps values left by an earlier test out, and Dispose clears them again for whatever
        // runs next in the process.
        ProcessState.ResetAll();
        // Bound here and not in Start, so that a test can seed GameData.Store before the layer
        // exists, as the best-score test does with HIGHSCORES_0. The memory store keeps settings
        // off the disk.
        GameScene.Bind(World, new GameSceneOptions { Store = new MemorySettingsStore() });
        var cameraObject = World.CreateObject("Main Camera");
        // TapAt needs this camera to turn a world point into the screen point it clicks.
        World.MainCamera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<ScreenAdaptation>().init();
    }

    private World World => _host.World;

    public void Dispose()
    {
        ProcessState.ResetAll();
        _data.Dispose();
    }

    /// <summary>The layer, then the bridge as the controller makes it, then one frame (the bridge's start).</summary>
    private void Start()
    {
        var overlay = NativeOverlay.Create(World, GameAssets.Shared, GameTemplates.Get(null).Kit, null);
        _layer = new DesktopNativeLayer(World, overlay, new DesktopNativeOptions
        {
            DataFolder = _data.Path,
            ProcessStarter = _starter,
            NetworkProbe = _probe ?? (_ => _network),
            SetClipboard = Clipboard.Add,
        });
        // The tap stands between bridge and layer, so it sees only what the bridge sends. A test
        // that calls _layer.onEvent directly bypasses it and adds nothing to _tap.Commands.
        _tap = new RecordingNativeLayer(_layer);
        // The factory must be bound before the bridge is created and initialised, so that the
        // bridge is given the tap and not a layer of its own.
        GameScene.Bind(World, new GameSceneOptions { NativeLayer = _ => _tap });
        _bridge = World.CreateObject("AndInterface").AddComponent<AndroidInterface>();
        GameData.GameInterface = _bridge;
        _bridge.init();
        GameData.InitAry();
        GameData.InitGameData();
        _host.Step(3);
    }

    /// <summary>
    /// Reading this is itself a check: both Single calls fail unless exactly one process was
    /// started with exactly one argument.
    /// </summary>
    private string Opened => Assert.Single(_starter.Started).Arguments.Single();

    /// <summary>The program each system opens an address with.</summary>
    private static string BrowserProgram => OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>
    /// For results that arrive through a callback some frames later, where a fixed number of steps
    /// would be a guess. It returns whether the condition came true, so callers have to assert the
    /// result.
    /// </summary>
    private bool StepUntil(Func<bool> condition) => GameRig.StepUntil(_host, condition, 10);

    /// <summary>
    /// Each row holds the name Call switches on, then the command word and the argument the tap
    /// must record. A new row needs a case in Call, which otherwise throws, and a case in the
    /// theory's switch if the command opens or shows something, because the default branch asserts
    /// that nothing does.
    /// </summary>
    public static TheoryData<string, string, string> Commands => new()
    {
        { "ShowMoreGame", "MoreGame", "vell" },
        { "ShowLeaderBoard", "ShowLeaderBoard", "vell" },
        { "SubmitScoreAuto", "SubmitScoreAuto\0", "1500" },
        { "SaveStarData", "SaveStarString", "1|2" },
        { "SaveScoreData", "SaveScoreString", "3|4" },
        { "ReadLoaclData", "RequestGameData", "vell" },
        { "OpenGooglePlay", "OpenGooglePlay", "com.maker.other_app" },
        { "TostMessage", "TostMessage", "Saved!" },
        { "ShowFeedBack", "FeedBack", "vell" },
        { "ShowFaceBook", "FaceBook", "vell" },
        { "ShowTwitter", "Twitter", "vell" },
        { "ShowShare", "Share", "vell" },
        { "ShowInterstitial", "Interstitial", "vell" },
        { "HideAd", "HideAds", "vell" },
        { "ShowAd", "ShowAds", "vell" },
        { "ShowWindows", "ShowWindows", "the content" },
        { "GetNetWorkState", "GetNetWork", "vell" },
        { "CopyText", "CopyText", "ABCD-EFGH" },
    };

    /// <summary>
    /// Goes through GameData where a case has a wrapper there and straight to the bridge otherwise.
    /// The literals here must agree with the argument column of Commands, as with 1500, which
    /// arrives as the text "1500".
    /// </summary>
    private void Call(string operation)
    {
        switch (operation)
        {
            case "ShowMoreGame": GameData.ShowMoreGame(); break;
            case "ShowLeaderBoard": GameData.ShowLeaderBoard(); break;
            case "SubmitScoreAuto": GameData.saveHighSore(0, 1500, true); break;
            case "SaveStarData": _bridge.SaveStarData("1|2"); break;
            case "SaveScoreData": _bridge.SaveScoreData("3|4"); break;
            case "ReadLoaclData": _bridge.ReadLoaclData(); break;
            case "OpenGooglePlay": _bridge.OpenGooglePlay("com.maker.other_app"); break;
            case "TostMessage": GameData.TostMessage("Saved!"); break;
            case "ShowFeedBack": _bridge.ShowFeedBack(); break;
            case "ShowFaceBook": _bridge.ShowFaceBook(); break;
            case "ShowTwitter": _bridge.ShowTwitter(); break;
            case "ShowShare": _bridge.ShowShare(); break;
            case "ShowInterstitial": GameData.ShowInterstitial(); break;
            case "HideAd": GameData.HideAd(); break;
            case "ShowAd": GameData.ShowAd(); break;
            // The title goes no further than the bridge: the expected argument is "the content"
            // alone, and the toast shows the same.
            case "ShowWindows": GameData.ShowWindows("the title", "the content"); break;
            case "GetNetWorkState": _bridge.GetNetWorkState(); break;
            case "CopyText": GameData.CopyText("ABCD-EFGH"); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation));
        }
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void Every_command_reaches_the_layer_as_the_bridge_sends_it_and_does_its_desktop_work(string operation, string command, string argument)
    {
        Start();

        Call(operation);
        _host.Step(2);

        // The tap has been recording since it was made in Start, so an exact match also shows that
        // starting up sent no command of its own and that the operation sent its command once.
        Assert.Equal([(command, argument)], _tap.Commands);
        var overlay = _layer.Overlay;
        switch (command)
        {
            case "MoreGame":
                Assert.Equal("https://play.google.com/store/search?q=Orchard%20Dash&c=apps", Opened);
                break;
            case "OpenGooglePlay":
                Assert.Equal("https://play.google.com/store/apps/details?id=com.maker.other_app", Opened);
                break;
            case "FeedBack":
                Assert.Equal("mailto:feedback@orcharddash.games?subject=Orchard%20Dash%20feedback", Opened);
                break;
            case "FaceBook":
                Assert.Equal("https://www.facebook.com/orcharddashgame", Opened);
                break;
            case "Twitter":
                Assert.Equal("https://twitter.com/orcharddashgame", Opened);
                break;
            case "Share":
                Assert.Equal("https://twitter.com/intent/tweet?text=I%20am%20playing%20Orchard%20Dash", Opened);
                break;
            case "ShowLeaderBoard":
                Assert.NotNull(overlay.BoardObject);
                Assert.Empty(_starter.Started);
                break;
            case "SubmitScoreAuto\0":
                // The trailing NUL is part of the word the bridge sends: the first check above holds the layer to it.
                Assert.Equal(1500, _layer.Leaderboard.Best);
                Assert.True(File.Exists(Path.Combine(_data.Path, LocalLeaderboard.FileName)));
                break;
            case "TostMessage":
                Assert.Equal("Saved!", overlay.ToastText);
                break;
            case "ShowWindows":
                Assert.Equal("the content", overlay.ToastText);
                break;
            case "GetNetWork":
                // _network is true by default, so the expected answer is 1. It comes back through
                // the bridge's callback, hence the polling.
                Assert.True(StepUntil(() => GameData.NetAvailable == 1));
                break;
            default:
                // Adverts and level data: nothing shows and nothing opens.
                Assert.Empty(_starter.Started);
                Assert.Null(overlay.ToastObject);
                Assert.Null(overlay.BoardObject);
                break;
        }

        if (command is "MoreGame" or "OpenGooglePlay" or "FeedBack" or "FaceBook" or "Twitter" or "Share")
        {
            // The system's opener of addresses, handed the address alone as its one argument.
            var started = Assert.Single(_starter.Started);
            Assert.Equal(BrowserProgram, started.Program);
        }
    }

    /// <summary>
    /// BrowserCommand only returns the program and arguments, so the real starter's choice can be
    /// checked without launching anything. The mailto row has a query part, which must stay inside
    /// the one argument.
    /// </summary>
    [Theory]
    [InlineData("https://www.facebook.com/orcharddashgame")]
    [InlineData("mailto:feedback@orcharddash.games?subject=Orchard%20Dash%20feedback")]
    public void The_page_opener_starts_the_systems_opener_with_the_address_as_its_only_argument(string address)
    {
        var (program, arguments) = SystemProcessStarter.BrowserCommand(address);

        Assert.Equal(BrowserProgram, program);
        Assert.Equal([address], arguments);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", program);
        }
    }

    /// <summary>
    /// Debug mode is switched on after Start, so layer and bridge are built as usual and only the
    /// later commands are held back. All rows of Commands run against one bridge, those that call
    /// it directly included.
    /// </summary>
    [Fact]
    public void Debug_mode_sends_nothing_to_the_layer()
    {
        Start();
        GameData.IsDebug = true;
        _bridge.activity = null;

        foreach (var operation in Commands.Select(row => (string)row[0]))
        {
            Call(operation);
        }

        // Frames are run before the checks so that a command or toast delivered late would still
        // be caught.
        _host.Step(5);
        Assert.Empty(_tap.Commands);
        Assert.Empty(_starter.Started);
        Assert.Null(_layer.Overlay.ToastObject);
    }

    /// <summary>
    /// The rows cover the empty id, spaces, shell characters, path and query characters, control
    /// characters at the end, a leading dash, whole addresses and a letter outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("com.maker app")]
    [InlineData("com.x;rm -rf ~")]
    [InlineData("com.x && reboot")]
    [InlineData("$(id)")]
    [InlineData("`id`")]
    [InlineData("../../etc/passwd")]
    [InlineData("com.x/y")]
    [InlineData("com.x?y=1")]
    [InlineData("a&b=c")]
    [InlineData("com.x\0")]
    [InlineData("com.x\n")]
    [InlineData("-help")]
    [InlineData("https://evil.example/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("com.mak\u00e9r")]
    public void A_store_id_that_fails_the_check_opens_nothing(string id)
    {
        Start();

        _bridge.OpenGooglePlay(id);
        // One character over the limit, sent straight to the layer so that its own length check is
        // what gets tested.
        _layer.onEvent("OpenGooglePlay", new string('a', PageAddresses.MaxStoreIdLength + 1));

        // Both refusals are logged: the row's id and the over-long one.
        Assert.Empty(_starter.Started);
        // Exactly two lines means that the row's id, even the empty one, reached the layer and was
        // refused there, not dropped silently on the way.
        Assert.Equal(2, World.Log.Lines.Count(l => l.StartsWith("native: OpenGooglePlay refused", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Start is not used because the address under test has to be supplied as an option when the
    /// layer is built. FeedBack is merely the command that makes the layer open that address.
    /// </summary>
    [Theory]
    [InlineData("http://plain.example/")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://has space.example/")]
    [InlineData("-https://x.example/")]
    [InlineData("")]
    public void An_address_that_is_not_a_plain_https_or_mailto_one_opens_nothing(string address)
    {
        var overlay = NativeOverlay.Create(World, GameAssets.Shared, GameTemplates.Get(null).Kit, null);
        var layer = new DesktopNativeLayer(World, overlay, new DesktopNativeOptions { DataFolder = _data.Path, ProcessStarter = _starter, FeedBackAddress = address });

        layer.onEvent("FeedBack", "vell");

        Assert.Empty(_starter.Started);
        Assert.False(PageAddresses.IsOpenable(address));
        Assert.Contains(World.Log.Lines, l => l.StartsWith("native: refused to open an address that is not a plain https or mailto one (", StringComparison.Ordinal));
    }

    /// <summary>
    /// Less obvious rows: 2147483648 is one more than int.MaxValue, " 12" has a leading space, and
    /// the last row uses full-width digits, which Unicode classes as decimal digits although they
    /// are not ASCII. Zero is refused as not positive.
    /// </summary>
    [Theory]
    [InlineData("15x")]
    [InlineData("-5")]
    [InlineData("0")]
    [InlineData("")]
    [InlineData(" 12")]
    [InlineData("1e3")]
    [InlineData("99999999999")]
    [InlineData("2147483648")]
    [InlineData("１２")]
    public void A_submitted_score_that_is_not_a_positive_decimal_is_ignored(string argument)
    {
        Start();

        // Sent to the layer as text, because the GameData route takes the score as a number and
        // could not carry most of these rows.
        _layer.onEvent(AndroidInterface.SubmitScoreCommand, argument);

        Assert.Equal(0, _layer.Leaderboard.Best);
        // A refused score must not even create the file, so a leaderboard file exists only once a
        // score has been accepted.
        Assert.False(File.Exists(Path.Combine(_data.Path, LocalLeaderboard.FileName)));
        Assert.Contains(World.Log.Lines, l => l == $"native: SubmitScoreAuto ignored a score that is not one ({DesktopNativeLayer.Shown(argument)})");
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_network_state_is_answered_through_the_callback(bool up, int expected)
    {
        _network = up;
        Start();
        // Preset to the opposite of the expected answer, so the wait below cannot succeed on a
        // value that was already there. With the network up, 1 is expected and the field starts at
        // 0.
        GameData.NetAvailable = 1 - expected;

        _bridge.GetNetWorkState();

        Assert.True(StepUntil(() => GameData.NetAvailable == expected));
    }

    [Fact]
    public void A_network_probe_that_fails_is_answered_as_no_network_with_a_log_line()
    {
        // Has to be set before Start, which hands the probe to the layer. The log line below names
        // the exception's type and leaves out its message.
        _probe = _ => throw new IOException("no route");
        Start();
        GameData.NetAvailable = 1;

        _bridge.GetNetWorkState();

        Assert.True(StepUntil(() => GameData.NetAvailable == 0));
        Assert.Contains(World.Log.Lines, l => l == "native: the network probe failed (IOException); reporting no network");
    }

    [Fact]
    public void The_advert_commands_are_logged_in_debug_mode_only()
    {
        Start();
        _layer.onEvent("ShowAds", "vell");
        Assert.DoesNotContain(World.Log.Lines, l => l.Contains("shows no adverts", StringComparison.Ordinal));

        // Changed on a layer that already exists, which shows that the flag is read when a command
        // arrives. The commands go directly to the layer because the bridge sends nothing in debug
        // mode.
        GameData.IsDebug = true;
        _layer.onEvent("Interstitial", "vell");
        Assert.Contains(World.Log.Lines, l => l == "native: Interstitial (the desktop shows no adverts)");
    }

    [Fact]
    public void The_layer_is_not_made_without_its_world_and_overlay()
    {
        var overlay = NativeOverlay.Create(World, GameAssets.Shared, GameTemplates.Get(null).Kit, null);
        Assert.Throws<ArgumentNullException>(() => new DesktopNativeLayer(null!, overlay));
        Assert.Throws<ArgumentNullException>(() => new DesktopNativeLayer(World, null!));
        Assert.Throws<ArgumentNullException>(() => DesktopNativeLayer.Create(null!));
        Assert.Throws<ArgumentNullException>(() => new LocalLeaderboard(null!));
    }

    /// <summary>
    /// Names are checked against a fixed set and not by whether the bridge has such a method: init
    /// exists on the bridge and is still refused. Callback returns whether the name was accepted,
    /// and the tests look for the effect after stepping frames.
    /// </summary>
    [Fact]
    public void Only_the_bridges_six_callbacks_pass_and_anything_else_is_dropped_with_a_log_line()
    {
        Start();

        Assert.False(_layer.Callback("ShowMoreGame", "x"));
        Assert.False(_layer.Callback("init", ""));
        Assert.False(_layer.Callback("SendMessage", "CallBackNetState"));
        Assert.True(_layer.Callback("BackUserNameData", "player@example.org"));
        Assert.True(_layer.Callback("BackUmengData", "1"));
        _host.Step(2);

        Assert.Equal("player@example.org", GameData.UserEmails);
        Assert.Equal(1, GameData.earn_gem);
        Assert.Equal(3, World.Log.Lines.Count(l => l.Contains("dropped: not a callback of the bridge", StringComparison.Ordinal)));
    }

    [Fact]
    public void At_start_the_best_local_score_comes_back_through_the_leaderboard_callback()
    {
        // The file is written before Start because the layer reads it when it is created. The best
        // entry, 2000, beats the stored 1500, so it must replace the value in memory, in the store
        // and in SubmitHighScore.
        var board = new LocalLeaderboard(_data.Path);
        board.Add(2000, DateTime.Now);
        board.Add(900, DateTime.Now);
        GameData.Store.SetInt("HIGHSCORES_0", 1500);

        Start();

        Assert.True(StepUntil(() => GameData.HIGHSCORE[0] == 2000));
        Assert.Equal(2000, GameData.Store.GetInt("HIGHSCORES_0", 0));
        Assert.Equal(2000, GameData.SubmitHighScore[0]);
        Assert.True(GameConfig.GemChange);
    }

    [Fact]
    public void The_leaderboard_window_lists_the_local_scores_best_first_and_closes_on_its_button()
    {
        Start();
        // Submitted out of order, so the ranking checked below has to come from sorting and not
        // from the order of arrival.
        foreach (var score in new[] { 700, 1500, 300 })
        {
            _layer.onEvent(AndroidInterface.SubmitScoreCommand, score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        GameData.ShowLeaderBoard();
        _host.Step();

        var overlay = _layer.Overlay;
        Assert.Equal(["1.  1500", "2.  700", "3.  300"], overlay.BoardRows);
        var renderers = Renderers(overlay.BoardObject!);
        Assert.All(renderers, r => Assert.Equal("FlowAd", r.sortingLayerName));

        // The dim is drawn over the whole page, under the panel.
        var items = _host.DrawList.Items.ToArray();
        // Position in the draw list stands for drawing order, later items lying on top. FindIndex
        // gives -1 for a missing item, so requiring dim >= 0 and panel > dim also proves that both
        // were found.
        var dim = Array.FindIndex(items, i => i.Renderer.gameObject.name == "Dim");
        var panel = Array.FindIndex(items, i => i.Renderer.gameObject.name == "Panel");
        Assert.True(dim >= 0 && panel > dim, $"dim at {dim}, panel at {panel}");
        Assert.True(items[dim].Scale.X * 0.16f >= CoordinateSystem.Game_Width && items[dim].Scale.Y * 0.16f >= CoordinateSystem.Game_Height);

        TapAt(overlay.BoardCloseButton!.gameObject.transform.position);
        Assert.Null(overlay.BoardObject);

        // Reopened from the file by a new layer, in a later run.
        var again = new LocalLeaderboard(_data.Path);
        Assert.Equal([1500, 700, 300], again.Entries.Select(e => e.Score));
    }

    [Fact]
    public void Opening_the_leaderboard_window_again_writes_no_text_anew()
    {
        Start();
        _layer.onEvent(AndroidInterface.SubmitScoreCommand, "900");
        GameData.ShowLeaderBoard();
        // Collected before the window closes. With a single score there is one heading, one rank
        // and one score, which is the count of three asserted below.
        var first = Renderers(_layer.Overlay.BoardObject!).Where(r => r.gameObject.name is "Heading" or "Rank" or "Score").Select(r => r.picture).ToList();

        _layer.Overlay.CloseLeaderboard();
        _host.Step();
        GameData.ShowLeaderBoard();
        var again = Renderers(_layer.Overlay.BoardObject!).Where(r => r.gameObject.name is "Heading" or "Rank" or "Score").Select(r => r.picture).ToList();

        Assert.Equal(3, first.Count);
        Assert.Equal(first, again);
    }

    [Fact]
    public void A_press_beside_the_leaderboard_window_closes_it_and_reaches_nothing_behind()
    {
        Start();
        var behind = World.CreateObject("behind");
        // A box 10 units high reaches 5 above its centre, so the tap at height 3.7 falls within
        // it. The counter would therefore notice a press that the window let through.
        behind.AddComponent<BoxCollider2D>().size = new Vector2(10f, 10f);
        var counter = behind.AddComponent<PressCounter>();
        GameData.ShowLeaderBoard();
        _host.Step();

        TapAt(new Vector3(0f, 3.7f, 0f));

        Assert.Null(_layer.Overlay.BoardObject);
        Assert.Equal(0, counter.Presses);
    }

    [Fact]
    public void A_toast_shows_on_top_for_a_few_seconds_then_goes()
    {
        Start();

        // The trailing control character must be gone from the text that is shown.
        GameData.TostMessage("Welcome back\u0007");
        _host.Step();
        var overlay = _layer.Overlay;
        Assert.Equal("Welcome back", overlay.ToastText);
        Assert.All(Renderers(overlay.ToastObject!), r => Assert.Equal("FlowAd", r.sortingLayerName));

        // The two runs bracket the toast's lifetime: half a second before ToastSeconds it must
        // still be there, and 0.1 s after, since -0.5 + 0.6 = 0.1, it must be gone.
        _host.RunSeconds(NativeOverlay.ToastSeconds - 0.5f);
        Assert.NotNull(overlay.ToastObject);
        _host.RunSeconds(0.6f);
        Assert.Null(overlay.ToastObject);
    }

    [Fact]
    public void A_leaderboard_file_that_is_not_one_is_set_aside_and_the_board_starts_empty()
    {
        var path = Path.Combine(_data.Path, LocalLeaderboard.FileName);
        // Well-formed JSON of the right shape whose score is a word, so the failure lies in
        // reading the value. The file is kept under a .bad suffix with one log line, and the next
        // Add writes a fresh one.
        File.WriteAllText(path, "{\"scores\":[{\"score\":\"lots\"}]}");
        var lines = new List<string>();

        var board = new LocalLeaderboard(_data.Path, lines.Add);

        Assert.Empty(board.Entries);
        Assert.True(File.Exists(path + ".bad"));
        Assert.Single(lines);
        Assert.True(board.Add(10, DateTime.Now));
        Assert.Equal(10, new LocalLeaderboard(_data.Path).Best);
    }

    [Fact]
    public void A_browser_that_cannot_be_started_says_so_in_the_window()
    {
        // The starter still records the attempt, so one start is expected together with the toast
        // and the log line.
        _starter.Fails = true;
        Start();

        _bridge.ShowFaceBook();

        Assert.Single(_starter.Started);
        Assert.Equal("The page could not be opened", _layer.Overlay.ToastText);
        Assert.Contains(World.Log.Lines, l => l == $"native: the browser could not be started ({BrowserProgram})");
    }

    [Fact]
    public void An_unknown_command_is_logged_and_does_nothing()
    {
        Start();

        _layer.onEvent("FormatDisk\u001b[2J", "vell");
        // Null is treated as an empty command name: it is logged as "" and does not throw.
        _layer.onEvent(null!, null!);

        Assert.Empty(_starter.Started);
        Assert.Contains(World.Log.Lines, l => l == "native: unknown command \"FormatDisk\\x1b[2J\" ignored");
        Assert.Contains(World.Log.Lines, l => l == "native: unknown command \"\" ignored");
    }

    /// <summary>
    /// Escapes are lower-case hexadecimal of at least two digits, one for each UTF-16 unit. The
    /// bell becomes \x07, while a character stored as a surrogate pair becomes two escapes, \xd83c
    /// and \xdf4e.
    /// </summary>
    [Theory]
    [InlineData("plain words", "\"plain words\"")]
    [InlineData("bell\u0007 tab\t del\u007f", "\"bell\\x07 tab\\x09 del\\x7f\"")]
    [InlineData("\ud83c\udf4e", "\"\\xd83c\\xdf4e\"")]
    public void Text_from_outside_shows_in_the_log_with_control_characters_escaped(string text, string shown)
        => Assert.Equal(shown, DesktopNativeLayer.Shown(text));

    [Fact]
    public void Text_from_outside_shows_in_the_log_cut_to_64_characters()
    {
        var exact = new string('a', 64);
        Assert.Equal("\"" + exact + "\"", DesktopNativeLayer.Shown(exact));
        // 66 characters go in; the first 64 come out followed by an ellipsis. Exactly 64, as
        // above, stay whole without one.
        Assert.Equal("\"" + exact + "…\"", DesktopNativeLayer.Shown(exact + "bc"));
    }

    [Theory]
    [InlineData("RequestGameData")]
    [InlineData("SaveStarString")]
    [InlineData("SaveScoreString")]
    public void Level_data_commands_are_logged_as_having_nothing_to_do_on_the_desktop(string command)
    {
        Start();

        _layer.onEvent(command, "1|2");

        Assert.Contains(World.Log.Lines, l => l == $"native: {command} (no level data on the desktop)");
        Assert.Empty(_starter.Started);
    }

    /// <summary>
    /// Collects the renderers of an object and all its descendants, parents before children. It
    /// fails on an empty result because Assert.All passes on an empty list, which would let the
    /// sorting-layer checks succeed without looking at anything.
    /// </summary>
    private static List<SpriteRenderer> Renderers(GameObject root)
    {
        var all = new List<SpriteRenderer>();
        void Visit(GameObject go)
        {
            if (go.GetComponent<SpriteRenderer>() is { } r)
            {
                all.Add(r);
            }

            foreach (var child in go.transform.children)
            {
                Visit(child.gameObject);
            }
        }

        Visit(root);
        Assert.NotEmpty(all);
        return all;
    }

    /// <summary>
    /// Clicks where the camera shows the given world point, then runs a frame so that the press
    /// takes effect before the caller checks.
    /// </summary>
    private void TapAt(Vector3 worldPoint)
    {
        var s = World.MainCamera!.WorldToScreenPoint(worldPoint);
        _host.ClickScreen(new Vector2(s.X, s.Y));
        _host.Step();
    }

    [Fact]
    public void CopyText_puts_its_text_on_the_clipboard_and_nowhere_in_the_log()
    {
        Start();
        var code = OrchardDash.Shared.AccountKey.New();
        GameData.CopyText(code);
        _host.Step();
        Assert.Equal([code], Clipboard);
        // Searching for the first nine characters also catches a log line that holds the key cut
        // short.
        Assert.DoesNotContain(World.Log.Lines, l => l.Contains(code[..9], StringComparison.Ordinal));

        // Nothing to copy, nothing copied; a text at the callbacks' bound is copied, one past it not.
        GameData.CopyText("");
        // The list still holds only the key, so the empty text was not added.
        Assert.Single(Clipboard);
        _layer.onEvent(AndroidInterface.CopyTextCommand, new string('c', NativeCallbacks.MaxArgumentLength));
        _layer.onEvent(AndroidInterface.CopyTextCommand, new string('d', NativeCallbacks.MaxArgumentLength + 1));
        _layer.onEvent(AndroidInterface.CopyTextCommand, null!);
        // Of the three direct calls only the one at the limit was added; the text one character
        // longer and the null left the clipboard as it was.
        Assert.Equal([code, new string('c', NativeCallbacks.MaxArgumentLength)], Clipboard);
    }

    /// <summary>
    /// Counts the presses that reach the object it is attached to, so a test can show that a window
    /// in front kept them away.
    /// </summary>
    private sealed class PressCounter : Behaviour
    {
        public int Presses { get; private set; }

        protected internal override void OnMouseDown() => Presses++;
    }
}
