/*
 * Drives a started game through its rig and checks a piece from the drag to the cut: when a press
 * turns into a swap request, and how the two halves fly, vanish and are reused. The drag tests lay
 * a fixed board and read the page's changing flag and clicked cells. The cut tests let the board
 * settle first, call incise directly, then step the game and look up the fruitPiece components in
 * the world. Page y grows downwards throughout.
 */
namespace OrchardDash.Tests.Game;

/// <summary>The piece: its drag, its cut and the flight of its halves.</summary>
public sealed class PieceTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no test sees another's
    /// board. The 21 seeds the game.
    /// </summary>
    private readonly GameRig _game = GameRig.StartLevel(21);

    private MainPage Page => _game.Page;

    /// <summary>
    /// The piece is held in column 2, and x = 240 is where column 3 begins. Half a pixel short of
    /// it, at 239.5, nothing is asked yet.
    /// </summary>
    [Theory]
    [InlineData(239.5f, false)]
    [InlineData(240f, true)]
    public void A_drag_to_the_right_asks_for_the_move_the_moment_the_finger_enters_the_neighbour(float x, bool asked)
    {
        _game.SetBoard(GameRig.Boards.Plain);
        _game.Press(MainPage.CellX(2), MainPage.CellY(3));
        _game.DragTo(x, MainPage.CellY(3), frames: 1);
        Assert.Equal(asked, Page.changing);
        if (asked)
        {
            // Cells are given as row, then column: [3, 2] is the pressed cell and [3, 3] the
            // neighbour to its right.
            Assert.Equal([3, 2], Page.nowClickArr);
            Assert.Equal([3, 3], Page.lastClickArr);
        }
    }

    [Fact]
    public void One_press_asks_for_one_move_only()
    {
        _game.SetBoard(GameRig.Boards.Plain);
        var piece = _game.Piece(3, 2)!;
        _game.Press(MainPage.CellX(2), MainPage.CellY(3));
        _game.DragTo(MainPage.CellX(3), MainPage.CellY(3), frames: 1);
        // The drag ends as soon as the move is asked for, although the finger is still down. That
        // is what keeps the later movement from asking again.
        Assert.False(piece.Look_Drag);
        _game.Settle();

        // Still held: moving on into another neighbour of the first cell asks for nothing more.
        _game.DragTo(MainPage.CellX(2), MainPage.CellY(4), frames: 2);
        Assert.False(Page.changing);
        _game.Release();
        Assert.Equal(GameRig.Boards.Plain, _game.Grid());
    }

    [Fact]
    public void A_piece_cut_twice_makes_one_pair_of_halves_that_fall_off_the_bottom_of_the_page()
    {
        _game.Settle();
        var piece = _game.Piece(6, 2)!;
        piece.SetFlashPostion(piece.x, 600f);
        piece.incise();
        piece.incise();
        var halves = _game.World.FindAll<fruitPiece>();
        Assert.Equal(2, halves.Count);
        // The halves start 37 below the piece's own y of 600. The second incise must add nothing,
        // hence exactly two.
        Assert.All(halves, h => Assert.Equal(600f + 37f, h.y));
        Assert.All(halves, h => Assert.Same(Page.fruitGrid!.transform, h.transform.parent));

        var lastY = new Dictionary<fruitPiece, float>();
        Assert.True(_game.Host.RunUntil(() =>
        {
            foreach (var h in halves.Where(h => !h.IsDestroyed))
            {
                // Keeps the last y seen while the half was alive, to compare with its y once
                // removed.
                lastY[h] = h.y;
            }

            return halves.All(h => h.IsDestroyed);
        }, 5f));

        // Each half was removed on the step that took it to the bottom edge or past it.
        Assert.All(halves, h => Assert.True(h.y >= 800f));
        Assert.All(lastY.Values, y => Assert.True(y < 800f));
    }

    [Fact]
    public void The_halves_rise_for_four_steps_then_fall_drifting_left_and_turning()
    {
        _game.Settle();
        var piece = _game.Piece(4, 3)!;
        piece.incise();
        var half = _game.World.FindAll<fruitPiece>()[0];
        var ys = new List<float> { half.y };
        var xs = new List<float> { half.x };
        while (ys.Count < 7)
        {
            _game.Step();
            // Only changed positions are kept, as a game step need not move the half. Seven
            // positions give the six differences checked below.
            if (half.y != ys[^1])
            {
                ys.Add(half.y);
                xs.Add(half.x);
            }
        }

        var rises = ys.Zip(ys.Skip(1), (a, b) => a - b).ToList();
        // Previous y minus next y, so a positive number is a rise. Each move loses 8: four rises
        // add up to 72, then the half drops 2 and 10.
        Assert.Equal([30f, 22f, 14f, 6f, -2f, -10f], rises);
        Assert.True(xs.Zip(xs.Skip(1), (a, b) => b <= a).All(left => left));
        Assert.Equal(-18f, half.rotation);
    }

    [Fact]
    public void A_piece_on_the_page_takes_its_halves_from_the_page_and_a_piece_off_it_makes_new_ones()
    {
        _game.Settle();
        var first = _game.Piece(4, 3)!;
        Assert.Same(Page.Pools, first.Pools);
        first.incise();
        // Game objects are remembered, not components, because the reuse is checked on the
        // objects.
        var halves = _game.World.FindAll<fruitPiece>().Select(h => h.gameObject).ToList();
        Assert.True(_game.Host.RunUntil(() => halves.All(h => h.IsDestroyed), 5f));
        _game.Step();

        // The next cut on the page brings the same two objects back.
        _game.Piece(5, 3)!.incise();
        var again = _game.World.FindAll<fruitPiece>().Select(h => h.gameObject).ToList();
        Assert.Equal(halves.ToHashSet(), again.ToHashSet());

        // A disposed piece has left the page: a cut of it makes halves of its own.
        var gone = _game.Piece(6, 3)!;
        gone.Dispose();
        Assert.Null(gone.Pools);
        gone.incise();
        // Halves of the earlier cut may still be in flight, so only objects outside that pair are
        // counted.
        Assert.Equal(2, _game.World.FindAll<fruitPiece>().Count(h => !again.Contains(h.gameObject)));
    }
}
