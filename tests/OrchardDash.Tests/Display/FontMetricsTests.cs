/*
 * Checks FontMetrics against the game's own font file, comparing letters with each other and with
 * the em instead of with fixed unit values, and checks that damaged font data throws.
 */
namespace OrchardDash.Tests.Display;

public sealed class FontMetricsTests
{
    private static FontMetrics Font() => FontMetrics.Load(Glyphs.FindFont());

    [Fact]
    public void The_font_maps_every_character_the_texts_and_digits_use()
    {
        var font = Font();
        Assert.True(font.UnitsPerEm > 0);
        Assert.True(font.Ascender > 0);
        Assert.True(font.Descender < 0);
        foreach (var c in "ABCDEFGHIJKLMNOPQRSTUVWXYZ.0123456789 ")
        {
            Assert.True(font.HasGlyph(c), $"no glyph for '{c}'");
            Assert.True(font.AdvanceUnits(c) > 0, $"no advance for '{c}'");
        }

        // A Chinese character, which the game's texts do not use, shows that HasGlyph can also
        // answer no.
        Assert.False(font.HasGlyph('\u4e2d'));
    }

    [Fact]
    public void Advances_and_ink_boxes_have_the_shapes_of_the_letters()
    {
        var font = Font();
        Assert.True(font.AdvanceUnits('W') > font.AdvanceUnits('I'));
        Assert.True(font.AdvanceUnits('M') > font.AdvanceUnits('.'));
        // A space has an advance but no ink, so it has no box.
        Assert.Null(font.Bounds(' '));

        var h = font.Bounds('H')!.Value;
        var dot = font.Bounds('.')!.Value;
        Assert.True(h.YMax > font.UnitsPerEm / 2, "capitals reach over half the em");
        Assert.True(dot.YMax < h.YMax / 2, "the full stop sits low");
        Assert.True(h.XMax > h.XMin && h.YMax > h.YMin);
        // The ink may pass the advance by at most a tenth of the em.
        Assert.InRange(h.XMax, 0, font.AdvanceUnits('H') + (font.UnitsPerEm / 10));
        Assert.Equal(h.XMin, font.LeftSideBearing('H'));
        Assert.Equal(font.AdvanceUnits('W') * 0.34f / font.UnitsPerEm, font.Advance('W', 0.34f), 6);
    }

    [Fact]
    public void Data_that_is_not_a_whole_font_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => FontMetrics.FromBytes(new byte[8]));
        Assert.Throws<InvalidDataException>(() => FontMetrics.FromBytes([0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0]));
    }

    [Fact]
    public void A_cut_off_font_is_refused()
    {
        var bytes = File.ReadAllBytes(Glyphs.FindFont());
        // The first third keeps a genuine start of the file, so the load has to notice what is
        // missing further on.
        Assert.Throws<InvalidDataException>(() => FontMetrics.FromBytes(bytes[..(bytes.Length / 3)]));
    }
}
