/*
 * Checks how the static game data is loaded from a settings store, changed in memory and saved
 * back. Values put in the store before StartGameData play the part of an earlier run, and Restart
 * followed by StartGameData plays the next launch. Saves are checked on both sides, in the static
 * fields and in the store, because the two can differ until a read or a save brings them together.
 * GameData and GameConfig are shared by the whole process, so each test sets up a GameRig and
 * disposes it at the end.
 */
using OrchardDash.Engine;
using OrchardDash.Tests.Engine;

namespace OrchardDash.Tests.Data;

public sealed class GameDataTests : IDisposable
{
    /// <summary>
    /// The test owns the store and the rig only works on it, so its values outlast a Restart and
    /// can be set or read directly between launches.
    /// </summary>
    private readonly MemorySettingsStore _store = new();
    private readonly GameRig _data;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one begins with a new store and a newly
    /// set up rig.
    /// </summary>
    public GameDataTests() => _data = GameRig.Data(_store);

    public void Dispose() => _data.Dispose();

    [Fact]
    public void First_start_on_a_clean_store_has_the_defaults_and_counts_one_start()
    {
        GameRig.StartGameData();

        Assert.Equal(0, GameData.getHighScore(0));
        Assert.Equal(0, GameConfig.GemsNum);
        Assert.Equal(1, GameData.web_config_version);
        Assert.Equal(5, GameData.InterAd_rate);
        Assert.Equal(1, GameData.update_time_cha);
        Assert.Equal(GameData.DefaultServerHost, GameData.ServerHost);
        Assert.Equal(1, GameData.logTime);
        // The start count is written back during the start itself: a missing count becomes 1, and
        // the next launch reads 1 and stores 2.
        Assert.Equal(1, _store.GetInt("logTime"));
        Assert.Equal([1], GameData.HighscoreType);
        Assert.Equal(["com.Corvane.Zestrel.leader"], GameData.leaderboardID);
        Assert.Equal([false], GameData.CanSubmitToServer);

        _data.Restart();
        GameRig.StartGameData();
        Assert.Equal(2, GameData.logTime);
        Assert.Equal(2, _store.GetInt("logTime"));
    }

    /// <summary>
    /// The numbers differ from the defaults of a clean start, such as 7 against 1 for
    /// web_config_version, so a value that was not loaded would show.
    /// </summary>
    [Fact]
    public void Stored_values_are_loaded_at_start()
    {
        _store.SetInt("GemNum", 42);
        _store.SetInt("activate", 1);
        _store.SetInt("Rated", 1);
        _store.SetInt("tuijian_Rate", 3);
        _store.SetInt("web_config_version", 7);
        _store.SetString("ServerHost", "http://sync.example.org/");
        _store.SetString("UserEmails", "ann@example.org");
        _store.SetString("tujian_appId", "com.example.app");
        _store.SetString("flowtui_appleId", "com.example.flow");

        GameRig.StartGameData();

        Assert.Equal(42, GameConfig.GemsNum);
        Assert.Equal(1, GameData.activate_bool);
        Assert.Equal(1, GameData.Rated);
        Assert.Equal(3, GameData.tuijian_Rate);
        Assert.Equal(7, GameData.web_config_version);
        Assert.Equal("http://sync.example.org/", GameData.ServerHost);
        Assert.Equal("ann@example.org", GameData.UserEmails);
        Assert.Equal("com.example.app", GameData.tujian_appId);
        Assert.Equal("com.example.flow", GameData.flowtui_appleId);
    }

    /// <summary>
    /// A value at or under the bound of its key gives way to the default: InterAd_rate 0 and -3
    /// both load as 5, while 8 stays. For logTime the start is added afterwards, so -4 counts as 0
    /// and loads as 1, and 6 loads as 7.
    /// </summary>
    [Theory]
    [InlineData("InterAd_rate", 0, 5)]
    [InlineData("InterAd_rate", -3, 5)]
    [InlineData("InterAd_rate", 8, 8)]
    [InlineData("web_config_version", 1, 1)]
    [InlineData("web_config_version", 0, 1)]
    [InlineData("web_config_version", -9, 1)]
    [InlineData("web_config_version", 2, 2)]
    [InlineData("updateTimeCha", 0, 1)]
    [InlineData("updateTimeCha", 3, 3)]
    [InlineData("activate", -1, 0)]
    [InlineData("GemNum", -2, 0)]
    [InlineData("earn_gem", -1, 0)]
    [InlineData("logTime", -4, 1)]
    [InlineData("logTime", 6, 7)]
    public void Integer_keys_with_a_lower_bound_read_a_stored_value_at_or_under_it_as_missing(string key, int stored, int loaded)
    {
        _store.SetInt(key, stored);

        GameRig.StartGameData();

        // Store keys and fields do not always share a name, and GemNum lives in GameConfig, hence
        // the explicit table. A key without an entry throws, so a new data row cannot pass
        // unchecked.
        int value = key switch
        {
            "InterAd_rate" => GameData.InterAd_rate,
            "web_config_version" => GameData.web_config_version,
            "updateTimeCha" => GameData.update_time_cha,
            "activate" => GameData.activate_bool,
            "GemNum" => GameConfig.GemsNum,
            "earn_gem" => GameData.earn_gem,
            "logTime" => GameData.logTime,
            _ => throw new ArgumentOutOfRangeException(nameof(key)),
        };
        Assert.Equal(loaded, value);
    }

    [Fact]
    public void Texts_that_are_empty_of_the_other_kind_or_not_an_address_read_as_their_default()
    {
        _store.SetString("IAdUnit", "");
        // A number stored under a text key is not turned into text; the read gives the fallback.
        _store.SetInt("RateAppId", 12);
        _store.SetString("ServerHost", "");
        Assert.Equal("fallback", GameData.ReadStringPrefs("IAdUnit", "fallback"));
        Assert.Equal("fallback", GameData.ReadStringPrefs("RateAppId", "fallback"));
        Assert.Equal("fallback", GameData.ReadStringPrefs("absent", "fallback"));

        GameRig.StartGameData();
        Assert.Equal(GameData.DefaultServerHost, GameData.ServerHost);
        Assert.Equal("", GameData.IAd_Unit);
        Assert.Equal("", GameData.RateAppId);

        // Being a well-formed address is not enough for a server host: one with the file scheme
        // also gives way to the default.
        _store.SetString("ServerHost", "file:///etc/passwd");
        _data.Restart();
        GameRig.StartGameData();
        Assert.Equal(GameData.DefaultServerHost, GameData.ServerHost);
    }

    [Fact]
    public void A_stored_best_score_is_read_back_and_only_a_higher_score_replaces_it()
    {
        _store.SetInt("HIGHSCORES_0", 500);
        GameRig.StartGameData();

        Assert.Equal(500, GameData.getHighScore(0));
        // Reading the best score also brings the stored value into HIGHSCORE, the copy in memory
        // that later saves compare with.
        Assert.Equal(500, GameData.HIGHSCORE[0]);
        Assert.Equal(500, _store.GetInt("HIGHSCORES_0"));

        GameData.saveHighSore(0, 300, false);
        Assert.Equal(500, GameData.HIGHSCORE[0]);
        Assert.Equal(500, _store.GetInt("HIGHSCORES_0"));

        GameData.saveHighSore(0, 500, false);
        Assert.Equal(500, _store.GetInt("HIGHSCORES_0"));

        GameData.saveHighSore(0, 700, false);
        Assert.Equal(700, GameData.HIGHSCORE[0]);
        Assert.Equal(700, _store.GetInt("HIGHSCORES_0"));
        Assert.Equal(700, GameData.getHighScore(0));
    }

    [Fact]
    public void A_best_raised_in_memory_is_stored_by_the_two_argument_save_and_the_larger_value_always_wins()
    {
        _store.SetInt("HIGHSCORES_0", 400);
        GameRig.StartGameData();

        // As the leaderboard callback or a server reply does: raise in memory, then save.
        GameData.HIGHSCORE[0] = 900;
        GameData.saveHighSore(0, false);
        Assert.Equal(900, _store.GetInt("HIGHSCORES_0"));

        // A stored value above the one in memory is taken in, never lowered.
        _store.SetInt("HIGHSCORES_0", 950);
        // Memory holds 900 and the store 950 at this point; the read takes the larger one.
        Assert.Equal(950, GameData.getHighScore(0));
        // Lowering the copy in memory does not lower the best: the save meets 950 in the store,
        // keeps it and raises memory from 100 back to 950.
        GameData.HIGHSCORE[0] = 100;
        GameData.saveHighSore(0, false);
        Assert.Equal(950, _store.GetInt("HIGHSCORES_0"));
        Assert.Equal(950, GameData.HIGHSCORE[0]);
    }

    [Fact]
    public void A_mode_whose_stored_score_is_not_read_back_keeps_the_value_in_memory()
    {
        _store.SetInt("HIGHSCORES_0", 500);
        GameRig.StartGameData();
        // A start sets this entry to 1, the type whose stored best is read back, so the change has
        // to come after StartGameData. The 500 then stays in the store and the read gives the 0
        // held in memory.
        GameData.HighscoreType[0] = 0;

        Assert.Equal(0, GameData.getHighScore(0));
        Assert.Equal(500, _store.GetInt("HIGHSCORES_0"));
    }

    [Fact]
    public void Gems_are_stored_and_a_change_for_the_server_stays_marked()
    {
        GameRig.StartGameData();
        GameConfig.GemsNum = 12;

        GameData.SaveGemNum(false);
        Assert.Equal(12, _store.GetInt("GemNum"));
        Assert.False(GameConfig.GemChange);

        GameConfig.GemsNum = 15;
        GameData.SaveGemNum(true);
        // A save with false does not clear the mark set by the save before it; otherwise a change
        // still due for the server would be forgotten after the next local save.
        GameData.SaveGemNum(false);
        Assert.Equal(15, _store.GetInt("GemNum"));
        Assert.True(GameConfig.GemChange);

        _data.Restart();
        GameRig.StartGameData();
        Assert.Equal(15, GameConfig.GemsNum);
    }

    [Fact]
    public void Debug_mode_clears_what_the_previous_run_stored_on_the_disk()
    {
        using var folder = new TempFolder();
        using (var first = new FileSettingsStore(folder.Path))
        {
            // The first run has its store disposed at the end of this block, so the second run
            // opens the same folder and depends on what reached the disk.
            _data.Restart(first);
            GameRig.StartGameData();
            GameData.saveHighSore(0, 800, false);
            GameConfig.GemsNum = 4;
            GameData.SaveGemNum(false);
        }

        using (var second = new FileSettingsStore(folder.Path))
        {
            Assert.Equal(800, second.GetInt("HIGHSCORES_0"));
            _data.Restart(second);
            // The flag has to be set before StartGameData, because the stored values are cleared
            // during the start.
            GameData.IsDebug = true;
            GameRig.StartGameData();

            Assert.Equal(0, GameData.getHighScore(0));
            Assert.Equal(0, GameConfig.GemsNum);
            Assert.Equal(1, GameData.logTime);
            Assert.Equal(1, GameData.NetAvailable);
            Assert.Equal(1, GameData.earn_gem);
            Assert.False(second.HasKey("HIGHSCORES_0"));
        }

        // A third store reads the folder afresh, which shows that the clearing reached the disk
        // and not just the second store's memory. The logTime of 1 found there means that clearing
        // comes before the start is counted; the other way round, the count would be gone.
        using var third = new FileSettingsStore(folder.Path);
        Assert.False(third.HasKey("HIGHSCORES_0"));
        Assert.False(third.HasKey("GemNum"));
        Assert.Equal(1, third.GetInt("logTime"));
    }

    [Fact]
    public void Outside_debug_mode_the_network_and_the_gem_flag_start_unknown()
    {
        GameRig.StartGameData();
        Assert.Equal(0, GameData.NetAvailable);
        Assert.Equal(0, GameData.earn_gem);
    }

    /// <summary>
    /// LogSign is false when a start counts as a new sign-in and true when the last one still
    /// holds. Only a counted sign-in moves LastTimes.
    /// </summary>
    [Fact]
    public void The_daily_sign_in_counts_once_per_forty_thousand_seconds_of_the_coarse_clock()
    {
        GameRig.StartGameData();

        // The rig's clock stands at 12 March, 10:20:30: 3 × 2,592,000 + 12 × 86,400 + 37,230 seconds.
        const int first = 8_850_030;
        Assert.False(GameData.LogSign);
        Assert.Equal(first, _store.GetInt("LastTimes"));

        _data.Clock.Now = _data.Clock.Now.AddSeconds(1000);
        _data.Restart();
        GameRig.StartGameData();
        Assert.True(GameData.LogSign);
        Assert.Equal(first, _store.GetInt("LastTimes"));

        // This start comes 39,000 seconds after the previous one but 40,000 after the stored
        // sign-in. It counts, so the span runs from LastTimes and not from the last launch, and
        // exactly 40,000 is enough.
        _data.Clock.Now = _data.Clock.Now.AddSeconds(39_000);
        _data.Restart();
        GameRig.StartGameData();
        Assert.False(GameData.LogSign);
        Assert.Equal(first + 40_000, _store.GetInt("LastTimes"));
    }

    [Fact]
    public void The_sign_in_is_not_checked_when_switched_off_and_a_broken_last_time_counts_as_none()
    {
        // With the switch off, the start leaves LogSign true and writes no time.
        GameData.check_sign = false;
        GameRig.StartGameData();
        Assert.True(GameData.LogSign);
        Assert.False(_store.HasKey("LastTimes"));

        _store.SetInt("LastTimes", -70_000);
        // The test has not turned the switch back on, yet this direct call does check: the switch
        // governs the start, not CheckSignIn itself. The negative time is replaced by the current
        // one.
        GameData.CheckSignIn();
        Assert.False(GameData.LogSign);
        Assert.Equal(8_850_030, _store.GetInt("LastTimes"));
    }

    /// <summary>
    /// The result is the position of the last positive item, counted from one, plus one: in
    /// "0|3|2|0" that is item 3, so 4. Without such an item it is -1. Items that are not plain
    /// digits are passed over, including those with a space, a plus sign, an exponent or a
    /// fraction. A number too long for a 64-bit integer still counts as positive, and leading zeros
    /// do no harm, so 00010 as item 11 gives 12.
    /// </summary>
    [Theory]
    [InlineData(null, -1)]
    [InlineData("", -1)]
    [InlineData("0|0", -1)]
    [InlineData("5", 2)]
    [InlineData("1|0|0|7", 5)]
    [InlineData("0|3|2|0", 4)]
    [InlineData("|", -1)]
    [InlineData("-4|0", -1)]
    [InlineData("abc|2", 3)]
    [InlineData("2|x|0", 2)]
    [InlineData(" 3|+4|1e3|3.5", -1)]
    [InlineData("99999999999999999999|0", 2)]
    [InlineData("0|0|0|0|0|0|0|0|0|0|00010", 12)]
    public void The_unlock_level_is_set_by_the_last_positive_item(string? data, int expected) =>
        Assert.Equal(expected, GameData.GetUnlockLevel(data));

    [Fact]
    public void The_screen_size_comes_from_the_bridge_world()
    {
        var host = new HeadlessHost(screenWidth: 720, screenHeight: 1280);
        var bridge = host.World.CreateObject("Bridge").AddComponent<AndroidInterface>();
        // The bridge must be in place before the start, which takes width and height from the
        // world the bridge belongs to and joins them as 720x1280.
        GameData.GameInterface = bridge;

        GameRig.StartGameData();

        Assert.Equal("720x1280", GameData.PhoneRatio);
    }
}
