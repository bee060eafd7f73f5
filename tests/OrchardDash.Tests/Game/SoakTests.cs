using OrchardDash.Engine;
using OrchardDash.Tests.Level;
using Xunit.Abstractions;

namespace OrchardDash.Tests.Game;

/// <summary>
/// Whole levels, one after another: random turns with presses of the hint, reshuffle and pause
/// buttons at hostile moments (mid-swap, mid-cascade, mid-slide, during the notice, the tip and
/// the end windows), levels ended by clears and by time-outs, and every end window's buttons.
/// After every settle the board is whole and the lock off; after every level the window pool
/// holds only the windows on screen and nothing of an earlier level is left.
/// </summary>
public sealed class SoakTests
{
    /// <summary>Names the seed to repeat a soak run with; without it each run takes a new one.</summary>
    public const string SeedVariable = "ORCHARD_SOAK_SEED";

    private const int TurnsPerLevel = 20;

    private readonly ITestOutputHelper _output;

    public SoakTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Two_hundred_whole_levels_with_hostile_presses_leave_nothing_behind()
    {
        // A new seed each run explores new games; a failure names its seed, which the variable repeats.
        var seed = Random.Shared.Next();
        if (Environment.GetEnvironmentVariable(SeedVariable) is { Length: > 0 } text)
        {
            Assert.True(int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out seed), $"{SeedVariable} must be a whole number, not \"{text}\"");
        }

        _output.WriteLine($"soak seed {seed} (set {SeedVariable}={seed} to repeat)");
        var run = Soak(seed, 200);
        _output.WriteLine($"{run.Levels} levels ({run.Clears} cleared, {run.TimeOuts} timed out, highest {run.TopLevel}), {run.Turns} turns, {run.Pauses} pauses, {run.Visits} visits, score {run.Score}, {run.Time:F0} s of game time");
    }

    [Fact]
    public void A_soak_run_is_repeated_exactly_by_its_seed()
    {
        var first = Soak(20261223, 6);
        var again = Soak(20261223, 6);

        Assert.Equal(first, again);
        Assert.True(first.Turns > 0, "the run played no turn, so its repeat shows little");
    }

    /// <summary>
    /// Plays whole levels from a seed and checks the board after every settle and the scene after
    /// every level. Any failure is reported with the seed and the level, so the run can be repeated.
    /// </summary>
    private static SoakRun Soak(int seed, int levelCount)
    {
        var levels = 0;
        try
        {
            return Play(seed, levelCount, ref levels);
        }
        catch (Exception e) when (e is not SoakFailure)
        {
            throw new SoakFailure($"soak seed {seed} failed in level {levels + 1} of the run; {SeedVariable}={seed} repeats it. {e.Message}", e);
        }
    }

    private static SoakRun Play(int seed, int levelCount, ref int levels)
    {
        var game = GameRig.StartLevel(seed);

        // Nothing here looks at the picture; the frames run without sorting it.
        game.Host.BuildDrawList = false;
        var rng = new Random(seed);
        int clears = 0, timeOuts = 0, turns = 0, pauses = 0, visits = 1, topLevel = 1;

        while (levels < levelCount)
        {
            var page = game.Page;
            var stage = LevelData.stageObj;
            var clearThis = rng.Next(2) == 0;
            if (!clearThis)
            {
                // The level runs out of time a few seconds into these turns.
                game.LeaveOnTheClock(rng.Next(0, 8));
            }

            for (var t = 0; t < TurnsPerLevel && InPlay(page); t++)
            {
                // Keep the helps available so that their presses keep coming.
                if (stage.search <= 0 || stage.refush <= 0)
                {
                    stage.search = 2;
                    stage.refush = 2;
                    page.changeSearchNum();
                    page.changeFrushNum();
                }

                Turn(game, rng);
                turns++;
                pauses += Hostile(game, rng, page);
                game.RunUntil(() => game.IsSettled || (!InPlay(page) && page.BoardTimerCount == 0), "the turn settling", 40f);
                if (page.PausedWin_Obj is not null)
                {
                    Resume(game, page);
                }

                // A turn that settled behind the pause window ends after the resume, and may
                // reshuffle a dead board while the last seconds run out.
                game.RunUntil(() => game.IsSettled || !InPlay(page), "the turn settling after the resume", 40f);
                if (InPlay(page))
                {
                    game.AssertSettledBoard();
                }
            }

            if (clearThis && InPlay(page))
            {
                game.OneLineFromTheTargets();
                game.PlayTheLine();
            }

            // The level ends: a clear, or the time running out (which keeps ticking down meanwhile).
            game.RunUntil(() => page.ClearWin_Obj is not null || page.OverWin_Obj is not null, "the level's end", 200f);
            var cleared = page.ClearWin_Obj is not null;
            levels++;
            if (cleared)
            {
                clears++;
            }
            else
            {
                timeOuts++;
            }

            // Presses while the end window flies in: its buttons are not wired yet, the helps have no board.
            if (rng.Next(3) == 0)
            {
                game.Tap(page.searchBtn!.gameObject);
                game.Tap(page.refrush_mc!.gameObject);
                game.Tap(page.pause_mc!.gameObject);
            }

            WindowsBase win = cleared ? game.WaitForWindow(p => p.ClearWin_Obj) : game.WaitForWindow(p => p.OverWin_Obj);
            Assert.Null(page.MapHas);
            Assert.False(StaticData.isGameStart);
            var toMenu = rng.Next(20) == 0;

            // Now and then the next level is a later one, so that every band of the table is played.
            if (cleared && rng.Next(4) == 0)
            {
                StaticData.currentLevel += rng.Next(1, 30);
            }

            var expectedLevel = cleared && !toMenu ? StaticData.currentLevel + 1 : 1;
            var button = (win, toMenu) switch
            {
                (ClearWin c, false) => c.NextButtom!,
                (ClearWin c, true) => c.BackButton!,
                (OverWin o, false) => o.PlayAgain!,
                (OverWin o, true) => o.BackButton!,
                _ => throw new InvalidOperationException("no end window"),
            };
            game.Press(button);
            if (toMenu)
            {
                // Back on the menu, and from there a new visit through the controller.
                var control = game.Scene.Control;
                game.RunUntil(() => control.CurrentPage is MenuPage && !control.IsSliding, "back on the menu");
                control.GoToPage(GameControl.MAIN_INDEX, null);
                game.RunUntil(() => control.CurrentPage is MainPage { TipwinObj: not null } && !control.IsSliding, "a new visit");
                visits++;
            }
            else
            {
                game.RunUntil(() => page.TipwinObj is not null, "the next tip");
            }

            // Presses on the helps while the tip is open: there is no board to act on.
            var tipPage = game.Page;
            var (hints, shuffles) = (LevelData.stageObj.search, LevelData.stageObj.refush);
            if (rng.Next(2) == 0)
            {
                game.Tap(tipPage.searchBtn!.gameObject);
                game.Tap(tipPage.refrush_mc!.gameObject);
                game.Tap(tipPage.pause_mc!.gameObject);
            }

            game.WaitForPlay();
            Assert.Equal((hints, shuffles), (LevelData.stageObj.search, LevelData.stageObj.refush));
            topLevel = Math.Max(topLevel, StaticData.currentLevel);
            Assert.Equal(expectedLevel, StaticData.currentLevel);
            game.Settle(40f);
            game.RunSeconds(1.6f);
            game.Settle(40f);
            AssertNothingLeftOver(game);
        }

        return new SoakRun(levels, clears, timeOuts, topLevel, turns, pauses, visits, game.Page.score, game.Time, string.Join("/", game.Grid()));
    }

    private static bool InPlay(MainPage page) => StaticData.isGameStart && !page.isClear && page.MapHas is not null;

    private static void Turn(GameRig game, Random rng)
    {
        var (from, to) = RandomSwipe(rng);
        game.Press(from.X, from.Y);
        game.DragTo(to.X, to.Y, frames: 2);
        game.Release();
    }

    /// <summary>
    /// A random cell and one of its four neighbours, which may lie off the board: the page points a
    /// swipe between them starts and ends at.
    /// </summary>
    internal static ((float X, float Y) From, (float X, float Y) To) RandomSwipe(Random rng)
    {
        var r = rng.Next(Map.ROWS);
        var c = rng.Next(Map.COLS);
        var (dr, dc) = rng.Next(4) switch
        {
            0 => (0, 1),
            1 => (0, -1),
            2 => (1, 0),
            _ => (-1, 0),
        };

        return ((MainPage.CellX(c), MainPage.CellY(r)), (MainPage.CellX(c + dc), MainPage.CellY(r + dr)));
    }

    // Presses while the turn runs: the hint, the reshuffle, another swipe, or a pause whose window
    // stays open while the turn settles behind it. Returns the number of pauses made.
    private static int Hostile(GameRig game, Random rng, MainPage page)
    {
        var at = rng.Next(12);
        var paused = 0;
        for (var frame = 0; frame < 200 && !game.IsSettled; frame++)
        {
            if (frame == at)
            {
                switch (rng.Next(5))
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
                    case 3 when page.pause_mc!.IsLive():
                        game.Tap(page.pause_mc!.gameObject);
                        paused = page.PausedWin_Obj is not null ? 1 : 0;
                        break;
                }
            }

            game.Step();

            // Nothing may move while the notice is up, and nothing ends behind the pause window.
            Assert.True(page.NoMoreWin_Obj is null || page.changing, "the lock was off while the notice was open");
            Assert.True(page.PausedWin_Obj is null || page.ClearWin_Obj is null, "the level ended behind the pause window");
        }

        return paused;
    }

    private static void Resume(GameRig game, MainPage page)
    {
        var win = game.WaitForWindow(p => p.PausedWin_Obj);
        Assert.Null(page.NoMoreWin_Obj);
        Assert.Null(page.ClearWin_Obj);
        Assert.Equal(0f, page.fruitGrid!.alpha);
        game.Press(win.ResumeButtom!);
        game.RunUntil(() => page.PausedWin_Obj is null, "the resume", 3f);
        Assert.Equal(1f, page.fruitGrid?.alpha ?? 1f);
    }

    private static void AssertNothingLeftOver(GameRig game)
    {
        var page = game.Page;
        var grid = page.fruitGrid!;
        Assert.Single(game.World.FindAll<MainPage>());
        Assert.Equal(0, page.BoardTimerCount);
        Assert.Empty(game.TimersBesideTheClock());
        Assert.Single(page.transform.children, t => t.gameObject.name == "fruitGrid");
        Assert.Single(game.World.FindAll<Mission>());
        Assert.Equal(Map.MAX_PIC, game.World.FindAll<MissionComp>().Count);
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

        // The pool holds exactly the windows on screen: none, or a dead-board notice of this board.
        var windows = game.World.FindAll<WindowsBase>();
        Assert.Equal(windows.Select(w => w.Id).Order(), WindowsBase.WinsPool.Order());
        Assert.All(windows, w => Assert.Same(page.NoMoreWin_Obj, w));
        Assert.Equal(20, WindowsBase.Ids.Count + WindowsBase.WinsPool.Count);

        // No popup, banner, tween or routine outlives its moment; a notice's wait is the only routine.
        Assert.Empty(game.World.FindAll<PopScore_style>());
        Assert.Empty(game.World.FindAll<newRecord>());
        Assert.Equal(0, game.World.Tweens.Count);
        Assert.Equal(page.NoMoreWin_Obj is null ? 0 : 1, game.World.Routines.Count);
    }

    /// <summary>What a run ends on: equal for two runs of one seed.</summary>
    private sealed record SoakRun(int Levels, int Clears, int TimeOuts, int TopLevel, int Turns, int Pauses, int Visits, int Score, float Time, string Grid);

    /// <summary>A failed soak run, with the seed that repeats it.</summary>
    private sealed class SoakFailure(string message, Exception inner) : Xunit.Sdk.XunitException(message, inner);
}
