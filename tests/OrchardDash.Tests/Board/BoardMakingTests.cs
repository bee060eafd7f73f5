/*
 * Checks how Map fills a board with getArray and rearranges one with cutCard, mostly by running
 * them under many seeds and testing rules that hold for any outcome: full rows, allowed kinds,
 * unchanged piece counts and no line left. Seed comes before the call under test, so a failing
 * board can be made again. getArray puts a new grid in mapArray, while cutCard works inside the
 * lists it finds there. After either call, cancelArray must agree with the grid: it is empty
 * exactly when no line remains.
 */
using OrchardDash.Engine;
using static OrchardDash.TestSupport.GameRig.Grids;

namespace OrchardDash.Tests.Board;

public sealed class BoardMakingTests : BoardTestBase
{
    [Theory]
    [InlineData(0, 6)]
    [InlineData(7, 7)]
    [InlineData(12, 12)]
    public void init_sets_the_kinds_in_play(int num, int expected)
    {
        // A count of 0 becomes six kinds, while 12 is stored as it is; it is getArray that later
        // lowers it to the ten that exist.
        new Map().init(num);

        Assert.Equal(expected, Map.picCounts);
    }

    [Theory]
    // Three kinds rarely come out line-free by chance, so most of these boards are built cell by cell.
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(10)]
    // Two kinds: no random grid is ever line-free, the search always builds it.
    [InlineData(2)]
    public void getArray_makes_a_full_grid_without_a_line_from_the_kinds_in_play(int kinds)
    {
        var map = new Map();
        map.init(kinds);
        for (var seed = 1; seed <= 40; seed++)
        {
            Seed(seed);
            // Kept to show that getArray swaps in a new outer list instead of refilling the one a
            // caller may still hold.
            var before = map.mapArray;

            map.getArray();

            var grid = map.mapArray;
            Assert.NotSame(before, grid);
            Assert.Equal(Map.ROWS, grid.Count);
            Assert.All(grid, row => Assert.Equal(Map.COLS, row.Count));
            Assert.All(grid.SelectMany(row => row), kind => Assert.InRange(kind, 1, kinds));
            Assert.False(HasLine(grid));
            Assert.NotNull(map.cancelArray);
            Assert.Empty(map.cancelArray);
        }
    }

    [Fact]
    public void getArray_lowers_the_kinds_to_those_that_exist_and_uses_all_of_them()
    {
        var map = new Map();
        map.init(12);
        // One grid may miss a kind by chance, so the kinds are pooled over ten seeds. Comparing
        // the pool with 1 to 10 also rules out a kind above ten.
        var seen = new HashSet<int>();
        for (var seed = 1; seed <= 10; seed++)
        {
            Seed(seed);
            map.getArray();
            seen.UnionWith(map.mapArray.SelectMany(row => row));
        }

        Assert.Equal(10, Map.picCounts);
        Assert.Equal(Enumerable.Range(1, 10), seen.Order());
    }

    [Fact]
    public void getArray_draws_from_the_injected_random_source()
    {
        var map = new Map();
        Seed(77);
        map.getArray();
        var first = Copy(map.mapArray);

        Seed(77);
        map.getArray();
        var again = Copy(map.mapArray);
        // A different seed must give a different grid; without this, a getArray that ignored the
        // random source and returned a constant board would pass.
        Seed(78);
        map.getArray();

        Assert.Equal(first, again);
        Assert.NotEqual(first, map.mapArray);
    }

    [Fact]
    public void getArray_with_a_single_kind_returns_the_only_grid_there_is()
    {
        var map = new Map();
        map.init(1);
        Seed(5);

        map.getArray();

        Assert.All(map.mapArray.SelectMany(row => row), kind => Assert.Equal(1, kind));
        // With one kind each cell belongs to a line, so the whole board is listed for cancelling:
        // 48 cells at eight rows of six.
        Assert.Equal(Map.ROWS * Map.COLS, map.cancelArray!.Count);
    }

    public static TheoryData<string> ShuffleBoards => new()
    {
        // A board as getArray leaves it is reshuffled too.
        "",
        // Lines of two kinds and a crossing.
        "7:4,0 4,1 4,2 2,1 3,1; 8:0,3 0,4 0,5 0,2",
        "7:7,0 7,1 7,2 7,3 7,4 7,5 6,0 5,0",
    };

    [Theory]
    [MemberData(nameof(ShuffleBoards))]
    public void cutCard_keeps_the_pieces_and_the_lists_and_leaves_no_line(string overlay)
    {
        for (var seed = 1; seed <= 20; seed++)
        {
            Seed(seed);
            var map = new Map();
            if (overlay.Length == 0)
            {
                map.getArray();
            }
            else
            {
                map.mapArray = Overlay(overlay);
            }

            var grid = map.mapArray;
            // A shallow copy: it holds the same row lists as the grid and so follows changes made
            // inside them. The later comparison fails if cutCard puts in rows with other contents
            // or reorders the row lists.
            var rows = grid.ToList();
            var counts = Counts(grid);

            map.cutCard();

            Assert.Same(grid, map.mapArray);
            Assert.Equal(rows, map.mapArray);
            Assert.All(rows, row => Assert.Equal(Map.COLS, row.Count));
            Assert.Equal(counts, Counts(grid));
            Assert.False(HasLine(grid));
            Assert.Empty(map.cancelArray!);
        }
    }

    [Fact]
    public void cutCard_draws_from_the_injected_random_source()
    {
        var start = Overlay("7:4,0 4,1 4,2 2,1 3,1");
        // Each map gets a copy of its own because cutCard rearranges in place. With a shared grid
        // the second shuffle would begin from the first one's result, and the final comparison
        // with the start would mean nothing.
        var a = new Map { mapArray = Copy(start) };
        var b = new Map { mapArray = Copy(start) };

        Seed(9);
        a.cutCard();
        Seed(9);
        b.cutCard();

        Assert.Equal(a.mapArray, b.mapArray);
        Assert.NotEqual(start, a.mapArray);
    }

    /// <summary>
    /// The limit follows from the rows: six cells take at most four of one kind without three in a
    /// row, as in 1 1 2 1 1 2, so eight rows take 32. With 33, some row must hold five, and a
    /// single other piece cannot break those up.
    /// </summary>
    [Theory]
    // Arrangements without a line exist, but random shuffles practically never find one.
    [InlineData("24 24", true)]
    [InlineData("16 16 16", true)]
    [InlineData("30 9 9", true)]
    // The most one kind can hold: four in each row of six.
    [InlineData("32 16", true)]
    // No arrangement without a line exists: the reshuffle still returns, pieces unchanged.
    [InlineData("48", false)]
    [InlineData("47 1", false)]
    [InlineData("33 15", false)]
    [InlineData("40 4 4", false)]
    public void cutCard_ends_on_pieces_that_cannot_be_shuffled_apart(string kindCounts, bool lineFree)
    {
        var grid = GridOf(kindCounts.Split(' ').Select(int.Parse).ToArray());
        var counts = Counts(grid);
        var map = new Map { mapArray = grid };
        Seed(3);

        map.cutCard();

        Assert.Equal(counts, Counts(grid));
        Assert.Equal(!lineFree, HasLine(grid));
        Assert.Equal(!lineFree, map.cancelArray!.Count > 0);
    }

    [Fact]
    public void A_hard_but_possible_reshuffle_succeeds_for_any_random_source()
    {
        // 32 pieces of kind 1 fit only with exactly four in each of the eight rows. The grid is
        // reused, so each seed after the first reshuffles the previous result.
        var grid = GridOf([32, 16]);
        var map = new Map { mapArray = grid };
        for (var seed = 1; seed <= 10; seed++)
        {
            Seed(seed);

            map.cutCard();

            Assert.False(HasLine(grid));
            Assert.Equal(32, Counts(grid)[1]);
        }
    }

    [Theory]
    // Seven rows of ten with three kinds: a line-free arrangement exists, but for many random
    // orders the search runs out of placements before it meets one.
    [InlineData("40 16 14")]
    [InlineData("43 14 13")]
    public void A_reshuffle_whose_search_runs_out_keeps_a_full_grid_of_the_same_pieces(string kindCounts)
    {
        // The size must be set before GridOf, which cuts its rows by COLS and checks the total: 40
        // + 16 + 14 and 43 + 14 + 13 both make 70.
        Map.ROWS = 7;
        Map.COLS = 10;
        var gaveUp = 0;
        for (var seed = 1; seed <= 8; seed++)
        {
            var grid = GridOf(kindCounts.Split(' ').Select(int.Parse).ToArray());
            var counts = Counts(grid);
            var map = new Map { mapArray = grid };
            Seed(seed);

            map.cutCard();

            Assert.Same(grid, map.mapArray);
            Assert.Equal(Map.ROWS, grid.Count);
            Assert.All(grid, row => Assert.Equal(Map.COLS, row.Count));
            Assert.Equal(counts, Counts(grid));
            // Either outcome is accepted for a single seed, but cancelArray must report the lines
            // that a search without success leaves behind.
            var line = HasLine(grid);
            Assert.Equal(line, map.cancelArray!.Count > 0);
            if (line)
            {
                gaveUp++;
            }
        }

        // Some of these searches did give up: the case reaches the end of the search's budget.
        Assert.True(gaveUp > 0, "every search found an arrangement; the case no longer reaches the budget");
    }

    /// <summary>
    /// Lays the kinds out in order, numbered from 1, so the board starts full of lines. For 32 and
    /// 16 on rows of six, the first five rows are all 1, the sixth is 1 1 2 2 2 2 and the last two
    /// are all 2.
    /// </summary>
    private static List<List<int>> GridOf(int[] kindCounts)
    {
        var cells = new List<int>();
        for (var k = 0; k < kindCounts.Length; k++)
        {
            cells.AddRange(Enumerable.Repeat(k + 1, kindCounts[k]));
        }

        // Chunk would quietly make a short last row or a wrong number of rows, so counts that do
        // not fill the board stop the test here.
        Assert.Equal(Map.ROWS * Map.COLS, cells.Count);
        return cells.Chunk(Map.COLS).Select(row => row.ToList()).ToList();
    }
}
