using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The iOS bridge. The game sends nothing to an iOS native layer: the operations have no effect,
/// apart from keeping the leaderboard bookkeeping of <see cref="SubmitScoreAuto"/> and a few log lines.
/// </summary>
public class IphoneInterface : PhoneInterface
{
    /// <summary>The template of the Game Center object.</summary>
    public Template? GameCenter_link;

    /// <summary>The Game Center object made by <see cref="init"/>, a child of the bridge.</summary>
    public GameObject? GameCenterObj;

    /// <summary>Makes the Game Center object from its template as a child of the bridge (once).</summary>
    public override void init()
    {
        if (GameCenter_link is null || world is null || (GameCenterObj is not null && !GameCenterObj.IsDestroyed))
        {
            return;
        }

        GameCenterObj = world.Instantiate(GameCenter_link, transform);
    }

    /// <summary>The leaderboard bookkeeping of a submission, only while the Game Center object exists; nothing is sent.</summary>
    public override void SubmitScoreAuto(int index)
    {
        if (GameCenterObj is null || GameCenterObj.IsDestroyed)
        {
            return;
        }

        var best = GameData.getHighScore(index);
        if (best == 0 || GameData.SubmitHighScore[index] >= best)
        {
            return;
        }

        GameData.SubmitHighScore[index] = best;
        GameData.CanSubmitToServer[index] = true;
    }

    public override void ShowLeaderBoard()
    {
    }

    public override void ShowInterstitial()
    {
    }

    public override void ShowMoreGame()
    {
        if (GameData.IsDebug)
        {
            world?.Log.Write("ShowMoreGame");
        }
    }

    public override void ShowFeedBack()
    {
    }

    public override void ShowFaceBook()
    {
    }

    public override void ShowWindows(string title, string content)
    {
    }

    public void GetNetWorkState()
    {
    }

    public override void ShowAd()
    {
    }

    public override void HideAd()
    {
    }

    public void OpenRatePage()
    {
    }

    public void OpenAppleAppPage(string appleId)
    {
        if (GameData.IsDebug)
        {
            world?.Log.Write("OpenAppleAppPage " + appleId);
        }
    }

    public override void SaveScoreData(string data) => world?.Log.Write(data);

    public override void SaveStarData(string data) => world?.Log.Write(data);
}
