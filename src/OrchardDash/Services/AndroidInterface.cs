using System.Globalization;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The Android bridge: sends the game's commands to the native layer through its activity's
/// "onEvent" (a command word and one text argument, the tag "vell" where nothing is carried) and
/// takes in the native layer's callbacks, which arrive as named calls on "AndroidManager".
/// </summary>
public class AndroidInterface : PhoneInterface
{
    /// <summary>The argument of a command that carries nothing.</summary>
    public const string Tag = "vell";

    /// <summary>The leaderboard command: the word and one NUL character, 16 characters in all, as the native layer expects it.</summary>
    public const string SubmitScoreCommand = "SubmitScoreAuto\0";

    /// <summary>The command that puts its text on the system's clipboard.</summary>
    public const string CopyTextCommand = "CopyText";

    /// <summary>The running activity, taken at the first <see cref="init"/>; null in debug mode or without a native layer.</summary>
    public INativeLayer? activity;

    /// <summary>Frame phase 3: names the object for the callbacks and, outside debug mode, takes the activity.</summary>
    protected internal override void Start()
    {
        gameObject.name = World.NativeCallbackObject;
        if (!GameData.IsDebug)
        {
            init();
        }
    }

    /// <summary>Names the object "AndroidManager" and, outside debug mode, takes the host's native layer as the activity.</summary>
    public override void init()
    {
        if (activity is not null)
        {
            return;
        }

        gameObject.name = World.NativeCallbackObject;
        if (GameData.IsDebug)
        {
            return;
        }

        activity = NativeActivity.Current;
    }

    public override void ShowMoreGame() => Send("MoreGame", Tag);

    public override void CopyText(string text) => Send(CopyTextCommand, text);

    public override void ShowLeaderBoard() => Send("ShowLeaderBoard", Tag);

    /// <summary>
    /// Hands the best score of mode <paramref name="index"/> to the leaderboard once: a best of 0,
    /// or one already handed over, sends nothing. A score sent is also due for the server upload.
    /// </summary>
    public override void SubmitScoreAuto(int index)
    {
        var best = GameData.getHighScore(index);
        if (best == 0 || GameData.SubmitHighScore[index] >= best)
        {
            return;
        }

        GameData.SubmitHighScore[index] = best;
        GameData.CanSubmitToServer[index] = true;
        Send(SubmitScoreCommand, best.ToString(CultureInfo.InvariantCulture));
    }

    public override void SaveStarData(string data) => Send("SaveStarString", data);

    public override void SaveScoreData(string data) => Send("SaveScoreString", data);

    public void ReadLoaclData() => Send("RequestGameData", Tag);

    /// <summary>Opens the store page of the app with the store id <paramref name="url"/>.</summary>
    public void OpenGooglePlay(string url) => Send("OpenGooglePlay", url);

    public override void TostMessage(string msg) => Send("TostMessage", msg);

    public override void ShowFeedBack() => Send("FeedBack", Tag);

    public override void ShowFaceBook() => Send("FaceBook", Tag);

    public override void ShowTwitter() => Send("Twitter", Tag);

    public override void ShowShare() => Send("Share", Tag);

    public override void ShowInterstitial() => Send("Interstitial", Tag);

    public override void HideAd() => Send("HideAds", Tag);

    public override void ShowAd() => Send("ShowAds", Tag);

    /// <summary>A native dialog; the native layer shows the content only.</summary>
    public override void ShowWindows(string title, string content) => Send("ShowWindows", content);

    /// <summary>Asks the native layer for the network state; the answer is <see cref="CallBackNetState"/>.</summary>
    public void GetNetWorkState() => Send("GetNetWork", Tag);

    // ---- callbacks from the native layer ----

    /// <summary>
    /// The player's score on the platform leaderboard: a positive decimal score above what was
    /// handed over is not handed over again, and above the best it becomes the best (due for the
    /// server upload) and is stored. Anything else is ignored.
    /// </summary>
    public override void LeaderBoardScoreCallback(string score)
    {
        if (!int.TryParse(score, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value <= 0)
        {
            return;
        }

        if (GameData.SubmitHighScore[0] < value)
        {
            GameData.SubmitHighScore[0] = value;
        }

        if (GameData.HIGHSCORE[0] < value)
        {
            GameConfig.GemChange = true;
            GameData.HIGHSCORE[0] = value;
        }

        GameData.saveHighSore(0, false);
    }

    /// <summary>Level star data from the native layer; the game keeps no star table.</summary>
    public void LoadStarDataCallBack(string StarStr)
    {
    }

    /// <summary>Level score data from the native layer: handed on when it unlocks beyond the level table's unlock level.</summary>
    public void LoadScoreDataCallBack(string ScoreStr)
    {
        if (GameData.GetUnlockLevel(ScoreStr) > LevelConfig.unlock_level)
        {
            GameData.LoadGameData(GameData.levelMode_Index, "Score", ScoreStr);
        }
    }

    /// <summary>The network state: exactly "0" is none, anything else is available.</summary>
    public void CallBackNetState(string State) => GameData.NetAvailable = State == "0" ? 0 : 1;

    /// <summary>
    /// An online parameter: "1" reports the gem flag; a text with an http address replaces the
    /// server address from now on and in later runs. Anything else is ignored.
    /// </summary>
    public void BackUmengData(string Value)
    {
        if (Value == "1")
        {
            GameData.earn_gem = 1;
            GameData.SaveIntPrefs(GameSettings.EarnGem, 1);
        }
        else if (Value is not null && Value.Contains("http://", StringComparison.Ordinal))
        {
            if (!GameData.IsServerAddress(Value))
            {
                world?.Log.Write("BackUmengData: ignored a server address that is not a plain http address");
                return;
            }

            GameData.ServerHost = Value;
            GameData.SaveStringPrefs(GameSettings.ServerHost, Value);
        }
    }

    /// <summary>The player's account text; an empty one is ignored.</summary>
    public void BackUserNameData(string Value)
    {
        if (!string.IsNullOrEmpty(Value))
        {
            GameData.UserEmails = Value;
            GameData.SaveStringPrefs(GameSettings.UserEmails, Value);
        }
    }

    /// <summary>Sends one command, taking the activity first if it is missing; nothing goes out in debug mode or without one.</summary>
    private void Send(string command, string argument)
    {
        if (activity is null)
        {
            init();
        }

        if (activity is null || GameData.IsDebug)
        {
            return;
        }

        try
        {
            activity.onEvent(command, argument);
        }
        catch (Exception e)
        {
            // Commands are fire-and-forget: a native layer that fails must not break the game's flow.
            world?.Log.Write($"native command {command.TrimEnd('\0')} failed: {e.Message}");
        }
    }
}
