using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>The game page's board: drawing it, one turn from the swap to the settled board, the falls and the refill.</summary>
public partial class MainPage
{
    private BoardPools? _pools;
    private BoardTimers? _timers;

    // A slide that carries the board away at the end of a level is under way.
    private bool _boardLeaving;

    // Falls started and not yet landed. Pieces that land in the same frame each report their
    // landing; only the last one may go on with the turn.
    private int _fallsInFlight;

    /// <summary>Board animations still running (swaps, falls, slides).</summary>
    public int BoardTimerCount => _timers?.Count ?? 0;

    /// <summary>The page's pools of timers, pieces, halves and score popups, made at first use.</summary>
    public BoardPools Pools => _pools ??= new BoardPools(world!, TimerLink, Block_link, popScore_link);

    /// <summary>The board's running animation timers and their tables, made at first use.</summary>
    private BoardTimers Timers => _timers ??= new BoardTimers(world!, Pools, gameObject);

    /// <summary>Draws a piece for every cell of the grid inside a new board container.</summary>
    public void drawMap()
    {
        fruitGrid = Instantiate(empty_Sprite_link!, transform).GetComponent<Sprite>()!;

        // A board drawn while play is paused stays hidden with the board it replaces.
        if (_boardHidden)
        {
            fruitGrid.visible = false;
        }

        MapHas = new Dictionary<string, Block>(StringComparer.Ordinal);
        for (var r = 0; r < Map.ROWS; r++)
        {
            for (var c = 0; c < Map.COLS; c++)
            {
                var block = MakeBlock(publicMethods.Get2AryInt(mapArray!, r, c, false, 1), r, c);
                block.SetFlashPostion(CellX(c), CellY(r));
                block.keyName = PieceKey(r, c);
                setBlockToHas(block.keyName, block);
            }
        }
    }

    /// <summary>
    /// Takes the board away: every piece, the container with any halves still flying, and every
    /// animation of the board, so that the input lock is released.
    /// </summary>
    public void ClearFruit()
    {
        StopBoardTimers();
        if (MapHas is null)
        {
            return;
        }

        var pieces = new List<Block>(MapHas.Values);
        MapHas.Clear();
        foreach (var piece in pieces)
        {
            piece.Dispose();
        }

        MapHas = null;
        if (fruitGrid is not null)
        {
            fruitGrid.Dispose();
            fruitGrid = null;
        }
    }

    /// <summary>A piece asks to move in a direction: "moveLeft", "moveTop", "moveRight" or "moveBottom".</summary>
    public void onMove(string type, int rows, int cols)
    {
        var direction = type switch
        {
            "moveLeft" => 0,
            "moveTop" => 1,
            "moveRight" => 2,
            "moveBottom" => 3,
            _ => -1,
        };

        if (direction >= 0)
        {
            onMoveToDirection(direction, rows, cols);
        }
    }

    /// <summary>Starts a swap with the side neighbour, unless input is locked or the move leaves the board.</summary>
    public void onMoveToDirection(int direction, int rows, int cols)
    {
        if (changing || MapHas is null)
        {
            return;
        }

        SetCell(ref nowClickArr, rows, cols);
        int r2 = rows, c2 = cols;
        switch (direction)
        {
            case 0 when cols > 0:
                c2 = cols - 1;
                break;
            case 1 when rows > 0:
                r2 = rows - 1;
                break;
            case 2 when cols < Map.COLS - 1:
                c2 = cols + 1;
                break;
            case 3 when rows < Map.ROWS - 1:
                r2 = rows + 1;
                break;
            default:
                return;
        }

        SetCell(ref lastClickArr, r2, c2);
        doChange();
    }

    public void doChange()
    {
        changing = true;
        changeBlock(lastClickArr[0], lastClickArr[1], nowClickArr[0], nowClickArr[1], true);
        PlaySound(GameConfig.ChangeClip);
    }

    /// <summary>Swaps two side-neighbour cells in the grid at once and animates their pieces.</summary>
    public void changeBlock(int r1, int c1, int r2, int c2, bool isdispatch)
    {
        var neighbours = (r1 == r2 && Math.Abs(c1 - c2) == 1) || (c1 == c2 && Math.Abs(r1 - r2) == 1);
        if (!neighbours || mapArray is null)
        {
            return;
        }

        var k1 = publicMethods.Get2AryInt(mapArray, r1, c1, false, 1);
        var k2 = publicMethods.Get2AryInt(mapArray, r2, c2, false, 1);
        publicMethods.Set2AryInt(mapArray, r1, c1, k2, false);
        publicMethods.Set2AryInt(mapArray, r2, c2, k1, false);

        var table = Timers.TakeTable();
        table["c1"] = Boxes.Int(c1);
        table["r1"] = Boxes.Int(r1);
        table["c2"] = Boxes.Int(c2);
        table["r2"] = Boxes.Int(r2);
        table["isdispatch"] = Boxes.Bool(isdispatch);
        Timers.Start("onMovedelayHandle", 0.02f, table);
    }

    /// <summary>One step of a swap: both pieces close half of the remaining distance.</summary>
    public void onMovedelayHandle(ParamTable para)
    {
        var r1 = para.GetInt("r1");
        var c1 = para.GetInt("c1");
        var r2 = para.GetInt("r2");
        var c2 = para.GetInt("c2");
        var a = GetBlockFromHas(PieceKey(r1, c1));
        var b = GetBlockFromHas(PieceKey(r2, c2));
        if (a is null || b is null)
        {
            EndTimer(para);
            return;
        }

        var tx = CellX(c2);
        var ty = CellY(r2);
        var dx = tx - a.x;
        var dy = ty - a.y;
        if (MathF.Sqrt((dx * dx) + (dy * dy)) < 2f)
        {
            a.SetFlashPostion(CellX(c2), CellY(r2));
            b.SetFlashPostion(CellX(c1), CellY(r1));
            EndTimer(para);
            var keyA = a.keyName;
            a.keyName = b.keyName;
            b.keyName = keyA;
            setBlockToHas(a.keyName, a);
            setBlockToHas(b.keyName, b);
            a.rows = r2;
            a.cols = c2;
            b.rows = r1;
            b.cols = c1;
            if (para.Get("isdispatch") is true)
            {
                changedHandle();
            }
            else
            {
                changing = false;
            }
        }
        else
        {
            dx *= 0.5f;
            dy *= 0.5f;
            a.SetFlashPostion(a.x + dx, a.y + dy);
            b.SetFlashPostion(b.x - dx, b.y - dy);
        }

        ClearHints();
    }

    /// <summary>After a swap: resolve the lines it made, or swap back.</summary>
    public void changedHandle()
    {
        if (map!.findCancel())
        {
            checkMap();
        }
        else
        {
            changeBlock(lastClickArr[0], lastClickArr[1], nowClickArr[0], nowClickArr[1], false);
        }

        SetCell(ref lastClickArr, -1, -1);
    }

    /// <summary>
    /// Checks the board: clears any line and refills (false), or ends the turn with the mission
    /// check when a move exists (true), or announces a board without a move (false).
    /// </summary>
    public bool checkMap()
    {
        if (map is null || MapHas is null)
        {
            return false;
        }

        if (map.findCancel())
        {
            cancelBlock();
            fillMap();
            return false;
        }

        // Behind the pause window the turn's outcome waits for "resume".
        if (TurnEndWaitsForResume())
        {
            return false;
        }

        if (map.findRoad())
        {
            if (!_boardLeaving)
            {
                checkMission();
            }

            return true;
        }

        showNoMore();
        return false;
    }

    /// <summary>Clears every piece of the match list: cut, counted, scored, with a popup and a sound.</summary>
    public void cancelBlock()
    {
        var keys = map!.cancelArray;
        if (keys is null || keys.Count == 0)
        {
            return;
        }

        var popAt = keys.Count > 1 ? GetBlockFromHas(PieceKeyOf(keys[1])) : null;
        var px = popAt?.x ?? 0f;
        var py = popAt?.y ?? 0f;

        AddClearBonus();

        foreach (var key in keys)
        {
            var piece = GetBlockFromHas(PieceKeyOf(key));
            if (piece is null)
            {
                continue;
            }

            piece.incise();
            var kind = piece.index;
            piece.Dispose();
            finishMission(kind);
            var (r, c) = Map.ParseCellKey(key);
            publicMethods.Set2AryInt(mapArray!, r, c, 0, false);
        }

        var gain = (20 * keys.Count) - 50;
        score += gain;
        showPopScore(px, py, gain);
        map.cancelArray = null;
        PlaySound(world!.Random.Int(7, 11));
    }

    /// <summary>Lets the pieces above the gaps fall and drops new pieces in from above, column by column.</summary>
    public void fillMap()
    {
        for (var c = 0; c < Map.COLS; c++)
        {
            var gap = 0;
            for (var r = Map.ROWS - 1; r >= 0; r--)
            {
                if (publicMethods.Get2AryInt(mapArray!, r, c, false, 1) == 0)
                {
                    gap++;
                    continue;
                }

                if (gap == 0)
                {
                    continue;
                }

                var piece = GetBlockFromHas(PieceKey(r, c));
                if (piece is not null)
                {
                    blockMoveTo(piece, gap);
                    piece.rows = r + gap;
                    piece.keyName = PieceKey(r + gap, c);
                    setBlockToHas(piece.keyName, piece);
                }

                publicMethods.Set2AryInt(mapArray!, r + gap, c, publicMethods.Get2AryInt(mapArray!, r, c, false, 1), false);
            }

            for (var i = 0; i < gap; i++)
            {
                var kind = world!.Random.Int(1, Map.picCounts + 1);
                publicMethods.Set2AryInt(mapArray!, i, c, kind, false);
                var block = MakeBlock(kind, i, c);
                block.SetFlashPostion(CellX(c), StaticData.map_offY - ((gap - i) * StaticData.gridSize));
                block.keyName = PieceKey(i, c);
                setBlockToHas(block.keyName, block);
                blockMoveTo(block, gap);
            }
        }
    }

    /// <summary>Starts a piece's fall by whole cells.</summary>
    public void blockMoveTo(Block b, int step)
    {
        var startRow = (int)MathF.Ceiling((b.y - StaticData.map_offY) / StaticData.gridSize);
        var targetY = (float)(((startRow + step) * StaticData.gridSize) + StaticData.map_offY);
        var table = Timers.TakeTable();
        table["b"] = b;
        table["targetY"] = Timers.Box(targetY);
        table["step"] = Boxes.Int(step);
        Timers.Start("onBlockMoveHandle", 0.03f, table);
        _fallsInFlight++;
        changing = true;
    }

    /// <summary>One step of a fall at constant speed; the landing ends it.</summary>
    public void onBlockMoveHandle(ParamTable Para)
    {
        var b = (Block)Para["b"]!;
        if (b.IsDestroyed)
        {
            EndTimer(Para);
            _fallsInFlight--;
            return;
        }

        var targetY = Para.GetFloat("targetY");
        b.y += fallSpeed;
        if (b.y > targetY)
        {
            b.y = targetY;
            EndTimer(Para);
            _fallsInFlight--;
            onFalled();
        }
    }

    /// <summary>
    /// When the top piece of every column has come down onto the board, the turn goes on. Of
    /// several pieces landing in one frame, only the last goes on, so the board is checked once.
    /// </summary>
    public void onFalled()
    {
        if (_fallsInFlight > 0)
        {
            return;
        }

        for (var c = 0; c < Map.COLS; c++)
        {
            var top = GetBlockFromHas(PieceKey(0, c));
            if (top is not null && top.y - StaticData.map_offY < 0f)
            {
                return;
            }
        }

        changing = false;
        checkMap();
    }

    /// <summary>Stores a piece under a key, replacing whatever was stored there.</summary>
    public void setBlockToHas(string key, Block Value)
    {
        if (MapHas is null)
        {
            return;
        }

        MapHas.Remove(key);
        MapHas.Add(key, Value);
    }

    public Block? GetBlockFromHas(string key) => MapHas is not null && MapHas.TryGetValue(key, out var b) ? b : null;

    public void removeBlockFromHas(string key) => MapHas?.Remove(key);

    /// <summary>Makes a cleared interval timer as a child of the page; the board's animations all run on these.</summary>
    public IntervalTimer CreateTimer() => Timers.Create();

    /// <summary>Shows the points of a clear at a design position.</summary>
    public void showPopScore(float xx, float yy, int score)
    {
        if (popScore_link is null)
        {
            return;
        }

        var pop = Pools.TakePop(transform);
        pop.SetFlashPostion(xx, yy);
        pop.init(score);
    }

    /// <summary>
    /// Reports one cleared piece of a kind to the mission row. The level flow implements it
    /// (Level/MainPage.Flow.cs); without a body the build fails.
    /// </summary>
    public partial void finishMission(int type);

    /// <summary>
    /// The level-clear test, run at the end of every turn that settles with a possible move. The
    /// level flow implements it (Level/MainPage.Flow.cs).
    /// </summary>
    public partial void checkMission();

    /// <summary>The design x of a column's centre.</summary>
    public static float CellX(int c) => StaticData.map_offX + (StaticData.gridSize * c);

    /// <summary>The design y of a row's centre.</summary>
    public static float CellY(int r) => StaticData.map_offY + (StaticData.gridSize * r);

    private static string PieceKey(int r, int c) => Map.PieceKey(r, c);

    // "b_" + a cell key, from the board model's cache of piece keys.
    private static string PieceKeyOf(string cellKey)
    {
        var (r, c) = Map.ParseCellKey(cellKey);
        return Map.PieceKey(r, c);
    }

    /// <summary>The time bonus of a clear, on the level clock. The level flow implements it (Level/MainPage.Flow.cs).</summary>
    private partial void AddClearBonus();

    private Block MakeBlock(int kind, int r, int c)
    {
        var block = Pools.TakeBlock(fruitGrid!.transform);
        block.Game = this;
        block.Pools = Pools;
        block.gameinit(nowClickArr, kind, r, c);

        // A piece made while the board is hidden (paused) stays hidden with it.
        if (fruitGrid._alpha < 1f)
        {
            block.alpha = fruitGrid._alpha;
        }

        return block;
    }

    /// <summary>
    /// Puts a cell into a click list in place, so that a swap makes no new list: what the turn
    /// reads of it is its two values (the pieces are handed the list but never read it).
    /// </summary>
    private static void SetCell(ref List<int> cell, int row, int col)
    {
        if (cell.Count == 2)
        {
            cell[0] = row;
            cell[1] = col;
        }
        else
        {
            cell = [row, col];
        }
    }

    private void ClearHints()
    {
        if (MapHas is null)
        {
            return;
        }

        foreach (var piece in MapHas.Values)
        {
            if (piece.showHint)
            {
                piece.showHint = false;
            }
        }
    }

    /// <summary>Ends the animation of a timer's table: clears and disposes its timer.</summary>
    private void EndTimer(ParamTable para) => Timers.End(para);

    private void StopBoardTimers()
    {
        _timers?.StopAll();
        _fallsInFlight = 0;
        changing = false;
        _boardLeaving = false;
    }
}
