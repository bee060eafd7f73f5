namespace OrchardDash;

/// <summary>
/// The forwarders through which the game reaches the native bridge: each tests
/// <see cref="Platform"/> and calls the operation of the matching bridge class. A bridge that is
/// missing, or not of the platform's class, gets no call.
/// </summary>
public static partial class GameData
{
    /// <summary>The bridge, when it is of the class of <see cref="Platform"/> (Android or iOS); otherwise none.</summary>
    internal static PhoneInterface? PlatformBridge => Platform switch
    {
        GameConfig.ANDROID => GameInterface as AndroidInterface,
        GameConfig.IPHONE => GameInterface as IphoneInterface,
        _ => null,
    };

    public static void ShowAd()
    {
        if (IsDebug)
        {
            Log("ShowAd");
        }

        PlatformBridge?.ShowAd();
    }

    public static void HideAd()
    {
        if (IsDebug)
        {
            Log("HideAd");
        }

        PlatformBridge?.HideAd();
    }

    /// <summary>An interstitial advert: every time on Android; on iOS only in <see cref="InterAd_rate"/> of 10 calls.</summary>
    public static void ShowInterstitial()
    {
        if (IsDebug)
        {
            Log("ShowInterstitial");
        }

        if (Platform == GameConfig.ANDROID)
        {
            (GameInterface as AndroidInterface)?.ShowInterstitial();
        }
        else if (Platform == GameConfig.IPHONE)
        {
            if (publicMethods.Random.Int(0, 10) < InterAd_rate)
            {
                (GameInterface as IphoneInterface)?.ShowInterstitial();
            }
        }
    }

    public static void ShowLeaderBoard()
    {
        PlatformBridge?.ShowLeaderBoard();
    }

    public static void ShowMoreGame()
    {
        PlatformBridge?.ShowMoreGame();
    }

    public static void TostMessage(string Msg)
    {
        // The iOS bridge has no toast of its own: the base's, which shows nothing.
        PlatformBridge?.TostMessage(Msg);
    }

    public static void ShowWindows(string title, string content)
    {
        PlatformBridge?.ShowWindows(title, content);
    }
}
