using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The game-over window, opened once the time has run out and the board has gone: the final score
/// and the best, "Play Again" from level 1, "Back Menu", and feedback.
/// </summary>
public class OverWin : LevelWindow
{
    public Template? UFont_link;
    public GameButton? PlayAgain;
    public GameButton? BackButton;
    public GameButton? FeedBackButtom;

    /// <summary>The score of the game that ended.</summary>
    public GameScoreScript? ScoreNum;

    /// <summary>The best score.</summary>
    public GameScoreScript? BestNum;

    /// <summary>Labels the buttons, shows the score and the best, and flies in from above.</summary>
    public new void init()
    {
        IOType = 4;
        AddLabel(UFont_link, PlayAgain, "Play Again");
        AddLabel(UFont_link, BackButton, "Back Menu");
        AddLabel(UFont_link, FeedBackButtom, "FeedBack");
        ShowNumber(ScoreNum, MainGame?.score ?? 0);
        ShowNumber(BestNum, MainGame?.highscore ?? 0);
        base.init();
    }

    public override void WindowsIn()
    {
        PlayAgain?.AddEventListener(Event.EVENT_MOUSE_UP, NextHandle);
        BackButton?.AddEventListener(Event.EVENT_MOUSE_UP, BackHandle);
        FeedBackButtom?.AddEventListener(Event.EVENT_MOUSE_UP, FeedBackHandle);

        ShowFloatingImage();
    }

    public override void WindowsOut(string Type) => MainGame?.CloseOverHandle(Type);

    public void NextHandle()
    {
        PlayButtonSound();
        Hide("again");
    }

    public void BackHandle()
    {
        PlayButtonSound();
        Hide("menu");
    }
}
