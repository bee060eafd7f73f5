/*
 * Drives the built game from outside as a separate process, sending it pointer moves, clicks and
 * keys and judging it by window pixels, window geometry, exit code, output lines and the settings
 * file it leaves behind. Places are given in page units on a 480 by 800 page, and a PageRule turns
 * them into window pixels for one particular window size. Two of the tests launch the game twice
 * on the same data folder: the first run must have exited before the file is read and the second
 * run starts, since the second run is checked against what the first one saved.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using OrchardDash.Desktop.Tests.RealWindow;
using static OrchardDash.Desktop.Tests.RealWindow.ShippedArt;

namespace OrchardDash.Desktop.Tests;

/// <summary>
/// The game's own executable in a real window, played with real keys and clicks: it starts on the
/// menu, Enter goes to the board, Esc pauses, the pause window's "Back Menu" goes back to the menu,
/// a window that is resized and closed comes back at that size, and the desktop's leaderboard
/// window opens over the menu without changing the menu's letters behind it.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class AppWindowTests : IDisposable
{
    // The leaderboard window's panel.
    private static readonly Rgb LeaderboardPanel = new(251, 239, 211);

    /// <summary>
    /// The upper limit for one wait on a colour or a still picture, not a fixed delay.
    /// </summary>
    private static readonly TimeSpan ShowTime = TimeSpan.FromSeconds(15);

    private readonly RealDisplay _display;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests do not see each other's
    /// settings, while both launches within one test share this folder.
    /// </summary>
    private readonly TempFolder _dataHome = new();

    /// <summary>
    /// The settings must be on disk before a launch. The device id written here is also looked for
    /// after the first run, to show that saving the window's size does not replace it.
    /// </summary>
    public AppWindowTests(RealDisplay display)
    {
        _display = display;

        // A settings folder of the test's own; the sync goes to a port where nothing listens.
        CheckProgram.WriteDesktopSettings(_dataHome.Path, """{"deviceId":"5a5a5a5a5a5a5a5a5a5a5a5a5a5a5a5a","serverHost":"http://127.0.0.1:9/closed/"}""");
    }

    /// <summary>
    /// Runs after the test method has returned, so the programs held in its using declarations are
    /// disposed before their folder. The display is passed in from outside and is not disposed
    /// here.
    /// </summary>
    public void Dispose() => _dataHome.Dispose();

    private string DesktopFile => Path.Combine(_dataHome.Path, "orchard-dash", DesktopSettings.FileName);

    [RealWindowFact]
    public void The_game_starts_on_the_menu_plays_with_Enter_and_comes_back_at_the_size_it_was_closed_at()
    {
        using (var app = CheckProgram.LaunchGame(_display, _dataHome.Path))
        {
            // Holds for the launch size only; it is last used before the resize further down.
            var page = PageOf(app);
            Assert.True(app.WaitForColour(page.ToWindow(PlayButton.At.X, PlayButton.At.Y), PlayButton.Colour, ShowTime, ShotPath("menu")), "the menu's play button did not show");

            var centre = page.ToWindow(240f, 760f);
            app.MoveTo(centre.X, centre.Y);
            app.Key("Return");
            Assert.True(app.WaitForColour(page.ToWindow(BoardFrame.At.X, BoardFrame.At.Y), BoardFrame.Colour, ShowTime, ShotPath("board")), "Enter did not bring the board");
            // Looked up once, without waiting: the request to the closed port has to have failed
            // by the time the board is showing.
            Assert.Contains(app.Lines, l => l.StartsWith("sync: the saved-data request failed", StringComparison.Ordinal));

            // After the level's tip, Esc pauses; "Back Menu" on the pause window slides back to the menu.
            Thread.Sleep(3500);
            app.Key("Escape");
            Assert.True(app.WaitForColour(page.ToWindow(PauseRibbon.At.X, PauseRibbon.At.Y), PauseRibbon.Colour, ShowTime, ShotPath("paused")), "Esc did not open the pause window");
            Thread.Sleep(700);
            var back = page.ToWindow(PauseBackMenu.X, PauseBackMenu.Y);
            app.MoveTo(back.X, back.Y);
            Thread.Sleep(60);
            app.Click();
            Assert.True(app.WaitForColour(page.ToWindow(PlayButton.At.X, PlayButton.At.Y), PlayButton.Colour, ShowTime, ShotPath("menu-again")), "Back Menu did not bring the menu back");

            app.Settle(600, 1000, ShotPath("resized"));
            // The wait below allows 10 s but the limit is 5 s, so a quit of 7 s passes the wait
            // and then fails with its measured time in the message.
            var clock = Stopwatch.StartNew();
            WindowClose.Request(_display.Name, app.Window);
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(10)), "the window's close did not end the program");
            Assert.Equal(0, app.ExitCode);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"the quit took {clock.Elapsed.TotalSeconds:0.0} s");
        }

        using var settings = JsonDocument.Parse(File.ReadAllText(DesktopFile));
        var window = settings.RootElement.GetProperty("window");
        Assert.Equal((600, 1000, false), (window.GetProperty("width").GetInt32(), window.GetProperty("height").GetInt32(), window.GetProperty("fullscreen").GetBoolean()));
        Assert.Equal("5a5a5a5a5a5a5a5a5a5a5a5a5a5a5a5a", settings.RootElement.GetProperty("deviceId").GetString());

        using var again = CheckProgram.LaunchGame(_display, _dataHome.Path);
        var geometry = WaitForSize(again, 600, 1000);
        Assert.Equal((600, 1000), (geometry.Width, geometry.Height));
        var shot = again.Shoot().Shot;
        shot.SavePng(ShotPath("restarted"));
        var rule = PageRule.For(600, 1000);
        Assert.True(again.WaitForColour(rule.ToWindow(PlayButton.At.X, PlayButton.At.Y), PlayButton.Colour, ShowTime), "the restarted game did not show its menu");
    }

    [RealWindowFact]
    public void A_place_off_every_screen_falls_back_to_centred_and_full_screen_comes_back_full_screen()
    {
        // Replaces the file the constructor wrote, with a place meant to lie beyond the screen's
        // edges.
        File.WriteAllText(DesktopFile, """{"deviceId":"5a5a5a5a5a5a5a5a5a5a5a5a5a5a5a5a","serverHost":"http://127.0.0.1:9/closed/","window":{"width":500,"height":800,"x":9000,"y":9000,"fullscreen":false}}""");
        (int Width, int Height) screen;
        using (var app = CheckProgram.LaunchGame(_display, _dataHome.Path))
        {
            // Declared outside the block because the second launch is compared with it too.
            screen = app.ScreenSize();
            var g = WaitForSize(app, 500, 800);
            Assert.Equal((500, 800), (g.Width, g.Height));
            // On a screen 1280 wide, (1280 - 500) / 2 = 390, so x may be 388 to 392.
            Assert.InRange(g.X, ((screen.Width - 500) / 2) - 2, ((screen.Width - 500) / 2) + 2);
            Assert.InRange(g.Y, ((screen.Height - 800) / 2) - 2, ((screen.Height - 800) / 2) + 2);

            var centre = PageOf(app).ToWindow(240f, 760f);
            app.MoveTo(centre.X, centre.Y);
            app.Key("F11");
            var full = WaitForSize(app, screen.Width, screen.Height);
            Assert.Equal(screen, (full.Width, full.Height));
            WindowClose.Request(_display.Name, app.Window);
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(10)), "the window's close did not end the program");
        }

        using (var settings = JsonDocument.Parse(File.ReadAllText(DesktopFile)))
        {
            var window = settings.RootElement.GetProperty("window");
            // The window was closed at the screen's size, yet the windowed 500 by 800 must still
            // be what is saved; only the flag tells of full screen.
            Assert.Equal((500, 800, true), (window.GetProperty("width").GetInt32(), window.GetProperty("height").GetInt32(), window.GetProperty("fullscreen").GetBoolean()));
        }

        using var again = CheckProgram.LaunchGame(_display, _dataHome.Path);
        var restarted = WaitForSize(again, screen.Width, screen.Height);
        Assert.Equal(screen, (restarted.Width, restarted.Height));
        again.Shoot().Shot.SavePng(ShotPath("fullscreen"));
    }

    [RealWindowFact]
    public void The_menu_behind_the_leaderboard_window_keeps_its_letters()
    {
        using var app = CheckProgram.LaunchGame(_display, _dataHome.Path);
        var page = PageOf(app);
        Assert.True(app.WaitForColour(page.ToWindow(PlayButton.At.X, PlayButton.At.Y), PlayButton.Colour, ShowTime), "the menu's play button did not show");

        // The header's "MAIN MENU" and the "LEADERBOARD" label below the window's panel: letters
        // that the window's "Close" label shares, drawn there smaller.
        PixelRect[] letters = [page.ToWindow(130f, 24f, 350f, 64f), page.ToWindow(130f, 638f, 350f, 662f)];
        var menu = page.ToWindow(0f, 0f, 480f, 800f);
        // This picture is the reference for both later comparisons, so it must be taken once the
        // menu has stopped moving.
        var before = app.WaitForStill(menu, ShowTime);
        before.SavePng(ShotPath("menu-before-leaderboard"));

        var button = page.ToWindow(240f, MenuTemplates.MenuButtonY[3]);
        app.MoveTo(button.X, button.Y);
        Thread.Sleep(60);
        app.Click();
        Assert.True(app.WaitForColour(page.ToWindow(240f, 450f), LeaderboardPanel, ShowTime), "the leaderboard window did not open");
        var open = app.WaitForStill(menu, ShowTime);
        open.SavePng(ShotPath("leaderboard-over-menu"));
        foreach (var area in letters)
        {
            // The dim veils the letters evenly; a letter drawn with another letter's picture misses the fit.
            var (misses, gain) = open.CompareThroughVeil(before, area, 10);
            // A gain near 1 would mean that no dim lies over the menu, and one near 0 that hardly
            // any of the letters' contrast is left to compare.
            Assert.InRange(gain, 0.1f, 0.9f);
            // Fewer than one pixel in a hundred may miss: at one window pixel per page unit the
            // header area is 220 by 40 = 8800 pixels, so at most 87.
            Assert.True(misses < area.Area / 100, $"{misses} of {area.Area} pixels at {area} are not the menu's letters under the dim");
        }

        var close = page.ToWindow(240f, 590f);
        app.MoveTo(close.X, close.Y);
        Thread.Sleep(60);
        app.Click();
        Assert.True(app.WaitForColour(page.ToWindow(PlayButton.At.X, PlayButton.At.Y), PlayButton.Colour, ShowTime), "the menu did not come back from under the dim");
        var after = app.WaitForStill(menu, ShowTime);
        after.SavePng(ShotPath("menu-after-leaderboard"));
        foreach (var area in letters)
        {
            // The dim is gone. (The shared letters may filter a shade softer now: their pictures
            // were given mipmaps when the window drew them small.)
            Assert.InRange(after.CompareThroughVeil(before, area).Gain, 0.95f, 1.05f);
        }
    }

    /// <summary>
    /// Measures the window at the moment of the call; the rule does not follow a later resize, so
    /// ask again after one.
    /// </summary>
    private static PageRule PageOf(CheckProgram app)
    {
        var g = app.Geometry();
        return PageRule.For(g.Width, g.Height);
    }

    /// <summary>
    /// Polls every 100 ms for up to 5 s and returns the last geometry read, whether or not it
    /// matches. A timeout does not throw, so callers must assert the size themselves.
    /// </summary>
    private static WindowGeometry WaitForSize(CheckProgram app, int width, int height)
    {
        var clock = Stopwatch.StartNew();
        var g = app.Geometry();
        while ((g.Width, g.Height) != (width, height) && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(100);
            g = app.Geometry();
        }

        return g;
    }

    /// <summary>
    /// Names must differ between the tests, as they all write to the same folder beside the test
    /// binaries.
    /// </summary>
    private static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "screenshots", $"app-{name}.png");
}
