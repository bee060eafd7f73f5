using System.Globalization;

namespace OrchardDash;

/// <summary>
/// The one table of the settings store's keys: each with its type and its default, the value a
/// read gives when the store holds none. The key texts are those the stored files carry; changing
/// one loses what players have stored under it.
/// </summary>
public static class GameSettings
{
    /// <summary>An integer setting. <see cref="GameData.ReadIntPrefs(IntSetting)"/> gives the default for a stored value of 0 or less.</summary>
    public sealed record IntSetting(string Key, int Default);

    /// <summary>A text setting. <see cref="GameData.ReadStringPrefs(TextSetting)"/> gives the default for an empty stored text.</summary>
    public sealed record TextSetting(string Key, string Default);

    // The player's progress.
    public static readonly IntSetting GemNum = new("GemNum", 0);
    public static readonly IntSetting ShowHelp = new("showhelp", 0);
    public static readonly IntSetting EarnGem = new("earn_gem", 0);

    /// <summary>The start counter: one more at every start.</summary>
    public static readonly IntSetting LogTime = new("logTime", 0);

    /// <summary>The coarse-clock time of the last daily sign-in.</summary>
    public static readonly IntSetting LastTimes = new("LastTimes", 0);

    // The sync with the server.
    public static readonly IntSetting Activate = new("activate", 0);
    public static readonly TextSetting ServerHost = new("ServerHost", GameData.DefaultServerHost);
    public static readonly TextSetting UserEmails = new("UserEmails", "");
    public static readonly TextSetting PhoneName = new("PhoneName", "");
    public static readonly IntSetting LocalConfigVersion = new("local_config_version", 0);
    public static readonly IntSetting WebConfigVersion = new("web_config_version", 1);
    public static readonly IntSetting UpdateVersion = new("updateVersion", 0);
    public static readonly IntSetting UpdateTimeCha = new("updateTimeCha", 1);

    // Adverts, the rating prompt, the recommended app and the floating image.
    public static readonly IntSetting InAdShow = new("InAdShow", 0);
    public static readonly IntSetting IAdShow = new("IAdShow", 0);
    public static readonly TextSetting IAdUnit = new("IAdUnit", "");
    public static readonly IntSetting InterAdRate = new("InterAd_rate", 5);
    public static readonly IntSetting Rated = new("Rated", 0);
    public static readonly TextSetting RateAppId = new("RateAppId", "");
    public static readonly IntSetting LastPopRateTimes = new("LastPopRateTimes", 0);
    public static readonly IntSetting LastPopTuiTimes = new("LastPopTuiTimes", 0);
    public static readonly IntSetting TuijianRate = new("tuijian_Rate", 0);
    public static readonly TextSetting TujianIcon = new("tujian_icon", "");
    public static readonly TextSetting TujianAppId = new("tujian_appId", "");
    public static readonly TextSetting FlowTujianIcon = new("flowtujian_icon", "");
    public static readonly TextSetting FlowTuiAppleId = new("flowtui_appleId", "");

    /// <summary>What a mode's best-score key starts with; the mode's number follows.</summary>
    public const string HighScorePrefix = "HIGHSCORES_";

    /// <summary>The best score of mode <paramref name="index"/>.</summary>
    public static IntSetting HighScore(int index) => new(HighScorePrefix + index.ToString(CultureInfo.InvariantCulture), 0);

    /// <summary>1 once the recommended app <paramref name="appId"/> has been viewed.</summary>
    public static IntSetting AppViewed(string appId) => new(appId + "_tui", 0);

    /// <summary>1 once the floating image's app <paramref name="appId"/> has been opened.</summary>
    public static IntSetting FlowAppOpened(string appId) => new(appId + "_flowtui", 0);

    /// <summary>Every setting of a fixed key, for the checks of the table.</summary>
    public static IReadOnlyList<object> All { get; } =
    [
        GemNum, ShowHelp, EarnGem, LogTime, LastTimes,
        Activate, ServerHost, UserEmails, PhoneName, LocalConfigVersion, WebConfigVersion, UpdateVersion, UpdateTimeCha,
        InAdShow, IAdShow, IAdUnit, InterAdRate, Rated, RateAppId, LastPopRateTimes, LastPopTuiTimes,
        TuijianRate, TujianIcon, TujianAppId, FlowTujianIcon, FlowTuiAppleId,
    ];
}
