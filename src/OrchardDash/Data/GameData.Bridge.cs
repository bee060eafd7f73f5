namespace OrchardDash;

/// <summary>
/// The forwarders through which the game reaches the native bridge: each tests
/// <see cref="Platform"/> and calls the operation of the matching bridge class. A bridge that is
/// missing, or not of the platform's class, gets no call.
/// </summary>
public static partial class GameData
{
    public static void ShowAd()
    {
        if (IsDebug)
        {
            Log("ShowAd");
        }

        if (Platform == GameConfig.ANDROID)
        {
            (GameInterface as AndroidInterface)?.ShowAd();
        }
        else if (Platform == GameConfig.IPHONE)
        {
            (GameInterface as IphoneInterface)?.ShowAd();
        }
    }

    public static void HideAd()
    {
        if (IsDebug)
        {
            Log("HideAd");
        }

        if (Platform == GameConfig.ANDROID)
        {
            (GameInterface as AndroidInterface)?.HideAd();
        }
        else if (Platform == GameConfig.IPHONE)
        {
            (GameInterface as IphoneInterface)?.HideAd();
        }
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
        if (Platform == GameConfig.ANDROID)
        {
            (GameInterface as AndroidInterface)?.ShowLeaderBoard();
        }
        else if (Platform == GameConfig.IPHONE)
        {
            (GameInterface as IphoneInterface)?.ShowLeaderBoard();
        }
    }

    public static void ShowMoreGame()
    {
        if (Platform == GameConfig.ANDROID)
        {
            (GameInterface as AndroidInterface)?.ShowMoreGame();
        }
        else if (Platform == GameConfig.IPHONE)
        {
            (GameInterface as IphoneInterface)?.ShowMoreGame();
        }
    }

    public static void TostMessage(string Msg)
    {
        if (Platform == GameConfig.ANDROID)
        {
            (GameInterface as AndroidInterface)?.TostMessage(Msg);
        }
        else if (Platform == GameConfig.IPHONE)
        {
            // The iOS bridge has no toast of its own: the base's, which shows nothing.
            (GameInterface as IphoneInterface)?.TostMessage(Msg);
        }
    }

    public static void ShowWindows(string title, string content)
    {
        if (Platform == GameConfig.ANDROID)
        {
            (GameInterface as AndroidInterface)?.ShowWindows(title, content);
        }
        else if (Platform == GameConfig.IPHONE)
        {
            (GameInterface as IphoneInterface)?.ShowWindows(title, content);
        }
    }
}
