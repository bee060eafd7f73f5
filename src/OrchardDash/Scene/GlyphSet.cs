using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// One set of letter and digit pictures with the widths the layout needs. Pictures are anchored
/// for the layouts that place them: a digit's origin is the middle of its advance, a letter's a
/// quarter of an average letter right of its pen position, because the bitmap text puts each
/// letter at the running width of the line and centres the line on half of that width plus half
/// its first letter; both sit halfway up the capitals, so a line is centred on its holder.
/// </summary>
public sealed class GlyphSet
{
    /// <summary>Letter pictures and widths per style, indexed by the bitmap text's character codes.</summary>
    private readonly Picture?[][] _letters = new Picture?[2][];
    private readonly float[][] _letterSizes = new float[2][];
    private readonly Picture[][] _digits = new Picture[2][];
    private Picture[] _codeGlyphs = [];
    private float[] _codeSizes = [];
    private readonly float[] _digitAdvance = new float[2];

    private GlyphSet(string fontPath, FontMetrics metrics, bool hasPixels)
    {
        FontPath = fontPath;
        Metrics = metrics;
        HasPixels = hasPixels;
    }

    /// <summary>The font the pictures come from.</summary>
    public string FontPath { get; }

    public FontMetrics Metrics { get; }

    /// <summary>True when the pictures carry rendered pixels.</summary>
    public bool HasPixels { get; }

    /// <summary>
    /// The characters beyond the bitmap text's set that a code line writes (see
    /// <see cref="CodeText"/>), drawn as letters of style 1 so that they stand in a line with them.
    /// </summary>
    public const string CodeCharacters = "0123456789-";

    /// <summary>The letter style the code characters are drawn in.</summary>
    public const int CodeStyle = 1;

    /// <summary>The pictures of <see cref="CodeCharacters"/> in letter style <see cref="CodeStyle"/>, in that order.</summary>
    public IReadOnlyList<Picture> CodeGlyphs => _codeGlyphs;

    /// <summary>The widths of <see cref="CodeCharacters"/> in world units, in that order.</summary>
    public float[] CopyCodeSizes() => (float[])_codeSizes.Clone();

    /// <summary>The two digit styles by the names the digit displays use.</summary>
    public static IReadOnlyList<string> DigitStyles { get; } = ["ScoreNum", "HighNum"];

    /// <summary>
    /// The style's 28 letter pictures, indexed by character code (see <see cref="UFont.CharacterSet"/>);
    /// the space has none.
    /// </summary>
    public IReadOnlyList<Picture?> Letters(int style) => _letters[StyleIndex(style)];

    /// <summary>A letter's picture; null for the space.</summary>
    public Picture? Letter(int style, char c)
    {
        var code = UFont.CodeOf(char.ToUpperInvariant(c));
        return code < 0 ? throw new ArgumentOutOfRangeException(nameof(c), $"'{c}' is not in the bitmap text's character set") : _letters[StyleIndex(style)][code];
    }

    /// <summary>The style's letter widths in world units by character code (0 for the space, which has its own width).</summary>
    public IReadOnlyList<float> LetterSizes(int style) => _letterSizes[StyleIndex(style)];

    /// <summary>A copy of the style's letter widths, for a text template's own array.</summary>
    public float[] CopyLetterSizes(int style) => (float[])_letterSizes[StyleIndex(style)].Clone();

    /// <summary>The picture of a digit in the style "ScoreNum" or "HighNum".</summary>
    public Picture Digit(string style, int digit) => _digits[DigitStyleIndex(style)][digit];

    /// <summary>The widest digit's advance in world units: the spacing of a digit display at scale 1.</summary>
    public float DigitAdvance(string style) => _digitAdvance[DigitStyleIndex(style)];

    internal static GlyphSet Build(string fontPath, IGlyphRasterizer? rasterizer)
    {
        var metrics = FontMetrics.Load(fontPath);
        var set = new GlyphSet(fontPath, metrics, rasterizer is not null);
        var letters = UFont.CharacterSet.Replace(" ", "", StringComparison.Ordinal);
        var capCentre = (metrics.Bounds('H')?.YMax ?? metrics.Ascender) / 2f;
        var meanAdvance = 0f;
        for (var c = 'A'; c <= 'Z'; c++)
        {
            meanAdvance += metrics.AdvanceUnits(c);
        }

        meanAdvance /= 26f;
        GlyphStyle[] letterStyles = [Glyphs.Letters0, Glyphs.Letters1];
        for (var s = 0; s < 2; s++)
        {
            var renderer = new StyleRenderer(metrics, fontPath, rasterizer, Glyphs.LetterEm, letterStyles[s], letters, capCentre);
            var sizes = new float[UFont.CharacterSet.Length];
            for (var code = 0; code < UFont.CharacterSet.Length; code++)
            {
                var c = UFont.CharacterSet[code];
                if (code == UFont.blank_Num)
                {
                    continue;
                }

                // Half an advance right of the pen would centre a letter; a quarter of an average
                // one is where the line layout wants it (see the type's summary).
                renderer.Add($"letter{s}_{(c == '.' ? "dot" : c.ToString())}", c, 0.25f * meanAdvance);
                sizes[code] = metrics.Advance(c, Glyphs.LetterEm);
            }

            var rendered = renderer.Finish();
            var pictures = new Picture?[UFont.CharacterSet.Length];
            for (int code = 0, next = 0; code < pictures.Length; code++)
            {
                if (code != UFont.blank_Num)
                {
                    pictures[code] = rendered[next++];
                }
            }

            set._letters[s] = pictures;
            set._letterSizes[s] = sizes;
        }

        var codeRenderer = new StyleRenderer(metrics, fontPath, rasterizer, Glyphs.LetterEm, letterStyles[CodeStyle], letters + CodeCharacters, capCentre);
        set._codeSizes = new float[CodeCharacters.Length];
        for (var i = 0; i < CodeCharacters.Length; i++)
        {
            var c = CodeCharacters[i];
            codeRenderer.Add($"letter{CodeStyle}_{(c == '-' ? "dash" : c.ToString())}", c, 0.25f * meanAdvance);
            set._codeSizes[i] = metrics.Advance(c, Glyphs.LetterEm);
        }

        set._codeGlyphs = codeRenderer.Finish();

        var digitCentre = (metrics.Bounds('0')?.YMax ?? metrics.Ascender) / 2f;
        GlyphStyle[] digitStyles = [Glyphs.ScoreNum, Glyphs.HighNum];
        for (var s = 0; s < 2; s++)
        {
            var renderer = new StyleRenderer(metrics, fontPath, rasterizer, Glyphs.DigitEm, digitStyles[s], "0123456789", digitCentre);
            var widest = 0;
            for (var d = 0; d < 10; d++)
            {
                var c = (char)('0' + d);
                renderer.Add($"{DigitStyles[s]}_{d}", c, metrics.AdvanceUnits(c) / 2f);
                widest = Math.Max(widest, metrics.AdvanceUnits(c));
            }

            set._digits[s] = renderer.Finish();
            set._digitAdvance[s] = widest * Glyphs.DigitEm / metrics.UnitsPerEm;
        }

        return set;
    }

    private static int StyleIndex(int style) => style == 0 ? 0 : 1;

    private static int DigitStyleIndex(string style) => style switch
    {
        "ScoreNum" => 0,
        "HighNum" => 1,
        _ => throw new ArgumentOutOfRangeException(nameof(style), $"no digit style {style}"),
    };

    /// <summary>Renders (or only measures) the characters of one style at one size.</summary>
    private sealed class StyleRenderer
    {
        private readonly FontMetrics _metrics;
        private readonly string _fontPath;
        private readonly IGlyphRasterizer? _rasterizer;
        private readonly GlyphStyle _style;
        private readonly int _emPixels;
        private readonly float _unit;
        private readonly float _centreUnits;

        // The line box every picture of the style shares when there are no pixels.
        private readonly float _topPx;
        private readonly float _bottomPx;
        private readonly List<Raw> _glyphs = new();

        public StyleRenderer(FontMetrics metrics, string fontPath, IGlyphRasterizer? rasterizer, float em, GlyphStyle style, string characters, float centreUnits)
        {
            _metrics = metrics;
            _fontPath = fontPath;
            _rasterizer = rasterizer;
            _style = style;
            _emPixels = (int)MathF.Round(em * Glyphs.PixelsPerUnit);
            _unit = _emPixels / (float)metrics.UnitsPerEm;
            _centreUnits = centreUnits;
            float top = metrics.Ascender, bottom = metrics.Descender;
            foreach (var c in characters)
            {
                if (metrics.Bounds(c) is { } b)
                {
                    top = MathF.Max(top, b.YMax);
                    bottom = MathF.Min(bottom, b.YMin);
                }
            }

            _topPx = top * _unit;
            _bottomPx = bottom * _unit;
        }

        /// <summary>
        /// Renders or measures <paramref name="c"/>; its picture's origin will lie
        /// <paramref name="originUnits"/> right of the pen position and halfway up the style's
        /// reference height.
        /// </summary>
        public void Add(string name, char c, float originUnits)
        {
            if (!_metrics.HasGlyph(c))
            {
                throw new InvalidDataException($"the font {_fontPath} has no glyph for '{c}'");
            }

            var box = _metrics.Bounds(c);
            var outline = _style.OutlinePixels;
            if (_rasterizer is not null)
            {
                var bitmap = _rasterizer.Render(_fontPath, c, _emPixels, _style)
                    ?? throw new InvalidDataException($"the rasterizer could not render '{c}' from {_fontPath}");
                if (bitmap.Width <= 0 || bitmap.Height <= 0 || bitmap.Rgba.Length != bitmap.Width * bitmap.Height * 4)
                {
                    throw new InvalidDataException($"the rasterizer gave a malformed bitmap for '{c}'");
                }

                var (penX, baseline) = LocatePen(bitmap, box, outline);
                _glyphs.Add(new Raw(name, bitmap.Width, bitmap.Height, bitmap.Rgba, penX, baseline, originUnits));
                return;
            }

            var left = MathF.Min(0f, (box?.XMin ?? 0) * _unit);
            var right = MathF.Max(_metrics.AdvanceUnits(c) * _unit, (box?.XMax ?? 0) * _unit);
            var width = (int)MathF.Ceiling(right - left) + (2 * outline);
            var height = (int)MathF.Ceiling(_topPx - _bottomPx) + (2 * outline) + _style.ShadowPixels;
            _glyphs.Add(new Raw(name, width, height, null, outline - left, outline + _topPx, originUnits));
        }

        /// <summary>
        /// The pictures of the characters added, in order. Bitmaps of one height share a line box,
        /// so they share one baseline (the median of what their ink says) and line up exactly.
        /// </summary>
        public Picture[] Finish()
        {
            var sameHeight = true;
            var baselines = new float[_glyphs.Count];
            for (var i = 0; i < _glyphs.Count; i++)
            {
                sameHeight &= _glyphs[i].Height == _glyphs[0].Height;
                baselines[i] = _glyphs[i].Baseline;
            }

            Array.Sort(baselines);
            var shared = baselines.Length == 0 ? 0f : baselines[baselines.Length / 2];
            var pictures = new Picture[_glyphs.Count];
            for (var i = 0; i < pictures.Length; i++)
            {
                var g = _glyphs[i];
                var baseline = sameHeight ? shared : g.Baseline;
                var originX = g.PenX + (g.OriginUnits * _unit);
                var originY = baseline - (_centreUnits * _unit);
                pictures[i] = new Picture(g.Name, g.Width, g.Height, Glyphs.PixelsPerUnit)
                {
                    Pivot = new System.Numerics.Vector2(originX / g.Width, originY / g.Height),
                    Rgba = g.Rgba,
                };
            }

            _glyphs.Clear();
            return pictures;
        }

        /// <summary>
        /// Where the pen origin and the baseline lie in a rendered bitmap, found from its ink: the
        /// outline reaches <paramref name="outline"/> pixels beyond the glyph's own box on the left
        /// and at the top (the shadow only falls below).
        /// </summary>
        private (float PenX, float Baseline) LocatePen(GlyphBitmap bitmap, GlyphBox? box, int outline)
        {
            int minX = int.MaxValue, minY = int.MaxValue;
            var rgba = bitmap.Rgba;
            for (var y = 0; y < bitmap.Height; y++)
            {
                var row = y * bitmap.Width * 4;
                for (var x = 0; x < bitmap.Width; x++)
                {
                    if (rgba[row + (x * 4) + 3] >= 128)
                    {
                        minX = Math.Min(minX, x);
                        minY = Math.Min(minY, y);
                    }
                }
            }

            if (box is not { } b || minX == int.MaxValue)
            {
                // Nothing to measure: assume the pen at the outline's edge and a full line above the baseline.
                return (outline, outline + (_metrics.Ascender * _unit));
            }

            return (minX + outline - (b.XMin * _unit), minY + outline + (b.YMax * _unit));
        }

        private readonly record struct Raw(string Name, int Width, int Height, byte[]? Rgba, float PenX, float Baseline, float OriginUnits);
    }
}
