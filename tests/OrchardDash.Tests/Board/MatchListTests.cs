/*
 * Checks how the board lists the cells of finished lines and how cells are named by key.
 * findCancel searches mapArray, leaves the keys in cancelArray and answers whether there was a
 * line. Small drawn boards pin down the order of that list, and a comparison with LineCells on
 * random boards pins down its content. distinctArray is also called alone, and its rule of keeping
 * the last occurrence is the one seen in the expected order of crossing lines.
 */
using OrchardDash.Engine;
using static OrchardDash.TestSupport.GameRig.Grids;

namespace OrchardDash.Tests.Board;

public sealed class MatchListTests : BoardTestBase
{
    /// <summary>
    /// An overlay reads as kind:row,column cells, with kinds parted by semicolons. In the first
    /// crossing case the row gives 4_0 4_1 4_2 and the column then gives 2_1 3_1 4_1; the earlier
    /// 4_1 goes, which leaves 4_0 4_2 2_1 3_1 4_1.
    /// </summary>
    [Theory]
    // A run ending at the last column is found once.
    [InlineData("7:7,3 7,4 7,5", "7_3 7_4 7_5")]
    // A run of four is found again from its second cell; the repeats go.
    [InlineData("7:2,1 2,2 2,3 2,4", "2_1 2_2 2_3 2_4")]
    [InlineData("7:1,3 2,3 3,3 4,3 5,3", "1_3 2_3 3_3 4_3 5_3")]
    [InlineData("7:0,0 0,1 0,2 0,3 0,4 0,5", "0_0 0_1 0_2 0_3 0_4 0_5")]
    [InlineData("7:0,5 1,5 2,5 3,5 4,5 5,5 6,5 7,5", "0_5 1_5 2_5 3_5 4_5 5_5 6_5 7_5")]
    // Two runs of different kinds side by side in one row.
    [InlineData("7:0,0 0,1 0,2; 8:0,3 0,4 0,5", "0_0 0_1 0_2 0_3 0_4 0_5")]
    // Crossing lines: the shared cell stands once, where it last occurred.
    [InlineData("7:4,0 4,1 4,2 2,1 3,1", "4_0 4_2 2_1 3_1 4_1")]
    [InlineData("7:3,1 3,2 3,3 2,2 4,2", "3_1 3_3 2_2 3_2 4_2")]
    [InlineData("7:7,0 7,1 7,2 7,3 4,0 5,0 6,0", "7_1 7_2 7_3 4_0 5_0 6_0 7_0")]
    // Horizontal lines come first even when the vertical one lies higher.
    [InlineData("7:0,0 1,0 2,0; 8:6,3 6,4 6,5", "6_3 6_4 6_5 0_0 1_0 2_0")]
    public void findCancel_lists_every_line_cell_once_in_scan_order(string overlay, string expected)
    {
        var map = new Map { mapArray = Overlay(overlay) };

        Assert.True(map.findCancel());
        Assert.Equal(Keys(expected), map.cancelArray);
    }

    [Fact]
    public void findCancel_without_a_line_leaves_a_fresh_empty_list()
    {
        var map = new Map { mapArray = Parse(NoMoveBlocks) };
        // A search without a line replaces the list of the search before it, so old keys cannot be
        // taken for new ones.
        var before = new List<string> { "stale" };
        map.cancelArray = before;

        Assert.False(map.findCancel());
        Assert.NotNull(map.cancelArray);
        Assert.Empty(map.cancelArray);
        Assert.NotSame(before, map.cancelArray);
    }

    [Fact]
    public void findCancel_agrees_with_brute_force_on_random_boards()
    {
        var random = new GameRandom(4242);
        var sawLine = false;
        for (var i = 0; i < 400; i++)
        {
            // The number of kinds goes round 3, 4 and 5; with fewer kinds, lines are likelier.
            var kinds = 3 + (i % 3);
            var grid = Enumerable.Range(0, Map.ROWS)
                .Select(_ => Enumerable.Range(0, Map.COLS).Select(_ => random.Int(1, kinds + 1)).ToList())
                .ToList();
            var map = new Map { mapArray = grid };

            var found = map.findCancel();

            var expected = LineCells(grid);
            sawLine |= found;
            Assert.Equal(expected.Count > 0, found);
            // The set built below would hide a repeated key, so the length of the raw list is
            // compared first.
            Assert.Equal(expected.Count, map.cancelArray!.Count);
            Assert.Equal(expected, map.cancelArray.Select(Map.ParseCellKey).ToHashSet());
        }

        // Without a single line in 400 boards, the loop would only have compared empty with empty.
        Assert.True(sawLine);
    }

    /// <summary>
    /// The list is changed in place. In "a b c d b c d" the first b, c and d go because each comes
    /// again later.
    /// </summary>
    [Theory]
    [InlineData("a b c d b c d", "a b c d")]
    [InlineData("x y x", "y x")]
    [InlineData("b a b a", "b a")]
    [InlineData("a a a", "a")]
    [InlineData("a", "a")]
    [InlineData("", "")]
    public void distinctArray_keeps_each_key_at_its_last_occurrence(string input, string expected)
    {
        var list = Keys(input).ToList();

        new Map().distinctArray(list);

        Assert.Equal(Keys(expected), list);
    }

    [Fact]
    public void distinctArray_compares_keys_by_text()
    {
        // Keys built at run time are different string objects with the same text.
        var list = new List<string> { "3_5", string.Concat("3", "_", 5.ToString()), "b_3_5" };

        new Map().distinctArray(list);

        Assert.Equal(["3_5", "b_3_5"], list);
    }

    /// <summary>
    /// Row 12, column 40 lies outside the board and still works: the keys are plain text, with no
    /// range check.
    /// </summary>
    [Theory]
    [InlineData(3, 5, "3_5", "b_3_5")]
    [InlineData(0, 0, "0_0", "b_0_0")]
    [InlineData(12, 40, "12_40", "b_12_40")]
    public void Keys_are_row_underscore_column_and_read_back(int row, int col, string cell, string piece)
    {
        Assert.Equal(cell, Map.CellKey(row, col));
        Assert.Equal(piece, Map.PieceKey(row, col));
        Assert.Equal((row, col), Map.ParseCellKey(cell));
    }
}
