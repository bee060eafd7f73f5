/*
 * Plays levels through GameRig, which presses buttons, steps game time and exposes the page, and
 * checks what happens when two events overlap. Each test starts its own level, brings the overlap
 * about, lets the game run on and then checks the board, windows and sounds. To win a level, a
 * test calls OneLineFromTheTargets and then PlayTheLine, in that order. Level state also sits in
 * statics such as LevelData.stageObj, StaticData and WindowsBase.WinsPool, so the checks read
 * those as well as the page.
 */
using OrchardDash.Tests.Game;

namespace OrchardDash.Tests.Level;

/// <summary>
/// The awkward moments of a level: help presses while a later level's tip is open, a turn that
/// settles behind the pause window, and a level's end that meets a reshuffle under way.
/// </summary>
public sealed class LevelChoicesTests
{
    [Fact]
    public void Help_presses_while_a_later_levels_tip_is_open_spend_nothing_and_touch_no_board()
    {
        var game = GameRig.StartLevel(31);
        var page = game.Page;
        game.OneLineFromTheTargets();
        game.PlayTheLine();
        var win = game.WaitForWindow(p => p.ClearWin_Obj);
        game.Press(win.NextButtom!);
        game.RunUntil(() => page.TipwinObj is not null, "the tip of level 2");

        // The counters show level 2's uses and the buttons are live, but there is no board yet.
        Assert.True(page.searchBtn!.IsLive() && page.refrush_mc!.IsLive());
        game.Press(page.searchBtn!);
        game.Press(page.refrush_mc!);
        game.Press(page.pause_mc!);
        // MapHas is still null while the tip is open, so a help press that got through would have
        // no pieces to work on.
        Assert.Null(page.MapHas);
        Assert.Null(page.PausedWin_Obj);
        Assert.Equal((1, 1), (LevelData.stageObj.search, LevelData.stageObj.refush));
        // Play counts can't go below zero, so a sum of 0 means that neither sound was played.
        Assert.Equal(0, game.Plays("HintClip") + game.Plays("RefrushClip"));

        game.WaitForPlay();
        game.Settle();
        game.AssertSettledBoard();
        // A second fruitGrid under the page would mean the level's board had been drawn twice.
        Assert.Single(page.transform.children, t => t.gameObject.name == "fruitGrid");
        Assert.Equal((1, 1), (page.searchNum!.Shown(), page.refrushNum!.Shown()));
    }

    [Fact]
    public void A_clear_that_settles_behind_the_pause_window_waits_for_resume_and_ends_the_level_once()
    {
        var game = GameRig.StartLevel(32);
        var page = game.Page;
        game.OneLineFromTheTargets();
        game.PlayTheLine();

        // Paused while the cut pieces are replaced: the turn settles behind the window.
        game.Step(2);
        // The turn is still changing the board two steps in, so the pause really lands in the
        // middle of it.
        Assert.True(page.changing);
        game.Press(page.pause_mc!);
        var paused = game.WaitForWindow(p => p.PausedWin_Obj);
        game.RunSeconds(5f);
        // The targets are met, yet isClear stays false and no board timer is left running, so it
        // takes the resume to end the level.
        Assert.True(page.mission!.CheckClear());
        Assert.False(page.isClear);
        Assert.NotNull(page.MapHas);
        Assert.Null(page.ClearWin_Obj);
        Assert.Equal(0, page.BoardTimerCount);

        game.Press(paused.ResumeButtom!);
        game.RunUntil(() => page.PausedWin_Obj is null, "the resume", 2f);
        Assert.True(page.isClear);
        game.WaitForWindow(p => p.ClearWin_Obj);
        // The extra seconds give a second window or a second sound time to appear if the clear ran
        // twice.
        game.RunSeconds(3f);
        Assert.Single(game.World.FindAll<ClearWin>());
        Assert.Equal(1, game.Plays("ClearClip"));
        Assert.Equal([page.ClearWin_Obj!.Id], WindowsBase.WinsPool);
    }

    [Fact]
    public void A_dead_board_met_behind_the_pause_window_is_announced_after_resume_on_a_board_that_exists()
    {
        var game = GameRig.StartLevel(33);
        var page = game.Page;
        game.Press(page.pause_mc!);
        var paused = game.WaitForWindow(p => p.PausedWin_Obj);

        // The board a turn left behind has no move (set up directly): no notice behind the window.
        game.SetBoard(GameRig.Boards.Plain);
        page.checkMap();
        game.RunSeconds(3f);
        Assert.Null(page.NoMoreWin_Obj);
        Assert.Equal(0f, page.fruitGrid!.alpha);

        game.Press(paused.ResumeButtom!);
        game.RunUntil(() => page.NoMoreWin_Obj is not null, "the notice", 2f);
        Assert.Equal(1f, page.fruitGrid!.alpha);
        // Read once the notice is open, so the comparison below shows that the reshuffle after it
        // costs the player no use.
        var shuffles = LevelData.stageObj.refush;
        game.Settle(10f);
        game.AssertSettledBoard();
        Assert.Equal(shuffles, LevelData.stageObj.refush);
    }

    [Fact]
    public void A_reshuffle_that_arrives_behind_the_pause_window_draws_its_board_hidden()
    {
        var game = GameRig.StartLevel(34);
        var page = game.Page;
        game.Press(page.refrush_mc!);
        game.Step();
        Assert.True(page.BoardTimerCount > 0);
        game.Press(page.pause_mc!);
        var paused = game.WaitForWindow(p => p.PausedWin_Obj);
        game.RunSeconds(1f);
        // The reshuffle's timers run out although the game is paused, so its board gets drawn
        // behind the window.
        Assert.Equal(0, page.BoardTimerCount);
        Assert.Equal(0f, page.fruitGrid!.alpha);
        // Assert.All passes on an empty list, so the pictures must first be shown to exist.
        Assert.NotEmpty(GameRig.Pictures(page.fruitGrid.transform));
        Assert.All(GameRig.Pictures(page.fruitGrid.transform), r => Assert.Equal(0f, r.color.A));

        game.Press(paused.ResumeButtom!);
        game.RunUntil(() => page.PausedWin_Obj is null, "the resume", 2f);
        game.Settle();
        game.AssertSettledBoard();
        Assert.Equal(1f, page.fruitGrid!.alpha);
    }

    [Fact]
    public void The_time_running_out_during_a_reshuffle_still_ends_the_game_once()
    {
        var game = GameRig.StartLevel(35);
        var page = game.Page;
        game.LeaveOnTheClock(0f);
        var clock = page.time_mc!;
        // With under 0.1 s of the tick left, the reshuffle starts just before the time-out and the
        // two overlap.
        game.RunUntil(() => clock.UpdateTimer!.GetOnTimeLeftTime() < 0.1f, "the end of the tick", 1.5f);
        game.Press(page.refrush_mc!);
        Assert.True(page.BoardTimerCount > 0);
        game.RunUntil(() => !StaticData.isGameStart, "the time-out", 1f);

        // The reshuffle's slide is still under way when the level's end slide starts.
        Assert.True(page.BoardTimerCount >= 2);
        game.WaitForWindow(p => p.OverWin_Obj);
        Assert.Null(page.MapHas);
        game.RunSeconds(3f);
        Assert.Single(game.World.FindAll<OverWin>());
        Assert.Empty(game.World.FindAll<Block>());
        Assert.Equal(1, game.Plays("GameOverClip"));
    }
}
