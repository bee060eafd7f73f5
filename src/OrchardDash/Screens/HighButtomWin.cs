using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>The high score: the best score on a digit display, the leaderboard and a way back. It flies in from below.</summary>
public class HighButtomWin : MenuWindow
{
    public Template? UFont_link;
    public GameScoreScript? HighTxt;
    public GameButton? RankButtom;
    public GameButton? BackButtom;

    /// <summary>Shows the best score as it is stored now, labels the buttons and flies in.</summary>
    public new void init()
    {
        IOType = 3;
        if (HighTxt is not null)
        {
            HighTxt.init();
            HighTxt.setNumber(GameData.getHighScore(GameData.scoreMode_Index));
        }

        MenuWindowText.Write(UFont_link, RankButtom, "Leaderboard", "GroundLayer", 2);
        MenuWindowText.Write(UFont_link, BackButtom, "Back Menu", "GroundLayer", 2);
        base.init();
    }

    public override void WindowsIn()
    {
        RankButtom?.AddEventListener(Event.EVENT_MOUSE_UP, RankHandle);
        BackButtom?.AddEventListener(Event.EVENT_MOUSE_UP, BackHandle);
    }
}
