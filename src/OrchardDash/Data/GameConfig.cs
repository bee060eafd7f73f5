namespace OrchardDash;

/// <summary>The game's fixed constants: platform codes, the page size in world units, the sound clip numbers, and the gem count.</summary>
public static class GameConfig
{
    public const int IPHONE = 1;
    public const int ANDROID = 2;

    public static readonly float Game_Width = 4.8f;
    public static readonly float Game_Height = 8.0f;

    public const int HighScoreClip = 1;
    public const int BubbleClip = 2;
    public const int BeginClip = 3;
    public const int GameOverClip = 4;
    public const int ClearClip = 5;
    public const int ChangeClip = 6;
    public const int RefrushClip = 11;
    public const int HintClip = 12;

    static GameConfig() => Reset();

    /// <summary>The player's gem count.</summary>
    public static int GemsNum;

    /// <summary>The best score or the gems changed in a way the server must hear about.</summary>
    public static bool GemChange;

    /// <summary>No gems and nothing to report, as a new process starts; the only copy of it.</summary>
    internal static void Reset()
    {
        GemsNum = 0;
        GemChange = false;
    }
}
