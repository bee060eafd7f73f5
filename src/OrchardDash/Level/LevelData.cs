using System.Diagnostics.CodeAnalysis;

namespace OrchardDash;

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
