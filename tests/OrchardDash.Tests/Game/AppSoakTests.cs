using System.Numerics;
using OrchardDash.Engine;
using OrchardDash.Tests.Screens;
using Xunit.Abstractions;

namespace OrchardDash.Tests.Game;

/// <summary>
/// The whole application through the controller, many times over: from the menu (by click,
/// Enter or Space) to the game page, levels played with random turns, hostile presses and keys
/// (during slides, the tip, cascades, the pause window), the level's ends, and back to the menu
/// by each of the "menu" results. Back on the menu after each visit, nothing of it is left.
/// </summary>
public sealed class AppSoakTests : IDisposable
{
    private static readonly GameKey[] s_keys = [GameKey.Enter, GameKey.Space, GameKey.Escape, GameKey.Left, GameKey.Right, GameKey.Up, GameKey.Down];

    private readonly ITestOutputHelper _output;

    public AppSoakTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// StaticData and WindowsBase keep their state in statics that outlive the AppHost. xUnit calls
    /// this after a failed test too, so the reset does not depend on the test reaching its end.
    /// </summary>
    public void Dispose() => ProcessState.ResetAll();

    [Fact]
    public void Visits_from_the_menu_through_levels_and_back_leave_nothing_behind()
    {
        var seed = Environment.GetEnvironmentVariable("ORCHARD_SOAK_SEED") is { } s ? int.Parse(s, System.Globalization.CultureInfo.InvariantCulture) : Random.Shared.Next();
        _output.WriteLine($"app soak seed {seed} (set ORCHARD_SOAK_SEED to repeat)");
        var app = GameRig.Start(seed);
        var rng = new Random(seed);
        app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom);
        app.RunSeconds(0.5f);
        app.WaitForSync();
        var baseline = app.ObjectCensus();
        var routines = app.World.Routines.Count;
        var turns = 0;
        var levels = 0;

        for (var visit = 0; visit < 30; visit++)
        {
            if (rng.Next(4) == 0)
            {
                LookAtAMenuWindow(app, rng);
            }

            var play = app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom);
            switch (rng.Next(3))
            {
                case 0:
                    app.Tap(play.PlayButtom!);
                    break;
                case 1:
                    app.Key(GameKey.Enter);
                    break;
                default:
                    app.Key(GameKey.Space);
                    break;
            }

            Assert.True(app.Control.IsSliding, $"play did not start a slide (seed {seed}, visit {visit})");
            HostileWhile(app, rng, () => app.Control.IsSliding, seed);
            var page = app.WaitForPage<MainPage>();
            HostileWhile(app, rng, () => page.TipwinObj is not null, seed);

            var left = false;
            for (var step = 0; step < 400 && !left; step++)
            {
                app.Until(() => !page.changing || AnyEndWindow(page) || page.PausedWin_Obj is not null, $"a turn's end (seed {seed})", 30f);
                left = ActOnWindows(app, page, rng, ref levels);
                if (left || AnyWindow(page) || page.changing)
                {
                    if (!left)
                    {
                        app.Step();
                    }

                    continue;
                }

                if (IsSettled(page))
                {
                    AssertBoardWhole(page, seed);
                }

                switch (rng.Next(20))
                {
                    case 0:
                        // The clock runs out: the game-over window comes.
                        page.time_mc!.subTime(page.time_mc.timer);
                        break;
                    case 1:
                        // Every target met: the clear window comes at the end of the turn.
                        foreach (var icon in page.mission!.iconArr)
                        {
                            icon.currentCount = icon._maxCount;
                        }

                        page.checkMission();
                        break;
                    case 2:
                        app.Key(GameKey.Escape);
                        break;
                    default:
                        Swipe(app, rng);
                        turns++;
                        HostileWhile(app, rng, () => page.changing && !AnyWindow(page), seed, maxFrames: 120);
                        break;
                }
            }

            if (!left)
            {
                LeaveByPause(app, page, seed);
            }

            var menu = app.WaitForPage<MenuPage>();
            app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom);
            app.RunSeconds(0.6f);
            Assert.True(page.IsDestroyed);
            Assert.Same(menu, app.Menu);
            Assert.True(WindowsBase.GetWinNum() == 1, $"visit {visit}: open [{string.Join(",", WindowsBase.WinsPool)}], free {WindowsBase.Ids.Count}, menu window {((WindowsBase)menu.OpenWindow!).Id} (seed {seed})");
            // The keys may have left the focus showing on a menu button: its one mark is all that may differ.
            var census = app.ObjectCensus();
            Assert.InRange(census.GetValueOrDefault(ButtonFocus.GlowName), 0, 1);
            census.Remove(ButtonFocus.GlowName);
            Assert.Equal(baseline, census);
            Assert.Equal(routines, app.World.Routines.Count);
            Assert.False(StaticData.isGameStart && !StaticData.isGamePause && app.World.FindAll<MainPage>().Count > 0);
        }

        _output.WriteLine($"30 visits, {turns} turns, {levels} level ends, {app.Host.Time:F0} s of game time");
    }

    /// <summary>No window of the page is flying in or out (a window's first result stands; a second press on another of its buttons is lost).</summary>
    private static bool AtRest(MainPage page)
    {
        WindowsBase?[] windows = [page.PausedWin_Obj, page.ClearWin_Obj, page.OverWin_Obj];
        foreach (var w in windows)
        {
            // A field may still hold a window that is already destroyed, so null and destroyed
            // windows both count as being at rest.
            if (w is { IsDestroyed: false } && Tween.Count(w.gameObject) > 0)
            {
                return false;
            }
        }

        return true;
    }

    private static bool AnyEndWindow(MainPage page) => page.ClearWin_Obj is not null || page.OverWin_Obj is not null;

    private static bool AnyWindow(MainPage page)
        => AnyEndWindow(page) || page.PausedWin_Obj is not null || page.TipwinObj is not null || page.NoMoreWin_Obj is not null;

    private static bool IsSettled(MainPage page)
        => !page.changing && page.BoardTimerCount == 0 && page.MapHas is not null && page.NoMoreWin_Obj is null && StaticData.isGameStart && !StaticData.isGamePause;

    /// <summary>Presses on the open window's buttons; true when the visit goes back to the menu.</summary>
    private static bool ActOnWindows(GameRig app, MainPage page, Random rng, ref int levels)
    {
        GameButton? stay = null, leave = null;
        switch (page.PausedWin_Obj, page.ClearWin_Obj, page.OverWin_Obj)
        {
            case (PausedWin p, _, _):
                (stay, leave) = (p.ResumeButtom, p.BackButton);
                break;
            case (_, ClearWin c, _):
                (stay, leave) = (c.NextButtom, c.BackButton);
                break;
            case (_, _, OverWin o):
                (stay, leave) = (o.PlayAgain, o.BackButton);
                break;
            default:
                return false;
        }

        if (!AtRest(page) || !DesktopKeys.IsLive(stay) || !DesktopKeys.IsLive(leave))
        {
            // Still flying in: a key now must do nothing harmful. (Once the window is in, Esc on the
            // level-clear and game-over windows is their "Back Menu", and Enter presses the focus.)
            if (rng.Next(3) == 0)
            {
                var leaving = DesktopKeys.IsLive(leave);
                app.Key(s_keys[rng.Next(s_keys.Length)]);
                return leaving && Pressed(leave!);
            }

            return false;
        }

        if (page.PausedWin_Obj is null)
        {
            levels++;
        }

        if (rng.Next(4) == 0)
        {
            app.Tap(leave!);
            return true;
        }

        if (rng.Next(2) == 0)
        {
            app.Tap(stay!);
        }
        else
        {
            // Enter presses the default button, or the one the keys have moved the focus to.
            app.Key(GameKey.Enter);
            return Pressed(leave!);
        }

        return false;
    }

    // A button that locks itself after a click has been clicked.
    private static bool Pressed(GameButton button) => !button.gameObject.GetComponent<BoxCollider2D>()!.enabled;

    private static void LeaveByPause(GameRig app, MainPage page, int seed)
    {
        for (var tries = 0; tries < 50; tries++)
        {
            if (page.IsDestroyed || app.Control.IsSliding)
            {
                return;
            }

            if (!AtRest(page))
            {
                // A window flying out: its first result stands, so wait for it.
                app.RunSeconds(0.3f);
                continue;
            }

            if (page.PausedWin_Obj is PausedWin p && DesktopKeys.IsLive(p.BackButton))
            {
                app.Tap(p.BackButton!);
                return;
            }

            if (page.ClearWin_Obj is ClearWin c && DesktopKeys.IsLive(c.BackButton))
            {
                app.Tap(c.BackButton!);
                return;
            }

            if (page.OverWin_Obj is OverWin o && DesktopKeys.IsLive(o.BackButton))
            {
                app.Tap(o.BackButton!);
                return;
            }

            if (DesktopKeys.IsLive(page.pause_mc) && StaticData.isGameStart && !StaticData.isGamePause)
            {
                app.Tap(page.pause_mc!);
            }

            app.RunSeconds(0.3f);
        }

        Assert.Fail($"could not leave the game page (seed {seed})");
    }

    private static void LookAtAMenuWindow(GameRig app, Random rng)
    {
        var main = app.WaitForMenuWindow<MenuButtonWin>(w => w.HelpButtom);
        if (rng.Next(2) == 0)
        {
            app.Tap(main.HelpButtom!);
            var help = app.WaitForMenuWindow<helpButtomWin>(w => w.BackButton);
            app.Tap(help.BackButton!);
        }
        else
        {
            app.Tap(main.HighButtom!);
            app.WaitForMenuWindow<HighButtomWin>(w => w.BackButtom);
            app.Key(GameKey.Escape);
        }
    }

    /// <summary>Random keys and taps anywhere on the page, frame after frame, while <paramref name="condition"/> holds.</summary>
    private static void HostileWhile(GameRig app, Random rng, Func<bool> condition, int seed, int maxFrames = 600)
    {
        for (var frame = 0; condition(); frame++)
        {
            Assert.True(frame < maxFrames * 10, $"the state did not pass within {maxFrames * 10} frames (seed {seed})");
            switch (rng.Next(6))
            {
                case 0:
                    app.Host.PressKey(s_keys[rng.Next(s_keys.Length)]);
                    break;
                case 1:
                    var at = Screen(app, rng.Next(480), rng.Next(800));
                    app.Host.PressScreen(at);
                    app.Step();
                    app.Host.ReleaseScreen(at);
                    break;
            }

            app.Step();
            if (frame >= maxFrames)
            {
                // Long enough: let it pass without more presses.
                app.Until(() => !condition(), $"the state to pass (seed {seed})", 30f);
                return;
            }
        }
    }

    private static void Swipe(GameRig app, Random rng)
    {
        var (start, end) = SoakTests.RandomSwipe(rng);
        var from = Screen(app, start.X, start.Y);
        var to = Screen(app, end.X, end.Y);
        app.Host.PressScreen(from);
        app.Step();
        app.Host.MoveScreen(Vector2.Lerp(from, to, 0.5f));
        app.Step();
        app.Host.MoveScreen(to);
        app.Step();
        app.Host.ReleaseScreen(to);
        app.Step();
    }

    private static Vector2 Screen(GameRig app, float x, float y)
    {
        var world = new Vector3(CoordinateSystem.FlashXToWorldX(x) / 100f, CoordinateSystem.FlashYToWorldY(y) / 100f, 0f);
        var s = app.Scene.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static void AssertBoardWhole(MainPage page, int seed)
    {
        var has = page.MapHas!;
        // With the count right and each cell's key looked up below, there is no room for a piece
        // under a stray key.
        Assert.True(has.Count == Map.ROWS * Map.COLS, $"{has.Count} pieces on a settled board (seed {seed})");
        for (var r = 0; r < Map.ROWS; r++)
        {
            for (var c = 0; c < Map.COLS; c++)
            {
                var b = has[Map.PieceKey(r, c)];
                Assert.False(b.IsDestroyed);
                // The position is held three times, in the key, in the piece's own fields and in
                // mapArray, and on a settled board all three must agree.
                Assert.Equal((r, c, page.mapArray![r][c]), (b.rows, b.cols, b.index));
            }
        }
    }
}
