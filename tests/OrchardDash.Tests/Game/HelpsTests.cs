/*
 * Exercises the hint, the free and paid reshuffles and the dead-board notice on a level started
 * through GameRig. A typical test sets a known board, presses a button or calls the page's handler
 * directly, then advances the rig by steps, by seconds or until it settles. What is checked is the
 * page, the use counts in the shared stage object, the played sounds and the grid. Direct handler
 * calls matter because a disabled button would stop a tap before the handler's own checks were
 * reached.
 */
using OrchardDash.Engine;

namespace OrchardDash.Tests.Game;

/// <summary>The hint, the reshuffle and the dead-board notice, pressed and watched as a player does.</summary>
public sealed class HelpsTests
{
    private readonly GameRig _game = GameRig.StartLevel(5);

    private MainPage Page => _game.Page;

    /// <summary>
    /// Reads the static level data, so a count written here is the one the page spends. Writing it
    /// does not redraw the counter or switch the button; tests that need those call changeSearchNum
    /// or changeFrushNum afterwards.
    /// </summary>
    private stageVO Stage => LevelData.stageObj;

    /// <summary>The plain board with one move: (2, 2) down makes a line of three in row 3.</summary>
    private void OneMoveBoard() => _game.SetBoard(GameRig.Boards.LineOfThree);

    [Fact]
    public void The_hint_marks_the_two_pieces_of_a_move_spends_a_use_and_disables_its_button_at_zero()
    {
        OneMoveBoard();
        // Clears earlier sounds, so the clip found below can only come from this tap.
        _game.Host.Audio.Clear();
        _game.Tap(Page.searchBtn!.gameObject);

        // Sorting the (row, column) pairs makes the comparison independent of the order in which
        // the world lists its blocks.
        var marked = _game.World.FindAll<Block>().Where(b => b.showHint).Select(b => (b.rows, b.cols)).OrderBy(x => x).ToList();
        Assert.Equal([(2, 2), (3, 2)], marked);
        Assert.Contains("HintClip", _game.SoundsPlayed);
        Assert.Equal(0, Stage.search);
        Assert.Equal(0, Page.searchNum!.crrrentScore);
        Assert.False(Page.searchBtn.gameObject.GetComponent<BoxCollider2D>()!.enabled);
        Assert.Equal(0.5f, Page.searchBtn.alpha);

        // The marked pieces pulse.
        var piece = _game.Piece(2, 2)!;
        var scales = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            _game.Step();
            scales.Add(piece.transform.localScale.X);
        }

        // Both bounds are needed: the pulse must grow past the normal size of 1 and also shrink
        // below it within the 40 sampled steps.
        Assert.True(scales.Max() > 1.02f && scales.Min() < 0.95f);

        // A press on the disabled button does nothing.
        _game.Tap(Page.searchBtn.gameObject);
        Assert.Equal(0, Stage.search);
    }

    [Fact]
    public void The_marks_go_with_the_first_step_of_the_next_swap_and_the_pulse_leaves_no_trace()
    {
        OneMoveBoard();
        _game.Tap(Page.searchBtn!.gameObject);
        _game.Step(10);

        // The pointer stays down until after the marks are checked, which ties their removal to
        // the swap starting and not to the release. The swap is away from the marked pieces, from
        // column 5 to column 4 in row 7.
        _game.Press(MainPage.CellX(5), MainPage.CellY(7));
        _game.DragTo(MainPage.CellX(4), MainPage.CellY(7), frames: 1);
        _game.Step(3);

        Assert.DoesNotContain(_game.World.FindAll<Block>(), b => b.showHint || b.isAnim);
        _game.Release();
        _game.Settle();
        // Exactly 1, not nearly 1: a pulse cut off midway must put the scale back.
        Assert.All(_game.World.FindAll<Block>(), b => Assert.Equal(1f, b.transform.localScale.X));
    }

    [Fact]
    public void Two_hints_without_a_swap_between_spend_two_uses()
    {
        OneMoveBoard();
        Stage.search = 2;
        // Refreshes the button for the new count, so the first tap leaves one use and the button
        // still accepts the second.
        Page.changeSearchNum();
        _game.Tap(Page.searchBtn!.gameObject);
        _game.Tap(Page.searchBtn.gameObject);
        Assert.Equal(0, Stage.search);
    }

    [Fact]
    public void The_hint_is_ignored_while_pieces_fall_and_on_a_board_without_a_move()
    {
        OneMoveBoard();
        // Three uses rule out an empty count as the reason for the refusals below.
        Stage.search = 3;
        _game.Swipe(2, 2, 1, 0);
        // A score above zero means the line has been cleared, so the call that follows lands while
        // the board is still busy.
        Assert.True(_game.Host.RunUntil(() => Page.score > 0, 2f));
        Page.searchHandle();
        Assert.Equal(3, Stage.search);

        _game.Settle();
        _game.SetBoard(GameRig.Boards.Plain);
        Page.searchHandle();
        Assert.Equal(3, Stage.search);
        Assert.DoesNotContain(_game.World.FindAll<Block>(), b => b.showHint);
    }

    [Fact]
    public void The_reshuffle_slides_the_board_out_and_draws_it_again_shuffled_with_no_line()
    {
        OneMoveBoard();
        // Taken before the press, because the shuffle must keep the same number of each kind and
        // the old container must be recognised later by reference.
        var kinds = Counts(_game.Grid());
        var grid = Page.fruitGrid!;
        _game.Host.Audio.Clear();

        _game.Tap(Page.refrush_mc!.gameObject);
        Assert.Equal(0, Stage.refush);
        Assert.False(Page.refrush_mc.gameObject.GetComponent<BoxCollider2D>()!.enabled);
        Assert.Contains("BubbleClip", _game.SoundsPlayed);
        Assert.Contains("RefrushClip", _game.SoundsPlayed);

        // The container moves 60 design pixels a step, every 0.02 s, and is replaced on arrival.
        var steps = 0;
        var lastY = grid.y;
        while (!grid.IsDestroyed && steps < 40)
        {
            _game.Step();
            // Counts only the frames in which the container really moved. The frame that destroys
            // it is left out, so 13 counted moves of 60 make 780 design pixels of visible travel.
            if (!grid.IsDestroyed && grid.y != lastY)
            {
                Assert.Equal(60f, grid.y - lastY, 2);
                lastY = grid.y;
                steps++;
            }
        }

        Assert.Equal(13, steps);
        _game.Settle();
        Assert.NotSame(grid, Page.fruitGrid);
        Assert.Equal(kinds, Counts(_game.Grid()));
        Assert.False(Page.map!.findCancel());
        _game.AssertSettledBoard();
    }

    [Fact]
    public void A_settled_board_without_a_move_shows_the_notice_then_reshuffles_for_free()
    {
        _game.SetBoard(GameRig.Boards.Plain);
        var uses = Stage.refush;
        var start = _game.Time;
        Page.checkMap();
        // Kept in a local because the page drops its own reference when the notice goes, while
        // IsDestroyed must still be read from this object.
        var notice = Page.NoMoreWin_Obj;
        Assert.NotNull(notice);
        Assert.True(Page.changing);

        // Locked while the notice is up: no swap, no hint, no reshuffle.
        _game.Swipe(0, 0, 0, 1);
        Assert.Equal(GameRig.Boards.Plain, _game.Grid());
        _game.Tap(Page.refrush_mc!.gameObject);
        Assert.Equal(uses, Stage.refush);

        Assert.True(_game.Host.RunUntil(() => notice.IsDestroyed, 4f));
        var shown = _game.Time - start;
        // The notice stays for about two seconds; the range leaves room for the length of a step.
        Assert.InRange(shown, 1.95f, 2.1f);
        _game.Settle();
        Assert.Equal(uses, Stage.refush);
        Assert.True(Page.map!.findRoad());
        _game.AssertSettledBoard();
    }

    [Fact]
    public void A_reshuffle_that_leaves_no_move_again_brings_another_notice_and_another_free_reshuffle()
    {
        _game.SetBoard(GameRig.Boards.Plain);
        Page.checkMap();
        var notices = new List<NoMoreWin>();
        var slides = 0;
        // The condition also does work: as the rig advances, it records each new notice and
        // tampers with the grid once. It ends only when a second notice has been seen and the
        // board is at rest.
        Assert.True(_game.Host.RunUntil(() =>
        {
            if (Page.NoMoreWin_Obj is { } n && !notices.Contains(n))
            {
                notices.Add(n);
            }

            // While the first reshuffle slides, the shuffled grid is set to a board without a move again.
            if (notices.Count == 1 && Page.NoMoreWin_Obj is null && Page.BoardTimerCount > 0 && slides++ == 0)
            {
                SetGridOnly(GameRig.Boards.Plain);
            }

            return notices.Count == 2 && _game.IsSettled;
        }, 10f));

        // Still the level's starting count, so neither of the two automatic reshuffles was
        // charged.
        Assert.Equal(1, Stage.refush);
        Assert.True(Page.map!.findRoad());
        _game.AssertSettledBoard();
    }

    [Fact]
    public void The_reshuffle_is_refused_during_a_cascade_a_slide_and_without_a_board_and_spends_nothing()
    {
        OneMoveBoard();
        Stage.refush = 3;
        _game.Swipe(2, 2, 1, 0);
        Assert.True(_game.Host.RunUntil(() => Page.score > 0, 2f));
        _game.Tap(Page.refrush_mc!.gameObject);
        Assert.Equal(3, Stage.refush);
        _game.Settle();

        // The one accepted press, 3 to 2. All later attempts, four steps into the slide and then
        // with no board, must leave it at 2.
        _game.Tap(Page.refrush_mc.gameObject);
        Assert.Equal(2, Stage.refush);
        _game.Step(4);
        Page.rearrangeHandler();
        Page.searchHandle();
        Assert.Equal(2, Stage.refush);
        _game.Settle();
        _game.AssertSettledBoard();

        Page.ClearFruit();
        Page.rearrangeHandler();
        Page.searchHandle();
        _game.Step(30);
        Assert.Equal(2, Stage.refush);
        Assert.Null(Page.fruitGrid);
        Assert.Equal(0, Page.BoardTimerCount);
    }

    [Fact]
    public void Tearing_the_board_down_while_pieces_fall_stops_every_animation_and_the_new_board_is_whole_and_still()
    {
        _game.SetBoard(GameRig.Boards.Cascade);
        _game.Swipe(3, 1, 0, -1);
        // Waits for a score with board timers still running, so the teardown interrupts a cascade
        // and not a resting board.
        Assert.True(_game.Host.RunUntil(() => Page.score > 0 && Page.BoardTimerCount > 0, 2f));
        _game.Step(3);

        Page.ClearFruit();
        Assert.False(Page.changing);
        Assert.Equal(0, Page.BoardTimerCount);
        // The order matters: the map makes a new array, the page takes it over, drawMap builds the
        // pieces from it, and checkMap then examines the result.
        Page.map!.getArray();
        Page.mapArray = Page.map.mapArray;
        Page.drawMap();
        Page.checkMap();
        _game.Settle();
        // Two more seconds give any callback left over from the old board time to show itself.
        _game.RunSeconds(2f);
        _game.AssertSettledBoard();
        Assert.Single(Page.transform.children, t => t.gameObject.name == "fruitGrid");
        Assert.Empty(_game.TimersBesideTheClock());
    }

    [Fact]
    public void Counters_show_the_uses_left_and_pulse_when_they_change()
    {
        Stage.search = 4;
        Page.changeSearchNum();
        Assert.Equal(4, Page.searchNum!.crrrentScore);
        var scales = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            _game.Step();
            scales.Add(Page.searchNum.transform.localScale.X);
        }

        Assert.InRange(scales.Max(), 1.4f, 1.5f);
        // The last of the 40 samples must be exactly 1, so the pulse has ended by then.
        Assert.Equal(1f, scales[^1]);
        Assert.True(Page.searchBtn!.gameObject.GetComponent<BoxCollider2D>()!.enabled);
    }

    [Theory]
    [InlineData("hint")]
    [InlineData("reshuffle")]
    public void A_help_at_zero_uses_does_nothing_and_stays_disabled_until_its_uses_come_back(string help)
    {
        var hint = help == "hint";
        var button = hint ? Page.searchBtn! : Page.refrush_mc!;
        var other = hint ? Page.refrush_mc! : Page.searchBtn!;
        int Uses() => hint ? Stage.search : Stage.refush;
        void SetUses(int n)
        {
            if (hint)
            {
                Stage.search = n;
                Page.changeSearchNum();
            }
            else
            {
                Stage.refush = n;
                Page.changeFrushNum();
            }
        }

        void SetOtherUses(int n)
        {
            if (hint)
            {
                Stage.refush = n;
                Page.changeFrushNum();
            }
            else
            {
                Stage.search = n;
                Page.changeSearchNum();
            }
        }

        OneMoveBoard();
        SetUses(1);
        _game.Tap(button.gameObject);
        _game.Settle();
        Assert.Equal(0, Uses());
        AssertEnabled(button, false);

        // A call at zero, from wherever it comes, spends nothing and does nothing.
        OneMoveBoard();
        _game.Host.Audio.Clear();
        if (hint)
        {
            Page.searchHandle();
        }
        else
        {
            Page.rearrangeHandler();
        }

        _game.Step();
        Assert.Equal(0, Uses());
        Assert.Empty(_game.SoundsPlayed);
        Assert.Equal(0, Page.BoardTimerCount);
        Assert.DoesNotContain(_game.World.FindAll<Block>(), b => b.showHint);
        Assert.Equal(GameRig.Boards.LineOfThree, _game.Grid());

        // Nothing else brings it back: the other help used and refilled, a turn, time.
        SetOtherUses(3);
        _game.Tap(other.gameObject);
        _game.Settle();
        _game.Swipe(7, 0, 0, 1);
        _game.Settle();
        _game.RunSeconds(3f);
        Assert.Equal(0, Uses());
        AssertEnabled(button, false);
        Assert.Equal(0, (hint ? Page.searchNum : Page.refrushNum)!.crrrentScore);

        // Uses given back (a new level's): the button works again and spends one a press.
        SetUses(2);
        AssertEnabled(button, true);
        Assert.Equal(2, (hint ? Page.searchNum : Page.refrushNum)!.crrrentScore);
        _game.Host.Audio.Clear();
        _game.Tap(button.gameObject);
        Assert.Equal(1, Uses());
        Assert.Contains(hint ? "HintClip" : "RefrushClip", _game.SoundsPlayed);
        if (hint)
        {
            Assert.Equal(2, _game.World.FindAll<Block>().Count(b => b.showHint));
        }
        else
        {
            Assert.True(Page.BoardTimerCount > 0, "the reshuffle did not slide the board away");
        }

        // One use of the two remains, so the button must stay enabled.
        AssertEnabled(button, true);
        _game.Settle();
        _game.AssertSettledBoard();
    }

    /// <summary>
    /// A button's state shows in two places that must agree: the collider that takes presses, and
    /// the alpha, 1 when enabled and 0.5 when not.
    /// </summary>
    private static void AssertEnabled(GameButton button, bool enabled)
    {
        Assert.Equal(enabled, button.gameObject.GetComponent<BoxCollider2D>()!.enabled);
        Assert.Equal(enabled ? 1f : 0.5f, button.alpha);
    }

    /// <summary>
    /// Overwrites the page's array in place and leaves the drawn pieces alone, so the new kinds
    /// appear only at the next draw. Each digit character becomes its number, '3' giving 3; the
    /// input must cover ROWS rows of COLS characters.
    /// </summary>
    private void SetGridOnly(string[] rows)
    {
        for (var r = 0; r < Map.ROWS; r++)
        {
            for (var c = 0; c < Map.COLS; c++)
            {
                Page.mapArray![r][c] = rows[r][c] - '0';
            }
        }
    }

    /// <summary>
    /// Tallies kinds without regard to position, so a shuffled board compares equal: rows "001" and
    /// "110" give three of '0' and three of '1'.
    /// </summary>
    private static Dictionary<char, int> Counts(string[] rows)
        => rows.SelectMany(r => r).GroupBy(ch => ch).ToDictionary(g => g.Key, g => g.Count());
}
