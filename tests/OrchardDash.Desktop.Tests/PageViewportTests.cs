/*
 * Checks how a 3:5 page is fitted into a window and how window points map onto it. Each test
 * builds its viewport with Fit alone, so no real window is needed and no state is shared.
 */
using System.Numerics;

namespace OrchardDash.Desktop.Tests;

public sealed class PageViewportTests
{
    [Theory]
    [InlineData(480, 800, 0, 0, 480, 800, true)]
    [InlineData(522, 870, 0, 0, 522, 870, true)]
    [InlineData(1000, 800, 260, 0, 480, 800, false)]
    [InlineData(480, 1000, 0, 100, 480, 800, false)]
    [InlineData(901, 500, 300, 0, 300, 500, false)]
    [InlineData(419, 1000, 0, 151, 419, 698, false)]
    [InlineData(1920, 1080, 636, 0, 648, 1080, false)]
    public void The_page_is_the_largest_centred_rectangle_of_its_shape(int windowWidth, int windowHeight, int x, int y, int width, int height, bool covers)
    {
        // Fractions drop: a 901 x 500 window leaves 601 spare columns, so x is 300; a width of 419
        // gives a height of 698.33, kept as 698.
        var page = PageViewport.Fit(windowWidth, windowHeight);

        Assert.Equal(new PageViewport(x, y, width, height), page);
        Assert.Equal(covers, page.Covers(windowWidth, windowHeight));
    }

    [Fact]
    public void A_window_with_no_area_has_no_page()
    {
        Assert.True(PageViewport.Fit(0, 0).IsEmpty);
        Assert.True(PageViewport.Fit(800, 0).IsEmpty);
    }

    [Fact]
    public void Window_points_become_page_pixels_held_inside_the_page()
    {
        // The page is 480 x 800 starting at x 260, so mapping subtracts 260, then clamps: 995
        // becomes 735, held to 479.
        var page = PageViewport.Fit(1000, 800);

        Assert.Equal(new Vector2(0f, 0f), page.ToPageClamped(new Vector2(260f, 0f)));
        Assert.Equal(new Vector2(100f, 50f), page.ToPageClamped(new Vector2(360f, 50f)));
        Assert.Equal(new Vector2(0f, 300f), page.ToPageClamped(new Vector2(10f, 300f)));
        Assert.Equal(new Vector2(479f, 799f), page.ToPageClamped(new Vector2(995f, 900f)));
        // The left edge is inside, the right edge (260 + 480 = 740) outside.
        Assert.False(page.Contains(new Vector2(259.5f, 300f)));
        Assert.True(page.Contains(new Vector2(260f, 300f)));
        Assert.False(page.Contains(new Vector2(740f, 300f)));
    }
}
