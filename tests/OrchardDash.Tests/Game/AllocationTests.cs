using OrchardDash.Engine;

namespace OrchardDash.Tests.Game;

/// <summary>Continuous play allocates next to nothing once the page's pools are warm, so no collection comes.</summary>
public sealed class AllocationTests
{
    [Fact]
    public void Three_minutes_of_continuous_play_after_a_warm_up_bring_no_gen0_collection()
    {
        var game = GameRig.StartLevel(5);
        KeepTheLevelGoing(game);
        var turns = 0;
        Play(game, 60f, ref turns);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var collections = GC.CollectionCount(0);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var before = turns;
        var frames = Play(game, 180f, ref turns);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(collections, GC.CollectionCount(0));
        Assert.True(turns - before > 60, $"only {turns - before} turns were played in 3 minutes");
        // The game's own goal (64 B a frame) is measured in the benchmarks; this bound, with the
        // test's own swipes and move searches in it, catches a clear that allocates again.
        Assert.True(allocated <= 128L * frames, $"{allocated} bytes in {frames} frames ({allocated / (double)frames:F1} a frame)");
        game.Settle();
        game.AssertSettledBoard();
    }

    [Fact]
    public void What_the_pools_give_back_looks_new_timers_named_from_the_counter_last_on_the_page_halves_and_popups_whole()
    {
        var game = GameRig.StartLevel(3);
        KeepTheLevelGoing(game);
        for (var round = 0; round < 2; round++)
        {
            game.SetBoard(GameRig.Boards.LineOfThree);
            game.Swipe(2, 2, 1, 0);
            game.Settle();
            Assert.True(game.Host.RunUntil(() => game.World.FindAll<fruitPiece>().Count == 0 && game.World.FindAll<PopScore_style>().Count == 0, 5f));
        }

        var counter = IntervalTimer.ID;
        game.Swipe(0, 0, 0, 1);
        var timer = Assert.Single(game.TimersBesideTheClock());
        Assert.Equal(counter + 1, IntervalTimer.ID);
        Assert.Equal("Timer_" + IntervalTimer.ID, timer.gameObject.name);
        var page = game.Page.transform;
        Assert.Same(timer.transform, page.GetChild(page.childCount - 1));
        game.Settle();

        game.SetBoard(GameRig.Boards.LineOfThree);
        game.Swipe(2, 2, 1, 0);
        Assert.True(game.Host.RunUntil(() => game.World.FindAll<PopScore_style>().Count == 1, 2f));
        var pop = Assert.Single(game.World.FindAll<PopScore_style>());
        Assert.Equal(10, pop.Txt!.crrrentScore);
        Assert.Equal(0, pop.frame);
        var halves = game.World.FindAll<fruitPiece>();
        Assert.Equal(6, halves.Count);
        Assert.All(halves, h => Assert.Equal(8, h.ay));
        Assert.All(halves, h => Assert.InRange(h.vxa, -14, 0));
        Assert.All(halves, h => Assert.Equal(1f, h.alpha));
        game.Settle();
        game.AssertSettledBoard();
    }

    /// <summary>The level neither runs out of time nor meets its targets, so play goes on as long as the test wants.</summary>
    private static void KeepTheLevelGoing(GameRig game)
    {
        game.Page.time_mc!.pause();
        StaticData.isGamePause = false;
        foreach (var icon in game.Page.mission!.iconArr)
        {
            icon._maxCount = 1_000_000;
        }
    }

    /// <summary>Whenever the board is at rest, swipes the first move the board model finds.</summary>
    private static int Play(GameRig game, float seconds, ref int turns)
    {
        var page = game.Page;
        var frames = 0;
        var end = game.Time + seconds;
        while (game.Time < end)
        {
            if (game.IsSettled && page.map!.findRoad() && page.map.hintArray is [var from, var to])
            {
                var (r1, c1) = Map.ParseCellKey(from);
                var (r2, c2) = Map.ParseCellKey(to);
                game.Swipe(r1, c1, r2 - r1, c2 - c1);
                frames += 6;
                turns++;
                continue;
            }

            game.Step();
            frames++;
        }

        return frames;
    }
}
