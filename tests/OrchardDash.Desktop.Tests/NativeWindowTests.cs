using OrchardDash.Desktop.Tests.RealWindow;

namespace OrchardDash.Desktop.Tests;

/// <summary>The check program's "native" scene: the game with its desktop native layer at work.</summary>
public sealed class NativeProgram : CheckProgramFixture
{
    public NativeProgram()
        : base("native", 3)
    {
    }
}

/// <summary>
/// What the desktop's native layer shows in a real window: the leaderboard window with the local
/// scores over the dimmed game, closed by a real click on its button, then a toast that shows at
/// the foot of the page for a few seconds and goes.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class NativeWindowTests : IClassFixture<NativeProgram>
{
    private const int WindowWidth = 600;
    private const int WindowHeight = 1000;

    private static readonly TimeSpan StepTime = TimeSpan.FromSeconds(20);

    private readonly CheckProgram _app;

    public NativeWindowTests(RealDisplay display, NativeProgram program) => _app = program.Start(display);

    [RealWindowFact]
    public void The_leaderboard_window_lists_the_local_scores_and_a_toast_shows_for_a_few_seconds()
    {
        Assert.Equal("leaderboard=1.  2300|2.  1500|3.  700", _app.WaitForLine(l => l.StartsWith("leaderboard=1", StringComparison.Ordinal), StepTime));
        var (board, page) = _app.Settle(WindowWidth, WindowHeight);
        board.SavePng(ShotPath("leaderboard"));

        // The panel's cream stands where the game's board was, and the rows' letters on it.
        var panel = board.At(page.ToWindow(240f, 450f));
        Assert.True(panel.R > 220 && panel.G > 210 && panel.B > 180, $"no panel at the page's centre: {panel}");
        var rows = page.ToWindow(150f, 225f, 330f, 345f);
        Assert.True(board.Crop(rows.X, rows.Y, rows.Width, rows.Height).CountDifferences(
            board.Crop(rows.X, rows.Y + rows.Height, rows.Width, rows.Height), new PixelRect(0, 0, rows.Width, rows.Height)) > rows.Area / 20,
            "the rows area looks like the empty panel below it");

        var close = page.ToWindow(240f, 590f);
        _app.MoveTo(close.X, close.Y);
        Thread.Sleep(80);
        _app.Click();
        _app.WaitForLine(l => l == "leaderboard=closed", StepTime);
        _app.WaitForLine(l => l == "toast=shown", StepTime);
        Thread.Sleep(600);
        var (toast, _) = _app.Shoot();
        toast.SavePng(ShotPath("toast"));

        _app.WaitForLine(l => l == "toast=gone", StepTime);
        Thread.Sleep(300);
        var (after, _) = _app.Shoot();
        after.SavePng(ShotPath("after"));

        var toastArea = page.ToWindow(90f, 640f, 390f, 696f);
        var top = page.ToWindow(10f, 10f, 470f, 100f);
        Assert.True(toast.CountDifferences(after, toastArea) > toastArea.Area / 3, "no toast at the foot of the page");
        Assert.True(toast.CountDifferences(after, top) < top.Area / 50, "the toast changed more than its own place");
        Assert.True(board.CountDifferences(after, page.ToWindow(60f, 150f, 420f, 600f)) > 0, "the leaderboard window did not go");
        var grass = after.At(page.ToWindow(240f, 780f));
        Assert.True(grass.G > grass.R && grass.G > 120, $"the game is still dimmed after the window closed: {grass}");
    }

    private static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "screenshots", $"native-{name}.png");
}
