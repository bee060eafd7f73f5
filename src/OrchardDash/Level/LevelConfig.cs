namespace OrchardDash;

/// <summary>Level-configuration values; only <see cref="unlock_level"/> is read.</summary>
public static class LevelConfig
{
    static LevelConfig() => Reset();

    public static int curentPageMaxIndex;
    public static int min_level;
    public static int total_level;
    public static int unlock_level;
    public static int before_level;
    public static int current_level;
    public static int map_num;

    /// <summary>The values a new process starts with; the only copy of them.</summary>
    internal static void Reset()
    {
        curentPageMaxIndex = 1;
        min_level = 0;
        total_level = 0;
        unlock_level = 1000;
        before_level = -1;
        current_level = -1;
        map_num = 1;
    }
}
