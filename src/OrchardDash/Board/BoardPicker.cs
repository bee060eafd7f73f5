using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// Click and keyboard play on the game page, beside the drag. A click on a piece marks it; a
/// click on a side neighbour of the marked piece asks for that swap, a click on another piece
/// moves the mark, and a second click on the marked piece clears it. The arrow keys move a
/// cursor over the board; Space or Enter picks up the piece under it (the same mark), the next
/// arrow swaps it that way, and Esc drops it. Every swap goes through the page's move request
/// (<see cref="MainPage.onMove"/>), so the input lock and the board's edges hold as for a drag;
/// a refused request keeps the mark. Nothing is taken while play is paused or not running, and
/// clicks and picks are ignored while the lock is on, which also clears the mark.
/// </summary>
/// <remarks>
/// Keys come from the engine's keyboard at <see cref="KeyOrder"/>, above the page's own listeners
/// (order 0): Esc reaches them only when no piece is held, and arrows, Space and Enter are taken
/// only while play runs.
/// </remarks>
public sealed class BoardPicker : Behaviour
{
    /// <summary>The keyboard order the picker listens at.</summary>
    public const int KeyOrder = 10;

    // Where the cursor starts: near the middle of the board.
    private const int StartRow = 3;
    private const int StartColumn = 2;

    /// <summary>The ring over the picked piece.</summary>
    public GameObject? MarkObject;

    /// <summary>The keyboard cursor.</summary>
    public GameObject? CursorObject;

    private MainPage? _page;
    private (int Row, int Col)? _marked;
    private (int Row, int Col) _cursor = (StartRow, StartColumn);
    private bool _cursorShown;

    /// <summary>The marked cell, or null.</summary>
    public (int Row, int Col)? Marked => _marked;

    /// <summary>The keyboard cursor's cell.</summary>
    public (int Row, int Col) CursorCell => _cursor;

    /// <summary>True once a key has shown the cursor (a click hides it again).</summary>
    public bool CursorShown => _cursorShown;

    // Play runs with no window of the page open (the keys then belong to the window on top).
    private bool PlayRunning => StaticData.isGameStart && !StaticData.isGamePause
        && _page is { IsDestroyed: false, MapHas: not null, PausedWin_Obj: null, OverWin_Obj: null, ClearWin_Obj: null, TipwinObj: null, NoMoreWin_Obj: null };

    private bool TakesBoardInput => PlayRunning && !_page!.changing;

    /// <summary>A press that began and ended on <paramref name="piece"/>'s own cell without a move.</summary>
    public void PieceClicked(Block piece)
    {
        if (!TakesBoardInput || piece.isIncised)
        {
            return;
        }

        _cursorShown = false;
        _cursor = (piece.rows, piece.cols);
        var cell = (piece.rows, piece.cols);
        if (_marked is not { } marked)
        {
            _marked = cell;
        }
        else if (marked == cell)
        {
            _marked = null;
        }
        else if (DirectionTo(marked, cell) is { } move)
        {
            if (Request(marked, move))
            {
                _marked = null;
            }
        }
        else
        {
            _marked = cell;
        }

        Sync();
    }

    protected internal override void Awake()
    {
        _page = transform.parent?.gameObject.GetComponent<MainPage>();
        if (_page is not null)
        {
            _page.Picker = this;
        }

        Sync();
    }

    protected internal override void Start() => world?.Keyboard.Subscribe(this, OnKey, KeyOrder);

    protected internal override void Update() => Sync();

    // Asleep unless what is on screen differs from what the board now wants.
    protected internal override float NextWakeTime(float now) => InSync() ? float.PositiveInfinity : now;

    private bool OnKey(GameKey key)
    {
        if (!PlayRunning)
        {
            return false;
        }

        var taken = key switch
        {
            GameKey.Left => Arrow(0),
            GameKey.Up => Arrow(1),
            GameKey.Right => Arrow(2),
            GameKey.Down => Arrow(3),
            GameKey.Space or GameKey.Enter => Pick(),
            GameKey.Escape => Drop(),
            _ => false,
        };
        Sync();
        return taken;
    }

    private bool Arrow(int direction)
    {
        if (_marked is { } marked)
        {
            _cursorShown = true;
            if (!_page!.changing && Request(marked, direction))
            {
                _cursor = Step(marked, direction);
                _marked = null;
            }

            return true;
        }

        if (_cursorShown)
        {
            _cursor = Step(_cursor, direction);
        }

        _cursorShown = true;
        return true;
    }

    private bool Pick()
    {
        if (!_cursorShown)
        {
            _cursorShown = true;
            return true;
        }

        if (TakesBoardInput)
        {
            _marked = _marked == _cursor ? null : _cursor;
        }

        return true;
    }

    private bool Drop()
    {
        if (_marked is null)
        {
            return false;
        }

        _marked = null;
        return true;
    }

    /// <summary>Asks the page for a move; true when it started a swap.</summary>
    private bool Request((int Row, int Col) from, int direction)
    {
        var page = _page!;
        var locked = page.changing;
        page.onMove(MoveName(direction), from.Row, from.Col);
        return !locked && page.changing;
    }

    private static string MoveName(int direction) => direction switch
    {
        0 => "moveLeft",
        1 => "moveTop",
        2 => "moveRight",
        _ => "moveBottom",
    };

    private static int? DirectionTo((int Row, int Col) from, (int Row, int Col) to) => (to.Row - from.Row, to.Col - from.Col) switch
    {
        (0, -1) => 0,
        (-1, 0) => 1,
        (0, 1) => 2,
        (1, 0) => 3,
        _ => null,
    };

    // One cell in a direction, held on the board.
    private static (int Row, int Col) Step((int Row, int Col) cell, int direction)
    {
        var (r, c) = direction switch
        {
            0 => (cell.Row, cell.Col - 1),
            1 => (cell.Row - 1, cell.Col),
            2 => (cell.Row, cell.Col + 1),
            _ => (cell.Row + 1, cell.Col),
        };
        return (Math.Clamp(r, 0, Map.ROWS - 1), Math.Clamp(c, 0, Map.COLS - 1));
    }

    private (bool MarkShown, Vector3 MarkAt, bool CursorShown, Vector3 CursorAt) Wanted()
    {
        var page = _page;
        var grid = page?.fruitGrid;
        var boardShown = PlayRunning && grid is { IsDestroyed: false, _alpha: >= 1f } && grid.gameObject.activeInHierarchy;
        var offset = boardShown ? grid!.transform.position - page!.transform.position : Vector3.Zero;
        var mark = _marked is not null && boardShown && !page!.changing;
        var markAt = mark ? CellWorld(_marked!.Value, offset) : Vector3.Zero;
        var cursor = _cursorShown && boardShown;
        var cursorAt = cursor ? CellWorld(_cursor, offset) : Vector3.Zero;
        return (mark, markAt, cursor, cursorAt);
    }

    private bool InSync()
    {
        if (_marked is not null && (_page is null || _page.changing))
        {
            return false;
        }

        var (markShown, markAt, cursorShown, cursorAt) = Wanted();
        return Shows(MarkObject, markShown, markAt) && Shows(CursorObject, cursorShown, cursorAt);
    }

    private void Sync()
    {
        // A turn under way (from any input) ends the mark: the pieces are on the move.
        if (_marked is not null && (_page is null || _page.changing || _page.MapHas is null))
        {
            _marked = null;
        }

        var (markShown, markAt, cursorShown, cursorAt) = Wanted();
        Show(MarkObject, markShown, markAt);
        Show(CursorObject, cursorShown, cursorAt);
    }

    private static bool Shows(GameObject? mark, bool shown, Vector3 at)
        => mark is null || mark.IsDestroyed || (mark.activeSelf == shown && (!shown || Near(mark.transform.position, at)));

    // Positions set through the parent chain read back with rounding.
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-8f;

    private static void Show(GameObject? mark, bool shown, Vector3 at)
    {
        if (mark is null || mark.IsDestroyed)
        {
            return;
        }

        if (shown && !Near(mark.transform.position, at))
        {
            mark.transform.position = at;
        }

        mark.SetActive(shown);
    }

    private static Vector3 CellWorld((int Row, int Col) cell, Vector3 offset)
        => new Vector3(
            CoordinateSystem.FlashXToWorldX(MainPage.CellX(cell.Col)) / 100f,
            CoordinateSystem.FlashYToWorldY(MainPage.CellY(cell.Row)) / 100f,
            0f) + offset;
}
