using System.Collections;
using System.Globalization;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The sync with the game's server: three form posts to one address (the saved data of a new
/// device, the online configuration, the upload of the best score and gems), each answered by one
/// JSON object. Each request runs as a routine of the bridge that waits for the reply without
/// holding up the frame, then applies the reply's items to the game data in a fixed order. An item
/// that is missing or of another JSON type ends the handling at that step: what the earlier steps
/// did stays, and nothing more happens (no event either).
/// </summary>
/// <remarks>
/// The engine bounds every request (15 s in all, a reply of at most 64 KB), so a server that never
/// answers ends the routine with an error rather than leaving it waiting.
/// </remarks>
public partial class PhoneInterface
{
    /// <summary>The event the configuration request dispatches when its reply has been applied.</summary>
    public const string EVENT_UPDATE_COMPLETE = "Event_UpdateComplete";

    /// <summary>The port of the sync server.</summary>
    public const string ServerPort = "7538";

    /// <summary>The request address: the base address without one trailing "/", then ":" and the port.</summary>
    public static string adaptationHost(string hostStr, string part)
    {
        ArgumentNullException.ThrowIfNull(hostStr);
        if (hostStr.EndsWith('/'))
        {
            hostStr = hostStr[..^1];
        }

        return hostStr + ":" + part;
    }

    /// <summary>Asks the server for the saved data of this device (best score and gems).</summary>
    public void RequestGameData() => StartSync(RequestGameDataRoutine());

    /// <summary>Fetches the online configuration; its outcome is dispatched as "Event_UpdateComplete".</summary>
    public void UpdateOnlineConfig() => StartSync(UpdateOnlineConfigRoutine());

    /// <summary>Uploads the best score <paramref name="score"/>, the gem count and the two level texts.</summary>
    public void SaveLeveStarAndScore(int score, string stardata, string scoredata) => StartSync(SaveLeveStarAndScoreRoutine(score, stardata, scoredata));

    /// <summary>
    /// Applies one reply item. <paramref name="key"/> names the item's handler, <paramref name="JsonStr"/>
    /// is the reply's raw text (for the handlers that first look whether the text holds their key)
    /// and <paramref name="data"/> the parsed reply. An unknown key does nothing. An item that is
    /// missing or of another type throws <see cref="JsonReadException"/>, which ends the reply's handling.
    /// </summary>
    public void SaveKeyValue(string key, string JsonStr, JsonData data)
    {
        ArgumentNullException.ThrowIfNull(JsonStr);
        ArgumentNullException.ThrowIfNull(data);
        switch (key)
        {
            case "iosid":
                if (Contains(JsonStr, "iosid"))
                {
                    var id = Text(data, "iosid");
                    if (id != GameData.RateAppId)
                    {
                        GameData.RateAppId = id;
                        GameData.SaveStringPrefs("RateAppId", id);
                    }
                }

                break;

            case "activate":
                if (GameData.activate_bool == 0 && Contains(JsonStr, "Gems"))
                {
                    GameConfig.GemsNum = AddSaturated(GameConfig.GemsNum, Int(data, "Gems"));
                    GameData.SaveGemNum(false);
                }

                GameData.activate_bool = 1;
                GameData.SaveIntPrefs("activate", 1);
                break;

            case "score":
                RestoreScore(Text(data, "score"));
                break;

            case "LevelScoreString":
                RestoreLevelText(Text(data, "LevelScoreString"), "score");
                break;

            case "LevelStarString":
                RestoreLevelText(Text(data, "LevelStarString"), "star");
                break;

            case "CongfigVersion":
                if (Contains(JsonStr, "CongfigVersion"))
                {
                    var version = Int(data, "CongfigVersion");
                    if (version >= 1 && version > GameData.web_config_version)
                    {
                        GameData.web_config_version = version;
                        GameData.SaveIntPrefs("web_config_version", version);
                    }
                }

                break;

            case "updateVersion":
                GameData.updateVersion = Int(data, "updateVer");
                GameData.SaveIntPrefs("updateVersion", GameData.updateVersion);
                break;

            case "Submit_Cha":
                var cha = Int(data, "Submit_Cha");
                if (cha > 0)
                {
                    GameData.update_time_cha = cha;
                    GameData.SaveIntPrefs("updateTimeCha", cha);
                }

                break;

            case "InAdShow":
                var inAd = Int(data, "InAdShow");
                if (inAd != GameData.InAdShow)
                {
                    GameData.InAdShow = inAd;
                    GameData.SaveIntPrefs("InAdShow", inAd);
                }

                break;

            case "TuiRate":
                var rate = Int(data, "TuiRate");
                if (rate != GameData.tuijian_Rate)
                {
                    GameData.tuijian_Rate = rate;
                    GameData.SaveIntPrefs("tuijian_Rate", rate);
                }

                break;

            case "TuiIcon":
                var icon = Text(data, "TuiIcon");
                if (icon != GameData.tujian_icon)
                {
                    GameData.tujian_icon = icon;
                    GameData.SaveStringPrefs("tujian_icon", icon);
                }

                break;

            case "TuiAppId":
                var app = Text(data, "TuiAppId");
                if (app != GameData.tujian_appId)
                {
                    // A new recommended app starts unseen, and may be offered at once.
                    GameData.SaveIntPrefs(GameData.tujian_appId + "_tui", 0);
                    GameData.SaveIntPrefs("LastPopTuiTimes", 0);
                    GameData.tujian_appId = app;
                    GameData.SaveStringPrefs("tujian_appId", app);
                }

                break;

            case "IAdShow":
                var iAd = Int(data, "IAd_Show");
                if (iAd != GameData.IAd_Show)
                {
                    GameData.IAd_Show = iAd;
                    GameData.SaveIntPrefs("IAdShow", iAd);
                }

                break;

            case "IAdUnit":
                var unit = data["IAd_Unit"];
                if (!unit.IsNull)
                {
                    var text = Text(data, "IAd_Unit");
                    if (text.Length > 0 && text != GameData.IAd_Unit)
                    {
                        GameData.IAd_Unit = text;
                        GameData.SaveStringPrefs("IAdUnit", text);
                    }
                }

                break;

            case "FlowTuiIcon":
                var flowIcon = Text(data, "FlowTuiIcon");
                if (flowIcon != GameData.flowtujian_icon)
                {
                    GameData.flowtujian_icon = flowIcon;
                    GameData.SaveStringPrefs("flowtujian_icon", flowIcon);
                }

                break;

            case "FlowTuiAppleId":
                var flowApp = Text(data, "FlowTuiAppleId");
                if (flowApp != GameData.flowtui_appleId)
                {
                    GameData.SaveIntPrefs(GameData.flowtui_appleId + "_flowtui", 0);
                    GameData.flowtui_appleId = flowApp;
                    GameData.SaveStringPrefs("flowtui_appleId", flowApp);
                }

                break;
        }
    }

    private int _pendingSyncs;

    /// <summary>Sync requests sent and not yet handled (a quitting host waits a moment for them).</summary>
    public int PendingSyncs => _pendingSyncs;

    /// <summary>"iphone" on iOS, "android" everywhere else.</summary>
    private static string PhoneType => GameData.Platform == GameConfig.IPHONE ? "iphone" : "android";

    private static string Address => adaptationHost(GameData.ServerHost, ServerPort);

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void StartSync(IEnumerator routine)
    {
        if (world is null || IsDestroyed)
        {
            // A bridge that is not in a living scene has nowhere to run the request.
            return;
        }

        StartRoutine(Tracked(routine));
    }

    private IEnumerator Tracked(IEnumerator routine)
    {
        _pendingSyncs++;
        try
        {
            while (routine.MoveNext())
            {
                yield return routine.Current;
            }
        }
        finally
        {
            _pendingSyncs--;
        }
    }

    private IEnumerator RequestGameDataRoutine()
    {
        var request = HttpRequest.Post(world!, Address,
        [
            new("synctype", "updatedata"),
            new("appId", Decimal(GameData.appId)),
            new("phoneType", PhoneType),
            new("phoneId", GameData.Phone_UUID),
            new("Ratio", GameData.PhoneRatio),
            new("PName", GameData.Phone_Name),
            new("Emails", GameData.UserEmails),
        ]);
        yield return request;
        if (request.error is { } error)
        {
            Failed("saved-data", error);
            GameData.NetAvailable = 0;
            yield break;
        }

        var text = request.text;
        if (text.Length == 0)
        {
            Unreadable("saved-data", "an empty reply");
            GameData.NetAvailable = 0;
            yield break;
        }

        GameData.NetAvailable = 1;
        DebugLog(text);
        Apply("saved-data", text, ApplySavedData);
    }

    private IEnumerator UpdateOnlineConfigRoutine()
    {
        var request = HttpRequest.Post(world!, Address,
        [
            new("synctype", "branddata"),
            new("appId", Decimal(GameData.appId)),
            new("phoneType", PhoneType),
            new("ver", Decimal(GameData.IsDebug ? 0 : GameData.updateVersion)),
        ]);
        yield return request;
        if (request.error is { } error)
        {
            Failed("configuration", error);
            if (GameData.IsDebug)
            {
                DispatchEvent(EVENT_UPDATE_COMPLETE, new UpdateEvent("error", 1));
            }

            GameData.NetAvailable = 0;
            yield break;
        }

        var text = request.text;
        if (text.Length == 0)
        {
            Unreadable("configuration", "an empty reply");
            if (GameData.IsDebug)
            {
                DispatchEvent(EVENT_UPDATE_COMPLETE, new UpdateEvent("error", 1));
            }

            GameData.NetAvailable = 0;
            yield break;
        }

        DebugLog(text);
        GameData.NetAvailable = 1;
        Apply("configuration", text, ApplyConfig);
    }

    private IEnumerator SaveLeveStarAndScoreRoutine(int score, string stardata, string scoredata)
    {
        var request = HttpRequest.Post(world!, Address,
        [
            new("synctype", "updatedata"),
            new("appId", Decimal(GameData.appId)),
            new("phoneType", PhoneType),
            new("phoneId", GameData.Phone_UUID),
            new("gems", Decimal(GameConfig.GemsNum)),
            new("score", Decimal(score)),
            new("lStarString", stardata ?? ""),
            new("lScoreString", scoredata ?? ""),
            new("Ratio", GameData.PhoneRatio),
            new("PName", GameData.Phone_Name),
            new("Emails", GameData.UserEmails),
        ]);
        yield return request;
        if (request.error is { } error)
        {
            Failed("upload", error);
            yield break;
        }

        if (request.text.Length == 0)
        {
            yield break;
        }

        Apply("upload", request.text, ApplyUpload);
    }

    /// <summary>Parses the reply and applies it; a reply that stops being what the protocol says ends here.</summary>
    private void Apply(string what, string text, Action<string, JsonData> apply)
    {
        try
        {
            apply(text, JsonData.Parse(text));
        }
        catch (JsonReadException e)
        {
            Unreadable(what, e.Message);
        }
    }

    private void ApplySavedData(string text, JsonData data)
    {
        var state = Text(data, "state");
        SaveKeyValue("iosid", text, data);
        SaveKeyValue("activate", text, data);
        if (state != "success" || Int(data, "type") != 2)
        {
            return;
        }

        SaveKeyValue("score", text, data);
        SaveKeyValue("LevelScoreString", text, data);
        SaveKeyValue("LevelStarString", text, data);
    }

    private void ApplyConfig(string text, JsonData data)
    {
        var state = Text(data, "state");
        SaveKeyValue("CongfigVersion", text, data);
        if (state == "success")
        {
            if (Int(data, "type") == 1)
            {
                SaveKeyValue("iosid", text, data);
                SaveKeyValue("updateVersion", text, data);
                SaveKeyValue("Submit_Cha", text, data);
                SaveKeyValue("InAdShow", text, data);
                SaveKeyValue("TuiRate", text, data);
                SaveKeyValue("TuiIcon", text, data);
                SaveKeyValue("TuiAppId", text, data);
                SaveKeyValue("IAdShow", text, data);
                SaveKeyValue("IAdUnit", text, data);
                SaveKeyValue("FlowTuiIcon", text, data);
                SaveKeyValue("FlowTuiAppleId", text, data);
            }

            DispatchEvent(EVENT_UPDATE_COMPLETE, new UpdateEvent("success", 1));
        }
        else if (state == "error")
        {
            DispatchEvent(EVENT_UPDATE_COMPLETE, new UpdateEvent("error", Int(data, "error_type")));
        }
    }

    private void ApplyUpload(string text, JsonData data)
    {
        _ = Text(data, "state");
        SaveKeyValue("iosid", text, data);
    }

    /// <summary>A restored best score: a decimal text (one that does not parse counts as 0) that may raise the best.</summary>
    private static void RestoreScore(string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < 1)
        {
            return;
        }

        var mode = GameData.levelMode_Index;
        if (GameData.SubmitHighScore[mode] < value)
        {
            GameData.SubmitHighScore[mode] = value;
        }

        if (GameData.getHighScore(mode) < value)
        {
            GameData.HIGHSCORE[mode] = value;
        }

        GameData.saveHighSore(mode, false);
    }

    private static void RestoreLevelText(string text, string type)
    {
        if (GameData.GetUnlockLevel(text) > LevelConfig.unlock_level)
        {
            GameData.LoadGameData(GameData.levelMode_Index, type, text);
        }
    }

    private static bool Contains(string text, string key) => text.Contains(key, StringComparison.Ordinal);

    private static int Int(JsonData data, string key) => data[key].ToInt();

    /// <summary>A JSON string item; one holding a lone surrogate is no text and reads as another type.</summary>
    private static string Text(JsonData data, string key)
    {
        var item = data[key];
        string text;
        try
        {
            text = item.ToText();
        }
        catch (InvalidOperationException e)
        {
            throw new JsonReadException($"\"{key}\" is not a valid text", e);
        }

        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                throw new JsonReadException($"\"{key}\" holds a lone surrogate");
            }
        }

        return text;
    }

    /// <summary>Gems from the server added to the count, held to the integer range instead of wrapping round.</summary>
    private static int AddSaturated(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>One line for a request that got no reply: the spelled-out error in debug mode, a short note otherwise.</summary>
    private void Failed(string what, string error)
    {
        world?.Log.Write(GameData.IsDebug ? "error :" + error : $"sync: the {what} request failed ({error}); playing on");
    }

    /// <summary>One line, in every build, for a reply that could not be used: the request and the reason, never the reply itself.</summary>
    private void Unreadable(string what, string reason)
    {
        const int MaxReason = 160;
        if (reason.Length > MaxReason)
        {
            reason = reason[..MaxReason] + "...";
        }

        world?.Log.Write($"sync: the {what} reply could not be used ({reason}); playing on");
    }

    private void DebugLog(string line)
    {
        if (GameData.IsDebug)
        {
            world?.Log.Write(line);
        }
    }
}
