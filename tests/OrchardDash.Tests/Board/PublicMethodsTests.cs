/*
 * Checks the static helpers for grid access, shuffling, random draws and coarse time. Grid access
 * is tried on a grid local to the test, while the shuffle, the draws and GetTimes depend on the
 * process-wide Random and LocalClock. Those tests therefore set a seeded source or a fixed clock
 * first, and BoardTestBase puts the former ones back afterwards.
 */
using OrchardDash.Engine;
using static OrchardDash.TestSupport.GameRig.Grids;

namespace OrchardDash.Tests.Board;

public sealed class PublicMethodsTests : BoardTestBase
{
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(8, 0)]
    [InlineData(0, 6)]
    // Beyond the length of a short row.
    [InlineData(1, 2)]
    public void Checked_access_outside_the_grid_gives_the_default_and_writes_nothing(int row, int col)
    {
        var grid = Overlay("");
        // Row 1 keeps two of its six cells, so column 2 is within the board's width but past this
        // row's end; the check has to use the length of the row itself.
        grid[1].RemoveRange(2, 4);
        var before = Copy(grid);

        Assert.Equal(-9, publicMethods.Get2AryInt(grid, row, col, true, -9));
        publicMethods.Set2AryInt(grid, row, col, 42, true);

        Assert.Equal(before, grid);
    }

    /// <summary>
    /// The unchecked case stays inside the grid, where both modes must agree.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(7, 5, true)]
    [InlineData(3, 4, false)]
    public void Access_inside_the_grid_reads_and_writes_the_cell(int row, int col, bool check)
    {
        var grid = Overlay("");

        Assert.Equal(Plain(row, col), publicMethods.Get2AryInt(grid, row, col, check, -9));
        publicMethods.Set2AryInt(grid, row, col, 42, check);

        Assert.Equal(42, grid[row][col]);
        Assert.Equal(42, publicMethods.Get2AryInt(grid, row, col, check, -9));
    }

    [Fact]
    public void RandomArray_returns_a_permutation_and_empties_its_input()
    {
        publicMethods.Random = new GameRandom(11);
        var input = Enumerable.Range(0, 48).ToList();

        var result = publicMethods.RandomArray(input);

        // The shuffle uses up the list it is given, so a caller that still needs the list must
        // pass a copy.
        Assert.Empty(input);
        Assert.Equal(Enumerable.Range(0, 48), result.Order());
        // The unchanged order is a valid permutation too; this holds because the seed is fixed.
        Assert.NotEqual(Enumerable.Range(0, 48), result);
        Assert.Empty(publicMethods.RandomArray(new List<int>()));
    }

    [Fact]
    public void RandomArray_makes_every_order_equally_likely()
    {
        publicMethods.Random = new GameRandom(12);
        var tally = new Dictionary<string, int>();
        for (var i = 0; i < 6000; i++)
        {
            var order = string.Concat(publicMethods.RandomArray(new List<char> { 'a', 'b', 'c' }));
            tally[order] = tally.GetValueOrDefault(order) + 1;
        }

        // Six orders, about 1000 each; a standard deviation is about 29.
        Assert.Equal(6, tally.Count);
        // The margin of 120 is about four standard deviations, and the fixed seed makes the result
        // repeatable.
        Assert.All(tally.Values, n => Assert.InRange(n, 880, 1120));
    }

    [Fact]
    public void getRandom_covers_its_range_without_the_upper_bound()
    {
        publicMethods.Random = new GameRandom(13);
        var seen = new HashSet<int>();
        for (var i = 0; i < 500; i++)
        {
            seen.Add(publicMethods.getRandom(3, 7));
        }

        Assert.Equal([3, 4, 5, 6], seen.Order());
    }

    /// <summary>
    /// Month and day count from one and the year adds nothing: 1 January at midnight is 2,592,000 +
    /// 86,400 = 2,678,400. By the same sum, 31 January and 1 February both come to 61 days, so the
    /// value does not always grow with the date.
    /// </summary>
    [Theory]
    [InlineData(3, 12, 10, 20, 30, 8850030)]
    [InlineData(1, 1, 0, 0, 0, 2678400)]
    [InlineData(12, 31, 23, 59, 59, 33868799)]
    public void GetTimes_counts_seconds_with_months_of_thirty_days(int month, int day, int hour, int minute, int second, int expected)
    {
        publicMethods.LocalClock = new FixedLocalClock(new DateTime(2026, month, day, hour, minute, second, DateTimeKind.Local));

        Assert.Equal(expected, publicMethods.GetTimes());
    }
}
