namespace OrchardDash;

/// <summary>The game data's two server operations: the start-up request and the upload of what is pending.</summary>
public static partial class GameData
{
    /// <summary>
    /// The start-up service request: a device the server has not acknowledged asks for its saved
    /// data (and then does not fetch the configuration in this start); on Android the native layer
    /// is also asked for the network state.
    /// </summary>
    public static void RequestSavedData()
    {
        if (activate_bool == 0)
        {
            if (Platform is GameConfig.ANDROID or GameConfig.IPHONE)
            {
                GameInterface?.RequestGameData();
            }

            needUpdateOnline = false;
        }

        if (Platform == GameConfig.ANDROID)
        {
            (GameInterface as AndroidInterface)?.GetNetWorkState();
        }
    }

    /// <summary>
    /// Uploads the best score and the gem count. The flags that made the upload due are cleared
    /// first: a failed upload waits for the next new best score or leaderboard report.
    /// </summary>
    public static void SaveDataToServer()
    {
        CanSubmitToServer[scoreMode_Index] = false;
        GameConfig.GemChange = false;
        GameInterface?.SaveLeveStarAndScore(getHighScore(scoreMode_Index), "1", "1");
    }

    /// <summary>True when a new best score or gem count waits to be uploaded.</summary>
    public static bool UploadPending =>
        GameConfig.GemChange
        || (CanSubmitToServer is { } flags && levelMode_Index >= 0 && levelMode_Index < flags.Count && flags[levelMode_Index]);
}
