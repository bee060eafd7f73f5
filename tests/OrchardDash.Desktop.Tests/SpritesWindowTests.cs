using System.Numerics;
using OrchardDash.Desktop.Tests.RealWindow;

namespace OrchardDash.Desktop.Tests;

/// <summary>The check program's "sprites" scene, started once for the tests of this class.</summary>
public sealed class SpritesProgram : CheckProgramFixture
{
    public SpritesProgram()
        : base("sprites", 7)
    {
    }
}

/// <summary>
/// The desktop backend in a real window: placement through the camera, rotation, pivots and
/// mirroring, pointer input, and the page kept whole at 3:5 in any window. The colours and design
/// points are those the check program's sprites scene documents.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class SpritesWindowTests : IClassFixture<SpritesProgram>
{
    private static readonly Rgb Bars = CheckProgram.Bars;
    private static readonly Rgb Background = new(245, 235, 205);
    private static readonly Rgb Red = new(255, 0, 0);
    private static readonly Rgb Blue = new(0, 0, 255);
    private static readonly Rgb Magenta = new(255, 0, 255);
    private static readonly Rgb Cyan = new(0, 200, 200);
    private static readonly Rgb Yellow = new(240, 220, 0);
    private static readonly Rgb Green = new(0, 160, 0);
    private static readonly Rgb Orange = new(255, 140, 0);
    private static readonly Rgb Teal = new(0, 90, 100);
    private static readonly Rgb White = new(255, 255, 255);

    private readonly CheckProgram _app;

    public SpritesWindowTests(RealDisplay display, SpritesProgram program) => _app = program.Start(display);

    [RealWindowFact]
    public void Pictures_land_on_the_window_pixels_of_their_design_points()
    {
        var (shot, page) = Settle(500, 1000, "placement");

        AssertColour(shot, page, 55, 144, Red, "the red square's centre");
        AssertColour(shot, page, 38, 127, Red, "near the red square's top-left corner");
        AssertColour(shot, page, 240, 400, Blue, "the blue square's centre");
        AssertColour(shot, page, 90, 144, Background, "right of the red square");
        AssertColour(shot, page, 55, 110, Background, "above the red square");
    }

    [RealWindowFact]
    public void Turned_and_mirrored_pictures_follow_the_engine()
    {
        var (shot, page) = Settle(600, 1000, "orientation");

        // A bar pivoted at its left end and turned 90° counter-clockwise runs up from its pivot.
        AssertColour(shot, page, 380, 150, Magenta, "the bar's far end, above its pivot");
        AssertColour(shot, page, 380, 192, Magenta, "the bar next to its pivot");
        AssertColour(shot, page, 380, 215, Background, "below the pivot");
        AssertColour(shot, page, 420, 200, Background, "where the bar would lie unturned");

        // Mirrored in x about a pivot at its top-left corner, the picture runs left from the
        // pivot and stays below it.
        AssertColour(shot, page, 370, 310, Cyan, "the picture's left half, now right");
        AssertColour(shot, page, 350, 310, Yellow, "the picture's right half, now left");
        AssertColour(shot, page, 395, 310, Background, "right of the pivot");
        AssertColour(shot, page, 370, 290, Background, "above the pivot");
    }

    [RealWindowFact]
    public void Pictures_from_files_and_translucent_pictures_draw_true()
    {
        var (shot, page) = Settle(480, 800, "file-and-alpha");

        // A 2x picture from a PNG file, drawn at half its pixel size, the right way up.
        AssertColour(shot, page, 120, 462, Teal, "the file picture's top half");
        AssertColour(shot, page, 120, 498, White, "the file picture's bottom half");
        AssertColour(shot, page, 120, 520, Background, "below the file picture");

        // Half alpha, in the pixels or in the renderer's colour, lets half the background through.
        AssertColour(shot, page, 120, 700, Mix(Red, Background, 128 / 255f), "red pixels of alpha 128", tolerance: 4);
        AssertColour(shot, page, 360, 700, Mix(Blue, Background, 0.5f), "blue drawn at alpha 0.5", tolerance: 4);
    }

    [RealWindowFact]
    public void A_press_on_the_box_shows_while_held_and_counts_once_released()
    {
        // Wide, so the page has bars beside it and pointer positions must be taken from its origin.
        var (_, page) = Settle(1000, 600, "press-idle");
        var box = page.ToWindow(240, 620);
        var before = Presses();

        _app.MoveTo(box.X, box.Y);
        _app.ButtonDown();
        var held = WaitForColour(box, Orange, "press-held");
        Assert.True(held, "the box did not turn orange while the press was held");
        Assert.Equal(before, Presses());

        _app.ButtonUp();
        _app.WaitForLine(l => l == $"presses={before + 1}", TimeSpan.FromSeconds(5));
        Assert.True(WaitForColour(box, Green, "press-released"), "the box did not turn green again after the release");

        // A tap whose press and release reach the window together still counts.
        _app.Click();
        _app.WaitForLine(l => l == $"presses={before + 2}", TimeSpan.FromSeconds(5));

        // A press that begins in the bars does nothing, even when it is released on the box.
        _app.MoveTo(page.X / 2f, box.Y);
        _app.ButtonDown();
        _app.MoveTo(box.X, box.Y);
        Thread.Sleep(300);
        Assert.True(Shoot("press-from-bar").At(box).Near(Green), "a press from the bars lit the box");
        _app.ButtonUp();
        Thread.Sleep(500);
        Assert.Equal(before + 2, Presses());

        Assert.DoesNotContain(_app.Lines, l => l.StartsWith("input:", StringComparison.Ordinal));
    }

    [RealWindowTheory]
    [InlineData(900, 500)]
    [InlineData(420, 900)]
    [InlineData(522, 870)]
    public void The_page_stays_whole_at_three_to_five_in_any_window(int width, int height)
    {
        var (shot, page) = Settle(width, height, $"page-{width}x{height}");
        var found = FoundPage.Find(shot, Bars) ?? throw new Xunit.Sdk.XunitException("no page in the window");

        Assert.InRange(found.Width, page.Width - 1.5f, page.Width + 1.5f);
        Assert.InRange(found.Height, page.Height - 1.5f, page.Height + 1.5f);
        Assert.InRange(found.Width / (float)found.Height, 0.6f - (2f / found.Height), 0.6f + (2f / found.Height));

        // The page fills the window's short way and sits in the middle the long way.
        if (width * 800 > height * 480)
        {
            Assert.Equal((0, height - 1), (found.Top, found.Bottom));
            Assert.InRange(found.Left - (width - 1 - found.Right), -1, 1);
        }
        else
        {
            Assert.Equal((0, width - 1), (found.Left, found.Right));
            Assert.InRange(found.Top - (height - 1 - found.Bottom), -1, 1);
        }

        AssertColour(shot, page, 55, 144, Red, "the red square's centre");
        AssertColour(shot, page, 240, 400, Blue, "the blue square's centre");
    }

    [RealWindowFact]
    public void F11_switches_to_full_screen_and_back_with_the_page_kept_whole()
    {
        Settle(600, 700, "before-full-screen");
        var screen = _app.ScreenSize();

        _app.MoveTo(10f, 10f);
        _app.Key("F11");
        var (shot, page) = Settle(screen.Width, screen.Height, "full-screen", place: false);

        var found = FoundPage.Find(shot, Bars) ?? throw new Xunit.Sdk.XunitException("no page on the full screen");
        Assert.InRange(found.Left, page.X - 1.5f, page.X + 1.5f);
        Assert.InRange(found.Width, page.Width - 1.5f, page.Width + 1.5f);
        Assert.Equal((0, screen.Height - 1), (found.Top, found.Bottom));

        _app.MoveTo(10f, 10f);
        _app.Key("F11");
        Settle(600, 700, "after-full-screen", place: false);
    }

    private static Rgb Mix(Rgb over, Rgb under, float alpha)
        => new(Blend(over.R, under.R, alpha), Blend(over.G, under.G, alpha), Blend(over.B, under.B, alpha));

    private static byte Blend(byte over, byte under, float alpha) => (byte)MathF.Round((over * alpha) + (under * (1f - alpha)));

    private static void AssertColour(Screenshot shot, PageRule page, float designX, float designY, Rgb expected, string what, int tolerance = 12)
    {
        var at = page.ToWindow(designX, designY);
        var seen = shot.At(at);
        Assert.True(seen.Near(expected, tolerance), $"{what}: design ({designX}, {designY}) is window pixel ({at.X:0.#}, {at.Y:0.#}), which shows {seen}, not {expected}");
    }

    private static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "screenshots", $"sprites-{name}.png");

    private int Presses()
    {
        var count = 0;
        foreach (var line in _app.Lines)
        {
            if (line.StartsWith("presses=", StringComparison.Ordinal))
            {
                count = int.Parse(line.AsSpan("presses=".Length), System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        return count;
    }

    private (Screenshot Shot, PageRule Page) Settle(int width, int height, string name, bool place = true)
        => _app.Settle(width, height, ShotPath(name), place);

    private bool WaitForColour(Vector2 at, Rgb colour, string name)
        => _app.WaitForColour(at, colour, TimeSpan.FromSeconds(5), ShotPath(name));

    private Screenshot Shoot(string name)
    {
        var shot = _app.Shoot().Shot;
        shot.SavePng(ShotPath(name));
        return shot;
    }
}
