using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The game page's level flow: the first level's set-up, the tip before each level, pause and the
/// sound switch, the two ends of a level (every target met, or the time run out), their windows,
/// and the next level or a new game.
/// </summary>
public partial class MainPage
{
    // A turn settled behind the pause window: its outcome (the clear test or the dead-board
    // notice) waits for "resume", so nothing ends the level or opens a notice behind the window.
    private bool _turnEndWaits;

    // The board is hidden behind the pause window; a board drawn meanwhile stays hidden too.
    private bool _boardHidden;

    /// <summary>Sets the page up once: its name, the controller, the index, and the first level.</summary>
    public void OnInit(GameControl game, int PAGE_INDEX, ParamTable? Para)
    {
        if (init)
        {
            return;
        }

        init = true;
        PageName = "MainPage";
        OnInit(game, PAGE_INDEX);
        initGame();
    }

    /// <summary>The sound mark shows from the page's first frame exactly while the sound is off.</summary>
    protected internal override void Start() => Sound_x?.SetActive(!GameData.sound);

    /// <summary>Sets up the first level: best score, level 1's board in the model, the clock, the mission row, the buttons, then the tip.</summary>
    public void initGame()
    {
        highscore = GameData.getHighScore(GameData.scoreMode_Index);
        StaticData.currentLevel = 1;
        var stage = LevelData.missionObject(StaticData.currentLevel);
        map = new Map();
        map.init(stage.state + 5);
        map.getArray();
        mapArray = map.mapArray;
        ResetTurnState();
        ScoreNum?.init();
        refrushNum?.init();
        searchNum?.init();
        if (time_mc is not null)
        {
            time_mc.Game = this;
            time_mc.init();
        }

        if (Mission_link is not null)
        {
            mission = Instantiate(Mission_link, transform).GetComponent<Mission>();
            mission?.init(stage.clearCount);
        }

        ScoreNum?.setNumber(0);
        level = StaticData.currentLevel;
        changeSearchNum();
        disEnableButton(refrush_mc);
        disEnableButton(searchBtn);
        disEnableButton(pause_mc);
        searchBtn?.AddEventListener(Event.EVENT_MOUSE_UP, searchHandle);
        refrush_mc?.AddEventListener(Event.EVENT_MOUSE_UP, rearrangeHandler);
        pause_mc?.AddEventListener(Event.EVENT_MOUSE_UP, pauseHandle);
        sound_mc?.AddEventListener(Event.EVENT_MOUSE_UP, soundHandle);
        firstInit = true;
        showTip();
    }

    /// <summary>Opens the level tip with the level number and plays the level-start sound.</summary>
    public void showTip()
    {
        if (Tipwin_link is null)
        {
            return;
        }

        TipwinObj?.Dispose();
        TipwinObj = OpenWindow<Tipwin>(Tipwin_link);
        TipwinObj.init(level);
        PlaySound(GameConfig.BeginClip);
    }

    /// <summary>The tip has gone: the board is drawn, the clock starts and the buttons come alive.</summary>
    public void CloseTipHandle()
    {
        CloseWindow(ref TipwinObj);

        if (firstInit)
        {
            changeFrushNum();
        }

        // A board is drawn once per level start; one left over would be stacked under the new one.
        if (MapHas is not null)
        {
            ClearFruit();
        }

        drawMap();
        checkMap();
        var stage = LevelData.stageObj;
        time_mc?.start(stage.time, 1000f, stage.time);
        firstInit = false;
        enableButton(refrush_mc);
        enableButton(searchBtn);
        enableButton(pause_mc);
        GameData.HideAd();
    }

    /// <summary>The pause button: while play runs, the board hides, the clock and the buttons stop, and the pause window opens.</summary>
    public void pauseHandle()
    {
        if (!StaticData.isGameStart || StaticData.isGamePause)
        {
            return;
        }

        PlaySound(GameConfig.BubbleClip);
        disEnableButton(searchBtn);
        disEnableButton(refrush_mc);
        disEnableButton(pause_mc);
        hideFruit();
        time_mc?.pause();
        showPause();
        GameData.ShowAd();
    }

    /// <summary>Opens the pause window; six times in ten an interstitial advert is asked for.</summary>
    public void showPause()
    {
        if (PausedWin_link is null)
        {
            return;
        }

        PausedWin_Obj = OpenWindow<PausedWin>(PausedWin_link);
        PausedWin_Obj.init();
        if (world!.Random.Int(0, 10) <= 5)
        {
            GameData.ShowInterstitial();
        }
    }

    /// <summary>
    /// The pause window's result. "resume": the board shows, the buttons with uses left and the
    /// pause button come back, the clock goes on, and a turn that settled meanwhile ends now.
    /// "menu": back to the menu.
    /// </summary>
    public void closePausedWin(string Type)
    {
        CloseWindow(ref PausedWin_Obj);

        switch (Type)
        {
            case "resume":
                showFruit();
                var stage = LevelData.stageObj;
                if (stage.search > 0)
                {
                    enableButton(searchBtn);
                }

                if (stage.refush > 0)
                {
                    enableButton(refrush_mc);
                }

                enableButton(pause_mc);
                time_mc?.unPause();
                GameData.HideAd();
                if (_turnEndWaits)
                {
                    _turnEndWaits = false;
                    checkMap();
                }

                break;
            case "menu":
                BackToMenu();
                break;
        }
    }

    /// <summary>Hides the board.</summary>
    public void hideFruit()
    {
        _boardHidden = true;
        if (fruitGrid is not null)
        {
            fruitGrid.visible = false;
        }
    }

    /// <summary>Shows the board.</summary>
    public void showFruit()
    {
        _boardHidden = false;
        if (fruitGrid is not null)
        {
            fruitGrid.visible = true;
        }
    }

    /// <summary>The sound switch: flips it, shows the mark while it is off, and mutes or unmutes the game's sound.</summary>
    public void soundHandle()
    {
        PlaySound(GameConfig.BubbleClip);
        GameData.sound = !GameData.sound;
        Sound_x?.SetActive(!GameData.sound);

        // The one sound button of the game switches the music with the effects.
        GameData.music = GameData.sound;
        SoundSelectHandle();
        MusicSelectHandle();
    }

    /// <summary>The level-clear test, run when a turn settles with a possible move.</summary>
    public partial void checkMission()
    {
        if (checkWin() && !isClear)
        {
            MissionFinish();
        }
    }

    /// <summary>Whether every mission target is met.</summary>
    public bool checkWin() => mission is not null && mission.CheckClear();

    /// <summary>Every target is met while the clock runs: the clock stops and the board slides down for the clear window.</summary>
    public void MissionFinish()
    {
        if (!StaticData.isGameStart)
        {
            return;
        }

        isClear = true;
        time_mc?.stopTime();
        disEnableButton(refrush_mc);
        disEnableButton(searchBtn);
        SlideBoardAway(3);
    }

    /// <summary>The clock ran out: the game-over sound, the helps stop, and the board slides down for the game-over window.</summary>
    public void timeOutHandle()
    {
        PlaySound(GameConfig.GameOverClip);
        disEnableButton(refrush_mc);
        disEnableButton(searchBtn);
        SlideBoardAway(2);
    }

    /// <summary>Plays the clear sound and opens the level-clear window for the level just cleared.</summary>
    public void showWin()
    {
        PlaySound(GameConfig.ClearClip);
        if (ClearWin_link is not null && ClearWin_Obj is null)
        {
            ClearWin_Obj = OpenWindow<ClearWin>(ClearWin_link);
            ClearWin_Obj.init(level);
        }

        GameData.ShowAd();
    }

    /// <summary>Opens the game-over window.</summary>
    public void showGameOver()
    {
        if (OverWin_link is not null && OverWin_Obj is null)
        {
            OverWin_Obj = OpenWindow<OverWin>(OverWin_link);
            OverWin_Obj.init();
        }

        GameData.ShowAd();
    }

    /// <summary>The level-clear window's result: "next" begins the next level, "menu" goes back to the menu.</summary>
    public void CloseClearWin(string Type)
    {
        CloseWindow(ref ClearWin_Obj);

        switch (Type)
        {
            case "next":
                nextLevel();
                break;
            case "menu":
                BackToMenu();
                break;
        }
    }

    /// <summary>The game-over window's result: "again" starts from level 1 with no score, "menu" goes back to the menu.</summary>
    public void CloseOverHandle(string Type)
    {
        CloseWindow(ref OverWin_Obj);

        switch (Type)
        {
            case "again":
                score = 0;
                ScoreNum?.ReInit(0);
                StaticData.currentLevel = 1;
                level = 1;
                replay();
                break;
            case "menu":
                BackToMenu();
                break;
        }
    }

    /// <summary>Begins the next level with the score kept.</summary>
    public void nextLevel()
    {
        StaticData.currentLevel += 1;
        level = StaticData.currentLevel;
        replay();
    }

    /// <summary>Begins the level <see cref="StaticData.currentLevel"/>: its settings, a new grid, the reset mission row and helps, then the tip.</summary>
    public void replay()
    {
        var stage = LevelData.missionObject(StaticData.currentLevel);
        map ??= new Map();
        map.init(stage.state + 5);
        map.getArray();
        mapArray = map.mapArray;
        mission?.reinit(stage.clearCount);
        changeSearchNum();
        changeFrushNum();
        ResetTurnState();
        showTip();
    }

    /// <summary>Reports one cleared piece of a kind to the mission row.</summary>
    public partial void finishMission(int type) => mission?.updata(type);

    /// <summary>A clear adds a second to the clock, unless the level is already cleared.</summary>
    private partial void AddClearBonus()
    {
        if (!isClear)
        {
            time_mc?.addTime(1f);
        }
    }

    /// <summary>
    /// The board has left at a level's end: the score is offered as the best score (stored
    /// before the window opens), the board goes, and the end window opens.
    /// </summary>
    private partial void LevelEndArrived(bool over)
    {
        GameData.saveHighSore(GameData.scoreMode_Index, score, true);
        ClearFruit();

        // A dead-board notice still open belongs to the board that left; it must not reshuffle a later one.
        CloseWindow(ref NoMoreWin_Obj);

        if (over)
        {
            showGameOver();
        }
        else
        {
            showWin();
        }
    }

    /// <summary>
    /// Whether the end of a settled turn waits for the pause window to close. It is remembered
    /// and run again on "resume", when the board is back in view.
    /// </summary>
    private bool TurnEndWaitsForResume()
    {
        if (PausedWin_Obj is null)
        {
            return false;
        }

        _turnEndWaits = true;
        return true;
    }

    // Slides the board down out of sight for a level's end (type 2: time out, 3: cleared); the
    // end window opens on arrival. Without a board the end comes at once.
    private void SlideBoardAway(int type)
    {
        if (fruitGrid is null)
        {
            LevelEndArrived(over: type == 2);
            return;
        }

        fruitGrid.ReSetPostion();
        moveDisplay(fruitGrid, new Point(fruitGrid.x, fruitGrid.y + CoordinateSystem.Game_DesignH), rebuildSpeed, type);
    }

    // A level begins with no piece picked, no clears counted and no end reached.
    private void ResetTurnState()
    {
        nowClickArr = [-1, -1];
        lastClickArr = [-1, -1];
        cancalTypeArr = new List<int>();
        isClear = false;
        isGameEnd = false;
        isGameOver = false;
    }

    // Builds a window from its template under this page and connects it to the page.
    private T OpenWindow<T>(Template link)
        where T : WindowsBase
    {
        var window = Instantiate(link, transform).GetComponent<T>()!;
        window.Game = this;
        return window;
    }

    // Closes a window the page holds, when one is open, and lets the page forget it.
    private static void CloseWindow<T>(ref T? window)
        where T : WindowsBase
    {
        if (window is not null)
        {
            window.Dispose();
            window = null;
        }
    }

    // Back to the menu through the controller, which slides over and then disposes this page.
    private void BackToMenu() => Control?.BackChangePage("menu", null);
}
