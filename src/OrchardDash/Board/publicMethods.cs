using System.Diagnostics.CodeAnalysis;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// Small static helpers shared by the board and the prompts: grid access, a list shuffle, a random
/// range and the coarse local clock.
/// </summary>
/// <remarks>
/// The random source and the local clock are injected so that a run can be replayed and a test can
/// fix the date; the game binds both to its world at start-up.
/// </remarks>
public static class publicMethods
{
    private static GameRandom s_random;
    private static ILocalClock s_localClock;

    static publicMethods() => Reset();

    /// <summary>
    /// A fresh random source from entropy and the machine's clock, as a new process starts with;
    /// the scene build then binds both to its world.
    /// </summary>
    [MemberNotNull(nameof(s_random), nameof(s_localClock))]
    internal static void Reset()
    {
        s_random = GameRandom.FromEntropy();
        s_localClock = new SystemLocalClock();
    }

    /// <summary>The random source of the board rules; read at the moment of each draw.</summary>
    public static GameRandom Random
    {
        get => s_random;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            s_random = value;
        }
    }

    /// <summary>The local date and time that <see cref="GetTimes"/> reads.</summary>
    public static ILocalClock LocalClock
    {
        get => s_localClock;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            s_localClock = value;
        }
    }

    /// <summary>
    /// The value of cell (rowIndex, colIndex). With <paramref name="check"/> set, a cell outside the
    /// grid (or beyond the length of its row) gives <paramref name="def"/>; without it the caller
    /// guarantees the bounds.
    /// </summary>
    public static int Get2AryInt(List<List<int>> tmpAry, int rowIndex, int colIndex, bool check, int def)
    {
        if (check && !InGrid(tmpAry, rowIndex, colIndex))
        {
            return def;
        }

        return tmpAry[rowIndex][colIndex];
    }

    /// <summary>
    /// Writes <paramref name="Value"/> into cell (rowIndex, colIndex). With <paramref name="check"/>
    /// set, a cell outside the grid is left alone.
    /// </summary>
    public static void Set2AryInt(List<List<int>> tmpAry, int rowIndex, int colIndex, int Value, bool check)
    {
        if (check && !InGrid(tmpAry, rowIndex, colIndex))
        {
            return;
        }

        tmpAry[rowIndex][colIndex] = Value;
    }

    /// <summary>
    /// A new list with the items of <paramref name="TmpAry"/> in uniformly random order. Items are
    /// drawn one at a time from what remains, so <paramref name="TmpAry"/> is left empty.
    /// </summary>
    public static List<T> RandomArray<T>(List<T> TmpAry)
    {
        var count = TmpAry.Count;
        var result = new List<T>(count);
        for (var i = 0; i < count; i++)
        {
            var index = s_random.Int(0, TmpAry.Count);
            result.Add(TmpAry[index]);
            TmpAry.RemoveAt(index);
        }

        return result;
    }

    /// <summary>A uniform random integer from <paramref name="min"/> to <paramref name="max"/> − 1.</summary>
    public static int getRandom(int min, int max) => s_random.Int(min, max);

    /// <summary>
    /// The coarse clock: seconds counted from the month, the day of the month and the time of day
    /// of the local clock, with months of 30 days and no year. Only differences within a year mean
    /// anything; it spaces prompts and the daily sign-in.
    /// </summary>
    public static int GetTimes()
    {
        var now = s_localClock.Now;
        return now.Second + (now.Minute * 60) + (now.Hour * 3600) + (now.Day * 86400) + (now.Month * 2592000);
    }

    private static bool InGrid(List<List<int>> tmpAry, int rowIndex, int colIndex) =>
        rowIndex >= 0 && rowIndex < tmpAry.Count && colIndex >= 0 && colIndex < tmpAry[rowIndex].Count;
}
