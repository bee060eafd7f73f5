/*
 * Drives the game board through simulated presses and drags and checks what a swap, a clear, a
 * fall and a refill do to the pieces, the score, the popups and the sounds. Tests put a known
 * board in place, make a move, and run the game's frames until the state of interest appears or a
 * time limit passes. Swipe makes a whole gesture, while Press, DragTo and Release let a test look
 * in between. The score turning positive marks the moment of a clear, before the pieces have
 * fallen. Settle then lets the turn finish, so that the final board can be checked.
 */
using OrchardDash.Engine;

namespace OrchardDash.Tests.Game;

/// <summary>Turns played as a player plays them: press on a piece, drag into the neighbour, release.</summary>
public sealed class BoardTurnTests
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so every case
    /// starts its own game.
    /// </summary>
    private readonly GameRig _game = GameRig.StartLevel(3);

    private MainPage Page => _game.Page;

    [Fact]
    public void The_game_page_opens_on_a_settled_level_one_board_in_play()
    {
        _game.Settle();
        _game.AssertSettledBoard();
        Assert.True(StaticData.isGameStart);
        Assert.Equal(6, Map.picCounts);
        Assert.False(Page.map!.findCancel());
        Assert.Equal(0, Page.ScoreNum!.crrrentScore);
        Assert.Equal(1, Page.searchNum!.crrrentScore);
        Assert.Equal(1, Page.refrushNum!.crrrentScore);
    }

    [Fact]
    public void A_swap_without_a_line_trades_the_pieces_and_brings_them_back()
    {
        _game.SetBoard(GameRig.Boards.Plain);
        var before = _game.Grid();
        // The piece objects are kept as well as the grid, to show later that the same two pieces
        // return and not just two of the same kinds.
        var left = _game.Piece(0, 0)!;
        var right = _game.Piece(0, 1)!;

        _game.Press(MainPage.CellX(0), MainPage.CellY(0));
        _game.DragTo(MainPage.CellX(1), MainPage.CellY(0), frames: 1);
        Assert.True(Page.changing);
        // The map array holds the swapped kinds at once, while the pieces themselves are still on
        // their way.
        Assert.Equal(2, Page.mapArray![0][0]);

        // Half way through the return the lock is still on: a new request is refused.
        _game.Host.RunUntil(() => _game.Piece(0, 0) == right, 2f);
        // This cell pair lies far from the swap in row 0, so only the lock on the whole board can
        // refuse it.
        _game.Swipe(7, 4, 0, 1);
        Assert.Equal(before[7], _game.Grid()[7]);

        _game.Release();
        _game.Settle();
        Assert.Equal(before, _game.Grid());
        Assert.Same(left, _game.Piece(0, 0));
        Assert.Same(right, _game.Piece(0, 1));
        Assert.Equal(0, Page.score);
        _game.AssertSettledBoard();
        // One clip for the swap, the refused request and the return together.
        Assert.Equal(1, _game.SoundsPlayed.Count(s => s == "ChangeClip"));

        // Once settled, the next request is taken.
        _game.Swipe(7, 4, 0, 1);
        Assert.True(Page.changing);
    }

    /// <summary>
    /// The values are the board, the cell pressed, the step to its neighbour, the pieces cleared
    /// and the points gained. The first two cases make the same swap from either end. In these
    /// cases three pieces give 10 points and each further one 20 more, so two lines of three
    /// cleared together give 70, not twice 10.
    /// </summary>
    [Theory]
    [InlineData("three", 2, 2, 1, 0, 3, 10)]
    [InlineData("three", 3, 2, -1, 0, 3, 10)]
    [InlineData("four", 2, 2, 1, 0, 4, 30)]
    [InlineData("L of five", 2, 2, 1, 0, 5, 50)]
    [InlineData("two lines", 3, 0, 0, 1, 6, 70)]
    public void A_swap_that_makes_lines_clears_them_with_one_gain_popup_sound_and_cut_halves(string board, int r, int c, int dr, int dc, int cleared, int gain)
    {
        // "two lines" is served by the default arm, so a case with a new board name needs an arm
        // of its own.
        _game.SetBoard(board switch
        {
            "three" => GameRig.Boards.LineOfThree,
            "four" => GameRig.Boards.LineOfFour,
            "L of five" => GameRig.Boards.LOfFive,
            _ => GameRig.Boards.TwoLines,
        });
        // Emptied so that the first two sounds checked below are the swap's and the clear's.
        _game.Host.Audio.Clear();

        _game.Swipe(r, c, dr, dc);
        Assert.True(_game.Host.RunUntil(() => Page.score > 0, 2f));

        Assert.Equal(gain, Page.score);
        var pop = Assert.Single(_game.World.FindAll<PopScore_style>());
        Assert.Equal(gain, pop.Txt!.crrrentScore);
        // Each cleared piece is cut in two: three pieces leave 6 halves, six leave 12.
        Assert.Equal(2 * cleared, _game.World.FindAll<fruitPiece>().Count);
        Assert.Equal("ChangeClip", _game.SoundsPlayed[0]);
        Assert.StartsWith("FruitClip", _game.SoundsPlayed[1]);

        _game.Settle();
        _game.AssertSettledBoard();
        // Refilled pieces are drawn at random and may form further lines while they fall, so the
        // final score can exceed the first gain.
        Assert.True(Page.score >= gain);
        Assert.True(_game.Host.RunUntil(() => Page.ScoreNum!.crrrentScore == Page.score, 5f), "the score display did not count up to the score");
    }

    [Fact]
    public void A_line_of_three_pops_its_points_at_the_middle_piece()
    {
        _game.SetBoard(GameRig.Boards.LineOfThree);
        _game.Swipe(2, 2, 1, 0);
        Assert.True(_game.Host.RunUntil(() => Page.score > 0, 2f));
        var pop = Assert.Single(_game.World.FindAll<PopScore_style>());
        // The swap completes a line in row 3 over columns 0 to 2, which puts its middle at column
        // 1.
        Assert.Equal(MainPage.CellX(1), pop.x, 3);
        Assert.Equal(MainPage.CellY(3), pop._y, 3);
    }

    [Fact]
    public void The_pieces_above_a_clear_fall_and_new_ones_drop_in_from_above_the_board()
    {
        _game.SetBoard(GameRig.Boards.LineOfThree);
        // This piece stands directly over the left end of the line that the swap completes in row
        // 3.
        var above = _game.Piece(2, 0)!;
        _game.Swipe(2, 2, 1, 0);
        Assert.True(_game.Host.RunUntil(() => Page.score > 0, 2f));

        // The piece of row 2 now belongs to row 3 and is on its way; a new piece waits above row 0.
        Assert.Same(above, _game.Piece(3, 0));
        Assert.Equal(3, above.rows);
        var newcomer = _game.Piece(0, 0)!;
        // Heights grow downwards, so a smaller y is higher up.
        Assert.True(newcomer.y < StaticData.map_offY);
        Assert.Equal(StaticData.map_offY - StaticData.gridSize, newcomer.y, 0);

        _game.Settle();
        _game.AssertSettledBoard();
    }

    [Fact]
    public void A_fall_that_makes_a_line_clears_it_in_turn_with_its_own_popup()
    {
        _game.SetBoard(GameRig.Boards.Cascade);
        _game.Swipe(3, 1, 0, -1);
        _game.Settle();

        // Popups outlive the settling of the board, so those of both clears can still be counted
        // here.
        var pops = _game.World.FindAll<PopScore_style>();
        Assert.True(pops.Count >= 2, "the cascade made no second clear");
        // Two clears bring at least 10 points each. The checks are lower bounds because random
        // refills may add more.
        Assert.True(Page.score >= 20);
        // The second clear is recognised by its place, the cell in row 5 and column 1, since the
        // order of the popups found is not relied on.
        Assert.Contains(pops, p => Math.Abs(p.x - MainPage.CellX(1)) < 0.01f && Math.Abs(p._y - MainPage.CellY(5)) < 0.01f);
        _game.AssertSettledBoard();
    }

    [Theory]
    // Up, also into the top row.
    [InlineData(3, 2, -1, 0)]
    [InlineData(1, 4, -1, 0)]
    // Down, also into the bottom row.
    [InlineData(3, 2, 1, 0)]
    [InlineData(6, 1, 1, 0)]
    // Left, also into the first column.
    [InlineData(3, 2, 0, -1)]
    [InlineData(4, 1, 0, -1)]
    // Right, also into the last column.
    [InlineData(3, 2, 0, 1)]
    [InlineData(4, 4, 0, 1)]
    public void A_drag_into_a_side_neighbour_swaps_the_two_pieces(int r, int c, int dr, int dc)
    {
        _game.SetBoard(GameRig.Boards.Plain);
        var piece = _game.Piece(r, c)!;
        var neighbour = _game.Piece(r + dr, c + dc)!;
        _game.Host.Audio.Clear();

        _game.Press(MainPage.CellX(c), MainPage.CellY(r));
        _game.DragTo(MainPage.CellX(c + dc), MainPage.CellY(r + dr), frames: 2);

        Assert.True(Page.changing);
        // Despite the names, nowClickArr holds the cell pressed first and lastClickArr the
        // neighbour dragged into.
        Assert.Equal([r, c], Page.nowClickArr);
        Assert.Equal([r + dr, c + dc], Page.lastClickArr);
        // The kinds have already changed places in the map array, though the pieces reach each
        // other's cells only later.
        Assert.Equal(neighbour.index, Page.mapArray![r][c]);
        Assert.Equal(piece.index, Page.mapArray[r + dr][c + dc]);
        Assert.Equal(["ChangeClip"], _game.SoundsPlayed);

        // The pieces trade places, then come back: the swap made no line.
        Assert.True(_game.Host.RunUntil(() => _game.Piece(r + dr, c + dc) == piece, 2f), "the dragged piece never reached its neighbour's cell");
        Assert.Same(neighbour, _game.Piece(r, c));
        _game.Release();
        _game.Settle();
        Assert.Equal(GameRig.Boards.Plain, _game.Grid());
        _game.AssertSettledBoard();
    }

    [Theory]
    [InlineData(3, 2, 0, 1)]
    [InlineData(3, 2, -1, 0)]
    [InlineData(5, 4, 1, 0)]
    public void A_swap_moves_both_pieces_half_the_remaining_way_each_step_and_lands_on_the_seventh(int r, int c, int dr, int dc)
    {
        _game.SetBoard(GameRig.Boards.Plain);
        var a = _game.Piece(r, c)!;
        var b = _game.Piece(r + dr, c + dc)!;
        var (ax, ay) = (MainPage.CellX(c), MainPage.CellY(r));
        var (bx, by) = (MainPage.CellX(c + dc), MainPage.CellY(r + dr));

        _game.Press(ax, ay);
        _game.DragTo(bx, by, frames: 1);
        Assert.True(Page.changing);

        // Each step, recorded as the dragged piece's remaining way to the other cell.
        var remaining = new List<float>();
        var last = (a.x, a.y);
        // Stops when the piece reaches the other cell, so the way back is not recorded. The limit
        // of 60 frames ends the loop if it never arrives.
        for (var frame = 0; frame < 60 && (remaining.Count == 0 || remaining[^1] > 0f); frame++)
        {
            _game.Step();
            // The pieces do not move on every frame, and frames without movement are not steps.
            if ((a.x, a.y) == last)
            {
                continue;
            }

            last = (a.x, a.y);
            // One of dc and dr is zero, so only the axis of the swap counts, and the sign makes
            // the way left positive. In an upward swap by - a.y is -37 after the first step, and
            // times -1 that gives 37.
            var left = (dc * (bx - a.x)) + (dr * (by - a.y));
            remaining.Add(left);

            // The other piece makes the mirror move, on the same step, along the same line.
            Assert.Equal(ax + bx, a.x + b.x, 3);
            Assert.Equal(ay + by, a.y + b.y, 3);
            // Across the swap the piece must stay on its line. Along the swap the value is
            // compared with itself, which passes, as that axis is covered by the remaining way.
            Assert.Equal(dc == 0 ? ax : a.x, a.x, 3);
            Assert.Equal(dr == 0 ? ay : a.y, a.y, 3);
        }

        // Cells are 74 pixels apart. Six halvings leave 1.15625, and the seventh step covers that
        // rest whole instead of halving it again.
        Assert.Equal([37f, 18.5f, 9.25f, 4.625f, 2.3125f, 1.15625f, 0f], remaining);
        _game.Release();
        _game.Settle();
        _game.AssertSettledBoard();
    }

    [Fact]
    public void A_fall_moves_a_piece_25_pixels_a_step_and_lands_it_exactly_on_its_cell()
    {
        // The L of five clears rows 3 to 5 of column 2: the piece swapped up to row 2 falls three
        // cells (222 pixels, nine steps), the new piece for row 0 falls from 222 pixels above it.
        _game.SetBoard(GameRig.Boards.LOfFive);
        // Taken before the swap: the swipe lifts this piece from row 3 to row 2, and the clear
        // below it then assigns it to row 5.
        var faller = _game.Piece(3, 2)!;
        _game.Swipe(2, 2, 1, 0);
        Assert.True(_game.Host.RunUntil(() => Page.score > 0, 2f));
        Assert.Same(faller, _game.Piece(5, 2));
        var newcomer = _game.Piece(0, 2)!;
        var fallerYs = new List<float> { faller.y };
        var newcomerYs = new List<float> { newcomer.y };

        // The condition also serves as the recorder: it is run repeatedly as the game advances and
        // notes a height only when it has changed.
        Assert.True(_game.Host.RunUntil(() =>
        {
            if (faller.y != fallerYs[^1])
            {
                fallerYs.Add(faller.y);
            }

            if (newcomer.y != newcomerYs[^1])
            {
                newcomerYs.Add(newcomer.y);
            }

            return faller.y >= MainPage.CellY(5) && newcomer.y >= MainPage.CellY(0);
        }, 3f));

        // These are the start and eight full steps, 0 to 200 pixels. A ninth full step would reach
        // 225, past the 222 needed, so the last height expected is the cell's own.
        var steps = Enumerable.Range(0, 9).Select(i => i * 25f).ToList();
        Assert.Equal(steps.Select(d => MainPage.CellY(2) + d).Append(MainPage.CellY(5)), fallerYs);
        Assert.Equal(steps.Select(d => MainPage.CellY(-3) + d).Append(MainPage.CellY(0)), newcomerYs);
        _game.Settle();
        _game.AssertSettledBoard();
    }

    [Theory]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(10)]
    public void A_refill_draws_its_new_pieces_from_every_kind_in_play_and_no_other(int kinds)
    {
        // Set before any refill, because the number of kinds is read from this static value when
        // new pieces are drawn.
        Map.picCounts = kinds;
        var drawn = new Dictionary<int, int>();
        var total = 0;
        // The sample aims at 25 draws for each kind, for example 150 with six kinds, and the turn
        // limit ends the loop if they do not come.
        for (var turn = 0; turn < 200 && total < 25 * kinds; turn++)
        {
            // Each turn clears five pieces with an L, so at least five new ones drop in.
            _game.SetBoard(GameRig.Boards.LOfFive);
            // Collected after the board is set, so that the pieces placed by the test are not
            // counted as drawn.
            var old = _game.World.FindAll<Block>().ToHashSet();
            _game.Swipe(2, 2, 1, 0);
            Assert.True(_game.Host.RunUntil(() =>
            {
                // Checked repeatedly until the board settles, which also catches the refills of
                // any further clears in the same turn.
                foreach (var block in _game.World.FindAll<Block>())
                {
                    // A new piece is first seen above the board, where the refill puts it.
                    if (old.Add(block) && block.y < StaticData.map_offY)
                    {
                        drawn[block.index] = drawn.GetValueOrDefault(block.index) + 1;
                        total++;
                    }
                }

                return _game.IsSettled;
            }, 20f));
        }

        Assert.All(drawn.Keys, kind => Assert.InRange(kind, 1, kinds));
        // Together with the range check this requires each kind from 1 up to the limit to have
        // appeared.
        Assert.Equal(Enumerable.Range(1, kinds), drawn.Keys.Order());

        // Every kind about equally often: at least a third of the even share.
        Assert.All(drawn.Values, n => Assert.True(n >= total / kinds / 3, $"a kind drawn {n} times of {total}"));
    }

    [Theory]
    [InlineData(0, 3, -1, 0)]
    [InlineData(4, 5, 0, 1)]
    [InlineData(7, 2, 1, 0)]
    [InlineData(2, 0, 0, -1)]
    public void A_move_off_the_board_is_refused(int r, int c, int dr, int dc)
    {
        // Each case starts on an edge cell and points outwards, at rows 0 and 7 and columns 0 and
        // 5.
        _game.SetBoard(GameRig.Boards.Plain);
        _game.Host.Audio.Clear();
        _game.Press(MainPage.CellX(c), MainPage.CellY(r));
        // 80 pixels is more than the 74 of one cell, so the pointer ends well outside the board.
        _game.DragTo(MainPage.CellX(c) + (dc * 80f), MainPage.CellY(r) + (dr * 80f));
        _game.Release();

        Assert.False(Page.changing);
        Assert.Equal(GameRig.Boards.Plain, _game.Grid());
        Assert.DoesNotContain("ChangeClip", _game.SoundsPlayed);
    }

    [Fact]
    public void A_move_while_pieces_fall_is_refused()
    {
        _game.SetBoard(GameRig.Boards.LineOfThree);
        _game.Swipe(2, 2, 1, 0);
        Assert.True(_game.Host.RunUntil(() => Page.score > 0, 2f));
        Assert.True(Page.changing);
        // Read after the clear in row 3, whose falls do not reach down to row 7, so only an
        // accepted swipe could change it.
        var row7 = _game.Grid()[7];

        _game.Swipe(7, 4, 0, 1);

        Assert.Equal(row7, _game.Grid()[7]);
        _game.Settle();
        _game.AssertSettledBoard();
    }

    [Fact]
    public void A_diagonal_drag_asks_for_nothing_until_the_finger_enters_a_side_neighbour()
    {
        _game.SetBoard(GameRig.Boards.Plain);
        _game.Press(MainPage.CellX(2), MainPage.CellY(2));
        _game.DragTo(MainPage.CellX(3), MainPage.CellY(3));
        Assert.False(Page.changing);
        // The same press goes on: the diagonal cell neither starts a swap nor ends the drag.
        _game.DragTo(MainPage.CellX(3), MainPage.CellY(2));
        Assert.True(Page.changing);
        _game.Release();
        _game.Settle();
        Assert.Equal(GameRig.Boards.Plain, _game.Grid());
    }

    [Fact]
    public void A_press_while_play_is_not_running_starts_no_drag()
    {
        _game.SetBoard(GameRig.Boards.LineOfThree);
        StaticData.isGamePause = true;
        // Without the pause this very swipe completes a line, so the unchanged board shows that
        // the pause stopped it.
        _game.Swipe(2, 2, 1, 0);
        Assert.False(Page.changing);
        Assert.Equal(GameRig.Boards.LineOfThree, _game.Grid());
    }
}
