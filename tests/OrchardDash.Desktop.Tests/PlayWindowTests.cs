using System.Numerics;
using OrchardDash.Desktop.Tests.RealWindow;
using Report = OrchardDash.Desktop.Tests.GameWindowTests.Report;

namespace OrchardDash.Desktop.Tests;

/// <summary>The check program's "game" scene on a seed of its own, for the tests of this class.</summary>
public sealed class PlayProgram : CheckProgramFixture
{
    public PlayProgram()
        : base("game", 11)
    {
    }
}

/// <summary>
/// The game in a real window with the host's change detection: what it leaves on the screen after
/// each step of play is what a forced redraw shows, and a swap can be played with the keyboard
/// and with two clicks.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class PlayWindowTests : IClassFixture<PlayProgram>
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 900;
    private const float BoardX = 55f;
    private const float BoardY = 144f;
    private const float Cell = 74f;

    private static readonly TimeSpan TurnTime = TimeSpan.FromSeconds(15);

    private readonly CheckProgram _app;

    public PlayWindowTests(RealDisplay display, PlayProgram program) => _app = program.Start(display);

    [RealWindowFact]
    public void After_each_step_of_play_the_screen_shows_what_a_forced_redraw_shows()
    {
        var (_, page) = _app.Settle(WindowWidth, WindowHeight);
        var whole = new PixelRect(0, 0, WindowWidth, WindowHeight);
        var start = Report.Latest(_app);

        // The level clock's countdown is held, so that the page comes to rest between steps; the
        // level's opening effects (the counters' pulse) end first: then nothing moves.
        _app.HoldClock();
        _app.WaitForStill(whole, TimeSpan.FromSeconds(10));
        AssertNoStaleFrame("start", whole);

        // A swap that makes no line, and one that clears (with halves, popup and refill).
        var (a, b) = start.NoMove ?? throw new Xunit.Sdk.XunitException($"every swap makes a line on {start.Board}");
        _app.Drag(CellCentre(page, a), CellCentre(page, b));
        var next = Report.Wait(_app, start.Settle + 1, TurnTime);
        _app.WaitForStill(whole, TimeSpan.FromSeconds(10));
        AssertNoStaleFrame("no-line", whole);

        var (from, to) = next.Hint ?? throw new Xunit.Sdk.XunitException($"no move on {next.Board}");
        _app.Drag(CellCentre(page, from), CellCentre(page, to));
        next = Report.Wait(_app, next.Settle + 1, TurnTime);
        _app.WaitForStill(whole, TimeSpan.FromSeconds(10));
        AssertNoStaleFrame("line", whole);

        // The keyboard cursor and a picked piece, then dropped; a window resize.
        _app.MoveTo(5f, 5f);
        _app.Key("Right");
        _app.Key("space");
        Thread.Sleep(300);
        AssertNoStaleFrame("picked", whole);
        _app.Key("Escape");
        Thread.Sleep(300);
        AssertNoStaleFrame("dropped", whole);

        _app.Settle(WindowWidth - 60, WindowHeight - 100);
        AssertNoStaleFrame("smaller", new PixelRect(0, 0, WindowWidth - 60, WindowHeight - 100));
    }

    [RealWindowFact]
    public void A_swap_played_with_the_keyboard_and_one_with_two_clicks_clear_lines_on_screen()
    {
        var (_, page) = _app.Settle(WindowWidth, WindowHeight);
        var start = Report.Latest(_app);
        var (from, to) = start.Hint ?? throw new Xunit.Sdk.XunitException($"no move on {start.Board}");

        _app.MoveTo(5f, 5f);
        _app.KeyboardSwap(from, to);
        var next = Report.Wait(_app, start.Settle + 1, TurnTime);
        Assert.True(next.Score > start.Score, $"the keyboard swap {from} > {to} scored nothing ({start.Score} to {next.Score})");

        var (from2, to2) = next.Hint ?? throw new Xunit.Sdk.XunitException($"no move on {next.Board}");
        ClickAt(CellCentre(page, from2));
        ClickAt(CellCentre(page, to2));
        var last = Report.Wait(_app, next.Settle + 1, TurnTime);
        Assert.True(last.Score > next.Score, $"the two clicks {from2} > {to2} scored nothing ({next.Score} to {last.Score})");
        Assert.NotEqual(next.Board, last.Board);
    }

    private static Vector2 CellCentre(PageRule page, (int Row, int Col) cell)
        => page.ToWindow(BoardX + (Cell * cell.Col), BoardY + (Cell * cell.Row));

    private void ClickAt(Vector2 p)
    {
        _app.MoveTo(p.X, p.Y);
        Thread.Sleep(60);
        _app.Click();
        Thread.Sleep(120);
    }

    /// <summary>
    /// Compares the screen with what a forced redraw shows, on a still picture: the program draws
    /// no frame of its own from just before the first shot until after the second (its frame
    /// count says so), so any difference is a frame the change detection left stale. Screenshots
    /// alone cannot tell a still page from a program that has not drawn for a moment (a stall on a
    /// busy machine, after which an animation goes on): a comparison the program drew frames
    /// around is taken again once the page has come to rest, and never counted.
    /// </summary>
    private void AssertNoStaleFrame(string step, PixelRect area)
    {
        const int Tries = 5;
        var moved = new List<string>();
        for (var attempt = 0; attempt < Tries; attempt++)
        {
            var before = _app.DrawnFrames();
            var shown = _app.Shoot().Shot;
            var forced = _app.Redraw();
            var redrawn = _app.Shoot().Shot;
            var after = _app.DrawnFrames();
            if (forced != before + 1 || after != forced)
            {
                // The program drew frames of its own around the forced one: the page was moving.
                moved.Add($"{before} > {forced} > {after}");
                _app.WaitForStill(area, TimeSpan.FromSeconds(10));
                continue;
            }

            shown.SavePng(ShotPath(step + "-shown"));
            redrawn.SavePng(ShotPath(step + "-redrawn"));
            var differ = shown.CountDifferences(redrawn, area, 2);
            Assert.True(differ == 0, $"after {step} the screen differs from a forced redraw in {differ} pixels");
            return;
        }

        Assert.Fail($"after {step} the page never stood still around a forced redraw (frames drawn before, with and after it: {string.Join(", ", moved)})");
    }

    private static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "screenshots", $"play-{name}.png");
}
