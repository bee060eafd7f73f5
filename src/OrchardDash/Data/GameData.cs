using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The one process-wide record of the game outside a level: best scores, the values that the
/// online configuration and the native layer hand in, the sound switches, and the settings that
/// survive a restart in the settings store. Everything is static; no instance is ever made.
/// </summary>
/// <remarks>
/// Every integer key with a lower bound reads a stored 0 or less as missing, and every text key
/// reads a stored empty text as missing (<see cref="ReadIntPrefs"/>, <see cref="ReadStringPrefs"/>).
/// Values are written to the store the moment they change. A new best score or gem count is
/// also pushed to the disk before the call returns, so that a crash right after a level end
/// loses nothing.
/// </remarks>
public static partial class GameData
{
    /// <summary>The sync server's base address this build talks to unless the native layer names another.</summary>
    public const string DefaultServerHost = "http://127.0.0.1/";

    /// <summary>The download server's base address of this build (remote texts and images), ending in "/".</summary>
    public const string DefaultDownloadHost = "http://127.0.0.1:7538/";

    /// <summary>The leaderboard of the one score mode.</summary>
    public const string LeaderboardId = "com.Corvane.Zestrel.leader";

    /// <summary>The prefix of the best-score keys; the mode index in decimal follows.</summary>
    public const string HighScoreKeyPrefix = GameSettings.HighScorePrefix;

    /// <summary>The settings store the game data lives in; a store in memory until a host binds its own.</summary>
    public static ISettingsStore Store
    {
        get => s_store;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            s_store = value;
        }
    }

    private static ISettingsStore s_store;

    /// <summary>The platform bridge, made by the controller at start; null before.</summary>
    public static PhoneInterface? GameInterface;

    /// <summary>The mode a restored score updates and whose upload flag is tested at quit.</summary>
    public static int levelMode_Index;

    /// <summary>The mode whose best score is shown, saved at a level end and uploaded.</summary>
    public static int scoreMode_Index;

    /// <summary>The number of score modes.</summary>
    public static int LeaderNum;

    /// <summary>Best score per mode as known in memory.</summary>
    public static List<int> HIGHSCORE;

    /// <summary>Per mode, the best score already handed to the native leaderboard.</summary>
    public static List<int> SubmitHighScore;

    /// <summary>Per mode, a new best score waits to be uploaded to the server.</summary>
    public static List<bool> CanSubmitToServer;

    /// <summary>Leaderboard identifier per mode.</summary>
    public static List<string> leaderboardID;

    /// <summary>Per mode, 1 when the stored best score is read back, 0 when it is ignored.</summary>
    public static List<int> HighscoreType;

    /// <summary>Music switch, in memory only.</summary>
    public static bool music;

    /// <summary>Sound switch, in memory only.</summary>
    public static bool sound;

    /// <summary>The controller's one-time start-up has run in this process.</summary>
    public static bool Init;

    /// <summary>
    /// Debug mode: the store is cleared at every start, the network counts as available, no native
    /// command is sent, and a few extra log lines are written. Off unless a developer turns it on in code.
    /// </summary>
    public static bool IsDebug;

    /// <summary>The platform code every platform choice tests (<see cref="GameConfig.ANDROID"/>, <see cref="GameConfig.IPHONE"/>).</summary>
    public static int Platform;

    /// <summary>Base address of the sync server.</summary>
    public static string ServerHost;

    /// <summary>Icon name of the recommended app.</summary>
    public static string tujian_icon;

    /// <summary>Store id of the recommended app.</summary>
    public static string tujian_appId;

    /// <summary>Chance out of 10 that an unforced rating or recommendation prompt is shown.</summary>
    public static int tuijian_Rate;

    /// <summary>Device identifier sent to the server.</summary>
    public static string Phone_UUID;

    /// <summary>Screen size in pixels as width "x" height.</summary>
    public static string PhoneRatio;

    /// <summary>The online configuration's "Submit_Cha"; kept, not otherwise used.</summary>
    public static int update_time_cha;

    /// <summary>This game's number at the server.</summary>
    public static int appId;

    /// <summary>The online configuration is to be fetched at start.</summary>
    public static bool needUpdateOnline;

    /// <summary>Version of the online configuration held.</summary>
    public static int updateVersion;

    /// <summary>Online configuration flag read by the menu page.</summary>
    public static int InAdShow;

    /// <summary>Online configuration flag.</summary>
    public static int IAd_Show;

    /// <summary>Online configuration advert unit text.</summary>
    public static string IAd_Unit;

    /// <summary>Player name sent to the server.</summary>
    public static string Phone_Name;

    /// <summary>Player account text sent to the server.</summary>
    public static string UserEmails;

    /// <summary>Loaded, not otherwise used.</summary>
    public static int showhelp;

    /// <summary>Store id used by the rating prompt.</summary>
    public static string RateAppId;

    /// <summary>Number of process starts, this one included.</summary>
    public static int logTime;

    /// <summary>1 once the player has answered the rating prompt.</summary>
    public static int Rated;

    /// <summary>Chance out of 10 that an interstitial advert request on iOS goes through.</summary>
    public static int InterAd_rate;

    /// <summary>1 when the network is known to work.</summary>
    public static int NetAvailable;

    /// <summary>1 once the server has acknowledged this device.</summary>
    public static int activate_bool;

    /// <summary>Loaded, not otherwise used.</summary>
    public static int local_config_version;

    /// <summary>Highest configuration version seen from the server.</summary>
    public static int web_config_version;

    /// <summary>1 once the native layer has reported it.</summary>
    public static int earn_gem;

    /// <summary>Icon name of the floating promotional image.</summary>
    public static string flowtujian_icon;

    /// <summary>Store id opened by the floating image.</summary>
    public static string flowtui_appleId;

    /// <summary>Run the daily sign-in check at start.</summary>
    public static bool check_sign;

    /// <summary>False after a daily sign-in has been counted in this process.</summary>
    public static bool LogSign;

    /// <summary>Seconds of the coarse clock between two daily sign-ins.</summary>
    public static int DayTimes;

    /// <summary>Base of remote text downloads.</summary>
    public static string TxtServiceHost;

    /// <summary>Base of remote image downloads.</summary>
    public static string ImageServiceHost;

    /// <summary>Folder of promotional icons on the download server.</summary>
    public static string image_Path;

    /// <summary>Folder of remote texts.</summary>
    public static string ConfigFilePath;

    /// <summary>Folder of remote images.</summary>
    public static string ImagesFilePath;

    static GameData() => Reset();

    /// <summary>
    /// The values a new process starts with: a fresh store in memory, no bridge, the per-mode
    /// lists already built (so that nothing reading a score before the controller's start-up
    /// meets an empty list).
    /// </summary>
    [MemberNotNull(nameof(s_store), nameof(HIGHSCORE), nameof(SubmitHighScore), nameof(CanSubmitToServer), nameof(leaderboardID), nameof(HighscoreType))]
    [MemberNotNull(nameof(ServerHost), nameof(tujian_icon), nameof(tujian_appId), nameof(Phone_UUID), nameof(PhoneRatio), nameof(IAd_Unit), nameof(Phone_Name), nameof(UserEmails), nameof(RateAppId), nameof(flowtujian_icon), nameof(flowtui_appleId), nameof(TxtServiceHost), nameof(ImageServiceHost), nameof(image_Path), nameof(ConfigFilePath), nameof(ImagesFilePath))]
    internal static void Reset()
    {
        s_store = new MemorySettingsStore();
        GameInterface = null;
        levelMode_Index = 0;
        scoreMode_Index = 0;
        LeaderNum = 1;
        music = true;
        sound = true;
        Init = false;
        IsDebug = false;
        Platform = GameConfig.ANDROID;
        ServerHost = DefaultServerHost;
        tujian_icon = "";
        tujian_appId = "";
        tuijian_Rate = 0;
        Phone_UUID = "";
        PhoneRatio = "";
        update_time_cha = 1;
        appId = 24;
        needUpdateOnline = true;
        updateVersion = 0;
        InAdShow = 0;
        IAd_Show = 0;
        IAd_Unit = "";
        Phone_Name = "";
        UserEmails = "";
        showhelp = 0;
        RateAppId = "";
        logTime = 0;
        Rated = 0;
        InterAd_rate = 5;
        NetAvailable = 0;
        activate_bool = 0;
        local_config_version = 0;
        web_config_version = 1;
        earn_gem = 0;
        flowtujian_icon = "";
        flowtui_appleId = "";
        check_sign = true;
        LogSign = true;
        DayTimes = 40000;
        TxtServiceHost = DefaultDownloadHost;
        ImageServiceHost = DefaultDownloadHost;
        image_Path = "images/icon/";
        ConfigFilePath = "GameConfig/Mirelle/";
        ImagesFilePath = "GameImages/Mirelle/";
        InitAry();
    }

    /// <summary>Builds the per-mode lists; runs at every start of the controller, before anything reads a score.</summary>
    [MemberNotNull(nameof(HIGHSCORE), nameof(SubmitHighScore), nameof(CanSubmitToServer), nameof(leaderboardID), nameof(HighscoreType))]
    public static void InitAry()
    {
        if (IsDebug)
        {
            NetAvailable = 1;
        }

        HighscoreType = [1];
        HIGHSCORE = [];
        SubmitHighScore = [];
        CanSubmitToServer = [];
        for (var i = 0; i < LeaderNum; i++)
        {
            HIGHSCORE.Add(0);
            SubmitHighScore.Add(0);
            CanSubmitToServer.Add(false);
        }

        leaderboardID = [LeaderboardId];
    }

    /// <summary>Loads the settings at start; runs once per process, after the bridge exists.</summary>
    public static void InitGameData()
    {
        if (GameInterface?.world is { } world)
        {
            PhoneRatio = world.Screen.Width.ToString(CultureInfo.InvariantCulture) + "x" + world.Screen.Height.ToString(CultureInfo.InvariantCulture);
        }

        if (IsDebug)
        {
            Store.DeleteAll();
        }

        ServerHost = ReadStringPrefs(GameSettings.ServerHost);
        if (!IsServerAddress(ServerHost))
        {
            // The file is outside input: an address the sync could not use falls back to the build's.
            Log("settings: the stored server address is not an http address; using the default");
            ServerHost = DefaultServerHost;
        }

        local_config_version = ReadIntPrefs(GameSettings.LocalConfigVersion);
        web_config_version = ReadIntPrefs(GameSettings.WebConfigVersion);
        activate_bool = ReadIntPrefs(GameSettings.Activate);
        earn_gem = ReadIntPrefs(GameSettings.EarnGem);
        if (IsDebug)
        {
            earn_gem = 1;
        }

        InterAd_rate = ReadIntPrefs(GameSettings.InterAdRate);
        showhelp = ReadIntPrefs(GameSettings.ShowHelp);
        logTime = ReadIntPrefs(GameSettings.LogTime) + 1;
        SaveIntPrefs(GameSettings.LogTime, logTime);
        GameConfig.GemsNum = ReadIntPrefs(GameSettings.GemNum);
        if (Phone_Name.Length == 0)
        {
            Phone_Name = ReadStringPrefs(GameSettings.PhoneName);
        }

        if (UserEmails.Length == 0)
        {
            UserEmails = ReadStringPrefs(GameSettings.UserEmails);
        }

        updateVersion = ReadIntPrefs(GameSettings.UpdateVersion);
        update_time_cha = ReadIntPrefs(GameSettings.UpdateTimeCha);
        Rated = ReadIntPrefs(GameSettings.Rated);
        InAdShow = ReadIntPrefs(GameSettings.InAdShow);
        IAd_Show = ReadIntPrefs(GameSettings.IAdShow);
        IAd_Unit = ReadStringPrefs(GameSettings.IAdUnit);
        RateAppId = ReadStringPrefs(GameSettings.RateAppId);
        tujian_icon = ReadStringPrefs(GameSettings.TujianIcon);
        tujian_appId = ReadStringPrefs(GameSettings.TujianAppId);
        flowtujian_icon = ReadStringPrefs(GameSettings.FlowTujianIcon);
        flowtui_appleId = ReadStringPrefs(GameSettings.FlowTuiAppleId);
        tuijian_Rate = ReadIntPrefs(GameSettings.TuijianRate);
        if (check_sign)
        {
            CheckSignIn();
        }
    }

    /// <summary>The stored integer when it is greater than 0, else <paramref name="defaultValue"/>.</summary>
    public static int ReadIntPrefs(string key, int defaultValue)
    {
        var value = Store.GetInt(key, 0);
        return value > 0 ? value : defaultValue;
    }

    public static void SaveIntPrefs(string Key, int Value) => Store.SetInt(Key, Value);

    /// <summary>The stored value of <paramref name="setting"/> when it is greater than 0, else its default.</summary>
    public static int ReadIntPrefs(GameSettings.IntSetting setting) => ReadIntPrefs(setting.Key, setting.Default);

    /// <summary>The stored value of <paramref name="setting"/> as it stands (0 or less included), or its default when none is stored.</summary>
    public static int ReadStoredInt(GameSettings.IntSetting setting) => Store.GetInt(setting.Key, setting.Default);

    public static void SaveIntPrefs(GameSettings.IntSetting setting, int Value) => Store.SetInt(setting.Key, Value);

    /// <summary>The stored text when it is present and not empty, else <paramref name="defaultValue"/>.</summary>
    public static string ReadStringPrefs(string key, string defaultValue)
    {
        var value = Store.GetString(key, "");
        return value.Length > 0 ? value : defaultValue;
    }

    public static void SaveStringPrefs(string Key, string Value) => Store.SetString(Key, Value);

    /// <summary>The stored text of <paramref name="setting"/> when it is present and not empty, else its default.</summary>
    public static string ReadStringPrefs(GameSettings.TextSetting setting) => ReadStringPrefs(setting.Key, setting.Default);

    public static void SaveStringPrefs(GameSettings.TextSetting setting, string Value) => Store.SetString(setting.Key, Value);

    /// <summary>
    /// The best score of mode <paramref name="index"/>: the larger of the one in memory and the
    /// stored one (for a mode whose stored value is read back), which becomes the one in memory.
    /// </summary>
    public static int getHighScore(int index)
    {
        var key = HighScoreKey(index);
        var stored = HighscoreType[index] != 0 ? Store.GetInt(key, 0) : 0;
        if (HIGHSCORE[index] < stored)
        {
            HIGHSCORE[index] = stored;
            SaveIntPrefs(key, stored);
        }

        return HIGHSCORE[index];
    }

    /// <summary>Stores the best score of the mode and, with <paramref name="submit"/>, hands it to the platform's leaderboard.</summary>
    public static void saveHighSore(int index, bool submit)
    {
        SaveIntPrefs(HighScoreKey(index), getHighScore(index));
        Store.Flush();
        if (!submit || GameInterface is null)
        {
            return;
        }

        PlatformBridge?.SubmitScoreAuto(index);
    }

    /// <summary>
    /// Offers a score for mode <paramref name="index"/>: a score above the best becomes the best,
    /// in memory and on the disk. With <paramref name="submit"/> the platform's leaderboard is
    /// offered the best whether or not it changed; the bridge decides whether anything is sent.
    /// </summary>
    public static void saveHighSore(int index, int tempHigh, bool submit)
    {
        if (getHighScore(index) < tempHigh)
        {
            HIGHSCORE[index] = tempHigh;
            SaveIntPrefs(HighScoreKey(index), tempHigh);
            Store.Flush();
        }

        if (!submit || GameInterface is null)
        {
            return;
        }

        if (Platform == GameConfig.IPHONE)
        {
            (GameInterface as IphoneInterface)?.SubmitScoreAuto(index);
        }
        else
        {
            (GameInterface as AndroidInterface)?.SubmitScoreAuto(index);
        }
    }

    /// <summary>Stores the gem count; <paramref name="change"/> marks it for upload to the server.</summary>
    public static void SaveGemNum(bool change)
    {
        GameConfig.GemChange = GameConfig.GemChange || change;
        SaveIntPrefs(GameSettings.GemNum, GameConfig.GemsNum);
        Store.Flush();
    }

    /// <summary>Counts a daily sign-in when <see cref="DayTimes"/> seconds of the coarse clock have passed since the last one.</summary>
    public static void CheckSignIn()
    {
        var last = ReadIntPrefs(GameSettings.LastTimes);
        var now = publicMethods.GetTimes();
        if (now - last >= DayTimes)
        {
            SaveIntPrefs(GameSettings.LastTimes, now);
            LogSign = false;
        }
    }

    /// <summary>
    /// The unlock level a level-data text encodes: items separated by "|", the number of the last
    /// item with a value above 0, plus 2; −1 when there is none. An item counts only when it is
    /// plain decimal digits (the text comes from outside).
    /// </summary>
    public static int GetUnlockLevel(string? Data)
    {
        if (string.IsNullOrEmpty(Data))
        {
            return -1;
        }

        var result = -1;
        var item = 0;
        var start = 0;
        while (true)
        {
            var end = Data.IndexOf('|', start);
            var span = end < 0 ? Data.AsSpan(start) : Data.AsSpan(start, end - start);
            if (IsPositiveDecimal(span))
            {
                result = item + 2;
            }

            if (end < 0)
            {
                return result;
            }

            start = end + 1;
            item++;
        }
    }

    /// <summary>The hook through which restored level data arrives; the game keeps no per-level table, so it does nothing.</summary>
    public static void LoadGameData(int index, string Type, string Data)
    {
    }

    /// <summary>The settings-store key of mode <paramref name="index"/>'s best score.</summary>
    public static string HighScoreKey(int index) => GameSettings.HighScore(index).Key;

    /// <summary>True for an absolute http or https address with a host, the only kind the sync can use.</summary>
    internal static bool IsServerAddress(string text) =>
        text.Length <= NativeCallbacks.MaxArgumentLength
        && Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>Writes a line to the engine's log through the bridge's world, when there is one.</summary>
    internal static void Log(string line) => GameInterface?.world?.Log.Write(line);

    private static bool IsPositiveDecimal(ReadOnlySpan<char> item)
    {
        if (item.IsEmpty)
        {
            return false;
        }

        var nonZero = false;
        foreach (var c in item)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }

            nonZero |= c != '0';
        }

        return nonZero;
    }
}
