using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>The game page's helps: the hint, the reshuffle, the dead-board notice and the board's slide.</summary>
public partial class MainPage
{
    /// <summary>
    /// The hint button: marks the two pieces of a possible swap and spends a use. Ignored while a
    /// move, a slide or the notice is under way, without a board, or with no hint left.
    /// </summary>
    public void searchHandle()
    {
        var stage = LevelData.stageObj;
        if (changing || MapHas is null || map is null || stage.search <= 0 || !map.findRoad())
        {
            return;
        }

        PlaySound(GameConfig.HintClip);
        stage.search -= 1;
        changeSearchNum();
        var hint = map.hintArray!;
        if (GetBlockFromHas("b_" + hint[0]) is { } first)
        {
            first.showHint = true;
        }

        if (GetBlockFromHas("b_" + hint[1]) is { } second)
        {
            second.showHint = true;
        }
    }

    /// <summary>
    /// The reshuffle button: spends a use and slides the board away to draw it again shuffled.
    /// Ignored with no reshuffle left, without a board, and while a move, a slide or the notice is
    /// under way (the board is locked then, and a shuffle under moving pieces would tear it).
    /// </summary>
    public void rearrangeHandler()
    {
        var stage = LevelData.stageObj;
        if (stage.refush <= 0 || changing || MapHas is null || fruitGrid is null)
        {
            return;
        }

        PlaySound(GameConfig.BubbleClip);
        stage.refush -= 1;
        changeFrushNum();
        rearrange();
    }

    /// <summary>Shows the hints left and enables the hint button while any are left.</summary>
    public void changeSearchNum() => ShowUses(searchNum, searchBtn, LevelData.stageObj.search);

    /// <summary>Shows the reshuffles left and enables the reshuffle button while any are left.</summary>
    public void changeFrushNum() => ShowUses(refrushNum, refrush_mc, LevelData.stageObj.refush);

    public void enableButton(GameButton? Btn)
    {
        if (Btn is null)
        {
            return;
        }

        Btn.alpha = 1f;
        Btn.Enabled();
    }

    public void disEnableButton(GameButton? Btn)
    {
        if (Btn is null)
        {
            return;
        }

        Btn.DisEnabled();
        Btn.alpha = 0.5f;
    }

    /// <summary>Shuffles the grid at once and slides the old pieces down out of sight; the board is drawn again on arrival.</summary>
    public void rearrange()
    {
        // No board, or the board is already on its way out at the end of the level.
        if (map is null || fruitGrid is null || _boardLeaving)
        {
            return;
        }

        map.cutCard();
        changing = true;
        fruitGrid.ReSetPostion();
        moveDisplay(fruitGrid, new Point(fruitGrid.x, fruitGrid.y + CoordinateSystem.Game_DesignH), rebuildSpeed, 1);
        PlaySound(GameConfig.RefrushClip);
    }

    /// <summary>Opens the notice that the board has no move left, unless it is open or the board is leaving.</summary>
    public void showNoMore()
    {
        if (NoMoreWin_Obj is not null || _boardLeaving || NoMoreWin_link is null)
        {
            return;
        }

        // Nothing may move on the board while the notice is up and the board is reshuffled.
        changing = true;
        NoMoreWin_Obj = OpenWindow<NoMoreWin>(NoMoreWin_link);
        NoMoreWin_Obj.init();
    }

    /// <summary>The notice's result: it goes away and the board is reshuffled for free.</summary>
    public void closeNoMore(string? Para)
    {
        CloseWindow(ref NoMoreWin_Obj);

        rearrange();
    }

    /// <summary>Starts a slide of a display to a design point at a speed in pixels per step.</summary>
    public void moveDisplay(Sprite display, Point endPos, int speed, int type)
    {
        if (type is 2 or 3)
        {
            _boardLeaving = true;
        }

        Timers.Start("moveDisplayHandler", 0.02f, new ParamTable
        {
            ["display"] = display,
            ["endPos"] = endPos,
            ["speed"] = speed,
            ["type"] = type,
        });
    }

    /// <summary>One slide step along the straight line to the end point; the arrival acts by the slide's type.</summary>
    public void moveDisplayHandler(ParamTable Para)
    {
        var display = (Sprite)Para["display"]!;
        if (display.IsDestroyed)
        {
            EndTimer(Para);
            return;
        }

        var end = (Point)Para["endPos"]!;
        var speed = Para.GetInt("speed");
        var dx = end.x - display.x;
        var dy = end.y - display.y;
        var d = MathF.Sqrt((dx * dx) + (dy * dy));
        var angle = MathF.Atan2(dy, dx);
        if (speed > d)
        {
            EndTimer(Para);
            display.SetFlashPostion(end.x, end.y);
            switch (Para.GetInt("type"))
            {
                case 1:
                    addNewFruitGrid(display);
                    break;
                case 2:
                    LevelEndArrived(over: true);
                    break;
                case 3:
                    LevelEndArrived(over: false);
                    break;
            }

            return;
        }

        display.x += MathF.Cos(angle) * speed;
        display.y += MathF.Sin(angle) * speed;
    }

    /// <summary>After a reshuffle slide: the board is drawn again from the shuffled grid and checked.</summary>
    public void addNewFruitGrid(Sprite target_mc)
    {
        // A reshuffle slide that arrives while the level's end slide carries the board away
        // leaves the board to it: a rebuild would stop that slide and lose the level's end.
        if (target_mc != fruitGrid || _boardLeaving)
        {
            return;
        }

        ClearFruit();
        drawMap();
        checkMap();
    }

    /// <summary>
    /// The end of a level's slide (<paramref name="over"/>: the time ran out): the level flow
    /// takes over. It implements this (Level/MainPage.Flow.cs).
    /// </summary>
    private partial void LevelEndArrived(bool over);

    private void ShowUses(GameScoreScript? counter, GameButton? button, int left)
    {
        counter?.TweenToNumber(left, null);
        if (left <= 0)
        {
            disEnableButton(button);
        }
        else
        {
            enableButton(button);
        }
    }
}
