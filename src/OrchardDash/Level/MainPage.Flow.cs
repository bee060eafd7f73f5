namespace OrchardDash;

/// <summary>The game page's level flow: how a settled turn, a clear and a level's end reach the level.</summary>
public partial class MainPage
{
    // The board's calls into the level flow, declared in Board/. Each must have a body here, or
    // the build fails; until the level clock and the mission row join they do nothing.

    public partial void checkMission()
    {
    }

    public partial void finishMission(int type)
    {
    }

    private partial void AddClearBonus()
    {
    }

    private partial void LevelEndArrived(bool over)
    {
    }

    /// <summary>
    /// Opens a level-1 board in play with the score, hint and reshuffle displays: the board on its
    /// own, before the level flow (tip, clock, missions and end windows) runs around it.
    /// </summary>
    public void StartBoardInPlay()
    {
        StaticData.currentLevel = 1;
        level = 1;
        var stage = LevelData.missionObject(StaticData.currentLevel);
        map = new Map();
        map.init(stage.state + 5);
        map.getArray();
        mapArray = map.mapArray;
        nowClickArr = [-1, -1];
        lastClickArr = [-1, -1];
        cancalTypeArr = new List<int>();
        isClear = false;
        isGameEnd = false;
        isGameOver = false;
        ScoreNum?.init();
        refrushNum?.init();
        searchNum?.init();
        ScoreNum?.setNumber(0);
        searchBtn?.AddEventListener(Event.EVENT_MOUSE_UP, searchHandle);
        refrush_mc?.AddEventListener(Event.EVENT_MOUSE_UP, rearrangeHandler);
        changeSearchNum();
        changeFrushNum();
        drawMap();
        checkMap();
        StaticData.isGameStart = true;
        StaticData.isGamePause = false;
    }
}
