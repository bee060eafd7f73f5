using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// A window over the menu page (the menu of buttons, instructions, high score): it closes through
/// the menu page, and its back, leaderboard and more-games buttons act the same in each.
/// </summary>
public abstract class MenuWindow : WindowsBase
{
    protected MenuPage? Menu => Game as MenuPage;

    public override void WindowsOut(string Type) => Menu?.ButtomHandle(Type);

    /// <summary>Back to the main menu: the button sound, the floating icon hidden, the window flies out.</summary>
    public void BackHandle()
    {
        PlayButtonSound();
        Menu?.HideIcon();
        Hide("menu");
    }

    /// <summary>The platform's leaderboard; the window stays open.</summary>
    public void RankHandle()
    {
        PlayButtonSound();
        GameData.ShowLeaderBoard();
    }

    /// <summary>The maker's other games; no button of these windows is wired to it.</summary>
    public void MoreHandle()
    {
        PlayButtonSound();
        GameData.ShowMoreGame();
    }
}
