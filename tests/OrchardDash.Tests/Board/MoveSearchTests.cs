using OrchardDash.Engine;
using static OrchardDash.TestSupport.GameRig.Grids;

namespace OrchardDash.Tests.Board;

public sealed class MoveSearchTests : BoardTestBase
{
    [Theory]
    // Pair in row 5 with the same kind up and left of it.
    [InlineData("7:5,2 5,3 4,1", "4_1 5_1")]
    // Gap in row 0 filled from below.
    [InlineData("7:0,0 0,2 1,1", "1_1 0_1")]
    // At one horizontal pair: the row above first, then the same row, then the row below.
    [InlineData("7:3,2 3,3 2,1 2,4 4,1 4,4", "2_1 3_1")]
    [InlineData("7:3,2 3,3 2,4 3,5 4,1", "2_4 3_4")]
    [InlineData("7:3,2 3,3 3,5 4,1 4,4", "3_5 3_4")]
    [InlineData("7:3,2 3,3 4,1 4,4", "4_1 3_1")]
    [InlineData("7:3,2 3,3 4,4", "4_4 3_4")]
    // At one horizontal gap: from above before from below; a third beyond the gap moves the near end.
    [InlineData("7:3,1 3,3 2,2 4,2", "2_2 3_2")]
    [InlineData("7:3,1 3,3 3,4", "3_1 3_2")]
    // A gap with a third beyond it wins over the pair that third makes, whose own pattern looks
    // in the row above first.
    [InlineData("7:3,0 3,2 3,3 2,4", "3_0 3_1")]
    // A third two cells left of a pair, and a third left of a gap, are met first from the earlier
    // cell of the row; the hint moves the far piece into the space.
    [InlineData("7:3,2 3,3 3,0", "3_0 3_1")]
    [InlineData("7:3,1 3,2 3,4", "3_4 3_3")]
    // Vertical only: at one vertical pair the row above before the row below, the same column below last.
    [InlineData("7:3,2 4,2 2,1 5,1", "2_1 2_2")]
    [InlineData("7:3,2 4,2 5,3 6,2", "5_3 5_2")]
    [InlineData("7:3,2 4,2 6,2", "6_2 5_2")]
    [InlineData("7:0,0 1,0 3,0", "3_0 2_0")]
    // A third two rows above a vertical pair, and a third above a vertical gap, are met first
    // from the higher cell of the column.
    [InlineData("7:4,2 5,2 2,2", "2_2 3_2")]
    [InlineData("7:1,2 2,2 4,2", "4_2 3_2")]
    // Vertical gaps.
    [InlineData("7:3,2 5,2 4,3", "4_3 4_2")]
    [InlineData("7:2,2 4,2 5,2", "2_2 3_2")]
    // A horizontal move in the last row wins over a vertical one in the first column.
    [InlineData("7:0,0 1,0 3,0 7,3 7,4 6,2", "6_2 7_2")]
    public void findRoad_returns_the_first_pattern_in_scan_order(string overlay, string expected)
    {
        var grid = Overlay(overlay);
        var map = new Map { mapArray = grid };
        Assert.False(HasLine(grid));

        Assert.True(map.findRoad());

        Assert.Equal(Keys(expected), map.hintArray);
        AssertHintMovesAPieceIntoALine(grid, map.hintArray!);
    }

    [Fact]
    public void findRoad_finds_a_lone_vertical_move_at_the_last_cell_of_the_scan()
    {
        var grid = Parse(LastMove);
        var map = new Map { mapArray = grid };
        Assert.False(HasLine(grid));
        Assert.Equal([(5, 4, 5, 5)], Moves(grid));

        Assert.True(map.findRoad());

        Assert.Equal(["5_4", "5_5"], map.hintArray);
    }

    [Theory]
    // Blocks full of pairs, none of which can grow.
    [InlineData("")]
    // Cells across the edge of the grid never match: a pair at the right edge and a kind at the
    // start of a later row, or a pair at the left edge and a kind at the end of an earlier row.
    [InlineData("7:0,4 0,5 1,1")]
    [InlineData("7:0,4 0,5 2,0")]
    [InlineData("7:0,3 0,5 1,0")]
    [InlineData("7:2,0 2,1 0,5")]
    [InlineData("7:6,5 7,5 5,0")]
    public void findRoad_without_a_move_returns_false_and_keeps_the_previous_pair(string overlay)
    {
        var grid = overlay.Length == 0 ? Parse(NoMoveBlocks) : Overlay(overlay);
        Assert.False(HasLine(grid));
        Assert.Empty(Moves(grid));
        var map = new Map { mapArray = grid };
        map.addHintArray(1, 4, 1, 5);
        var previous = map.hintArray;

        Assert.False(map.findRoad());

        Assert.Same(previous, map.hintArray);
        Assert.Equal(["4_1", "5_1"], map.hintArray);
        Assert.False(new Map { mapArray = grid }.findRoad());
    }

    [Fact]
    public void findRoad_finds_a_move_exactly_when_some_swap_makes_a_line()
    {
        var withMove = 0;
        var withoutMove = 0;
        // Beyond ten kinds, boards without a move become common.
        Map.MAX_PIC = 18;
        for (var kinds = 4; kinds <= 18; kinds++)
        {
            for (var i = 0; i < 100; i++)
            {
                Seed((kinds * 1000) + i);
                Map.picCounts = kinds;
                var map = new Map();
                map.getArray();
                var grid = Copy(map.mapArray);
                var moves = Moves(grid);

                var found = map.findRoad();

                Assert.Equal(moves.Count > 0, found);
                Assert.Equal(grid, map.mapArray);
                if (!found)
                {
                    withoutMove++;
                    Assert.Null(map.hintArray);
                    continue;
                }

                withMove++;
                Assert.Equal(2, map.hintArray!.Count);
                var (r1, c1) = Map.ParseCellKey(map.hintArray[0]);
                var (r2, c2) = Map.ParseCellKey(map.hintArray[1]);
                Assert.Equal(1, Math.Abs(r1 - r2) + Math.Abs(c1 - c2));
                Assert.InRange(r1, 0, Map.ROWS - 1);
                Assert.InRange(c1, 0, Map.COLS - 1);
                Assert.InRange(r2, 0, Map.ROWS - 1);
                Assert.InRange(c2, 0, Map.COLS - 1);
                Assert.True(SwapMakesLine(grid, r1, c1, r2, c2));
                AssertHintMovesAPieceIntoALine(grid, map.hintArray);
            }
        }

        // Both answers came up often enough for the comparison to mean something.
        Assert.True(withMove > 100, $"{withMove} boards with a move");
        Assert.True(withoutMove > 50, $"{withoutMove} boards without a move");
    }

    /// <summary>
    /// The hint names the piece to move first: moved into the second cell, that very piece stands
    /// in a line of its kind there. Any swap that makes some line is not enough.
    /// </summary>
    private static void AssertHintMovesAPieceIntoALine(List<List<int>> grid, List<string> hint)
    {
        var (r1, c1) = Map.ParseCellKey(hint[0]);
        var (r2, c2) = Map.ParseCellKey(hint[1]);
        Assert.Equal(1, Math.Abs(r1 - r2) + Math.Abs(c1 - c2));
        var after = Copy(grid);
        (after[r1][c1], after[r2][c2]) = (after[r2][c2], after[r1][c1]);
        Assert.Contains((r2, c2), LineCells(after));
    }

    [Fact]
    public void addHintArray_takes_columns_first_and_makes_a_new_list()
    {
        var map = new Map();
        map.addHintArray(1, 4, 1, 5);
        var first = map.hintArray;

        map.addHintArray(5, 0, 4, 0);

        Assert.Equal(["4_1", "5_1"], first);
        Assert.Equal(["0_5", "0_4"], map.hintArray);
    }
}
