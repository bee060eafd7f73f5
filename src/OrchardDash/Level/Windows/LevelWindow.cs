using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// A window over the level (paused, cleared, game over): it shows the floating image while open,
/// and its feedback and more-games buttons act the same in each.
/// </summary>
public abstract class LevelWindow : WindowsBase
{
    public MainPage? MainGame => Game as MainPage;

    /// <summary>The floating image goes with the window.</summary>
    public override void Dispose()
    {
        Game?.Control?.FlowAdsObject?.HideFlowAds();
        base.Dispose();
    }

    /// <summary>The button sound, then the page's feedback screen; the window stays open.</summary>
    public void FeedBackHandle()
    {
        PlayButtonSound();
        Game?.FeedBackHandle();
    }

    /// <summary>The button sound, then the platform's more-games page; the window stays open.</summary>
    public void MoreHandle()
    {
        PlayButtonSound();
        GameData.ShowMoreGame();
    }

    /// <summary>Shows the floating image at its place beside the level windows.</summary>
    protected void ShowFloatingImage() => Game?.Control?.FlowAdsObject?.ShowFlowAds(240f, 120f);
}
