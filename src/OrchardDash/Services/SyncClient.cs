using System.Collections;
using System.Globalization;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The sync with the game's server, for one bridge: three form posts to one address (the saved
/// data of a new device, the online configuration, the upload of the best score and gems), each
/// answered by one JSON object. Each request runs as a routine of the bridge that waits for the
/// reply without holding up the frame, then applies the reply's items to the game data in a fixed
/// order, each through the bridge's <see cref="PhoneInterface.SaveKeyValue"/>. An item that is
/// missing or of another JSON type ends the handling at that step: what the earlier steps did
/// stays, and nothing more happens (no event either).
/// </summary>
/// <remarks>
/// The engine bounds every request (15 s in all, a reply of at most 64 KB), so a server that never
/// answers ends the routine with an error rather than leaving it waiting.
/// </remarks>
public sealed class SyncClient
{
    private readonly PhoneInterface _bridge;
    private int _pending;

    public SyncClient(PhoneInterface bridge)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        _bridge = bridge;
    }

    /// <summary>Requests sent and not yet handled (a quitting host waits a moment for them).</summary>
    public int Pending => _pending;

    /// <summary>"iphone" on iOS, "android" everywhere else.</summary>
    private static string PhoneType => GameData.Platform == GameConfig.IPHONE ? "iphone" : "android";

    /// <summary>Where every request goes: the server's base address with the sync port.</summary>
    public static string Address => PhoneInterface.adaptationHost(GameData.ServerHost, PhoneInterface.ServerPort);

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Asks the server for the saved data of this device (best score and gems).</summary>
    public void RequestGameData() => Start(RequestGameDataRoutine());

    /// <summary>Fetches the online configuration; its outcome is dispatched on the bridge as "Event_UpdateComplete".</summary>
    public void UpdateOnlineConfig() => Start(UpdateOnlineConfigRoutine());

    /// <summary>Uploads the best score <paramref name="score"/>, the gem count and the two level texts.</summary>
    public void Upload(int score, string stardata, string scoredata) => Start(UploadRoutine(score, stardata, scoredata));

    /// <summary>The saved-data request for an account just taken by its transfer code; <paramref name="done"/> is told whether the server answered.</summary>
    public void Transfer(Action<bool>? done) => Start(TransferRoutine(done));

    /// <summary>
    /// Applies one reply item: <paramref name="key"/> names the item's handler, <paramref name="json"/>
    /// is the reply's raw text (for the handlers that first look whether the text holds their key)
    /// and <paramref name="data"/> the parsed reply. An unknown key does nothing. An item that is
    /// missing or of another type throws <see cref="JsonReadException"/>, which ends the reply's handling.
    /// </summary>
    public static void ApplyItem(string key, string json, JsonData data)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(data);
        switch (key)
        {
            case "iosid":
                if (Contains(json, "iosid"))
                {
                    var id = Text(data, "iosid");
                    if (id != GameData.RateAppId)
                    {
                        GameData.RateAppId = id;
                        GameData.SaveStringPrefs(GameSettings.RateAppId, id);
                    }
                }

                break;

            case "activate":
                if (GameData.activate_bool == 0 && Contains(json, "Gems"))
                {
                    GameConfig.GemsNum = AddSaturated(GameConfig.GemsNum, Int(data, "Gems"));
                    GameData.SaveGemNum(false);
                }

                GameData.activate_bool = 1;
                GameData.SaveIntPrefs(GameSettings.Activate, 1);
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
                if (Contains(json, "CongfigVersion"))
                {
                    var version = Int(data, "CongfigVersion");
                    if (version >= 1 && version > GameData.web_config_version)
                    {
                        GameData.web_config_version = version;
                        GameData.SaveIntPrefs(GameSettings.WebConfigVersion, version);
                    }
                }

                break;

            case "updateVersion":
                GameData.updateVersion = Int(data, "updateVer");
                GameData.SaveIntPrefs(GameSettings.UpdateVersion, GameData.updateVersion);
                break;

            case "Submit_Cha":
                var cha = Int(data, "Submit_Cha");
                if (cha > 0)
                {
                    GameData.update_time_cha = cha;
                    GameData.SaveIntPrefs(GameSettings.UpdateTimeCha, cha);
                }

                break;

            case "InAdShow":
                var inAd = Int(data, "InAdShow");
                if (inAd != GameData.InAdShow)
                {
                    GameData.InAdShow = inAd;
                    GameData.SaveIntPrefs(GameSettings.InAdShow, inAd);
                }

                break;

            case "TuiRate":
                var rate = Int(data, "TuiRate");
                if (rate != GameData.tuijian_Rate)
                {
                    GameData.tuijian_Rate = rate;
                    GameData.SaveIntPrefs(GameSettings.TuijianRate, rate);
                }

                break;

            case "TuiIcon":
                var icon = Text(data, "TuiIcon");
                if (icon != GameData.tujian_icon)
                {
                    GameData.tujian_icon = icon;
                    GameData.SaveStringPrefs(GameSettings.TujianIcon, icon);
                }

                break;

            case "TuiAppId":
                var app = Text(data, "TuiAppId");
                if (app != GameData.tujian_appId)
                {
                    // A new recommended app starts unseen, and may be offered at once.
                    GameData.SaveIntPrefs(GameSettings.AppViewed(GameData.tujian_appId), 0);
                    GameData.SaveIntPrefs(GameSettings.LastPopTuiTimes, 0);
                    GameData.tujian_appId = app;
                    GameData.SaveStringPrefs(GameSettings.TujianAppId, app);
                }

                break;

            case "IAdShow":
                var iAd = Int(data, "IAd_Show");
                if (iAd != GameData.IAd_Show)
                {
                    GameData.IAd_Show = iAd;
                    GameData.SaveIntPrefs(GameSettings.IAdShow, iAd);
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
                        GameData.SaveStringPrefs(GameSettings.IAdUnit, text);
                    }
                }

                break;

            case "FlowTuiIcon":
                var flowIcon = Text(data, "FlowTuiIcon");
                if (flowIcon != GameData.flowtujian_icon)
                {
                    GameData.flowtujian_icon = flowIcon;
                    GameData.SaveStringPrefs(GameSettings.FlowTujianIcon, flowIcon);
                }

                break;

            case "FlowTuiAppleId":
                var flowApp = Text(data, "FlowTuiAppleId");
                if (flowApp != GameData.flowtui_appleId)
                {
                    GameData.SaveIntPrefs(GameSettings.FlowAppOpened(GameData.flowtui_appleId), 0);
                    GameData.flowtui_appleId = flowApp;
                    GameData.SaveStringPrefs(GameSettings.FlowTuiAppleId, flowApp);
                }

                break;
        }
    }

    private void Start(IEnumerator routine)
    {
        if (_bridge.world is null || _bridge.IsDestroyed)
        {
            // A bridge that is not in a living scene has nowhere to run the request.
            return;
        }

        _bridge.StartRoutine(Tracked(routine));
    }

    private IEnumerator Tracked(IEnumerator routine)
    {
        _pending++;
        try
        {
            while (routine.MoveNext())
            {
                yield return routine.Current;
            }
        }
        finally
        {
            _pending--;
        }
    }

    private IEnumerator TransferRoutine(Action<bool>? done)
    {
        var before = GameConfig.GemsNum;
        var request = RequestGameDataRoutine();
        while (request.MoveNext())
        {
            yield return request.Current;
        }

        var answered = GameData.activate_bool == 1;
        if (answered && GameConfig.GemsNum > before)
        {
            // A first start adds the server's gems to its count. The account's count already holds
            // whatever this install uploaded to it before, so a code taken again (or taken back)
            // would count those gems twice: the install keeps the higher of its count and the account's.
            var account = GameConfig.GemsNum == int.MaxValue ? int.MaxValue : GameConfig.GemsNum - before;
            GameConfig.GemsNum = Math.Max(before, account);
            GameData.SaveGemNum(false);
        }

        done?.Invoke(answered);
    }

    private IEnumerator RequestGameDataRoutine()
    {
        var request = HttpRequest.Post(_bridge.world!, Address,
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
        var request = HttpRequest.Post(_bridge.world!, Address,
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
                _bridge.DispatchEvent(PhoneInterface.EVENT_UPDATE_COMPLETE, new UpdateEvent("error", 1));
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
                _bridge.DispatchEvent(PhoneInterface.EVENT_UPDATE_COMPLETE, new UpdateEvent("error", 1));
            }

            GameData.NetAvailable = 0;
            yield break;
        }

        DebugLog(text);
        GameData.NetAvailable = 1;
        Apply("configuration", text, ApplyConfig);
    }

    private IEnumerator UploadRoutine(int score, string stardata, string scoredata)
    {
        var request = HttpRequest.Post(_bridge.world!, Address,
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
        _bridge.SaveKeyValue("iosid", text, data);
        _bridge.SaveKeyValue("activate", text, data);
        if (state != "success" || Int(data, "type") != 2)
        {
            return;
        }

        _bridge.SaveKeyValue("score", text, data);
        _bridge.SaveKeyValue("LevelScoreString", text, data);
        _bridge.SaveKeyValue("LevelStarString", text, data);
    }

    private void ApplyConfig(string text, JsonData data)
    {
        var state = Text(data, "state");
        _bridge.SaveKeyValue("CongfigVersion", text, data);
        if (state == "success")
        {
            if (Int(data, "type") == 1)
            {
                _bridge.SaveKeyValue("iosid", text, data);
                _bridge.SaveKeyValue("updateVersion", text, data);
                _bridge.SaveKeyValue("Submit_Cha", text, data);
                _bridge.SaveKeyValue("InAdShow", text, data);
                _bridge.SaveKeyValue("TuiRate", text, data);
                _bridge.SaveKeyValue("TuiIcon", text, data);
                _bridge.SaveKeyValue("TuiAppId", text, data);
                _bridge.SaveKeyValue("IAdShow", text, data);
                _bridge.SaveKeyValue("IAdUnit", text, data);
                _bridge.SaveKeyValue("FlowTuiIcon", text, data);
                _bridge.SaveKeyValue("FlowTuiAppleId", text, data);
            }

            _bridge.DispatchEvent(PhoneInterface.EVENT_UPDATE_COMPLETE, new UpdateEvent("success", 1));
        }
        else if (state == "error")
        {
            _bridge.DispatchEvent(PhoneInterface.EVENT_UPDATE_COMPLETE, new UpdateEvent("error", Int(data, "error_type")));
        }
    }

    private void ApplyUpload(string text, JsonData data)
    {
        _ = Text(data, "state");
        _bridge.SaveKeyValue("iosid", text, data);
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
        _bridge.world?.Log.Write(GameData.IsDebug ? "error :" + error : $"sync: the {what} request failed ({error}); playing on");
    }

    /// <summary>One line, in every build, for a reply that could not be used: the request and the reason, never the reply itself.</summary>
    private void Unreadable(string what, string reason)
    {
        const int MaxReason = 160;
        if (reason.Length > MaxReason)
        {
            reason = reason[..MaxReason] + "...";
        }

        _bridge.world?.Log.Write($"sync: the {what} reply could not be used ({reason}); playing on");
    }

    private void DebugLog(string line)
    {
        if (GameData.IsDebug)
        {
            _bridge.world?.Log.Write(line);
        }
    }
}
