using OrchardDash.Engine;

namespace OrchardDash.Tests.Game;

/// <summary>Continuous play allocates next to nothing once the page's pools are warm, so no collection comes.</summary>
public sealed class AllocationTests
{
    [Fact]
    public void Three_minutes_of_continuous_play_after_a_warm_up_bring_no_gen0_collection()
    {
        var game = new GameHost(5);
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

    /// <summary>Whenever the board is at rest, swipes the first move the board model finds.</summary>
    private static int Play(GameHost game, float seconds, ref int turns)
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
