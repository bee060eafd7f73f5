using System.Diagnostics.CodeAnalysis;

namespace OrchardDash;

/// <summary>The static game state that the board, the pieces and the level flow share.</summary>
public static class StaticData
{
    static StaticData() => Reset();

    public static int maxLevel;

    /// <summary>Side of a board cell in design pixels.</summary>
    public static int gridSize;

    public static int currentLevel;

    public static List<object>? popPosArr;

    /// <summary>Play is paused or over; set by the level clock.</summary>
    public static bool isGamePause;

    /// <summary>The level clock is running; set by the level clock.</summary>
    public static bool isGameStart;

    /// <summary>Design x of the centre of column 0.</summary>
    public static int map_offX;

    /// <summary>Design y of the centre of row 0.</summary>
    public static int map_offY;

    /// <summary>The values a new process starts with (a new game world, a test); the only copy of them.</summary>
    internal static void Reset()
    {
        maxLevel = 1000000;
        gridSize = 74;
        currentLevel = 1;
        popPosArr = null;
        isGamePause = false;
        isGameStart = false;
        map_offX = 55;
        map_offY = 144;
    }
}

/// <summary>The settings of the level in play, overwritten at each level start.</summary>
public class stageVO
{
    /// <summary>The level's band, 1 to 5; the number of fruit kinds in play is state + 5.</summary>
    public int state = 1;

    /// <summary>The level's time in seconds.</summary>
    public int time = 120;

    /// <summary>Hints left in this level.</summary>
    public int search = 1;

    /// <summary>Reshuffles left in this level.</summary>
    public int refush = 1;

    /// <summary>How many pieces of each kind in play must be cleared.</summary>
    public int clearCount;
}

/// <summary>The level table: every level's band, time, helps and target.</summary>
public static class LevelData
{
    public const int EASY = 0;
    public const int MEDIUM = 1;
    public const int HARD = 2;
    public const int CLASSIC = 0;
    public const int SURVIVAL = 1;

    static LevelData() => Reset();

    public static int gameDiffculty;
    public static int gameMode;

    /// <summary>The settings of the level in play.</summary>
    public static stageVO stageObj;

    /// <summary>The values a new process starts with; the only copy of them.</summary>
    [MemberNotNull(nameof(stageObj))]
    internal static void Reset()
    {
        gameDiffculty = EASY;
        gameMode = CLASSIC;
        stageObj = new stageVO();
    }

    /// <summary>Fills <see cref="stageObj"/> for a level (0 counts as 1) and returns it.</summary>
    public static stageVO missionObject(int level)
    {
        if (level == 0)
        {
            level = 1;
        }

        var o = stageObj;
        (o.state, o.time, o.search, o.refush) = level switch
        {
            <= 5 => (1, 120, 1, 1),
            <= 15 => (2, 150, 1, 1),
            <= 25 => (3, 180, 2, 1),
            <= 40 => (4, 200, 2, 2),
            _ => (5, 300, 4, 3),
        };

        var rest = level % 30;
        var count = rest == 0 ? 90 : 3 * rest;
        o.clearCount = Math.Min(count, 99);
        return o;
    }
}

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
