using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using OrchardDash.Desktop.Tests.RealWindow;

namespace OrchardDash.Desktop.Tests;

/// <summary>The check program's "game" scene on a seed of its own, for the level test.</summary>
public sealed class LevelProgram : CheckProgramFixture
{
    public LevelProgram()
        : base("game", 8)
    {
    }
}

/// <summary>
/// A seeded level 1 played with real drags in a real window until the level-clear window shows:
/// each turn plays the swap that clears most of what the mission row still asks for, as the
/// program reports it for each settled board.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class LevelWindowTests : IClassFixture<LevelProgram>
{
    private const int WindowWidth = 600;
    private const int WindowHeight = 1000;

    // Faces of the level-clear window's "Next Level" and "Back Menu" buttons beside their labels, in design pixels.
    private static readonly Vector2 NextButton = new(137f, 395f);
    private static readonly Vector2 BackButton = new(137f, 485f);

    private readonly CheckProgram _app;

    public LevelWindowTests(RealDisplay display, LevelProgram program) => _app = program.Start(display);

    [RealWindowFact]
    public void Level_1_played_through_real_drags_ends_in_the_level_clear_window()
    {
        var (_, page) = _app.Settle(WindowWidth, WindowHeight);
        var clock = Stopwatch.StartNew();
        var settle = LastSettle();
        var turns = 0;

        // A level of 120 s and a second for each clear: the window comes well within that.
        while (!_app.Lines.Contains("window=clear"))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(150), $"no level-clear window after {turns} turns; the program wrote:\n{string.Join('\n', _app.Lines.TakeLast(40))}");
            Assert.DoesNotContain("window=over", _app.Lines);
            var goal = Goal(settle) ?? throw new Xunit.Sdk.XunitException($"no move on settled board {settle}");
            _app.Drag(Cell(page, goal.From), Cell(page, goal.To));
            turns++;

            // The next settled board, or the board's departure for the window.
            var next = settle + 1;
            _app.WaitForLine(l => l == $"settled={next}" || l == "window=clear" || l == "window=over", TimeSpan.FromSeconds(20));
            if (_app.Lines.Contains($"settled={next}"))
            {
                settle = next;
                WaitForGoal(settle);
            }
        }

        var shot = _app.Shoot().Shot;
        shot.SavePng(Path.Combine(AppContext.BaseDirectory, "screenshots", "level-clear-window.png"));
        var nextFace = shot.At(page.ToWindow(NextButton.X, NextButton.Y));
        var back = shot.At(page.ToWindow(BackButton.X, BackButton.Y));
        Assert.True(IsGreen(nextFace), $"no green \"Next Level\" button where the window puts it: {nextFace} after {turns} turns");
        Assert.True(IsOrange(back), $"no orange \"Back Menu\" button where the window puts it: {back}");
    }

    private static bool IsGreen(Rgb c) => c.G > 120 && c.G > c.R + 30 && c.G > c.B + 40;

    private static bool IsOrange(Rgb c) => c.R > 200 && c.G is > 80 and < 200 && c.B < 90;

    private static Vector2 Cell(PageRule page, (int Row, int Col) cell)
        => page.ToWindow(55f + (74f * cell.Col), 144f + (74f * cell.Row));

    private int LastSettle()
    {
        _ = _app.WaitForLine(static l => l.StartsWith("settled=", StringComparison.Ordinal), TimeSpan.FromSeconds(20));
        var last = 0;
        foreach (var line in _app.Lines)
        {
            if (line.StartsWith("settled=", StringComparison.Ordinal))
            {
                last = int.Parse(line.AsSpan("settled=".Length), CultureInfo.InvariantCulture);
            }
        }

        WaitForGoal(last);
        return last;
    }

    private void WaitForGoal(int settle)
    {
        var clock = Stopwatch.StartNew();
        while (Goal(settle) is null && clock.Elapsed < TimeSpan.FromSeconds(5) && !GoalIsNone(settle))
        {
            Thread.Sleep(30);
        }
    }

    private bool GoalIsNone(int settle) => GoalText(settle) == "none";

    private ((int, int) From, (int, int) To)? Goal(int settle)
    {
        if (GoalText(settle) is not { } text || text == "none")
        {
            return null;
        }

        var cells = text.Split('>');
        return (Parse(cells[0]), Parse(cells[1]));

        static (int, int) Parse(string rc)
        {
            var parts = rc.Split(',');
            return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
        }
    }

    // The goal line of a settled board's report.
    private string? GoalText(int settle)
    {
        var lines = _app.Lines;
        var at = -1;
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i] == $"settled={settle}")
            {
                at = i;
            }
        }

        for (var i = at + 1; at >= 0 && i < lines.Count; i++)
        {
            if (lines[i].StartsWith("settled=", StringComparison.Ordinal))
            {
                return null;
            }

            if (lines[i].StartsWith("goal=", StringComparison.Ordinal))
            {
                return lines[i]["goal=".Length..];
            }
        }

        return null;
    }
}
