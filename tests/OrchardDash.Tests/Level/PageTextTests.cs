namespace OrchardDash.Tests.Level;

/// <summary>
/// The digits and words the game page draws, read from the pictures of the last frame as a player
/// reads them: the level tip, the clock, the mission row, the score and the end windows' numbers.
/// </summary>
public sealed class PageTextTests
{
    [Fact]
    public void Level_1_shows_its_tip_then_a_clock_whose_first_tick_shows_1_59_and_a_row_of_0_of_3()
    {
        var game = GameRig.StartLevel(51, startLevel: false);
        var page = game.Page;
        var tip = page.TipwinObj!;
        game.RunUntil(() => Math.Abs(tip.transform.position.X) < 0.01f, "the tip at rest", 2f);
        Assert.Equal("LEVEL1", game.Drawn(tip));

        // It flies out to the left.
        game.RunUntil(() => Math.Abs(tip.transform.position.X) > 0.5f || tip.IsDestroyed, "the tip leaving", 2f);
        Assert.True(tip.IsDestroyed || tip.transform.position.X < 0f, $"the tip left towards x {tip.transform.position.X}");

        // The clock's digits change on its ticks only; the first shows the level's 2:00 less a second.
        game.WaitForPlay();
        var clock = page.time_mc!;
        game.RunUntil(() => clock.timer < 120f, "the first tick", 1.5f);
        game.Step();
        Assert.Equal("1:59", game.Drawn(clock));
        Assert.Equal("0", game.Drawn(page.ScoreNum!));

        // The helps' counts: level 1 gives a hint and a reshuffle.
        Assert.Equal(("1", "1"), (game.Drawn(page.searchNum!), game.Drawn(page.refrushNum!)));
        game.Press(page.searchBtn!);
        game.Step();
        Assert.Equal("0", game.Drawn(page.searchNum!));

        Assert.Equal(6, page.mission!.iconArr.Count);
        Assert.All(page.mission.iconArr, icon => Assert.Equal("0/3", game.Drawn(icon)));

        // A minute and more on: the minutes digit follows.
        game.LeaveOnTheClock(61f);
        game.RunSeconds(1.05f);
        Assert.Equal("1:00", game.Drawn(clock));
        game.RunSeconds(1f);
        Assert.Equal("0:59", game.Drawn(clock));
    }

    [Fact]
    public void A_cleared_line_counts_up_on_the_mission_row_and_the_score()
    {
        var game = GameRig.StartLevel(52);
        var page = game.Page;
        game.SetBoard(GameRig.Boards.LineOfThree);
        game.PlayTheLine();
        game.Settle();
        game.RunSeconds(1f);

        var rows = page.mission!.iconArr.Select(icon => (icon.index, game.Drawn(icon))).ToList();
        Assert.Contains((6, "3/3"), rows);
        Assert.All(page.mission.iconArr, icon => Assert.Equal($"{icon.currentCount}/3", game.Drawn(icon)));
        Assert.Equal(page.score.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Drawn(page.ScoreNum!));
    }

    [Fact]
    public void The_end_windows_show_the_level_and_the_score_and_the_best()
    {
        var game = GameRig.StartLevel(53, beforePage: () => GameData.Store.SetInt("HIGHSCORES_0", 4321));
        var page = game.Page;
        game.OneLineFromTheTargets();
        game.PlayTheLine();
        var clear = game.WaitForWindow(p => p.ClearWin_Obj);
        Assert.Equal("1", game.Drawn(clear.LevelNum!));

        game.Press(clear.NextButtom!);
        game.WaitForPlay();
        var score = page.score;
        game.LeaveOnTheClock(0f);
        var over = game.WaitForWindow(p => p.OverWin_Obj);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Drawn(over.ScoreNum!));
        Assert.Equal("4321", game.Drawn(over.BestNum!));
    }
}
