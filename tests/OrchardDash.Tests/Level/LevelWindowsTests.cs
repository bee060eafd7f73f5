namespace OrchardDash.Tests.Level;

/// <summary>
/// The level's windows as a player meets them: each button's label as the page draws it and what
/// a press on it does, the best score handed to the leaderboard at a level's end, the helps after
/// a pause, and the dead-board notice at a level's end.
/// </summary>
public sealed class LevelWindowsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_levels_end_hands_the_best_score_to_the_leaderboard_once(bool cleared)
    {
        var game = GameRig.StartLevel(41);
        var page = game.Page;
        if (cleared)
        {
            game.OneLineFromTheTargets();
            game.PlayTheLine();
        }
        else
        {
            game.SetBoard(GameRig.Boards.LineOfThree);
            game.PlayTheLine();
            game.Settle();
            game.LeaveOnTheClock(0f);
        }

        EndWindow(game, cleared);
        var score = page.score;
        Assert.True(score > 0);
        var expected = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal([expected], Submitted(game));

        // The same best at the next level's end is not handed over again.
        if (cleared)
        {
            game.Press(page.ClearWin_Obj!.NextButtom!);
        }
        else
        {
            game.Press(page.OverWin_Obj!.PlayAgain!);
        }

        game.WaitForPlay();
        game.LeaveOnTheClock(0f);
        EndWindow(game, cleared: false);
        Assert.Equal([expected], Submitted(game));
    }

    [Fact]
    public void After_a_pause_the_hint_is_on_while_hints_are_left_and_the_reshuffle_stays_off_with_none_left()
    {
        var game = GameRig.StartLevel(42);
        var page = game.Page;
        LevelData.stageObj.refush = 0;
        page.changeFrushNum();
        var hints = LevelData.stageObj.search;
        Assert.True(hints > 0);

        game.Press(page.pause_mc!);
        var paused = game.WaitForWindow(p => p.PausedWin_Obj);
        Assert.False(page.searchBtn!.IsLive() || page.refrush_mc!.IsLive() || page.pause_mc!.IsLive());
        game.Press(paused.ResumeButtom!);
        game.RunUntil(() => page.PausedWin_Obj is null, "the resume", 2f);

        Assert.True(page.searchBtn!.IsLive());
        Assert.Equal(1f, page.searchBtn!.alpha);
        Assert.False(page.refrush_mc!.IsLive());
        Assert.Equal(0.5f, page.refrush_mc!.alpha);

        // The hint marks the two pieces of a swap and spends a use.
        game.Press(page.searchBtn);
        Assert.Equal(1, game.Plays("HintClip"));
        Assert.Equal(hints - 1, LevelData.stageObj.search);
        Assert.Equal(2, page.MapHas!.Values.Count(b => b.showHint));

        // The reshuffle's button stays dead: a press shuffles nothing.
        game.Tap(page.refrush_mc);
        game.Step();
        Assert.Equal(0, game.Plays("RefrushClip"));
        Assert.Equal(0, page.BoardTimerCount);

        // A board drawn after the resume is in view: given a reshuffle, its new board shows.
        LevelData.stageObj.refush = 1;
        page.changeFrushNum();
        game.Press(page.refrush_mc);
        game.Settle();
        Assert.Equal(1, game.Plays("RefrushClip"));
        Assert.Equal(1f, page.fruitGrid!.alpha);
        Assert.All(GameRig.Pictures(page.fruitGrid.transform), r => Assert.Equal(1f, r.color.A));
    }

    [Fact]
    public void The_level_after_a_cleared_one_clears_in_its_turn()
    {
        var game = GameRig.StartLevel(45);
        var page = game.Page;
        game.OneLineFromTheTargets();
        game.PlayTheLine();
        game.Press(game.WaitForWindow(p => p.ClearWin_Obj).NextButtom!);
        game.WaitForPlay();

        // A line that does not meet the targets leaves the level in play.
        game.SetBoard(GameRig.Boards.LineOfThree);
        game.PlayTheLine();
        game.Settle();
        Assert.False(page.isClear);
        Assert.True(StaticData.isGameStart);

        game.OneLineFromTheTargets();
        game.PlayTheLine();
        var win = game.WaitForWindow(p => p.ClearWin_Obj);
        Assert.Equal(2, win.level);
        Assert.Equal("2", game.Drawn(win.LevelNum!));
    }

    public static TheoryData<string, string, string> Buttons => new()
    {
        { "paused", "ResumeButtom", "RESUME" },
        { "paused", "BackButton", "BACKMENU" },
        { "paused", "MoreButtom", "MOREGAMES" },
        { "cleared", "NextButtom", "NEXTLEVEL" },
        { "cleared", "BackButton", "BACKMENU" },
        { "cleared", "FeedBackButtom", "FEEDBACK" },
        { "over", "PlayAgain", "PLAYAGAIN" },
        { "over", "BackButton", "BACKMENU" },
        { "over", "FeedBackButtom", "FEEDBACK" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Every_button_of_a_level_window_shows_its_label_and_does_what_it_says(string window, string button, string label)
    {
        var game = GameRig.StartLevel(43);
        var page = game.Page;
        WindowsBase open = window switch
        {
            "paused" => Pause(game),
            "cleared" => Clear(game),
            _ => TimeUp(game),
        };
        var target = (GameButton)open.GetType().GetField(button)!.GetValue(open)!;
        Assert.Equal(label, game.Drawn(target));

        // The label is drawn over the button's face, not under it.
        var drawn = game.Host.DrawList.Items.ToArray();
        var face = Array.FindIndex(drawn, i => i.Renderer.gameObject == target.gameObject);
        var letters = drawn.Select((item, at) => (item, at)).Where(d => d.item.Renderer.gameObject != target.gameObject && GameRig.Glyph(d.item.Picture.Name) is not null && d.item.Renderer.transform.parent?.parent == target.transform).Select(d => d.at).ToList();
        Assert.True(face >= 0 && letters.Count == label.Length && letters.All(at => at > face), $"the face at {face}, the letters at {string.Join(", ", letters)}");

        var sent = game.Native.Commands.Count;
        var clicks = game.Plays("BubbleClip");
        var rest = open.transform.position;
        game.Press(target);
        game.RunSeconds(0.5f);
        var closes = button is not ("MoreButtom" or "FeedBackButtom");

        // A press clicks once; "Back Menu" of the level-clear window goes without a click, and
        // "FeedBack" clicks for the window and again for the page's feedback handler.
        var expectedClicks = button == "FeedBackButtom" ? 2 : window == "cleared" && button == "BackButton" ? 0 : 1;
        Assert.Equal(expectedClicks, game.Plays("BubbleClip") - clicks);

        // A window that closes flies out; one that stays stays where it is.
        Assert.Equal(closes, open.IsDestroyed || open.transform.position != rest);
        game.RunSeconds(1f);
        var commands = game.Native.Commands.Skip(sent).Where(c => c.Command is not ("ShowAds" or "HideAds" or "Interstitial")).ToList();
        switch (button)
        {
            case "MoreButtom":
            case "FeedBackButtom":
                // The platform's page opens; the window stays, its buttons still live.
                Assert.Equal([(button == "MoreButtom" ? "MoreGame" : "FeedBack", "vell")], commands);
                Assert.False(open.IsDestroyed);
                Assert.True(target.IsLive());
                Assert.Equal([open.Id], WindowsBase.WinsPool);
                break;
            case "BackButton":
                Assert.Empty(commands);
                game.WaitForPage<MenuPage>();
                Assert.True(page.IsDestroyed);
                break;
            case "ResumeButtom":
                Assert.Empty(commands);
                Assert.True(open.IsDestroyed);
                Assert.True(StaticData.isGameStart && !StaticData.isGamePause);
                Assert.True(page.pause_mc!.IsLive());
                break;
            default:
                // "Next Level" begins level 2, "Play Again" level 1 from a score of 0.
                Assert.Empty(commands);
                Assert.True(open.IsDestroyed);
                var tip = page.TipwinObj!;
                game.RunUntil(() => Math.Abs(tip.transform.position.X) < 0.01f, "the tip at rest", 2f);
                Assert.Equal(button == "NextButtom" ? "LEVEL2" : "LEVEL1", game.Drawn(tip));
                break;
        }
    }

    [Fact]
    public void A_level_whose_new_board_has_no_move_announces_it_when_the_tip_has_gone()
    {
        var game = GameRig.StartLevel(47, startLevel: false);
        var page = game.Page;

        // The grid the level made, replaced before it is drawn by one without a move.
        var grid = page.mapArray!;
        for (var r = 0; r < Map.ROWS; r++)
        {
            for (var c = 0; c < Map.COLS; c++)
            {
                grid[r][c] = GameRig.Boards.Plain[r][c] - '0';
            }
        }

        game.RunUntil(() => page.NoMoreWin_Obj is not null, "the notice", 3f);
        Assert.Null(page.TipwinObj);
        game.Settle();
        Assert.NotEqual(GameRig.Boards.Plain, game.Grid());
        game.AssertSettledBoard();
    }

    [Fact]
    public void A_new_visit_after_level_6_begins_level_1_with_six_kinds()
    {
        var game = GameRig.StartLevel(48);
        var page = game.Page;
        StaticData.currentLevel = 5;
        page.level = 5;
        game.OneLineFromTheTargets();
        game.PlayTheLine();
        game.Press(game.WaitForWindow(p => p.ClearWin_Obj).NextButtom!);
        game.WaitForPlay();
        Assert.Equal(7, Map.picCounts);

        game.Press(page.pause_mc!);
        game.Press(game.WaitForWindow(p => p.PausedWin_Obj).BackButton!);
        game.WaitForPage<MenuPage>();
        game.Control.GoToPage(GameControl.MAIN_INDEX, null);
        game.WaitForPage<MainPage>();
        game.WaitForPlay();

        Assert.Equal(1, StaticData.currentLevel);
        Assert.Equal(6, Map.picCounts);
        Assert.DoesNotContain(game.Page.mapArray!.SelectMany(r => r), k => k > 6);
    }

    [Theory]
    [InlineData("paused")]
    [InlineData("cleared")]
    [InlineData("over")]
    public void A_loaded_floating_image_shows_beside_a_level_window_and_goes_with_it(string window)
    {
        var game = GameRig.StartLevel(46);
        var flow = game.Control.FlowAdsObject!;

        // The image has been downloaded (its own tests cover the download).
        flow.loadAds = true;
        GameData.NetAvailable = 1;
        WindowsBase open = window switch
        {
            "paused" => Pause(game),
            "cleared" => Clear(game),
            _ => TimeUp(game),
        };

        Assert.True(flow.Image!.activeSelf);
        var at = GameRig.Design(flow.transform.position);
        Assert.Equal((240f, 120f), (MathF.Round(at.X, 2), MathF.Round(at.Y, 2)));
        game.Press(open switch
        {
            PausedWin paused => paused.ResumeButtom!,
            ClearWin cleared => cleared.NextButtom!,
            _ => ((OverWin)open).PlayAgain!,
        });
        game.RunUntil(() => open.IsDestroyed, "the window closing", 2f);
        Assert.False(flow.Image.activeSelf);
    }

    [Fact]
    public void A_dead_board_notice_open_at_the_levels_end_goes_with_the_board()
    {
        var game = GameRig.StartLevel(44);
        var page = game.Page;
        var shuffles = LevelData.stageObj.refush;
        game.LeaveOnTheClock(0f);
        var clock = page.time_mc!;
        game.RunUntil(() => clock.UpdateTimer!.GetOnTimeLeftTime() < 0.1f, "the end of the tick", 1.5f);

        // The board the last turn left has no move: the notice opens just before the time runs out.
        game.SetBoard(GameRig.Boards.Plain);
        page.checkMap();
        var notice = page.NoMoreWin_Obj!;
        Assert.NotNull(notice);

        var over = game.WaitForWindow(p => p.OverWin_Obj);
        Assert.True(notice.IsDestroyed);
        Assert.Null(page.NoMoreWin_Obj);
        Assert.Equal([over.Id], WindowsBase.WinsPool);

        // The next level starts clean: no notice, no reshuffle of its board, a use not spent.
        game.Press(over.PlayAgain!);
        game.WaitForPlay();
        game.RunSeconds(3f);
        Assert.Empty(game.World.FindAll<NoMoreWin>());
        Assert.Equal(0, game.Plays("RefrushClip"));
        Assert.Equal(shuffles, LevelData.stageObj.refush);
        Assert.False(page.changing);
        game.AssertSettledBoard();
    }

    private static List<string> Submitted(GameRig game)
        => [.. game.Native.Commands.Where(c => c.Command == AndroidInterface.SubmitScoreCommand).Select(c => c.Argument)];

    private static void EndWindow(GameRig game, bool cleared)
    {
        if (cleared)
        {
            game.WaitForWindow(p => p.ClearWin_Obj);
        }
        else
        {
            game.WaitForWindow(p => p.OverWin_Obj);
        }
    }

    private static PausedWin Pause(GameRig game)
    {
        game.Press(game.Page.pause_mc!);
        return game.WaitForWindow(p => p.PausedWin_Obj);
    }

    private static ClearWin Clear(GameRig game)
    {
        game.OneLineFromTheTargets();
        game.PlayTheLine();
        return game.WaitForWindow(p => p.ClearWin_Obj);
    }

    private static OverWin TimeUp(GameRig game)
    {
        game.LeaveOnTheClock(0f);
        return game.WaitForWindow(p => p.OverWin_Obj);
    }
}
