/*
 * Checks the glyph pictures made from the game's font and the templates that build buttons, digit
 * displays and texts from them. Glyphs.Get(null) and DisplayTemplates.Get(null) give cached sets
 * with sizes but no pixels; for pixels, GlyphSet.Build gets a BoxRasterizer, which records where
 * it put each pen so the pivots can be compared with it. The template tests instantiate objects
 * under a page on a GameRig stage and measure where the letters and digits land.
 */
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Display;

public sealed class GlyphTemplateTests
{
    /// <summary>
    /// Renders each glyph as its ink box widened by the outline, with a shadow band below, either
    /// inside the font's line box with some padding or cropped to the ink, and remembers where it
    /// put the pen origin and the baseline.
    /// </summary>
    private sealed class BoxRasterizer(bool cropped) : IGlyphRasterizer
    {
        /// <summary>
        /// Keyed by character and pixel height without the style, so a later style rendered at the
        /// same height replaces the entry.
        /// </summary>
        public Dictionary<(char, int), (float PenX, float Baseline)> Placed { get; } = new();

        public GlyphBitmap? Render(string fontPath, char character, int pixelHeight, GlyphStyle style)
        {
            var font = FontMetrics.Load(fontPath);
            if (!font.HasGlyph(character))
            {
                return null;
            }

            // Pixels per font unit; multiplying any font measure by it gives bitmap pixels.
            var unit = pixelHeight / (float)font.UnitsPerEm;
            // Taking Value needs a glyph with bounds; it throws for one that has none.
            var box = font.Bounds(character)!.Value;
            var o = style.OutlinePixels;
            int left, top, width, height;
            float penX, baseline;
            if (cropped)
            {
                // Puts the outlined ink exactly at the bitmap's corner. With an outline of 2 and
                // ink starting 3 pixels right of the pen, penX is -1, so the pen may lie outside
                // the bitmap. Font heights grow upwards and bitmap rows downwards, hence the plus
                // on YMax.
                width = (int)MathF.Ceiling((box.XMax - box.XMin) * unit) + (2 * o);
                height = (int)MathF.Ceiling((box.YMax - box.YMin) * unit) + (2 * o) + style.ShadowPixels;
                penX = o - (box.XMin * unit);
                baseline = o + (box.YMax * unit);
            }
            else
            {
                // The margins are uneven on purpose of the measurement: 11 pixels left of the pen
                // beyond the outline but only 3 after the advance. A pivot guessed from the
                // bitmap's middle would therefore be wrong.
                const int pad = 3;
                width = (int)MathF.Ceiling(font.AdvanceUnits(character) * unit) + (2 * o) + (2 * pad) + 8;
                height = (int)MathF.Ceiling((font.Ascender - font.Descender) * unit) + (2 * o) + style.ShadowPixels + 40;
                penX = o + pad + 8;
                baseline = o + 20 + (font.Ascender * unit);
            }

            // The outline widens the ink on all four sides, while the shadow adds rows only below.
            left = (int)MathF.Round(penX + (box.XMin * unit)) - o;
            top = (int)MathF.Round(baseline - (box.YMax * unit)) - o;
            var right = (int)MathF.Round(penX + (box.XMax * unit)) + o;
            var bottom = (int)MathF.Round(baseline - (box.YMin * unit)) + o + style.ShadowPixels;
            var rgba = new byte[width * height * 4];
            // Rounding can put an edge a pixel past the rounded-up size, so both loops are clipped
            // to the bitmap.
            for (var y = Math.Max(0, top); y < Math.Min(height, bottom); y++)
            {
                for (var x = Math.Max(0, left); x < Math.Min(width, right); x++)
                {
                    // Only the alpha byte is set; the colour bytes stay 0.
                    rgba[(((y * width) + x) * 4) + 3] = 255;
                }
            }

            Placed[(character, pixelHeight)] = (penX, baseline);
            return new GlyphBitmap(width, height, rgba, font.AdvanceUnits(character) * unit);
        }
    }

    [Fact]
    public void Headless_glyphs_are_one_cached_set_of_sized_pictures_with_widths_from_the_font()
    {
        var set = Glyphs.Get(null);
        Assert.Same(set, Glyphs.Get(null));
        Assert.Same(DisplayTemplates.Get(null), DisplayTemplates.Get(null));
        Assert.False(set.HasPixels);
        var font = set.Metrics;
        for (var style = 0; style < 2; style++)
        {
            var sizes = set.LetterSizes(style);
            for (var code = 0; code < UFont.CharacterSet.Length; code++)
            {
                var c = UFont.CharacterSet[code];
                // A space has no picture and size 0; text layout adds its own blank width instead.
                if (c == ' ')
                {
                    Assert.Equal(0f, sizes[code]);
                    Assert.Null(set.Letters(style)[code]);
                    continue;
                }

                // Width in world units is the advance as a share of the em times LetterEm, so a
                // glyph half an em wide gets half of LetterEm.
                Assert.Equal(font.AdvanceUnits(c) * Glyphs.LetterEm / font.UnitsPerEm, sizes[code], 6);
                var p = set.Letters(style)[code]!;
                Assert.Null(p.Rgba);
                Assert.Equal(Glyphs.PixelsPerUnit, p.PixelsPerUnit);
                Assert.InRange(p.WorldHeight, Glyphs.LetterEm, Glyphs.LetterEm + 0.15f);
                Assert.True(p.WorldWidth >= sizes[code]);
            }
        }

        // Guards against one fixed width for all letters: W must take more than twice the room of
        // I.
        Assert.True(set.LetterSizes(0)[UFont.CodeOf('W')] > 2 * set.LetterSizes(0)[UFont.CodeOf('I')]);
        // Lower and upper case lead to the same picture.
        Assert.Same(set.Letter(0, 'q'), set.Letters(0)[UFont.CodeOf('Q')]);
        // Digits, unlike letters, share the advance of the widest one, so a display keeps its
        // spacing whichever digits it shows.
        var widest = "0123456789".Max(c => font.AdvanceUnits(c));
        foreach (var style in GlyphSet.DigitStyles)
        {
            Assert.Equal(widest * Glyphs.DigitEm / font.UnitsPerEm, set.DigitAdvance(style), 6);
            Assert.InRange(set.Digit(style, 8).WorldHeight, Glyphs.DigitEm, Glyphs.DigitEm + 0.15f);
        }
    }

    /// <summary>
    /// Both pen placements must give the same layout, so the pivots have to follow the reported
    /// glyph and not the bitmap's size.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rendered_glyphs_keep_their_pixels_and_share_a_baseline_and_spacing_wherever_the_rasterizer_puts_the_pen(bool cropped)
    {
        var rasterizer = new BoxRasterizer(cropped);
        var set = GlyphSet.Build(Glyphs.FindFont(), rasterizer);
        Assert.True(set.HasPixels);
        var font = set.Metrics;
        // Must be the same rounded height that Build asks the rasterizer for, as it is part of the
        // key in Placed; another value makes the lookup throw.
        var letterEm = (int)MathF.Round(Glyphs.LetterEm * Glyphs.PixelsPerUnit);
        var unit = letterEm / (float)font.UnitsPerEm;
        // A quarter of the average capital's advance, in pixels. It is one shift for all letters,
        // so pen distances between letters are kept.
        var quarter = 0.25f * "ABCDEFGHIJKLMNOPQRSTUVWXYZ".Average(c => font.AdvanceUnits(c)) * unit;
        var capCentre = font.Bounds('H')!.Value.YMax / 2f * unit;
        // These characters have different ink boxes, the full stop above all, so a cropped bitmap
        // has its baseline at a different row for each. Pivots taken from the ink alone would make
        // the letters jump up and down.
        foreach (var c in "AHQW.")
        {
            var p = set.Letter(0, c)!;
            Assert.NotNull(p.Rgba);
            Assert.Equal(p.Width * p.Height * 4, p.Rgba!.Length);
            var (penX, baseline) = rasterizer.Placed[(c, letterEm)];

            // The origin stands a quarter letter right of the pen and halfway up the capitals.
            Assert.Equal(penX + quarter, p.Pivot.X * p.Width, 0.75f);
            // Pivot.Y is measured from the top of the bitmap, like the recorded baseline.
            Assert.Equal(baseline - capCentre, p.Pivot.Y * p.Height, 0.75f);
        }

        var digitEm = (int)MathF.Round(Glyphs.DigitEm * Glyphs.PixelsPerUnit);
        var digitUnit = digitEm / (float)font.UnitsPerEm;
        foreach (var style in GlyphSet.DigitStyles)
        {
            var one = set.Digit(style, 1);
            var (penX, _) = rasterizer.Placed[('1', digitEm)];
            // A digit's origin is the middle of its own advance, so a narrow 1 stands centred in
            // its equally wide place.
            Assert.Equal(penX + (font.AdvanceUnits('1') * digitUnit / 2f), one.Pivot.X * one.Width, 0.75f);
        }
    }

    /// <summary>
    /// The page stands away from the world's origin, so mixing up local and world positions shows
    /// in the results.
    /// </summary>
    private static GameRig StageWithPage(out GameObject page)
    {
        var stage = GameRig.Stage();
        page = stage.World.CreateObject("page");
        page.transform.position = new Vector3(0.5f, -1f, 0f);
        return stage;
    }

    [Fact]
    public void A_labelled_button_from_its_template_writes_its_label_centred_and_answers_a_tap()
    {
        var kit = DisplayTemplates.Get(null);
        var stage = StageWithPage(out var page);
        var face = new Picture("face", 220, 64);
        var options = new ButtonOptions { Face = face, onceClick = true, ButtonWait = true, Label = "Play Game", SortName = "GroundLayer", SortId = 1 };
        // The position is a world point even though a parent is given: the label is later found at
        // height 0.6, not shifted by the page's -1.
        var go = stage.World.Instantiate(kit.Button(options), new Vector3(0.2f, 0.6f, 0f), 0f, page.transform);
        stage.Host.Step();

        var button = go.GetComponent<GameButton>()!;
        var collider = go.GetComponent<BoxCollider2D>()!;
        Assert.Equal(new Vector2(2.2f, 0.64f), collider.size);
        var text = go.GetComponentInChildren<UFont>()!;
        // "Play Game" has nine characters, but the space makes no child object.
        Assert.Equal(8, text.transform.childCount);
        // The text's own position is its left end, so centring moves it left by half its width.
        Assert.Equal(0.2f - (text.Width * 0.5f), text.transform.position.X, 4);
        Assert.Equal(0.6f, text.transform.position.Y, 4);
        Assert.InRange(text.Width, 1.2f, 2f);
        foreach (var letter in text.transform.children)
        {
            var r = letter.gameObject.GetComponent<SpriteRenderer>()!;
            Assert.Equal("GroundLayer", r.sortingLayerName);
            // The letters sort one above the button's SortId of 1, or the face could cover them.
            Assert.Equal(2, r.sortingOrder);
        }

        var ups = 0;
        button.AddEventListener(Event.EVENT_MOUSE_UP, () => ups++);

        // A tap on the face near its edge, away from the letters, reaches the button.
        stage.Press(new Vector3(0.2f + 1.05f, 0.6f + 0.28f, 0f));
        // The face reaches 1.1 by 0.32 from its centre, so this point is 0.05 and 0.04 inside the
        // corner.
        stage.Release(new Vector3(0.2f + 1.05f, 0.6f + 0.28f, 0f));
        Assert.Equal(1, ups);
        Assert.False(collider.enabled);
        stage.Host.RunSeconds(1.1f);
        Assert.True(collider.enabled);
        Assert.Equal(0.6f, go.transform.position.Y, 4);
    }

    [Fact]
    public void Digit_displays_from_their_template_count_up_or_pulse_with_the_font_spacing()
    {
        var kit = DisplayTemplates.Get(null);
        var stage = StageWithPage(out var page);
        var score = stage.World.Instantiate(kit.DigitDisplay(new DigitDisplayOptions { wei = 6, Effect = NumberEffectKind.CountUp, Sale = 1.2f }), page.transform)
            .GetComponent<GameScoreScript>()!;
        score.init();
        // Sale has to scale the spacing along with the pictures, or digits enlarged to 1.2 would
        // crowd each other.
        Assert.Equal(kit.Glyphs.DigitAdvance("ScoreNum") * 1.2f, score.numWidth, 6);
        score.TweenToNumber(10, new ParamTable { ["addNum"] = 4 });
        stage.RunUntil(() => score.crrrentScore == 10, "the awaited state", 2f);
        Assert.IsType<ChangeTweenNum>(score.NumTween);
        // Position 0 holds the units and stands rightmost, so this difference is positive.
        Assert.Equal(score.numWidth, score.NumList[0].transform.position.X - score.NumList[1].transform.position.X, 4);
        Assert.Equal(new Vector3(1.2f, 1.2f, 0f), score.NumList[0].NumberArray[3].transform.localScale);

        var counter = stage.World.Instantiate(kit.DigitDisplay(new DigitDisplayOptions { Style = "HighNum", wei = 2, Effect = NumberEffectKind.Pulse, SortName = "wins", SortId = 4 }), page.transform)
            .GetComponent<GameScoreScript>()!;
        counter.init();
        counter.TweenToNumber(3);
        Assert.IsType<SaleTweenNum>(counter.NumTween);
        // A picture's name is its style and digit, so this proves both the style and the digit
        // shown after the pulse.
        Assert.Equal("HighNum_3", counter.NumList[0].NumberArray[counter.NumList[0].currentNum].name);
        Assert.Equal("wins", counter.NumList[0].NumberArray[3].GetComponent<SpriteRenderer>()!.sortingLayerName);
        stage.RunUntil(() => counter.transform.localScale.X > 1.2f, "the awaited state", 1f);
    }

    [Fact]
    public void Texts_from_the_template_advance_by_the_font_widths()
    {
        var kit = DisplayTemplates.Get(null);
        var stage = StageWithPage(out var page);
        var text = stage.World.Instantiate(kit.Text, page.transform).GetComponent<UFont>()!;
        text.init(0, "wi", "", 0);
        var w = kit.Glyphs.LetterSizes(0)[UFont.CodeOf('W')];
        var i = kit.Glyphs.LetterSizes(0)[UFont.CodeOf('I')];
        var origin = text.transform.position.X;
        // The first letter stands half its own width in, and each next origin follows by the
        // previous letter's advance: 0.5w, then 0.5w + w. Width counts the same lead, giving 0.5w
        // + w + i.
        Assert.Equal(0.5f * w, text.transform.GetChild(0).position.X - origin, 5);
        Assert.Equal(1.5f * w, text.transform.GetChild(1).position.X - origin, 5);
        Assert.Equal((1.5f * w) + i, text.Width, 5);

        // Each letter's pen position (where its advance begins) follows the previous letter's
        // advance, so proportional letters neither overlap nor gap, and the line's middle stays
        // within a few design pixels of its holder.
        var label = stage.World.Instantiate(kit.Text, page.transform).GetComponent<UFont>()!;
        label.init(0, "Will Win", "", 0);
        var font = kit.Glyphs.Metrics;
        var unit = MathF.Round(Glyphs.LetterEm * Glyphs.PixelsPerUnit) / font.UnitsPerEm;
        var pens = new List<float>();
        foreach (var letter in label.transform.children)
        {
            var p = letter.gameObject.GetComponent<SpriteRenderer>()!.picture!;
            var c = char.ToUpperInvariant(p.Name[^1]);
            // Finds the pen inside a picture without pixels. Ink that starts left of the pen
            // pushes it right: with an outline of 4 and ink from -2, the pen is at 6.
            var penInPicture = Glyphs.Letters0.OutlinePixels - MathF.Min(0f, font.Bounds(c)!.Value.XMin * unit);
            // Turns the pixel distance from pen to pivot into world units and takes it off the
            // letter's position.
            pens.Add(letter.position.X - (((p.Pivot.X * p.Width) - penInPicture) / Glyphs.PixelsPerUnit));
        }

        var sizes = kit.Glyphs.LetterSizes(0);
        const string letters = "WILLWIN";
        for (var k = 1; k < pens.Count; k++)
        {
            // The blank makes no child, so the letters read WILLWIN, and index 4 is the W of
            // "Win", the only one with a space before it.
            var gap = k == 4 ? label.Blank_width : 0f;
            Assert.Equal(sizes[UFont.CodeOf(letters[k - 1])] + gap, pens[k] - pens[k - 1], 4);
        }

        // The line runs from the first pen to the end of the last letter's advance, so the width
        // of N is added before halving.
        var middle = (pens[0] + pens[^1] + sizes[UFont.CodeOf('N')]) / 2f;
        Assert.InRange(MathF.Abs(middle - page.transform.position.X), 0f, 0.03f);

        var line = stage.World.Instantiate(kit.TextLine("Level", sortName: "wins", sortId: 1, scale: 0.75f), page.transform);
        var written = line.GetComponentInChildren<UFont>()!;
        Assert.Equal(5, written.transform.childCount);
        Assert.Equal(0.5f - (written.Width * 0.5f), written.transform.position.X, 4);
        // The scale is applied to the letters themselves, so it is read from a child.
        Assert.Equal(0.75f, written.transform.GetChild(0).localScale.X);
    }
}
