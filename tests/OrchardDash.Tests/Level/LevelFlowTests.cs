/*
 * Follows the game page from the tip through play to a cleared or lost level, and on to whatever
 * the player's next press starts. GameRig supplies the page, the presses and the passing of time;
 * the tests wait for a state with RunUntil or WaitForWindow and then compare the page, its
 * windows, the sounds played and the stored best score. Some tests write the level, score or uses
 * straight into the page and the statics to reach a late state quickly. StaticData.currentLevel
 * and page.level are two copies of the level, so such a test sets both.
 */
using OrchardDash.Tests.Game;

namespace OrchardDash.Tests.Level;

/// <summary>A visit to the game page as a whole game: tip, play, the two ends of a level, their windows, and what their buttons start.</summary>
public sealed class LevelFlowTests
{
    [Fact]
    public void The_tip_flies_in_with_the_level_number_and_the_board_and_clock_come_when_it_has_gone()
    {
        // startLevel: false hands the game over while the tip is still open; by default the rig is
        // already past it.
        var game = GameRig.StartLevel(21, startLevel: false);
        var page = game.Page;
        var tip = page.TipwinObj!;
        Assert.Equal(1, tip.LevelNum!.Shown());
        Assert.Equal(2, tip.IOType);
        Assert.Equal(1, game.Plays("BeginClip"));
        Assert.Null(page.MapHas);
        Assert.False(StaticData.isGameStart);
        Assert.False(page.pause_mc!.IsLive() || page.searchBtn!.IsLive() || page.refrush_mc!.IsLive());

        // It comes from the right, stays, and leaves to the left: the clock starts 2.2 s after it began.
        var opened = game.Time;
        game.RunSeconds(0.05f);
        Assert.True(tip.transform.position.X > 1f);
        game.RunSeconds(0.8f);
        // At rest the tip is centred on X = 0, compared to three decimals.
        Assert.Equal(0f, tip.transform.position.X, 3);
        game.RunUntil(() => page.TipwinObj is null, "the tip closing", 3f);
        // The window from 2.15 to 2.3 s leaves room for the length of a step around the expected
        // 2.2 s.
        Assert.InRange(game.Time - opened, 2.15f, 2.3f);
        Assert.True(tip.IsDestroyed);
        Assert.True(StaticData.isGameStart && !StaticData.isGamePause);
        // The board and the live buttons are checked one step after the tip has closed.
        game.Step();
        game.AssertSettledBoard();
        Assert.True(page.pause_mc.IsLive() && page.searchBtn.IsLive() && page.refrush_mc.IsLive());
        Assert.Empty(WindowsBase.WinsPool);
    }

    [Fact]
    public void Meeting_every_target_slides_the_board_away_and_next_starts_level_2_with_the_score_kept()
    {
        var game = GameRig.StartLevel(22);
        var page = game.Page;
        game.OneLineFromTheTargets();
        game.PlayTheLine();
        game.RunUntil(() => page.isClear, "the clear");
        var clock = page.time_mc!;
        Assert.False(StaticData.isGameStart);
        Assert.False(clock.UpdateTimer!.isRunning());
        Assert.False(page.searchBtn!.IsLive() || page.refrush_mc!.IsLive());

        // The board slides down out of sight; the score is stored before the window comes.
        var startY = page.fruitGrid!.y;
        var score = page.score;
        game.RunUntil(() => page.ClearWin_Obj is not null, "the clear window");
        Assert.Equal(score, page.score);
        // The fallback of -1 makes a missing entry fail the check, since no score in play equals
        // it.
        Assert.Equal(score, GameData.Store.GetInt("HIGHSCORES_0", -1));
        Assert.Null(page.MapHas);
        Assert.Null(page.fruitGrid);
        Assert.Equal(1, game.Plays("ClearClip"));
        var win = page.ClearWin_Obj!;
        Assert.Equal(1, win.level);
        Assert.Equal(1, win.LevelNum!.Shown());
        Assert.Equal(4, win.IOType);
        Assert.True(startY < 800f);
        Assert.Equal([win.Id], WindowsBase.WinsPool);

        game.WaitForWindow(p => p.ClearWin_Obj);
        game.Press(win.NextButtom!);
        game.RunUntil(() => page.TipwinObj is not null, "the next tip");
        Assert.True(win.IsDestroyed);
        Assert.Equal(2, StaticData.currentLevel);
        Assert.Equal(2, page.TipwinObj!.LevelNum!.Shown());
        Assert.Equal(score, page.score);
        // Targets grow by 3 per level: 3 of each kind on level 1, 6 here on level 2, 18 on level
        // 6. The count collected starts again from 0.
        Assert.All(page.mission!.iconArr, i => Assert.Equal((0, 6), (i.currentCount, i.TarNum!.Shown())));
        game.WaitForPlay();
        Assert.Equal(120f, clock.allTime);
        Assert.True(StaticData.isGameStart);
        game.Settle();
        game.AssertSettledBoard();
    }

    [Fact]
    public void Next_after_level_5_begins_level_6_with_seven_kinds_and_the_score_kept()
    {
        var game = GameRig.StartLevel(23);
        var page = game.Page;
        // Both copies of the level are set, so that Next leads from 5 to 6 and the clear window
        // shows 5.
        StaticData.currentLevel = 5;
        page.level = 5;
        page.score = 700;
        game.OneLineFromTheTargets();
        game.PlayTheLine();
        var win = game.WaitForWindow(p => p.ClearWin_Obj);
        Assert.Equal(5, win.LevelNum!.Shown());
        // Read after the clear, so it holds the 700 plus whatever the last line earned.
        var score = page.score;
        game.Press(win.NextButtom!);
        game.RunUntil(() => page.TipwinObj is not null, "the next tip");
        Assert.Equal(6, page.TipwinObj!.LevelNum!.Shown());
        game.WaitForPlay();
        // Level 6 brings in a seventh kind of piece, a seventh target and a longer clock, 150 s
        // against 120 s on levels 1 and 2.
        Assert.Equal(7, Map.picCounts);
        Assert.Equal(150f, page.time_mc!.allTime);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], page.mission!.iconArr.Select(i => i.index));
        Assert.All(page.mission.iconArr, i => Assert.Equal(18, i.maxCount));
        Assert.Equal(score, page.score);
        Assert.Equal(score, page.ScoreNum!.Shown());
        // The new kind must turn up on the board as well; otherwise its target could not be met
        // from the pieces dealt.
        Assert.Contains(page.mapArray!.SelectMany(r => r), k => k == 7);
    }

    [Fact]
    public void Running_out_of_time_ends_the_game_and_again_starts_level_1_at_score_0()
    {
        var game = GameRig.StartLevel(24);
        var page = game.Page;
        // A late level and a high score make the return to level 1 and 0 visible; from a fresh
        // game the same checks would prove nothing.
        StaticData.currentLevel = 7;
        page.level = 7;
        page.score = 2000;
        game.LeaveOnTheClock(0f);
        game.RunUntil(() => !StaticData.isGameStart, "the time-out", 1.5f);
        Assert.Equal(1, game.Plays("GameOverClip"));
        Assert.False(page.searchBtn!.IsLive() || page.refrush_mc!.IsLive());

        // A press on a piece after the time-out starts no drag.
        var piece = game.Piece(4, 2)!;
        game.Press(MainPage.CellX(2), MainPage.CellY(4));
        Assert.False(piece.Look_Drag);
        game.Release();

        var win = game.WaitForWindow(p => p.OverWin_Obj);
        Assert.Null(page.MapHas);
        Assert.Equal(2000, GameData.Store.GetInt("HIGHSCORES_0", -1));
        // With nothing higher stored, the 2000 just reached is both the final score and the best.
        Assert.Equal((2000, 2000), (win.ScoreNum!.Shown(), win.BestNum!.Shown()));
        Assert.Equal(0, game.Plays("ClearClip"));
        game.Press(win.PlayAgain!);
        game.RunUntil(() => page.TipwinObj is not null, "the tip of level 1");
        Assert.Equal(1, page.TipwinObj!.LevelNum!.Shown());
        Assert.Equal(0, page.score);
        // The score itself is 0 at once; the number on screen is given half a second before it is
        // read.
        game.RunSeconds(0.5f);
        Assert.Equal(0, page.ScoreNum!.Shown());
        game.WaitForPlay();
        // Level, number of kinds and clock length must all fall back together; kinds left over
        // from level 7 would deal pieces level 1 has no target for.
        Assert.Equal((1, 6, 120f), (StaticData.currentLevel, Map.picCounts, page.time_mc!.allTime));
        Assert.All(page.mission!.iconArr, i => Assert.Equal(3, i.maxCount));
    }

    [Fact]
    public void A_clear_that_meets_the_targets_after_the_time_out_does_not_clear_the_level()
    {
        var game = GameRig.StartLevel(25);
        var page = game.Page;
        game.OneLineFromTheTargets();
        game.LeaveOnTheClock(0f);

        // The line is played just before the tick that finds no time left.
        var clock = page.time_mc!;
        // The line starts less than 0.1 s before the time-out, so its pieces are counted only
        // after the game has ended.
        game.RunUntil(() => clock.UpdateTimer!.GetOnTimeLeftTime() < 0.1f, "the end of the tick", 1.5f);
        game.PlayTheLine();
        // Waits for either window, so a wrong clear fails the checks below instead of running into
        // the wait's limit.
        game.RunUntil(() => page.OverWin_Obj is not null || page.ClearWin_Obj is not null, "a level end");
        // Proves the targets really were met, so isClear is false because of the time-out and not
        // for want of pieces.
        Assert.True(page.mission!.CheckClear());
        Assert.False(page.isClear);
        Assert.NotNull(page.OverWin_Obj);
        game.RunSeconds(3f);
        Assert.Null(page.ClearWin_Obj);
        Assert.Equal(0, game.Plays("ClearClip"));
    }

    [Fact]
    public void Pause_hides_the_board_and_stops_the_clock_and_resume_brings_back_the_buttons_with_uses_left()
    {
        var game = GameRig.StartLevel(26);
        var page = game.Page;
        var clock = page.time_mc!;

        // The hint is used up; the reshuffle is not.
        LevelData.stageObj.search = 0;
        // Writing the static alone leaves the page as it was; this call brings the button in line
        // with the uses left.
        page.changeSearchNum();
        game.Press(page.pause_mc!);
        Assert.Equal(1, game.Plays("BubbleClip"));
        var paused = game.WaitForWindow(p => p.PausedWin_Obj);
        Assert.Equal(0f, page.fruitGrid!.alpha);
        var pictures = GameRig.Pictures(page.fruitGrid.transform);
        // All the pieces are still there, one picture for each cell; pausing makes them
        // transparent and doesn't remove them.
        Assert.Equal(Map.ROWS * Map.COLS, pictures.Count(r => r.picture?.Name.StartsWith("fruit_", StringComparison.Ordinal) == true));
        Assert.All(pictures, r => Assert.Equal(0f, r.color.A));
        Assert.False(page.pause_mc!.IsLive() || page.searchBtn!.IsLive() || page.refrush_mc!.IsLive());
        Assert.True(StaticData.isGamePause);
        var left = clock.timer;
        game.RunSeconds(5f);
        Assert.Equal(left, clock.timer);

        // A second press of pause does nothing while paused.
        page.pauseHandle();
        Assert.Single(game.World.FindAll<PausedWin>());

        game.Press(paused.ResumeButtom!);
        game.RunUntil(() => page.PausedWin_Obj is null, "the resume", 2f);
        Assert.Equal(1f, page.fruitGrid!.alpha);
        Assert.True(page.pause_mc.IsLive() && page.refrush_mc.IsLive());
        Assert.False(page.searchBtn.IsLive());
        Assert.False(StaticData.isGamePause);
        // 1.1 s covers one whole tick but not two, so the clock drops by exactly 1: from 118, say,
        // to 117.
        game.RunSeconds(1.1f);
        Assert.Equal(left - 1f, clock.timer);
        Assert.Empty(WindowsBase.WinsPool);
    }

    [Fact]
    public void The_sound_button_mutes_and_unmutes_the_effects_and_the_music_with_its_mark()
    {
        var game = GameRig.StartLevel(27);
        var page = game.Page;
        Assert.False(page.Sound_x!.activeSelf);
        game.Press(page.sound_mc!);
        Assert.Equal(1, game.Plays("BubbleClip"));
        Assert.False(GameData.sound);
        Assert.True(page.Sound_x.activeSelf);
        Assert.True(game.Scene.Control.Sound!.Source!.mute);
        Assert.True(game.Scene.Control.Music!.Source!.mute);
        game.SetBoard(GameRig.Boards.LineOfThree);
        game.PlayTheLine();
        game.Settle();
        // Effects are still played and recorded while the sound is off, but marked as muted.
        Assert.True(game.Host.Audio.Played[^1].Muted);

        game.Press(page.sound_mc!);
        Assert.True(GameData.sound);
        Assert.False(page.Sound_x.activeSelf);
        Assert.False(game.Scene.Control.Sound!.Source!.mute || game.Scene.Control.Music!.Source!.mute);
    }

    [Fact]
    public void The_banner_shows_once_a_visit_and_never_on_the_very_first_game()
    {
        var game = GameRig.StartLevel(28);
        var page = game.Page;

        // The first game ever: beating 0 sets the best without a banner.
        page.score += 30;
        Assert.True(page.newRecord);
        Assert.Equal(30, page.highscore);
        page.score += 50;
        Assert.Equal(0, game.Plays("HighScoreClip"));
        game.LeaveOnTheClock(0f);
        var over = game.WaitForWindow(p => p.OverWin_Obj);
        Assert.Equal(80, GameData.getHighScore(0));

        // "menu" goes back to the menu; play starts a new visit, which reads the best afresh.
        game.Press(over.BackButton!);
        var control = game.Scene.Control;
        game.RunUntil(() => control.CurrentPage is MenuPage && !control.IsSliding, "back on the menu");
        control.GoToPage(GameControl.MAIN_INDEX, null);
        game.RunUntil(() => control.CurrentPage is MainPage && !control.IsSliding, "a new visit");
        Assert.True(page.IsDestroyed);
        // The page is built anew for each visit, so the old reference is dead and must be fetched
        // again.
        var second = game.Page;
        Assert.Equal(80, second.highscore);
        Assert.False(second.newRecord);
        game.WaitForPlay();
        Assert.Empty(game.World.FindAll<OverWin>());
        Assert.Empty(WindowsBase.WinsPool);

        // 50 is below the best of 80, the next 50 makes 100 and shows the banner, and 150 beats
        // the best again without a second one.
        second.score += 50;
        Assert.Equal(0, game.Plays("HighScoreClip"));
        second.score += 50;
        Assert.Equal(1, game.Plays("HighScoreClip"));
        // newRecord is here the type of the banner object, not the page's flag of the same name.
        Assert.Single(game.World.FindAll<newRecord>());
        second.score += 50;
        Assert.Equal(1, game.Plays("HighScoreClip"));
        game.RunSeconds(2f);
        Assert.Empty(game.World.FindAll<newRecord>());
        Assert.Equal(150, second.highscore);
    }

    [Fact]
    public void A_best_score_stored_by_an_earlier_run_is_the_one_to_beat()
    {
        // The best is stored before the page is made, because the page reads it at the start of a
        // visit.
        var game = GameRig.StartLevel(29, beforePage: () => GameData.Store.SetInt("HIGHSCORES_0", 500));
        var page = game.Page;
        Assert.Equal(500, page.highscore);
        // 480 stays under 500; the next 30 makes 510, which passes it. As a best existed before,
        // the sound plays this time.
        page.score += 480;
        Assert.False(page.newRecord);
        page.score += 30;
        Assert.True(page.newRecord);
        Assert.Equal(1, game.Plays("HighScoreClip"));

        // The level's end stores the new best.
        game.LeaveOnTheClock(0f);
        game.WaitForWindow(p => p.OverWin_Obj);
        Assert.Equal(510, GameData.Store.GetInt("HIGHSCORES_0", -1));
    }
}
