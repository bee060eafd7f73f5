using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// A line of letters and digits (the transfer code and the notes beside it): the bitmap text's
/// letters of style 1 and the code characters (<see cref="GlyphSet.CodeCharacters"/>) drawn to go
/// with them, laid out as the bitmap text lays out its line, centred on this object, and shrunk
/// as a whole when it would be wider than <see cref="MaxWidth"/>. Characters it has no picture
/// for are left out. Writing a new text replaces the old one.
/// </summary>
public class CodeText : Behaviour
{
    public Template?[] Letters = [];
    public float[] LetterSizes = [];
    public Template?[] CodeLetters = [];
    public float[] CodeSizes = [];
    public float BlankWidth = 0.1f;
    public float DefaultWidth = 0.17f;

    /// <summary>The scale the line is written at when it fits.</summary>
    public float Scale = 1f;

    /// <summary>The widest the line may be, in units of this object's own space; 0 for no bound.</summary>
    public float MaxWidth;

    public string SortName = "";
    public int SortId;

    private readonly List<GameObject> _shown = new();

    /// <summary>The text written last, upper case, as given.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The width of the line as laid out, in units of this object's own space.</summary>
    public float Width { get; private set; }

    /// <summary>Writes <paramref name="text"/> in place of what the line held.</summary>
    public void Write(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        text = text.ToUpperInvariant();
        if (text == Text && _shown.Count > 0)
        {
            return;
        }

        Text = text;
        foreach (var old in _shown)
        {
            old.Destroy();
        }

        _shown.Clear();
        var natural = 0f;
        var first = -1f;
        foreach (var c in text)
        {
            if (Find(c) is { } glyph)
            {
                natural += glyph.Size;
                if (first < 0f)
                {
                    first = glyph.Size;
                }
            }
        }

        if (first < 0f)
        {
            Width = 0f;
            return;
        }

        // The bitmap text's layout: the first letter at half its width, each later one at the
        // running width before it, the whole line centred.
        var scale = Scale;
        var span = (natural + (0.5f * first)) * scale;
        if (MaxWidth > 0f && span > MaxWidth)
        {
            scale *= MaxWidth / span;
        }

        Width = (natural + (0.5f * first)) * scale;
        var pen = 0.5f * first * scale;
        var left = -Width * 0.5f;
        foreach (var c in text)
        {
            if (Find(c) is not { } glyph)
            {
                continue;
            }

            if (glyph.Template is { } template)
            {
                var letter = Instantiate(template, transform);
                letter.transform.localPosition = new Vector3(left + pen, 0f, 0f);
                letter.transform.localScale = new Vector3(scale, scale, scale);
                if (SortName.Length > 0 && letter.GetComponent<SpriteRenderer>() is { } renderer)
                {
                    renderer.sortingLayerName = SortName;
                    renderer.sortingOrder = SortId;
                }

                _shown.Add(letter);
            }

            pen += glyph.Size * scale;
        }
    }

    private (Template? Template, float Size)? Find(char c)
    {
        if (c == ' ')
        {
            return (null, BlankWidth);
        }

        var code = UFont.CodeOf(c);
        if (code >= 0 && code < Letters.Length && Letters[code] is { } letter)
        {
            return (letter, Size(LetterSizes, code));
        }

        var extra = GlyphSet.CodeCharacters.IndexOf(c, StringComparison.Ordinal);
        if (extra >= 0 && extra < CodeLetters.Length && CodeLetters[extra] is { } glyph)
        {
            return (glyph, Size(CodeSizes, extra));
        }

        return null;
    }

    private float Size(float[] sizes, int index) => index < sizes.Length && sizes[index] > 0f ? sizes[index] : DefaultWidth;
}
