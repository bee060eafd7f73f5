using OrchardDash.Engine;

namespace OrchardDash.Tests.Game;

/// <summary>Turns played as a player plays them: press on a piece, drag into the neighbour, release.</summary>
public sealed class BoardTurnTests
{
    private readonly GameHost _game = new(3);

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
        _game.SetBoard(Boards.Plain);
        var before = _game.Grid();
        var left = _game.Piece(0, 0)!;
        var right = _game.Piece(0, 1)!;

        _game.Press(MainPage.CellX(0), MainPage.CellY(0));
        _game.DragTo(MainPage.CellX(1), MainPage.CellY(0), frames: 1);
        Assert.True(Page.changing);
        Assert.Equal(2, Page.mapArray![0][0]);

        // Half way through the return the lock is still on: a new request is refused.
        _game.Host.RunUntil(() => _game.Piece(0, 0) == right, 2f);
        _game.Swipe(7, 4, 0, 1);
        Assert.Equal(before[7], _game.Grid()[7]);

        _game.Release();
        _game.Settle();
        Assert.Equal(before, _game.Grid());
        Assert.Same(left, _game.Piece(0, 0));
        Assert.Same(right, _game.Piece(0, 1));
        Assert.Equal(0, Page.score);
        _game.AssertSettledBoard();
        Assert.Equal(1, _game.SoundsPlayed.Count(s => s == "ChangeClip"));

        // Once settled, the next request is taken.
        _game.Swipe(7, 4, 0, 1);
        Assert.True(Page.changing);
    }

    [Theory]
    [InlineData("three", 2, 2, 1, 0, 3, 10)]
    [InlineData("four", 2, 2, 1, 0, 4, 30)]
    [InlineData("L of five", 2, 2, 1, 0, 5, 50)]
    [InlineData("two lines", 3, 0, 0, 1, 6, 70)]
    public void A_swap_that_makes_lines_clears_them_with_one_gain_popup_sound_and_cut_halves(string board, int r, int c, int dr, int dc, int cleared, int gain)
    {
        _game.SetBoard(board switch
        {
            "three" => Boards.LineOfThree,
            "four" => Boards.LineOfFour,
            "L of five" => Boards.LOfFive,
            _ => Boards.TwoLines,
        });
        _game.Host.Audio.Clear();

        _game.Swipe(r, c, dr, dc);
        Assert.True(_game.Host.RunUntil(() => Page.score > 0, 2f));

        Assert.Equal(gain, Page.score);
        var pop = Assert.Single(_game.World.FindAll<PopScore_style>());
        Assert.Equal(gain, pop.Txt!.crrrentScore);
        Assert.Equal(2 * cleared, _game.World.FindAll<fruitPiece>().Count);
        Assert.Equal("ChangeClip", _game.SoundsPlayed[0]);
        Assert.StartsWith("FruitClip", _game.SoundsPlayed[1]);

        _game.Settle();
        _game.AssertSettledBoard();
        Assert.True(Page.score >= gain);
        Assert.True(_game.Host.RunUntil(() => Page.ScoreNum!.crrrentScore == Page.score, 5f), "the score display did not count up to the score");
    }

    [Fact]
    public void A_line_of_three_pops_its_points_at_the_middle_piece()
    {
        _game.SetBoard(Boards.LineOfThree);
        _game.Swipe(2, 2, 1, 0);
        Assert.True(_game.Host.RunUntil(() => Page.score > 0, 2f));
        var pop = Assert.Single(_game.World.FindAll<PopScore_style>());
        Assert.Equal(MainPage.CellX(1), pop.x, 3);
        Assert.Equal(MainPage.CellY(3), pop._y, 3);
    }

    [Fact]
    public void The_pieces_above_a_clear_fall_and_new_ones_drop_in_from_above_the_board()
    {
        _game.SetBoard(Boards.LineOfThree);
        var above = _game.Piece(2, 0)!;
        _game.Swipe(2, 2, 1, 0);
        Assert.True(_game.Host.RunUntil(() => Page.score > 0, 2f));

        // The piece of row 2 now belongs to row 3 and is on its way; a new piece waits above row 0.
        Assert.Same(above, _game.Piece(3, 0));
        Assert.Equal(3, above.rows);
        var newcomer = _game.Piece(0, 0)!;
        Assert.True(newcomer.y < StaticData.map_offY);
        Assert.Equal(StaticData.map_offY - StaticData.gridSize, newcomer.y, 0);

        _game.Settle();
        _game.AssertSettledBoard();
    }

    [Fact]
    public void A_fall_that_makes_a_line_clears_it_in_turn_with_its_own_popup()
    {
        _game.SetBoard(Boards.Cascade);
        _game.Swipe(3, 1, 0, -1);
        _game.Settle();

        var pops = _game.World.FindAll<PopScore_style>();
        Assert.True(pops.Count >= 2, "the cascade made no second clear");
        Assert.True(Page.score >= 20);
        Assert.Contains(pops, p => Math.Abs(p.x - MainPage.CellX(1)) < 0.01f && Math.Abs(p._y - MainPage.CellY(5)) < 0.01f);
        _game.AssertSettledBoard();
    }

    [Theory]
    [InlineData(0, 3, -1, 0)]
    [InlineData(4, 5, 0, 1)]
    [InlineData(7, 2, 1, 0)]
    [InlineData(2, 0, 0, -1)]
    public void A_move_off_the_board_is_refused(int r, int c, int dr, int dc)
    {
        _game.SetBoard(Boards.Plain);
        _game.Host.Audio.Clear();
        _game.Press(MainPage.CellX(c), MainPage.CellY(r));
        _game.DragTo(MainPage.CellX(c) + (dc * 80f), MainPage.CellY(r) + (dr * 80f));
        _game.Release();

        Assert.False(Page.changing);
        Assert.Equal(Boards.Plain, _game.Grid());
        Assert.DoesNotContain("ChangeClip", _game.SoundsPlayed);
    }

    [Fact]
    public void A_move_while_pieces_fall_is_refused()
    {
        _game.SetBoard(Boards.LineOfThree);
        _game.Swipe(2, 2, 1, 0);
        Assert.True(_game.Host.RunUntil(() => Page.score > 0, 2f));
        Assert.True(Page.changing);
        var row7 = _game.Grid()[7];

        _game.Swipe(7, 4, 0, 1);

        Assert.Equal(row7, _game.Grid()[7]);
        _game.Settle();
        _game.AssertSettledBoard();
    }

    [Fact]
    public void A_diagonal_drag_asks_for_nothing_until_the_finger_enters_a_side_neighbour()
    {
        _game.SetBoard(Boards.Plain);
        _game.Press(MainPage.CellX(2), MainPage.CellY(2));
        _game.DragTo(MainPage.CellX(3), MainPage.CellY(3));
        Assert.False(Page.changing);
        _game.DragTo(MainPage.CellX(3), MainPage.CellY(2));
        Assert.True(Page.changing);
        _game.Release();
        _game.Settle();
        Assert.Equal(Boards.Plain, _game.Grid());
    }

    [Fact]
    public void A_press_while_play_is_not_running_starts_no_drag()
    {
        _game.SetBoard(Boards.LineOfThree);
        StaticData.isGamePause = true;
        _game.Swipe(2, 2, 1, 0);
        Assert.False(Page.changing);
        Assert.Equal(Boards.LineOfThree, _game.Grid());
    }
}
