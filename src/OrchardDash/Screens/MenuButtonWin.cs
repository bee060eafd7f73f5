using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>The main menu: play, instructions, high score and the leaderboard. It flies in from below.</summary>
public class MenuButtonWin : MenuWindow
{
    public Template? UFont_link;
    public GameButton? PlayButtom;
    public GameButton? HelpButtom;
    public GameButton? HighButtom;
    public GameButton? RankButtom;

    /// <summary>Labels the four buttons and flies in.</summary>
    public new void init()
    {
        IOType = 3;
        MenuWindowText.Write(UFont_link, PlayButtom, "Play Game", "GroundLayer", 2);
        MenuWindowText.Write(UFont_link, HelpButtom, "Instruction", "GroundLayer", 2);
        MenuWindowText.Write(UFont_link, HighButtom, "highscores", "GroundLayer", 2);
        MenuWindowText.Write(UFont_link, RankButtom, "Leaderboard", "GroundLayer", 2);
        base.init();
    }

    /// <summary>In: the buttons go live.</summary>
    public override void WindowsIn()
    {
        PlayButtom?.AddEventListener(Event.EVENT_MOUSE_UP, PlayHandle);
        HelpButtom?.AddEventListener(Event.EVENT_MOUSE_UP, HelpHandle);
        HighButtom?.AddEventListener(Event.EVENT_MOUSE_UP, HighHandle);
        RankButtom?.AddEventListener(Event.EVENT_MOUSE_UP, RankHandle);
    }

    /// <summary>To the game page; the window goes away with the menu page, without flying out.</summary>
    public void PlayHandle()
    {
        PlayButtonSound();
        Game?.Control?.GoToPage(GameControl.MAIN_INDEX, null);
    }

    public void HelpHandle()
    {
        PlayButtonSound();
        Menu?.HideIcon();
        Hide("help");
    }

    public void HighHandle()
    {
        PlayButtonSound();
        Menu?.HideIcon();
        Hide("high");
    }
}
