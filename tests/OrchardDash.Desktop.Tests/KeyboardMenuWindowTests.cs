using System.Diagnostics;
using System.Numerics;
using OrchardDash.Desktop.Tests.RealWindow;
using static OrchardDash.Desktop.Tests.RealWindow.ShippedArt;
using Report = OrchardDash.Desktop.Tests.GameWindowTests.Report;

namespace OrchardDash.Desktop.Tests;

/// <summary>
/// The game from its menu in a real window, with real keys and clicks: the arrows, Tab and
/// Shift+Tab move a visible focus through the menu's buttons, Enter opens the one focused, Esc comes back, and a swap is
/// played with the keyboard only; and a click on "highscores" while the menu flies in after
/// "Back Menu" leaves the button alive for the next click.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class KeyboardMenuWindowTests : IDisposable
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 900;

    // The wide buttons' face reaches this far either side of the page's middle (design pixels).
    private const float FaceHalfWidth = 126f;

    // The board's first cell and the step to the next, in design pixels.
    private const float BoardX = 55f;
    private const float BoardY = 144f;
    private const float Cell = 74f;

    private static readonly TimeSpan ShowTime = TimeSpan.FromSeconds(15);

    // The help and high-score windows' "Back Menu" (green), where the menu shows no green.
    private static readonly Vector2 HelpBackMenu = new(124f, 584f);
    private static readonly Vector2 HighBackMenu = new(140f, 584f); // the high-score window's green "Back Menu", left of its label

    private readonly CheckProgram _app;

    public KeyboardMenuWindowTests(RealDisplay display) => _app = CheckProgram.Launch(display, "menu", 5);

    public void Dispose() => _app.Dispose();

    [RealWindowFact]
    public void The_arrows_move_the_focus_Enter_opens_the_instructions_and_a_swap_is_played_with_the_keys()
    {
        var (_, page) = _app.Settle(WindowWidth, WindowHeight);
        Assert.True(_app.WaitForColour(page.ToWindow(PlayButton.At.X, PlayButton.At.Y), PlayButton.Colour, ShowTime, ShotPath("menu")), "the menu's play button did not show");

        // The pointer off every button, so only the keys move the focus.
        _app.MoveTo(2f, 2f);
        var menu = page.ToWindow(0f, 0f, 480f, 800f);
        var plain = _app.WaitForStill(menu, ShowTime);

        // The first arrow shows the focus on "Play Game", the next one moves it to "Instruction".
        _app.Key("Down");
        var onPlay = WaitForMark(page, plain, 0, "focus-play");
        Assert.True(MarkPixels(page, onPlay, plain, 1) < 10, "the focus shows on two buttons at once");
        _app.Key("Down");
        var onHelp = WaitForMark(page, plain, 1, "focus-instruction");
        Assert.True(MarkPixels(page, onHelp, plain, 0) < 10, "the focus stayed on Play Game as it moved on");

        // Shift+Tab goes back, Tab on again.
        _app.Key("shift+Tab");
        WaitForMark(page, plain, 0, "focus-back");
        _app.Key("Tab");
        WaitForMark(page, plain, 1, "focus-on");

        _app.Key("Return");
        Assert.True(_app.WaitForColour(page.ToWindow(HelpBackMenu.X, HelpBackMenu.Y), PlayButton.Colour, ShowTime, ShotPath("instructions")), "Enter on the focused Instruction did not open the instructions");

        // Esc is the instructions' Back Menu; the focus is then on "Play Game", which Enter presses.
        _app.Key("Escape");
        Assert.True(_app.WaitForColour(page.ToWindow(PlayButton.At.X, PlayButton.At.Y), PlayButton.Colour, ShowTime), "Esc did not bring the menu back");
        _app.WaitForStill(menu, ShowTime);
        _app.Key("Return");
        Assert.True(_app.WaitForColour(page.ToWindow(BoardFrame.At.X, BoardFrame.At.Y), BoardFrame.Colour, ShowTime, ShotPath("board")), "Enter did not bring the board");

        // A swap with the keys alone: the cursor to the top-left cell, then to the hint's piece.
        var start = Report.Latest(_app);
        var (from, to) = start.Hint ?? throw new Xunit.Sdk.XunitException($"no move on {start.Board}");
        _app.KeyboardSwap(from, to);
        var next = Report.Wait(_app, start.Settle + 1, TimeSpan.FromSeconds(15));
        Assert.True(next.Score > start.Score, $"the keyboard swap {from} > {to} scored nothing ({start.Score} to {next.Score})");
        _app.Shoot().Shot.SavePng(ShotPath("swapped"));
    }

    [RealWindowFact]
    public void A_click_on_highscores_while_the_menu_flies_in_leaves_the_button_alive()
    {
        var (_, page) = _app.Settle(WindowWidth, WindowHeight);
        Assert.True(_app.WaitForColour(page.ToWindow(PlayButton.At.X, PlayButton.At.Y), PlayButton.Colour, ShowTime), "the menu's play button did not show");
        _app.WaitForStill(page.ToWindow(0f, 0f, 480f, 800f), ShowTime);
        ClickAt(page, 240f, MenuTemplatesY(1));
        Assert.True(_app.WaitForColour(page.ToWindow(HelpBackMenu.X, HelpBackMenu.Y), PlayButton.Colour, ShowTime), "the instructions did not open");
        Thread.Sleep(700);

        // "Back Menu", then clicks where "highscores" comes while the menu flies back in: those
        // that land before the menu has wired its buttons must leave "highscores" alive.
        ClickAt(page, 240f, HelpBackMenu.Y);
        var high = page.ToWindow(240f, MenuTemplatesY(2));
        var clock = Stopwatch.StartNew();
        var clicks = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(1.35))
        {
            _app.Click();
            clicks++;
            Thread.Sleep(25);
        }

        _app.Shoot().Shot.SavePng(ShotPath("after-early-clicks"));
        Assert.True(_app.WaitForColour(page.ToWindow(PlayButton.At.X, PlayButton.At.Y), PlayButton.Colour, ShowTime), "the menu did not come back");

        // The menu at rest has ended its fly-in, and wired its buttons in the same frame.
        _app.WaitForStill(page.ToWindow(0f, 0f, 480f, 800f), ShowTime);

        _app.MoveTo(high.X, high.Y);
        Thread.Sleep(60);
        _app.Click();
        Assert.True(_app.WaitForColour(page.ToWindow(HighBackMenu.X, HighBackMenu.Y), PlayButton.Colour, ShowTime, ShotPath("high-score")), $"the click after the fly-in did not open the high-score window ({clicks} clicks during it)");
    }

    private static float MenuTemplatesY(int button) => MenuTemplates.MenuButtonY[button];

    private void ClickAt(PageRule page, float x, float y)
    {
        var p = page.ToWindow(x, y);
        _app.MoveTo(p.X, p.Y);
        Thread.Sleep(60);
        _app.Click();
    }

    // The strip just beyond the right end of a menu button's face, where the focus mark lies.
    private static PixelRect MarkStrip(PageRule page, int button)
    {
        var y = MenuTemplates.MenuButtonY[button];
        return page.ToWindow(240f + FaceHalfWidth, y - 16f, 240f + FaceHalfWidth + 8f, y + 16f);
    }

    // How many pixels of the strip differ from the menu without a focus.
    private static int MarkPixels(PageRule page, Screenshot shot, Screenshot plain, int button)
        => shot.CountDifferences(plain, MarkStrip(page, button), 40);

    private Screenshot WaitForMark(PageRule page, Screenshot plain, int button, string name)
    {
        var strip = MarkStrip(page, button);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var shot = _app.Shoot().Shot;
            var changed = MarkPixels(page, shot, plain, button);
            if (changed > strip.Area / 4)
            {
                shot.SavePng(ShotPath(name));
                return shot;
            }

            if (clock.Elapsed > TimeSpan.FromSeconds(5))
            {
                shot.SavePng(ShotPath(name));
                throw new Xunit.Sdk.XunitException($"no focus mark beside menu button {button}: {changed} of {strip.Area} pixels at {strip} changed");
            }

            Thread.Sleep(50);
        }
    }

    private static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "screenshots", $"keys-{name}.png");
}
