using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The game page: owns the board model, the pieces, the helps and the score of a visit to the
/// game. The board's operations live in Board/, the level flow in Level/.
/// </summary>
public partial class MainPage : PageInterface
{
    public Template? PausedWin_link;
    public PausedWin? PausedWin_Obj;
    public Template? OverWin_link;
    public OverWin? OverWin_Obj;
    public Template? popScore_link;
    public Template? ClearWin_link;
    public ClearWin? ClearWin_Obj;
    public Template? empty_Sprite_link;
    public Sprite? fruitGrid;
    public Template? NoMoreWin_link;
    public NoMoreWin? NoMoreWin_Obj;
    public Template? Block_link;
    public Template? Tipwin_link;
    public Tipwin? TipwinObj;
    public GameTimer? time_mc;
    public Template? Mission_link;
    public Mission? mission;
    public Template? record_link;
    public bool newRecord;
    public Map? map;
    public List<List<int>>? mapArray;
    public List<int> nowClickArr = [-1, -1];
    public List<int> lastClickArr = [-1, -1];
    public List<int> cancalTypeArr = new();
    public Dictionary<string, Block>? MapHas;
    public bool changing;
    public bool isClear;
    public bool isGameEnd;
    public bool isGameOver;
    public GameButton? refrush_mc;
    public GameButton? searchBtn;
    public GameButton? pause_mc;
    public GameButton? sound_mc;
    public GameObject? Sound_x;
    public GameScoreScript? refrushNum;
    public GameScoreScript? searchNum;
    public GameScoreScript? ScoreNum;
    public int _score;
    public int BeforeScore;
    public int highscore;
    public int level;
    public bool firstInit;
    public int fallSpeed;
    public int rebuildSpeed;
    public Template? TimerLink;

    /// <summary>The page's click and keyboard play (see <see cref="BoardPicker"/>), once it has woken; clicks on pieces go to it.</summary>
    public BoardPicker? Picker { get; set; }
    private ParamTable? _scoreTable;

    public MainPage()
    {
        fallSpeed = 25;
        rebuildSpeed = 60;
        firstInit = true;
    }

    /// <summary>
    /// The score of the current game. Setting it counts the score display up by the difference
    /// and raises the best score the page knows, with the new-record banner the first time it
    /// beats a stored best in this visit.
    /// </summary>
    public int score
    {
        get => _score;
        set
        {
            var old = _score;
            BeforeScore = old;
            _score = value;
            var diff = value - old;
            // One table for every change: the count-up reads it at once.
            _scoreTable ??= new ParamTable();
            _scoreTable["addNum"] = Boxes.Int(diff < 120 ? 4 : diff / 30);
            ScoreNum?.TweenToNumber(diff, _scoreTable);
            if (value > highscore)
            {
                if (highscore == 0)
                {
                    newRecord = true;
                }
                else if (!newRecord)
                {
                    showNewRecord();
                }

                highscore = value;
            }
        }
    }

    /// <summary>Shows the "New Record" banner: it scales in, waits and scales away.</summary>
    public void showNewRecord()
    {
        PlaySound(GameConfig.HighScoreClip);
        newRecord = true;
        if (record_link is null)
        {
            return;
        }

        var banner = Instantiate(record_link, transform);
        banner.GetComponent<newRecord>()?.init();
        Tween.ScaleFrom(banner, new ParamTable
        {
            ["scale"] = new System.Numerics.Vector3(0.1f, 0.1f, 0.1f),
            ["time"] = 0.6f,
            ["easeType"] = "easeOutBack",
            ["oncomplete"] = "ShowNewScordWindows",
            ["oncompletetarget"] = gameObject,
            ["oncompleteparams"] = banner,
        });
    }

    public void ShowNewScordWindows(GameObject para)
    {
        if (para.GetComponent<newRecord>() is null)
        {
            return;
        }

        Tween.ScaleTo(para, new ParamTable
        {
            ["scale"] = System.Numerics.Vector3.Zero,
            ["time"] = 0.6f,
            ["delay"] = 0.2f,
            ["easeType"] = "easeInBack",
            ["oncomplete"] = "CloseNewScordWindows",
            ["oncompletetarget"] = gameObject,
            ["oncompleteparams"] = para,
        });
    }

    public void CloseNewScordWindows(GameObject para)
    {
        if (para.GetComponent<newRecord>() is not null)
        {
            para.Destroy();
        }
    }

    /// <summary>Clears the board, forgets the table, the grid and the click lists, and destroys the page.</summary>
    public override void Dispose()
    {
        ClearMain();
        base.Dispose();
    }

    /// <summary>Clears the board and forgets the table, the grid and the click lists.</summary>
    public void ClearMain()
    {
        ClearFruit();
        MapHas = null;
        mapArray = null;
        nowClickArr = [-1, -1];
        lastClickArr = [-1, -1];
    }
}
