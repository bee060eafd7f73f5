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

    public static int GAME_STATE;
    public static int GAME_BEFORE_STATE;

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
}
