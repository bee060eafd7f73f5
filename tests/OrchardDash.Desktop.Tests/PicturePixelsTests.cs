/*
 * Compares PicturePixels with raylib's own results and with values worked out by hand, for
 * premultiplied colours, mipmaps and the reasons given when a picture cannot be read. The last
 * tests cover PicturePreloader, which reads a list of pictures in the background and gives each
 * one's pixels away through Take. Both hold resources that must be disposed, hence the using
 * declarations, and images made through raylib are unloaded by hand.
 */
using OrchardDash.Engine;
using Raylib_cs;

namespace OrchardDash.Desktop.Tests;

/// <summary>Pictures' pixels made ready for their textures, and read ahead on the thread pool. No window is needed.</summary>
public sealed unsafe class PicturePixelsTests
{
    [Theory]
    [InlineData("fruit_1")]
    [InlineData("btn_hint")]
    [InlineData("hud_top")]
    public void A_file_gives_the_pixels_raylib_premultiplies(string name)
    {
        var picture = GameAssets.Shared.Picture(name);
        var expected = Raylib.LoadImage(picture.FilePath!);
        // Converted to four bytes a pixel before premultiplying, as the comparison below counts on
        // width * height * 4 bytes.
        Raylib.ImageFormat(ref expected, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref expected);
        try
        {
            using var pixels = PicturePixels.Read(picture, out var problem);

            Assert.Null(problem);
            Assert.NotNull(pixels);
            Assert.Equal((expected.Width, expected.Height, 1), (pixels.Width, pixels.Height, pixels.Levels));
            Assert.True(pixels.Level(0).SequenceEqual(new ReadOnlySpan<byte>(expected.Data, expected.Width * expected.Height * 4)));
        }
        finally
        {
            // The image lies in native memory that the garbage collector does not free, so it is
            // released even when a check fails.
            Raylib.UnloadImage(expected);
        }
    }

    [Fact]
    public void Premultiplying_rounds_as_raylib_does_for_every_alpha()
    {
        // Every alpha, each with colour channels spread over the range.
        var rgba = new byte[256 * 4 * 4];
        for (var a = 0; a < 256; a++)
        {
            for (var row = 0; row < 4; row++)
            {
                // The alpha runs along the columns and the colours change with the row, which
                // gives a picture of 256 x 4.
                var i = ((row * 256) + a) * 4;
                rgba[i] = (byte)(row * 85);
                rgba[i + 1] = (byte)(255 - (row * 60));
                rgba[i + 2] = (byte)((a * 7) + row);
                rgba[i + 3] = (byte)a;
            }
        }

        // The memory comes from raylib's allocator because UnloadImage below gives it back to that
        // allocator; a pinned managed array would not do here.
        var image = new Image { Width = 256, Height = 4, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8, Data = Raylib.MemAlloc((uint)rgba.Length) };
        rgba.CopyTo(new Span<byte>(image.Data, rgba.Length));
        Raylib.ImageAlphaPremultiply(ref image);
        // Copied into a managed array, since the native memory is gone after the next line.
        var expected = new ReadOnlySpan<byte>(image.Data, rgba.Length).ToArray();
        Raylib.UnloadImage(image);

        PicturePixels.Premultiply(rgba);

        Assert.Equal(expected, rgba);
        // Two spot checks guard against both sides being wrong alike. Alpha 0 turns every channel
        // to 0, though green was 255. Alpha 255 changes nothing: in row 3 green is 255 - 180 = 75,
        // and blue is 1788, which wraps to 252 in a byte.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, rgba[..4]);
        Assert.Equal(new byte[] { 255, 75, 252, 255 }, rgba[(((3 * 256) + 255) * 4)..][..4]);
    }

    [Fact]
    public void Mipmaps_halve_each_level_down_to_one_pixel_by_the_rounded_mean_of_each_block()
    {
        // 4 x 2: the left block is two greys and two blacks, the right one red over blue.
        byte[] rgba =
        [
            10, 20, 30, 255, 11, 21, 31, 255, 255, 0, 0, 255, 255, 0, 0, 255,
            0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255,
        ];
        using var pixels = PicturePixels.Read(new Picture("blocks", 4, 2) { Rgba = rgba }, out _)!;

        pixels.MakeMipmaps();

        Assert.Equal(3, pixels.Levels);
        Assert.Equal(rgba, pixels.Level(0).ToArray());
        // In the left block red is (10 + 11 + 0 + 0) / 4 = 5.25, giving 5; in the right one 510 /
        // 4 = 127.5 rounds up to 128.
        Assert.Equal(new byte[] { 5, 10, 15, 255, 128, 0, 128, 255 }, pixels.Level(1).ToArray());
        // Made from level 1 and not from the full picture: (5 + 128) / 2 = 66.5, which becomes 67.
        Assert.Equal(new byte[] { 67, 5, 72, 255 }, pixels.Level(2).ToArray());

        // Made once: a second call keeps them.
        pixels.MakeMipmaps();
        Assert.Equal(3, pixels.Levels);
    }

    [Fact]
    public void An_odd_size_is_sampled_at_the_centres_of_the_smaller_pixels()
    {
        // 5 x 3 gives 2 x 1 and then 1 x 1. Across, the new pixels' centres fall at 0.75 and
        // 3.25 in the old ones' (from the first pixel's centre); down, on the middle row.
        var rgba = new byte[5 * 3 * 4];
        for (var x = 0; x < 5; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                var i = ((y * 5) + x) * 4;
                rgba[i] = (byte)(x * 40);
                rgba[i + 1] = (byte)(y * 100);
                rgba[i + 3] = 255;
            }
        }

        using var pixels = PicturePixels.Read(new Picture("odd", 5, 3) { Rgba = rgba }, out _)!;
        pixels.MakeMipmaps();

        Assert.Equal(3, pixels.Levels);
        // Red grows by 40 a pixel, so the centres at 0.75 and 3.25 give 30 and 130. Green is 100,
        // the middle row's value alone.
        Assert.Equal(new byte[] { 30, 100, 0, 255, 130, 100, 0, 255 }, pixels.Level(1).ToArray());
        Assert.Equal(new byte[] { 80, 100, 0, 255 }, pixels.Level(2).ToArray());
    }

    [Fact]
    public void A_picture_without_pixels_to_read_says_why()
    {
        // Four ways to fail, each with its own message: a path with no file, a file that is no
        // image (this test assembly), 10 bytes where 4 x 4 x 4 = 64 are needed, and a picture with
        // neither file nor bytes.
        var missing = new Picture("gone", 8, 8) { FilePath = Path.Combine(AppContext.BaseDirectory, "no-such-picture.png") };
        var notAnImage = new Picture("text", 8, 8) { FilePath = typeof(PicturePixelsTests).Assembly.Location };
        var short_ = new Picture("short", 4, 4) { Rgba = new byte[10] };
        var empty = new Picture("empty", 4, 4);

        Assert.Null(PicturePixels.Read(missing, out var problem));
        Assert.Contains("not found", problem, StringComparison.Ordinal);
        Assert.Null(PicturePixels.Read(notAnImage, out problem));
        Assert.Contains("could not be read as an image", problem, StringComparison.Ordinal);
        Assert.Null(PicturePixels.Read(short_, out problem));
        Assert.Contains("10 bytes do not make 4 x 4 RGBA", problem, StringComparison.Ordinal);
        Assert.Null(PicturePixels.Read(empty, out problem));
        Assert.Contains("has no pixels", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Pictures_read_ahead_are_handed_over_once_as_read_without_mipmaps()
    {
        var assets = GameAssets.Shared;
        var board = assets.Picture("board_back");
        var fruit = assets.Picture("fruit_3");
        var missing = new Picture("gone", 8, 8) { FilePath = Path.Combine(AppContext.BaseDirectory, "no-such-picture.png") };
        // The fruit is listed twice and one file is missing; neither may keep the other pictures
        // from being read.
        using var preloader = PicturePreloader.Start(() => [fruit, board, missing, fruit]);

        using var read = PicturePixels.Read(board, out _)!;
        // Asked for right after the start, so Take has to wait for the background reading instead
        // of answering null while it is still under way.
        using (var taken = preloader.Take(board))
        {
            Assert.NotNull(taken);
            Assert.Equal(1, taken.Levels);
            Assert.Equal(read.Levels, taken.Levels);
            for (var level = 0; level < read.Levels; level++)
            {
                Assert.True(read.Level(level).SequenceEqual(taken.Level(level)), $"level {level}");
            }
        }

        // Null has three causes here: the pixels were already handed over, the file could not be
        // read, and the picture was never on the list.
        Assert.Null(preloader.Take(board));
        Assert.Null(preloader.Take(missing));
        Assert.Null(preloader.Take(assets.Picture("fruit_4")));

        // The fruit's pixels, never taken, are freed with the preloader.
    }

    [Fact]
    public void A_list_that_cannot_be_made_reads_nothing_ahead()
    {
        // The exception is thrown while the list is being made and must not come out of Start,
        // Take or the disposal; the caller just gets null and can read the picture itself.
        using var preloader = PicturePreloader.Start(() => throw new FileNotFoundException("no manifest"));

        Assert.Null(preloader.Take(GameAssets.Shared.Picture("fruit_1")));
    }
}
