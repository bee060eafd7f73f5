using OrchardDash.Engine;
using Xunit.Abstractions;

namespace OrchardDash.Tests.Game;

/// <summary>
/// Thousands of random turns with presses of the hint and reshuffle buttons at hostile moments
/// (mid-swap, mid-cascade, mid-slide, during the notice), checking after every settle that the
/// board is whole, the lock is off and nothing of an earlier board is left.
/// </summary>
public sealed class SoakTests
{
    private readonly ITestOutputHelper _output;

    public SoakTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Five_thousand_random_turns_keep_the_board_whole()
    {
        var seed = Environment.GetEnvironmentVariable("ORCHARD_SOAK_SEED") is { } s ? int.Parse(s, System.Globalization.CultureInfo.InvariantCulture) : Random.Shared.Next();
        _output.WriteLine($"soak seed {seed} (set ORCHARD_SOAK_SEED to repeat)");
        var game = new GameHost(seed);
        var rng = new Random(seed);
        var page = game.Page;
        var stage = LevelData.stageObj;
        var turns = 0;
        var settles = 0;
        var lastScore = 0;

        while (turns < 5000)
        {
            // Keep the helps available so that their presses keep coming.
            if (stage.search <= 0 || stage.refush <= 0)
            {
                stage.search = 2;
                stage.refush = 2;
                page.changeSearchNum();
                page.changeFrushNum();
            }

            var r = rng.Next(Map.ROWS);
            var c = rng.Next(Map.COLS);
            var (dr, dc) = rng.Next(4) switch
            {
                0 => (0, 1),
                1 => (0, -1),
                2 => (1, 0),
                _ => (-1, 0),
            };

            game.Press(MainPage.CellX(c), MainPage.CellY(r));
            game.DragTo(MainPage.CellX(c + dc), MainPage.CellY(r + dr), frames: 2);
            game.Release();
            turns++;

            // Hostile presses while the turn runs: the hint, the reshuffle, or another swipe.
            var hostile = rng.Next(10);
            for (var frame = 0; frame < 200 && !game.IsSettled; frame++)
            {
                if (frame == hostile)
                {
                    switch (rng.Next(4))
                    {
                        case 0:
                            game.Tap(page.searchBtn!.gameObject);
                            break;
                        case 1:
                            game.Tap(page.refrush_mc!.gameObject);
                            break;
                        case 2:
                            game.Swipe(rng.Next(Map.ROWS), rng.Next(Map.COLS), 0, 1);
                            break;
                    }
                }

                game.Step();

                // Nothing may move while the notice is up.
                Assert.True(page.NoMoreWin_Obj is null || page.changing, "the lock was off while the notice was open");
            }

            // Sometimes a press on a settled board too.
            if (rng.Next(8) == 0)
            {
                game.Tap(rng.Next(2) == 0 ? page.searchBtn!.gameObject : page.refrush_mc!.gameObject);
            }

            game.Settle(30f);
            settles++;
            game.AssertSettledBoard();
            AssertNothingLeftOver(game);
            Assert.True(page.score >= lastScore);
            lastScore = page.score;
        }

        _output.WriteLine($"{turns} turns, {settles} settles, score {page.score}, {game.Time:F0} s of game time");
    }

    private static void AssertNothingLeftOver(GameHost game)
    {
        var page = game.Page;
        var grid = page.fruitGrid!;
        Assert.Equal(0, page.BoardTimerCount);
        Assert.Empty(game.TimersBesideTheClock());
        Assert.Single(page.transform.children, t => t.gameObject.name == "fruitGrid");
        foreach (var block in game.World.FindAll<Block>())
        {
            Assert.Same(grid.transform, block.transform.parent);
            Assert.Same(block, page.GetBlockFromHas(block.keyName));
            Assert.Same(page, block.Game);
        }

        foreach (var half in game.World.FindAll<fruitPiece>())
        {
            Assert.Same(grid.transform, half.transform.parent);
        }

        // The only routines are the buttons' pending unlocks and the notice's wait; neither exists when settled.
        Assert.Equal(0, game.World.Routines.Count);
    }
}
