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
    /// <summary>Names the seed to repeat a soak run with; without it each run takes a new one.</summary>
    public const string SeedVariable = "ORCHARD_SOAK_SEED";

    private readonly ITestOutputHelper _output;

    public SoakTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Five_thousand_random_turns_keep_the_board_whole()
    {
        // A new seed each run explores new games; a failure names its seed, which the variable repeats.
        var seed = Random.Shared.Next();
        if (Environment.GetEnvironmentVariable(SeedVariable) is { Length: > 0 } text)
        {
            Assert.True(int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out seed), $"{SeedVariable} must be a whole number, not \"{text}\"");
        }

        _output.WriteLine($"soak seed {seed} (set {SeedVariable}={seed} to repeat)");
        var run = Soak(seed, 5000);
        _output.WriteLine($"{run.Turns} turns, {run.Settles} settles, score {run.Score}, {run.Time:F0} s of game time");
    }

    [Fact]
    public void A_soak_run_is_repeated_exactly_by_its_seed()
    {
        var first = Soak(20261223, 150);
        var again = Soak(20261223, 150);

        Assert.Equal(first, again);
        Assert.True(first.Score > 0, "the run cleared nothing, so its repeat shows little");
    }

    /// <summary>
    /// Plays random turns from a seed and checks the board after every settle. Any failure is
    /// reported with the seed and the turn, so that the run can be repeated.
    /// </summary>
    private static SoakRun Soak(int seed, int turnCount)
    {
        var turns = 0;
        try
        {
            return Play(seed, turnCount, ref turns);
        }
        catch (Exception e) when (e is not SoakFailure)
        {
            throw new SoakFailure($"soak seed {seed} failed at turn {turns}; {SeedVariable}={seed} repeats the run. {e.Message}", e);
        }
    }

    private static SoakRun Play(int seed, int turnCount, ref int turns)
    {
        var game = new GameHost(seed);
        var rng = new Random(seed);
        var page = game.Page;
        var stage = LevelData.stageObj;
        var settles = 0;
        var lastScore = 0;

        while (turns < turnCount)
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

        return new SoakRun(turns, settles, page.score, game.Time, string.Join("/", game.Grid()));
    }

    private static void AssertNothingLeftOver(GameHost game)
    {
        var page = game.Page;
        var grid = page.fruitGrid!;
        Assert.Equal(0, page.BoardTimerCount);
        Assert.Empty(game.World.FindAll<IntervalTimer>());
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

    /// <summary>What a run ends on: equal for two runs of one seed.</summary>
    private sealed record SoakRun(int Turns, int Settles, int Score, float Time, string Grid);

    /// <summary>A failed soak run, with the seed that repeats it.</summary>
    private sealed class SoakFailure(string message, Exception inner) : Xunit.Sdk.XunitException(message, inner);
}
