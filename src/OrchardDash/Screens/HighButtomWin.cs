using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>The high score: the best score on a digit display, the leaderboard and a way back. It flies in from below.</summary>
public class HighButtomWin : WindowsBase
{
    public Template? UFont_link;
    public GameScoreScript? HighTxt;
    public GameButton? RankButtom;
    public GameButton? BackButtom;

    private MenuPage? Menu => Game as MenuPage;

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

    public override void WindowsOut(string Type) => Menu?.ButtomHandle(Type);

    /// <summary>The platform's leaderboard; the window stays open.</summary>
    public void RankHandle()
    {
        MenuWindowText.ButtonSound(this);
        GameData.ShowLeaderBoard();
    }

    public void BackHandle()
    {
        MenuWindowText.ButtonSound(this);
        Menu?.HideIcon();
        Hide("menu");
    }

    /// <summary>The maker's other games; no button of this window is wired to it.</summary>
    public void MoreHandle()
    {
        MenuWindowText.ButtonSound(this);
        GameData.ShowMoreGame();
    }
}
