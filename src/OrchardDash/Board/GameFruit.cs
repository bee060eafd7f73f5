using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>A piece's picture and its cut: the fruit kind, the hint pulse, and the two halves it splits into when cleared.</summary>
public class GameFruit : Fruits
{
    public int _index;
    public Template? fruitPiece_link;
    public bool isIncised;
    public bool _showHint;
    public GameObject? parentContainer;
    public Template[] Bgs = [];
    public GameObject? BG;

    /// <summary>The piece's kind, 1 to 10.</summary>
    public int index => _index;

    /// <summary>Marks the piece as part of a hint: true starts the pulse, false stops it and restores the scale.</summary>
    public bool showHint
    {
        get => _showHint;
        set
        {
            _showHint = value;
            if (value)
            {
                runAnim(3);
            }
            else
            {
                StopAnim();
            }
        }
    }

    /// <summary>Makes the picture of a kind as a child of the piece, on "GroundLayer" with order 5.</summary>
    public void gotoAndStop(int index)
    {
        // A piece back from the page's pool keeps its picture object and takes the kind's look.
        if (BG is not { IsDestroyed: false } reused || reused.transform.parent != transform || !Bgs[index - 1].TryRestyle(reused))
        {
            BG = Instantiate(Bgs[index - 1], transform);
        }

        if (BG.GetComponent<SpriteRenderer>() is { } r)
        {
            r.sortingLayerName = "GroundLayer";
            r.sortingOrder = 5;
        }
    }

    public void gameinit(int index)
    {
        _index = index;
        gotoAndStop(index);
    }

    public void init()
    {
    }

    /// <summary>Cuts the piece once: two halves start flying from half a cell right of and below it.</summary>
    public void incise()
    {
        if (isIncised || fruitPiece_link is null)
        {
            return;
        }

        var container = transform.parent;
        var halfB = MakeHalf(container, "B");
        var halfA = MakeHalf(container, "A");
        halfB.start();
        halfA.start();
        isIncised = true;
    }

    private fruitPiece MakeHalf(Transform? container, string type)
    {
        var go = this is Block { Game: { } page } ? page.TakeHalf(container) : Instantiate(fruitPiece_link!, container);
        var half = go.GetComponent<fruitPiece>()!;
        half.init(type, _index);
        var size = StaticData.gridSize;
        half.SetFlashPostion(x + (size * 0.5f), y + (size * 0.5f));

        // A half made while the board is hidden (paused) stays hidden with it.
        if (container?.gameObject.GetComponent<Sprite>() is { _alpha: < 1f } board)
        {
            half.alpha = board._alpha;
        }

        return half;
    }
}

/// <summary>A fruit display object with the idle animations; it adds nothing of its own.</summary>
public class Fruits : BaseAnim
{
}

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

    /// <summary>Leaves the game page's table, forgets the page and destroys the piece with its picture.</summary>
    public override void Dispose()
    {
        Game?.removeBlockFromHas(keyName);
        Game = null;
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

/// <summary>Half of a cut piece: flies up, drifts left, turns and falls off the bottom of the page.</summary>
public class fruitPiece : Sprite
{
    public Template[] fruitPieceA = [];
    public Template[] fruitPieceB = [];
    public int vxa;
    public int vya;
    public int ay;
    public GameObject? fruitPieceObj;

    /// <summary>Makes the picture of half "A" or "B" of a kind, on "GroundLayer" with order 7.</summary>
    public void init(string Type, int Index)
    {
        var pictures = Type == "A" ? fruitPieceA : fruitPieceB;

        // A half back from the page's pool keeps its picture object and takes the new look.
        if (fruitPieceObj is not { IsDestroyed: false } reused || reused.transform.parent != transform || !pictures[Index - 1].TryRestyle(reused))
        {
            fruitPieceObj = Instantiate(pictures[Index - 1], transform);
        }

        if (fruitPieceObj.GetComponent<SpriteRenderer>() is { } r)
        {
            r.sortingLayerName = "GroundLayer";
            r.sortingOrder = 7;
        }
    }

    /// <summary>The state a new half starts with, for a half that comes back from the page's pool.</summary>
    public void ResetForReuse()
    {
        ResetDisplayState();
        vxa = 0;
        vya = 0;
        ay = 0;
    }

    /// <summary>Starts the flight with a random leftward drift.</summary>
    public void start()
    {
        vxa = -world!.Random.Int(0, 15);
        vya = -30;
        ay = 8;
        onEnterFrame("onEnterFrameHandle");
    }

    /// <summary>One flight step; the half leaves when it reaches the bottom of the page.</summary>
    public void onEnterFrameHandle()
    {
        x += vxa;
        y += vya;
        rotation -= 3f;
        vya += ay;
        if (y >= CoordinateSystem.Game_DesignH)
        {
            RemoveEnterFrame();
            Dispose();
        }
    }
}
