using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The application controller: the one component of the scene that starts everything and owns
/// the pages. Pages reach the sound players and the camera through it.
/// </summary>
public class GameControl : Behaviour
{
    public const int MENU_INDEX = 1;
    public const int MAIN_INDEX = 2;
    public const int HELP_INDEX = 3;
    public const int HIGH_INDEX = 4;

    static GameControl() => Reset();

    public static int GAME_STATE;
    public static int GAME_BEFORE_STATE;

    /// <summary>No page state, as a new process starts; the only copy of it.</summary>
    internal static void Reset()
    {
        GAME_STATE = 0;
        GAME_BEFORE_STATE = 0;
    }

    public Template? AndInterface;
    public Template? IpInterface;
    public Template[] Pages = [];
    public ScreenAdaptation? CameraObject;
    public MusicManage? Music;
    public SoundManage? Sound;
    public Template? Time_link;

    public GameObject? PreGameView;
    public GameObject? CurGameView;
    public IntervalTimer? DelayTimer;
    public IntervalTimer? UpdateEventTimer;

    /// <summary>
    /// Makes the game page from its template (the last of <see cref="Pages"/>), hands it the
    /// controller and its index, and opens a level-1 board in play on it.
    /// </summary>
    public MainPage ShowGamePage()
    {
        var go = Instantiate(Pages[^1], transform);
        var page = go.GetComponent<MainPage>() ?? throw new InvalidOperationException("the game page template has no MainPage");
        page.OnInit(this, MAIN_INDEX);
        page.PageName = "MainPage";
        page.StartBoardInPlay();
        CurGameView = go;
        return page;
    }
}
