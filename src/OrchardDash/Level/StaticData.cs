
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
