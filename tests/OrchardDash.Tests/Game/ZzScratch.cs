/*
 * Measures how many bytes each frame of a running level allocates on the current thread and prints
 * the figures without asserting anything.
 */
using OrchardDash.Engine;
using Xunit.Abstractions;

namespace OrchardDash.Tests.Game;

public sealed class ZzScratch(ITestOutputHelper o)
{
    [Fact]
    public void Alloc()
    {
        var g = new GameHost(5);
        var page = g.Page;
        g.Host.BuildDrawList = true;
        long[] per = new long[600];
        // Every round overwrites the same array, so the printed figures are those of the third,
        // after two rounds of warming up.
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 600; i++)
            {
                // Plays the hinted move whenever the board is free, outside the measured span.
                if (!page.changing && page.BoardTimerCount == 0 && page.NoMoreWin_Obj is null && page.map!.findRoad())
                {
                    var hint = page.map.hintArray!;
                    var (r1, c1) = Map.ParseCellKey(hint[0]);
                    var (r2, c2) = Map.ParseCellKey(hint[1]);
                    // 0 is left, 1 up, 2 right, 3 down: (3, 2) to (3, 3) gives 2.
                    var direction = r2 < r1 ? 1 : r2 > r1 ? 3 : c2 < c1 ? 0 : 2;
                    page.onMoveToDirection(direction, r1, c1);
                }

                var before = GC.GetAllocatedBytesForCurrentThread();
                g.Host.Step();
                per[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        var total = per.Sum();
        o.WriteLine($"total {total} avg {total / 600.0:F1} max {per.Max()} nonzero {per.Count(x => x > 0)}");
        o.WriteLine(string.Join(",", per.Where(x => x > 0).Take(80)));
    }
}
