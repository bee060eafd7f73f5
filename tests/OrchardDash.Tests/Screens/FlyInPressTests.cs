/*
 * Runs one theory over a table of named cases, each holding a way to open a window, a button on it
 * and a check that the press took effect. The openers lead through the menu or a running level and
 * return the window as soon as it exists, without waiting for it to be live, because the test
 * needs the time when it is still moving. The test then taps twice, once before the button has its
 * listener and once after, and asks the same check both times. Each case starts an application of
 * its own.
 */
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Screens;

/// <summary>
/// Every button of every window, clicked while its window still flies in (before the window has
/// wired it) and then again once the window is in: the early click does nothing, and the second
/// one does what the button is for. A button that locked itself on the early click would stay dead.
/// </summary>
public sealed class FlyInPressTests : IDisposable
{
    /// <summary>
    /// The cases change static state such as StaticData.currentLevel and isGamePause, which must
    /// not reach the next case.
    /// </summary>
    public void Dispose() => ProcessState.ResetAll();

    /// <summary>The window under test with one of its buttons, and what the button's press leads to.</summary>
    private sealed record Case(Func<GameRig, WindowsBase> Open, Func<WindowsBase, GameButton?> Button, Func<GameRig, WindowsBase, bool> Acted);

    /// <summary>
    /// Keyed by the name the test reports. Each last delegate has to be false while the window
    /// flies in and true after the real press, so it looks for something only that button causes:
    /// "clear next", for example, needs the window gone and the level moved from 1 to 2.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["menu play"] = new(OpenMenu, w => ((MenuButtonWin)w).PlayButtom, (app, _) => app.Control.IsSliding || app.Game is not null),
        ["menu instruction"] = new(OpenMenu, w => ((MenuButtonWin)w).HelpButtom, (app, _) => app.Menu?.OpenWindow is helpButtomWin),
        ["menu highscores"] = new(OpenMenu, w => ((MenuButtonWin)w).HighButtom, (app, _) => app.Menu?.OpenWindow is HighButtomWin),
        ["menu leaderboard"] = new(OpenMenu, w => ((MenuButtonWin)w).RankButtom, (app, _) => app.Native.Commands.Contains(("ShowLeaderBoard", "vell"))),
        ["instructions back"] = new(app => OpenFromMenu(app, w => w.HelpButtom), w => ((helpButtomWin)w).BackButton, (app, _) => app.Menu?.OpenWindow is MenuButtonWin),
        ["high score back"] = new(app => OpenFromMenu(app, w => w.HighButtom), w => ((HighButtomWin)w).BackButtom, (app, _) => app.Menu?.OpenWindow is MenuButtonWin),
        ["high score leaderboard"] = new(app => OpenFromMenu(app, w => w.HighButtom), w => ((HighButtomWin)w).RankButtom, (app, _) => app.Native.Commands.Contains(("ShowLeaderBoard", "vell"))),
        ["pause resume"] = new(OpenPause, w => ((PausedWin)w).ResumeButtom, (app, w) => w.IsDestroyed && !StaticData.isGamePause),
        ["pause back"] = new(OpenPause, w => ((PausedWin)w).BackButton, (app, _) => app.Menu is not null),
        ["pause more games"] = new(OpenPause, w => ((PausedWin)w).MoreButtom, (app, _) => app.Native.Commands.Contains(("MoreGame", "vell"))),
        ["clear next"] = new(OpenClear, w => ((ClearWin)w).NextButtom, (app, w) => w.IsDestroyed && StaticData.currentLevel == 2),
        ["clear back"] = new(OpenClear, w => ((ClearWin)w).BackButton, (app, _) => app.Menu is not null),
        ["clear feedback"] = new(OpenClear, w => ((ClearWin)w).FeedBackButtom, (app, _) => app.Native.Commands.Contains(("FeedBack", "vell"))),
        ["over again"] = new(OpenOver, w => ((OverWin)w).PlayAgain, (app, w) => w.IsDestroyed && app.Game?.TipwinObj is not null),
        ["over back"] = new(OpenOver, w => ((OverWin)w).BackButton, (app, _) => app.Menu is not null),
        ["over feedback"] = new(OpenOver, w => ((OverWin)w).FeedBackButtom, (app, _) => app.Native.Commands.Contains(("FeedBack", "vell"))),
    };

    /// <summary>
    /// Hands over the names alone, which xUnit can print and serialise; the delegates are looked up
    /// again inside the test.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_click_during_the_fly_in_does_nothing_and_the_click_after_it_acts(string name)
    {
        var c = s_cases[name];
        var app = GameRig.Start();
        var window = c.Open(app);
        var button = c.Button(window)!;

        // On the page, but not wired yet: the click lands while the window is still coming.
        app.Until(() => OnPage(app, button), name + ": the button on the page");
        // Proves that the tap below really comes early. Without this check a window that arrived
        // faster would turn the test into two ordinary clicks.
        Assert.False(button.HasEventListener(Event.EVENT_MOUSE_UP), name + ": wired before its window was in");
        // Taken relative to the window, so the flight itself does not change it and only a shift
        // of the button on its window shows up later.
        var place = button.transform.localPosition;
        app.Tap(button);
        Assert.False(c.Acted(app, window), name + ": the early click acted");

        // In, and in its place on the window: the early click did not press it down mid-flight.
        app.Until(() => DesktopKeys.IsLive(button), name + ": the button live once the window is in", 3f);
        // Gives a press animation started by the early click time to finish before the places are
        // compared.
        app.RunSeconds(0.5f);
        Assert.True(Vector3.Distance(place, button.transform.localPosition) < 1e-3f, $"{name}: the button moved from {place} to {button.transform.localPosition} on its window");
        app.Tap(button);
        app.Until(() => c.Acted(app, window), name + ": the click after the fly-in acted", 3f);
    }

    private static bool OnPage(GameRig app, GameButton button)
    {
        // Tests the button's centre against the 480 by 800 page. A tap further out would miss the
        // button and prove nothing.
        var s = app.Scene.Camera.WorldToScreenPoint(button.transform.position);
        return s.X is > 0f and < 480f && s.Y is > 0f and < 800f;
    }

    private static WindowsBase OpenMenu(GameRig app)
    {
        // Asserted with no wait: the menu window is there right after the start and still on its
        // way in.
        Assert.True(app.Menu?.OpenWindow is MenuButtonWin, "the menu window opens with the page");
        return app.Menu!.OpenWindow!;
    }

    private static WindowsBase OpenFromMenu(GameRig app, Func<MenuButtonWin, GameButton?> button)
    {
        // The menu itself has to be live first, or this tap would be an early click too.
        var menu = app.WaitForMenuWindow<MenuButtonWin>(button);
        app.Tap(button(menu)!);
        WindowsBase? next = null;
        // The old menu window may still be the open one for some frames, so it is passed over. The
        // condition stores the window it accepts in next.
        app.Until(() => (next = app.Menu?.OpenWindow) is not null and not MenuButtonWin, "the next menu window");
        return next!;
    }

    /// <summary>
    /// Waits until the pause button is live, so that the flight under test is the one of the window
    /// opened afterwards.
    /// </summary>
    private static MainPage Play(GameRig app)
    {
        app.Tap(app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom).PlayButtom!);
        var page = app.WaitForPage<MainPage>();
        app.Until(() => page.TipwinObj is null && StaticData.isGameStart && DesktopKeys.IsLive(page.pause_mc), "the level in play");
        return page;
    }

    private static WindowsBase OpenPause(GameRig app)
    {
        var page = Play(app);
        app.Tap(page.pause_mc!);
        // Only waits for the window to exist; waiting for a live button here would use up the
        // fly-in.
        app.Until(() => page.PausedWin_Obj is not null, "the pause window");
        return page.PausedWin_Obj!;
    }

    private static WindowsBase OpenClear(GameRig app)
    {
        var page = Play(app);
        // Completes the mission by setting each count to its maximum, so checkMission opens the
        // window.
        foreach (var icon in page.mission!.iconArr)
        {
            icon.currentCount = icon._maxCount;
        }

        page.checkMission();
        app.Until(() => page.ClearWin_Obj is not null, "the level-clear window");
        return page.ClearWin_Obj!;
    }

    private static WindowsBase OpenOver(GameRig app)
    {
        var page = Play(app);
        // Removes all the remaining time, which brings the game-over window.
        page.time_mc!.subTime(page.time_mc.timer);
        app.Until(() => page.OverWin_Obj is not null, "the game-over window");
        return page.OverWin_Obj!;
    }
}
