/*
 * Tests the way between the game and the phone: commands going out through the Android or iOS
 * bridge, and callbacks coming back in by name. A recording layer takes the place of the native
 * side, so a test makes a bridge, calls it or a GameData forwarder, and reads the recorded
 * commands. Callbacks go in through NativeCallbacks.Post and take effect on the next Host.Step.
 * GameData and the bound platform are static, so each test sets up its bridge before it acts.
 */
using OrchardDash.Engine;

namespace OrchardDash.Tests.Services;

/// <summary>An iOS bridge that counts the interstitial requests that reach it.</summary>
public sealed class CountingIphoneInterface : IphoneInterface
{
    public int Interstitials { get; private set; }

    /// <summary>
    /// The base method is not called, so a request is counted here and goes no further.
    /// </summary>
    public override void ShowInterstitial() => Interstitials++;
}

public sealed class NativeBridgeTests : IDisposable
{
    /// <summary>
    /// Held by the test so that it can be read directly and is still there after the rig restarts.
    /// </summary>
    private readonly MemorySettingsStore _store = new();
    private readonly GameRig _data;

    public NativeBridgeTests() => _data = GameRig.Data(_store, seed: 7);

    private HeadlessHost Host => _data.Host;

    private RecordingNativeLayer Layer => _data.Native;

    private World World => _data.World;

    public void Dispose() => _data.Dispose();

    /// <summary>Makes the Android bridge as the controller does: a copy of its object, handed to the game data, then init.</summary>
    private AndroidInterface MakeAndroidBridge()
    {
        var bridge = World.CreateObject("AndInterface").AddComponent<AndroidInterface>();
        // The bridge is in place before init and before the game data starts, the order the tests
        // rely on for calls to reach it.
        GameData.GameInterface = bridge;
        bridge.init();
        GameRig.StartGameData();
        return bridge;
    }

    private IphoneInterface MakeIphoneBridge(bool withGameCenter)
    {
        // The platform is bound first, since the forwarders and saves choose their way by it and
        // not by the type of the bridge.
        GameScene.Bind(World, new GameSceneOptions { Platform = GameConfig.IPHONE });
        var bridge = World.CreateObject("IpInterface").AddComponent<CountingIphoneInterface>();
        if (withGameCenter)
        {
            // The template holds a function that builds the object, so nothing exists until the
            // bridge asks for a copy.
            bridge.GameCenter_link = new Template("GameCenter", static () =>
            {
                var go = new GameObject("GameCenter");
                go.AddComponent<GameCenter>();
                return go;
            });
        }

        GameData.GameInterface = bridge;
        bridge.init();
        GameRig.StartGameData();
        return bridge;
    }

    /// <summary>
    /// Each row gives the operation, the command word it sends and the argument. The words often
    /// differ from the method names: ReadLoaclData sends RequestGameData and HideAd sends HideAds.
    /// Operations without a parameter send "vell".
    /// </summary>
    public static TheoryData<string, string, string> Commands => new()
    {
        { "ShowMoreGame", "MoreGame", "vell" },
        { "ShowLeaderBoard", "ShowLeaderBoard", "vell" },
        { "SaveStarData", "SaveStarString", "1|3|2" },
        { "SaveScoreData", "SaveScoreString", "1|3|2" },
        { "ReadLoaclData", "RequestGameData", "vell" },
        { "OpenGooglePlay", "OpenGooglePlay", "com.example.fruit" },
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
    };

    private static void Call(AndroidInterface bridge, string operation)
    {
        switch (operation)
        {
            case "ShowMoreGame": bridge.ShowMoreGame(); break;
            case "ShowLeaderBoard": bridge.ShowLeaderBoard(); break;
            case "SaveStarData": bridge.SaveStarData("1|3|2"); break;
            case "SaveScoreData": bridge.SaveScoreData("1|3|2"); break;
            case "ReadLoaclData": bridge.ReadLoaclData(); break;
            case "OpenGooglePlay": bridge.OpenGooglePlay("com.example.fruit"); break;
            case "TostMessage": bridge.TostMessage("Saved!"); break;
            case "ShowFeedBack": bridge.ShowFeedBack(); break;
            case "ShowFaceBook": bridge.ShowFaceBook(); break;
            case "ShowTwitter": bridge.ShowTwitter(); break;
            case "ShowShare": bridge.ShowShare(); break;
            case "ShowInterstitial": bridge.ShowInterstitial(); break;
            case "HideAd": bridge.HideAd(); break;
            case "ShowAd": bridge.ShowAd(); break;
            // The row for this call expects only the content, so the title must not show up in the
            // command.
            case "ShowWindows": bridge.ShowWindows("the title", "the content"); break;
            case "GetNetWorkState": bridge.GetNetWorkState(); break;
            // A row without a case here fails loudly instead of passing with no call made.
            default: throw new ArgumentOutOfRangeException(nameof(operation));
        }
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void Every_Android_operation_sends_its_command_word_and_argument(string operation, string command, string argument)
    {
        var bridge = MakeAndroidBridge();

        Call(bridge, operation);

        // Comparing the whole list also rules out a second command.
        Assert.Equal([(command, argument)], Layer.Commands);
    }

    [Theory]
    [InlineData("ShowAd", "ShowAds", "vell")]
    [InlineData("HideAd", "HideAds", "vell")]
    [InlineData("ShowInterstitial", "Interstitial", "vell")]
    [InlineData("ShowLeaderBoard", "ShowLeaderBoard", "vell")]
    [InlineData("ShowMoreGame", "MoreGame", "vell")]
    [InlineData("TostMessage", "TostMessage", "hello")]
    [InlineData("ShowWindows", "ShowWindows", "body")]
    public void The_game_data_forwarders_reach_the_Android_bridge_on_Android_and_nothing_on_other_codes(string forwarder, string command, string argument)
    {
        MakeAndroidBridge();
        // A local function, so that the very same call can be repeated under each platform code.
        void Forward()
        {
            switch (forwarder)
            {
                case "ShowAd": GameData.ShowAd(); break;
                case "HideAd": GameData.HideAd(); break;
                case "ShowInterstitial": GameData.ShowInterstitial(); break;
                case "ShowLeaderBoard": GameData.ShowLeaderBoard(); break;
                case "ShowMoreGame": GameData.ShowMoreGame(); break;
                case "TostMessage": GameData.TostMessage("hello"); break;
                case "ShowWindows": GameData.ShowWindows("head", "body"); break;
                default: throw new ArgumentOutOfRangeException(nameof(forwarder));
            }
        }

        Forward();
        Assert.Equal([(command, argument)], Layer.Commands);

        // The iOS code with an Android bridge, and a code of no platform: no call reaches it.
        foreach (var platform in new[] { GameConfig.IPHONE, 0, 3 })
        {
            // Only the platform code changes and the Android bridge stays in place, so it is the
            // code that stops the call.
            GameScene.Bind(World, new GameSceneOptions { Platform = platform });
            Forward();
        }

        Assert.Single(Layer.Commands);
    }

    [Fact]
    public void A_level_end_submits_a_new_best_once_with_the_word_and_its_NUL()
    {
        MakeAndroidBridge();

        // A best of 0: nothing is submitted and no upload waits.
        GameData.saveHighSore(GameData.scoreMode_Index, 0, true);
        // Zero does not beat the zero already handed over, so neither the command nor the upload
        // flag is set off.
        Assert.Empty(Layer.Commands);
        Assert.False(GameData.CanSubmitToServer[0]);

        // The mark of what was last handed over. The 1500 offered next goes out because it is
        // above this 1200.
        GameData.SubmitHighScore[0] = 1200;
        GameData.saveHighSore(GameData.scoreMode_Index, 1500, true);
        var (command, argument) = Assert.Single(Layer.Commands);
        Assert.Equal("SubmitScoreAuto\0", command);
        // Fifteen letters and the closing NUL, which is why the NUL is found at index 15.
        Assert.Equal(16, command.Length);
        Assert.Equal('\0', command[15]);
        Assert.Equal("1500", argument);
        Assert.Equal(1500, GameData.SubmitHighScore[0]);
        Assert.True(GameData.CanSubmitToServer[0]);
        Assert.Equal(1500, _store.GetInt("HIGHSCORES_0"));

        // The next level ends without a new best: nothing more goes out.
        GameData.saveHighSore(GameData.scoreMode_Index, 900, true);
        // Equal is not enough: 1500 against a mark of 1500 sends nothing, just as 900 does not.
        GameData.saveHighSore(GameData.scoreMode_Index, 1500, true);
        Assert.Single(Layer.Commands);
    }

    [Fact]
    public void The_two_save_forms_choose_the_bridge_differently_for_a_code_of_no_platform()
    {
        MakeAndroidBridge();
        GameScene.Bind(World, new GameSceneOptions { Platform = 3 });
        // Gives the stored-best form a score worth sending, so that the empty list below comes
        // from the platform code and not from a best of zero.
        GameData.HIGHSCORE[0] = 800;

        // The stored-best form submits only on the two platforms.
        GameData.saveHighSore(0, true);
        Assert.Empty(Layer.Commands);

        // The offering form takes the Android bridge for every code but iOS.
        GameData.saveHighSore(0, 900, true);
        // 900 beats the best of 800, and code 3 is not iOS, so the Android bridge gets it.
        Assert.Equal([("SubmitScoreAuto\0", "900")], Layer.Commands);
    }

    [Fact]
    public void Without_a_bridge_the_saves_still_store_and_the_forwarders_do_nothing()
    {
        // Game data is started with no bridge assigned, so the saves and forwarders below have
        // nothing to call.
        GameRig.StartGameData();

        GameData.saveHighSore(0, 600, true);
        GameData.ShowAd();
        GameData.ShowInterstitial();
        GameData.ShowMoreGame();

        Assert.Equal(600, _store.GetInt("HIGHSCORES_0"));
        Assert.Empty(Layer.Commands);
    }

    [Fact]
    public void The_bridge_object_is_named_for_the_callbacks_and_takes_the_activity_when_it_starts()
    {
        var bridge = World.CreateObject("AndInterface").AddComponent<AndroidInterface>();
        Assert.Null(bridge.activity);

        // The first frame starts the component, which renames its object and takes the native
        // layer as its activity.
        Host.Step();

        Assert.Equal("AndroidManager", bridge.gameObject.name);
        Assert.Same(Layer, bridge.activity);
        // The object can now be looked up in the world under its new name.
        Assert.Same(bridge.gameObject, World.Find("AndroidManager"));
    }

    [Fact]
    public void A_command_sent_before_the_activity_is_taken_takes_it_first()
    {
        var bridge = World.CreateObject("AndInterface").AddComponent<AndroidInterface>();

        // No frame has run, so the command itself has to do the renaming and take the activity
        // before it sends.
        bridge.ShowAd();

        Assert.Equal([("ShowAds", "vell")], Layer.Commands);
        Assert.Equal("AndroidManager", bridge.gameObject.name);
    }

    [Fact]
    public void Debug_mode_sends_nothing_and_logs_the_advert_forwarders()
    {
        // Set before the bridge is made, so that neither init nor the first frame takes the
        // activity.
        GameData.IsDebug = true;
        var bridge = MakeAndroidBridge();
        Host.Step();
        // The renaming still happens in debug mode; only the activity is left alone.
        Assert.Equal("AndroidManager", bridge.gameObject.name);
        Assert.Null(bridge.activity);

        GameData.ShowMoreGame();
        GameData.ShowAd();
        GameData.HideAd();
        GameData.ShowInterstitial();
        bridge.ShowFeedBack();
        bridge.OpenGooglePlay("com.example.fruit");
        GameData.saveHighSore(0, 1500, true);

        Assert.Empty(Layer.Commands);
        // Contains on the list looks for a whole line, so each forwarder logs its bare name and
        // nothing else.
        Assert.Contains("ShowAd", World.Log.Lines);
        Assert.Contains("HideAd", World.Log.Lines);
        Assert.Contains("ShowInterstitial", World.Log.Lines);
    }

    [Fact]
    public void Debug_mode_turned_on_after_the_activity_was_taken_still_sends_nothing()
    {
        var bridge = MakeAndroidBridge();
        Assert.NotNull(bridge.activity);

        // The activity is already held, so the mode has to be checked at each send and not just
        // when the activity is taken.
        GameData.IsDebug = true;
        bridge.ShowMoreGame();

        Assert.Empty(Layer.Commands);
    }

    [Fact]
    public void A_failing_native_layer_is_logged_and_the_game_goes_on()
    {
        var bridge = MakeAndroidBridge();
        Layer.Throw = new InvalidOperationException("no activity");

        bridge.ShowAd();
        GameData.saveHighSore(0, 700, true);

        // The layer records a command before it throws, so both attempts are counted, and the
        // first failure did not stop the second.
        Assert.Equal(2, Layer.Commands.Count);
        Assert.Contains(World.Log.Lines, l => l.Contains("native command ShowAds failed", StringComparison.Ordinal));
        // The word is logged without its closing NUL, otherwise this text would not match.
        Assert.Contains(World.Log.Lines, l => l.Contains("native command SubmitScoreAuto failed", StringComparison.Ordinal));
        // The best reaches the store even though handing it over failed.
        Assert.Equal(700, _store.GetInt("HIGHSCORES_0"));
    }

    [Fact]
    public void Callbacks_are_queued_and_delivered_at_the_start_of_the_next_frame()
    {
        MakeAndroidBridge();

        // True means that the callback was accepted into the queue, not that it has run; the flag
        // is still 0 on the next line.
        Assert.True(NativeCallbacks.Post(World, "CallBackNetState", "1"));
        Assert.Equal(0, GameData.NetAvailable);

        Host.Step();
        Assert.Equal(1, GameData.NetAvailable);
    }

    [Fact]
    public void A_leaderboard_score_above_the_best_becomes_the_best_and_is_not_submitted_again()
    {
        MakeAndroidBridge();
        GameData.saveHighSore(0, 1500, true);
        // Drops the 1500 command, so that the empty list at the end speaks only for the 2000.
        Layer.Commands.Clear();

        NativeCallbacks.Post(World, "LeaderBoardScoreCallback", "2000");
        Host.Step();

        Assert.Equal(2000, GameData.HIGHSCORE[0]);
        Assert.Equal(2000, _store.GetInt("HIGHSCORES_0"));
        // The mark moves up with the best. Saving 2000 again then finds nothing above it and sends
        // no command.
        Assert.Equal(2000, GameData.SubmitHighScore[0]);
        Assert.True(GameConfig.GemChange);

        GameData.saveHighSore(0, 2000, true);
        Assert.Empty(Layer.Commands);
    }

    [Fact]
    public void A_leaderboard_score_under_the_best_only_marks_it_as_handed_over()
    {
        MakeAndroidBridge();
        // With false as the last argument the score is stored but not submitted.
        GameData.saveHighSore(0, 1500, false);

        NativeCallbacks.Post(World, "LeaderBoardScoreCallback", "1000");
        Host.Step();

        Assert.Equal(1500, GameData.HIGHSCORE[0]);
        // The mark takes the leaderboard's 1000 although the best is 1500, so the two values may
        // differ.
        Assert.Equal(1000, GameData.SubmitHighScore[0]);
        // The flag is raised only when the callback raises the best, as it does for 2000 against
        // 1500.
        Assert.False(GameConfig.GemChange);
    }

    /// <summary>
    /// The text must be plain digits that fit an int. "12.5" and " 300" fail on a character, and
    /// 99999999999 is above 2147483647.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("")]
    [InlineData("12.5")]
    [InlineData(" 300")]
    [InlineData("99999999999")]
    public void A_leaderboard_score_that_is_not_a_positive_decimal_changes_nothing(string score)
    {
        MakeAndroidBridge();
        GameData.saveHighSore(0, 1500, true);

        NativeCallbacks.Post(World, "LeaderBoardScoreCallback", score);
        Host.Step();

        Assert.Equal(1500, GameData.HIGHSCORE[0]);
        Assert.Equal(1500, GameData.SubmitHighScore[0]);
        Assert.Equal(1500, _store.GetInt("HIGHSCORES_0"));
        Assert.False(GameConfig.GemChange);
    }

    /// <summary>
    /// The text is compared and not parsed: "00" is zero as a number but still counts as available,
    /// as does an empty string.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("1", 1)]
    [InlineData("", 1)]
    [InlineData("00", 1)]
    [InlineData("none", 1)]
    public void The_network_state_is_none_only_for_exactly_zero(string state, int available)
    {
        MakeAndroidBridge();
        // Starts from the opposite value, so the callback has to change it for the test to pass.
        GameData.NetAvailable = 1 - available;

        NativeCallbacks.Post(World, "CallBackNetState", state);
        Host.Step();

        Assert.Equal(available, GameData.NetAvailable);
    }

    [Fact]
    public void The_online_parameter_sets_the_gem_flag_or_the_server_address_for_this_and_later_runs()
    {
        MakeAndroidBridge();

        // Both values go through the same callback and are delivered in one frame; the text alone
        // decides which setting each one changes.
        NativeCallbacks.Post(World, "BackUmengData", "1");
        NativeCallbacks.Post(World, "BackUmengData", "http://sync.example.org/");
        Host.Step();

        Assert.Equal(1, GameData.earn_gem);
        Assert.Equal(1, _store.GetInt("earn_gem"));
        Assert.Equal("http://sync.example.org/", GameData.ServerHost);

        // The restarted game keeps the same store, so the address and the flag seen below were
        // read back from it.
        _data.Restart();
        GameRig.StartGameData();
        Assert.Equal("http://sync.example.org/", GameData.ServerHost);
        Assert.Equal(1, GameData.earn_gem);
    }

    [Theory]
    [InlineData("2")]
    [InlineData("https://sync.example.org/")]
    [InlineData("javascript:alert('http://x')")]
    [InlineData("ftp://host/?http://x")]
    [InlineData("http://")]
    public void An_online_parameter_that_is_neither_the_flag_nor_an_http_address_is_ignored(string value)
    {
        MakeAndroidBridge();

        NativeCallbacks.Post(World, "BackUmengData", value);
        Host.Step();

        Assert.Equal(0, GameData.earn_gem);
        Assert.Equal(GameData.DefaultServerHost, GameData.ServerHost);
        // Nothing is stored either, so a refused value cannot come back in a later run.
        Assert.False(_store.HasKey("ServerHost"));
        Assert.False(_store.HasKey("earn_gem"));
    }

    [Fact]
    public void The_account_text_is_stored_unless_it_is_empty()
    {
        MakeAndroidBridge();

        NativeCallbacks.Post(World, "BackUserNameData", "ann@example.org");
        Host.Step();
        NativeCallbacks.Post(World, "BackUserNameData", "");
        Host.Step();

        // The empty text posted last leaves the earlier account in place, both in memory and in
        // the store.
        Assert.Equal("ann@example.org", GameData.UserEmails);
        Assert.Equal("ann@example.org", _store.GetString("UserEmails"));
    }

    [Fact]
    public void Level_data_callbacks_take_any_text_and_change_nothing()
    {
        MakeAndroidBridge();
        // Stored without submitting, so that any command found at the end would have come from the
        // callbacks.
        GameData.saveHighSore(0, 300, false);

        // Far beyond the level table's unlock level, and then not numbers at all.
        NativeCallbacks.Post(World, "LoadScoreDataCallBack", string.Join("|", Enumerable.Repeat("0", 1000)) + "|7");
        NativeCallbacks.Post(World, "LoadScoreDataCallBack", "x|y|\u0001");
        NativeCallbacks.Post(World, "LoadStarDataCallBack", "3|3|2");
        Host.Step();

        Assert.Equal(300, _store.GetInt("HIGHSCORES_0"));
        Assert.Equal(300, GameData.HIGHSCORE[0]);
        Assert.Empty(Layer.Commands);
    }

    /// <summary>
    /// Real methods of the bridge are refused like unknown names. The match is exact, so other
    /// letter case or a trailing space is enough to be dropped.
    /// </summary>
    [Theory]
    [InlineData("ShowAd")]
    [InlineData("OpenGooglePlay")]
    [InlineData("TostMessage")]
    [InlineData("init")]
    [InlineData("Start")]
    [InlineData("OnDestroy")]
    [InlineData("backumengdata")]
    [InlineData("BackUmengData ")]
    [InlineData("")]
    [InlineData(null)]
    public void Names_other_than_the_six_callbacks_are_dropped_with_a_log_line(string? name)
    {
        var bridge = MakeAndroidBridge();
        Host.Step();

        Assert.False(NativeCallbacks.Post(World, name, "http://evil.example.org/"));
        Host.Step();

        Assert.Empty(Layer.Commands);
        // Matters for the OnDestroy row: a name passed straight to the object could have ended the
        // bridge.
        Assert.False(bridge.IsDestroyed);
        Assert.Equal(GameData.DefaultServerHost, GameData.ServerHost);
        Assert.Contains(World.Log.Lines, l => l.StartsWith("native callback ", StringComparison.Ordinal) && l.EndsWith("dropped: not a callback of the bridge", StringComparison.Ordinal));
    }

    [Fact]
    public void A_callback_name_in_the_log_is_cut_short_and_has_no_control_characters()
    {
        MakeAndroidBridge();

        // A line break could split the log entry in two, and the escape character could start a
        // terminal sequence.
        NativeCallbacks.Post(World, "Evil\n\u001b[2J" + new string('x', 500), "");

        var line = Assert.Single(World.Log.Lines, l => l.StartsWith("native callback ", StringComparison.Ordinal));
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\u001b', line);
        // The 500 letters alone would exceed this limit, so the name must have been cut.
        Assert.True(line.Length < 150, line);
    }

    [Fact]
    public void A_callback_with_an_overlong_argument_is_dropped()
    {
        MakeAndroidBridge();

        // One character over the limit is refused and exactly the limit is accepted. The different
        // letters show which of the two arrived.
        Assert.False(NativeCallbacks.Post(World, "BackUserNameData", new string('a', NativeCallbacks.MaxArgumentLength + 1)));
        Assert.True(NativeCallbacks.Post(World, "BackUserNameData", new string('b', NativeCallbacks.MaxArgumentLength)));
        Host.Step();

        Assert.Equal(new string('b', NativeCallbacks.MaxArgumentLength), GameData.UserEmails);
        Assert.Contains(World.Log.Lines, l => l.Contains("BackUserNameData dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void The_iOS_bridge_keeps_the_submission_bookkeeping_only_with_its_Game_Center_object()
    {
        var bridge = MakeIphoneBridge(withGameCenter: true);
        var center = Assert.IsType<GameObject>(bridge.GameCenterObj);
        // The copy hangs under the bridge, which is why counting the bridge's children later shows
        // whether a second one was made.
        Assert.Same(bridge.transform, center.transform.parent);
        Assert.NotNull(center.GetComponent<GameCenter>());

        GameData.saveHighSore(0, 1500, true);
        // The mark and the upload flag are set as on Android, yet no command reaches the native
        // layer.
        Assert.Equal(1500, GameData.SubmitHighScore[0]);
        Assert.True(GameData.CanSubmitToServer[0]);

        // init again makes no second object.
        bridge.init();
        Assert.Single(bridge.transform.children);
        Assert.Empty(Layer.Commands);
    }

    [Fact]
    public void Without_its_Game_Center_object_the_iOS_bridge_submits_nothing_and_no_forwarder_sends_anything()
    {
        MakeIphoneBridge(withGameCenter: false);

        GameData.saveHighSore(0, 1500, true);
        GameData.ShowAd();
        GameData.HideAd();
        GameData.ShowLeaderBoard();
        GameData.ShowMoreGame();
        GameData.TostMessage("hi");
        GameData.ShowWindows("t", "c");

        // The mark stays at 0 because nothing was handed over, while the best itself is still
        // stored.
        Assert.Equal(0, GameData.SubmitHighScore[0]);
        Assert.False(GameData.CanSubmitToServer[0]);
        Assert.Equal(1500, _store.GetInt("HIGHSCORES_0"));
        Assert.Empty(Layer.Commands);
    }

    /// <summary>
    /// The rate is a chance out of ten for each request: 5 gives about 500 of 1000, with 100
    /// allowed either way. At 0 and 10 chance plays no part, so the counts are exact.
    /// </summary>
    [Theory]
    [InlineData(5, 400, 600)]
    [InlineData(0, 0, 0)]
    [InlineData(10, 1000, 1000)]
    public void On_iOS_an_interstitial_goes_through_in_the_rate_out_of_ten_of_the_requests(int rate, int least, int most)
    {
        // The helper returns the base type but makes the counting one, so this cast succeeds.
        var bridge = (CountingIphoneInterface)MakeIphoneBridge(withGameCenter: false);
        GameData.InterAd_rate = rate;

        for (var i = 0; i < 1000; i++)
        {
            GameData.ShowInterstitial();
        }

        Assert.InRange(bridge.Interstitials, least, most);
    }

    [Fact]
    public void The_iOS_data_operations_write_their_data_to_the_log()
    {
        var bridge = MakeIphoneBridge(withGameCenter: false);

        bridge.SaveScoreData("1|2|3");
        bridge.SaveStarData("3|3");

        // The data is a log line by itself, with no prefix, since a whole line has to match.
        Assert.Contains("1|2|3", World.Log.Lines);
        Assert.Contains("3|3", World.Log.Lines);
    }
}
