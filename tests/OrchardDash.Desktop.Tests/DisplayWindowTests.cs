using System.Globalization;
using System.Numerics;
using OrchardDash.Desktop.Tests.RealWindow;
using Raylib_cs;

namespace OrchardDash.Desktop.Tests;

/// <summary>The check program's "display" scene, started once for the tests of this class.</summary>
public sealed class DisplayProgram : CheckProgramFixture
{
    public DisplayProgram()
        : base("display", 11)
    {
    }
}

/// <summary>
/// The display layer as a player sees it, in a real window: the game's pictures where the design
/// page puts them, a labelled button that answers a real press, and its count on a digit display.
/// The design points are those the check program's display scene documents.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class DisplayWindowTests : IClassFixture<DisplayProgram>
{
    // The apple (kind 1) stands where the board's first cell does.
    private const float AppleX = 55f;
    private const float AppleY = 144f;

    private static readonly (float Left, float Top, float Right, float Bottom) ButtonArea = (80f, 425f, 320f, 515f);
    private static readonly Vector2 ButtonCentre = new(200f, 470f);
    private static readonly (float Left, float Top, float Right, float Bottom) PressDigits = (360f, 440f, 440f, 500f);

    private readonly CheckProgram _app;

    public DisplayWindowTests(RealDisplay display, DisplayProgram program) => _app = program.Start(display);

    [RealWindowTheory]
    [InlineData(600, 1000)]
    [InlineData(1100, 600)]
    [InlineData(500, 1000)]
    public void The_page_stays_whole_at_three_to_five_with_the_apple_on_its_design_point(int width, int height)
    {
        var (shot, page) = _app.Settle(width, height, ShotPath($"page-{width}x{height}"));

        var found = FoundPage.Find(shot, CheckProgram.Bars) ?? throw new Xunit.Sdk.XunitException("no page in the window");
        Assert.InRange(found.Left, page.X - 1.5f, page.X + 1.5f);
        Assert.InRange(found.Top, page.Y - 1.5f, page.Y + 1.5f);
        Assert.InRange(found.Width, page.Width - 1.5f, page.Width + 1.5f);
        Assert.InRange(found.Height, page.Height - 1.5f, page.Height + 1.5f);

        // The apple's red, at the window pixel of its design point.
        var apple = Apple.Value;
        var centre = page.ToWindow(AppleX, AppleY);
        var seen = shot.At(centre);
        Assert.True(seen.Near(apple.Centre, 24), $"design ({AppleX}, {AppleY}) is window pixel ({centre.X:0.#}, {centre.Y:0.#}), which shows {seen}, not the apple's {apple.Centre}");

        // Across the row through that point the red runs where the picture's does, drawn centred
        // on the point at its size (a picture pixel is 100 / pixels-per-unit design pixels).
        var row = (int)MathF.Floor(centre.Y);
        var left = (int)MathF.Floor(centre.X);
        while (left > 0 && IsAppleRed(shot[left - 1, row]))
        {
            left--;
        }

        var right = (int)MathF.Floor(centre.X);
        while (right < shot.Width - 1 && IsAppleRed(shot[right + 1, row]))
        {
            right++;
        }

        var origin = AppleX - (apple.Size * apple.DesignPerPixel / 2f);
        var expectedLeft = page.X + ((origin + (apple.RedLeft * apple.DesignPerPixel)) * page.Scale);
        var expectedRight = page.X + ((origin + ((apple.RedRight + 1) * apple.DesignPerPixel)) * page.Scale);
        Assert.InRange(left, expectedLeft - 2f, expectedLeft + 2f);
        Assert.InRange(right + 1, expectedRight - 2f, expectedRight + 2f);
    }

    [RealWindowFact]
    public void A_real_press_on_the_button_shows_while_held_and_counts_on_the_digits()
    {
        // Wide, so the page has bars beside it and pointer positions must be taken from its origin.
        var (idle, page) = _app.Settle(900, 1000, ShotPath("button-idle"));
        var button = page.ToWindow(ButtonArea.Left, ButtonArea.Top, ButtonArea.Right, ButtonArea.Bottom);
        var digits = page.ToWindow(PressDigits.Left, PressDigits.Top, PressDigits.Right, PressDigits.Bottom);
        var before = Presses();
        var at = page.ToWindow(ButtonCentre.X, ButtonCentre.Y);

        _app.MoveTo(at.X, at.Y);
        Thread.Sleep(100);
        _app.ButtonDown();
        Thread.Sleep(500);
        var held = Shoot("button-held");
        var changed = held.CountDifferences(idle, button);
        Assert.True(changed > button.Area / 20, $"the button looked the same while held: {changed} of {button.Area} pixels changed in {button}");
        Assert.Equal(before, Presses());

        _app.ButtonUp();
        _app.WaitForLine(l => l == $"presses={before + 1}", TimeSpan.FromSeconds(5));

        // Back up where it was, with the new count beside it.
        var after = _app.WaitForStill(button, TimeSpan.FromSeconds(5));
        after.SavePng(ShotPath("button-released"));
        var left = after.CountDifferences(idle, button);
        Assert.True(left < button.Area / 100, $"the button did not come back after the release: {left} pixels still differ in {button}");
        var counted = after.CountDifferences(idle, digits);
        Assert.True(counted > digits.Area / 20, $"the press count looked the same after the press: {counted} of {digits.Area} pixels changed in {digits}");
    }

    private static Lazy<ApplePicture> Apple { get; } = new(ApplePicture.Read);

    private static bool IsAppleRed(Rgb c) => c.R >= 120 && c.R - c.G >= 80 && c.R - c.B >= 40;

    private static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "screenshots", $"display-{name}.png");

    private int Presses()
    {
        var count = 0;
        foreach (var line in _app.Lines)
        {
            if (line.StartsWith("presses=", StringComparison.Ordinal))
            {
                count = int.Parse(line.AsSpan("presses=".Length), CultureInfo.InvariantCulture);
            }
        }

        return count;
    }

    private Screenshot Shoot(string name)
    {
        var shot = _app.Shoot().Shot;
        shot.SavePng(ShotPath(name));
        return shot;
    }

    /// <summary>What the game's apple picture holds: its colour at the centre and its red run across the middle row.</summary>
    private sealed record ApplePicture(int Size, float DesignPerPixel, Rgb Centre, int RedLeft, int RedRight)
    {
        public static ApplePicture Read()
        {
            var picture = GameAssets.Shared.Picture("fruit_1");
            var image = Raylib.LoadImage(picture.FilePath!);
            try
            {
                Assert.True(image.Width == image.Height && image.Width > 0, "the apple picture is not square");
                var size = image.Width;
                var middle = size / 2;
                Rgb At(int x)
                {
                    var c = Raylib.GetImageColor(image, x, middle);
                    return new Rgb(c.R, c.G, c.B);
                }

                bool Red(int x) => Raylib.GetImageColor(image, x, middle).A >= 128 && IsAppleRed(At(x));
                Assert.True(Red(middle), "the apple picture is not red at its centre");
                var left = middle;
                while (left > 0 && Red(left - 1))
                {
                    left--;
                }

                var right = middle;
                while (right < size - 1 && Red(right + 1))
                {
                    right++;
                }

                return new ApplePicture(size, 100f / picture.PixelsPerUnit, At(middle), left, right);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
