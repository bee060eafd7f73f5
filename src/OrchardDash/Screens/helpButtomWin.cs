using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>The instructions: nine lines of text and a way back to the main menu. It flies in from below.</summary>
public class helpButtomWin : MenuWindow
{
    /// <summary>The instruction lines, as the window shows them.</summary>
    public static readonly IReadOnlyList<string> Lines =
    [
        "Match or swap two pieces on the",
        "board to a line of three or",
        "more the same kind.when you ",
        "make a match.the pieces",
        "disappear",
        "you tast is ti collect target",
        "number of fruit on the board in",
        "each level to level up.",
        "if time up. game over.",
    ];

    public Template? UFont_link;
    public GameButton? BackButton;
    public GameObject? txt1;
    public GameObject? txt2;
    public GameObject? txt3;
    public GameObject? txt4;
    public GameObject? txt5;
    public GameObject? txt6;
    public GameObject? txt7;
    public GameObject? txt8;
    public GameObject? txt9;

    /// <summary>Labels the back button, writes the nine lines and flies in.</summary>
    public new void init()
    {
        IOType = 3;
        MenuWindowText.Write(UFont_link, BackButton, "Back Menu", "GroundLayer", 2);
        GameObject?[] holders = [txt1, txt2, txt3, txt4, txt5, txt6, txt7, txt8, txt9];
        for (var i = 0; i < holders.Length; i++)
        {
            MenuWindowText.Write(UFont_link, holders[i]?.transform, Lines[i], "GroundLayer", 1, 0.75f);
        }

        base.init();
    }

    public override void WindowsIn() => BackButton?.AddEventListener(Event.EVENT_MOUSE_UP, BackHandle);
}
