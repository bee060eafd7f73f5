using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>The pause window: "Resume" goes back to the level, "Back Menu" leaves it; it also offers more games.</summary>
public class PausedWin : LevelWindow
{
    public Template? UFont_link;
    public GameButton? ResumeButtom;
    public GameButton? BackButton;

    /// <summary>The more-games button, wired to <see cref="MoreHandle"/>.</summary>
    public GameButton? MoreButtom;

    /// <summary>Labels the buttons and flies in from above.</summary>
    public new void init()
    {
        IOType = 4;
        AddLabel(UFont_link, ResumeButtom, "Resume");
        AddLabel(UFont_link, BackButton, "Back Menu");
        AddLabel(UFont_link, MoreButtom, "More Games");
        base.init();
    }

    public override void WindowsIn()
    {
        ResumeButtom?.AddEventListener(Event.EVENT_MOUSE_UP, ResumeHandle);
        BackButton?.AddEventListener(Event.EVENT_MOUSE_UP, BackHandle);
        MoreButtom?.AddEventListener(Event.EVENT_MOUSE_UP, MoreHandle);

        ShowFloatingImage();
    }

    public override void WindowsOut(string Type) => MainGame?.closePausedWin(Type);

    public void ResumeHandle()
    {
        PlayButtonSound();
        Hide("resume");
    }

    public void BackHandle()
    {
        PlayButtonSound();
        Hide("menu");
    }
}
