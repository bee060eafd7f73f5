using OrchardDash.Desktop.Tests.RealWindow;
using static OrchardDash.Desktop.Tests.RealWindow.ShippedArt;

namespace OrchardDash.Desktop.Tests;

/// <summary>
/// A test that plugs a virtual gamepad in: skipped, with the reason written in the test output,
/// on a machine where no input device can be made (no /dev/uinput, as in most containers) or
/// that has no real display.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class GamepadDeviceFactAttribute : FactAttribute
{
    public GamepadDeviceFactAttribute()
    {
        if ((RealDisplay.UnavailableReason ?? VirtualGamepad.UnavailableReason) is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>
/// The game in a real window with a pad plugged in while it runs: the d-pad moves the menu's
/// focus and the south button (A) presses the focused button, through the window system's
/// gamepad input. The mapping itself is tested headless (GamepadMapperTests, ButtonFocusTests).
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class GamepadWindowTests : IDisposable
{
    private static readonly TimeSpan ShowTime = TimeSpan.FromSeconds(15);

    private readonly CheckProgram _app;

    public GamepadWindowTests(RealDisplay display) => _app = CheckProgram.Launch(display, "menu", 9);

    public void Dispose() => _app.Dispose();

    [GamepadDeviceFact]
    public void A_pad_plugged_in_while_the_menu_shows_moves_the_focus_and_opens_the_instructions()
    {
        var (_, page) = _app.Settle(540, 900);
        Assert.True(_app.WaitForColour(page.ToWindow(PlayButton.At.X, PlayButton.At.Y), PlayButton.Colour, ShowTime), "the menu's play button did not show");
        _app.MoveTo(2f, 2f);

        using var pad = VirtualGamepad.Create();
        Thread.Sleep(1000);
        pad.DpadDown();
        pad.DpadDown();
        pad.Tap(VirtualGamepad.BtnSouth);

        // The instructions' green "Back Menu" stands where the menu has its orange "highscores".
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "pad-instructions.png");
        Assert.True(_app.WaitForColour(page.ToWindow(124f, 584f), PlayButton.Colour, ShowTime, shot), "the pad's d-pad and A did not open the instructions");
        pad.Tap(VirtualGamepad.BtnEast);
        Assert.True(_app.WaitForColour(page.ToWindow(PlayButton.At.X, PlayButton.At.Y), PlayButton.Colour, ShowTime), "the pad's B did not go back to the menu");
    }
}
