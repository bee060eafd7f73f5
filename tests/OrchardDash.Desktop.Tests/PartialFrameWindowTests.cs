using System.Numerics;
using OrchardDash.Desktop.Tests.RealWindow;
using Report = OrchardDash.Desktop.Tests.GameWindowTests.Report;

namespace OrchardDash.Desktop.Tests;

/// <summary>The check program's game scene comparing every partly drawn frame with a whole redraw.</summary>
public sealed class VerifiedFramesProgram : CheckProgramFixture
{
    public VerifiedFramesProgram()
        : base("game", 13, "--verify-frames")
    {
    }
}

/// <summary>
/// The page kept from frame to frame and drawn again only where it changed: after each kind of
/// change the game makes, every frame drawn in part was, pixel for pixel, the frame a whole redraw
/// of the same moment gives (the host composes the whole page aside after each partial frame and
/// compares the two), and the change was indeed drawn in part.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class PartialFrameWindowTests : IClassFixture<VerifiedFramesProgram>
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 900;
    private const float BoardX = 55f;
    private const float BoardY = 144f;
    private const float Cell = 74f;

    private static readonly TimeSpan TurnTime = TimeSpan.FromSeconds(20);

    private readonly CheckProgram _app;
    private long _partial;

    public PartialFrameWindowTests(RealDisplay display, VerifiedFramesProgram program) => _app = program.Start(display);

    [RealWindowFact]
    public void Every_partly_drawn_frame_equals_a_whole_redraw_after_each_kind_of_change()
    {
        var (_, page) = _app.Settle(WindowWidth, WindowHeight);
        var start = Report.Latest(_app);
        _partial = _app.PartialFrames();

        // The clock ticks: the digits change and the time bar eases to its new length.
        Thread.Sleep(2500);
        AssertExact("the time bar's tick", drawnInPart: true);

        var (a, b) = start.NoMove ?? throw new Xunit.Sdk.XunitException($"every swap makes a line on {start.Board}");
        _app.Drag(CellCentre(page, a), CellCentre(page, b));
        var next = Report.Wait(_app, start.Settle + 1, TurnTime);
        AssertExact("a swap and its swap back", drawnInPart: true);

        var (from, to) = next.Hint ?? throw new Xunit.Sdk.XunitException($"no move on {next.Board}");
        _app.Drag(CellCentre(page, from), CellCentre(page, to));
        Report.Wait(_app, next.Settle + 1, TurnTime);
        AssertExact("a clear with its halves and popup, and the fall", drawnInPart: true);

        Assert.True(_app.Do("hint"), "no page to show a hint on");
        Thread.Sleep(1000);
        AssertExact("the hint mark", drawnInPart: true);

        Assert.True(_app.Do("toast"), "no native layer to show a toast");
        Thread.Sleep(2500);
        AssertExact("a toast, shown and faded", drawnInPart: true);

        // Esc opens the pause window (it flies in) and closes it again (it flies out).
        _app.MoveTo(WindowWidth / 2f, WindowHeight / 2f);
        _app.Key("Escape");
        Thread.Sleep(1500);
        AssertExact("the pause window flying in", drawnInPart: true);
        _app.Key("Escape");
        Thread.Sleep(1500);
        AssertExact("the pause window flying out", drawnInPart: true);

        Assert.True(_app.Do("menu"), "no page control to slide to the menu");
        Thread.Sleep(2500);
        Assert.True(_app.Do("game"), "no page control to slide to the game");
        Thread.Sleep(3500);
        AssertExact("the page slides", drawnInPart: true);

        _app.Settle(WindowWidth - 60, WindowHeight - 100);
        Thread.Sleep(2000);
        AssertExact("a resize and the frames after it", drawnInPart: false);

        _app.Key("F11");
        Thread.Sleep(1500);
        _app.Key("F11");
        Thread.Sleep(1500);
        AssertExact("full screen and back", drawnInPart: false);
    }

    private void AssertExact(string step, bool drawnInPart)
    {
        var mismatched = _app.MismatchedFrames();
        var partial = _app.PartialFrames();
        var differences = string.Join('\n', _app.Lines.Where(static l => l.Contains("differs from a whole redraw", StringComparison.Ordinal)));
        Assert.True(mismatched == 0, $"after {step}, {mismatched} partly drawn frames differed from a whole redraw:\n{differences}");
        if (drawnInPart)
        {
            Assert.True(partial > _partial, $"{step} drew no frame in part ({partial} so far)");
        }

        _partial = partial;
    }

    private static Vector2 CellCentre(PageRule page, (int Row, int Col) cell)
        => page.ToWindow(BoardX + (Cell * cell.Col), BoardY + (Cell * cell.Row));
}
