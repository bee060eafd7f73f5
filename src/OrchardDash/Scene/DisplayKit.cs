using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The display layer's templates, built on one glyph set: a template per letter and digit
/// picture, the bitmap-text object, the digit position, the two number effects, and builders of
/// digit displays, buttons and written text lines.
/// </summary>
/// <example>
/// <code>
/// var kit = DisplayTemplates.Get(rasterizer);                 // null when headless
/// var play = world.Instantiate(kit.Button(new ButtonOptions { Face = face, onceClick = true, ButtonWait = true, Label = "Play Game" }), page);
/// play.GetComponent&lt;GameButton&gt;()!.AddEventListener(Event.EVENT_MOUSE_UP, OnPlay);
/// var score = world.Instantiate(kit.DigitDisplay(new DigitDisplayOptions { wei = 6, Effect = NumberEffectKind.CountUp }), page)
///     .GetComponent&lt;GameScoreScript&gt;()!;
/// score.init();
/// var text = world.Instantiate(kit.Text, holder).GetComponent&lt;UFont&gt;()!;
/// text.init(0, "Next Level", "wins", 1);
/// </code>
/// </example>
public sealed class DisplayKit
{
    private readonly Template?[][] _letters = new Template?[2][];
    private readonly Template[][] _digits = new Template[2][];

    internal DisplayKit(GlyphSet glyphs)
    {
        Glyphs = glyphs;
        for (var s = 0; s < 2; s++)
        {
            var pictures = glyphs.Letters(s);
            var templates = new Template?[pictures.Count];
            for (var code = 0; code < templates.Length; code++)
            {
                if (pictures[code] is { } picture)
                {
                    templates[code] = PictureTemplate(picture);
                }
            }

            _letters[s] = templates;
        }

        for (var s = 0; s < 2; s++)
        {
            var templates = new Template[10];
            for (var d = 0; d < 10; d++)
            {
                templates[d] = PictureTemplate(glyphs.Digit(GlyphSet.DigitStyles[s], d));
            }

            _digits[s] = templates;
        }

        Text = new Template("UFont", () =>
        {
            var go = new GameObject("UFont");
            var font = go.AddComponent<UFont>();
            font.Fonts = (Template?[])_letters[0].Clone();
            font.Sizes = Glyphs.CopyLetterSizes(0);
            font.Fonts1 = (Template?[])_letters[1].Clone();
            font.Sizes1 = Glyphs.CopyLetterSizes(1);
            return go;
        });

        var codeLetters = new Template?[glyphs.CodeGlyphs.Count];
        for (var i = 0; i < codeLetters.Length; i++)
        {
            codeLetters[i] = PictureTemplate(glyphs.CodeGlyphs[i]);
        }

        CodeLine = new Template("CodeText", () =>
        {
            var go = new GameObject("CodeText");
            var line = go.AddComponent<CodeText>();
            line.Letters = (Template?[])_letters[GlyphSet.CodeStyle].Clone();
            line.LetterSizes = Glyphs.CopyLetterSizes(GlyphSet.CodeStyle);
            line.CodeLetters = (Template?[])codeLetters.Clone();
            line.CodeSizes = Glyphs.CopyCodeSizes();
            return go;
        });

        NumPosition = new Template("Num", () =>
        {
            var go = new GameObject("Num");
            var num = go.AddComponent<Num>();
            num.ScoreNum = (Template?[])_digits[0].Clone();
            num.HighNum = (Template?[])_digits[1].Clone();
            return go;
        });

        CountUpEffect = new Template("ChangeTweenNum", () =>
        {
            var go = new GameObject("ChangeTweenNum");
            go.AddComponent<ChangeTweenNum>().Name = "ChangeTweenNum";
            return go;
        });

        PulseEffect = new Template("SaleTweenNum", () =>
        {
            var go = new GameObject("SaleTweenNum");
            go.AddComponent<SaleTweenNum>().Name = "SaleTweenNum";
            return go;
        });
    }

    /// <summary>The letter and digit pictures the templates copy.</summary>
    public GlyphSet Glyphs { get; }

    /// <summary>The bitmap-text object (<see cref="UFont"/> with both styles filled); copy it under its holder and call <see cref="UFont.init"/>.</summary>
    public Template Text { get; }

    /// <summary>A line of letters and digits (<see cref="CodeText"/>); copy it under its holder and call <see cref="CodeText.Write"/>.</summary>
    public Template CodeLine { get; }

    /// <summary>One digit position (<see cref="Num"/> with both digit styles filled).</summary>
    public Template NumPosition { get; }

    /// <summary>The count-up effect of a digit display.</summary>
    public Template CountUpEffect { get; }

    /// <summary>The pulse effect of a digit display.</summary>
    public Template PulseEffect { get; }

    /// <summary>The style's letter templates by character code (none for the space).</summary>
    public IReadOnlyList<Template?> Letters(int style) => _letters[style == 0 ? 0 : 1];

    /// <summary>The template of a digit picture in the style "ScoreNum" or "HighNum".</summary>
    public Template Digit(string style, int digit) => _digits[style == "HighNum" ? 1 : 0][digit];

    /// <summary>A digit display; the owner copies it and calls <see cref="GameScoreScript.init"/>.</summary>
    public Template DigitDisplay(DigitDisplayOptions options)
    {
        var width = options.numWidth ?? (Glyphs.DigitAdvance(options.Style) * options.Sale);
        var effect = options.Effect switch
        {
            NumberEffectKind.CountUp => CountUpEffect,
            NumberEffectKind.Pulse => PulseEffect,
            _ => null,
        };
        return new Template(options.ObjectName, () =>
        {
            var go = new GameObject(options.ObjectName);
            var display = go.AddComponent<GameScoreScript>();
            display.num = NumPosition;
            display.Effect_Link = effect;
            display.Name = options.Style;
            display.wei = options.wei;
            display.align = options.align;
            display.showAll = options.showAll;
            display.numWidth = width;
            display.Sale = options.Sale;
            display.SortName = options.SortName;
            display.SortId = options.SortId;
            return go;
        });
    }

    /// <summary>A button: a <see cref="GameButton"/> with its face and a collider fitted to it, and an optional label.</summary>
    public Template Button(ButtonOptions options)
    {
        var face = options.Face;
        return new Template(options.ObjectName, () =>
        {
            var go = new GameObject(options.ObjectName);
            var renderer = go.AddComponent<SpriteRenderer>();
            renderer.picture = face;
            renderer.sortingLayerName = options.SortName;
            renderer.sortingOrder = options.SortId;
            var collider = go.AddComponent<BoxCollider2D>();
            collider.size = new Vector2(face.WorldWidth, face.WorldHeight);
            collider.offset = new Vector2((0.5f - face.Pivot.X) * face.WorldWidth, (face.Pivot.Y - 0.5f) * face.WorldHeight);
            var button = go.AddComponent<GameButton>();
            button.Anim_type = options.Anim_type;
            button.onceClick = options.onceClick;
            button.ButtonWait = options.ButtonWait;
            button.ButtonWaitTime = options.ButtonWaitTime;
            button.LookDraging = options.LookDraging;
            if (options.Label is { } label)
            {
                AddWrittenText(go, label, options.LabelStyle, options.LabelSortName ?? options.SortName, options.LabelSortId ?? (options.SortId + 1), options.LabelScale);
            }

            return go;
        });
    }

    /// <summary>A text already written: it lays itself out, centred on its holder, as soon as it is copied.</summary>
    public Template TextLine(string text, int style = 0, string sortName = "", int sortId = 0, float scale = 1f)
        => new("TextLine", () =>
        {
            var holder = new GameObject("TextLine");
            AddWrittenText(holder, text, style, sortName, sortId, scale);
            return holder;
        });

    private void AddWrittenText(GameObject holder, string text, int style, string sortName, int sortId, float scale)
    {
        var go = Text.Build();
        go.transform.SetParent(holder.transform, false);
        go.GetComponent<UFont>()!.Scale = scale;
        var preset = go.AddComponent<PresetText>();
        preset.Sytle = style;
        preset.Txt = text;
        preset.SortName = sortName;
        preset.SortId = sortId;
    }

    /// <summary>
    /// A template of one picture. Without a layer the copy keeps the renderer's defaults, for
    /// pictures whose owner sets the layer (letters, digits, the pieces' fruit).
    /// </summary>
    public static Template PictureTemplate(Picture picture, string? layer = null, int order = 0) => new(picture.Name, () =>
    {
        var go = new GameObject(picture.Name);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.picture = picture;
        if (layer is not null)
        {
            renderer.sortingLayerName = layer;
            renderer.sortingOrder = order;
        }

        return go;
    });
}
