/*
 * Pins down how UFont.init lays out a line of picture letters: which letters are placed, where
 * they stand, how wide the line is and how it is centred on its holder. Each test builds a
 * Fixture, sets sizes or scale on its Text before calling init, and then reads the child objects
 * back through Laid and Spelled. The letters can be told apart because every template is named by
 * a style prefix and its character. Expected positions follow from a letter width of 0.17 and a
 * blank of 0.1 unless a test sets its own sizes.
 */
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Display;

public sealed class BitmapTextTests
{
    private static readonly Template[] s_style0 = Letters("s0_");
    private static readonly Template[] s_style1 = Letters("s1_");

    /// <summary>
    /// Makes one template for each character, in the order of the set. The name, such as "s1_O", is
    /// what later reveals both the style and the letter of a placed object.
    /// </summary>
    private static Template[] Letters(string prefix)
    {
        var list = new Template[UFont.CharacterSet.Length];
        for (var i = 0; i < list.Length; i++)
        {
            list[i] = GameRig.PictureTemplate(prefix + UFont.CharacterSet[i]);
        }

        return list;
    }

    private sealed class Fixture
    {
        /// <summary>
        /// Stage can be used here because property initialisers run before the constructor's body.
        /// The holder stands off the origin by default, so a line centred on the world instead of
        /// on its holder would be noticed.
        /// </summary>
        public Fixture(float holderX = 1f, float holderY = -0.5f)
        {
            Holder = Stage.World.CreateObject("holder");
            Holder.transform.position = new Vector3(holderX, holderY, 0f);
            var go = Stage.World.CreateObject("UFont", Holder.transform);
            Text = go.AddComponent<UFont>();
            Text.Fonts = s_style0;
            Text.Fonts1 = s_style1;
        }

        public GameRig Stage { get; } = GameRig.Stage();

        public GameObject Holder { get; }

        public UFont Text { get; }

        /// <summary>The letters laid out, in order: their names and x offsets from the text object.</summary>
        public List<(string Name, float Offset)> Laid()
        {
            var list = new List<(string, float)>();
            foreach (var child in Text.transform.children)
            {
                // Offsets are taken from the text object because init shifts that object to centre
                // the line, which moves the letters' world positions too.
                list.Add((child.gameObject.name, child.position.X - Text.transform.position.X));
            }

            return list;
        }

        /// <summary>
        /// Fails if any letter comes from another style than the prefix names, then reads the
        /// character from the end of each name. Spaces place no object, so they are missing from
        /// the result.
        /// </summary>
        public string Spelled(string prefix = "s0_")
        {
            var chars = new List<char>();
            foreach (var (name, _) in Laid())
            {
                Assert.StartsWith(prefix, name, StringComparison.Ordinal);
                chars.Add(name[^1]);
            }

            return new string([.. chars]);
        }
    }

    [Fact]
    public void A_text_is_written_in_upper_case()
    {
        var f = new Fixture();
        f.Text.init(0, "highscores", "", 0);
        Assert.Equal("HIGHSCORES", f.Spelled());
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(3, 0f)]
    [InlineData(4, 0.25f)]
    public void Equal_letters_stand_at_half_steps_and_the_line_is_centred_on_half_of_n_plus_a_half_widths(int n, float size)
    {
        var f = new Fixture(holderX: 1f, holderY: -0.5f);
        // A size of 0 in the test data means that the Sizes table is left alone and the default
        // width applies.
        if (size > 0f)
        {
            Array.Fill(f.Text.Sizes, size);
        }

        var w = size > 0f ? size : f.Text.Defaut_width;
        f.Text.init(0, new string('A', n), "", 0);
        var laid = f.Laid();
        Assert.Equal(n, laid.Count);
        for (var i = 0; i < n; i++)
        {
            Assert.Equal((i + 0.5f) * w, laid[i].Offset, 5);
            Assert.Equal(-0.5f, f.Text.transform.GetChild(i).position.Y, 5);
        }

        // For four letters of 0.25 the offsets are 0.125, 0.375, 0.625 and 0.875. The width is 4.5
        // * 0.25 = 1.125, half a letter more than the letters fill, and the text starts at 1 -
        // 0.5625 = 0.4375.
        Assert.Equal((n + 0.5f) * w, f.Text.Width, 5);
        Assert.Equal(1f - (f.Text.Width * 0.5f), f.Text.transform.position.X, 5);
        Assert.Equal(-0.5f, f.Text.transform.position.Y, 5);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.75f)]
    public void A_space_adds_exactly_the_blank_width_whatever_the_scale(float scale)
    {
        var f = new Fixture();
        f.Text.Scale = scale;
        f.Text.init(0, "New Record", "", 0);
        Assert.Equal("NEWRECORD", f.Spelled());
        var laid = f.Laid();
        var w = 0.17f * scale;

        // W (third letter) to R (after the space): one letter and one space apart.
        Assert.Equal(w + 0.1f, laid[3].Offset - laid[2].Offset, 5);
        // Ten characters less the space make nine letters, plus the blank and the extra half
        // letter. At scale 0.75 a letter is 0.1275 wide, so the width is 1.1475 + 0.1 + 0.06375 =
        // 1.31125; the blank stays 0.1.
        Assert.Equal((10 * w) - w + 0.1f + (0.5f * w), f.Text.Width, 5);
        foreach (var child in f.Text.transform.children)
        {
            Assert.Equal(scale, child.localScale.X);
        }
    }

    [Fact]
    public void A_text_starting_with_a_space_puts_its_first_letter_at_the_running_width()
    {
        var f = new Fixture();
        f.Text.init(0, " ab", "", 0);
        var laid = f.Laid();
        Assert.Equal(2, laid.Count);
        // After a leading space the usual half-letter start is not added: the first letter stands
        // at 0.1, not at 0.185.
        Assert.Equal(0.1f, laid[0].Offset, 5);
        Assert.Equal(0.1f + 0.17f, laid[1].Offset, 5);
    }

    [Fact]
    public void Letters_advance_by_their_own_widths_and_missing_widths_use_the_default()
    {
        var f = new Fixture();
        f.Text.Sizes[UFont.CodeOf('W')] = 0.3f;
        f.Text.Sizes[UFont.CodeOf('I')] = 0.1f;
        f.Text.init(0, "WIN.", "", 0);
        var laid = f.Laid();
        // W starts at half its width, 0.15; each next letter moves on by the width of the one
        // before: +0.3, +0.1, then the default +0.17. The line's width is the last offset plus the
        // last letter's width, 0.72 + 0.17 = 0.89.
        Assert.Equal([0.15f, 0.45f, 0.55f, 0.72f], laid.Select(l => MathF.Round(l.Offset, 4)));
        Assert.Equal(0.89f, f.Text.Width, 5);
    }

    [Fact]
    public void A_character_outside_the_set_is_logged_and_takes_no_space()
    {
        var f = new Fixture();
        f.Text.init(0, "a1b's", "", 0);
        Assert.Equal("ABS", f.Spelled());
        Assert.True(f.Stage.World.Log.Contains(UFont.CharNotFoundLog));
        // One line for the 1 and one for the apostrophe: each unknown character is reported
        // separately.
        Assert.Equal(2, f.Stage.World.Log.Lines.Count(l => l == "ERROR========== CHAR NO FIND!!!"));
        var laid = f.Laid();
        // B stands directly after A at 0.255, as if the 1 between them were not there.
        Assert.Equal(0.17f * 1.5f, laid[1].Offset, 5);
    }

    [Fact]
    public void An_empty_text_places_nothing_and_stands_on_its_holder()
    {
        var f = new Fixture(holderX: -0.7f, holderY: 2f);
        // Moves the text off its holder first, so the final position shows that init sets it even
        // when there are no letters.
        f.Text.transform.localPosition = new Vector3(0.3f, 0.3f, 0f);
        f.Text.init(0, "", "", 0);
        Assert.Equal(0, f.Text.transform.childCount);
        Assert.Equal(0f, f.Text.Width);
        Assert.Equal(new Vector3(-0.7f, 2f, 0f), f.Text.transform.position);
    }

    [Fact]
    public void The_second_style_and_the_sorting_are_applied_to_every_letter()
    {
        var f = new Fixture();
        f.Text.Sizes1[UFont.CodeOf('O')] = 0.4f;
        f.Text.init(1, "ok", "wins", 11);
        Assert.Equal("OK", f.Spelled("s1_"));
        // Style 1 takes its widths from Sizes1: O is centred at 0.2 and K follows 0.4 later, at
        // 0.6.
        Assert.Equal(1.5f * 0.4f, f.Laid()[1].Offset, 5);
        foreach (var child in f.Text.transform.children)
        {
            var r = child.gameObject.GetComponent<SpriteRenderer>()!;
            Assert.Equal("wins", r.sortingLayerName);
            Assert.Equal(11, r.sortingOrder);
        }

        // An empty layer name must leave the letters on the layer named Default.
        var plain = new Fixture();
        plain.Text.init(0, "ok", "", 5);
        Assert.All(plain.Text.transform.children, c => Assert.Equal("Default", c.gameObject.GetComponent<SpriteRenderer>()!.sortingLayerName));
    }
}
