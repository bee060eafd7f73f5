/*
 * Checks the two ways of swapping without a drag: clicking a piece and then its neighbour, and
 * steering a cursor with the keyboard. Click and Key send input through the rig, and the tests
 * then compare the picker's mark and cursor with the page's lock, grid and score. Keys that
 * neither the board nor the page takes end up in a list, which shows who handled each press.
 */
using OrchardDash.Engine;

namespace OrchardDash.Tests.Game;

/// <summary>Click-then-click and keyboard swaps, through the real pointer and keyboard paths.</summary>
public sealed class PickingTests
{
    private readonly GameRig _game = GameRig.StartLevel(3);
    /// <summary>
    /// Filled in arrival order by the hook set in the constructor; an empty list means that every
    /// key sent so far was taken.
    /// </summary>
    private readonly List<GameKey> _unhandled = new();

    public PickingTests() => _game.World.Keyboard.Unhandled = _unhandled.Add;

    private MainPage Page => _game.Page;

    private BoardPicker Picker => Page.Picker!;

    private GameObject MarkObject => Picker.MarkObject!;

    private GameObject CursorObject => Picker.CursorObject!;

    [Fact]
    public void A_click_marks_a_piece_a_click_elsewhere_moves_the_mark_and_a_second_click_on_it_clears_it()
    {
        _game.SetBoard(GameRig.Boards.Plain);

        Click(2, 2);
        Assert.Equal((2, 2), Picker.Marked);
        AssertShownAt(MarkObject, 2, 2);

        // Not a side neighbour (diagonal, then two away): the mark moves, nothing swaps.
        Click(3, 3);
        // (3, 3) differs from (2, 2) in both row and column, and (3, 5) shares the row but lies
        // two columns off, so neither pair can swap.
        Assert.Equal((3, 3), Picker.Marked);
        Click(3, 5);
        Assert.Equal((3, 5), Picker.Marked);
        AssertShownAt(MarkObject, 3, 5);
        Assert.False(Page.changing);

        Click(3, 5);
        Assert.Null(Picker.Marked);
        // Marked is cleared at once, but the mark's object is hidden only on the next step.
        _game.Step();
        Assert.False(MarkObject.activeSelf);
        Assert.Equal(GameRig.Boards.Plain, _game.Grid());
    }

    [Fact]
    public void A_click_on_a_side_neighbour_of_the_mark_swaps_as_a_drag_does_and_clears_the_mark()
    {
        _game.SetBoard(GameRig.Boards.LineOfThree);

        Click(2, 2);
        Click(3, 2);

        Assert.True(Page.changing);
        Assert.Null(Picker.Marked);
        _game.Step();
        Assert.False(MarkObject.activeSelf);
        _game.Settle();
        // The swap completes the line of three in row 3, which scores 10.
        Assert.Equal(10, Page.score);
        _game.AssertSettledBoard();
    }

    [Fact]
    public void A_click_during_the_input_lock_neither_marks_nor_swaps_and_a_drag_still_swaps()
    {
        _game.SetBoard(GameRig.Boards.Plain);
        Click(0, 0);
        // This swap makes no line, so the pieces go out and come back, and the lock holds for both
        // moves.
        Click(0, 1);
        Assert.True(Page.changing);

        // The swap and its return are under way: clicks change nothing.
        Click(5, 2);
        // These two cells are side neighbours, so clicks that got through would either mark a
        // piece or start a swap.
        Click(5, 3);
        Assert.Null(Picker.Marked);
        _game.Settle();
        Assert.Equal(GameRig.Boards.Plain, _game.Grid());

        // A press that leaves its cell is a drag: it swaps, marks nothing.
        _game.Swipe(7, 4, 0, 1);
        Assert.True(Page.changing);
        Assert.Null(Picker.Marked);
    }

    [Fact]
    public void A_drag_that_asks_for_no_move_and_comes_back_to_its_cell_counts_as_a_click()
    {
        _game.SetBoard(GameRig.Boards.Plain);

        _game.Press(MainPage.CellX(4), MainPage.CellY(4));
        // The detour asks for no swap, so releasing on the starting cell still counts as a click.
        _game.DragTo(MainPage.CellX(4) + 30f, MainPage.CellY(4) - 30f);
        _game.DragTo(MainPage.CellX(4), MainPage.CellY(4));
        _game.Release();
        Assert.Equal((4, 4), Picker.Marked);

        // Released on another cell (a diagonal): neither a move nor a click.
        _game.Press(MainPage.CellX(1), MainPage.CellY(1));
        _game.DragTo(MainPage.CellX(2), MainPage.CellY(2));
        _game.Release();
        Assert.Equal((4, 4), Picker.Marked);
        Assert.False(Page.changing);
    }

    [Fact]
    public void Arrows_show_then_move_the_cursor_space_picks_up_and_the_next_arrow_swaps_that_way()
    {
        _game.SetBoard(GameRig.Boards.LineOfThree);
        Assert.False(CursorObject.activeSelf);

        // The first key only brings the cursor up at (3, 2); had it also moved, the cursor would
        // be at (3, 3).
        Key(GameKey.Right);
        Assert.True(Picker.CursorShown);
        Assert.Equal((3, 2), Picker.CursorCell);
        AssertShownAt(CursorObject, 3, 2);

        Key(GameKey.Up);
        Key(GameKey.Space);
        Assert.Equal((2, 2), Picker.Marked);
        AssertShownAt(MarkObject, 2, 2);

        Key(GameKey.Down);
        Assert.True(Page.changing);
        // The cursor follows the held piece, from (2, 2) to the cell it was swapped into.
        Assert.Equal((3, 2), Picker.CursorCell);
        _game.Settle();
        Assert.Equal(10, Page.score);
        _game.AssertSettledBoard();
        Assert.Empty(_unhandled);
    }

    [Fact]
    public void The_cursor_stays_on_the_board_and_a_swap_off_the_edge_is_refused_keeping_the_piece_held()
    {
        _game.SetBoard(GameRig.Boards.Plain);
        // Spent on showing the cursor, so nothing is picked up yet. From (3, 2) three Ups and two
        // Lefts reach the corner, and the rest of the nine rounds push against the edge.
        Key(GameKey.Enter);
        for (var i = 0; i < 9; i++)
        {
            Key(GameKey.Up);
            Key(GameKey.Left);
        }

        Assert.Equal((0, 0), Picker.CursorCell);
        Key(GameKey.Enter);
        Key(GameKey.Up);
        Key(GameKey.Left);
        Assert.False(Page.changing);
        Assert.Equal((0, 0), Picker.Marked);
        Assert.Equal(GameRig.Boards.Plain, _game.Grid());
    }

    [Fact]
    public void Esc_drops_a_held_piece_and_goes_on_to_the_page_only_when_nothing_is_held()
    {
        _game.SetBoard(GameRig.Boards.Plain);
        Key(GameKey.Space);
        // The first Space shows the cursor and the second picks up the piece under it.
        Key(GameKey.Space);
        Assert.Equal((3, 2), Picker.Marked);

        Key(GameKey.Escape);
        Assert.Null(Picker.Marked);
        Assert.Null(Page.PausedWin_Obj);

        // With nothing held, Esc is the page's: it presses the pause button.
        Key(GameKey.Escape);
        // Empty although the board let the key pass, because the page itself took it for the pause
        // button.
        Assert.Empty(_unhandled);
        Assert.NotNull(Page.PausedWin_Obj);
        Assert.True(StaticData.isGamePause);
    }

    [Fact]
    public void Keys_during_a_slide_swap_nothing_and_keys_under_a_window_or_while_paused_go_on_to_the_page()
    {
        _game.SetBoard(GameRig.Boards.Plain);
        _game.Tap(Page.refrush_mc!.gameObject);
        Assert.True(Page.changing);
        // The grid already holds the shuffled kinds while the old pieces slide away, so it can be
        // compared both during the slide and after it.
        var shuffled = _game.Grid();

        Key(GameKey.Space);
        Key(GameKey.Space);
        Key(GameKey.Right);
        Assert.Null(Picker.Marked);
        Assert.Equal(shuffled, _game.Grid());
        _game.Settle();
        Assert.Equal(shuffled, _game.Grid());
        _game.AssertSettledBoard();

        // A window of the page on top (the dead-board notice) has the keys.
        Page.showNoMore();
        Key(GameKey.Enter);
        Assert.Equal([GameKey.Enter], _unhandled);
        // Lets the notice and the reshuffle that follows it finish; the list is then cleared so
        // that the next check sees only its own keys.
        _game.Settle();
        _unhandled.Clear();

        // Sets the flag alone, without the pause window, so the pause by itself must make the
        // board pass keys on.
        StaticData.isGamePause = true;
        Key(GameKey.Space);
        Key(GameKey.Right);
        Assert.Equal([GameKey.Space, GameKey.Right], _unhandled);
        Assert.Null(Picker.Marked);
        Assert.False(Page.changing);
    }

    [Fact]
    public void A_still_board_with_a_piece_held_asks_for_no_frames()
    {
        // The level clock ticks on its own; with it stopped and play left running, nothing else
        // on the page wants a frame.
        Page.time_mc!.stopTime();
        (StaticData.isGameStart, StaticData.isGamePause) = (true, false);
        _game.SetBoard(GameRig.Boards.Plain);
        _game.RunSeconds(1f);
        Key(GameKey.Space);
        Key(GameKey.Space);
        // Gives the new mark a step to appear before the version is read; otherwise its own change
        // would be counted.
        _game.Step();

        var version = SceneChanges.Version;
        _game.Step(5);
        // An infinite wake time means no timer is waiting, and the unchanged version means that
        // five steps altered nothing in the scene.
        Assert.Equal(float.PositiveInfinity, _game.World.NextWakeTime());
        Assert.Equal(version, SceneChanges.Version);
    }

    /// <summary>
    /// Takes row then column, while the tap takes x then y, so the arguments cross over.
    /// </summary>
    private void Click(int r, int c) => _game.Tap(MainPage.CellX(c), MainPage.CellY(r));

    /// <summary>
    /// Steps once after the press, so that the objects on screen have caught up before a test looks
    /// at them.
    /// </summary>
    private void Key(GameKey key)
    {
        _game.Host.PressKey(key);
        _game.Step();
    }

    private void AssertShownAt(GameObject mark, int r, int c)
    {
        Assert.True(mark.activeInHierarchy);
        var p = mark.transform.position;
        // Cell positions are in design pixels; they are converted to world axes and divided by 100
        // to compare with the transform.
        Assert.Equal(CoordinateSystem.FlashXToWorldX(MainPage.CellX(c)) / 100f, p.X, 4);
        Assert.Equal(CoordinateSystem.FlashYToWorldY(MainPage.CellY(r)) / 100f, p.Y, 4);
        var drawn = _game.Host.DrawList.Items.ToArray();
        // Being active is not enough: something must be drawn for the mark, by a renderer on the
        // object itself or on a direct child.
        Assert.Contains(drawn, i => i.Renderer.gameObject.transform.parent == mark.transform || i.Renderer.gameObject == mark);
    }
}
