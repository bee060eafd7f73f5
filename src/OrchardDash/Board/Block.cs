using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// One piece of the board: knows its cell, turns a drag of the player's finger into one of the
/// four move requests for the game page, and leaves the page's table when disposed.
/// </summary>
public class Block : GameFruit
{
    public MainPage? Game;
    public int rows;
    public int cols;
    public List<int>? nowClick;
    public int mouseUpX;
    public int mouseUpY;
    public bool Look_Drag;
    public string _keyName = "";

    /// <summary>The piece key "b_" + row + "_" + column; the scene object takes the same name.</summary>
    public string keyName
    {
        get => _keyName;
        set
        {
            _keyName = value;
            if (IsAttached)
            {
                gameObject.name = value;
            }
        }
    }

    /// <summary>The state a new piece starts with, for a piece that comes back from the page's pool.</summary>
    public void ResetForReuse()
    {
        ResetDisplayState();
        Anim_Type = 1;
        isAnim = false;
        Source_Loc_Y = 0f;
        Source_Loc_Scale = 0f;
        UpDis = 0.12f;
        UpTime = 0.15f;
        DownTime = 0.8f;
        ScaleBig = 0.05f;
        ScaleSmall = 0.22f;
        BigTime = 0.2f;
        SmallTime = 0.5f;
        Move_Direct = 0;
        tmp_time = 0f;
        _index = 0;
        isIncised = false;
        _showHint = false;
        parentContainer = null;
        Pools = null;
        Game = null;
        rows = 0;
        cols = 0;
        nowClick = null;
        mouseUpX = 0;
        mouseUpY = 0;
        Look_Drag = false;
        _keyName = "";
        if (GetComponent<BoxCollider2D>() is { } collider)
        {
            collider.enabled = true;
        }
    }

    /// <summary>The set-up the game page performs when it makes a piece.</summary>
    public void gameinit(List<int> _nowClick, int _type, int _rows, int _cols)
    {
        _index = _type;
        gotoAndStop(_type);
        rows = _rows;
        cols = _cols;
        nowClick = _nowClick;
    }

    /// <summary>Leaves the game page's table, forgets the page and its pools and destroys the piece with its picture.</summary>
    public override void Dispose()
    {
        Game?.removeBlockFromHas(keyName);
        Game = null;
        Pools = null;
        base.Dispose();
    }

    protected internal override void OnMouseDown()
    {
        if (!isIncised && StaticData.isGameStart && !StaticData.isGamePause)
        {
            Look_Drag = true;
        }
    }

    protected internal override void OnMouseDrag()
    {
        if (!Look_Drag || world?.MainCamera is not { } cam)
        {
            return;
        }

        var (row, column) = CellUnderPointer(cam);

        string? move = null;
        if (row == rows + 1 && column == cols)
        {
            move = "moveBottom";
        }
        else if (row == rows - 1 && column == cols)
        {
            move = "moveTop";
        }
        else if (row == rows && column == cols - 1)
        {
            move = "moveLeft";
        }
        else if (row == rows && column == cols + 1)
        {
            move = "moveRight";
        }

        if (move is null)
        {
            return;
        }

        Look_Drag = false;
        Game?.onMove(move, rows, cols);
    }

    /// <summary>
    /// The release. A press that asked for no move and ends on the piece's own cell is a click,
    /// which goes to the page's click and keyboard play.
    /// </summary>
    protected internal override void OnMouseUp()
    {
        var click = Look_Drag && world?.MainCamera is { } cam && CellUnderPointer(cam) == (rows, cols);
        Look_Drag = false;
        if (click)
        {
            Game?.Picker?.PieceClicked(this);
        }
    }

    // The board cell under the pointer: each cell is the square of one cell size centred on its piece's place.
    private (int Row, int Column) CellUnderPointer(Camera cam)
    {
        var wp = cam.ScreenToWorldPoint(new System.Numerics.Vector3(world!.Pointer.Position, 0f));
        var xd = CoordinateSystem.WorldXToFlashX(wp.X * 100f);
        var yd = CoordinateSystem.WorldYToFlashY(wp.Y * 100f);
        var size = StaticData.gridSize;
        var half = size / 2;
        var column = (int)MathF.Floor((xd - (StaticData.map_offX - half)) / size);
        var row = (int)MathF.Floor((yd - (StaticData.map_offY - half)) / size);
        return (row, column);
    }
}
