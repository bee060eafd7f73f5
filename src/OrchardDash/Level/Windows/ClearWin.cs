using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The level-clear window, opened once every target is met and the board has gone: the level
/// cleared, "Next Level", "Back Menu", and feedback.
/// </summary>
public class ClearWin : LevelWindow
{
    public Template? UFont_link;
    public GameButton? NextButtom;
    public GameButton? BackButton;
    public GameButton? FeedBackButtom;

    /// <summary>The level just cleared.</summary>
    public int level;

    /// <summary>Shows the level just cleared.</summary>
    public GameScoreScript? LevelNum;

    /// <summary>Remembers the level, labels the buttons and flies in from above.</summary>
    public void init(int level)
    {
        this.level = level;
        IOType = 4;
        AddLabel(UFont_link, NextButtom, "Next Level");
        AddLabel(UFont_link, BackButton, "Back Menu");
        AddLabel(UFont_link, FeedBackButtom, "FeedBack");
        ShowNumber(LevelNum, level);
        base.init();
    }

    /// <summary>Wires the buttons; from level 3 on, one time in two, an interstitial advert is asked for; the floating image shows.</summary>
    public override void WindowsIn()
    {
        NextButtom?.AddEventListener(Event.EVENT_MOUSE_UP, NextHandle);
        BackButton?.AddEventListener(Event.EVENT_MOUSE_UP, BackHandle);
        FeedBackButtom?.AddEventListener(Event.EVENT_MOUSE_UP, FeedBackHandle);
        if (level > 2 && world!.Random.Int(0, 10) <= 4)
        {
            GameData.ShowInterstitial();
        }

        ShowFloatingImage();
    }

    public override void WindowsOut(string Type) => MainGame?.CloseClearWin(Type);

    public void NextHandle()
    {
        PlayButtonSound();
        Hide("next");
    }

    /// <summary>Back to the menu, without the button sound.</summary>
    public void BackHandle() => Hide("menu");
}
