using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The common base of the platform bridges: the operations every platform may offer, each doing
/// nothing here. A platform class overrides the ones it has; the game data's forwarders test the
/// platform and call the matching class, so an operation a platform lacks does nothing.
/// </summary>
public partial class PhoneInterface : EventDispatcher
{
    /// <summary>The application controller, set at start.</summary>
    public GameControl? Control;

    /// <summary>Opens an app's store page through the bridge of the platform: the App Store on iOS, Google Play elsewhere.</summary>
    public static void OpenStorePage(string appId)
    {
        if (GameData.Platform == GameConfig.IPHONE)
        {
            (GameData.GameInterface as IphoneInterface)?.OpenAppleAppPage(appId);
        }
        else
        {
            (GameData.GameInterface as AndroidInterface)?.OpenGooglePlay(appId);
        }
    }

    public virtual void init()
    {
    }

    /// <summary>Puts <paramref name="text"/> on the system's clipboard; a platform without one does nothing.</summary>
    public virtual void CopyText(string text)
    {
    }

    public virtual void ShowMoreGame()
    {
    }

    public virtual void ShowLeaderBoard()
    {
    }

    /// <summary>Hands the best score of mode <paramref name="index"/> to the platform's leaderboard.</summary>
    public virtual void SubmitScoreAuto(int index)
    {
    }

    /// <summary>No platform has an endless-mode leaderboard; nothing happens.</summary>
    public virtual void SubmitInfiniteScoreAuto()
    {
    }

    /// <summary>No platform submits a score by this route; nothing happens.</summary>
    public virtual void SubmitHighScore()
    {
    }

    public virtual void TostMessage(string msg)
    {
    }

    public virtual void ShowFeedBack()
    {
    }

    public virtual void ShowFaceBook()
    {
    }

    public virtual void ShowTwitter()
    {
    }

    public virtual void ShowShare()
    {
    }

    public virtual void ShowInterstitial()
    {
    }

    public virtual void HideAd()
    {
    }

    public virtual void ShowAd()
    {
    }

    public virtual void SaveScoreData(string data)
    {
    }

    public virtual void SaveStarData(string data)
    {
    }

    /// <summary>The native leaderboard's score of the player; only the Android bridge takes it in.</summary>
    public virtual void LeaderBoardScoreCallback(string score)
    {
    }

    public virtual void ShowWindows(string title, string content)
    {
    }
}
