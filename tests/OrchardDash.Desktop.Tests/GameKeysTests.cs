/*
 * Sends keys straight to GameKeys.Press and advances the host's clock between presses, so timing
 * is exact without a window. The constructor runs anew for each test and leaves the page in play,
 * with TipwinObj gone. Results are read from the page's window fields and from static state.
 */
using OrchardDash.Engine;
using Raylib_cs;

namespace OrchardDash.Desktop.Tests;

/// <summary>Esc, Enter and Space on the game page, headless: what the desktop's keys press.</summary>
public sealed class GameKeysTests
{
    private readonly HeadlessHost _host = new(41);
    private readonly MainPage _page;

    public GameKeysTests()
    {
        _page = GameScene.Build(_host.World).Control.ShowGamePage();
        Assert.True(_host.RunUntil(() => _page.TipwinObj is null && StaticData.isGameStart, 5f));
    }

    [Fact]
    public void Esc_pauses_play_and_resumes_it_once_the_pause_window_is_in()
    {
        GameKeys.Press(_page, KeyboardKey.Escape);
        var paused = Assert.IsType<PausedWin>(_page.PausedWin_Obj);
        Assert.True(StaticData.isGamePause);

        // While it flies in its buttons are not wired: the key does nothing yet.
        GameKeys.Press(_page, KeyboardKey.Escape);
        _host.RunSeconds(0.2f);
        Assert.Same(paused, _page.PausedWin_Obj);

        // With the 0.2 s above, 0.7 s have passed since the pause, enough for Esc to work.
        _host.RunSeconds(0.5f);
        GameKeys.Press(_page, KeyboardKey.Escape);
        // No time runs between these two presses, so the repeat must neither pause again nor leave
        // a window in the pool.
        GameKeys.Press(_page, KeyboardKey.Escape);
        Assert.True(_host.RunUntil(() => _page.PausedWin_Obj is null, 2f));
        Assert.False(StaticData.isGamePause);
        Assert.Empty(WindowsBase.WinsPool);
    }

    [Fact]
    public void Enter_presses_the_default_button_of_the_end_window_and_keys_do_nothing_between_levels()
    {
        // Takes off more than the level's 120 s, which ends it without play.
        _page.time_mc!.subTime(200f);
        Assert.True(_host.RunUntil(() => _page.OverWin_Obj is not null, 3f));
        GameKeys.Press(_page, KeyboardKey.Escape);
        Assert.Null(_page.PausedWin_Obj);
        _host.RunSeconds(0.6f);
        GameKeys.Press(_page, KeyboardKey.Enter);
        Assert.True(_host.RunUntil(() => _page.TipwinObj is not null, 2f));
        // Still level 1: Enter replayed the level instead of advancing.
        Assert.Equal(1, StaticData.currentLevel);
        Assert.Null(_page.OverWin_Obj);
    }
}
