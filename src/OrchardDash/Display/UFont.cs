using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// Bitmap text: lays out a short upper-case text as one letter picture per character, copied from
/// the style's letter templates, as children of this object, and centres the line on its parent.
/// Letters stand at the running width of the line; a space only adds <see cref="Blank_width"/>.
/// </summary>
public class UFont : Sprite
{
    /// <summary>The characters a text can hold; a character's code is its index here.</summary>
    public const string CharacterSet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ. ";

    /// <summary>The code of the space.</summary>
    public const int blank_Num = 27;

    /// <summary>The code of the full stop.</summary>
    public const int DotCode = 26;

    public const string CharNotFoundLog = "ERROR========== CHAR NO FIND!!!";

    public Template?[] Fonts = new Template?[CharacterSet.Length];
    public float[] Sizes = new float[CharacterSet.Length];
    public Template?[] Fonts1 = new Template?[CharacterSet.Length];
    public float[] Sizes1 = new float[CharacterSet.Length];
    public float Defaut_width = 0.17f;
    public float Blank_width = 0.1f;
    public string SortName = "";
    public int SortId;
    public string align = "center";
    public int Sytle;
    public float Width;
    public float Scale = 1f;

    /// <summary>The code of a character in <see cref="CharacterSet"/>, or −1.</summary>
    public static int CodeOf(char c) => CharacterSet.IndexOf(c, StringComparison.Ordinal);

    /// <summary>
    /// Lays out <paramref name="Txt"/> in upper case with style <paramref name="Sytle"/> (0 or
    /// another value for the second set); characters outside the set are logged and left out.
    /// </summary>
    public void init(int Sytle, string Txt, string SortName, int SortId)
    {
        this.Sytle = Sytle;
        var text = Txt.ToUpperInvariant();
        Span<int> codes = text.Length <= 128 ? stackalloc int[text.Length] : new int[text.Length];
        var count = 0;
        foreach (var c in text)
        {
            var code = CodeOf(c);
            if (code < 0)
            {
                world?.Log.Write(CharNotFoundLog);
                continue;
            }

            codes[count++] = code;
        }

        Width = 0f;
        this.SortName = SortName;
        this.SortId = SortId;
        for (var i = 0; i < count; i++)
        {
            SetFont(codes[i], i, count);
        }

        var anchor = transform.parent is { } parent ? parent.position : transform.position;
        transform.position = new Vector3(anchor.X - (Width * 0.5f), anchor.Y, anchor.Z);
    }

    /// <summary>Places the letter with code <paramref name="Num"/> as the <paramref name="Index"/>-th of <paramref name="Len"/> characters.</summary>
    public void SetFont(int Num, int Index, int Len)
    {
        if (Num == blank_Num)
        {
            Width += Blank_width;
            return;
        }

        var template = (Sytle == 0 ? Fonts : Fonts1)[Num]
            ?? throw new InvalidOperationException($"text {gameObject.name} has no letter picture for '{CharacterSet[Num]}' in style {Sytle}");
        var letter = Instantiate(template, transform);
        var here = transform.position;
        var z = letter.transform.position.Z;
        letter.transform.position = new Vector3(here.X + getpositionX(Num, Index, Len), here.Y, z);
        if (Scale != 1f)
        {
            letter.transform.localScale = new Vector3(Scale, Scale, Scale);
        }

        if (SortName.Length > 0 && letter.GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.sortingLayerName = SortName;
            renderer.sortingOrder = SortId;
        }
    }

    /// <summary>
    /// The x offset of the <paramref name="Index"/>-th letter from the text's origin, advancing
    /// the running width: the first letter stands at half its width, every later one at the
    /// running width before it. <paramref name="weiNum"/> is not used.
    /// </summary>
    public float getpositionX(int Num, int Index, int weiNum = 0)
    {
        var s = (Sytle == 0 ? Sizes : Sizes1)[Num];
        if (s == 0f)
        {
            s = Defaut_width;
        }

        float offset;
        if (Index == 0)
        {
            offset = s * Scale * 0.5f;
            Width = offset;
        }
        else
        {
            offset = Width;
        }

        Width += s * Scale;
        return offset;
    }
}
