using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The high score: the best score on a digit display, the player's transfer code (see
/// <see cref="TransferCode"/>) with its copy button, the leaderboard and a way back. It flies in from below.
/// </summary>
public class HighButtomWin : MenuWindow
{
    public Template? UFont_link;
    public GameScoreScript? HighTxt;
    public GameButton? RankButtom;
    public GameButton? BackButtom;
    public GameButton? CopyButtom;
    public TransferCode? Transfer;

    /// <summary>The label size on the two buttons side by side.</summary>
    public const float SideLabelScale = 0.73f;

    /// <summary>Shows the best score as it is stored now, labels the buttons and flies in.</summary>
    public new void init()
    {
        IOType = 3;
        if (HighTxt is not null)
        {
            HighTxt.init();
            HighTxt.setNumber(GameData.getHighScore(GameData.scoreMode_Index));
        }

        // The leaderboard and copy buttons stand side by side, smaller, so their labels are too.
        MenuWindowText.Write(UFont_link, RankButtom, "Leaderboard", "GroundLayer", 2, SideLabelScale);
        MenuWindowText.Write(UFont_link, BackButtom, "Back Menu", "GroundLayer", 2);
        MenuWindowText.Write(UFont_link, CopyButtom, "Copy Code", "GroundLayer", 2, SideLabelScale);
        if (Transfer is not null)
        {
            Transfer.Show();
            Transfer.Restored = () => HighTxt?.setNumber(GameData.getHighScore(GameData.scoreMode_Index));
        }

        base.init();
    }

    /// <summary>The copy button: the button sound, then the transfer code to the clipboard.</summary>
    public void CopyHandle()
    {
        PlayButtonSound();
        Transfer?.CopyHandle();
    }

    public override void WindowsIn()
    {
        RankButtom?.AddEventListener(Event.EVENT_MOUSE_UP, RankHandle);
        BackButtom?.AddEventListener(Event.EVENT_MOUSE_UP, BackHandle);
        CopyButtom?.AddEventListener(Event.EVENT_MOUSE_UP, CopyHandle);
    }
}
