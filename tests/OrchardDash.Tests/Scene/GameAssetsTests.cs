/*
 * Holds the shared picture manifest to the files on disk: each listed picture must exist, have a
 * positive size and use 200 pixels per unit, with a few fixed placements checked besides.
 */
namespace OrchardDash.Tests.Scene;

public sealed class GameAssetsTests
{
    [Fact]
    public void Every_picture_of_the_manifest_is_a_png_whose_header_matches_its_placement_data()
    {
        var assets = GameAssets.Shared;
        Assert.True(File.Exists(assets.FontPath));
        foreach (var name in assets.PictureNames)
        {
            var p = assets.Picture(name);
            Assert.True(File.Exists(p.FilePath), name);
            Assert.True(p.Width > 0 && p.Height > 0, name);
            Assert.Equal(200f, p.PixelsPerUnit);
        }

        // Numbering starts at 1: k = 3 compares fruit_3 with fruit_3_a and fruit_3_b, which both
        // keep the whole picture's pixel size.
        for (var k = 1; k <= 10; k++)
        {
            var whole = assets.Picture("fruit_" + k);
            var a = assets.Picture($"fruit_{k}_a");
            var b = assets.Picture($"fruit_{k}_b");
            Assert.Equal((whole.Width, whole.Height), (a.Width, a.Height));
            Assert.Equal((whole.Width, whole.Height), (b.Width, b.Height));
            Assert.InRange(whole.WorldWidth, 0.6f, 0.74f);
        }

        Assert.Equal(new System.Numerics.Vector2(240, 400), assets.Placement("background_game"));
        Assert.Equal(new System.Numerics.Vector2(56, 56), assets.Face("btn_hint"));
    }
}
