using System.Net;
using System.Net.Sockets;
using System.Numerics;
using OrchardDash.Desktop.Tests.RealWindow;
using static OrchardDash.Desktop.Tests.RealWindow.ShippedArt;
using OrchardDash.Server;

namespace OrchardDash.Desktop.Tests;

/// <summary>
/// The game's own executable against the real server in a real window: the floating image that
/// the online configuration names, and that the server serves, shows on the menu at the top
/// right. The game's download address is its build's (the server on this machine, port 7538), so
/// the server runs there, with a fresh database of the test's own and its shipped configuration
/// and icon.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class FloatingImageWindowTests : IDisposable
{
    // Where the floating image stands on the menu, in design pixels.
    private static readonly (float Left, float Top, float Right, float Bottom) ImageArea = (380f, 12f, 440f, 68f);

    private static readonly TimeSpan ShowTime = TimeSpan.FromSeconds(15);

    // The recommended-app prompt's "Close" button on the menu, in design pixels.
    private static readonly Vector2 RecommendedClose = new(240f, 477f);

    private readonly RealDisplay _display;
    private readonly TempFolder _dataHome = new();

    public FloatingImageWindowTests(RealDisplay display)
    {
        _display = display;
        CheckProgram.WriteDesktopSettings(_dataHome.Path, """{"deviceId":"7c7c7c7c7c7c7c7c7c7c7c7c7c7c7c7c"}""");
    }

    public void Dispose() => _dataHome.Dispose();

    [RealWindowFact]
    public async Task The_configured_image_shows_on_the_menu_once_the_server_has_served_it()
    {
        using var port = await ShippedPort.TakeAsync();
        Assert.True(PortIsFree(7538), "port 7538 of 127.0.0.1 is in use: the game downloads from there, so this test needs it");
        await using var server = await RealServer.StartAsync(config: null, port: 7538, shippedFiles: true);

        // First start: the server acknowledges the device. A later one fetches the configuration.
        using (var first = CheckProgram.LaunchGame(_display, _dataHome.Path))
        {
            Thread.Sleep(2500);
            first.Terminate();
            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(10)));
        }

        using var app = CheckProgram.LaunchGame(_display, _dataHome.Path);
        var (menu, page) = app.Settle(600, 1000);
        Assert.True(app.WaitForColour(page.ToWindow(PlayButton.At.X, PlayButton.At.Y), PlayButton.Colour, ShowTime), "no menu");
        var area = page.ToWindow(ImageArea.Left, ImageArea.Top, ImageArea.Right, ImageArea.Bottom);
        Thread.Sleep(1500);
        var before = app.Shoot().Shot;
        before.SavePng(ShotPath("menu-first"));

        // The first window that shows the image loads it; the menu shows it from then on.
        var centre = page.ToWindow(240f, 760f);
        app.MoveTo(centre.X, centre.Y);
        app.Key("Return");
        Assert.True(app.WaitForColour(page.ToWindow(BoardFrame.At.X, BoardFrame.At.Y), BoardFrame.Colour, ShowTime), "Enter did not bring the board");
        Thread.Sleep(3500);
        app.Key("Escape");
        Assert.True(app.WaitForColour(page.ToWindow(PauseRibbon.At.X, PauseRibbon.At.Y), PauseRibbon.Colour, ShowTime), "Esc did not open the pause window");
        Thread.Sleep(1500);
        var back = page.ToWindow(PauseBackMenu.X, PauseBackMenu.Y);
        app.MoveTo(back.X, back.Y);
        Thread.Sleep(60);
        app.Click();
        var play = page.ToWindow(PlayButton.At.X, PlayButton.At.Y);
        if (!app.WaitForColour(play, PlayButton.Colour, ShowTime))
        {
            // Coming back to the menu may offer the recommended app, by the game's own chance
            // draw, in a prompt over the play button: closed, the menu shows as it would have.
            var close = page.ToWindow(RecommendedClose.X, RecommendedClose.Y);
            app.MoveTo(close.X, close.Y);
            Thread.Sleep(60);
            app.Click();
            Assert.True(app.WaitForColour(play, PlayButton.Colour, ShowTime), "Back Menu did not bring the menu back");
        }

        Thread.Sleep(1500);
        var after = app.Shoot().Shot;
        after.SavePng(ShotPath("menu-image"));

        Assert.True(after.CountDifferences(before, area) > area.Area / 4, "the floating image does not show at the menu's top right");
        var elsewhere = page.ToWindow(60f, 360f, 420f, 700f);
        Assert.True(after.CountDifferences(before, elsewhere) < elsewhere.Area / 20, "the menu changed beyond the image");
    }

    private static bool PortIsFree(int port)
    {
        try
        {
            var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            probe.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "screenshots", $"flow-{name}.png");
}
