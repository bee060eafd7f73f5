using System.Diagnostics;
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

    /// <summary>
    /// On a still page the host sleeps in the window system's event wait, with no time-out; the
    /// close button and a stop request must each end that sleep and the program at once.
    /// </summary>
    [RealWindowTheory]
    [InlineData("close button")]
    [InlineData("SIGTERM")]
    public void A_quit_on_a_still_page_ends_the_program_at_once(string how)
    {
        using var app = CheckProgram.Launch(_display, "sprites", 3);

        // The page has nothing running: by now the host is asleep waiting for an event.
        Thread.Sleep(1000);
        var clock = Stopwatch.StartNew();
        if (how == "SIGTERM")
        {
            app.Terminate();
        }
        else
        {
            WindowClose.Request(_display.Name, app.Window);
        }

        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(20)), $"the {how} did not end the program");
        var took = clock.Elapsed;
        Assert.Equal(0, app.ExitCode);
        Assert.Contains("shutdown", app.Lines);
        Assert.True(took < TimeSpan.FromSeconds(4), $"the quit took {took.TotalSeconds:0.0} s: the host slept on after the {how}");
    }
}
