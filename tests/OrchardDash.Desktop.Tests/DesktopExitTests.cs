using OrchardDash.Desktop.Tests.RealWindow;

namespace OrchardDash.Desktop.Tests;

/// <summary>How the desktop process ends.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class DesktopExitTests
{
    private readonly RealDisplay _display;

    public DesktopExitTests(RealDisplay display) => _display = display;

    [RealWindowFact]
    public void A_stop_request_runs_the_shutdown_hook_and_exits_cleanly()
    {
        using var app = CheckProgram.Launch(_display, "sprites", 3);

        app.Terminate();

        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(10)), "the program did not exit after SIGTERM");
        Assert.Equal(0, app.ExitCode);
        var lines = app.Lines;
        Assert.Contains("shutdown", lines);
        Assert.Contains(lines, l => l.StartsWith("frames=", StringComparison.Ordinal) && l != "frames=0");
    }
}
