using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The application controller: the one component of the scene that starts everything and owns
/// the pages. Pages reach the sound players and the camera through it.
/// </summary>
public partial class GameControl : Behaviour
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

    /// <summary>The floating promotional image, shown by the menu page and the in-game windows.</summary>
    public FlowAds? FlowAdsObject;
    public MusicManage? Music;
    public SoundManage? Sound;
    public Template? Time_link;

    public GameObject? PreGameView;
    public GameObject? CurGameView;
    public IntervalTimer? DelayTimer;
    public IntervalTimer? UpdateEventTimer;

    /// <summary>
    /// Makes the game page from its template (the last of <see cref="Pages"/>), hands it the
    /// controller and its index; the page starts at level 1 with the level tip. A scene that checks
    /// the game page on its own starts there instead of on the menu.
    /// </summary>
    public MainPage ShowGamePage()
    {
        GAME_STATE = MAIN_INDEX;
        var go = Instantiate(Pages[^1], transform);
        var page = go.GetComponent<MainPage>() ?? throw new InvalidOperationException("the game page template has no MainPage");
        page.OnInit(this, MAIN_INDEX, null);
        CurGameView = go;
        return page;
    }
}
