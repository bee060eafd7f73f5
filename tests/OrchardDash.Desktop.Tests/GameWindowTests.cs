using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using OrchardDash.Desktop.Tests.RealWindow;

namespace OrchardDash.Desktop.Tests;

/// <summary>The check program's "game" scene on a fixed seed, started once for the tests of this class.</summary>
public sealed class GameProgram : CheckProgramFixture
{
    public GameProgram()
        : base("game", 5)
    {
    }
}

/// <summary>
/// The game played with a real mouse in a real window: a drag that makes a line changes the
/// board and the score on screen, and one that makes none leaves both as they were. What the
/// board holds and which swaps do what is read from the program's reports of each settled board.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class GameWindowTests : IClassFixture<GameProgram>
{
    private const int WindowWidth = 600;
    private const int WindowHeight = 1000;

    // The board's first cell and the cell size, in design pixels.
    private const float BoardX = 55f;
    private const float BoardY = 144f;
    private const float Cell = 74f;

    // The digits of the score display on the score panel at the top left.
    private static readonly (float Left, float Top, float Right, float Bottom) ScoreDigits = (60f, 12f, 205f, 54f);

    // The board's cells.
    private static readonly (float Left, float Top, float Right, float Bottom) BoardArea = (18f, 107f, 462f, 699f);

    private static readonly TimeSpan TurnTime = TimeSpan.FromSeconds(15);

    private readonly CheckProgram _app;

    public GameWindowTests(RealDisplay display, GameProgram program) => _app = program.Start(display);

    [RealWindowFact]
    public void A_drag_that_makes_a_line_changes_the_board_and_the_score_on_screen()
    {
        var (_, page) = _app.Settle(WindowWidth, WindowHeight);
        var score = page.ToWindow(ScoreDigits.Left, ScoreDigits.Top, ScoreDigits.Right, ScoreDigits.Bottom);
        var start = Report.Latest(_app);
        var before = _app.WaitForStill(score, TimeSpan.FromSeconds(10));
        before.SavePng(ShotPath("line-before"));

        var (from, to) = start.Hint ?? throw new Xunit.Sdk.XunitException($"no move on the board {start.Board}");
        _app.Drag(CellCentre(page, from), CellCentre(page, to));

        var next = Report.Wait(_app, start.Settle + 1, TurnTime);
        Assert.NotEqual(start.Board, next.Board);
        Assert.True(next.Score > start.Score, $"the score went from {start.Score} to {next.Score} after the swap {from} > {to}");

        var after = _app.WaitForStill(score, TimeSpan.FromSeconds(10));
        after.SavePng(ShotPath("line-after"));
        var changed = after.CountDifferences(before, score);
        Assert.True(changed > score.Area / 50, $"the score display looked the same after the score went to {next.Score}: {changed} of {score.Area} pixels changed");
    }

    [RealWindowFact]
    public void A_drag_that_makes_no_line_swaps_back_and_leaves_board_and_score()
    {
        var (_, page) = _app.Settle(WindowWidth, WindowHeight);
        var score = page.ToWindow(ScoreDigits.Left, ScoreDigits.Top, ScoreDigits.Right, ScoreDigits.Bottom);
        var board = page.ToWindow(BoardArea.Left, BoardArea.Top, BoardArea.Right, BoardArea.Bottom);
        var start = Report.Latest(_app);
        _ = _app.WaitForStill(board, TimeSpan.FromSeconds(10));
        var before = _app.WaitForStill(score, TimeSpan.FromSeconds(10));
        before.SavePng(ShotPath("no-line-before"));

        var (from, to) = start.NoMove ?? throw new Xunit.Sdk.XunitException($"every swap makes a line on the board {start.Board}");
        _app.Drag(CellCentre(page, from), CellCentre(page, to));

        // The swap runs and comes back, and the board is at rest again as it was.
        var next = Report.Wait(_app, start.Settle + 1, TurnTime);
        Assert.Equal(start.Board, next.Board);
        Assert.Equal(start.Score, next.Score);

        // On screen too: the pieces are back on their cells and the score reads the same.
        var after = _app.Shoot().Shot;
        after.SavePng(ShotPath("no-line-after"));
        Assert.Equal(0, after.CountDifferences(before, board, 8));
        Assert.Equal(0, after.CountDifferences(before, score, 8));
    }

    private static Vector2 CellCentre(PageRule page, (int Row, int Col) cell)
        => page.ToWindow(BoardX + (Cell * cell.Col), BoardY + (Cell * cell.Row));

    private static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "screenshots", $"game-{name}.png");

    /// <summary>One report of a settled board, as the check program's game scene writes it.</summary>
    internal sealed record Report(int Settle, string Board, int Score, ((int, int), (int, int))? Hint, ((int, int), (int, int))? NoMove)
    {
        /// <summary>The last report written so far.</summary>
        public static Report Latest(CheckProgram app)
        {
            _ = app.WaitForLine(static l => l.StartsWith("settled=", StringComparison.Ordinal), TurnTime);
            var last = 0;
            foreach (var line in app.Lines)
            {
                if (line.StartsWith("settled=", StringComparison.Ordinal))
                {
                    last = int.Parse(line.AsSpan("settled=".Length), CultureInfo.InvariantCulture);
                }
            }

            return Wait(app, last, TurnTime);
        }

        /// <summary>Waits for the report of the <paramref name="settle"/>-th settled board and reads it whole.</summary>
        public static Report Wait(CheckProgram app, int settle, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (true)
            {
                if (TryRead(app.Lines, settle) is { } report)
                {
                    return report;
                }

                if (clock.Elapsed > timeout || app.HasExited)
                {
                    throw new TimeoutException($"no report of settled board {settle} within {timeout.TotalSeconds} s; the program wrote:\n{string.Join('\n', app.Lines)}");
                }

                Thread.Sleep(50);
            }
        }

        private static Report? TryRead(IReadOnlyList<string> lines, int settle)
        {
            var first = -1;
            for (var i = 0; i < lines.Count && first < 0; i++)
            {
                if (lines[i] == $"settled={settle}")
                {
                    first = i;
                }
            }

            if (first < 0)
            {
                return null;
            }

            string? board = null, score = null, hint = null, noMove = null;
            for (var i = first + 1; i < lines.Count && (board is null || score is null || hint is null || noMove is null); i++)
            {
                var line = lines[i];
                board ??= Value(line, "board=");
                score ??= Value(line, "score=");
                hint ??= Value(line, "hint=");
                noMove ??= Value(line, "nomove=");
            }

            if (board is null || score is null || hint is null || noMove is null)
            {
                return null;
            }

            Assert.Matches("^[0-9]{6}(/[0-9]{6}){7}$", board);
            return new Report(settle, board, int.Parse(score, CultureInfo.InvariantCulture), Swap(hint), Swap(noMove));
        }

        private static string? Value(string line, string key) => line.StartsWith(key, StringComparison.Ordinal) ? line[key.Length..] : null;

        // "r,c>r2,c2", or "none".
        private static ((int, int), (int, int))? Swap(string text)
        {
            if (text == "none")
            {
                return null;
            }

            var cells = text.Split('>');
            return (Cell(cells[0]), Cell(cells[1]));

            static (int, int) Cell(string rc)
            {
                var parts = rc.Split(',');
                return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
            }
        }
    }
}
